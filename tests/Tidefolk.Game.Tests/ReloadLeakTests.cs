using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>Replaying reloads the game scene: what one load builds goes with it, so many replays leave no trace.</summary>
// The heap is the process\'s: measured while no other test runs.
[Collection(ProcessWide.Name)]
public class ReloadLeakTests
{
    static void Reload(GameHarness g)
    {
        SceneManager.LoadScene(TidefolkGame.GameSceneIndex);
        g.Step(3);
        g.Host.LogCapture.Clear(); // the test's own record of log lines grows with every load: not the game's
    }

    static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    [Fact]
    public void Two_hundred_reloads_leave_the_objects_and_the_heap_flat()
    {
        using var g = new GameHarness();
        g.Step(3);
        // A few loads first: caches the game keeps for the whole run (painted sprites, hook tables) fill up.
        for (int i = 0; i < 10; i++) Reload(g);
        int objects0 = g.Host.Runtime.AllObjects.Count;
        long heap0 = Heap();
        for (int i = 0; i < 200; i++) Reload(g);
        int objects = g.Host.Runtime.AllObjects.Count;
        long heap = Heap();
        Assert.InRange(objects, objects0 - 5, objects0 + 5);
        // One leaked load kept 40 objects, or a whole old scene through a kept button's listener (50 KB): 200 of them are megabytes.
        Assert.True(heap - heap0 < 200_000, $"the heap grew from {heap0} to {heap} bytes over 200 loads");
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void AThousandReloadsLeaveWhatTheRunHoldsAsItWas()
    {
        using var g = new GameHarness();
        g.Step(3);
        // The loads before the first count fill what the game keeps for the whole run (pictures, sounds, hook tables).
        for (int i = 0; i < 20; i++) Reload(g);
        var before = ReachableBytes.Measure(g.Host, g.Host.Runtime);
        for (int i = 0; i < 1000; i++) Reload(g);
        var after = ReachableBytes.Measure(g.Host, g.Host.Runtime);
        // One entry a load kept in any list or table of the run is 1000 entries here, kilobytes; a fixed bound of a few
        // bytes allows only a counter's text growing by a digit.
        Assert.True(Math.Abs(after.Bytes - before.Bytes) <= 64,
            $"the run held {before.Bytes} bytes in {before.Objects} objects after 20 loads and {after.Bytes} in {after.Objects} after 1020: {ReachableBytes.Grown(before, after)}");
    }
}
