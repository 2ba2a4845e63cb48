namespace Tidefolk.Engine;

/// <summary>
/// The master bus's look-ahead peak limiter. The signal is delayed by <see cref="LatencyFrames"/>; a peak entering
/// the delay line lowers the gain along a straight ramp that ends as the peak leaves it, so no sample leaves above
/// the ceiling and the gain never jumps (a jump would click). The gain then recovers with an exponential release.
/// Processes interleaved float frames in place and allocates nothing after it is made.
/// </summary>
public sealed class Limiter
{
    readonly int channels, look;
    readonly float ceiling, release;
    readonly float[] delay;   // look frames × channels, a ring
    readonly float[] needs;   // the gain each frame in the ring asks for
    int head;
    float gain = 1f, target = 1f, step;
    int hold;

    /// <summary>The default ceiling: −1.5 dBFS on the samples keeps the true peak (between samples) under −1 dBFS.</summary>
    public const float DefaultCeilingDb = -1.5f;

    /// <param name="lookaheadMs">How far ahead it sees; the ramp into a peak lasts this long (2 ms: no audible pumping, no click).</param>
    /// <param name="releaseMs">Time constant of the return to full gain.</param>
    public Limiter(int sampleRate, int channels = 1, float ceilingDb = DefaultCeilingDb, float lookaheadMs = 2f, float releaseMs = 150f)
    {
        if (sampleRate <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A limiter needs a positive rate and channel count.");
        this.channels = channels;
        ceiling = Db.ToGain(ceilingDb);
        look = Math.Max(1, (int)MathF.Round(lookaheadMs * 0.001f * sampleRate));
        release = 1f - MathF.Exp(-1f / (releaseMs * 0.001f * sampleRate));
        delay = new float[look * channels];
        needs = new float[look];
        Array.Fill(needs, 1f);
    }

    /// <summary>Frames by which the output lags the input.</summary>
    public int LatencyFrames => look;
    /// <summary>The largest sample the limiter lets out.</summary>
    public float CeilingGain => ceiling;
    /// <summary>The gain applied to the frame leaving now (1 = untouched).</summary>
    public float CurrentGain => gain;
    /// <summary>Samples that the final guard had to hold at the ceiling (0 when the ramp did its work).</summary>
    public long GuardedSamples { get; private set; }

    /// <summary>Limits <paramref name="frames"/> (interleaved, <c>channels</c> a frame) in place; the gain given to each
    /// frame is written to <paramref name="gains"/> when it is long enough.</summary>
    public void Process(Span<float> frames, Span<float> gains = default)
    {
        int n = frames.Length / channels;
        for (int f = 0; f < n; f++)
        {
            int at = f * channels;
            float peak = 0;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(frames[at + c]));
            // A hair under the ceiling, so rounding in the product never lands above it.
            float need = peak > ceiling ? ceiling * 0.99999f / peak : 1f;

            // The frame leaving the ring now, and the gain it was promised.
            int slot = head * channels;
            if (need < target)
            {
                // Reach the new floor by the time this frame leaves (look frames from now); a steeper ramp wins.
                target = need;
                step = MathF.Max(step, (gain - need) / look);
                hold = look + 1;
            }
            else if (hold > 0 && --hold == 0)
            {
                // The peak that set the floor has left: the floor is the lowest need still in the ring (the frame
                // leaving now included). Every one of them is at or above the gain, so the gain only rises to it.
                float floor = need;
                for (int i = 0; i < look; i++) floor = MathF.Min(floor, needs[i]);
                target = floor;
                if (floor < 1f) hold = look + 1;
            }

            if (gain > target) gain = MathF.Max(target, gain - MathF.Max(step, 1e-6f));
            else
            {
                step = 0;
                gain += (target - gain) * release;
            }

            for (int c = 0; c < channels; c++)
            {
                float y = delay[slot + c] * gain;
                if (y > ceiling) { y = ceiling; GuardedSamples++; }
                else if (y < -ceiling) { y = -ceiling; GuardedSamples++; }
                delay[slot + c] = frames[at + c];
                frames[at + c] = y;
            }
            if (f < gains.Length) gains[f] = gain;
            needs[head] = need;
            head = head + 1 == look ? 0 : head + 1;
        }
    }

    /// <summary>Empties the delay line and returns to full gain.</summary>
    public void Reset()
    {
        Array.Clear(delay);
        Array.Fill(needs, 1f);
        head = 0; gain = 1f; target = 1f; step = 0; hold = 0;
    }
}

/// <summary>Decibel conversions.</summary>
public static class Db
{
    public static float ToGain(float db) => MathF.Pow(10f, db / 20f);
    /// <summary>The level of a gain in dB (−∞ for silence, shown as −200).</summary>
    public static float FromGain(float gain) => gain > 1e-10f ? 20f * MathF.Log10(gain) : -200f;
}
