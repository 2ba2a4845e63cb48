

namespace Tidefolk.Engine;

public sealed partial class TweenEngine
{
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
}
