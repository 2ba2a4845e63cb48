using Tidefolk.Engine;
using Xunit.Abstractions;

namespace Tidefolk.Game.Tests;

/// <summary>Seeded autoplay games watched at every frame by <see cref="PhysicsProbe"/>, at every fixed step the game may
/// use and at 1/120 s. In <c>dotnet test</c> one two-minute game per step (a few seconds in all); the longer run is
/// for a hand: TIDEFOLK_LONG_PROBE=1 plays ten seeds of 60,000 frames each (TIDEFOLK_PROBE_SEEDS and
/// TIDEFOLK_PROBE_FRAMES set the two numbers). The player uses the boosters as a player would, shakes and hammers
/// included; TIDEFOLK_PROBE_BOOSTERS=0 plays without them.</summary>
public sealed class PhysicsProbeTests
{
    readonly ITestOutputHelper output;
    public PhysicsProbeTests(ITestOutputHelper output) { this.output = output; }

    static int Setting(string name, int quick, int longRun)
    {
        var v = Environment.GetEnvironmentVariable(name);
        if (v != null && int.TryParse(v, out int n) && n > 0) return n;
        return Environment.GetEnvironmentVariable("TIDEFOLK_LONG_PROBE") == "1" ? longRun : quick;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.025f)]
    [InlineData(1f / 120f)]
    public void AutoplayedGamesKeepTheBoardSound(float fixedStep)
    {
        int seeds = Setting("TIDEFOLK_PROBE_SEEDS", 1, 10);
        int frames = Setting("TIDEFOLK_PROBE_FRAMES", 7_200, 60_000);
        for (int s = 0; s < seeds; s++)
        {
            int seed = 14 + 11 * s;
            using var g = new GameHarness(seed: seed);
            var player = new Autoplay(g.Host);
            player.useBoosters = Environment.GetEnvironmentVariable("TIDEFOLK_PROBE_BOOSTERS") != "0";
            g.Step();
            Time.fixedDeltaTime = fixedStep; // after the first frame: the scene's start sets the game's own step
            var probe = PhysicsProbe.ForBoard();
            for (int f = 0; f < frames; f++)
            {
                // The step stays the one under test: the frame-rate monitor gives back 1/60 s after a good window and a
                // replay's new scene starts at 1/60 s again. A running shake keeps the step it chose.
                if (!(GameManager.instance.Alive() && GameManager.instance!.shakeOn)) Time.fixedDeltaTime = fixedStep;
                player.BeforeFrame();
                g.Step();
                probe.Watch(f);
            }
            output.WriteLine($"step {fixedStep:0.####} seed {seed}: {probe.Report()}");
            var log = Environment.GetEnvironmentVariable("TIDEFOLK_PROBE_LOG");
            if (log != null) File.AppendAllText(log, $"step {fixedStep:0.####} seed {seed}: {probe.Report()}\n");
            Assert.True(probe.fruitsWatched > 40, $"the autoplay player hardly played: {probe.Report()}");
            if (player.useBoosters) Assert.True(probe.shakeFrames > 0, $"no shake was watched: {probe.Report()}");
            // 1. Every grown fruit collides at its drawn size, and touching mergeable twins merge.
            Assert.True(probe.worstScaleError < 0.01f, probe.Report());
            Assert.Equal(0, probe.unmergedPairs);
            // 3. No fruit sinks into the container or into another fruit.
            Assert.True(probe.deepestReach < 0.05f, probe.Report());
            Assert.True(probe.deepestOverlap < 0.1f, probe.Report());
            Assert.Equal(0, g.Host.Runtime.ExceptionCount);
        }
    }
}
