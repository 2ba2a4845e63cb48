namespace Tidefolk.Engine;

/// <summary>The wave shapes a synthesized note can have.</summary>
public enum SynthWave { Sine, Triangle, Soft, Square }

/// <summary>
/// Sound synthesis: ready-made short sounds (pops, bloops, plucks, thuds, chimes, clicks, a voice-like chirp) and
/// the building blocks a game composes its own clips and music from (notes, noise hits, chirps written into a
/// buffer). Deterministic (same arguments, same samples); finished clips are peak-normalised into [-1, 1] and
/// cached by key.
/// <para>Every one-shot starts and ends in silence: its first <see cref="EdgeFadeSeconds"/> rise along a raised
/// cosine from 0 and its last fall to 0 likewise, so a start or an end never steps the waveform (a click) whatever
/// the sound does inside. A loop keeps its edges: they meet each other.</para>
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;
    static readonly Dictionary<string, AudioClip> cache = new();
    static readonly Lock gate = new();

    /// <summary>A float as cache-key text (culture-free, round-trips).</summary>
    public static string K(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How long a one-shot's fade in and fade out last: 2 ms, too short to soften a hit, long enough to take out the click.</summary>
    public const float EdgeFadeSeconds = 0.002f;

    /// <summary>The clip of <paramref name="key"/>: made once by <paramref name="make"/>, normalised to a 0.9 peak;
    /// a one-shot (not <paramref name="loop"/>) gets its edge fades.</summary>
    public static AudioClip Cached(string key, Func<float[]> make, bool loop = false)
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var c)) return c;
            var s = make();
            if (!loop) FadeEdges(s, EdgeFadeSeconds);
            Normalize(s, 0.9f);
            c = new AudioClip(key, s, SampleRate);
            cache[key] = c;
            return c;
        }
    }

    /// <summary>The clip <see cref="Cached"/> makes of <paramref name="make"/>, not kept: for clips whose caller keeps
    /// them as long as it needs them and no longer.</summary>
    public static AudioClip Made(string key, Func<float[]> make, bool loop = false)
    {
        var s = make();
        if (!loop) FadeEdges(s, EdgeFadeSeconds);
        Normalize(s, 0.9f);
        return new AudioClip(key, s, SampleRate);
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
            float env = Attack(t, 0.003f) * MathF.Exp(-t / 0.035f); // the bubble's click rises with it, past the edge fade
            float click = noise.Next() * MathF.Exp(-t / 0.003f) * 0.3f;
            s[i] = (MathF.Sin((float)(phase * MathF.Tau)) + click) * env;
        }
        return s;
    });

    /// <summary>A rising water-drop "bloop": a sine sweeping up from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static AudioClip Bloop(float fromHz = 260f, float toHz = 900f, float seconds = 0.14f) => Cached($"bloop:{K(fromHz)}:{K(toHz)}:{K(seconds)}", () =>
    {
        var s = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate, u = t / seconds;
            float f = fromHz * MathF.Pow(toHz / fromHz, MathF.Sqrt(u));
            phase += f / SampleRate;
            float env = Attack(t, 0.004f) * MathF.Pow(1 - u, 1.6f);
            s[i] = (MathF.Sin((float)(phase * MathF.Tau)) + 0.25f * MathF.Sin((float)(phase * 2 * MathF.Tau))) * env;
        }
        return s;
    });

    /// <summary>A plucked string at <paramref name="frequency"/> Hz (a delay line of noise, averaged as it circulates).</summary>
    public static AudioClip Pluck(float frequency = 660f, float seconds = 0.35f) => Cached($"pluck:{K(frequency)}:{K(seconds)}", () =>
    {
        var s = Buffer(seconds);
        int period = Math.Max(2, (int)MathF.Round(SampleRate / frequency));
        var line = new float[period];
        var noise = new Noise(31);
        // The string is excited with noise smoothed by a one-pole low-pass (a soft finger, not a pick): raw white
        // noise swings by up to full scale between two samples and ticks.
        float lp = 0;
        for (int i = 0; i < 2 * period; i++)
        {
            lp += (noise.Next() - lp) * 0.25f;
            line[i % period] = lp;
        }
        for (int i = 0; i < s.Length; i++)
        {
            int k = i % period, k1 = (k + 1) % period;
            float y = line[k];
            line[k] = 0.5f * (line[k] + line[k1]) * 0.996f;
            float t = i / (float)SampleRate;
            s[i] = y * MathF.Min(1, (seconds - t) / 0.03f);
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
    public static AudioClip Chirp(float pitchHz, int vowel = 0) => Cached($"chirp:{K(pitchHz)}:{vowel}", () => ChirpSamples(pitchHz, vowel));

    /// <summary>The clip of <see cref="Chirp"/>, made anew and not kept.</summary>
    public static AudioClip ChirpMade(float pitchHz, int vowel = 0) => Made($"chirp:{K(pitchHz)}:{vowel}", () => ChirpSamples(pitchHz, vowel));

    static float[] ChirpSamples(float pitchHz, int vowel)
    {
        const float len = 0.3f;
        var s = Buffer(len);
        AddChirp(s, 0, len, pitchHz, vowel, vowel + 1);
        return s;
    }

    /// <summary>A short UI click.</summary>
    public static AudioClip Click() => Cached("click", () =>
    {
        var s = Buffer(0.03f);
        var noise = new Noise(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = (MathF.Sin(MathF.Tau * 1900 * t) * 0.7f + noise.Next() * 0.3f) * Attack(t, 0.0025f) * MathF.Exp(-t / 0.006f);
        }
        return s;
    });

    // ------------------------------------------------------------------ building blocks

    /// <summary>Number of the vowels <see cref="AddChirp"/> knows (0 "a", 1 "i", 2 "o", 3 "e", 4 "ae").</summary>
    public const int VowelCount = 5;

    /// <summary>
    /// Adds a sung syllable at sample <paramref name="start"/>: a buzz at <paramref name="pitchHz"/> (rising then
    /// falling a little, with vibrato) through two formant filters gliding from vowel <paramref name="fromVowel"/>
    /// to <paramref name="toVowel"/>. Samples past the buffer's end are dropped.
    /// </summary>
    public static void AddChirp(float[] s, int start, float seconds, float pitchHz, int fromVowel, int toVowel, float amp = 1f)
    {
        ReadOnlySpan<float> f1 = [750, 300, 500, 350, 650];
        ReadOnlySpan<float> f2 = [1250, 2300, 900, 1900, 1700];
        int v0 = ((fromVowel % VowelCount) + VowelCount) % VowelCount, v1 = ((toVowel % VowelCount) + VowelCount) % VowelCount;
        var b1 = new Biquad(); var b2 = new Biquad();
        double phase = 0;
        int n = (int)(seconds * SampleRate);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            if (start + i < 0) continue;
            float t = i / (float)SampleRate, u = t / seconds;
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
            float env = Attack(t, 0.015f) * MathF.Min(1, (seconds - t) / 0.06f);
            s[start + i] += y * env * amp;
        }
    }

    /// <summary>
    /// Adds a note at sample <paramref name="start"/>: a quick attack, a decay over the note and a short release.
    /// With <paramref name="wrap"/> the tail past the end continues at the buffer's start (for seamless loops).
    /// </summary>
    public static void AddNote(float[] s, int start, float seconds, float freq, float amp, SynthWave wave, bool wrap = true)
    {
        int n = (int)(seconds * SampleRate);
        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            if (j >= s.Length) { if (!wrap) break; j %= s.Length; }
            if (j < 0) continue;
            float t = i / (float)SampleRate;
            float ph = freq * t;
            ph -= MathF.Floor(ph);
            float w = wave switch
            {
                SynthWave.Triangle => 4 * MathF.Abs(ph - 0.5f) - 1,
                SynthWave.Soft => MathF.Sin(MathF.Tau * ph) * 0.8f + MathF.Sin(MathF.Tau * 2 * ph) * 0.2f,
                SynthWave.Square => (ph < 0.5f ? 1f : -1f) * 0.5f,
                _ => MathF.Sin(MathF.Tau * ph),
            };
            float env = Attack(t, 0.005f) * MathF.Exp(-t / (seconds * 0.45f)) * MathF.Min(1, (seconds - t) / 0.01f);
            s[j] += w * amp * env;
        }
    }

    /// <summary>Adds a noise hit (a hat or a shaker) decaying over <paramref name="decaySeconds"/>.</summary>
    public static void AddNoiseHit(float[] s, int start, float seconds, float amp, float decaySeconds, ref Noise noise)
    {
        int n = (int)(seconds * SampleRate);
        for (int i = 0; i < n && start + i < s.Length; i++)
            if (start + i >= 0) s[start + i] += noise.Next() * amp * MathF.Exp(-i / (decaySeconds * SampleRate));
    }

    /// <summary>A silent buffer of <paramref name="seconds"/> (at least one sample).</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    static float Attack(float t, float a) => t >= a ? 1 : t / a;
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>The raised-cosine fade's level <paramref name="n"/> samples into a fade of <paramref name="length"/> samples (0 at n = 0, 1 at the end).</summary>
    public static float FadeLevel(int n, int length) => n >= length ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * n / length);

    /// <summary>Fades the first and last <paramref name="seconds"/> of <paramref name="s"/> in and out along a raised cosine.</summary>
    public static void FadeEdges(float[] s, float seconds)
    {
        int n = Math.Min(s.Length / 2, Math.Max(1, (int)(seconds * SampleRate)));
        for (int i = 0; i < n; i++)
        {
            float g = FadeLevel(i, n);
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> and clamps into [-1, 1].</summary>
    public static void Normalize(float[] s, float peak)
    {
        float m = 0;
        for (int i = 0; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i]));
        float k = m > 0 ? peak / m : 0;
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i] * k, -1f, 1f);
    }

    /// <summary>A small, fast, seeded white-noise source in [-1, 1).</summary>
    public struct Noise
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
