/*
 * Checks that Rng repeats its sequence for a given seed, spreads its draws evenly and keeps to its
 * bounds. Rng is called statically, so a runtime is made current before each test case, and the
 * tests then seed it directly or through the host options.
 */
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public sealed class RngTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this runs before every one.
    /// </summary>
    readonly EngineRuntime runtime = new EngineRuntime().MakeCurrent();

    static int[] Draw(int count, int bound)
    {
        var r = new int[count];
        for (int i = 0; i < count; i++) r[i] = Rng.Below(bound);
        return r;
    }

    [Fact]
    public void OneSeedGivesOneSequenceAndAnotherSeedAnother()
    {
        Rng.Seed(7);
        var a = Draw(200, 1000);
        Rng.Seed(7);
        var b = Draw(200, 1000);
        Rng.Seed(8);
        var c = Draw(200, 1000);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void TheHostSeedReplaysARun()
    {
        int[] Run(int seed)
        {
            // The host stays alive until Draw has returned, and is disposed before the next run
            // starts.
            using var host = HeadlessHost.Start(new HostOptions { Seed = seed });
            return Draw(50, 13);
        }
        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(13)]
    public void BelowIsUniformOverZeroToTheBound(int bound)
    {
        Rng.Seed(2024);
        const int perValue = 2000;
        var counts = new int[bound];
        for (int i = 0; i < bound * perValue; i++)
        {
            int v = Rng.Below(bound);
            Assert.InRange(v, 0, bound - 1);
            counts[v]++;
        }
        // Chi-square with bound - 1 degrees of freedom; 40 is far beyond the 0.1 % tail for up to 12 degrees.
        double chi = 0;
        // A value drawn 2100 times adds 100² / 2000 = 5. The cast keeps the division from dropping
        // fractions.
        foreach (var n in counts) chi += (n - perValue) * (double)(n - perValue) / perValue;
        Assert.True(chi < 40, $"chi-square {chi:F1} for counts {string.Join(",", counts)}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void AnEmptyBoundGivesZero(int bound)
    {
        Rng.Seed(1);
        Assert.Equal(0, Rng.Below(bound));
    }

    [Theory]
    [InlineData(3, 9)]
    [InlineData(-4, -1)]
    [InlineData(5, 5)]
    [InlineData(6, 2)]
    public void RangeStaysInsideItsBounds(int min, int max)
    {
        Rng.Seed(3);
        for (int i = 0; i < 500; i++)
        {
            int v = Rng.Range(min, max);
            // The integer maximum is exclusive: (3, 9) gives 3 to 8. An empty or reversed range
            // gives min.
            if (max <= min) Assert.Equal(min, v);
            else Assert.InRange(v, min, max - 1);
            float f = Rng.Range((float)min, (float)max);
            // The float form may return either end and accepts its bounds in reverse order.
            Assert.InRange(f, Math.Min(min, max), Math.Max(min, max));
            Assert.InRange(Rng.value, 0f, 1f);
        }
    }
}
