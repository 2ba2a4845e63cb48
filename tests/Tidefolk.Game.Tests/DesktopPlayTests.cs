/*
 * Drives the game through a GameHarness with gamepad keys, focus changes and taps, then checks the
 * open panel, the game state and the clock. Time moves when a test steps the host, so input is set
 * first and its effect is read after the frames that follow. Focus goes through the static
 * Application class, and the tests that take it away give it back before they end.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>Play as a desktop player has it: a gamepad, and a window that loses the focus.</summary>
public class DesktopPlayTests
{
    /// <summary>
    /// Key down and key up get a frame each, so the game sees a press and then a release. Two
    /// frames have passed on return, and callers check the result straight away.
    /// </summary>
    static void Press(GameHarness h, Key k)
    {
        h.Host.Pointer.KeyDown(k);
        h.Host.Step();
        h.Host.Pointer.KeyUp(k);
        h.Host.Step();
    }

    [Fact]
    public void A_gamepad_starts_a_game_slides_the_dropper_drops_and_pauses()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        Press(h, Key.PadA); // the menu's main button: Play
        Assert.Equal(GameState.Game, h.Game.GetGameState());
        // The state is already Game, but play needs a held fruit, control of the dropper and the
        // touch blocker gone, so wait up to 600 frames for all three.
        Assert.True(h.Host.RunUntil(() => h.Dropper.currentFruit.Alive() && h.Dropper.canControl && !h.Ui.ui.stopTouch!.activeSelf, 600));

        float x0 = h.Dropper.transform.position.X;
        // The stick keeps its value until it is set again; without the reset to zero the dropper
        // would go on being pushed during the later steps.
        h.Host.Pointer.stick = new Vector2(1f, 0f);
        h.Host.Step(20);
        h.Host.Pointer.stick = Vector2.Zero;
        Assert.True(h.Dropper.transform.position.X > x0 + 0.5f, "the stick slides the dropper");

        // Taken before the press, because currentFruit moves on to the next fruit once the spawn
        // delay is over.
        var held = h.Dropper.currentFruit!;
        Press(h, Key.PadA);
        Assert.True(held.dinamic, "A drops the held fruit");

        Press(h, Key.PadStart);
        Assert.True(h.IsOpen(UIPanels.Pause));
    }

    [Fact]
    public void Losing_the_focus_mid_play_pauses_and_only_the_player_resumes()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        try
        {
            Application.isFocused = false;
            h.Host.Step();
            Assert.True(h.IsOpen(UIPanels.Pause));
            Application.isFocused = true;
            h.Host.Step(30);
            // Thirty focused frames pass first, so a delayed resume would show up here too.
            Assert.True(h.IsOpen(UIPanels.Pause), "focus coming back does not resume by itself");
            Assert.Equal(0f, Time.timeScale);
            // The host still runs frames at time scale 0, which is how the resume button can
            // answer the tap.
            h.Tap(h.Ui.resume);
            h.Host.Step(30);
            Assert.False(h.IsOpen(UIPanels.Pause));
            Assert.Equal(1f, Time.timeScale);
        }
        finally { Application.isFocused = true; }
    }

    [Fact]
    public void Losing_the_focus_in_the_menu_does_not_pause()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        Application.isFocused = false;
        h.Host.Step(5);
        Application.isFocused = true;
        // Checked after the focus is back, which still catches a wrong pause: as the test above
        // shows, regained focus leaves an open Pause panel open.
        Assert.False(h.IsOpen(UIPanels.Pause));
    }

    [Fact]
    public void The_privacy_button_says_so_on_screen_when_no_browser_can_be_opened()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        GameServices.Install(h.DataDir, new GameConfig { privacyPolicyUrl = GameSceneUI.PrivacyPolicyUrl }); // a build with a page
        // Process.Start throws this exception type when the program to run is missing, so the
        // opener fails here as it would on such a desktop.
        h.Host.Runtime.Application.urlOpener = _ => throw new System.ComponentModel.Win32Exception("xdg-open: not found");
        h.Tap(h.Ui.privacy);
        var message = h.Ui.ui.messageText!;
        Assert.True(message.isActiveAndEnabled);
        Assert.Contains("No browser could be opened", message.text);
        Assert.Contains(GameSceneUI.PrivacyPolicyUrl, message.text);
        h.Host.StepSeconds(4.5f);
        Assert.False(message.gameObject.activeInHierarchy, "the note fades away");

        h.Host.Runtime.Application.urlOpener = h.Opened.Add; // with a browser: the page opens, no note
        h.Tap(h.Ui.privacy);
        // Exactly one entry: the failed attempt threw and recorded nothing.
        Assert.Single(h.Opened);
        Assert.False(message.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadB)]
    public void Esc_or_the_pads_B_goes_back_from_the_Modes_and_Settings_panels_to_the_menu(Key key)
    {
        using var h = new GameHarness(width: 1280, height: 720);
        h.ReachMenu();
        // The second round taps a menu button again, so it relies on the first round having really
        // returned to the menu.
        foreach (var button in new[] { h.Ui.modes, h.Ui.settings })
        {
            h.Tap(button);
            h.Host.StepSeconds(0.5f);
            Assert.False(h.IsOpen(UIPanels.MainMenu));
            Press(h, key);
            h.Host.StepSeconds(0.5f);
            Assert.True(h.IsOpen(UIPanels.MainMenu), $"{key} should leave the panel {button.name} opened");
        }
        Assert.Equal(GameState.Menu, h.Game.GetGameState());
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(12, true)]
    [InlineData(14, true)]
    public void The_next_fruit_preview_shows_a_3D_modes_fruit_as_the_lit_ball_it_is(int mode, bool ball)
    {
        using var h = new GameHarness(prefs: p => p.SetInt("Modes", mode));
        h.StartGame();
        h.Step(2);
        var preview = GameObject.FindObjectOfType<FruitManagerUI>()!.nextFruitImage!.sprite;
        Assert.NotNull(preview);
        // The sprite's name tells the two kinds of picture apart: mode 7 must lack the " ball"
        // ending, modes 12 and 14 must have it.
        Assert.Equal(ball, preview!.name.EndsWith(" ball", StringComparison.Ordinal));
    }
}
