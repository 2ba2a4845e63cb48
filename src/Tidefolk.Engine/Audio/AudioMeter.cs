namespace Tidefolk.Engine;

/// <summary>
/// Measurements of mono float audio, as a mastering engineer takes them: sample peak, true peak (the peak of the
/// waveform between the samples, found by 4× oversampling), samples at full scale, the largest step between two
/// neighbouring samples (a click), RMS level, and a clip's loudness.
/// <para>Loudness here is the loudest 100 ms of the clip through the K-weighting filters of loudness meters
/// (a 38 Hz high-pass and a +4 dB shelf above 1.5 kHz, so bass counts less and presence more, as ears hear it),
/// in dB relative to full scale. Short game sounds are heard by their loudest moment, hence the short window.</para>
/// </summary>
public static class AudioMeter
{
    /// <summary>The largest magnitude of any sample.</summary>
    public static float SamplePeak(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (float x in s) m = MathF.Max(m, MathF.Abs(x));
        return m;
    }

    /// <summary>Samples at or beyond <paramref name="fullScale"/> (by default what a 16-bit file holds at its limit).</summary>
    public static int ClippedSamples(ReadOnlySpan<float> s, float fullScale = 32767f / 32768f)
    {
        int n = 0;
        foreach (float x in s) if (MathF.Abs(x) >= fullScale) n++;
        return n;
    }

    /// <summary>The largest |s[i] − s[i−1]|, and where (the index i).</summary>
    public static (float step, int at) MaxStep(ReadOnlySpan<float> s, int from = 1, int to = int.MaxValue)
    {
        float m = 0; int at = -1;
        to = Math.Min(to, s.Length);
        for (int i = Math.Max(1, from); i < to; i++)
        {
            float d = MathF.Abs(s[i] - s[i - 1]);
            if (d > m) { m = d; at = i; }
        }
        return (m, at);
    }

    /// <summary>Root-mean-square level of samples [from, to).</summary>
    public static float Rms(ReadOnlySpan<float> s, int from, int to)
    {
        from = Math.Clamp(from, 0, s.Length); to = Math.Clamp(to, from, s.Length);
        if (to <= from) return 0;
        double e = 0;
        for (int i = from; i < to; i++) e += s[i] * (double)s[i];
        return (float)Math.Sqrt(e / (to - from));
    }

    const int Taps = 12; // on each side of the point between samples
    static readonly float[][] phases = MakePhases();

