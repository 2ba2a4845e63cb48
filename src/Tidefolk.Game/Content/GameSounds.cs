namespace Tidefolk.Game;

/// <summary>Short synthesized clips: a rising pop per merged rank and a soft drop.</summary>
internal static class GameSounds
{
    const int Rate = 22050;
    static AudioClip? drop;
    static readonly AudioClip?[] merges = new AudioClip?[13];
    static readonly object gate = new();

    public static AudioClip Drop { get { lock (gate) return drop ??= Make("drop", 0.12f, t => MathF.Sin(2 * MathF.PI * (220f - 500f * t) * t) * MathF.Exp(-t * 30f)); } }

    /// <summary>The pop for a merge that makes <paramref name="rank"/>: higher ranks sound lower and fuller.</summary>
    public static AudioClip Merge(FruitType rank)
    {
        int r = Math.Clamp((int)rank, 0, 12);
        lock (gate)
        {
            if (merges[r] is { } c) return c;
            float f0 = 880f * MathF.Pow(0.89f, r);
            return merges[r] = Make("merge" + r, 0.22f, t =>
                (MathF.Sin(2 * MathF.PI * f0 * (1f + 2f * t) * t) + 0.35f * MathF.Sin(2 * MathF.PI * f0 * 1.5f * t)) * MathF.Exp(-t * 16f) * 0.6f);
        }
    }

    static AudioClip Make(string name, float seconds, Func<float, float> wave)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float attack = Math.Min(1f, t * 400f);
            s[i] = Math.Clamp(wave(t) * attack, -1f, 1f);
        }
        return new AudioClip(name, s, Rate);
    }
}
