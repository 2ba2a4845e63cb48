using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The frame-rate monitor, on the real game scene, with the host playing a machine of a given speed.</summary>
public class PerformanceManagerTests
{
    const float Normal = 1f / 60f;

    sealed class Board : IDisposable
    {
        public readonly GameHarness fx = new();
        public PerformanceManager perf => GameObject.FindObjectOfType<PerformanceManager>()!;

        /// <summary>Plays <paramref name="seconds"/> of real time at <paramref name="fps"/> frames a second.</summary>
        public void Run(float fps, float seconds)
        {
            fx.Host.FrameDelta = 1f / fps;
            fx.Host.Step((int)MathF.Round(seconds * fps));
        }

        /// <summary>Into play and through the 5 s warm-up at 60 fps: the first window starts measuring now.</summary>
        public void PlayPastWarmUp()
        {
            fx.StartGame();
            Assert.NotNull(perf.fpsRoutine);
            Run(60, 5.05f);
            Assert.True(perf.start);
        }

        public void Dispose() => fx.Dispose();
    }

    [Fact]
    public void Thirty_fps_takes_the_lowest_step_and_ends_the_monitor_then_a_shake_measures_again_without_warm_up()
    {
        using var b = new Board();
        b.PlayPastWarmUp();
        Assert.Equal(Normal, Time.fixedDeltaTime);
        b.Run(30, 2.1f);
        Assert.Equal(0.025f, Time.fixedDeltaTime);
        Assert.Null(b.perf.fpsRoutine);

        b.perf.AdCallBack(); // a shake starts
        Assert.NotNull(b.perf.fpsRoutine);
        b.Run(60, 2.1f); // no warm-up: the first good window gives the short step back
        Assert.Equal(Normal, Time.fixedDeltaTime);
    }

    [Fact]
    public void A_slow_window_keeps_the_reduced_step_through_good_windows_until_a_shake_or_hammer()
    {
        using var b = new Board();
        b.PlayPastWarmUp();
        b.Run(45, 2.1f);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.True(b.perf.droppedBelow50);
        b.Run(60, 4.1f);
        Assert.Equal(0.02f, Time.fixedDeltaTime);

        b.perf.AdCallBack();
        Assert.False(b.perf.droppedBelow50);
        b.Run(60, 2.1f);
        Assert.Equal(Normal, Time.fixedDeltaTime);
    }

    [Theory]
    [InlineData(false, 0.02f)]  // a monitor running at game over: the reduced step
    [InlineData(true, 0.025f)]  // the monitor ended at the lowest step: it stays
    public void Game_over_sets_the_reduced_step_only_while_a_monitor_runs(bool endedFirst, float expected)
    {
        using var b = new Board();
        b.PlayPastWarmUp();
        if (endedFirst) b.Run(30, 2.1f);
        b.fx.Game.SetGameoverState();
        Assert.Equal(expected, Time.fixedDeltaTime);
        Assert.Null(b.perf.fpsRoutine);
    }

    [Fact]
    public void The_warm_up_stands_still_while_game_time_is_held()
    {
        using var b = new Board();
        b.fx.StartGame();
        object video = new();
        Time.Hold(video);
        b.Run(30, 10f); // ten real seconds at 30 fps while held: still warming up, nothing measured
        Assert.False(b.perf.start);
        Assert.Equal(Normal, Time.fixedDeltaTime);
        Time.Release(video);
        b.Run(30, 4.9f);
        Assert.False(b.perf.start);
        b.Run(30, 2.3f); // past the warm-up and one slow window
        Assert.Equal(0.025f, Time.fixedDeltaTime);
    }

    [Theory]
    [InlineData("hitch")]
    [InlineData("unfocused")]
    public void A_window_with_a_hitch_or_spent_unfocused_is_thrown_away(string what)
    {
        using var b = new Board();
        b.PlayPastWarmUp();
        if (what == "hitch")
        {
            b.Run(60, 1f);
            b.fx.Host.FrameDelta = 0.3f; // a window drag: ten frames of 0.3 s
            b.fx.Host.Step(10);
            b.Run(60, 0.5f); // the window closes: it would read 35-40 fps
        }
        else
        {
            Application.isFocused = false;
            b.Run(30, 2.1f);
            Application.isFocused = true;
        }
        Assert.Equal(Normal, Time.fixedDeltaTime);
        Assert.NotNull(b.perf.fpsRoutine);
        b.Run(30, 4.2f); // later slow windows still count (the one the bad frames spilled into is thrown away too)
        Assert.Equal(0.025f, Time.fixedDeltaTime);
    }

    [Fact]
    public void A_non_positive_interval_counts_as_two_seconds()
    {
        using var b = new Board();
        b.perf.checkInterval = 0f;
        b.PlayPastWarmUp();
        b.Run(30, 1.9f);
        Assert.Equal(Normal, Time.fixedDeltaTime);
        b.Run(30, 0.2f);
        Assert.Equal(0.025f, Time.fixedDeltaTime);
    }

    /// <summary>A monitor window closes while a shake runs: the shake keeps its fine step to its end, and the stage the
    /// monitor chose meanwhile is the step after it. Windows of 1 s, so that one closes well inside the 2 s shake.</summary>
    [Theory]
    [InlineData(60f, 45f, 0.02f)]   // a slow window during the shake: the reduced step after it
    [InlineData(60f, 30f, 0.025f)]  // a very slow one: the lowest step, and the monitor ends
    [InlineData(45f, 60f, Normal)]  // reduced before; the shake clears the slow mark and a good window gives 1/60 s back
    public void AStageChosenDuringAShakeIsTheStepAfterIt(float fpsBefore, float fpsDuring, float after)
    {
        using var b = new Board();
        b.perf.checkInterval = 1f;
        b.PlayPastWarmUp();
        b.Run(fpsBefore, 1.05f);
        float stageBefore = Time.fixedDeltaTime;
        Assert.True(stageBefore != after, $"the stage before the shake ({stageBefore}) should differ from the one after it");
        var shake = GameSceneBoosters.current!.shakeScript;
        var requests = b.fx.Host.Runtime.Time.fixedStepRequests;
        bool over = false;
        Action off = () => over = true;
        GameManager.onShakeOff += off;
        try
        {
            CollectablesManager.Instance!.AddShakes(1);
            b.fx.Game.SetShake();
            Assert.True(b.fx.Game.shakeOn, "the shake should have started");
            b.fx.Host.FrameDelta = 1f / fpsDuring;
            int frames = 0;
            float? chosenDuring = null;
            while (!over && frames < 600)
            {
                b.fx.Step();
                frames++;
                if (over) break;
                Assert.True(Time.fixedDeltaTime == shake.shakeFixedStep, $"frame {frames} of the shake should step at {shake.shakeFixedStep}, stepped at {Time.fixedDeltaTime}");
                if (requests.RequestOf(b.perf) == after) chosenDuring ??= frames;
            }
            Assert.True(over, $"the shake should end within 600 frames");
            Assert.True(chosenDuring != null, $"the monitor should have chosen {after} during the shake");
            // The lid opens at shake-off; the step comes back one frame later, once the pile has let go of the lid.
            Assert.Equal(shake.shakeFixedStep, Time.fixedDeltaTime);
            b.fx.Step();
            Assert.Equal(after, Time.fixedDeltaTime);
            Assert.Null(requests.RequestOf(shake));
        }
        finally { GameManager.onShakeOff -= off; }
    }
}
