using Tidefolk.Engine;
using Xunit.Abstractions;

namespace Tidefolk.Game.Tests;

/// <summary>Seeded autoplay games watched at every frame by <see cref="PhysicsProbe"/>, at every fixed step the game may
/// use and at 1/120 s. In <c>dotnet test</c> one two-minute game per step (a few seconds in all); the longer run is
/// for a hand: TIDEFOLK_LONG_PROBE=1 plays ten seeds of 60,000 frames each (TIDEFOLK_PROBE_SEEDS and
/// TIDEFOLK_PROBE_FRAMES set the two numbers, TIDEFOLK_PROBE_FIRST_SEED the first seed, TIDEFOLK_PROBE_STEP one step alone). The player uses the boosters as a player would, shakes and hammers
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

    /// <summary>The kinds of board a game may be played on: flat fruits in the 2D view, balls in the 3D view, twin balls
    /// held by a hinge.</summary>
    public static int[] ModesOf(string group) => group switch
    {
        "2d" => Enumerable.Range(0, ModeCatalogue.Count).Where(m => ModeCatalogue.All[m].body == ModeBody.Flat).ToArray(),
        "3d" => Enumerable.Range(0, ModeCatalogue.Count).Where(m => ModeCatalogue.All[m].body == ModeBody.Ball).ToArray(),
        "twins" => Enumerable.Range(0, ModeCatalogue.Count).Where(m => ModeCatalogue.All[m].body == ModeBody.Twin).ToArray(),
        _ => throw new ArgumentException($"no mode group {group}"),
    };

    /// <summary>Each kind of board at every fixed step the game may use and at 1/120 s, on 60 Hz frames, and at the game's
    /// step on the frames of a slow machine (30 Hz) and a fast display (144 Hz).</summary>
    [Theory]
    [InlineData("2d", 1f / 60f, 60)]
    [InlineData("2d", 0.02f, 60)]
    [InlineData("2d", 0.025f, 60)]
    [InlineData("2d", 1f / 120f, 60)]
    [InlineData("2d", 1f / 60f, 30)]
    [InlineData("2d", 1f / 60f, 144)]
    [InlineData("3d", 1f / 60f, 60)]
    [InlineData("3d", 0.02f, 60)]
    [InlineData("3d", 0.025f, 60)]
    [InlineData("3d", 1f / 120f, 60)]
    [InlineData("3d", 1f / 60f, 30)]
    [InlineData("3d", 1f / 60f, 144)]
    [InlineData("twins", 1f / 60f, 60)]
    [InlineData("twins", 0.02f, 60)]
    [InlineData("twins", 0.025f, 60)]
    [InlineData("twins", 1f / 120f, 60)]
    [InlineData("twins", 1f / 60f, 30)]
    [InlineData("twins", 1f / 60f, 144)]
    public void AutoplayedGamesKeepTheBoardSound(string modes, float fixedStep, int frameRate)
    {
        // TIDEFOLK_PROBE_STEP=0.02, TIDEFOLK_PROBE_HZ=30 and TIDEFOLK_PROBE_MODES=twins play those rows alone, so a game
        // can be replayed in its own process.
        var only = Environment.GetEnvironmentVariable("TIDEFOLK_PROBE_STEP");
        if (only != null && float.TryParse(only, System.Globalization.CultureInfo.InvariantCulture, out float o) && MathF.Abs(o - fixedStep) > 1e-4f) return;
        var onlyHz = Environment.GetEnvironmentVariable("TIDEFOLK_PROBE_HZ");
        if (onlyHz != null && onlyHz != frameRate.ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
        var onlyModes = Environment.GetEnvironmentVariable("TIDEFOLK_PROBE_MODES");
        if (onlyModes != null && onlyModes != modes) return;
        int seeds = Setting("TIDEFOLK_PROBE_SEEDS", 1, 10);
        // Frames of the frame rate under test: the quick game is two minutes long at every rate.
        int frames = Setting("TIDEFOLK_PROBE_FRAMES", 120 * frameRate, 60_000);
        var failed = new List<string>();
        for (int s = 0; s < seeds; s++)
        {
            int seed = Setting("TIDEFOLK_PROBE_FIRST_SEED", 14, 14) + 11 * s;
            using var g = new GameHarness(seed: seed);
            g.Host.FrameDelta = 1f / frameRate;
            var player = new Autoplay(g.Host) { modeChoices = ModesOf(modes) };
            player.useBoosters = Environment.GetEnvironmentVariable("TIDEFOLK_PROBE_BOOSTERS") != "0";
            g.Step();
            Time.fixedDeltaTime = fixedStep; // after the first frame: the scene's start sets the game's own step
            var probe = PhysicsProbe.ForBoard();
            for (int f = 0; f < frames; f++)
            {
                // A game that keeps its pile low never needs a shake, and the shake is what the container must survive:
                // from half-way on, the box is shaken between drops once if the player has not shaken it yet.
                if (player.useBoosters && probe.shakeFrames == 0 && f >= frames / 2 && GameManager.instance.Alive()
                    && GameManager.instance!.IsGameState() && GameManager.instance.CanShake && player.BetweenDrops)
                    GameManager.instance.SetShake();
                // The step stays the one under test: the frame-rate monitor gives back 1/60 s after a good window and a
                // replay's new scene starts at 1/60 s again. A running shake keeps the step it chose.
                if (!(GameManager.instance.Alive() && GameManager.instance!.shakeOn)) Time.fixedDeltaTime = fixedStep;
                player.BeforeFrame();
                g.Step();
                probe.Watch(f);
            }
            var line = $"{modes} step {fixedStep:0.####} at {frameRate} Hz seed {seed}: {probe.Report()}";
            output.WriteLine(line);
            var log = Environment.GetEnvironmentVariable("TIDEFOLK_PROBE_LOG");
            if (log != null) File.AppendAllText(log, line + "\n");
            // Every seed is played before the verdict, so that a long run by hand reports them all.
            var faults = new List<string>();
            if (probe.fruitsWatched <= 40) faults.Add("the autoplay player hardly played");
            if (player.useBoosters && probe.shakeFrames == 0) faults.Add("no shake was watched");
            // 1. Every grown fruit collides at its drawn size, and touching mergeable twins merge.
            if (!(probe.worstScaleError < 0.01f)) faults.Add($"scale error {probe.worstScaleError:0.####}");
            if (probe.unmergedPairs != 0) faults.Add($"{probe.unmergedPairs} unmerged pairs");
            // 2. No fruit leaves the container, at any frame of its life.
            if (probe.escapedFrames != 0) faults.Add($"{probe.escapedFrames} body-frames outside the container");
            // 3. No fruit sinks into the container or into another fruit.
            if (!(probe.deepestReach < 0.05f)) faults.Add($"reach {probe.deepestReach:0.####}");
            if (!(probe.deepestOverlap < 0.1f)) faults.Add($"overlap {probe.deepestOverlap:0.####}");
            if (g.Host.Runtime.ExceptionCount != 0) faults.Add($"{g.Host.Runtime.ExceptionCount} exceptions");
            if (faults.Count > 0) failed.Add($"seed {seed}: {string.Join(", ", faults)} ({probe.Report()})");
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    /// <summary>The probe's merge watch: twins whose drawn circles overlap and never merge are reported once the game has
    /// stepped their grace, and not while game time is held (a video on screen: nothing steps, nothing can merge).</summary>
    [Fact]
    public void TheProbeReportsTwinsThatNeverMergeOnlyInSteppedTime()
    {
        using var g = new GameHarness();
        g.StartGame();
        float r = GameHarness.Radius(FruitType.Patru);
        // Held still, the two bodies never touch in the physics world: they cannot merge.
        g.PlaceFruit(FruitType.Patru, -0.5f, -2f);
        g.PlaceFruit(FruitType.Patru, -0.5f + 2f * r - 0.1f, -2f);
        var probe = PhysicsProbe.ForBoard();
        Time.timeScale = 0f;
        for (int f = 0; f < 60; f++) { g.Step(); probe.Watch(f); }
        Assert.Equal(0, probe.unmergedPairs);
        Time.timeScale = 1f;
        for (int f = 60; f < 90; f++) { g.Step(); probe.Watch(f); }
        Assert.Equal(1, probe.unmergedPairs);
    }
}
