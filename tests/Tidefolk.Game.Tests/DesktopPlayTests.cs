using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>Play as a desktop player has it: a gamepad, and a window that loses the focus.</summary>
public class DesktopPlayTests
{
    static void Press(FlowHarness h, Key k)
    {
        h.host.Pointer.KeyDown(k);
        h.host.Step();
        h.host.Pointer.KeyUp(k);
        h.host.Step();
    }

    [Fact]
    public void A_gamepad_starts_a_game_slides_the_dropper_drops_and_pauses()
    {
        using var h = new FlowHarness();
        h.ReachMenu();
        Press(h, Key.PadA); // the menu's main button: Play
        Assert.Equal(GameState.Game, h.game.GetGameState());
        Assert.True(h.host.RunUntil(() => h.dropper.currentFruit.Alive() && h.dropper.canControl && !h.ui.ui.stopTouch!.activeSelf, 600));

        float x0 = h.dropper.transform.position.X;
        h.host.Pointer.stick = new Vector2(1f, 0f);
        h.host.Step(20);
        h.host.Pointer.stick = Vector2.Zero;
        Assert.True(h.dropper.transform.position.X > x0 + 0.5f, "the stick slides the dropper");

        var held = h.dropper.currentFruit!;
        Press(h, Key.PadA);
        Assert.True(held.dinamic, "A drops the held fruit");

        Press(h, Key.PadStart);
        Assert.True(h.Open(UIPanels.Pause));
    }

    [Fact]
    public void Losing_the_focus_mid_play_pauses_and_only_the_player_resumes()
    {
        using var h = new FlowHarness();
        h.StartPlaying();
        try
        {
            Application.isFocused = false;
            h.host.Step();
            Assert.True(h.Open(UIPanels.Pause));
            Application.isFocused = true;
            h.host.Step(30);
            Assert.True(h.Open(UIPanels.Pause), "focus coming back does not resume by itself");
            Assert.Equal(0f, Time.timeScale);
            h.Tap(h.ui.resume);
            h.host.Step(30);
            Assert.False(h.Open(UIPanels.Pause));
            Assert.Equal(1f, Time.timeScale);
        }
        finally { Application.isFocused = true; }
    }

    [Fact]
    public void Losing_the_focus_in_the_menu_does_not_pause()
    {
        using var h = new FlowHarness();
        h.ReachMenu();
        Application.isFocused = false;
        h.host.Step(5);
        Application.isFocused = true;
        Assert.False(h.Open(UIPanels.Pause));
    }
}
