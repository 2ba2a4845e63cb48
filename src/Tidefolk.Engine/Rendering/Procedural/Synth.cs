namespace Tidefolk.Engine;

/// <summary>
/// Short synthesized sounds for the game: pops, thuds, chimes, a voice-like chirp per pitch, clicks and a
/// music loop. Deterministic (same arguments, same samples), peak-normalised into [-1, 1], cached by arguments.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;
    static readonly Dictionary<string, AudioClip> cache = new();
    static readonly Lock gate = new();

    static string K(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    static AudioClip Cached(string key, Func<float[]> make)
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var c)) return c;
            var s = make();
            Normalize(s, 0.9f);
            c = new AudioClip(key, s, SampleRate);
            cache[key] = c;
            return c;
        }
    }

    public static void ClearCache() { lock (gate) cache.Clear(); }

    /// <summary>A bubbly pop; pitch 1 is about 600 Hz falling to 300 Hz.</summary>
    public static AudioClip Pop(float pitch = 1f) => Cached($"pop:{K(pitch)}", () =>
    {
        var s = Buffer(0.16f);
        var noise = new Noise(11);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = pitch * (300 + 420 * MathF.Exp(-t / 0.025f));
            phase += f / SampleRate;
            float env = Attack(t, 0.002f) * MathF.Exp(-t / 0.035f);
            float click = noise.Next() * MathF.Exp(-t / 0.003f) * 0.3f;
            s[i] = (MathF.Sin((float)(phase * MathF.Tau)) + click) * env;
        }
        return s;
    });

    /// <summary>A soft low thud (a fruit landing).</summary>
    public static AudioClip Thud(float pitch = 1f) => Cached($"thud:{K(pitch)}", () =>
    {
        var s = Buffer(0.26f);
        var noise = new Noise(23);
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = pitch * (48 + 80 * MathF.Exp(-t / 0.03f));
            phase += f / SampleRate;
            lp += (noise.Next() - lp) * 0.06f;
            float env = Attack(t, 0.003f) * MathF.Exp(-t / 0.07f);
            s[i] = (MathF.Sin((float)(phase * MathF.Tau)) * 0.9f + lp * 1.6f * MathF.Exp(-t / 0.025f)) * env;
        }
        return s;
    });

    /// <summary>A bell-like chime at <paramref name="frequency"/> Hz.</summary>
    public static AudioClip Chime(float frequency = 880f) => Cached($"chime:{K(frequency)}", () =>
    {
        var s = Buffer(0.9f);
        ReadOnlySpan<float> ratio = [1f, 2.76f, 5.40f, 8.93f];
        ReadOnlySpan<float> amp = [1f, 0.45f, 0.22f, 0.1f];
        ReadOnlySpan<float> decay = [0.35f, 0.2f, 0.1f, 0.06f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate, v = 0;
            for (int k = 0; k < ratio.Length; k++) v += amp[k] * MathF.Sin(MathF.Tau * frequency * ratio[k] * t) * MathF.Exp(-t / decay[k]);
            s[i] = v * Attack(t, 0.003f);
        }
        return s;
    });

    /// <summary>
    /// A voice-like chirp: a buzzing source at <paramref name="pitchHz"/> with a rising-falling contour and
    /// vibrato, shaped by two vowel formants gliding from one vowel to another. <paramref name="vowel"/> picks the pair.
    /// </summary>
    public static AudioClip Chirp(float pitchHz, int vowel = 0) => Cached($"chirp:{K(pitchHz)}:{vowel}", () =>
    {
        float len = 0.3f;
        var s = Buffer(len);
        // (F1, F2) of the start and end vowels.
        ReadOnlySpan<float> f1 = [750, 300, 500, 350, 650];
        ReadOnlySpan<float> f2 = [1250, 2300, 900, 1900, 1700];
        int v0 = ((vowel % 5) + 5) % 5, v1 = (v0 + 1) % 5;
        var b1 = new Biquad(); var b2 = new Biquad();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate, u = t / len;
            float contour = 1 + 0.25f * MathF.Sin(MathF.PI * u) - 0.1f * u;
            float vib = 1 + 0.02f * MathF.Sin(MathF.Tau * 6.5f * t);
            phase += pitchHz * contour * vib / SampleRate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            if ((i & 63) == 0)
            {
                float g = Smooth(u);
                b1.SetBandPass(Lerp(f1[v0], f1[v1], g), 6);
                b2.SetBandPass(Lerp(f2[v0], f2[v1], g), 8);
            }
            float y = b1.Process(saw) * 1.0f + b2.Process(saw) * 0.6f;
            float env = Attack(t, 0.015f) * MathF.Min(1, (len - t) / 0.06f);
            s[i] = y * env;
        }
        return s;
    });

    /// <summary>The chirp of a fruit rank (0 = smallest, higher voice), one vowel pair per rank.</summary>
    public static AudioClip Voice(int rank) => Chirp(420f * MathF.Pow(2, -rank / 14f), rank);

    /// <summary>A short UI click.</summary>
    public static AudioClip Click() => Cached("click", () =>
    {
        var s = Buffer(0.03f);
        var noise = new Noise(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = (MathF.Sin(MathF.Tau * 1900 * t) * 0.7f + noise.Next() * 0.3f) * MathF.Exp(-t / 0.006f);
        }
        return s;
    });

    /// <summary>
    /// A gentle music loop of <paramref name="bars"/> bars at <paramref name="bpm"/>: bass, arpeggio and a soft
    /// hat over a four-chord progression. Its length is a whole number of beats, so it loops without a seam.
    /// <paramref name="variant"/> transposes and picks the progression.
    /// </summary>
    public static AudioClip MusicLoop(int variant = 0, float bpm = 100f, int bars = 4) => Cached($"music:{variant}:{K(bpm)}:{bars}", () =>
    {
        float beat = 60f / bpm;
        int beats = Math.Max(1, bars) * 4;
        var s = new float[(int)MathF.Round(beats * beat * SampleRate)];
        int[][] progressions = [[0, 7, 9, 5], [0, 5, 7, 5], [9, 5, 0, 7]];
        var prog = progressions[((variant % 3) + 3) % 3];
        float root = 130.81f * MathF.Pow(2, (((variant * 5) % 12 + 12) % 12 - 5) / 12f); // around C3
        var noise = new Noise((uint)(97 + variant));
        for (int bt = 0; bt < beats; bt++)
        {
            int chord = prog[(bt / 4) % prog.Length];
            bool minor = chord == 9 || chord == 4;
            float chordRoot = root * MathF.Pow(2, chord / 12f);
            int start = (int)(bt * beat * SampleRate);
            // bass on every beat, an octave below, triangle wave
            AddNote(s, start, beat * 0.9f, chordRoot / 2, 0.35f, triangle: true);
            // arpeggio: root, third, fifth, octave in eighths
            ReadOnlySpan<int> arp = [0, minor ? 3 : 4, 7, 12];
            for (int e = 0; e < 2; e++)
            {
                int step = (bt * 2 + e) % 4;
                AddNote(s, start + (int)(e * beat / 2 * SampleRate), beat * 0.45f, chordRoot * 2 * MathF.Pow(2, arp[step] / 12f), 0.18f, triangle: false);
            }
            // soft hat on the off-beat
            int hat = start + (int)(beat / 2 * SampleRate);
            for (int i = 0; i < (int)(0.04f * SampleRate) && hat + i < s.Length; i++)
                s[hat + i] += noise.Next() * 0.06f * MathF.Exp(-i / (0.008f * SampleRate));
        }
        return s;
    });

    static void AddNote(float[] s, int start, float seconds, float freq, float amp, bool triangle)
    {
        int n = (int)(seconds * SampleRate);
        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            if (j >= s.Length) j -= s.Length; // wrap the tail to the loop's start
            float t = i / (float)SampleRate;
            float ph = freq * t;
            ph -= MathF.Floor(ph);
            float w = triangle ? 4 * MathF.Abs(ph - 0.5f) - 1 : MathF.Sin(MathF.Tau * ph) * 0.8f + MathF.Sin(MathF.Tau * 2 * ph) * 0.2f;
            float env = Attack(t, 0.005f) * MathF.Exp(-t / (seconds * 0.45f)) * MathF.Min(1, (seconds - t) / 0.01f);
            s[j] += w * amp * env;
        }
    }

    // ------------------------------------------------------------------ helpers

    static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];
    static float Attack(float t, float a) => t >= a ? 1 : t / a;
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> and clamps into [-1, 1].</summary>
    public static void Normalize(float[] s, float peak)
    {
        float m = 0;
        for (int i = 0; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i]));
        float k = m > 0 ? peak / m : 0;
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i] * k, -1f, 1f);
    }

    struct Noise
    {
        uint x;
        public Noise(uint seed) { x = seed * 2654435761u | 1u; }
        public float Next()
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            return (x >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>A resonant band-pass (RBJ cookbook).</summary>
    struct Biquad
    {
        float b0, b1, b2, a1, a2, x1, x2, y1, y2;
        public void SetBandPass(float freq, float q)
        {
            float w = MathF.Tau * freq / SampleRate, alpha = MathF.Sin(w) / (2 * q), a0 = 1 + alpha;
            b0 = alpha / a0; b1 = 0; b2 = -alpha / a0;
            a1 = -2 * MathF.Cos(w) / a0; a2 = (1 - alpha) / a0;
        }
        public float Process(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
