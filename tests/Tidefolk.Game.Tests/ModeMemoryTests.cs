using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>What the run holds does not grow with the modes played: every mode in turn, each played and then replayed
/// (a scene build, where the fruit pictures of modes played long ago are dropped), leaves the run's pictures packed.</summary>
[Collection(ProcessWide.Name)]
public class ModeMemoryTests
{
    [Fact]
    public void EveryModePlayedLeavesTheRunHoldingAFewMegabytes()
    {
        using var g = new GameHarness();
        g.Step(3);
        // Other tests of the process may have filled the shared caches before: the figures are what the modes add.
        var start = ReachableBytes.Measure(g.Host, g.Host.Runtime);
        long most = start.Bytes;
        for (int m = 0; m < ModeCatalogue.Count; m++)
        {
            ModesManager.Instance!.SelectMode(m);
            g.StartGame();
            g.Step(60);
            Assert.Equal(m, ModesManager.Instance!.modes);
            SceneManager.LoadScene(TidefolkGame.GameSceneIndex);
            g.Step(3);
            g.Host.LogCapture.Clear();
            most = Math.Max(most, ReachableBytes.Measure(g.Host, g.Host.Runtime).Bytes);
        }
        var end = ReachableBytes.Measure(g.Host, g.Host.Runtime);
        // Unpacked, every mode played added 3 MB of pictures and 1.4 MB of voices (70 MB over the 16); packed, a mode's
        // pictures are a tenth of that, and two modes' voices are kept.
        Assert.True(most - start.Bytes < 6_000_000, $"the run held {most} bytes at most over the {ModeCatalogue.Count} modes, from {start.Bytes}: {ReachableBytes.Grown(start, end)}");
        Assert.True(end.Bytes - start.Bytes < 6_000_000, $"the run held {start.Bytes} bytes at the start and {end.Bytes} after every mode: {ReachableBytes.Grown(start, end)}");
        string pixels = typeof(uint[]).FullName!;
        long unpacked = end.BytesByType.GetValueOrDefault(pixels) - start.BytesByType.GetValueOrDefault(pixels);
        Assert.True(unpacked < 500_000, $"the modes left {unpacked} bytes of unpacked pixels");
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }
}
