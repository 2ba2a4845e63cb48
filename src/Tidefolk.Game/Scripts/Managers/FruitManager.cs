using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The dropper: moves along the top of the container, carries the held fruit and releases it on the
/// pointer's release, hands out the next one after the spawn delay, and spawns merged fruits with their
/// burst. Holds the fruit catalogue of every mode; fruits and bursts come from engine pools, its waits are
/// engine frame timers.
/// </summary>
public sealed class FruitManager : Component
{
    /// <summary>One mode's fruits: every rank, and those the dropper may hand out.</summary>
    public sealed class FruitData
    {
        public Template<Fruit>[] fruitTemplates = Array.Empty<Template<Fruit>>();
        public Template<Fruit>[] spawnableFruits = Array.Empty<Template<Fruit>>();
    }

    /// <summary>The fruits of one template: every instance made since the pool was made, lent when inactive.</summary>
    public sealed class FruitPool(Template<Fruit> template, Transform? parent) : TemplatePool<Fruit>(template, PoolLending.FirstInactive, parent)
    {
        public new Template<Fruit> template => (Template<Fruit>)base.template;
        public IReadOnlyList<Fruit> pool => this;
    }

    public static FruitManager? Instance { get => GameRun.Current.fruitManager; set => GameRun.Current.fruitManager = value; }

    /// <summary>The mode played when the saved one is not in the catalogue.</summary>
    public const int DefaultModeIndex = ModeCatalogue.DefaultMode;

    // ---- catalogue and tunables (set by the scene) ----
    public FruitData[] fruits = Array.Empty<FruitData>();
    internal List<FruitPool> fruitPools = new(16); // room for every rank, so the first drops do not grow it
    public Template<Fruit>[] fruitTemplates = Array.Empty<Template<Fruit>>();
    public Template<Fruit>[] spawnableFruits = Array.Empty<Template<Fruit>>();
    public Transform? fruitsParent;
    public GameObject? fruitSpawnLine;
    public float spawnDelay = 0.5f;
    public float speed = 10f;
    public float spatiu = 3f;
    public Vector2 sizeOfFruit = Vector2.One;
    /// <summary>The container whose walls (at ±<see cref="spatiu"/>) and floor (at <see cref="floorTop"/>, in its own
    /// frame) a merged fruit must start inside.</summary>
    public Transform? container;
    public float floorTop = float.NegativeInfinity;
    Rigidbody? containerBody;

    // ---- particles ----
    public ITemplate? mergeParticleTemplate;
    /// <summary>The inside of the box in the container's own frame (open at the top): the merge sparkles live in that
    /// frame, so they ride a shake with the walls, and stay in that room.</summary>
    public Rect? sparkleRoom;
    public int initialParticlePoolSize = 2;
    TemplatePool<GameObject>? particles;
    /// <summary>Bursts given back and free, oldest first.</summary>
    internal IReadOnlyCollection<GameObject> particlePool => particles?.GivenBack ?? (IReadOnlyCollection<GameObject>)Array.Empty<GameObject>();

    // ---- state ----
    public Fruit? currentFruit;
    internal Vector3 pos;
    internal bool canControl;
    internal bool isControlling;
    bool pressOnControl;
    public bool allowInput;
    internal bool canPlay;
    public bool allowMerge;
    internal bool gameOver;
    internal int currentModeIndex;
    internal int nextFruitIndex;
    internal Vector2 spawnPosition;
    internal Template<Fruit>? fruitToInstantiate;
    /// <summary>The pending spawn of the next held fruit (a release's, the first one, a mode change's); stopped
    /// by a game over or by a later spawn.</summary>
    internal FrameTimer spawnTimer;
    /// <summary>The pending show of the aim line.</summary>
    internal FrameTimer lineTimer;

    /// <summary>The dropper's current position; the held fruit puts itself there every frame.</summary>
    public static Vector2 cloudxPos { get => GameRun.Current.cloudxPos; set => GameRun.Current.cloudxPos = value; }

