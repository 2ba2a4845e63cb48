/*
 * Holds and releases keys on the headless host's pointer and checks when they may move the dropper
 * or release its fruit. The time stepped between KeyDown and KeyUp sets how long the dropper
 * slides. A drop is recognised by a counter on the static FruitManager.onDrop, taken off again in
 * a finally block, or by the fruit's inthecloud, which is "y" while held and "n" once released.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class FlowKeyboardTests
{
    static void PressKey(GameHarness h, Key k)
    {
        // One frame runs after the press and one after the release, so the game sees them as
        // separate frames.
        h.Host.Pointer.KeyDown(k); h.Host.Step();
        h.Host.Pointer.KeyUp(k); h.Host.Step();
    }

    [Theory]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    public void Arrows_and_a_d_slide_the_dropper_within_its_travel(Key key, int sign)
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var fm = h.Dropper;
        // Half the fruit's width is taken off, so its edge and not its centre stops at spatiu:
        // with a spatiu of 3 and a fruit 1 wide the limit is 2.5.
        float limit = fm.spatiu - 0.5f * fm.sizeOfFruit.X;
        h.Host.Pointer.KeyDown(key);
        h.Host.StepSeconds(0.2f);
        float x = fm.transform.position.X;
        // The sign folds both directions into one range: 1.1 to the right and -1.1 to the left
        // both give 1.1.
        Assert.InRange(sign * x, 0.8f, 1.4f);
        h.Host.StepSeconds(2f);
        h.Host.Pointer.KeyUp(key);
        h.Host.Step();
        Assert.Equal(sign * limit, fm.transform.position.X, 4);
        Assert.Equal(fm.transform.position.X, FruitManager.cloudxPos.X);
        Assert.Equal(fm.transform.position.X, fm.currentFruit!.transform.position.X, 4);
    }

    [Fact]
    public void Space_drops_the_held_fruit_where_the_dropper_is()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.Host.Pointer.KeyDown(Key.Left);
        h.Host.StepSeconds(0.25f);
        h.Host.Pointer.KeyUp(Key.Left);
        h.Host.Step();
        var fruit = h.Dropper.currentFruit!;
        float x = h.Dropper.transform.position.X;
        int drops = 0;
        void Count() => drops++;
        FruitManager.onDrop += Count;
        try { PressKey(h, Key.Space); }
        finally { FruitManager.onDrop -= Count; }
        Assert.Equal(1, drops);
        Assert.Equal("n", fruit.inthecloud);
        Assert.True(fruit.dinamic);
        // One decimal is enough, as the fruit has been loose for a frame or two by now.
        Assert.Equal(x, fruit.transform.position.X, 1);
    }

    [Fact]
    public void Space_in_the_menu_plays_without_dropping()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        var held = h.Dropper.currentFruit!;
        int drops = 0;
        void Count() => drops++;
        FruitManager.onDrop += Count;
        // The extra 0.3 s gives a drop that comes late time to be counted.
        try { PressKey(h, Key.Space); h.Host.StepSeconds(0.3f); }
        finally { FruitManager.onDrop -= Count; }
        Assert.Equal(GameState.Game, h.Game.GetGameState());
        Assert.Equal(0, drops);
        Assert.Equal("y", held.inthecloud);
    }

    [Fact]
    public void No_key_moves_the_dropper_in_the_menu_or_after_the_game_ends()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        float x0 = h.Dropper.transform.position.X;
        h.Host.Pointer.KeyDown(Key.Right);
        h.Host.StepSeconds(0.3f);
        h.Host.Pointer.KeyUp(Key.Right);
        Assert.Equal(x0, h.Dropper.transform.position.X);
        h.Tap(h.Ui.play);
        h.Host.StepSeconds(0.3f);
        h.Game.SetGameoverState();
        h.Host.Pointer.KeyDown(Key.Left);
        h.Host.StepSeconds(0.3f);
        Assert.Equal(x0, h.Dropper.transform.position.X);
    }

    [Fact]
    public void A_tap_on_the_pause_button_does_not_drop_the_held_fruit()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var held = h.Dropper.currentFruit!;
        h.Tap(h.Ui.pauseButton);
        h.Host.StepSeconds(0.2f);
        Assert.True(h.IsOpen(UIPanels.Pause));
        Assert.Equal("y", held.inthecloud);
        h.Tap(h.Ui.resume);
        h.Host.StepSeconds(0.3f);
        // The tap on Resume must not release the fruit either.
        Assert.Equal("y", held.inthecloud);
        Assert.True(h.Dropper.canControl);
    }
}
