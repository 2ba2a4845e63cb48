namespace Tidefolk.Engine;

/// <summary>
/// A uniform scale animation owned by one object: from, to, duration, ease, start delay, game or real time.
/// A value type kept in its owner's fields, so starting one allocates nothing; it lives and dies with
/// its owner. <see cref="isSet"/> is the handle: set when started, cleared only by <see cref="Stop"/>
/// (a finished animation keeps its handle until stopped). Stopping leaves the scale where it is and
/// the completion never runs.
/// </summary>
public struct ScaleTween
{
    public bool isSet;
    public bool running;
    public float from, to, duration, delay, elapsed;
    public Ease ease;
    public bool realTime;

    public void Start(float from, float to, float duration, Ease ease, float delay = 0f, bool realTime = false)
    {
        isSet = true;
        running = true;
        this.from = from;
        this.to = to;
        this.duration = duration;
        this.ease = ease;
        this.delay = delay;
        this.realTime = realTime;
        elapsed = 0f;
    }

    public void Stop()
    {
        isSet = false;
        running = false;
    }

    /// <summary>Advances by the frame's time. Returns true on the frame it completes; <paramref name="value"/> is the new scale while it runs.</summary>
    public bool Advance(float gameDelta, float realDelta, out float value, out bool changed)
    {
        value = 0f;
        changed = false;
        if (!running) return false;
        elapsed += realTime ? realDelta : gameDelta;
        if (elapsed < delay) return false;
        float t = duration > 0f ? Math.Clamp((elapsed - delay) / duration, 0f, 1f) : 1f;
        value = from + (to - from) * Evaluate(ease, t);
        changed = true;
        if (t >= 1f)
        {
            running = false;
            return true;
        }
        return false;
    }

    public static float Evaluate(Ease ease, float t) => EaseCurves.Evaluate(ease, t);
}