    public static event Action? onNextFruitIndexSet { add => GameRun.Current.onNextFruitIndexSet += value; remove => GameRun.Current.onNextFruitIndexSet -= value; }
    public static event Action? onDrop { add => GameRun.Current.onDrop += value; remove => GameRun.Current.onDrop -= value; }

    const float lineDelay = 0.05f;
    static readonly WaitSeconds giveBackWait = new(0.2f);
    const float ReviveShowSeconds = 0.4f, ReviveControlSeconds = 0.65f;
    static readonly WaitSeconds reviveShowWait = new(ReviveShowSeconds);
    static readonly WaitSeconds reviveControlWait = new(ReviveControlSeconds);
    /// <summary>The revive's waits: the aim line shown, then control given back.</summary>
    FrameTimer reviveTimer;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake()
    {
        listens.On(GameEvents.onMergeProcessedRotation, MergeProcessedCallback);
        listens.On(GameEvents.onGameStateChanged, GameStateChangedCallback);
        listens.On(GameEvents.onShake, MixCallback);
        listens.On(GameEvents.onHummer, MixCallback);
        listens.On(GameEvents.onShakeOff, MixBack);
        listens.On(GameEvents.onHummerOff, MixBack);
        listens.On(GameEvents.onRewardedShakeHummer, ShakeHummerCallback);
        allowMerge = true;
        allowInput = true;
        canPlay = true;
        if (!SingleInstance.Claim(ref GameRun.Current.fruitManager, this)) return;
    }

    protected override void OnDestroy()
    {
        listens.Drop();
    }

    protected override void Start()
    {
        InitializePools();
        InitializeParticlePool();
        currentModeIndex = CheckedMode(Prefs.GetInt("Modes", DefaultModeIndex));
        if (Prefs.GetInt("is3dKey", 0) == 1) transform.position = new Vector3(0f, GameScene.DropperY3D, 0f);
        fruitTemplates = fruits[currentModeIndex].fruitTemplates;
        spawnableFruits = fruits[currentModeIndex].spawnableFruits;
        var p = transform.position;
        cloudxPos = new Vector2(p.X, p.Y);
        PrewarmPools();
        // A daily board hands out the day's fruits, from a stream of their own.
        dailyFruits = DailyChallenge.Current?.Fruits;
        SetNextFruitIndex();
        canControl = false;
        StartSpawn(0f);
    }

    /// <summary>A mode index the catalogue can play: an index outside it (or with nothing to hand out) falls back to the default mode.</summary>
    int CheckedMode(int mode)
    {
        if (mode >= 0 && mode < fruits.Length && fruits[mode] is { } d && d.spawnableFruits.Length > 0 && d.fruitTemplates.Length > 0)
            return mode;
        Log.Warning($"Mode {mode} is not in the fruit catalogue; playing mode {DefaultModeIndex}.");
        return DefaultModeIndex;
    }

    // ---------------------------------------------------------------- next fruit and spawning

    System.Random? dailyFruits;

    void SetNextFruitIndex()
    {
        nextFruitIndex = dailyFruits != null ? dailyFruits.Next(0, spawnableFruits.Length) : Rng.Range(0, spawnableFruits.Length);
        GameRun.Current.onNextFruitIndexSet?.Invoke();
    }

    /// <summary>Picks the next held fruit and its spot now, and hands it out after <paramref name="d"/> game
    /// seconds (the next frame for 0). A spawn still pending is replaced.</summary>
    void StartSpawn(float d)
    {
        var sp = GetSpawnPosition();
        spawnPosition = new Vector2(sp.X, sp.Y);
        fruitToInstantiate = spawnableFruits[nextFruitIndex];
        SetNextFruitIndex();
        spawnTimer.Start(this, d, static m => ((FruitManager)m).SpawnFruitNow());
    }

