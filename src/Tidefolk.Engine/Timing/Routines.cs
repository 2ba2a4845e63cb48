using System.Collections;

namespace Tidefolk.Engine;

/// <summary>Waits game seconds (stands still at time scale 0). Reusable: the wake time is kept by the scheduler.</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float seconds = seconds; }
/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float seconds = seconds; }
/// <summary>Resumes after the frame has been drawn, before deferred destroys and scene switches.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }
/// <summary>Resumes on the first frame its condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) { public readonly Func<bool> condition = condition; }

internal enum RoutineWake { Frame, EndOfFrame }

/// <summary>A running timed routine; stop it with <see cref="Component.StopCoroutine"/>.</summary>
public sealed class Routine
{
    internal Component? owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    internal double wakeTime;
    internal int readyFrame;
    internal Routine? waitingOn;
    internal Func<bool>? until;
    public bool isDone { get; internal set; }
    internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Routine, Until }
}

/// <summary>Runs timed routines: resumed after Update (frames, game and real seconds) and at the end of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly EngineRuntime rt;
    readonly List<Routine> running = new();
    bool dirty;

    internal RoutineScheduler(EngineRuntime rt) { this.rt = rt; }

    public int Count { get { int n = 0; foreach (var r in running) if (!r.isDone) n++; return n; } }

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (owner.owner is not { activeInHierarchy: true })
            throw new InvalidOperationException($"Routine cannot start: '{owner.name}' is inactive.");
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        running.Add(r);
        Advance(r); // runs to its first yield now
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.isDone) return;
        r.isDone = true;
        r.stack.Clear();
        dirty = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running) if (r.owner == owner) Stop(r);
    }

    internal void StopAllOf(GameObject go)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.isDone && r.owner?.owner == go) Stop(r);
        }
    }

    internal void Tick(RoutineWake phase)
    {
        var t = rt.Time;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.isDone) continue;
            bool ready = phase == RoutineWake.EndOfFrame
                ? r.wait == Routine.WaitKind.EndOfFrame
                : r.wait switch
                {
                    Routine.WaitKind.NextFrame => t.frameCount >= r.readyFrame,
                    Routine.WaitKind.GameSeconds => t.time >= r.wakeTime,
                    Routine.WaitKind.RealSeconds => t.unscaledTime >= r.wakeTime,
                    Routine.WaitKind.Routine => r.waitingOn!.isDone,
                    Routine.WaitKind.Until => SafeUntil(r),
                    _ => false,
                };
            if (ready) Advance(r);
        }
    }

    bool SafeUntil(Routine r)
    {
        try { return r.until!(); }
        catch (Exception e) { rt.ReportException(e, $"routine of {r.owner}"); Stop(r); return false; }
    }

    void Advance(Routine r)
    {
        var t = rt.Time;
        while (!r.isDone)
        {
            if (r.stack.Count == 0) { Stop(r); return; }
            var it = r.stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                rt.ReportException(e, $"routine of {r.owner}");
                Stop(r);
                return;
            }
            if (r.isDone) return; // stopped itself
            if (!more) { r.stack.Pop(); continue; }
            switch (it.Current)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame; r.readyFrame = t.frameCount + 1; return;
                case WaitForSeconds w:
                    r.wait = Routine.WaitKind.GameSeconds; r.wakeTime = t.time + w.seconds; return;
                case WaitForSecondsRealtime w:
                    r.wait = Routine.WaitKind.RealSeconds; r.wakeTime = t.unscaledTime + w.seconds; return;
                case WaitForEndOfFrame:
                    r.wait = Routine.WaitKind.EndOfFrame; return;
                case WaitUntil u:
                    r.wait = Routine.WaitKind.Until; r.until = u.condition;
                    if (SafeUntil(r)) continue;
                    return;
                case Routine other:
                    if (other.isDone) continue;
                    r.wait = Routine.WaitKind.Routine; r.waitingOn = other; return;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                default:
                    r.wait = Routine.WaitKind.NextFrame; r.readyFrame = t.frameCount + 1; return;
            }
        }
    }

    internal void Compact()
    {
        if (!dirty) return;
        dirty = false;
        running.RemoveAll(static r => r.isDone);
    }
}
