using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// One fruit: its rank, its bodies, whether it may merge, its appear / grow / vanish animations and its
/// reactions to the game's notifications. A fruit never decides a merge: it reports same-rank contacts
/// through <see cref="onCollisionWithFruit"/> and the merge processor calls <see cref="Merge"/>.
/// </summary>
public sealed class Fruit : Component
{
    // ---- set by the template ----
    public SpriteRenderer? spriteRenderer;
    public FruitType fruitType;
    public bool is3D;

    // ---- set by code ----
    public bool canBeMerged;
    public bool dinamic;
    internal bool activated;
    internal bool touched;
    /// <summary>Let go by the dropper (rather than made by a merge or placed).</summary>
    internal bool dropped;
    internal float mergeDuration = 0.3f;

    /// <summary>Two mergeable fruits of one rank touch: (sender, other).</summary>
    public static event Action<Fruit, Fruit>? onCollisionWithFruit { add => GameRun.Current.onCollisionWithFruit += value; remove => GameRun.Current.onCollisionWithFruit -= value; }

    /// <summary>"y" while this is the dropper's held fruit, "n" once released.</summary>
    public string inthecloud = "y";
    internal bool shouldFollowCloud;
    internal Transform? ochi;
    internal Rigidbody? rb;
    internal Collider[] colliders = Array.Empty<Collider>();
    internal Rigidbody[] ragdollRigidbodies = Array.Empty<Rigidbody>();
    internal HingeJoint[] hingeJoints = Array.Empty<HingeJoint>();
    internal readonly List<Vector3> originalPositions = new();
    public Transform? boundsTransform;
    internal ScaleTween startAnim, mergeAnim, dissapearAnim;

    /// <summary>The pending delayed <see cref="canBeMerged"/> (the merge delay), in game time; made once per fruit.</summary>
    FrameTimer mergeDelay;

    public const float SpeedLimit = 13f;
    public const float SlowedSpeed = 6f;

    const int WallsLayer = GameLayers.Walls;

    protected override void Awake()
    {
        boundsTransform = transform.Find("bounds");
        rb = GetComponent<Rigidbody>();
        ragdollRigidbodies = gameObject.GetComponentsInChildren<Rigidbody>(true);
        hingeJoints = gameObject.GetComponentsInChildren<HingeJoint>(true);
        originalPositions.Clear();
        for (int i = 0; i < ragdollRigidbodies.Length; i++) originalPositions.Add(ragdollRigidbodies[i].transform.localPosition);
        colliders = gameObject.GetComponentsInChildren<Collider>(true);
        if (is3D) mergeDuration = 0.45f;
        // The physics shapes are built the first time a collider is on: switched on and off here, as the fruit is
        // made (a pooled one as its pool is filled), its first drop or merge builds nothing.
        for (int i = 0; i < colliders.Length; i++)
        {
            if (colliders[i].enabled) continue;
            colliders[i].enabled = true;
            colliders[i].enabled = false;
        }

        // A merged fruit carries its burst as a child while the burst plays (two, when the fruit is lent again before the
        // last one ends): room for them, made with the fruit.
        transform.ReserveChildren(transform.childCount + 2);
        Listen(this);
    }

    protected override void OnDestroy()
    {
        StopListening(this);
    }

    protected override void Start()
    {
        ochi = FindDescendant(transform, "ochi");
        ochi?.gameObject.SetActive(false);
    }

