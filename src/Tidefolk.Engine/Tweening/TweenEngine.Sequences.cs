

/*
 * Builds sequence timelines and moves them to a given position. Evaluate hands GotoSequence a
 * position; it visits the items in list order going forward and in reverse going back, and
 * GotoItem either runs a callback or turns the position into the child's local time. GotoNested
 * maps that time to a loop and a position and calls Apply, which comes back here when the child is
 * itself a sequence. seqPos and posInParent remember what was last applied, so a repeated position
 * does nothing.
 */
namespace Tidefolk.Engine;

public sealed partial class TweenEngine
{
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
            // Undoing in reverse lets the earliest of several tweens on one property write last,
            // so its start value is what remains.
            for (int i = items.Count - 1; i >= 0 && s.alive; i--) GotoItem(items[i], pos, prev, false);
        }
        s.seqPos = pos;
    }

    void GotoItem(in SequenceItem item, float pos, float prev, bool forward)
    {
        if (item.callback != null)
        {
            // The range excludes prev and includes pos: a callback at 1 runs on the step 0.9 to
            // 1.0 but not on 1.0 to 1.1.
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
        // A finished child stays clamped at its length, so it stops here on later steps and its
        // OnComplete does not repeat.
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
        // Start values are read when the playhead first gets past the delay, so a child begins
        // from wherever earlier items left the target.
        if (!c.started && !Startup(c)) return;
        int n = c.loops < 0 ? 1 : Math.Max(1, c.loops);
        int loop; float pos;
        if (c.duration <= 0) { loop = n - 1; pos = 0; }
        else
        {
            // With duration 1 and 3 loops, e = 2.5 gives loop 2 at 0.5; e = 3 gives loop 3, which
            // is pulled back to the end of loop 2.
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
        // Refused children are ignored silently; a sequence that ended up inside itself would make
        // Contains and GotoSequence recurse without end.
        if (child == s || !child.alive || child.inSequence || child.kind == TweenKind.Sequence && Contains(child, s)) return;
        child.inSequence = true;
        child.posInParent = -1;
        if (child.loops < 0) child.loops = 1; // endless loops cannot nest
        if (at < 0) at = 0;
        s.items.Add(new SequenceItem { tween = child, at = at });
        s.lastInsertAt = at;
        // The length is measured now, so a delay or loop count changed on the child later does not
        // stretch the sequence.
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
        // Written as a negation so that NaN is turned away along with zero and negative values.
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
            // SequenceItem is a struct and the indexer returns a copy, so the shifted entry has to
            // be stored back.
            items[i] = it;
        }
        s.lastInsertAt += seconds;
        s.duration += seconds;
    }
}
