namespace Tidefolk.Engine;

/// <summary>
/// A handle to a running tween or delayed call. It is a small value: copying it is free and making
/// a tween allocates nothing once the pool is warm. A handle stays safe after its tween has ended:
/// every method then does nothing and <see cref="IsActive"/> is false, even when the engine has
/// reused the tween's storage for a new one. The default handle is empty (never active).
/// The setters return the handle so calls chain: <c>t.TweenScale(1, 0.3f).SetEase(Ease.OutBack).SetDelay(d)</c>.
/// Defaults: ease OutQuad, no delay, one loop, game time, not relative.
/// A tween put into a sequence is driven by it: its own Kill, Pause, Play and Complete are then ignored.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int id;
    internal readonly TweenEngine? engine;

    internal Tween(TweenEngine engine, TweenCore core) { this.engine = engine; this.core = core; id = core.id; }

    internal bool Live(out TweenCore c)
    {
        c = core!;
        return core != null && core.alive && core.id == id;
    }

    bool Controllable(out TweenCore c) => Live(out c) && !c.inSequence;

    // ------------------------------------------------------------ settings

    public Tween SetEase(Ease ease) { if (Live(out var c)) c.ease = ease; return this; }
    /// <summary>An ease with the overshoot of the Back curves (1.70158 unless given).</summary>
    public Tween SetEase(Ease ease, float overshoot) { if (Live(out var c)) { c.ease = ease; c.overshoot = overshoot; } return this; }
    /// <summary>Waits this long (in the tween's own time) before it starts and reads its start value.</summary>
    public Tween SetDelay(float delay) { if (Live(out var c) && !c.started) c.delay = delay > 0 ? delay : 0; return this; }
    /// <summary>Plays <paramref name="loops"/> times in all (-1 = forever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live(out var c))
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            if (c.inSequence && c.loops < 0) c.loops = 1;
            c.loopType = loopType;
        }
        return this;
    }
    /// <summary>True: real (unscaled) time, running while the game time stands still. False: game time.</summary>
    public Tween SetUpdate(bool realTime) { if (Live(out var c)) c.realTime = realTime; return this; }
    /// <summary>Ties the tween to an object: it ends silently, without completing, when the object is destroyed.</summary>
    public Tween SetLink(GameObject? gameObject) { if (Live(out var c)) c.linkGo = gameObject; return this; }
    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public Tween SetRelative(bool relative = true) { if (Live(out var c) && !c.started) c.relative = relative; return this; }
    /// <summary>An object <see cref="Tweens.Kill"/> can find this tween by.</summary>
    public Tween SetId(object id) { if (Live(out var c)) c.idKey = id; return this; }
    public Tween SetTarget(object target) { if (Live(out var c)) c.idKey = target; return this; }
    /// <summary>Runs once when the tween reaches its end, never when it is stopped or its object dies.</summary>
    public Tween OnComplete(Action? action) { if (Live(out var c)) c.onComplete = action; return this; }
    /// <summary>Runs after every step that changed the value.</summary>
    public Tween OnUpdate(Action? action) { if (Live(out var c)) c.onUpdate = action; return this; }
    /// <summary>Runs when the tween starts (after its delay), once its start value is read.</summary>
    public Tween OnStart(Action? action) { if (Live(out var c)) c.onStart = action; return this; }
    /// <summary>Runs when the tween ends for any reason: completed, stopped or its object destroyed.</summary>
    public Tween OnKill(Action? action) { if (Live(out var c)) c.onKill = action; return this; }

    // ------------------------------------------------------------ control

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false) { if (Controllable(out var c)) engine!.Kill(c, complete); }
    /// <summary>Holds the tween where it is; a paused tween never completes until played again.</summary>
    public Tween Pause() { if (Controllable(out var c)) c.playing = false; return this; }
    public Tween Play() { if (Controllable(out var c)) c.playing = true; return this; }
    /// <summary>Jumps to the end and completes (no effect on endless loops).</summary>
    public void Complete() { if (Controllable(out var c)) engine!.Finish(c); }
    /// <summary>Back to the start (its delay again) and playing.</summary>
    public void Restart() { if (Controllable(out var c)) engine!.Restart(c); }

    /// <summary>Not yet completed or stopped.</summary>
    public bool IsActive() => Live(out _);
    /// <summary>Active and not paused (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying() => Live(out var c) && c.playing;

    /// <summary>Seconds of one loop, or of every loop (infinity for endless ones); the delay not counted.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!Live(out var c)) return 0;
        if (!includeLoops) return c.duration;
        return c.loops < 0 ? float.PositiveInfinity : c.duration * c.loops;
    }

    /// <summary>Seconds played since the delay ended, over all loops (with <paramref name="includeLoops"/>).</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (!Live(out var c)) return 0;
        return includeLoops ? c.loopIndex * c.duration + c.loopPos : c.loopPos;
    }

    public int CompletedLoops() => Live(out var c) ? c.loopIndex : 0;

    /// <summary>For timed routines: <c>yield return tween.WaitForCompletion();</c> resumes once the tween has ended.</summary>
    public object WaitForCompletion() => new WaitForTween(this);

    public bool Equals(Tween other) => core == other.core && id == other.id;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, id);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>A routine yield that waits until a tween has completed or been stopped.</summary>
