using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class GameoverWatchTests
{
    /// <summary>Frames until the state is Gameover, counted from the frame after the fruit was placed; -1 if not within the limit.</summary>
    static int FramesUntilGameover(GameHarness h, int limit)
    {
        for (int i = 1; i <= limit; i++)
        {
            h.Host.Step();
            if (h.Game.GetGameState() == GameState.Gameover) return i;
        }
        return -1;
    }

    [Fact]
    public void A_fruit_with_its_bottom_exactly_on_the_line_does_not_start_the_timer()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.DropAndHoldAbove(0f);
        h.Host.StepSeconds(3f);
        Assert.False(h.Ui.gameover.timerOn);
        Assert.Equal(GameState.Game, h.Game.GetGameState());
    }

    [Theory]
    [InlineData(0.3f, 2.0f)] // durationThreshold
    [InlineData(0.6f, 0.8f)] // far above: the short run
    public void A_fruit_resting_above_the_line_ends_the_game_after_the_allowed_time(float above, float seconds)
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        Assert.Equal(2f, h.Ui.gameover.durationThreshold);
        h.DropAndHoldAbove(above);
        int frames = FramesUntilGameover(h, 400);
        Assert.True(frames > 0, "the game should have ended");
        // the run starts on the first frame the fruit is seen and ends once the timer reaches the allowed time
        float elapsed = frames * h.FrameDelta;
        Assert.InRange(elapsed, seconds, seconds + 2.5f * h.FrameDelta);
        Assert.False(h.Ui.gameover.timerOn);
        Assert.True(h.Ui.gameover.isGameover);
    }

    [Fact]
    public void One_frame_below_the_line_restarts_the_run()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var fruit = h.DropAndHoldAbove(0.3f);
        h.Host.StepSeconds(1.5f);
        Assert.True(h.Ui.gameover.timerOn);
        GameHarness.MoveBottomTo(fruit, h.Ui.gameover.deadLineY - 0.05f);
        h.Host.Step();
        Assert.False(h.Ui.gameover.timerOn);
        Assert.Equal(0f, h.Ui.gameover.timer);
        GameHarness.MoveBottomTo(fruit, h.Ui.gameover.deadLineY + 0.3f);
        int frames = FramesUntilGameover(h, 400);
        Assert.InRange(frames * h.FrameDelta, 2f, 2f + 2.5f * h.FrameDelta); // a whole new run, not the 0.5 s left of the old one
    }

    [Fact]
    public void The_held_fruit_never_counts_however_high()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var held = h.Dropper.currentFruit!;
        var b = held.boundsTransform!;
        Assert.True(b.position.Y - b.localScale.Y * 0.5f > h.Ui.gameover.deadLineY + 0.5f, "the dropper holds its fruit above the line");
        h.Host.StepSeconds(4f);
        Assert.False(h.Ui.gameover.timerOn);
        Assert.Equal(GameState.Game, h.Game.GetGameState());
    }

    [Fact]
    public void The_end_of_a_game_is_reported_once()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        int gameOvers = 0;
        void Count(GameState s) { if (s == GameState.Gameover) gameOvers++; }
        GameManager.onGameStateChanged += Count;
        try
        {
            h.DropAndHoldAbove(0.6f);
            h.Host.StepSeconds(4f);
        }
        finally { GameManager.onGameStateChanged -= Count; }
        Assert.Equal(1, gameOvers);
    }

    [Fact]
    public void At_game_over_the_board_freezes_the_fruits_parent_shakes_and_orphans_are_retired()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var placed = h.DropAndHoldAbove(0.6f);
        var parent = h.Dropper.fruitsParent!;
        var rest = parent.position;
        Assert.True(h.Host.RunUntil(() => h.Game.GetGameState() == GameState.Gameover, 120));
        var shake = parent.gameObject.GetComponent<FruitParent>()!;
        Assert.True(shake.shakeAnim is Tween t && t.IsActive());
        bool moved = false;
        for (int i = 0; i < 20; i++) { h.Host.Step(); moved |= parent.position != rest; }
        Assert.True(moved, "the fruits' parent should tremble");
        h.Host.StepSeconds(0.6f);
        Assert.InRange(Vector3Distance(parent.position, rest), 0f, 0.031f);
        Assert.True(placed.gameObject.activeSelf, "a released fruit stays on the board");
        Assert.False(h.Dropper.fruitSpawnLine!.activeSelf, "the aim line is hidden at game over");
    }

    static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    [Fact]
    public void The_hammer_pauses_the_watch_and_its_end_resumes_it_where_it_stopped()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.DropAndHoldAbove(0.3f);
        h.Host.StepSeconds(1f);
        var watch = h.Ui.gameover;
        float before = watch.timer;
        watch.HummerCallback();
        h.Host.StepSeconds(3f);
        Assert.Equal(before, watch.timer);
        Assert.True(watch.timerOn);
        watch.HummerOffCallback();
        int frames = FramesUntilGameover(h, 200);
        Assert.InRange(before + frames * h.FrameDelta, 2f, 2f + 2.5f * h.FrameDelta);
    }

    [Fact]
    public void A_shake_after_a_revive_logs_stoptimer_and_pauses_for_three_and_a_half_seconds()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var watch = h.Ui.gameover;
        watch.GameStateChangedCallback(GameState.Revive);
        Assert.True(watch.isGameover);
        Assert.NotNull(watch.reviveRoutine);
        h.Host.StepSeconds(1f);
        watch.ShakeCallback();
        Assert.Equal(1, h.Host.LogCapture.Count("stoptimer"));
        h.Host.StepSeconds(2f); // the cut-short grace would have ended here
        Assert.True(watch.isGameover);
        h.Host.StepSeconds(1.6f);
        Assert.False(watch.isGameover);
    }

    [Fact]
    public void At_game_over_fruits_never_released_are_retired_and_the_held_one_stays()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var fm = h.Dropper;
        var released = h.DropAndHoldAbove(-2f);
        Assert.True(h.Host.RunUntil(() => fm.currentFruit != released && fm.canControl, 120));
        var held = fm.currentFruit!;
        var orphan = fm.GetFruitFromPool(fm.spawnableFruits[0], new System.Numerics.Vector2(1f, 2.55f));
        orphan.StartAnim(0f); // a second fruit in the dropper that was never dropped
        Assert.NotSame(held, orphan);
        h.Game.SetGameoverState();
        Assert.False(orphan.gameObject.activeSelf);
        Assert.True(held.gameObject.activeSelf);
        Assert.True(released.gameObject.activeSelf);
        Assert.Same(held, fm.currentFruit);
    }

    [Fact]
    public void A_merged_fruit_counts_only_after_its_tenth_of_a_second()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var fm = h.Dropper;
        var merged = fm.GetFruitFromPool(fm.fruitTemplates[3], new System.Numerics.Vector2(0f, 0f));
        GameHarness.MoveBottomTo(merged, h.Ui.gameover.deadLineY + 1f);
        merged.MergeAnim();
        Assert.False(merged.canBeMerged);
        int seenAt = -1;
        for (int i = 1; i <= 12 && seenAt < 0; i++)
        {
            h.Host.Step();
            if (h.Ui.gameover.timerOn) seenAt = i;
        }
        Assert.InRange(seenAt * h.FrameDelta, 0.1f, 0.1f + 2.5f * h.FrameDelta);
    }
}
