using Tidefolk.Engine;
using Xunit.Abstractions;

namespace Tidefolk.Game.Tests;

/// <summary>The shake booster on a board the autoplay player filled: the pile is watched at every physics step of every
/// shake, on the shapes the physics world holds, and the shake keeps the fine step it chose from start to end.</summary>
public sealed class PhysicsShakeBoardTests
{
    readonly ITestOutputHelper output;
    public PhysicsShakeBoardTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Watches the board before each physics step while a shake runs (the state the last step left).</summary>
    sealed class StepWatch : Component
    {
        public PhysicsProbe? probe;
        public int steps;

        protected override void FixedUpdate()
        {
            if (probe == null || !GameManager.instance.Alive() || !GameManager.instance!.shakeOn) return;
            probe.Watch(steps++);
        }
    }

    static void GiveShake(GameHarness g)
    {
        CollectablesManager.Instance!.AddShakes(1);
        g.Game.SetShake();
    }

    [Fact]
    public void AShakeKeepsItsFineStepToTheEnd()
    {
        using var g = new GameHarness(seed: 14);
        var player = new Autoplay(g.Host) { useBoosters = false };
        // Past the frame-rate monitor's warm-up, so that one of its windows ends during the shake.
        for (int f = 0; f < 60 * 9; f++) { player.BeforeFrame(); g.Step(); }
        Assert.Equal(GameState.Game, g.Game.GetGameState());
        var shake = GameSceneBoosters.current!.shakeScript;
        bool over = false;
        Action off = () => over = true;
        GameManager.onShakeOff += off;
        try
        {
            GiveShake(g);
            Assert.True(g.Game.shakeOn, "the shake should start");
            int frames = 0;
            while (!over && frames < 600)
            {
                g.Step();
                frames++;
                if (!over) Assert.True(Time.fixedDeltaTime == shake.shakeFixedStep, $"frame {frames} of the shake stepped at {Time.fixedDeltaTime}");
            }
            Assert.True(over && frames > 100, $"the shake took {frames} frames");
            // The lid opens at shake-off; the step comes back one frame later, once the pile has let go of the lid.
            Assert.Equal(shake.shakeFixedStep, Time.fixedDeltaTime);
            g.Step();
            Assert.Equal(PerformanceManager.normalStep, Time.fixedDeltaTime);
        }
        finally { GameManager.onShakeOff -= off; }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.025f)]
    [InlineData(1f / 120f)]
    public void ShakenPilesStayOutOfTheWallsAndEachOther(float fixedStep)
    {
        var report = new List<string>();
        float reach = 0, overlap = 0;
        foreach (int seed in new[] { 14, 25 })
        {
            using var g = new GameHarness(seed: seed);
            var player = new Autoplay(g.Host) { useBoosters = false };
            g.Step();
            var probe = PhysicsProbe.ForBoard();
            var fruits = new List<Fruit>();
            int shakes = 0;
            StepWatch? watch = null;
            for (int f = 0; f < 8_000 && shakes < 6; f++)
            {
                if (!watch.Alive()) watch = new GameObject("StepWatch").AddComponent<StepWatch>(); // a replay's board is new
                watch!.probe = probe;
                if (!g.Game.shakeOn) Time.fixedDeltaTime = fixedStep;
                player.BeforeFrame();
                // A shake every five seconds once a pile stands.
                if (f % 300 == 299 && g.Game.GetGameState() == GameState.Game && !g.Game.shakeOn)
                {
                    FruitManager.Instance!.GetAllActiveFruits(fruits);
                    if (fruits.Count > 12) { GiveShake(g); shakes++; }
                }
                g.Step();
            }
            Assert.True(shakes >= 4, $"seed {seed}: only {shakes} shakes");
            Assert.True(probe.framesWatched > 400 * shakes, $"seed {seed}: {probe.framesWatched} steps watched in {shakes} shakes");
            Assert.Equal(0, g.Host.Runtime.ExceptionCount);
            report.Add($"seed {seed}, {shakes} shakes: {probe.Report()}");
            reach = MathF.Max(reach, probe.deepestReach);
            overlap = MathF.Max(overlap, probe.deepestOverlap);
        }
        foreach (var line in report) output.WriteLine(line);
        Assert.True(reach < 0.05f, string.Join("\n", report));
        Assert.True(overlap < 0.1f, string.Join("\n", report));
    }
}
