using System.Collections;
using System.Diagnostics;

namespace Tidefolk.Engine;

/// <summary>Waits game seconds (stands still at time scale 0), at least until the next frame. Reusable.</summary>
public sealed class WaitSeconds(float seconds) { public readonly float seconds = seconds; }
/// <summary>Waits real seconds, whatever the time scale, at least until the next frame. Reusable.</summary>
public sealed class WaitRealSeconds(float seconds) { public readonly float seconds = seconds; }
/// <summary>Resumes after the frame has been drawn, before deferred destroys and scene switches.</summary>
public sealed class WaitEndOfFrame { public static readonly WaitEndOfFrame Instance = new(); }
/// <summary>Resumes on the first frame its condition holds (tested at once, then once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public readonly Func<bool> condition = condition; }
/// <summary>Resumes on the first frame its condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) { public readonly Func<bool> condition = condition; }

internal enum RoutineWake { Frame, EndOfFrame }

/// <summary>A running timed routine; stop it with <see cref="Component.StopRoutine"/>. A handle of a
/// routine that has ended stays ended: stopping it again does nothing.</summary>
public sealed class Routine
{
    internal Component? owner;
    internal IEnumerator? top;            // the routine body running now
    internal IEnumerator[]? parents;      // bodies waiting for a nested body to end (made on first nesting)
    internal int depth;
    internal WaitKind wait;
    internal float remaining;             // seconds left of a game or real wait
    internal int readyFrame;
    internal Routine? waitingOn;
    internal Func<bool>? until;
    internal bool untilValue;             // WaitUntil resumes when the condition is true, WaitWhile when false
    internal WaitForTween? tween;
    public bool isDone { get; internal set; }
    internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Routine, Until, Tween }

    /// <summary>The handle given when a routine could not start (its object inactive): already ended.</summary>
    internal static readonly Routine NotStarted = new() { isDone = true };
}