    static Transform? FindDescendant(Transform t, string childName)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == childName) return c;
            var deeper = FindDescendant(c, childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    protected override void OnDisable()
    {
        // A vanish animation keeps going on a retired fruit until it is done: finish it now.
        if (dissapearAnim.running)
        {
            dissapearAnim.running = false;
            SetScale(dissapearAnim.to);
        }
    }

    protected override void Update()
    {
        // A fruit resting on the board has nothing to do here.
        if (!shouldFollowCloud && !startAnim.running && !mergeAnim.running && !dissapearAnim.running) return;
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        if (startAnim.Advance(dt, udt, out float s, out bool ch) || ch) SetScale(s);
        if (dissapearAnim.Advance(dt, udt, out s, out ch) || ch) SetScale(s);
        bool mergeDone = mergeAnim.Advance(dt, udt, out s, out ch);
        if (ch) SetScale(s);
        if (mergeDone) MergeAnimComplete();
        if (shouldFollowCloud)
        {
            var c = FruitManager.cloudxPos;
            transform.position = new Vector3(c.X, c.Y, 0f);
        }
    }

    void SetScale(float s) => transform.localScale = new Vector3(s, s, s);

    protected override void FixedUpdate()
    {
        if (touched && rb != null)
        {
            var v = rb.velocity;
            float len = v.Length();
            if (len > SpeedLimit) rb.velocity = v / len * SlowedSpeed;
        }
        if (is3D && transform.rotation.X != 0f)
        {
            for (int i = 0; i < ragdollRigidbodies.Length; i++)
            {
                var t = ragdollRigidbodies[i].transform;
                t.rotation = Transform.FromZDegrees(ZeroTo360(Transform.ZDegrees(t.rotation)));
            }
        }
    }

    static float ZeroTo360(float deg) => deg < 0f ? deg + 360f : deg;

    // ---------------------------------------------------------------- physics

    /// <summary>Frees (true) or holds (false) every body of the fruit.</summary>
    public void EnablePhysics(bool active)
    {
        if (active)
        {
            if (shouldFollowCloud) // the held fruit let go
            {
                NudgeOffCentre();
                dropped = true;
                // It leaves at its full size: a shape growing in flight moves a twin's part under its hinge and slows
                // its fall past the danger line.
                if (startAnim.running) PlayedUnseen(ref startAnim);
            }
            dinamic = true;
            if (!canBeMerged) StartBoolDelay(0.1f);
            for (int i = 0; i < ragdollRigidbodies.Length; i++)
            {
                var b = ragdollRigidbodies[i];
                b.interpolation = RigidbodyInterpolation.Interpolate;
                b.isKinematic = false;
                b.useGravity = true;
            }
            inthecloud = "n";
            shouldFollowCloud = false;
        }
        else
        {
            for (int i = 0; i < ragdollRigidbodies.Length; i++)
            {
                var b = ragdollRigidbodies[i];
                b.interpolation = RigidbodyInterpolation.None;
                b.isKinematic = true;
                b.useGravity = false;
            }
        }
        int key = ContactKey(fruitType);
        for (int i = 0; i < colliders.Length; i++)
        {
            colliders[i].contactKey = key;
            colliders[i].enabled = active;
        }
    }

    /// <summary>The tag on every collider of a fruit of this rank (0 is every other collider's).</summary>
    internal static int ContactKey(FruitType rank) => (int)rank + 1;

    /// <summary>How far a released fruit is set off its spot at most, in world units: a third of a pixel in a 1080-pixel-wide
    /// window, far below anything a player sees.</summary>
    internal const float releaseNudge = 0.003f;

    /// <summary>Fruits dropped at one x would land with their centres exactly in line, and the solver, symmetric to the
    /// last bit, would then balance a big fruit on a small one for ever. A hair's sideways offset from the seeded nudge
    /// stream lets the pile break the balance the way any real one would, and the same seed still replays the same run.</summary>
    void NudgeOffCentre()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X + Rng.Nudge(releaseNudge), p.Y, p.Z);
    }

    /// <summary>Sets every body's kinematic flag, nothing else (the hammer holds its target this way).</summary>
    public void TurnKinematic(bool active)
    {
        for (int i = 0; i < ragdollRigidbodies.Length; i++) ragdollRigidbodies[i].isKinematic = active;
    }

    public void StartBoolDelay(float delayTime) => mergeDelay.Start(this, delayTime, static f => ((Fruit)f).canBeMerged = true);

    public void CancelBoolDelay() => mergeDelay.Stop();

    // ---------------------------------------------------------------- contacts

    /// <summary>A fruit reacts to other fruits only: its contacts with the walls and the floor (a resting pile's
    /// many "stay" events) are never delivered.</summary>
    protected override int contactLayers => WallsLayer < 0 ? ~0 : ~(1 << WallsLayer);

    /// <summary>A stay can start a merge only with a fruit of this rank (see <see cref="ContactTest"/>), and every
    /// collider of a fruit carries its rank's key: the stays between ranks in a resting pile are not delivered.</summary>
    protected override bool staysOnSameKey => true;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.layer == WallsLayer) return;
        ManageCollision(collision.collider);
        touched = true;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.gameObject.layer == WallsLayer) return;
        ManageCollision(collision.collider);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == WallsLayer || is3D) return;
        ManageTrigger(other);
    }

    /// <summary>A contact reported on one of this fruit's child bodies.</summary>
    public void HandleChildCollision(Collision collision) => ManageCollision(collision.collider);

    /// <summary>A trigger overlap reported on one of this fruit's child bodies.</summary>
    public void HandleChildTrigger(Collider other) => ManageTrigger(other);

    void ManageCollision(Collider other) => ContactTest(other);

    void ManageTrigger(Collider other) => ContactTest(other);

    void ContactTest(Collider other)
    {
        if (!canBeMerged) return;
        var otherFruit = other.GetComponentInParent<Fruit>();
        // Two bodies of one fruit touching are not a pair.
        if (otherFruit == null || otherFruit == this || otherFruit.fruitType != fruitType || !otherFruit.canBeMerged) return;
        CancelBoolDelay();
        GameRun.Current.onCollisionWithFruit?.Invoke(this, otherFruit);
    }

    // ---------------------------------------------------------------- animations

    /// <summary>Makes this the dropper's held fruit and plays the appear animation after <paramref name="delay"/>.</summary>
    public void StartAnim(float delay)
    {
        dissapearAnim.Stop();
        touched = false;
        dropped = false;
        dinamic = false;
        activated = true;
        inthecloud = "y";
        shouldFollowCloud = true;
        canBeMerged = false;
        EnablePhysics(false);
        if (startAnim.isSet) return;
        SetScale(0f);
        startAnim.Start(0f, 1f, 0.3f, Ease.OutBack, delay);
        if (!gameObject.activeInHierarchy) PlayedUnseen(ref startAnim);
    }

    /// <summary>Shrinks the fruit away in real time (it vanishes even while the game time stands still).</summary>
    public void DissapearAnim()
    {
        startAnim.Stop();
        dissapearAnim.Stop();
        dissapearAnim.Start(transform.localScale.X, 0f, 0.2f, Ease.InOutSine, 0f, realTime: true);
        if (!gameObject.activeInHierarchy) PlayedUnseen(ref dissapearAnim);
    }

    /// <summary>A fruit waiting in its pool gets no frames, yet the notifications still reach it (a game over, a
    /// revive): its animation plays out there unseen, so it leaves the pool with that animation over, instead of
    /// running it late over the next one (a merged fruit would shrink to nothing while it grows).</summary>
    void PlayedUnseen(ref ScaleTween tween)
    {
        tween.running = false;
        SetScale(tween.to);
    }

    /// <summary>Starts a merged fruit: physics on, grows from half size, mergeable 0.1 s later.</summary>
    public void MergeAnim()
    {
        for (int i = 0; i < hingeJoints.Length; i++) hingeJoints[i].axis = Vector3.Zero;
        shouldFollowCloud = false; // a pooled fruit last held by the dropper is a merged fruit now, not a drop
        EnablePhysics(true);
        activated = true;
        SetScale(0.5f);
        mergeAnim.Start(0.5f, 1f, mergeDuration, Ease.OutSine);
    }

    void MergeAnimComplete()
    {
        if (!is3D) return;
        for (int i = 0; i < ragdollRigidbodies.Length; i++)
        {
            var b = ragdollRigidbodies[i];
            b.isKinematic = true;
            // Only a turn out of the board's plane is dropped: rewritten, a flat turn places an interpolated body at its
            // drawn pose, a step behind its physics pose (a twin's part past the wall of a jolting box).
            var q = b.transform.rotation;
            if (q.X != 0f || q.Y != 0f) b.transform.rotation = Transform.FromZDegrees(Transform.ZDegrees(q));
            b.isKinematic = false;
        }
        for (int i = 0; i < hingeJoints.Length; i++) hingeJoints[i].axis = Vector3.UnitZ;
    }

    /// <summary>Retires the fruit into its pool.</summary>
    public void Merge()
    {
        mergeAnim.Stop();
        startAnim.Stop();
        canBeMerged = false;
        dinamic = false;
        activated = false;
        touched = false;
        dropped = false;
        CancelBoolDelay();
        EnablePhysics(false);
        gameObject.SetActive(false);
        if (is3D)
        {
            for (int i = 0; i < ragdollRigidbodies.Length; i++) ragdollRigidbodies[i].transform.rotation = Quaternion.Identity;
            if (ragdollRigidbodies.Length > 1) ragdollRigidbodies[1].transform.localPosition = originalPositions[1];
        }
    }

    /// <summary>Restores the fruit after a game over.</summary>
    public void Reviver()
    {
        dissapearAnim.Stop();
        ochi?.gameObject.SetActive(false);
        if (inthecloud == "n" && activated) EnablePhysics(true);
        else MixBack();
    }

    void MixBack()
    {
        if (inthecloud == "y") StartAnim(0.4f);
    }

    public void EnableCloudFollow(bool enable) => shouldFollowCloud = enable;
    public FruitType GetFruitType() => fruitType;
    public Sprite? GetSprite() => spriteRenderer?.sprite;
    public bool CanBeMerged() => canBeMerged;

    // ---------------------------------------------------------------- notifications

    /// <summary>Every fruit that hears the game's notifications, in the order they were made. One handler per
    /// event serves them all, subscribed while any fruit listens (so it comes after the managers of the scene,
    /// where the fruits' own handlers came): a fruit made in play, as a pool grows, then copies no event's
    /// subscriber list. A fruit made during a notification hears the next one, as with an event.</summary>
    // The list is the run's (GameRun.fruitListeners): fruits of two runs side by side never hear each other.

    static readonly Action<GameState> gameStateChangedAll = static state => Notify(Notice.GameState, state);
    static readonly Action shakeAll = static () => Notify(Notice.Shake, default);
    static readonly Action shakeOffAll = static () => Notify(Notice.ShakeOff, default);
    static readonly Action modeChangeAll = static () => Notify(Notice.ModeChange, default);
    enum Notice { GameState, Shake, ShakeOff, ModeChange }

    static void Listen(Fruit f)
    {
        var bus = GameRun.Current.fruitListeners;
        if (bus.listening == 0)
        {
            GameManager.onGameStateChanged += gameStateChangedAll;
            GameManager.onShake += shakeAll;
            GameManager.onHummer += shakeAll;
            GameManager.onShakeOff += shakeOffAll;
            GameManager.onHummerOff += shakeOffAll;
            ModesManager.onModeChange += modeChangeAll;
        }
        bus.list.Add(f);
        bus.listening++;
    }

    static void StopListening(Fruit f)
    {
        var bus = GameRun.CurrentOrNull?.fruitListeners;
        if (bus == null) return;
        var listeners = bus.list;
        int i = listeners.IndexOf(f);
        if (i < 0) return;
        if (bus.notifying > 0) listeners[i] = null;
        else listeners.RemoveAt(i);
        if (--bus.listening > 0) return;
        GameManager.onGameStateChanged -= gameStateChangedAll;
        GameManager.onShake -= shakeAll;
        GameManager.onHummer -= shakeAll;
        GameManager.onShakeOff -= shakeOffAll;
        GameManager.onHummerOff -= shakeOffAll;
        ModesManager.onModeChange -= modeChangeAll;
    }

    static void Notify(Notice notice, GameState state)
    {
        var bus = GameRun.Current.fruitListeners;
        var listeners = bus.list;
        bus.notifying++;
        try
        {
            int n = listeners.Count; // fruits made meanwhile hear the next notification
            for (int i = 0; i < n; i++)
            {
                var f = listeners[i];
                if (f == null) continue;
                switch (notice)
                {
                    case Notice.GameState: f.GameStateChangedCallback(state); break;
                    case Notice.Shake: f.ShakeCallback(); break;
                    case Notice.ShakeOff: f.ShakeOff(); break;
                    case Notice.ModeChange: f.ModeChangeCallabck(); break;
                }
            }
        }
        finally
        {
            if (--bus.notifying == 0 && listeners.Count != bus.listening) listeners.RemoveAll(static f => f == null);
        }
    }

    void GameStateChangedCallback(GameState state)
    {
        if (state == GameState.Gameover)
        {
            EnablePhysics(false);
            if (inthecloud == "y") DissapearAnim();
            ochi?.gameObject.SetActive(true);
        }
        else if (state == GameState.Revive)
        {
            Reviver();
        }
    }

    void ShakeCallback()
    {
        if (inthecloud == "y") DissapearAnim();
    }

    void ShakeOff()
    {
        if (inthecloud == "y" && activated) StartAnim(0f);
    }

    void ModeChangeCallabck() => Destroy(gameObject);
}