public sealed class WaitForTween
{
    readonly Tween tween;
    public WaitForTween(Tween tween) { this.tween = tween; }
    public bool keepWaiting => tween.IsActive();
}

/// <summary>
/// A timeline of tweens, intervals and callbacks, itself a tween (it loops, delays, links and
/// completes like one). Build it before its first frame: <see cref="Append"/> puts a tween at the
/// end, <see cref="Join"/> beside the last one added, <see cref="Insert"/> at a time. A nested
/// tween's own delay is part of its place on the timeline; its endless loops become one loop.
/// Callbacks run when the timeline passes them going forward. The timeline runs Linear unless
/// <see cref="SetEase(Ease)"/> says otherwise.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    readonly Tween t;

    internal Sequence(Tween tween) { t = tween; }

    public static implicit operator Tween(Sequence s) => s.t;

    bool Live(out TweenCore c) => t.Live(out c);
    TweenEngine Engine => t.engine!;

    public Sequence Append(Tween tween)
    {
        if (Live(out var s) && tween.Live(out var child)) Engine.Insert(s, s.duration, child);
        return this;
    }

    /// <summary>Puts a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (Live(out var s) && tween.Live(out var child) && !child.inSequence && child != s)
        {
            Engine.Shift(s, child.FullLength);
            Engine.Insert(s, 0, child);
        }
        return this;
    }

    /// <summary>Starts a tween at the same time as the tween, interval or callback added last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Live(out var s) && tween.Live(out var child)) Engine.Insert(s, s.lastInsertAt, child);
        return this;
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        if (Live(out var s) && tween.Live(out var child)) Engine.Insert(s, atPosition, child);
        return this;
    }

    public Sequence AppendInterval(float interval) { if (Live(out var s)) Engine.AppendInterval(s, interval); return this; }
    public Sequence PrependInterval(float interval) { if (Live(out var s)) Engine.Shift(s, interval); return this; }
    public Sequence AppendCallback(Action callback) { if (Live(out var s)) Engine.InsertCallback(s, s.duration, callback); return this; }
    public Sequence PrependCallback(Action callback) { if (Live(out var s)) Engine.InsertCallback(s, 0, callback); return this; }
    public Sequence InsertCallback(float atPosition, Action callback) { if (Live(out var s)) Engine.InsertCallback(s, atPosition, callback); return this; }

    public Sequence SetEase(Ease ease) { t.SetEase(ease); return this; }
    public Sequence SetDelay(float delay) { t.SetDelay(delay); return this; }
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { t.SetLoops(loops, loopType); return this; }
    public Sequence SetUpdate(bool realTime) { t.SetUpdate(realTime); return this; }
    public Sequence SetLink(GameObject? gameObject) { t.SetLink(gameObject); return this; }
    public Sequence SetId(object id) { t.SetId(id); return this; }
    public Sequence SetTarget(object target) { t.SetTarget(target); return this; }
    public Sequence OnComplete(Action? action) { t.OnComplete(action); return this; }
    public Sequence OnUpdate(Action? action) { t.OnUpdate(action); return this; }
    public Sequence OnStart(Action? action) { t.OnStart(action); return this; }
    public Sequence OnKill(Action? action) { t.OnKill(action); return this; }

    public void Kill(bool complete = false) => t.Kill(complete);
    public Sequence Pause() { t.Pause(); return this; }
    public Sequence Play() { t.Play(); return this; }
    public void Complete() => t.Complete();
    public void Restart() => t.Restart();
    public bool IsActive() => t.IsActive();
    public bool IsPlaying() => t.IsPlaying();
    public float Duration(bool includeLoops = true) => t.Duration(includeLoops);
    public float Elapsed(bool includeLoops = true) => t.Elapsed(includeLoops);
    public object WaitForCompletion() => t.WaitForCompletion();

    public bool Equals(Sequence other) => t.Equals(other.t);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => t.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
