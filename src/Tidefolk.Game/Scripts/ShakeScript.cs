namespace Tidefolk.Game;

/// <summary>
/// The shake booster, on the container: lifts the container's kinematic body, rocks it about z and jolts it
/// diagonally, then sets it back, while the lid is lowered by one unit. The fruits move only because the walls
/// and floor move under them in the physics step.
/// </summary>
public sealed class ShakeScript : Component
{
    public float shakeAngle = 15f;
    public float posShake = 1f;
    public float duration = 1f;
    public int vibrato = 10;
    public int posvibrato = 10;
    public float upPos = 0.4f;
    public GameObject? capac;
    public GameObject? masa3d;
    /// <summary>Pictures that stand on the box without belonging to its body (the danger line, the character on the rim,
    /// the progress badge): for a shake they hang on the container, so they are drawn with it as it rocks, and are put
    /// back where they stood at shake-off. They carry no shape, so the physics never sees them.</summary>
    public GameObject?[] riders = Array.Empty<GameObject?>();

    public Vector3 masaOrigPos;
    public Rigidbody? rb;
    public Quaternion originalRotation = Quaternion.Identity;
    public Vector3 originalPosition;
    public Vector3 capacOrigPos;
    /// <summary>The lid's start place on the container: restored there, not at a world position, it is back at its start
    /// exactly once the container's drawn pose has come back to rest, however far that pose lags its body.</summary>
    Vector3 capacOrigLocal;
    public Vector3 offsetUp;
    public bool is3DOn;

    /// <summary>Physics step while the container shakes: its walls move up to 0.75 units a frame, more than a fruit may
    /// sink into a wall in one step, so the shake requests this finer step until it ends.</summary>
    public float shakeFixedStep = 1f / 240f;

    /// <summary>The tweens of the running shake carry this id; a new shake stops only the earlier shake's ones.</summary>
    object? currentShake, earlierShake;
    /// <summary>The ids shakes take in turn: one shake lasts about 2 s and a new one stops the one before, so four are
    /// never all in use, and a shake makes no new id.</summary>
    readonly object[] shakeIds = [new(), new(), new(), new()];
    int nextShakeId;
    Action? lifted, settled;

    protected override void Awake()
    {
        listens.On(GameEvents.onShake, ShakeCallback).On(GameEvents.on3dOn, On3dModeOn);
    }

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    /// <summary>Frames left before the shake releases its step: the lid opens first, and the pile lets go of it at the
    /// fine step before a coarser step starts from the impulses that held it under the lid.</summary>
    int giveBackFrames;

    protected override void LateUpdate()
    {
        if (giveBackFrames > 0 && --giveBackFrames == 0) Time.ReleaseFixedStep(this);
    }

    /// <summary>Seconds of the lift that opens a shake.</summary>
    public const float LiftSeconds = 0.5f;

    /// <summary>How far the view stands back for the shake, from 0 (the play framing) to 1 (room for all the shake's
    /// reach): eased out over the lift, held while the box rocks and jolts, eased back in over its return, and 0 from
    /// shake-off on, before the pointer can aim a drop or the hammer again. The container's own path is the game's and
    /// stays as it is; only the view makes room for it.</summary>
    public float viewRoom { get; private set; }
    float shakeClock = -1f;

    protected override void Update()
    {
        if (shakeClock < 0f) return;
        shakeClock += Time.deltaTime;
        float rocked = LiftSeconds + duration, home = LiftSeconds + 1.5f * duration;
        viewRoom = shakeClock < LiftSeconds ? EaseCurves.Evaluate(Ease.InOutSine, shakeClock / LiftSeconds)
            : shakeClock < rocked ? 1f
            : shakeClock < home ? 1f - EaseCurves.Evaluate(Ease.InOutSine, (shakeClock - rocked) / (home - rocked))
            : 0f;
    }

    /// <summary>Takes the points of <see cref="Reach"/> one by one.</summary>
    public interface IReachSink
    {
        void Take(Vector3 world);
    }

    /// <summary>Gives the corners of the world boxes the container's drawn pictures and shapes sweep through a shake
    /// (the lid as it is now; its rest pose included), each corner's box at its own depth. With <paramref name="swept"/>
    /// false, the corners at rest.</summary>
    public void Reach(IReachSink sink, bool swept = true)
    {
        var rest = rb != null ? originalPosition : transform.position;
        float turn = swept ? MathF.Abs(shakeAngle) * (MathF.PI / 180f) : 0f;
        float jolt = swept ? MathF.Abs(posShake) : 0f, up = swept ? upPos : 0f;
        // Every offset of the body from its rest place in a shake: the lift, then the jolt about the lifted place.
        var low = new Vector2(-jolt, MathF.Min(0f, up - jolt));
        var high = new Vector2(jolt, MathF.Max(up, up + jolt));
        ReachOf(transform, sink, rest, turn, low, high);
    }

