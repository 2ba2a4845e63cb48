/*
 * Plays the game through GameHarness and checks what the player sees around a drop: the aim line,
 * the hook's animation, the preview of the next fruit and the menu's start hint. Every test builds
 * its own harness; those about the dropper enter play with PlayFromMenu first. Drop goes through a
 * screen tap, as a player's would, and the tests then step frames or call RunUntil with a limit
 * for effects that take time.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class FlowAimTests
{
    static void Drop(GameHarness h) => h.Host.Tap(new System.Numerics.Vector2(Screen.width / 2f, Screen.height * 0.45f));

    [Fact]
    public void The_aim_line_reaches_the_floor_of_the_empty_container()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.Host.StepSeconds(0.1f);
        var line = h.Dropper.fruitSpawnLine!;
        Assert.True(line.activeSelf);
        var lr = line.GetComponent<LineRenderer>()!;
        var from = lr.GetPosition(0);
        var to = lr.GetPosition(1);
        Assert.Equal(line.transform.position, from);
        // Equal X at both ends means the line hangs straight down, and with no fruit below it the
        // far end must be the floor's top.
        Assert.Equal(from.X, to.X, 4);
        Assert.Equal(GameScene.FloorTop, to.Y, 2);
    }

    [Fact]
    public void The_aim_line_hides_on_the_drop_and_shows_again_with_the_next_fruit()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.Host.StepSeconds(0.1f);
        var line = h.Dropper.fruitSpawnLine!;
        Drop(h);
        Assert.False(line.activeSelf);
        Assert.True(h.Host.RunUntil(() => line.activeSelf, 120));
        Assert.True(h.Dropper.currentFruit!.inthecloud == "y");
    }

    [Fact]
    public void Two_shows_within_a_twentieth_show_the_line_once_after_the_second()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var fm = h.Dropper;
        fm.HideLine();
        fm.DisplayLine();
        h.Host.Step(2);
        fm.DisplayLine();
        h.Host.Step(2);
        // Four frames after the first DisplayLine the line is still hidden, so the second call has
        // restarted the delay. Counted from there, the line must show within 10 more.
        Assert.False(fm.fruitSpawnLine!.activeSelf);
        Assert.True(h.Host.RunUntil(() => fm.fruitSpawnLine.activeSelf, 10));
    }

    [Fact]
    public void A_drop_logs_drop_and_opens_the_hook()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var hook = h.Dropper.GetComponentInChildren<HookManager>()!;
        var animator = hook.GetComponent<Animator>()!;
        // The hook has to be idle here, or the "open" found after the tap could be left from
        // something earlier.
        Assert.False(animator.isPlaying);
        Drop(h);
        Assert.Equal(1, h.Host.LogCapture.Count("drop"));
        Assert.Equal("open", animator.currentAnimation);
        h.Host.Step(3);
        Assert.True(hook.transform.localScale.X > 1.05f, "the claws spread");
        h.Host.StepSeconds(0.4f);
        Assert.False(animator.isPlaying);
        // Exact equality: the animation must end on the resting scale itself, not merely near it.
        Assert.Equal(System.Numerics.Vector3.One, hook.transform.localScale);
    }

    [Fact]
    public void The_preview_shows_the_fruit_after_the_held_one_and_changes_at_the_drop()
    {
        using var h = new GameHarness(seed: 11);
        h.PlayFromMenu();
        var image = h.Dropper.GetComponent<FruitManagerUI>()!.nextFruitImage!;
        var fm = h.Dropper;
        Assert.NotNull(image.sprite);
        Assert.Same(fm.GetNextFruitSprite(), image.sprite);
        for (int i = 0; i < 6; i++)
        {
            var held = fm.currentFruit!;
            // Kept before the tap because the preview moves on at the drop. If the image shows A
            // while H is held, the tap changes it to B, and the next held fruit must wear A.
            var shown = image.sprite;
            Drop(h);
            // the following fruit is drawn at the drop, before the new held fruit appears
            Assert.Same(fm.GetNextFruitSprite(), image.sprite);
            Assert.True(h.Host.RunUntil(() => fm.currentFruit != held && fm.canControl, 120));
            Assert.Same(shown, fm.currentFruit!.spriteRenderer!.sprite); // the previewed fruit is the one handed out
            h.Host.StepSeconds(0.1f);
        }
    }

    [Fact]
    public void The_start_hint_goes_away_at_the_first_press_only()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        var hint = GameObject.Find("StartHint");
        Assert.NotNull(hint);
        Assert.True(PlayerManager.stop);
        Assert.False(PlayerManager.isGameStarted);
        h.Tap(h.Ui.play);
        // The hint is destroyed by the press, not just hidden.
        Assert.False(hint!.IsAlive);
        Assert.True(PlayerManager.isGameStarted);
        Assert.False(PlayerManager.stop);
    }
}
