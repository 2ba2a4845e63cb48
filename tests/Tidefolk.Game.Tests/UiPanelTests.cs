/*
 * Drives the game's panels with simulated taps, keys and stepped frames, then checks which panels
 * are open and what changed with them: fades, the touch blocker, the time scale, progression
 * events, scene reloads and opened links. Each test builds its own GameHarness and disposes it at
 * the end. All but the first bring the game to the menu or into play through the harness before
 * they act. Time moves by stepping, so an assert sees the state at the last stepped frame, and the
 * timed tests check just before and just after a deadline. OpenPanels gives the tests one exact
 * list to compare, so a panel left open by mistake fails them too.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class UiPanelTests
{
    /// <summary>
    /// Enum.GetValues returns the values in ascending order, so an expected array must list its
    /// panels in that order too: Game before Pause, whichever opened first.
    /// </summary>
    static UIPanels[] OpenPanels(GameHarness h) => Enum.GetValues<UIPanels>().Where(h.IsOpen).ToArray();

    [Fact]
    public void The_first_menu_shows_at_once_and_its_play_button_after_six_tenths_of_a_second()
    {
        using var h = new GameHarness(prefs: p => p.SetInt("FirstPlay", 1));
        h.Host.Step(); // the scene starts
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        // The fallback is 1, so a missing key would fail as well: the 0 must really have been
        // stored when the scene started.
        Assert.Equal(0, Prefs.GetInt("FirstPlay", 1));
        var label = h.Ui.ui.textPlay!;
        // Counted from the frame after the scene's start; the step above is not included.
        float t0 = 0;
        bool shownEarly = false;
        // -1 means not seen yet. A moment that never comes keeps it and falls outside the ranges
        // below.
        float shownAt = -1, labelStart = -1, labelFull = -1;
        // The 70 frames must last beyond 0.8 seconds plus the tolerance, or labelFull could never
        // be recorded.
        for (int i = 0; i < 70; i++)
        {
            h.Host.Step();
            t0 += h.FrameDelta;
            if (h.Ui.play.gameObject.activeSelf && shownAt < 0) shownAt = t0;
            if (t0 < 0.55f && h.Ui.play.gameObject.activeSelf) shownEarly = true;
            if (label.color.a > 0 && labelStart < 0) labelStart = t0;
            if (label.color.a >= 1 && labelFull < 0) labelFull = t0;
        }
        Assert.False(shownEarly);
        // The moments can only be seen at frame ends, so each may be off by up to one and a half
        // frames.
        Assert.InRange(shownAt, 0.6f - 1.5f * h.FrameDelta, 0.6f + 1.5f * h.FrameDelta);
        Assert.InRange(labelStart, 0.5f - 1.5f * h.FrameDelta, 0.5f + 1.5f * h.FrameDelta);
        Assert.InRange(labelFull, 0.8f - 1.5f * h.FrameDelta, 0.8f + 1.5f * h.FrameDelta);
    }

    /// <summary>
    /// Enum.TryParse alone would take several of these: "3" as a number, "MainMenu, Settings" as a
    /// combination, and " Settings" after trimming. The panel lookup has to be stricter and match
    /// case as well, which "settings" checks.
    /// </summary>
    [Theory]
    [InlineData("settings")]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("MainMenu, Settings")]
    [InlineData(" Settings")]
    public void A_name_that_is_no_panel_logs_an_error_and_changes_nothing(string name)
    {
        using var h = new GameHarness();
        h.ReachMenu();
        var before = OpenPanels(h);
        h.Ui.ui.OpenPanelButton(name);
        h.Ui.ui.OpenOverLayPannelButton(name);
        h.Host.StepSeconds(0.3f);
        Assert.Equal(before, OpenPanels(h));
        // Two errors, one from each of the two calls above, both with the same text and the name
        // exactly as it was passed.
        Assert.Equal(2, h.Host.LogCapture.Lines.Count(l => l.level == LogLevel.Error && l.message == "Invalid panel name: " + name));
    }

    [Fact]
    public void The_settings_button_cross_fades_the_panels_and_blocks_input_until_the_menu_is_gone()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        var menu = h.Ui.ui.GetPanel(UIPanels.MainMenu)!;
        var settings = h.Ui.ui.GetPanel(UIPanels.Settings)!;
        // Press and release each get one frame, so the asserts below catch the cross-fade near its
        // start, with Settings still faint and the menu still mostly opaque.
        h.Host.Press(GameHarness.ScreenCenter(h.Ui.settings)); h.Host.Step();
        h.Host.Release(); h.Host.Step();
        Assert.True(h.IsOpen(UIPanels.Settings));
        Assert.True(h.IsOpen(UIPanels.MainMenu), "the menu fades out first");
        Assert.True(h.Ui.ui.stopTouch!.activeSelf);
        Assert.InRange(settings.canvasGroup!.alpha, 0.05f, 0.4f);
        Assert.InRange(menu.canvasGroup!.alpha, 0.6f, 0.95f);
        h.Host.StepSeconds(0.12f);
        Assert.Equal(new[] { UIPanels.Settings }, OpenPanels(h));
        Assert.False(h.Ui.ui.stopTouch.activeSelf);
        Assert.Equal(1f, settings.canvasGroup.alpha);

        // back, and the same panel again: already shown, it neither fades nor hides
        h.Tap(h.Ui.settingsBack);
        h.Host.StepSeconds(0.15f);
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        // No frame is stepped before the asserts, so they see what the call itself did to the
        // alpha and the touch blocker.
        h.Ui.ui.OpenPanelButton("MainMenu");
        Assert.Equal(1f, menu.canvasGroup.alpha);
        Assert.False(h.Ui.ui.stopTouch.activeSelf);
    }

    [Fact]
    public void Opening_the_menu_again_hides_the_play_button_and_shows_it_four_tenths_later()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        h.Tap(h.Ui.modes);
        h.Host.StepSeconds(0.2f);
        h.Tap(h.Ui.modesBack);
        Assert.False(h.Ui.play.gameObject.activeSelf);
        // Still hidden after 0.35 seconds; the 0.07 below brings the wait to 0.42, just past the
        // 0.4 at which the button is due.
        h.Host.StepSeconds(0.35f);
        Assert.False(h.Ui.play.gameObject.activeSelf);
        h.Host.StepSeconds(0.07f);
        Assert.True(h.Ui.play.gameObject.activeSelf);
    }

    [Fact]
    public void Play_opens_the_game_panel_and_sends_one_start_event()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        Assert.Equal(new[] { UIPanels.Game }, OpenPanels(h));
        Assert.Equal(1, h.ProgressionEvents("start"));
        Assert.Equal(0, h.ProgressionEvents("fail"));
        Assert.True(h.Ui.ui.progressionImage!.gameObject.activeSelf);
    }

    [Fact]
    public void The_failed_panel_opens_four_tenths_after_the_game_ends_with_the_fail_event()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.Game.SetGameoverState();
        // 0.38 seconds is just short of the delay and the 0.04 below makes 0.42. The fail event is
        // checked on both sides, so it must come with the panel and not with the end of the game.
        h.Host.StepSeconds(0.38f);
        Assert.False(h.IsOpen(UIPanels.Failed));
        Assert.Equal(0, h.ProgressionEvents("fail"));
        h.Host.StepSeconds(0.04f);
        Assert.True(h.IsOpen(UIPanels.Failed));
        Assert.Equal(1, h.ProgressionEvents("fail"));
        Assert.Equal(1, h.ProgressionEvents("start"));
        // The log holds one line for each event in the order sent, so index 0 is the start and
        // index 1 the fail.
        var written = File.ReadAllLines(Path.Combine(h.DataDir, LocalAnalytics.FileName));
        Assert.Equal(2, written.Length);
        Assert.Contains("\"status\":\"fail\"", written[1]);
        h.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { UIPanels.Failed }, OpenPanels(h));
        Assert.True(h.Ui.ui.progressionImage!.gameObject.activeSelf, "the badge fades out but stays active");
        Assert.True(h.Ui.ui.progressionImage.color.a < 0.5f);
    }

    [Fact]
    public void The_pause_button_and_esc_lay_the_pause_panel_over_the_game_and_stop_time()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.Tap(h.Ui.pauseButton);
        h.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { UIPanels.Game, UIPanels.Pause }, OpenPanels(h));
        Assert.Equal(0f, Time.timeScale);
        Assert.False(h.Dropper.allowInput);

        // The key goes down and up in separate frames, so the game gets a frame in which it is
        // held. The first press closes the pause panel and the second, below, opens it again.
        h.Host.Pointer.KeyDown(Key.Escape); h.Host.Step();
        h.Host.Pointer.KeyUp(Key.Escape); h.Host.StepSeconds(0.15f);
        Assert.Equal(new[] { UIPanels.Game }, OpenPanels(h));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(h.Dropper.allowInput);

        h.Host.Pointer.KeyDown(Key.Escape); h.Host.Step();
        h.Host.Pointer.KeyUp(Key.Escape); h.Host.StepSeconds(0.2f);
        Assert.True(h.IsOpen(UIPanels.Pause));
        h.Tap(h.Ui.resume);
        h.Host.StepSeconds(0.15f);
        Assert.Equal(new[] { UIPanels.Game }, OpenPanels(h));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Esc_does_nothing_in_the_menu()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        h.Host.Pointer.KeyDown(Key.Escape); h.Host.Step();
        h.Host.Pointer.KeyUp(Key.Escape); h.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Ends a running game and returns once the failed panel can be tapped. Waiting for the panel
    /// alone is not enough, because stopTouch blocks input while panels fade. The wait is asserted,
    /// so running out of its limit fails here and not at a later tap. Callers must already be in
    /// play.
    /// </summary>
    static void LoseGame(GameHarness h)
    {
        h.Game.SetGameoverState();
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Failed) && !h.Ui.ui.stopTouch!.activeSelf, 120));
        h.Host.StepSeconds(0.15f);
    }

    [Fact]
    public void Replay_reloads_the_scene_with_score_zero_and_the_chosen_mode_kept()
    {
        using var h = new GameHarness(prefs: p => p.SetInt("Modes", 3));
        h.PlayFromMenu();
        Assert.Equal(3, h.Dropper.currentModeIndex);
        var score = GameObject.FindObjectOfType<ScoreManager>()!;
        // A score other than zero, so that the zero after the reload proves a reset.
        score.score = 42;
        var oldGame = h.Game;
        LoseGame(h);
        h.Tap(h.Ui.replay);
        Assert.True(h.Ui.ui.fadeStart!.activeSelf, "the cover comes up before the reload");
        // A null instance would also differ from the old one, so the second condition waits until
        // the new manager is there.
        Assert.True(h.Host.RunUntil(() => GameManager.instance != oldGame && GameManager.instance.Alive(), 60));
        h.ReachMenu();
        Assert.Equal(GameState.Menu, h.Game.GetGameState());
        // Looked up again, because the score variable still refers to the object from before the
        // reload.
        Assert.Equal(0, GameObject.FindObjectOfType<ScoreManager>()!.score);
        Assert.Equal("0", GameObject.FindObjectOfType<ScoreManager>()!.gameScoreText!.text);
        Assert.Equal(3, h.Dropper.currentModeIndex);
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        h.PlayFromMenu();
        // One start from before the reload and one from after it: the count carries over.
        Assert.Equal(2, h.ProgressionEvents("start"));
    }

    [Theory]
    [InlineData("home")]
    [InlineData("results")]
    public void Home_and_the_results_panel_lead_back_to_a_fresh_menu(string way)
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        var oldGame = h.Game;
        LoseGame(h);
        if (way == "results")
        {
            h.Tap(h.Ui.results);
            h.Host.StepSeconds(0.15f);
            Assert.Equal(new[] { UIPanels.GameOver }, OpenPanels(h));
            h.Tap(h.Ui.finishHome);
        }
        else h.Tap(h.Ui.home);
        // Checked right after the tap, before the reload is awaited: the dropper must already be
        // out of the player's control.
        Assert.False(h.Dropper.canControl);
        Assert.True(h.Host.RunUntil(() => GameManager.instance != oldGame && GameManager.instance.Alive(), 60));
        h.ReachMenu();
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
    }

    [Fact]
    public void The_privacy_buttons_open_the_configured_web_page_and_nothing_else()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        // Installed after the menu is up, so the button must read the address when pressed and not
        // when the scene was built.
        GameServices.Install(h.DataDir, new GameConfig { privacyPolicyUrl = GameSceneUI.PrivacyPolicyUrl }); // a build with a page
        h.Tap(h.Ui.privacy);
        Assert.Equal(new[] { GameSceneUI.PrivacyPolicyUrl }, h.Opened);

        GameServices.Install(h.DataDir, new GameConfig { privacyPolicyUrl = "file:///etc/passwd" });
        h.Tap(h.Ui.privacy);
        // Still the one page from the first tap: the file address was refused with a warning and
        // not opened.
        Assert.Single(h.Opened);
        Assert.True(h.Host.LogCapture.Contains("only http and https", LogLevel.Warning));
    }

    [Fact]
    public void WithNoPrivacyPageTheButtonsShowTheGamesOwnStatementAndOpenNothing()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        foreach (var button in new[] { h.Ui.privacy, h.Ui.settingsPrivacy })
        {
            // This button sits on the settings panel, so that panel is opened first and given a
            // second to finish fading in.
            if (button == h.Ui.settingsPrivacy) { h.Ui.ui.OpenPanelButton("Settings"); h.Host.StepSeconds(1f); }
            h.Tap(button);
            h.Step();
            var screen = GameObject.FindObjectOfType<PrivacyScreen>();
            Assert.NotNull(screen);
            Assert.Empty(h.Opened);
            string all = string.Join("\n", screen!.lines.Select(l => l.text));
            Assert.Contains(h.DataDir, all);                 // where
            Assert.Contains("prefs.json", all);              // what
            Assert.Contains("Nothing leaves this computer unless you turn on", all); // that nothing leaves the machine
            Assert.Contains("score server", all);                                     // but with sharing on
            h.Ui.ui.PrivacyPolicyButton(); // a second press (the panel covers the button: from the pad) does not stack a second statement
            h.Step();
            Assert.Single(GameObject.FindObjectsOfType<PrivacyScreen>());
            // Esc must close the statement before the next round, or that round would find this
            // one and pass without its own button working.
            h.Host.Pointer.KeyDown(Key.Escape); h.Host.Step();
            h.Host.Pointer.KeyUp(Key.Escape); h.Host.Step(2);
            Assert.Null(GameObject.FindObjectOfType<PrivacyScreen>());
        }
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("home")]
    public void Restart_and_home_from_the_pause_panel_reload_with_time_running(string which)
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.Tap(h.Ui.pauseButton);
        h.Host.StepSeconds(0.2f);
        Assert.Equal(0f, Time.timeScale);
        var old = h.Game;
        h.Tap(which == "restart" ? h.Ui.restart : h.Ui.pauseHome);
        // Time.timeScale is static and does not go away with the scene, so leaving the pause panel
        // has to restore it. It is checked at once here and again after the reload.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(h.Host.RunUntil(() => GameManager.instance != old && GameManager.instance.Alive(), 60));
        h.ReachMenu();
        Assert.Equal(GameState.Menu, h.Game.GetGameState());
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        Assert.Equal(1f, Time.timeScale);
    }
}
