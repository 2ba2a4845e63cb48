using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class FlowKeyboardTests
{
    static void PressKey(FlowHarness h, Key k)
    {
        h.host.Pointer.KeyDown(k); h.host.Step();
        h.host.Pointer.KeyUp(k); h.host.Step();
    }

    [Theory]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    public void Arrows_and_a_d_slide_the_dropper_within_its_travel(Key key, int sign)
    {
        using var h = new FlowHarness();
        h.StartPlaying();
        var fm = h.dropper;
        float limit = fm.spatiu - 0.5f * fm.sizeOfFruit.X;
        h.host.Pointer.KeyDown(key);
        h.host.StepSeconds(0.2f);
        float x = fm.transform.position.X;
        Assert.InRange(sign * x, 0.8f, 1.4f);
        h.host.StepSeconds(2f);
        h.host.Pointer.KeyUp(key);
        h.host.Step();
        Assert.Equal(sign * limit, fm.transform.position.X, 4);
        Assert.Equal(fm.transform.position.X, FruitManager.cloudxPos.X);
        Assert.Equal(fm.transform.position.X, fm.currentFruit!.transform.position.X, 4);
    }

    [Fact]
    public void Space_drops_the_held_fruit_where_the_dropper_is()
    {
        using var h = new FlowHarness();
        h.StartPlaying();
        h.host.Pointer.KeyDown(Key.Left);
        h.host.StepSeconds(0.25f);
        h.host.Pointer.KeyUp(Key.Left);
        h.host.Step();
        var fruit = h.dropper.currentFruit!;
        float x = h.dropper.transform.position.X;
        int drops = 0;
        void Count() => drops++;
        FruitManager.onDrop += Count;
        try { PressKey(h, Key.Space); }
        finally { FruitManager.onDrop -= Count; }
        Assert.Equal(1, drops);
        Assert.Equal("n", fruit.inthecloud);
        Assert.True(fruit.dinamic);
        Assert.Equal(x, fruit.transform.position.X, 1);
    }

    [Fact]
    public void Space_in_the_menu_plays_without_dropping()
    {
        using var h = new FlowHarness();
        h.ReachMenu();
        var held = h.dropper.currentFruit!;
        int drops = 0;
        void Count() => drops++;
        FruitManager.onDrop += Count;
        try { PressKey(h, Key.Space); h.host.StepSeconds(0.3f); }
        finally { FruitManager.onDrop -= Count; }
        Assert.Equal(GameState.Game, h.game.GetGameState());
        Assert.Equal(0, drops);
        Assert.Equal("y", held.inthecloud);
    }

    [Fact]
    public void No_key_moves_the_dropper_in_the_menu_or_after_the_game_ends()
    {
        using var h = new FlowHarness();
        h.ReachMenu();
        float x0 = h.dropper.transform.position.X;
        h.host.Pointer.KeyDown(Key.Right);
        h.host.StepSeconds(0.3f);
        h.host.Pointer.KeyUp(Key.Right);
        Assert.Equal(x0, h.dropper.transform.position.X);
        h.Tap(h.ui.play);
        h.host.StepSeconds(0.3f);
        h.game.SetGameoverState();
        h.host.Pointer.KeyDown(Key.Left);
        h.host.StepSeconds(0.3f);
        Assert.Equal(x0, h.dropper.transform.position.X);
    }

    [Fact]
    public void A_tap_on_the_pause_button_does_not_drop_the_held_fruit()
    {
        using var h = new FlowHarness();
        h.StartPlaying();
        var held = h.dropper.currentFruit!;
        h.Tap(h.ui.pauseButton);
        h.host.StepSeconds(0.2f);
        Assert.True(h.Open(UIPanels.Pause));
        Assert.Equal("y", held.inthecloud);
        h.Tap(h.ui.resume);
        h.host.StepSeconds(0.3f);
        Assert.Equal("y", held.inthecloud);
        Assert.True(h.dropper.canControl);
    }
}
