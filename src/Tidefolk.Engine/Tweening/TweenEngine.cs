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
    internal object? idKey;           // SetId / SetTarget, matched by DOTween.Kill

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

    // DOTween.To getters and setters (Func<T>, Action<T>)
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
public sealed class TweenEngine
{
    readonly EngineRuntime rt;
    readonly List<TweenCore> active = new();
    readonly Stack<TweenCore> pool = new();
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
    public int PooledCount => pool.Count;

    // ------------------------------------------------------------------ creation

    internal TweenCore Take(TweenKind kind, float duration)
    {
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore();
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

    // ------------------------------------------------------------------ frame

    /// <summary>Advances tweens by the frame's game and real durations.</summary>
    internal void Tick(float gameDelta, float realDelta)
    {
        int frame = rt.Time.frameCount;
        int n = active.Count; // tweens made by callbacks during this pass wait for the next frame
        ticking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = active[i];
                if (!c.alive || c.inSequence || !c.playing || c.createdFrame == frame) continue;
                if (!c.TargetAlive) { Kill(c, false); continue; }
                Advance(c, c.realTime ? realDelta : gameDelta);
            }
        }
        finally { ticking = false; }
        Compact();
    }

    /// <summary>Drops every tween tied to an object that is being destroyed; completions do not run.</summary>
    internal void KillFor(GameObject go)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.alive && !c.inSequence && (c.targetGo == go || c.linkGo == go)) Kill(c, false);
        }
    }

    /// <summary>Stops (or completes, then stops) the tweens whose target or id is <paramref name="key"/>.</summary>
    internal int KillByKey(object key, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!c.alive || c.inSequence) continue;
            if (!ReferenceEquals(c.target, key) && !ReferenceEquals(c.idKey, key)) continue;
            Kill(c, complete);
            killed++;
        }
        return killed;
    }

    internal int KillAll(bool complete)
    {
        int killed = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!c.alive || c.inSequence) continue;
            Kill(c, complete);
            killed++;
        }
        return killed;
    }

    internal bool IsTweening(object key)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.alive && !c.inSequence && c.playing && (ReferenceEquals(c.target, key) || ReferenceEquals(c.idKey, key))) return true;
        }
        return false;
    }

    void Compact()
    {
        if (ticking) return;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var c = active[r];
            if (c.pooled) continue;                 // already released with its sequence
            if (c.inSequence) continue;             // its sequence drives it from now on
            if (!c.alive) { Release(c); continue; }
            active[w++] = c;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    void Release(TweenCore c)
    {
        if (c.pooled) return;
        var items = c.items;
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i].tween;
            if (child != null) Release(child);
        }
        c.Reset();
        c.pooled = true;
        pool.Push(c);
    }

    // ------------------------------------------------------------------ control

    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.alive) return;
        if (complete && c.loops >= 0) { Finish(c); return; }
        MarkDead(c);
    }

    void MarkDead(TweenCore c)
    {
        if (!c.alive) return;
        c.alive = false;
        c.playing = false;
        var items = c.items;
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i].tween;
            if (child != null) MarkDead(child);
        }
        var onKill = c.onKill;
        if (onKill != null) Call(onKill, "a tween's OnKill");
    }

    /// <summary>Jumps to the end of the last loop, runs the completion and ends the tween.</summary>
    internal void Finish(TweenCore c)
    {
        if (!c.alive || c.finishing || c.loops < 0) return; // endless loops have no end
        c.finishing = true; // a Complete() from its own OnUpdate must not start over
        if (!c.started && !Startup(c)) return;
        c.loopIndex = Math.Max(0, c.loops - 1);
        c.loopPos = c.duration;
        if (Apply(c, c.loopIndex, c.duration)) Complete(c);
    }

    void Complete(TweenCore c)
    {
        var onComplete = c.onComplete;
        if (onComplete != null) Call(onComplete, "a tween's OnComplete");
        MarkDead(c);
    }

    internal void Restart(TweenCore c)
    {
        if (!c.alive) return;
        if (c.started) Apply(c, 0, 0);
        c.delayElapsed = 0;
        c.loopIndex = 0;
        c.loopPos = 0;
        c.started = false;
        if (c.kind == TweenKind.Sequence) c.seqPos = -1;
        c.playing = true;
    }

    void Call(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { rt.ReportException(e, what); }
    }

    // ------------------------------------------------------------------ stepping

    void Advance(TweenCore c, float dt)
    {
        if (!(dt > 0)) return;
        if (!c.started)
        {
            c.delayElapsed += dt;
            if (c.delayElapsed < c.delay) return;
            dt = c.delayElapsed - c.delay;
            c.delayElapsed = c.delay;
            if (!Startup(c)) return;
        }
        if (c.duration <= 0)
        {
            // a tween of no length ends on its first step, even when told to loop forever
            if (Apply(c, Math.Max(0, c.loops - 1), 0)) Complete(c);
            return;
        }
        c.loopPos += dt;
        if (c.loopPos >= c.duration)
        {
            int crossed = (int)(c.loopPos / c.duration);
            if (c.loops >= 0 && c.loopIndex + crossed >= c.loops)
            {
                c.loopIndex = c.loops - 1;
                c.loopPos = c.duration;
                if (Apply(c, c.loopIndex, c.duration)) Complete(c);
                return;
            }
            if (c.kind == TweenKind.Sequence)
            {
                // play out the rest of this loop so its callbacks run, then rewind for a restart
                if (!Apply(c, c.loopIndex, c.duration)) return;
                if (c.loopType != LoopType.Yoyo) RewindSequence(c);
            }
            c.loopIndex += crossed;
            c.loopPos -= crossed * c.duration;
            if (c.loopPos < 0) c.loopPos = 0;
        }
        Apply(c, c.loopIndex, c.loopPos);
    }

    /// <summary>Captures start values when the tween begins (after its delay). False if it ended.</summary>
    bool Startup(TweenCore c)
    {
        c.started = true;
        try { CaptureStart(c); }
        catch (Exception e)
        {
            rt.ReportException(e, "a tween's getter");
            MarkDead(c);
            return false;
        }
        var onStart = c.onStart;
        if (onStart != null) Call(onStart, "a tween's OnStart");
        return c.alive;
    }

    /// <summary>Puts the tween at <paramref name="pos"/> seconds into loop <paramref name="loop"/>. False if it ended.</summary>
    bool Apply(TweenCore c, int loop, float pos)
    {
        try { Evaluate(c, loop, pos); }
        catch (Exception e)
        {
            rt.ReportException(e, "a tween's setter");
            MarkDead(c);
            return false;
        }
        var onUpdate = c.onUpdate;
        if (onUpdate != null) Call(onUpdate, "a tween's OnUpdate");
        return c.alive;
    }

    void Evaluate(TweenCore c, int loop, float pos)
    {
        float d = c.duration;
        bool backward = c.loopType == LoopType.Yoyo && (loop & 1) == 1;
        float f = d > 0 ? pos / d : 1f;
        if (backward) f = 1f - f;
        if (c.kind == TweenKind.Sequence)
        {
            float eased = c.ease == Ease.Unset ? f : EaseCurves.Evaluate(c.ease, f, c.overshoot);
            GotoSequence(c, eased * d);
            return;
        }
        if (c.kind is TweenKind.ShakePosition or TweenKind.PunchPosition or TweenKind.PunchScale)
        {
            ApplyPath(c, f * d);
            return;
        }
        float amount = EaseCurves.Evaluate(c.ease, f, c.overshoot);
        if (c.loopType == LoopType.Incremental) amount += loop;
        ApplyValue(c, amount);
    }

    // ------------------------------------------------------------------ sequences

    void RewindSequence(TweenCore s)
    {
        GotoSequence(s, 0);
        s.seqPos = -1; // so callbacks at the very start run again in the next loop
    }

    void GotoSequence(TweenCore s, float pos)
    {
        float prev = s.seqPos;
        if (pos == prev) return;
        var items = s.items;
        if (pos > prev)
        {
            for (int i = 0; i < items.Count && s.alive; i++) GotoItem(items[i], pos, prev, true);
        }
        else
        {
            for (int i = items.Count - 1; i >= 0 && s.alive; i--) GotoItem(items[i], pos, prev, false);
        }
        s.seqPos = pos;
    }

    void GotoItem(in SequenceItem item, float pos, float prev, bool forward)
    {
        if (item.callback != null)
        {
            if (forward && prev < item.at && item.at <= pos) Call(item.callback, "a sequence callback");
            return;
        }
        var c = item.tween!;
        if (!c.alive || !c.TargetAlive) return;
        float local = pos - item.at;
        if (local < 0)
        {
            if (c.posInParent < 0) return;   // never reached: nothing to undo
            local = 0;
        }
        float length = c.FullLength;
        if (local > length) local = length;
        if (local == c.posInParent) return;
        c.posInParent = local;
        GotoNested(c, local);
        if (forward && local >= length && c.alive && c.onComplete != null) Call(c.onComplete, "a tween's OnComplete");
    }

    /// <summary>Puts a nested tween at <paramref name="local"/> seconds from its own start (its delay included).</summary>
    void GotoNested(TweenCore c, float local)
    {
        float e = local - c.delay;
        if (e < 0)
        {
            if (!c.started) return;
            e = 0;
        }
        if (!c.started && !Startup(c)) return;
        int n = c.loops < 0 ? 1 : Math.Max(1, c.loops);
        int loop; float pos;
        if (c.duration <= 0) { loop = n - 1; pos = 0; }
        else
        {
            loop = (int)(e / c.duration);
            pos = e - loop * c.duration;
            if (loop >= n) { loop = n - 1; pos = c.duration; }
        }
        if (c.kind == TweenKind.Sequence && loop > 0 && c.loopType != LoopType.Yoyo && loop != c.loopIndex)
        {
            // a nested sequence that restarts: finish the old loop, then rewind
            Apply(c, c.loopIndex, c.duration);
            RewindSequence(c);
        }
        c.loopIndex = loop;
        Apply(c, loop, pos);
    }

    internal void Insert(TweenCore s, float at, TweenCore child)
    {
        if (child == s || !child.alive || child.inSequence || child.kind == TweenKind.Sequence && Contains(child, s)) return;
        child.inSequence = true;
        child.posInParent = -1;
        if (child.loops < 0) child.loops = 1; // endless loops cannot nest
        if (at < 0) at = 0;
        s.items.Add(new SequenceItem { tween = child, at = at });
        s.lastInsertAt = at;
        float end = at + child.FullLength;
        if (end > s.duration) s.duration = end;
    }

    static bool Contains(TweenCore outer, TweenCore inner)
    {
        var items = outer.items;
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].tween;
            if (t == inner || t != null && Contains(t, inner)) return true;
        }
        return false;
    }

    internal void InsertCallback(TweenCore s, float at, Action callback)
    {
        if (at < 0) at = 0;
        s.items.Add(new SequenceItem { callback = callback, at = at });
        s.lastInsertAt = at;
        if (at > s.duration) s.duration = at;
    }

    internal void AppendInterval(TweenCore s, float seconds)
    {
        if (!(seconds > 0)) return;
        s.lastInsertAt = s.duration;
        s.duration += seconds;
    }

    /// <summary>Moves everything in the sequence later by <paramref name="seconds"/>.</summary>
    internal void Shift(TweenCore s, float seconds)
    {
        if (!(seconds > 0)) return;
        var items = s.items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.at += seconds;
            items[i] = it;
        }
        s.lastInsertAt += seconds;
        s.duration += seconds;
    }

    // ------------------------------------------------------------------ values

    void CaptureStart(TweenCore c)
    {
        switch (c.kind)
        {
            case TweenKind.None:
            case TweenKind.Sequence:
            case TweenKind.VirtualFloat:
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            case TweenKind.BodyRotation:
                c.startQ = c.kind switch
                {
                    TweenKind.Rotation => ((Transform)c.target!).rotation,
                    TweenKind.LocalRotation => ((Transform)c.target!).localRotation,
                    _ => ((Rigidbody)c.target!).rotation,
                };
                c.startEuler = TweenMath.ToEuler(c.startQ);
                var given = new Vector3(c.endV.X, c.endV.Y, c.endV.Z);
                switch (c.rotateMode)
                {
                    case RotateMode.Fast:
                        c.changeEuler = TweenMath.WrapEach(c.relative ? given : given - c.startEuler);
                        break;
                    case RotateMode.FastBeyond360:
                        c.changeEuler = c.relative ? given : given - c.startEuler;
                        break;
                    default:
                        c.changeEuler = given;
                        break;
                }
                return;
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition:
                c.startV = TweenMath.V4(((Transform)c.target!).localPosition);
                BuildPath(c);
                return;
            case TweenKind.PunchScale:
                c.startV = TweenMath.V4(((Transform)c.target!).localScale);
                BuildPath(c);
                return;
            default:
                c.startV = Read(c);
                break;
        }
        if (c.kind != TweenKind.VirtualFloat)
            c.changeV = c.relative ? c.endV : c.endV - c.startV;
        else
            c.changeV = c.endV - c.startV;
    }

    static Vector4 Read(TweenCore c)
    {
        var t = c.target;
        switch (c.kind)
        {
            case TweenKind.Position: return TweenMath.V4(((Transform)t!).position);
            case TweenKind.LocalPosition: return TweenMath.V4(((Transform)t!).localPosition);
            case TweenKind.PositionX: return new Vector4(((Transform)t!).position.X, 0, 0, 0);
            case TweenKind.PositionY: return new Vector4(((Transform)t!).position.Y, 0, 0, 0);
            case TweenKind.PositionZ: return new Vector4(((Transform)t!).position.Z, 0, 0, 0);
            case TweenKind.LocalPositionX: return new Vector4(((Transform)t!).localPosition.X, 0, 0, 0);
            case TweenKind.LocalPositionY: return new Vector4(((Transform)t!).localPosition.Y, 0, 0, 0);
            case TweenKind.Scale: return TweenMath.V4(((Transform)t!).localScale);
            case TweenKind.ScaleX: return new Vector4(((Transform)t!).localScale.X, 0, 0, 0);
            case TweenKind.ScaleY: return new Vector4(((Transform)t!).localScale.Y, 0, 0, 0);
            case TweenKind.BodyPosition: return TweenMath.V4(((Rigidbody)t!).position);
            case TweenKind.SpriteColor: return TweenMath.V4(((SpriteRenderer)t!).color);
            case TweenKind.SpriteAlpha: return new Vector4(((SpriteRenderer)t!).color.a, 0, 0, 0);
            case TweenKind.GraphicColor: return TweenMath.V4(((Graphic)t!).color);
            case TweenKind.GraphicAlpha: return new Vector4(((Graphic)t!).color.a, 0, 0, 0);
            case TweenKind.MeshColor: return TweenMath.V4(((MeshRenderer)t!).color);
            case TweenKind.MeshAlpha: return new Vector4(((MeshRenderer)t!).color.a, 0, 0, 0);
            case TweenKind.MaterialColor: return TweenMath.V4(((Material)t!).color);
            case TweenKind.MaterialAlpha: return new Vector4(((Material)t!).color.a, 0, 0, 0);
            case TweenKind.CanvasAlpha: return new Vector4(((CanvasGroup)t!).alpha, 0, 0, 0);
            case TweenKind.AnchorPos: { var p = ((RectTransform)t!).anchoredPosition; return new Vector4(p.X, p.Y, 0, 0); }
            case TweenKind.AnchorPosX: return new Vector4(((RectTransform)t!).anchoredPosition.X, 0, 0, 0);
            case TweenKind.AnchorPosY: return new Vector4(((RectTransform)t!).anchoredPosition.Y, 0, 0, 0);
            case TweenKind.Float: return new Vector4(((Func<float>)c.getter!)(), 0, 0, 0);
            case TweenKind.Int: return new Vector4(((Func<int>)c.getter!)(), 0, 0, 0);
            case TweenKind.Vector2: { var v = ((Func<Vector2>)c.getter!)(); return new Vector4(v.X, v.Y, 0, 0); }
            case TweenKind.Vector3: return TweenMath.V4(((Func<Vector3>)c.getter!)());
            case TweenKind.Color: return TweenMath.V4(((Func<Color>)c.getter!)());
            default: return default;
        }
    }

    void ApplyValue(TweenCore c, float amount)
    {
        var t = c.target;
        switch (c.kind)
        {
            case TweenKind.None:
                return;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            case TweenKind.BodyRotation:
            {
                var e = c.changeEuler * amount;
                var q = c.rotateMode switch
                {
                    RotateMode.LocalAxisAdd => c.startQ * TweenMath.FromEuler(e),
                    RotateMode.WorldAxisAdd => TweenMath.FromEuler(e) * c.startQ,
                    _ => TweenMath.FromEuler(c.startEuler + e),
                };
                q = Quaternion.Normalize(q);
                if (c.kind == TweenKind.Rotation) ((Transform)t!).rotation = q;
                else if (c.kind == TweenKind.LocalRotation) ((Transform)t!).localRotation = q;
                else ((Rigidbody)t!).MoveRotation(q);
                return;
            }
        }
        var v = c.startV + c.changeV * amount;
        if (c.snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), v.W);
        switch (c.kind)
        {
            case TweenKind.Position: ((Transform)t!).position = TweenMath.V3(v); break;
            case TweenKind.LocalPosition: ((Transform)t!).localPosition = TweenMath.V3(v); break;
            case TweenKind.PositionX: { var tr = (Transform)t!; var p = tr.position; p.X = v.X; tr.position = p; break; }
            case TweenKind.PositionY: { var tr = (Transform)t!; var p = tr.position; p.Y = v.X; tr.position = p; break; }
            case TweenKind.PositionZ: { var tr = (Transform)t!; var p = tr.position; p.Z = v.X; tr.position = p; break; }
            case TweenKind.LocalPositionX: { var tr = (Transform)t!; var p = tr.localPosition; p.X = v.X; tr.localPosition = p; break; }
            case TweenKind.LocalPositionY: { var tr = (Transform)t!; var p = tr.localPosition; p.Y = v.X; tr.localPosition = p; break; }
            case TweenKind.Scale: ((Transform)t!).localScale = TweenMath.V3(v); break;
            case TweenKind.ScaleX: { var tr = (Transform)t!; var s = tr.localScale; s.X = v.X; tr.localScale = s; break; }
            case TweenKind.ScaleY: { var tr = (Transform)t!; var s = tr.localScale; s.Y = v.X; tr.localScale = s; break; }
            case TweenKind.BodyPosition: ((Rigidbody)t!).MovePosition(TweenMath.V3(v)); break;
            case TweenKind.SpriteColor: ((SpriteRenderer)t!).color = TweenMath.C(v); break;
            case TweenKind.SpriteAlpha: { var r = (SpriteRenderer)t!; r.color = r.color with { a = v.X }; break; }
            case TweenKind.GraphicColor: ((Graphic)t!).color = TweenMath.C(v); break;
            case TweenKind.GraphicAlpha: { var g = (Graphic)t!; g.color = g.color with { a = v.X }; break; }
            case TweenKind.MeshColor: ((MeshRenderer)t!).color = TweenMath.C(v); break;
            case TweenKind.MeshAlpha: { var m = (MeshRenderer)t!; m.color = m.color with { a = v.X }; break; }
            case TweenKind.MaterialColor: ((Material)t!).color = TweenMath.C(v); break;
            case TweenKind.MaterialAlpha: { var m = (Material)t!; m.color = m.color with { a = v.X }; break; }
            case TweenKind.CanvasAlpha: ((CanvasGroup)t!).alpha = v.X; break;
            case TweenKind.AnchorPos: ((RectTransform)t!).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchorPosX: { var r = (RectTransform)t!; var p = r.anchoredPosition; p.X = v.X; r.anchoredPosition = p; break; }
            case TweenKind.AnchorPosY: { var r = (RectTransform)t!; var p = r.anchoredPosition; p.Y = v.X; r.anchoredPosition = p; break; }
            case TweenKind.Float:
            case TweenKind.VirtualFloat: ((Action<float>)c.setter!)(v.X); break;
            case TweenKind.Int: ((Action<int>)c.setter!)((int)MathF.Round(v.X)); break;
            case TweenKind.Vector2: ((Action<Vector2>)c.setter!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: ((Action<Vector3>)c.setter!)(TweenMath.V3(v)); break;
            case TweenKind.Color: ((Action<Color>)c.setter!)(TweenMath.C(v)); break;
        }
    }

    // ------------------------------------------------------------------ shake and punch

    void BuildPath(TweenCore c)
    {
        float duration = c.duration;
        int count = (int)(c.vibrato * duration);
        if (count < 2) count = 2;
        if (c.path.Length < count) { c.path = new Vector3[count]; c.pathEnd = new float[count]; }
        c.pathCount = count;
        bool punch = c.kind != TweenKind.ShakePosition;
        // segment lengths: even, or growing when the motion fades (a punch always fades)
        bool growing = punch || c.fadeOut;
        float sum = 0;
        for (int i = 0; i < count; i++)
        {
            float len = growing ? (i + 1) / (float)count : 1f;
            c.pathEnd[i] = len;
            sum += len;
        }
        float acc = 0, scale = sum > 0 ? duration / sum : 0;
        for (int i = 0; i < count; i++)
        {
            acc += c.pathEnd[i] * scale;
            c.pathEnd[i] = acc;
        }
        c.pathEnd[count - 1] = duration;

        var strength = new Vector3(c.endV.X, c.endV.Y, c.endV.Z);
        if (punch)
        {
            float magnitude = strength.Length(), decay = magnitude / count;
            for (int i = 0; i < count - 1; i++)
            {
                if (i == 0) c.path[i] = strength;
                else if ((i & 1) == 1) c.path[i] = -TweenMath.ClampLength(strength, magnitude * c.elasticity);
                else c.path[i] = TweenMath.ClampLength(strength, magnitude);
                magnitude -= decay;
            }
        }
        else
        {
            float angle = (float)(shakeRandom.NextDouble() * 360.0);
            float zAngle = (float)(shakeRandom.NextDouble() * 360.0);
            for (int i = 0; i < count - 1; i++)
            {
                if (i > 0)
                {
                    angle = angle - 180f + RandomRange(-c.randomness, c.randomness);
                    zAngle = zAngle - 180f + RandomRange(-c.randomness, c.randomness);
                }
                float fade = c.fadeOut ? 1f - i / (float)count : 1f;
                float rad = angle * (MathF.PI / 180f);
                var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), c.vectorStrength ? MathF.Cos(zAngle * (MathF.PI / 180f)) : 0f);
                c.path[i] = dir * strength * fade;
            }
        }
        c.path[count - 1] = Vector3.Zero; // every shake and punch ends where it began
    }

    float RandomRange(float min, float max) => min + (float)shakeRandom.NextDouble() * (max - min);

    void ApplyPath(TweenCore c, float time)
    {
        int count = c.pathCount;
        int seg = 0;
        while (seg < count - 1 && time > c.pathEnd[seg]) seg++;
        float segStart = seg == 0 ? 0 : c.pathEnd[seg - 1];
        float segLen = c.pathEnd[seg] - segStart;
        float f = segLen > 0 ? Math.Clamp((time - segStart) / segLen, 0f, 1f) : 1f;
        var from = seg == 0 ? Vector3.Zero : c.path[seg - 1];
        var offset = Vector3.Lerp(from, c.path[seg], EaseCurves.Evaluate(c.ease, f, c.overshoot));
        var v = TweenMath.V3(c.startV) + offset;
        if (c.snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        var tr = (Transform)c.target!;
        if (c.kind == TweenKind.PunchScale) tr.localScale = v; else tr.localPosition = v;
    }
}

/// <summary>Euler angles as the game reads them (degrees; z, then x, then y) and small vector helpers.</summary>
public static class TweenMath
{
    const float Deg = MathF.PI / 180f, Rad = 180f / MathF.PI;

    /// <summary>The rotation of Euler angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sx = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            x = MathF.Asin(sx);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            x = MathF.CopySign(MathF.PI / 2f, sx);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        return new Vector3(Positive(x * Rad), Positive(y * Rad), Positive(z * Rad));
    }

    static float Positive(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9999f) deg = 0; // -0.00001° reads as 0, not 360
        return deg;
    }

    /// <summary>Each angle brought into (−180, 180]: the shortest way round.</summary>
    public static Vector3 WrapEach(Vector3 d) => new(Wrap(d.X), Wrap(d.Y), Wrap(d.Z));

    public static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        else if (deg <= -180f) deg += 360f;
        return deg;
    }

    internal static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);
    internal static Vector4 V4(Color c) => new(c.r, c.g, c.b, c.a);
    internal static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    internal static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    internal static Vector3 ClampLength(Vector3 v, float max)
    {
        float len = v.Length();
        return len > max && len > 0 ? v * (max / len) : v;
    }
}
