namespace Tidefolk.Engine;

/// <summary>What a tween animates. The target object and the value layout follow from it.</summary>
internal enum TweenKind : byte
{
    None,                 // delayed call or interval: nothing is animated
    Position, LocalPosition,
    PositionX, PositionY, PositionZ, LocalPositionX, LocalPositionY,
    Scale, ScaleX, ScaleY,
    Rotation, LocalRotation,
    BodyPosition, BodyRotation,
    SpriteColor, SpriteAlpha, GraphicColor, GraphicAlpha, MeshColor, MeshAlpha, MaterialColor, MaterialAlpha, CanvasAlpha,
    AnchorPos, AnchorPosX, AnchorPosY,
    Float, Int, Vector2, Vector3, Color, VirtualFloat,
    ShakePosition, PunchPosition, PunchScale,
    Sequence,
}

/// <summary>One entry of a sequence's timeline: a nested tween or a callback at a time.</summary>
internal struct SequenceItem
{
    public TweenCore? tween;
    public Action? callback;
    public float at;
}

/// <summary>
/// The pooled state of one tween, sequence or delayed call. Game code never sees it: it holds a
/// <see cref="Tween"/> handle, which carries the <see cref="id"/> it was made with, so a handle of a
/// finished tween can never steer the tween that later reuses this object.
/// </summary>
internal sealed class TweenCore
{
    internal int id;
    internal bool alive, pooled, started, playing, inSequence, finishing;
    internal TweenKind kind;
    internal object? target;          // the animated object: a Transform, a component, a Material
    internal GameObject? targetGo;    // the object whose destruction ends the tween
    internal Component? targetComp;   // a component whose own destruction ends the tween
    internal GameObject? linkGo;      // SetLink
    internal object? idKey;           // SetId / SetTarget, matched by Tweens.Kill

    internal Ease ease;
    internal float overshoot;
    internal float delay, duration;
    internal int loops;               // -1 = forever
    internal LoopType loopType;
    internal bool realTime, relative, snapping;
    internal int createdFrame;

    // progress of a tween that runs on its own
    internal float delayElapsed;
    internal int loopIndex;
    internal float loopPos;

    // values: start, end as given, change; colours and vectors use all four lanes, floats lane X
    internal Vector4 startV, endV, changeV;
    internal Vector3 startEuler, changeEuler;
    internal Quaternion startQ;
    internal RotateMode rotateMode;

    // shake and punch paths: offsets from the start and the time each segment ends
    internal Vector3[] path = Array.Empty<Vector3>();
    internal float[] pathEnd = Array.Empty<float>();
    internal int pathCount;
    internal int vibrato;
    internal float randomness, elasticity;
    internal bool fadeOut, vectorStrength;

    // Tweens.To getters and setters (Func<T>, Action<T>)
    internal Delegate? getter, setter;

    internal Action? onComplete, onUpdate, onKill, onStart;

    // sequences
    internal readonly List<SequenceItem> items = new();
    internal float lastInsertAt;
    internal float seqPos;            // timeline position last applied; -1 before the first
    internal float posInParent;       // for a nested tween: local time last applied; -1 before the first

    /// <summary>The whole length of one run of this tween inside a sequence: delay plus every loop.</summary>
    internal float FullLength => delay + duration * (loops < 0 ? 1 : Math.Max(1, loops));

    internal void Reset()
    {
        alive = started = inSequence = finishing = false;
        playing = true;
        kind = TweenKind.None;
        target = null; targetGo = null; targetComp = null; linkGo = null; idKey = null;
        ease = Ease.Unset; overshoot = EaseCurves.DefaultOvershoot;
        delay = duration = 0; loops = 1; loopType = LoopType.Restart;
        realTime = relative = snapping = false;
        delayElapsed = 0; loopIndex = 0; loopPos = 0;
        startV = endV = changeV = default;
        startEuler = changeEuler = default; startQ = Quaternion.Identity; rotateMode = RotateMode.Fast;
        pathCount = 0; vibrato = 10; randomness = 90; elasticity = 1; fadeOut = true; vectorStrength = false;
        getter = setter = null;
        onComplete = onUpdate = onKill = onStart = null;
        items.Clear();
        lastInsertAt = 0; seqPos = -1; posInParent = -1;
    }

    internal bool TargetAlive =>
        (targetGo == null || !targetGo.destroyed) &&
        (targetComp == null || !targetComp.destroyed) &&
        (linkGo == null || !linkGo.destroyed);
}

/// <summary>
/// Advances every running tween, sequence and delayed call once a frame, after the routines.
/// Tweens made during a frame take their first step on the next frame (the current frame's time
/// had passed before they existed). Game-time tweens advance by the scaled frame time and stand
/// still at time scale 0; real-time ones (<see cref="Tween.SetUpdate"/>) by the unscaled time.
/// Finished and stopped tweens go back to a pool, so a warm game makes tweens without allocating.
/// A tween whose target or linked object is destroyed ends silently: no completion, no exception.
/// Exceptions from callbacks, getters and setters are reported and end that tween only.
/// </summary>
public sealed partial class TweenEngine
{
    readonly EngineRuntime rt;
    readonly List<TweenCore> active = new();
    readonly Stack<TweenCore> pool = new();
    /// <summary>Freed storage that has held a sequence: it keeps its timeline's room, so a sequence made again (a shake's
    /// rocking, a panel's slide) fills it without growing a list.</summary>
    readonly Stack<TweenCore> sequencePool = new();
    /// <summary>Freed storage that has held a shake's or a punch's path: the next shake or punch takes it, so its path
    /// is not made again on storage that never held one.</summary>
    readonly Stack<TweenCore> pathPool = new();
    readonly System.Random shakeRandom = new(7919);
    int nextId;
    bool ticking;

    internal TweenEngine(EngineRuntime rt) { this.rt = rt; }


    /// <summary>Tweens, sequences and delayed calls still alive (nested ones count with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].alive && !active[i].inSequence) n++;
            return n;
        }
    }

    /// <summary>Tween objects waiting in the pool for reuse.</summary>
    public int PooledCount => pool.Count + sequencePool.Count + pathPool.Count;
    // ------------------------------------------------------------------ creation

    internal TweenCore Take(TweenKind kind, float duration)
    {
        bool path = kind is TweenKind.ShakePosition or TweenKind.PunchPosition or TweenKind.PunchScale;
        var first = kind == TweenKind.Sequence ? sequencePool : path ? pathPool : pool;
        var second = kind == TweenKind.Sequence || path ? pool : sequencePool;
        var third = kind == TweenKind.Sequence || !path ? pathPool : sequencePool;
        var c = first.Count > 0 ? first.Pop() : second.Count > 0 ? second.Pop() : third.Count > 0 ? third.Pop() : new TweenCore();
        c.Reset();
        c.pooled = false;
        c.alive = true;
        c.id = ++nextId == 0 ? ++nextId : nextId;
        c.kind = kind;
        c.duration = duration > 0 && !float.IsNaN(duration) ? duration : 0;
        c.createdFrame = rt.Time.frameCount;
        active.Add(c);
        return c;
    }

    internal TweenCore TakeFor(TweenKind kind, float duration, object target, Component? comp, GameObject? go)
    {
        var c = Take(kind, duration);
        c.target = target;
        c.targetComp = comp;
        c.targetGo = go;
        return c;
    }

}
