using Tidefolk.Engine;
using Xunit.Abstractions;

namespace Tidefolk.Game.Tests;

/// <summary>The engine's physics passes skip their checks on every body while game code changes nothing they look at,
/// and the UI's pointer pass skips its walk of the UI tree while neither the pointer nor the UI changed. Seeded autoplay
/// games on each kind of board (merges, growth, drops, the dropper following the pointer, shakes, hammers, twins, game
/// overs, the panels and replays) are played with every skip verified: a skipped check or walk must never have had
/// anything to find.</summary>
public sealed class ChangeTrackingTests
{
    readonly ITestOutputHelper output;
    public ChangeTrackingTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData("2d")]
    [InlineData("3d")]
    [InlineData("twins")]
    public void AutoplayedGamesSkipOnlyChecksWithNothingToFind(string modes)
    {
        using var g = new GameHarness(seed: 21);
        var physics = g.Host.Runtime.Physics;
        physics.verifySkips = true;
        var ui = g.Host.Runtime.EventSystem;
        ui.verifySkips = true;
        var player = new Autoplay(g.Host) { modeChoices = PhysicsProbeTests.ModesOf(modes), useBoosters = true };
        int frames = 120 * 60;
        for (int f = 0; f < frames; f++)
        {
            player.BeforeFrame();
            g.Step();
        }
        output.WriteLine($"{modes}: {physics.skippedChecks} skipped checks in {frames} frames, {physics.missedChanges} missed");
        Assert.True(physics.missedChanges == 0, $"{physics.missedChanges} skipped checks would have found a change; the first: {physics.firstMissed}");
        Assert.True(physics.skippedChecks > frames / 10, $"only {physics.skippedChecks} checks skipped in {frames} frames");
        output.WriteLine($"{modes}: {ui.skippedWalks} UI walks skipped, {ui.missedChanges} missed");
        Assert.True(ui.missedChanges == 0, $"{ui.missedChanges} skipped UI walks would have found other elements or another hit");
        Assert.True(ui.skippedWalks > frames / 10, $"only {ui.skippedWalks} UI walks skipped in {frames} frames");
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }
}