    void ReachOf(Transform t, IReachSink sink, Vector3 rest, float turn, Vector2 low, Vector2 high)
    {
        // The riders are the box's for a shake only: the view's room holds them, the framing at rest does not change.
        if (!t.gameObject.activeInHierarchy || (turn == 0f && low == high && Rides(t))) return;
        var sr = t.gameObject.GetComponent<SpriteRenderer>();
        var mr = sr == null ? t.gameObject.GetComponent<MeshRenderer>() : null;
        int corners = sr != null && sr.isVisible ? 4 : mr != null && mr.isVisible ? 8 : 0;
        for (int c = 0; c < corners; c++)
        {
            Vector3 local;
            if (sr != null)
            {
                var size = sr.sprite?.size ?? Vector2.One;
                var pivot = sr.sprite?.pivot ?? new Vector2(0.5f, 0.5f);
                local = new Vector3(((c & 1) - pivot.X) * size.X, ((c >> 1) - pivot.Y) * size.Y, 0f);
            }
            else local = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, (c >> 2) - 0.5f);
            var world = t.position + CourseMath.Rotate(local * t.lossyScale, t.rotation);
            var p = transform.InverseTransformPoint(world); // in the container's frame, about its body's origin
            ArcBox(p.X, p.Y, turn, out float x0, out float x1, out float y0, out float y1);
            sink.Take(new Vector3(rest.X + x0 + low.X, rest.Y + y0 + low.Y, rest.Z + p.Z));
            sink.Take(new Vector3(rest.X + x1 + high.X, rest.Y + y0 + low.Y, rest.Z + p.Z));
            sink.Take(new Vector3(rest.X + x0 + low.X, rest.Y + y1 + high.Y, rest.Z + p.Z));
            sink.Take(new Vector3(rest.X + x1 + high.X, rest.Y + y1 + high.Y, rest.Z + p.Z));
        }
        for (int i = 0; i < t.childCount; i++) ReachOf(t.GetChild(i), sink, rest, turn, low, high);
    }

    /// <summary>The box round the arc a point (x, y) runs through, turned about the origin by every angle within
    /// ±<paramref name="turn"/> radians: its ends, and the points of the arc that face along an axis.</summary>
    static void ArcBox(float x, float y, float turn, out float x0, out float x1, out float y0, out float y1)
    {
        x0 = x1 = x;
        y0 = y1 = y;
        if (turn <= 0f) return;
        float r = MathF.Sqrt(x * x + y * y), at = CourseMath.Atan2(y, x);
        for (int e = -1; e <= 1; e += 2)
        {
            var (sin, cos) = CourseMath.SinCos(at + e * turn);
            Widen(r * cos, r * sin, ref x0, ref x1, ref y0, ref y1);
        }
        for (int k = -4; k <= 4; k++)
        {
            float a = k * (MathF.PI / 2f);
            if (MathF.Abs(a - at) <= turn) Widen(r * CourseMath.Cos(a), r * CourseMath.Sin(a), ref x0, ref x1, ref y0, ref y1);
        }
    }

    static void Widen(float x, float y, ref float x0, ref float x1, ref float y0, ref float y1)
    {
        x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
        y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
    }

    /// <summary>Where each rider stood before the shake, and the parent it was taken from.</summary>
    readonly List<(Transform rider, Transform? parent, Vector3 position, Quaternion rotation, Vector3 scale)> riding = new(4);

    void BoardRiders()
    {
        if (riding.Count > 0) return; // a shake pressed during a shake: they ride already
        foreach (var go in riders)
        {
            if (!go.Alive()) continue;
            var t = go!.transform;
            riding.Add((t, t.parent, t.position, t.rotation, t.localScale));
            t.SetParent(transform, worldPositionStays: true);
        }
    }

    void LandRiders()
    {
        foreach (var (t, parent, position, rotation, scale) in riding)
        {
            if (!t.gameObject.IsAlive) continue;
            t.SetParent(parent != null && parent.gameObject.IsAlive ? parent : null, worldPositionStays: true);
            t.position = position;
            t.rotation = rotation;
            t.localScale = scale;
        }
        riding.Clear();
    }

    bool Rides(Transform t)
    {
        foreach (var r in riding) if (r.rider == t) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        giveBackFrames = 0;
        Time.ReleaseFixedStep(this);
        listens.Drop();
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            originalRotation = rb.rotation;
            originalPosition = rb.position;
        }
        else
        {
            originalRotation = transform.rotation;
            originalPosition = transform.position;
        }
        if (capac != null)
        {
            capacOrigPos = capac.transform.position;
            capacOrigLocal = capac.transform.localPosition;
        }
        if (masa3d != null) masaOrigPos = masa3d.transform.position;
    }

    void ShakeCallback() => Shake();

    void On3dModeOn(bool on) => is3DOn = on;

    public void OnButtonClick() => Shake();

    public void Shake()
    {
        if (rb == null) return;
        earlierShake = currentShake;
        currentShake = NewShakeId();
        giveBackFrames = 0; // an earlier shake's request, not yet released, is this one's
        shakeClock = 0f;
        if (shakeFixedStep > 0f) Time.RequestFixedStep(this, shakeFixedStep);
        BoardRiders();
        if (capac != null)
        {
            capac.transform.position -= new Vector3(0f, 1f, 0f);
            StartLid();
        }
        offsetUp = new Vector3(0f, upPos, 0f);
        if (is3DOn && masa3d != null) masa3d.transform.TweenMoveY(masaOrigPos.Y - 0.5f * AccessSettings.Motion(AccessSettings.CalmTableDip), 0.5f).SetLink(masa3d).SetId(currentShake);
        lifted ??= () =>
        {
            ShakeRot();
            ShakePos();
        };
        rb.TweenMove(originalPosition + offsetUp, LiftSeconds).SetEase(Ease.InOutSine).SetLink(gameObject).SetId(currentShake).OnComplete(lifted);
    }

    object NewShakeId()
    {
        var id = shakeIds[nextShakeId];
        nextShakeId = (nextShakeId + 1) % shakeIds.Length;
        return id;
    }

    void StopEarlierShake()
    {
        if (earlierShake == null) return;
        Tweens.Kill(earlierShake);
        earlierShake = null;
    }

    /// <summary>The lid's board: a collider that closes the box while the lid is lowered, so the jolted pile stays in;
    /// at rest above the rim it is off.</summary>
    BoxCollider? LidBox() => capac.Alive() ? capac!.GetComponentInChildren<BoxCollider>(true) : null;

    /// <summary>The lid's board, while the shake has it lowered, shuts the box at the lowest height where it lies in no
    /// fruit and follows the room down to the rim, so that it never closes onto a fruit on the rim or still falling in.
    /// <see cref="lidRaise"/> is how far above the rim it is (at most the unit it was lowered by).</summary>
    bool lidWaiting;
    float lidRaise;
    Vector2 lidOffset;
    bool lidOffsetKnown;
    readonly List<Fruit> lidFruits = new();

    /// <summary>The board stands at whole steps of this above the rim: each new height rebuilds its shape.</summary>
    const float LidRaiseStep = 0.1f;

    void StartLid()
    {
        var box = LidBox();
        if (box == null) return;
        if (!lidOffsetKnown) { lidOffset = box.offset; lidOffsetKnown = true; }
        lidRaise = float.PositiveInfinity;
        lidWaiting = true;
        box.enabled = false;
        FollowRoom(box);
    }

    void EndLid()
    {
        lidWaiting = false;
        var box = LidBox();
        if (box == null) return;
        box.enabled = false;
        if (lidOffsetKnown) box.offset = lidOffset;
    }

    /// <summary>Before each physics step.</summary>
    protected override void FixedUpdate()
    {
        if (!lidWaiting) return;
        var box = LidBox();
        if (box == null) { lidWaiting = false; return; }
        FollowRoom(box);
    }

    void FollowRoom(BoxCollider box)
    {
        float need = RaiseNeeded(box);
        if (need > 1f)
        {
            if (float.IsPositiveInfinity(lidRaise)) { box.enabled = false; return; } // not shut yet: no clear place
            need = lidRaise; // shut already: a fruit pushed up into it meets it as a contact
        }
        // Whole steps above what is needed, so that the board is rebuilt a few times a shake, never inside a fruit.
        float raise = MathF.Min(lidRaise, MathF.Ceiling(need / LidRaiseStep - 1e-4f) * LidRaiseStep);
        if (raise < 0f) raise = 0f;
        if (raise < lidRaise)
        {
            lidRaise = raise;
            box.offset = new Vector2(lidOffset.X, lidOffset.Y + raise * lidLocalPerWorld);
        }
        box.enabled = true;
        if (lidRaise == 0f) lidWaiting = false;
    }

    float lidLocalPerWorld = 1f;

    /// <summary>How far above the rim the lid's board must stand to lie in no fruit, the fruits taken where the physics
    /// world has them and the board where the container's body carries it (its drawn pose lags its body by up to a
    /// step); more than a unit when even its raised place is taken.</summary>
    float RaiseNeeded(BoxCollider box)
    {
        var fm = FruitManager.Instance;
        if (!fm.Alive()) return 0f;
        fm!.GetAllActiveFruits(lidFruits);
        if (lidFruits.Count == 0) return 0f;
        var drawn = transform;
        var bodyPos = rb != null ? rb.position : drawn.position;
        float turn = rb != null ? BodyAngle(rb.rotation) - BodyAngle(drawn.rotation) : 0f;
        float cos = CourseMath.Cos(turn), sin = CourseMath.Sin(turn);
        var bt = box.transform;
        var h = box.size * 0.5f;
        Vector2 Place(Vector3 local)
        {
            var w = bt.TransformPoint(local) - drawn.position;
            return new Vector2(bodyPos.X + w.X * cos - w.Y * sin, bodyPos.Y + w.X * sin + w.Y * cos);
        }
        // The board at the rim: its centre, axes and half sides in the world.
        var c = Place(new Vector3(lidOffset, 0f));
        var ax = Place(new Vector3(lidOffset.X + h.X, lidOffset.Y, 0f)) - c;
        var ay = Place(new Vector3(lidOffset.X, lidOffset.Y + h.Y, 0f)) - c;
        float hx = ax.Length(), hy = ay.Length();
        if (!(hx > 0f && hy > 0f)) return 0f;
        ax /= hx; ay /= hy;
        lidLocalPerWorld = h.Y / hy;
        float need = 0f;
        for (int i = 0; i < lidFruits.Count; i++)
        {
            var f = lidFruits[i];
            var col = f.colliders.Length > 0 ? f.colliders[0] as CircleCollider : null;
            if (col == null || !col.enabled || f.rb == null) continue;
            float r = col.radius * MathF.Abs(f.transform.lossyScale.X);
            var p = f.rb.position;
            var d = new Vector2(p.X, p.Y) - c;
            float u = Vector2.Dot(d, ax), v = Vector2.Dot(d, ay);
            if (MathF.Abs(u) >= hx + r) continue;          // beside the board
            if (v - r >= hy + 1f) continue;                // above even its raised place
            // The board's bottom (at -hy + raise) must clear the fruit's top, where the fruit lies under the board;
            // past its ends the corner is what must clear it.
            float top = MathF.Abs(u) <= hx ? v + r : v + MathF.Sqrt(MathF.Max(0f, r * r - (MathF.Abs(u) - hx) * (MathF.Abs(u) - hx)));
            need = MathF.Max(need, top + hy);
        }
        return need;
    }

    static float BodyAngle(Quaternion q) => Transform.ZDegrees(q) * (MathF.PI / 180f);

    public void ShakeRot()
    {
        if (rb == null) return;
        StopEarlierShake();
        float restZ = Transform.ZDegrees(originalRotation);
        if (restZ < 0f) restZ += 360f;
        var rest = new Vector3(0f, 0f, restZ);
        var seq = Tweens.Sequence().SetLink(gameObject).SetId(currentShake ??= NewShakeId());
        float step = vibrato > 0 ? duration / vibrato : 0f;
        for (int i = 0; i < vibrato; i++)
        {
            float z = restZ + (i % 2 == 0 ? shakeAngle : -shakeAngle);
            seq.Append(rb.TweenRotate(new Vector3(0f, 0f, z), step).SetEase(Ease.InOutSine));
        }
        seq.Append(rb.TweenRotate(rest, duration * 0.25f));
    }

    public void ShakePos()
    {
        if (rb == null) return;
        StopEarlierShake();
        var lifted = originalPosition + offsetUp;
        var seq = Tweens.Sequence().SetLink(gameObject).SetId(currentShake ??= NewShakeId());
        float step = posvibrato > 0 ? duration / posvibrato : 0f;
        for (int i = 0; i < posvibrato; i++)
        {
            float s = i % 2 == 0 ? posShake : -posShake;
            seq.Append(rb.TweenMove(lifted + new Vector3(s, s, 0f), step).SetEase(Ease.InOutSine));
        }
        seq.Append(rb.TweenMove(originalPosition, duration * 0.5f));
        if (is3DOn && masa3d != null) seq.Join(masa3d.transform.TweenMoveY(masaOrigPos.Y, duration * 0.5f));
        settled ??= () =>
        {
            // The rock's last turn ends at a whole turn, which in floats lies a hair off the start: the container comes
            // back to its start pose exactly.
            if (rb != null)
            {
                rb.MovePosition(originalPosition);
                rb.MoveRotation(originalRotation);
            }
            if (capac != null)
            {
                capac.transform.localPosition = capacOrigLocal;
                EndLid();
            }
            LandRiders();
            giveBackFrames = 2;
            shakeClock = -1f;
            viewRoom = 0f;
            if (GameManager.instance.Alive()) GameManager.instance!.SetShakeOff();
        };
        seq.OnComplete(settled);
    }
}