    /// <summary>The pending spawn is due: hands out the fruit picked when it began (set by <see cref="StartSpawn"/>).</summary>
    void SpawnFruitNow()
    {
        canControl = true;
        DisplayLine();
        var fruit = GetFruitFromPool(fruitToInstantiate!, new Vector2(transform.position.X, transform.position.Y));
        currentFruit = fruit;
        fruit.transform.position = new Vector3(spawnPosition.X, spawnPosition.Y, 0f);
        fruit.transform.rotation = Quaternion.Identity;
        var scale = fruit.boundsTransform != null ? fruit.boundsTransform.localScale : Vector3.One;
        fruit.StartAnim(0f);
        sizeOfFruit = new Vector2(scale.X, scale.Y);
    }

    // ---------------------------------------------------------------- pools

    void InitializePools()
    {
        fruitPools.Clear();
        for (int i = 0; i < fruitTemplates.Length; i++) fruitPools.Add(new FruitPool(fruitTemplates[i], fruitsParent));
    }

    internal Fruit GetFruitFromPool(Template<Fruit> template, Vector2 poss)
    {
        return PoolOf(template).Take(new Vector3(poss.X, poss.Y, 0f), Quaternion.Identity);
    }

    /// <summary>How many fruits of each rank (smallest first) a game has on the board at most, about: long autoplay runs
    /// peak at 11–12 of each of the six small ranks and fall off above. Larger ranks get <see cref="PrewarmLargest"/>.</summary>
    static readonly int[] prewarmByRank = [12, 12, 12, 12, 12, 12, 8, 6, 4, 3];
    const int PrewarmLargest = 2;

    /// <summary>Fills the current set's pools to what a game needs, so that play makes no fruit of its own (making one
    /// allocates). Called as the scene starts and on a mode change, both outside play; the instances wait inactive.</summary>
    void PrewarmPools()
    {
        var hidden = new Vector2(transform.position.X, transform.position.Y);
        for (int i = 0; i < fruitTemplates.Length; i++)
        {
            var pool = PoolOf(fruitTemplates[i]);
            int want = i < prewarmByRank.Length ? prewarmByRank[i] : PrewarmLargest;
            if (pool.Count < want) pool.Prewarm(want - pool.Count, new Vector3(hidden.X, hidden.Y, 0f));
        }
    }

    FruitPool PoolOf(Template<Fruit> template)
    {
        for (int i = 0; i < fruitPools.Count; i++)
            if (fruitPools[i].template == template) return fruitPools[i];
        var fp = new FruitPool(template, fruitsParent);
        fruitPools.Add(fp);
        return fp;
    }

    /// <summary>Forgets every fruit pool (the instances destroy themselves on a mode change).</summary>
    public void ClearPool() => fruitPools.Clear();