/// <summary>
/// Runs timed routines: resumed after Update (frames, game and real seconds) and at the end of the frame.
/// Every wait ends on a later frame than the one it began in, so "wait 0 s" means "wait one frame".
/// A routine ends with its component's object (deactivated or destroyed) and with its component.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>Waits end when less than this is left: float rounding of summed frame times must not cost a frame.</summary>
    const float WaitTolerance = 1e-5f;

    readonly EngineRuntime rt;
    readonly List<Routine> running = new();
    bool dirty;

    /// <summary>The frame timers' waits, in a table of slots reused as timers end (see <see cref="FrameTimer"/>).</summary>
    struct TimerSlot
    {
        public Component? owner;
        public Action<object>? onDue;
        public object? state;
        public float remaining;
        public int readyFrame;
        public int generation;
        public bool armed, timed, realTime;
    }

    TimerSlot[] timers = new TimerSlot[64];
    int timerCount;
    int[] freeTimers = new int[64];
    int freeTimerCount;

    internal RoutineScheduler(EngineRuntime rt) { this.rt = rt; }

    public int Count { get { int n = 0; foreach (var r in running) if (!r.isDone) n++; return n; } }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.destroyed || owner.owner is not { activeInHierarchy: true })
        {
            // A routine on an inactive object: an error in the log, no routine, no exception into the caller.
            Log.Error($"A routine cannot start on the inactive object '{owner.name}'.");
            return Routine.NotStarted;
        }
        var r = new Routine { owner = owner, top = body };
        running.Add(r);
        Advance(r); // runs to its first yield now
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.isDone) return;
        r.isDone = true;
        r.top = null;
        if (r.parents != null) Array.Clear(r.parents);
        r.depth = 0;
        r.waitingOn = null;
        r.until = null;
        r.tween = null;
        dirty = true;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.isDone && r.owner == owner) Stop(r);
        }
        for (int i = 0; i < timerCount; i++) if (timers[i].armed && timers[i].owner == owner) ReleaseTimer(i);
    }

    internal void StopAllOf(GameObject go)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.isDone && r.owner?.owner == go) Stop(r);
        }
        for (int i = 0; i < timerCount; i++) if (timers[i].armed && timers[i].owner?.owner == go) ReleaseTimer(i);
    }

    // ---------------------------------------------------------------- frame timers

    /// <summary>Starts (or starts over) the wait <paramref name="timer"/> names.</summary>
    internal void StartTimer(ref FrameTimer timer, Component owner, float seconds, Action<object> onDue, object? state, bool realTime)
    {
        int slot;
        if (IsArmed(timer)) slot = timer.slot;
        else
        {
            if (freeTimerCount > 0) slot = freeTimers[--freeTimerCount];
            else
            {
                if (timerCount == timers.Length) Array.Resize(ref timers, timerCount * 2);
                slot = timerCount++;
            }
            timers[slot].generation++;
            timer = new FrameTimer(slot, timers[slot].generation);
        }
        seconds = Seconds(seconds);
        ref var t = ref timers[slot];
        t.owner = owner;
        t.onDue = onDue;
        t.state = state;
        t.armed = true;
        t.timed = seconds > 0;
        t.remaining = t.timed ? seconds : 0;
        t.realTime = realTime;
        t.readyFrame = rt.Time.frameCount + 1;
    }

    internal bool IsArmed(in FrameTimer timer) =>
        timer.generation != 0 && (uint)timer.slot < (uint)timerCount && timers[timer.slot].armed && timers[timer.slot].generation == timer.generation;

    internal void StopTimer(in FrameTimer timer)
    {
        if (IsArmed(timer)) ReleaseTimer(timer.slot);
    }

    void ReleaseTimer(int slot)
    {
        ref var t = ref timers[slot];
        Debug.Assert(t.armed, "a timer's slot goes back to the free list once per use");
        t.armed = false;
        t.owner = null;
        t.onDue = null;
        t.state = null;
        if (freeTimerCount == freeTimers.Length) Array.Resize(ref freeTimers, freeTimerCount * 2);
        freeTimers[freeTimerCount++] = slot;
    }

    /// <summary>Counts the timers down after the routines, as timed routines wait, and calls back those due.</summary>
    void TickTimers(TimeState time)
    {
        int n = timerCount;
        for (int i = 0; i < n; i++)
        {
            ref var t = ref timers[i];
            if (!t.armed || time.frameCount < t.readyFrame) continue;
            var owner = t.owner!;
            if (owner.destroyed) { ReleaseTimer(i); continue; } // its component was destroyed alone
            if (t.timed)
            {
                t.remaining -= t.realTime ? time.unscaledDeltaTime : time.deltaTime;
                if (t.remaining > WaitTolerance) continue;
            }
            var onDue = t.onDue!;
            var state = t.state ?? owner;
            ReleaseTimer(i);
            try { onDue(state); }
            catch (Exception e) { rt.ReportException(e, $"timer of {owner}"); }
        }
    }

    /// <summary>Frame timers counting down.</summary>
    public int TimerCount { get { int n = 0; for (int i = 0; i < timerCount; i++) if (timers[i].armed) n++; return n; } }

    internal void Tick(RoutineWake phase)
    {
        var t = rt.Time;
        int n = running.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.isDone) continue;
            if (r.owner is { destroyed: true }) { Stop(r); continue; } // its component was destroyed alone
            bool ready;
            if (phase == RoutineWake.EndOfFrame) ready = r.wait == Routine.WaitKind.EndOfFrame;
            else
            {
                switch (r.wait)
                {
                    case Routine.WaitKind.NextFrame:
                        ready = t.frameCount >= r.readyFrame;
                        break;
                    case Routine.WaitKind.GameSeconds:
                    case Routine.WaitKind.RealSeconds:
                        if (t.frameCount < r.readyFrame) { ready = false; break; }
                        r.remaining -= r.wait == Routine.WaitKind.GameSeconds ? t.deltaTime : t.unscaledDeltaTime;
                        ready = r.remaining <= WaitTolerance;
                        break;
                    case Routine.WaitKind.Routine:
                        ready = r.waitingOn!.isDone;
                        break;
                    case Routine.WaitKind.Until:
                        ready = SafeUntil(r);
                        break;
                    case Routine.WaitKind.Tween:
                        ready = !r.tween!.keepWaiting;
                        break;
                    default:
                        ready = false;
                        break;
                }
            }
            if (ready) Advance(r);
        }
        if (phase == RoutineWake.Frame) TickTimers(t);
    }

    bool SafeUntil(Routine r)
    {
        try { return r.until!() == r.untilValue; }
        catch (Exception e) { rt.ReportException(e, $"routine of {r.owner}"); Stop(r); return false; }
    }

    void Advance(Routine r)
    {
        var t = rt.Time;
        while (!r.isDone)
        {
            var it = r.top;
            if (it == null) { Stop(r); return; }
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                rt.ReportException(e, $"routine of {r.owner}");
                Stop(r);
                return;
            }
            if (r.isDone) return; // stopped itself, or its object went away
            if (!more)
            {
                if (r.depth > 0) { r.top = r.parents![--r.depth]; r.parents[r.depth] = null!; }
                else r.top = null;
                continue;
            }
            switch (it.Current)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame; r.readyFrame = t.frameCount + 1; return;
                case WaitSeconds w:
                    r.wait = Routine.WaitKind.GameSeconds; r.remaining = Seconds(w.seconds); r.readyFrame = t.frameCount + 1; return;
                case WaitRealSeconds w:
                    r.wait = Routine.WaitKind.RealSeconds; r.remaining = Seconds(w.seconds); r.readyFrame = t.frameCount + 1; return;
                case WaitEndOfFrame:
                    r.wait = Routine.WaitKind.EndOfFrame; return;
                case WaitUntil u:
                    r.wait = Routine.WaitKind.Until; r.until = u.condition; r.untilValue = true;
                    if (SafeUntil(r)) continue;
                    return;
                case WaitWhile u:
                    r.wait = Routine.WaitKind.Until; r.until = u.condition; r.untilValue = false;
                    if (SafeUntil(r)) continue;
                    return;
                case WaitForTween tw:
                    if (!tw.keepWaiting) continue;
                    r.wait = Routine.WaitKind.Tween; r.tween = tw; return;
                case Routine other:
                    if (other.isDone) continue;
                    r.wait = Routine.WaitKind.Routine; r.waitingOn = other; return;
                case IEnumerator nested:
                    Push(r, nested); continue;
                default:
                    r.wait = Routine.WaitKind.NextFrame; r.readyFrame = t.frameCount + 1; return;
            }
        }
    }

    /// <summary>A wait of NaN seconds would never end: it waits one frame, like 0.</summary>
    static float Seconds(float s) => float.IsNaN(s) ? 0 : s;

    static void Push(Routine r, IEnumerator nested)
    {
        r.parents ??= new IEnumerator[4];
        if (r.depth == r.parents.Length) Array.Resize(ref r.parents, r.depth * 2);
        r.parents[r.depth++] = r.top!;
        r.top = nested;
    }

    internal void Compact()
    {
        if (!dirty) return;
        dirty = false;
        running.RemoveAll(static r => r.isDone);
    }
}