    /// <summary>Windowed-sinc interpolators for the points 1/4, 2/4 and 3/4 of the way between two samples.</summary>
    static float[][] MakePhases()
    {
        var p = new float[3][];
        for (int k = 0; k < 3; k++)
        {
            float frac = (k + 1) / 4f;
            var h = new float[2 * Taps];
            double sum = 0;
            for (int j = 0; j < h.Length; j++)
            {
                double x = j - (Taps - 1) - frac; // distance from the sample j to the point
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (Taps + 0.5));
                h[j] = (float)(sinc * w);
                sum += h[j];
            }
            for (int j = 0; j < h.Length; j++) h[j] = (float)(h[j] / sum);
            p[k] = h;
        }
        return p;
    }

    /// <summary>The true peak: the larger of the sample peak and the waveform's peaks between samples (4× oversampled).</summary>
    public static float TruePeak(ReadOnlySpan<float> s)
    {
        float best = SamplePeak(s);
        // Between two samples the waveform cannot exceed the largest sample of the filter's window times the sum of
        // the filter's magnitudes, so stretches whose 32-sample blocks are quiet enough are skipped.
        float bound = 0;
        foreach (var h in phases)
        {
            float sum = 0;
            foreach (float c in h) sum += MathF.Abs(c);
            bound = MathF.Max(bound, sum);
        }
        const int Block = 32;
        var blockMax = new float[s.Length / Block + 1];
        for (int i = 0; i < s.Length; i++) blockMax[i / Block] = MathF.Max(blockMax[i / Block], MathF.Abs(s[i]));
        for (int i = Taps - 1; i + Taps < s.Length; i++)
        {
            int first = i - (Taps - 1);
            if (MathF.Max(blockMax[first / Block], blockMax[(i + Taps) / Block]) * bound <= best) continue;
            for (int k = 0; k < 3; k++)
            {
                var h = phases[k];
                float v = 0;
                for (int j = 0; j < h.Length; j++) v += h[j] * s[first + j];
                best = MathF.Max(best, MathF.Abs(v));
            }
        }
        return best;
    }

    /// <summary>The loudness of a clip (see the class): its loudest 100 ms, K-weighted, in dB (−200 for silence).</summary>
    public static float Loudness(ReadOnlySpan<float> s, int sampleRate)
    {
        var k = KWeighted(s, sampleRate);
        int w = Math.Max(1, sampleRate / 10);
        if (k.Length <= w) return Db.FromGain(Rms(k, 0, k.Length));
        double e = 0;
        for (int i = 0; i < w; i++) e += k[i] * (double)k[i];
        double best = e;
        for (int i = w; i < k.Length; i++)
        {
            e += k[i] * (double)k[i] - k[i - w] * (double)k[i - w];
            best = Math.Max(best, e);
        }
        return Db.FromGain((float)Math.Sqrt(Math.Max(0, best) / w));
    }

    /// <summary>The signal through the K-weighting pair: the +4 dB presence shelf, then the 38 Hz high-pass.</summary>
    public static float[] KWeighted(ReadOnlySpan<float> s, int sampleRate)
    {
        var shelf = Biquad.HighShelf(1500f, 4f, 0.7071f, sampleRate);
        var hp = Biquad.HighPass(38f, 0.5f, sampleRate);
        var o = new float[s.Length];
        for (int i = 0; i < s.Length; i++) o[i] = hp.Process(shelf.Process(s[i]));
        return o;
    }

    /// <summary>A second-order filter (the audio cookbook's formulas).</summary>
    struct Biquad
    {
        double b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public static Biquad HighShelf(float freq, float gainDb, float q, int rate)
        {
            double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * freq / rate, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double sq = 2 * Math.Sqrt(a) * alpha, a0 = (a + 1) - (a - 1) * cs + sq;
            return new Biquad
            {
                b0 = a * ((a + 1) + (a - 1) * cs + sq) / a0,
                b1 = -2 * a * ((a - 1) + (a + 1) * cs) / a0,
                b2 = a * ((a + 1) + (a - 1) * cs - sq) / a0,
                a1 = 2 * ((a - 1) - (a + 1) * cs) / a0,
                a2 = ((a + 1) - (a - 1) * cs - sq) / a0,
            };
        }

        public static Biquad HighPass(float freq, float q, int rate)
        {
            double w = 2 * Math.PI * freq / rate, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            return new Biquad { b0 = (1 + cs) / 2 / a0, b1 = -(1 + cs) / a0, b2 = (1 + cs) / 2 / a0, a1 = -2 * cs / a0, a2 = (1 - alpha) / a0 };
        }

        public float Process(float x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return (float)y;
        }
    }

    /// <summary>
    /// A copy of <paramref name="clip"/> (same name) brought to <paramref name="loudnessDb"/>, but never louder than
    /// a sample peak of <paramref name="maxPeak"/>: a clip's headroom in the mix.
    /// </summary>
    public static AudioClip Levelled(AudioClip clip, float loudnessDb, float maxPeak)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var src = clip.samples;
        float now = Loudness(src, clip.sampleRate), peak = SamplePeak(src);
        float g = now > -190f ? Db.ToGain(loudnessDb - now) : 1f;
        if (peak * g > maxPeak && peak > 0) g = maxPeak / peak;
        var s = new float[src.Length];
        for (int i = 0; i < s.Length; i++) s[i] = src[i] * g;
        return new AudioClip(clip.name, s, clip.sampleRate);
    }
}
