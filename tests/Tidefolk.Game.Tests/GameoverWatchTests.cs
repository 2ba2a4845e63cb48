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

    /// <summary>
    /// The frame the game ends on, counted as <see cref="FramesUntilGameover"/> does, by the watch's rule: a run starts on the
    /// first frame a fruit is seen above the line, every later frame adds its time, and the game ends on the frame the run
    /// has lasted the allowed time (<paramref name="already"/> is run time counted before the first frame).
    /// </summary>
    static int GameoverFrame(float allowed, float dt, float already = 0f, bool seenFirst = true)
    {
        int frames = seenFirst ? 1 : 0;
        for (float run = already; run < allowed; run += dt) frames++;
        return frames;
    }

    [Fact]
    public void A_fruit_with_its_bottom_exactly_on_the_line_does_not_start_the_timer()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.DropAndHoldAbove(0f);
        h.Host.StepSeconds(3f);
        Assert.False(h.Watch.timerOn, "a bottom exactly on the line is not above it: no run");
        Assert.Equal(GameState.Game, h.Game.GetGameState());
    }

    [Theory]
    [InlineData("0.3", 2.0f)]            // durationThreshold
    [InlineData("exactly 0.5", 2.0f)]    // not yet far above
    [InlineData("just over 0.5", 0.8f)]  // far above: the short run
    [InlineData("0.6", 0.8f)]
    public void A_fruit_resting_above_the_line_ends_the_game_after_the_allowed_time(string above, float seconds)
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        Assert.Equal(2f, h.Watch.durationThreshold);
        float line = h.Watch.deadLineY;
        var fruit = above.EndsWith("0.5", StringComparison.Ordinal)
            ? h.DropAndHoldAbove(0.5f, exact: true)
            : h.DropAndHoldAbove(float.Parse(above, System.Globalization.CultureInfo.InvariantCulture));
        if (above == "just over 0.5")
        {
            // the lowest bottom above line + 0.5 the fruit's position can give, a float step or two over it
            for (float target = line + 0.5f; GameHarness.BottomOf(fruit) <= line + 0.5f;)
                GameHarness.MoveBottomTo(fruit, target = MathF.BitIncrement(target));
            Assert.InRange(GameHarness.BottomOf(fruit) - (line + 0.5f), float.Epsilon, 1e-6f);
        }
        else if (above == "exactly 0.5") Assert.Equal(line + 0.5f, GameHarness.BottomOf(fruit));
        int frames = FramesUntilGameover(h, 400);
        Assert.True(frames > 0, "the game should have ended");
        Assert.Equal(GameoverFrame(seconds, h.FrameDelta), frames);
        Assert.False(h.Watch.timerOn, "the run should end with the game");
        Assert.True(h.Watch.isGameover, "the watch should stop at game over");
    }

    /// <summary>Two fruits above the line, one far above: only the first in the dropper's order is looked at, so the
    /// far one shortens the run only when it comes first.</summary>
    [Theory]
    [InlineData(0.3f, 0.6f, 2.0f)]
    [InlineData(0.6f, 0.3f, 0.8f)]
    [InlineData(0.6f, 0.6f, 0.8f)]
    public void Only_the_first_fruit_above_the_line_can_shorten_the_run(float first, float second, float seconds)
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var a = h.PlaceFruit(FruitType.Doi, -1.2f, 0f);
        var b = h.PlaceFruit(FruitType.Doi, 1.2f, 0f);
        var order = h.Dropper.GetAllActiveFruits();
        Assert.True(order.IndexOf(a) >= 0 && order.IndexOf(a) < order.IndexOf(b), "the fruit placed first should come first in the dropper's order");
        GameHarness.MoveBottomTo(a, h.Watch.deadLineY + first);
        GameHarness.MoveBottomTo(b, h.Watch.deadLineY + second);
        int frames = FramesUntilGameover(h, 400);
        Assert.True(frames == GameoverFrame(seconds, h.FrameDelta),
            $"{first} then {second} above the line: expected the game to end after {seconds} s ({GameoverFrame(seconds, h.FrameDelta)} frames), not {frames} frames");
    }

    [Fact]
    public void One_frame_below_the_line_restarts_the_run()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var fruit = h.DropAndHoldAbove(0.3f);
        h.Host.StepSeconds(1.5f);
        Assert.True(h.Watch.timerOn, "a fruit above the line should be timed");
        GameHarness.MoveBottomTo(fruit, h.Watch.deadLineY - 0.05f);
        h.Host.Step();
        Assert.False(h.Watch.timerOn, "one frame below the line should end the run");
        Assert.Equal(0f, h.Watch.timer);
        GameHarness.MoveBottomTo(fruit, h.Watch.deadLineY + 0.3f);
        int frames = FramesUntilGameover(h, 400);
        Assert.Equal(GameoverFrame(2f, h.FrameDelta), frames); // a whole new run, not the 0.5 s left of the old one
    }

    [Fact]
    public void The_held_fruit_never_counts_however_high()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var held = h.Dropper.currentFruit!;
        var b = held.boundsTransform!;
        Assert.True(b.position.Y - b.localScale.Y * 0.5f > h.Watch.deadLineY + 0.5f, "the dropper holds its fruit above the line");
        h.Host.StepSeconds(4f);
        Assert.False(h.Watch.timerOn, "the held fruit should never start a run");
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
        Assert.True(h.Host.RunUntil(() => h.Game.GetGameState() == GameState.Gameover, 120), "the game never ended");
        var shake = parent.gameObject.GetComponent<FruitParent>()!;
        Assert.True(shake.shakeAnim is Tween t && t.IsActive(), "the fruits' parent should shake at game over");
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
        var watch = h.Watch;
        float before = watch.timer;
        watch.HummerCallback();
        h.Host.StepSeconds(3f);
        Assert.Equal(before, watch.timer);
        Assert.True(watch.timerOn, "the run should be kept through the hammer");
        watch.HummerOffCallback();
        int frames = FramesUntilGameover(h, 200);
        Assert.Equal(GameoverFrame(2f, h.FrameDelta, already: before, seenFirst: false), frames);
    }

    [Fact]
    public void A_shake_after_a_revive_logs_stoptimer_and_pauses_for_three_and_a_half_seconds()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var watch = h.Watch;
        watch.GameStateChangedCallback(GameState.Revive);
        Assert.True(watch.isGameover, "a revive should pause the watch");
        Assert.NotNull(watch.reviveRoutine);
        h.Host.StepSeconds(1f);
        watch.ShakeCallback();
        Assert.Equal(1, h.Host.LogCapture.Count("stoptimer"));
        // a timed wait counts from the frame after it began: 3.5 s is this many frames, give or take the last one
        int pause = (int)MathF.Round(3.5f / h.FrameDelta);
        int resumedAt = -1;
        for (int i = 1; i <= pause + 30 && resumedAt < 0; i++)
        {
            h.Host.Step();
            if (i == (int)MathF.Round(1.5f / h.FrameDelta)) Assert.True(watch.isGameover, "the cut-short grace would have ended here");
            if (!watch.isGameover) resumedAt = i;
        }
        Assert.InRange(resumedAt, pause, pause + 1); // still paused a frame before 3.5 s, running again a frame after
    }

    /// <summary>
    /// A shake pauses a run above the line and its end resumes it where it stopped; once a revive has happened (its
    /// grace long over), every shake logs "stoptimer" and starts the run again from nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shake_pauses_the_run_and_its_end_resumes_it_unless_a_revive_came_before(bool revivedBefore)
    {
        using var h = new GameHarness(prefs: p => p.SetInt("shakesKey", 1));
        h.PlayFromMenu();
        var watch = h.Watch;
        if (revivedBefore)
        {
            watch.GameStateChangedCallback(GameState.Revive);
            h.Host.StepSeconds(3f);
            Assert.False(watch.isGameover, "the revive's grace should be over after 2.5 s");
        }
        h.DropAndHoldAbove(0.3f);
        h.Host.StepSeconds(1f);
        float before = watch.timer;
        Assert.True(watch.timerOn && before > 0.9f, $"a run of about 1 s should be under way, not {before}");
        int offAt = -1;
        Action off = () => offAt = h.Host.Frames;
        GameManager.onShakeOff += off;
        try
        {
            h.Game.SetShake();
            Assert.True(h.Game.shakeOn, "the shake should start");
            Assert.True(watch.isGameover, "the shake should pause the watch");
            Assert.Equal(revivedBefore ? 1 : 0, h.Host.LogCapture.Count("stoptimer"));
            Assert.Equal(revivedBefore ? 0f : before, watch.timer);
            Assert.Equal(!revivedBefore, watch.timerOn);
            Assert.True(h.Host.RunUntil(() => offAt >= 0, 300), "the shake never ended");
        }
        finally { GameManager.onShakeOff -= off; }
        Assert.False(watch.isGameover, "the end of the shake should resume the watch");
        Assert.Equal(revivedBefore ? 0f : before, watch.timer); // nothing counted through the shake
        int frames = FramesUntilGameover(h, 400);
        int expected = revivedBefore ? GameoverFrame(2f, h.FrameDelta) : GameoverFrame(2f, h.FrameDelta, already: before, seenFirst: false);
        Assert.InRange(frames, expected - 1, expected + 1);
    }

    [Fact]
    public void At_game_over_fruits_never_released_are_retired_and_the_held_one_stays()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var fm = h.Dropper;
        var released = h.DropAndHoldAbove(-2f);
        Assert.True(h.Host.RunUntil(() => fm.currentFruit != released && fm.canControl, 120), "the dropper never got its next fruit");
        var held = fm.currentFruit!;
        var orphan = fm.GetFruitFromPool(fm.spawnableFruits[0], new System.Numerics.Vector2(1f, 2.55f));
        orphan.StartAnim(0f); // a second fruit in the dropper that was never dropped
        Assert.NotSame(held, orphan);
        h.Game.SetGameoverState();
        Assert.False(orphan.gameObject.activeSelf, "a fruit never released should be retired at game over");
        Assert.True(held.gameObject.activeSelf, "the held fruit should stay at game over");
        Assert.True(released.gameObject.activeSelf, "a released fruit should stay at game over");
        Assert.Same(held, fm.currentFruit);
    }

    [Fact]
    public void A_merged_fruit_counts_only_after_its_tenth_of_a_second()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var fm = h.Dropper;
        var merged = fm.GetFruitFromPool(fm.fruitTemplates[3], new System.Numerics.Vector2(0f, 0f));
        GameHarness.MoveBottomTo(merged, h.Watch.deadLineY + 1f);
        merged.MergeAnim();
        Assert.False(merged.canBeMerged, "a freshly merged fruit waits before it counts");
        int seenAt = -1;
        for (int i = 1; i <= 12 && seenAt < 0; i++)
        {
            h.Host.Step();
            if (h.Watch.timerOn) seenAt = i;
        }
        // the tenth of a second is counted from the frame after the merge; the watch looks on the frame after that
        Assert.InRange(seenAt, GameoverFrame(0.1f, h.FrameDelta), GameoverFrame(0.1f, h.FrameDelta) + 1);
    }
}
