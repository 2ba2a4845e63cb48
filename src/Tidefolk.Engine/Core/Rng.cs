namespace Tidefolk.Engine;

/// <summary>The game's random numbers: seedable so a seed replays a whole run.</summary>
public static class Rng
{
    static System.Random random = new();
    // A second stream from the same seed for nudges nobody sees (physics symmetry breaking): drawing them never changes
    // which fruits a seed hands out.
    static System.Random nudges = new();
    static int nudgeCount;

    public static void Seed(int seed) { random = new System.Random(seed); nudges = new System.Random(~seed); nudgeCount = 0; }
    public static void Unseeded() { random = new System.Random(); nudges = new System.Random(); nudgeCount = 0; }

    /// <summary>A nudge from the stream the game's draws do not share: between half and all of <paramref name="amplitude"/>,
    /// to one side and then the other, so that two nudges in a row never cancel out.</summary>
    public static float Nudge(float amplitude)
    {
        float m = amplitude * (0.5f + 0.5f * (float)nudges.NextDouble());
        return (nudgeCount++ & 1) == 0 ? m : -m;
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform integer below <paramref name="bound"/> (0 when bound ≤ 0).</summary>
    public static int Below(int bound) => bound <= 0 ? 0 : random.Next(bound);

    /// <summary>A uniform float in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public static float value => (float)random.NextDouble();
}
