

/*
 * Ends, completes and rewinds tweens for their handles. Finish applies the end value, Complete
 * then runs OnComplete, and MarkDead closes each ending with OnKill.
 */
namespace Tidefolk.Engine;

public sealed partial class TweenEngine
{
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
        // Cleared before any callback runs, so an OnKill that kills its own tween again returns at
        // the check above.
        c.alive = false;
        c.playing = false;
        var items = c.items;
        // Children die first, so their OnKill runs before the sequence's own.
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
        // The last loop counted from 0: 3 loops give index 2.
        c.loopIndex = Math.Max(0, c.loops - 1);
        c.loopPos = c.duration;
        if (Apply(c, c.loopIndex, c.duration)) Complete(c);
    }

    void Complete(TweenCore c)
    {
        var onComplete = c.onComplete;
        if (onComplete != null) Call(onComplete, "a tween's OnComplete");
        // Does nothing if OnComplete already killed the tween, so OnKill runs once.
        MarkDead(c);
    }

    internal void Restart(TweenCore c)
    {
        if (!c.alive) return;
        // Needs the old started flag, so it precedes the reset below.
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
        // A throwing callback is reported here, so Complete still reaches MarkDead.
        try { a(); }
        catch (Exception e) { rt.ReportException(e, what); }
    }
}