    /// <summary>Every fruit instance in use, the held fruit included.</summary>
    public List<Fruit> GetAllActiveFruits()
    {
        var result = new List<Fruit>();
        GetAllActiveFruits(result);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every fruit in use: the per-frame form, which allocates nothing.</summary>
    public void GetAllActiveFruits(List<Fruit> results)
    {
        results.Clear();
        for (int p = 0; p < fruitPools.Count; p++)
        {
            var list = fruitPools[p];
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i]; // most of a filled pool waits inactive: that is looked at first
                if (f.gameObject.activeInHierarchy && f.IsAlive) results.Add(f);
            }
        }
    }

    /// <summary>How many fruits are in use, the held fruit included.</summary>
    public int CountActiveFruits()
    {
        int n = 0;
        for (int p = 0; p < fruitPools.Count; p++)
        {
            var list = fruitPools[p];
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.gameObject.activeInHierarchy && f.IsAlive) n++;
            }
        }
        return n;
    }

    /// <summary>At a game over: retires fruits that were never released and are not the current one.</summary>
    public void GetAllActiveFruitsGameOver()
    {
        for (int p = 0; p < fruitPools.Count; p++)
        {
            var list = fruitPools[p];
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.IsAlive && f.gameObject.activeInHierarchy && !f.dinamic && f != currentFruit) f.Merge();
            }
        }
    }

    // ---------------------------------------------------------------- particles

    void InitializeParticlePool()
    {
        if (mergeParticleTemplate == null) return;
        // Bursts are made under the dropper, lent under their fruit, and given back under the dropper again: left
        // under a fruit (itself pooled and lent again), finished bursts gathered there and grew its list of children.
        particles = TemplatePool.Objects(mergeParticleTemplate, PoolLending.OldestGivenBack, transform, owner: this);
        particles.givesBackUnderParent = true;
        particles.Prewarm(initialParticlePoolSize, transform.position);
    }

    // ---------------------------------------------------------------- merged fruits

    void MergeProcessedCallback(FruitType fruitType, Vector2 spawnPos, Quaternion spawnRotation)
    {
        for (int i = 0; i < fruitTemplates.Length; i++)
        {
            if (fruitTemplates[i].prototype.fruitType == fruitType)
            {
                SpawnMergedFruit(fruitTemplates[i], spawnPos, spawnRotation);
                return;
            }
        }
    }

    void SpawnMergedFruit(Template<Fruit> fruit, Vector2 spawnPos, Quaternion spawnRotation)
    {
        var f = GetFruitFromPool(fruit, spawnPos);
        int i = Array.IndexOf(fruitTemplates, fruit);
        if (i > 8 || currentModeIndex > 6) spawnRotation = Quaternion.Identity;
        f.transform.position = new Vector3(spawnPos.X, spawnPos.Y, 0f);
        f.transform.rotation = spawnRotation;
        f.MergeAnim();
        KeepInside(f);

        if (particles == null) return;
        var particle = particles.Take(transform.position, Quaternion.Identity);
        particle.transform.SetParent(null);
        particle.transform.position = new Vector3(spawnPos.X, spawnPos.Y, 0f);
        particle.transform.rotation = Quaternion.Identity;
        particle.transform.SetParent(f.transform, true);
        particle.SetActive(true);
        int n = fruitTemplates.Length;
        float t = n == 1 ? 0f : Math.Clamp(i / (float)(n - 1), 0f, 1f);
        float s = 0.5f + 0.5f * t;
        particle.transform.localScale = new Vector3(s, s, s);
        var ps = particle.GetComponent<ParticleSystem>();
        float d = 1f;
        if (ps != null)
        {
            if (container != null && sparkleRoom != null)
            {
                ps.frame = container;
                ps.confinement = sparkleRoom;
            }
            ps.Play();
            d = ps.duration;
        }
        particles.GiveBackAfter(particle, d);
    }

    /// <summary>Moves a merged fruit, as it starts at half size, so that every ball of it lies inside the container's
    /// walls and above its floor, judged where the container's body is now: the midpoint of two twins by a wall can put
    /// the new twin's second ball past the wall's face, from where the solver may push it out through the wall.</summary>
    void KeepInside(Fruit f)
    {
        if (container == null) return;
        containerBody ??= container.gameObject.GetComponent<Rigidbody>();
        var at = containerBody != null ? containerBody.position : container.position;
        float turn = Transform.ZDegrees(containerBody != null ? containerBody.rotation : container.rotation) * (MathF.PI / 180f);
        var (sin, cos) = CourseMath.SinCos(turn);
        float left = 0f, right = 0f, up = 0f;
        var cols = f.colliders;
        for (int i = 0; i < cols.Length; i++)
        {
            if (cols[i] is not CircleCollider c) continue;
            var w = c.transform.TransformPoint(new Vector3(c.offset.X, c.offset.Y, 0f)) - at;
            float x = w.X * cos + w.Y * sin, y = -w.X * sin + w.Y * cos; // in the container's frame
            var s = c.transform.lossyScale;
            float r = c.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            right = MathF.Max(right, x + r - spatiu);
            left = MathF.Max(left, -spatiu - (x - r));
            up = MathF.Max(up, floorTop - (y - r));
        }
        float dx = left - right, dy = up;
        if (dx == 0f && dy == 0f) return;
        var p = f.transform.position;
        f.transform.position = new Vector3(p.X + dx * cos - dy * sin, p.Y + dx * sin + dy * cos, p.Z);
    }

    // ---------------------------------------------------------------- input

    protected override void Update()
    {
        // A press on an on-screen control (pause, boosters) belongs to the UI, from its press to its release.
        if (Input.GetMouseButtonDown(0)) pressOnControl = EventSystem.current.pressedObject != null;
        else if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) pressOnControl = false;
        var gm = GameManager.instance;
        if (!canControl || !allowInput || !canPlay || !gm.Alive() || !(gm!.IsReviveState() || gm.IsGameState())) return;
        if (pressOnControl) return;
        if (Input.GetMouseButtonDown(0))
        {
            isControlling = true;
        }
        else if (Input.GetMouseButton(0))
        {
            if (isControlling) Drag();
            else isControlling = true;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            if (isControlling) MouseUpCallback();
        }
    }

    Vector2 PointerToWorld()
    {
        var cam = Camera.main;
        var m = Input.mousePosition;
        if (cam == null) return new Vector2(transform.position.X, transform.position.Y);
        pos = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, -cam.transform.position.Z));
        return new Vector2(pos.X, pos.Y);
    }

    Vector3 GetSpawnPosition()
    {
        float w = PointerToWorld().X;
        float l = spatiu - 0.5f * sizeOfFruit.X;
        float x = w > l ? l : w < -l ? -l : w;
        return new Vector3(x, cloudxPos.Y, 0f);
    }

    void Drag()
    {
        var p = transform.position;
        var q = GetSpawnPosition();
        float t = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        var np = p + (q - p) * t;
        transform.position = np;
        cloudxPos = new Vector2(np.X, np.Y);
    }

    void MouseUpCallback()
    {
        var gm = GameManager.instance;
        if (!gm.Alive() || !(gm!.IsReviveState() || gm.IsGameState())) return;
        HideLine();
        if (currentFruit.Alive())
        {
            currentFruit!.canBeMerged = true;
            currentFruit.EnablePhysics(true);
            GameRun.Current.onDrop?.Invoke();
        }
        canControl = false;
        StartSpawn(spawnDelay);
        isControlling = false;
    }

    /// <summary>The keyboard's drop (Space): a release, as the pointer's.</summary>
    internal void KeyboardRelease() => MouseUpCallback();

    public void BlockInputEnter() => allowInput = false;
    public void BlockInputExit() => allowInput = true;

    public Sprite? GetNextFruitSprite() =>
        nextFruitIndex < spawnableFruits.Length ? spawnableFruits[nextFruitIndex].prototype.spriteRenderer?.sprite : null;

    /// <summary>The fruit that comes next as its template builds it (the preview reads its pictures and its parts).</summary>
    public Fruit? GetNextFruitPrototype() =>
        nextFruitIndex < spawnableFruits.Length ? spawnableFruits[nextFruitIndex].prototype : null;

    public string GetNextFruitName() =>
        nextFruitIndex < spawnableFruits.Length ? spawnableFruits[nextFruitIndex].prototype.name : "";

    /// <summary>Before a return home reloads the scene.</summary>
    public void BackHome() => canControl = false;

    // ---------------------------------------------------------------- aim line

    public void HideLine() => fruitSpawnLine?.SetActive(false);

    /// <summary>Shows the aim line 0.05 s of game time from now; a show still pending starts over.</summary>
    public void DisplayLine() => lineTimer.Start(this, lineDelay, static m => ((FruitManager)m).ShowLine());

    void ShowLine() => fruitSpawnLine?.SetActive(true);

    // ---------------------------------------------------------------- modes

    /// <summary>Switches to another mode's catalogue and spawns a new held fruit.</summary>
    public void ChangeMode(int mode, bool is3d)
    {
        transform.position = is3d ? new Vector3(0f, GameScene.DropperY3D, 0f) : new Vector3(0f, GameScene.DropperY, 0f);
        var p = transform.position;
        cloudxPos = new Vector2(p.X, p.Y);
        currentModeIndex = CheckedMode(mode);
        ClearPool();
        fruitTemplates = fruits[currentModeIndex].fruitTemplates;
        spawnableFruits = fruits[currentModeIndex].spawnableFruits;
        // The new set's fruits are made (and painted, the first time) now, in the frame of the change, rather than
        // one by one at the first merge into each rank.
        ArtPrepaint.Fruits(currentModeIndex); // the set's pictures, painted side by side on the thread pool
        for (int i = 0; i < fruitTemplates.Length; i++) _ = fruitTemplates[i].prototype;
        PrewarmPools();
        // A daily board hands out the day's fruits, from a stream of their own.
        dailyFruits = DailyChallenge.Current?.Fruits;
        SetNextFruitIndex();
        // A release's spawn may still be waiting: it would hand out a second held fruit. The new mode's
        // spawn replaces it, and a release before it runs replaces it in turn.
        StartSpawn(0f);
    }

    // ---------------------------------------------------------------- state and boosters

    void GameStateChangedCallback(GameState state)
    {
        if (state == GameState.Gameover)
        {
            // A spawn only pends while the dropper's object is active (its timers end with it).
            if (spawnTimer.pending)
            {
                spawnTimer.Stop();
                gameOver = true;
            }
            GetAllActiveFruitsGameOver();
            canControl = false;
            HideLine();
        }
        else if (state == GameState.Revive)
        {
            // The revive's two waits run on a timer made with the dropper (a second revive within them, as a routine).
            if (reviveTimer.pending) { StartRoutine(ReviveRoutine()); return; }
            ReviveBegin();
            reviveTimer.Start(this, ReviveShowSeconds, static o =>
            {
                var fm = (FruitManager)o;
                fm.DisplayLine();
                fm.reviveTimer.Start(fm, ReviveControlSeconds, static d => ((FruitManager)d).ReviveControl());
            });
        }
    }

    IEnumerator ReviveRoutine()
    {
        ReviveBegin();
        yield return reviveShowWait;
        DisplayLine();
        yield return reviveControlWait;
        ReviveControl();
    }

    void ReviveControl()
    {
        var gm = GameManager.instance;
        if (gm.Alive() && gm!.IsReviveState()) canControl = true;
    }

    void ReviveBegin()
    {
        if (gameOver && fruitToInstantiate != null)
        {
            canControl = true;
            var f = GetFruitFromPool(fruitToInstantiate, new Vector2(transform.position.X, transform.position.Y));
            currentFruit = f;
            f.transform.position = new Vector3(spawnPosition.X, spawnPosition.Y, 0f);
            f.transform.rotation = Quaternion.Identity;
            f.StartAnim(0.4f);
            if (f.boundsTransform != null) sizeOfFruit = new Vector2(f.boundsTransform.localScale.X, f.boundsTransform.localScale.Y);
        }
        GetAllActiveFruitsGameOver();
    }

    void ShakeHummerCallback()
    {
        HideLine();
        allowInput = false;
        canPlay = false;
        canControl = false;
    }

    void MixCallback()
    {
        allowInput = false;
        canPlay = false;
        canControl = false;
        HideLine();
    }

    /// <summary>A booster ended: input back on, control again 0.2 s later while playing.</summary>
    /// <summary>The give-back: input and the line back now, control 0.2 s of game time later. Each give-back waits on
    /// its own (two boosters ending close together both give control back at their time), in a timer kept here.</summary>
    public void MixBack()
    {
        allowInput = true;
        canPlay = true;
        DisplayLine();
        int slot = 0;
        while (slot < giveBackTimers.Length - 1 && giveBackTimers[slot].pending) slot++;
        giveBackTimers[slot].Start(this, giveBackWait.seconds, controlBack);
    }

    readonly FrameTimer[] giveBackTimers = new FrameTimer[4];
    static readonly Action<object> controlBack = m => ((FruitManager)m).ControlBack();

    void ControlBack()
    {
        var gm = GameManager.instance;
        if (gm.Alive() && (gm!.IsReviveState() || gm.IsGameState())) canControl = true;
    }
}
