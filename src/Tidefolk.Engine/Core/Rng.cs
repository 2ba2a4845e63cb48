namespace Tidefolk.Engine;

/// <summary>The game's random numbers (the current run's <see cref="EngineRuntime.Random"/>): seedable so a seed replays a whole run.</summary>
public static class Rng
{
    static System.Random random => EngineRuntime.Current.Random;

    public static void Seed(int seed) => EngineRuntime.Current.Seed(seed);
    public static void Unseeded() => EngineRuntime.Current.Unseeded();

    /// <summary>A nudge from the stream the game's draws do not share: between half and all of <paramref name="amplitude"/>,
    /// to one side and then the other, so that two nudges in a row never cancel out.</summary>
    public static float Nudge(float amplitude)
    {
        var rt = EngineRuntime.Current;
        float m = amplitude * (0.5f + 0.5f * (float)rt.Nudges.NextDouble());
        return (rt.NudgeCount++ & 1) == 0 ? m : -m;
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform integer below <paramref name="bound"/> (0 when bound ≤ 0).</summary>
    public static int Below(int bound) => bound <= 0 ? 0 : random.Next(bound);

    /// <summary>A uniform float in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public static float value => (float)random.NextDouble();
}
