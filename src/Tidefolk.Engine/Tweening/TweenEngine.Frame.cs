

namespace Tidefolk.Engine;

public sealed partial class TweenEngine
{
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
        (c.items.Capacity > 0 ? sequencePool : c.path.Length > 0 ? pathPool : pool).Push(c);
    }
}
