namespace Tidefolk.Engine;

/// <summary>
/// A wait that calls back once it ends, counted down by the routine scheduler for its owner as a timed routine
/// waits: in game seconds (standing still at time scale 0) or real seconds, ending on a later frame than the one it
/// began in (a wait of 0 or less is one frame), resumed after Update, after the routines. It ends with its owner's
/// object, as routines do: a deactivation or a destroy stops it without its call.
/// <para>A value type kept in the owner's fields (a handle into the scheduler's table of waits, whose slots are
/// reused): starting, stopping and firing allocate nothing. Give a static callback; it receives the owner, or the
/// state given.</para>
/// </summary>
public struct FrameTimer
{
    // The slot in the current run's table of waits and the slot's use when this timer took it (0: never started).
    internal readonly int slot;
    internal readonly int generation;

    internal FrameTimer(int slot, int generation)
    {
        this.slot = slot;
        this.generation = generation;
    }

    static RoutineScheduler? Scheduler => EngineRuntime.CurrentOrNull?.Routines;

    /// <summary>Counting down: started, not yet due, not stopped, and its owner's object still active.</summary>
    public readonly bool pending => generation != 0 && Scheduler?.IsArmed(this) == true;

    /// <summary>Starts the wait over from now (a wait still pending is replaced): after <paramref name="seconds"/>
    /// <paramref name="onDue"/> gets <paramref name="state"/>, or <paramref name="owner"/> when no state is given.
    /// On an inactive or destroyed owner nothing starts.</summary>
    public void Start(Component owner, float seconds, Action<object> onDue, object? state = null, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onDue);
        if (owner.destroyed || owner.owner is not { activeInHierarchy: true, destroyQueued: false } go) return;
        go.runtime.Routines.StartTimer(ref this, owner, seconds, onDue, state, realTime);
    }

    /// <summary>The wait ends without its call; the timer can be started again.</summary>
    public readonly void Stop()
    {
        if (generation != 0) Scheduler?.StopTimer(this);
    }

    /// <summary>Starts the first timer of <paramref name="ring"/> that is not counting down, for waits of which several
    /// may run at once, each to its own end; false (nothing started) when all of them are.</summary>
    public static bool StartFree(FrameTimer[] ring, Component owner, float seconds, Action<object> onDue)
    {
        for (int i = 0; i < ring.Length; i++)
        {
            if (ring[i].pending) continue;
            ring[i].Start(owner, seconds, onDue);
            return true;
        }
        return false;
    }
}
