namespace Tidefolk.Engine;

/// <summary>
/// The one arbiter of a run's physics step. Each owner holds at most one request; the finest step requested is the
/// step, because a coarser one would undo what the finer owner needs (a fast-moving body stepped too coarsely
/// tunnels). With no request the step set outright (<see cref="SetOutright"/>) applies.
/// </summary>
public sealed class FixedStepRequests
{
    readonly List<(object Owner, float Step)> requests = new(4);
    float outright = 1f / 60f;

    /// <summary>The step the frame loop takes now.</summary>
    public float Current { get; private set; } = 1f / 60f;

    /// <summary>Owners holding a request.</summary>
    public int Count => requests.Count;

    /// <summary>Sets the step at once, as a host or a test does; it holds until a request is next made or released,
    /// and is the step whenever none is held.</summary>
    public void SetOutright(float step)
    {
        CheckStep(step);
        outright = step;
        Current = step;
    }

    /// <summary>Asks for <paramref name="step"/> on behalf of <paramref name="owner"/>, replacing its earlier request;
    /// the step is weighed again on every call.</summary>
    public void Request(object owner, float step)
    {
        ArgumentNullException.ThrowIfNull(owner);
        CheckStep(step);
        int i = IndexOf(owner);
        if (i >= 0) requests[i] = (owner, step);
        else requests.Add((owner, step));
        Apply();
    }

    /// <summary>Drops <paramref name="owner"/>'s request, handing the step to the finest one left (or the step set
    /// outright); nothing changes when it holds none.</summary>
    public void Release(object owner)
    {
        int i = owner == null ? -1 : IndexOf(owner);
        if (i < 0) return;
        requests.RemoveAt(i);
        Apply();
    }

    /// <summary>The step <paramref name="owner"/> asks for, or null when it holds no request.</summary>
    public float? RequestOf(object owner)
    {
        int i = owner == null ? -1 : IndexOf(owner);
        return i < 0 ? null : requests[i].Step;
    }

    int IndexOf(object owner)
    {
        for (int i = 0; i < requests.Count; i++)
            if (ReferenceEquals(requests[i].Owner, owner)) return i;
        return -1;
    }

    void Apply()
    {
        if (requests.Count == 0) { Current = outright; return; }
        float finest = requests[0].Step;
        for (int i = 1; i < requests.Count; i++) finest = MathF.Min(finest, requests[i].Step);
        Current = finest;
    }

    static void CheckStep(float step)
    {
        if (!(step > 0) || float.IsInfinity(step)) throw new ArgumentOutOfRangeException(nameof(step), step, "The fixed step must be positive.");
    }
}
