using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class UiPanelTests
{
    static UIPanels[] OpenPanels(FlowHarness h) => Enum.GetValues<UIPanels>().Where(h.Open).ToArray();

    [Fact]
    public void The_first_menu_shows_at_once_and_its_play_button_after_six_tenths_of_a_second()
    {
        using var h = new FlowHarness(prefs: p => p.SetInt("FirstPlay", 1));
        h.host.Step(); // the scene starts
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        Assert.Equal(0, Prefs.GetInt("FirstPlay", 1));
        var label = h.ui.ui.textPlay!;
        float t0 = 0;
        bool shownEarly = false;
        float shownAt = -1, labelStart = -1, labelFull = -1;
        for (int i = 0; i < 70; i++)
        {
            h.host.Step();
            t0 += h.dt;
            if (h.ui.play.gameObject.activeSelf && shownAt < 0) shownAt = t0;
            if (t0 < 0.55f && h.ui.play.gameObject.activeSelf) shownEarly = true;
            if (label.color.a > 0 && labelStart < 0) labelStart = t0;
            if (label.color.a >= 1 && labelFull < 0) labelFull = t0;
        }
        Assert.False(shownEarly);
        Assert.InRange(shownAt, 0.6f - 1.5f * h.dt, 0.6f + 1.5f * h.dt);
        Assert.InRange(labelStart, 0.5f - 1.5f * h.dt, 0.5f + 1.5f * h.dt);
        Assert.InRange(labelFull, 0.8f - 1.5f * h.dt, 0.8f + 1.5f * h.dt);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("MainMenu, Settings")]
    [InlineData(" Settings")]
    public void A_name_that_is_no_panel_logs_an_error_and_changes_nothing(string name)
    {
        using var h = new FlowHarness();
        h.ReachMenu();
        var before = OpenPanels(h);
        h.ui.ui.OpenPanelButton(name);
        h.ui.ui.OpenOverLayPannelButton(name);
        h.host.StepSeconds(0.3f);
        Assert.Equal(before, OpenPanels(h));
        Assert.Equal(2, h.host.LogCapture.Lines.Count(l => l.level == LogLevel.Error && l.message == "Invalid panel name: " + name));
    }

    [Fact]
    public void The_settings_button_cross_fades_the_panels_and_blocks_input_until_the_menu_is_gone()
    {
        using var h = new FlowHarness();
        h.ReachMenu();
        var menu = h.ui.ui.GetPanel(UIPanels.MainMenu)!;
        var settings = h.ui.ui.GetPanel(UIPanels.Settings)!;
        h.host.Press(FlowHarness.ScreenCenter(h.ui.settings)); h.host.Step();
        h.host.Release(); h.host.Step();
        Assert.True(h.Open(UIPanels.Settings));
        Assert.True(h.Open(UIPanels.MainMenu), "the menu fades out first");
        Assert.True(h.ui.ui.stopTouch!.activeSelf);
        Assert.InRange(settings.canvasGroup!.alpha, 0.05f, 0.4f);
        Assert.InRange(menu.canvasGroup!.alpha, 0.6f, 0.95f);
        h.host.StepSeconds(0.12f);
        Assert.Equal(new[] { UIPanels.Settings }, OpenPanels(h));
        Assert.False(h.ui.ui.stopTouch.activeSelf);
        Assert.Equal(1f, settings.canvasGroup.alpha);

        // back, and the same panel again: already shown, it neither fades nor hides
        h.Tap(h.ui.settingsBack);
        h.host.StepSeconds(0.15f);
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        h.ui.ui.OpenPanelButton("MainMenu");
        Assert.Equal(1f, menu.canvasGroup.alpha);
        Assert.False(h.ui.ui.stopTouch.activeSelf);
    }

    [Fact]
    public void Opening_the_menu_again_hides_the_play_button_and_shows_it_four_tenths_later()
    {
        using var h = new FlowHarness();
        h.ReachMenu();
        h.Tap(h.ui.modes);
        h.host.StepSeconds(0.2f);
        h.Tap(h.ui.modesBack);
        Assert.False(h.ui.play.gameObject.activeSelf);
        h.host.StepSeconds(0.35f);
        Assert.False(h.ui.play.gameObject.activeSelf);
        h.host.StepSeconds(0.07f);
        Assert.True(h.ui.play.gameObject.activeSelf);
    }

    [Fact]
    public void Play_opens_the_game_panel_and_sends_one_start_event()
    {
        using var h = new FlowHarness();
        h.StartPlaying();
        Assert.Equal(new[] { UIPanels.Game }, OpenPanels(h));
        Assert.Equal(1, h.Events("start"));
        Assert.Equal(0, h.Events("fail"));
        Assert.True(h.ui.ui.progressionImage!.gameObject.activeSelf);
    }

    [Fact]
    public void The_failed_panel_opens_four_tenths_after_the_game_ends_with_the_fail_event()
    {
        using var h = new FlowHarness();
        h.StartPlaying();
        h.game.SetGameoverState();
        h.host.StepSeconds(0.38f);
        Assert.False(h.Open(UIPanels.Failed));
        Assert.Equal(0, h.Events("fail"));
        h.host.StepSeconds(0.04f);
        Assert.True(h.Open(UIPanels.Failed));
        Assert.Equal(1, h.Events("fail"));
        Assert.Equal(1, h.Events("start"));
        var written = File.ReadAllLines(Path.Combine(h.dir, LocalAnalytics.FileName));
        Assert.Equal(2, written.Length);
        Assert.Contains("\"status\":\"fail\"", written[1]);
        h.host.StepSeconds(0.2f);
        Assert.Equal(new[] { UIPanels.Failed }, OpenPanels(h));
        Assert.True(h.ui.ui.progressionImage!.gameObject.activeSelf, "the badge fades out but stays active");
        Assert.True(h.ui.ui.progressionImage.color.a < 0.5f);
    }

    [Fact]
    public void The_pause_button_and_esc_lay_the_pause_panel_over_the_game_and_stop_time()
    {
        using var h = new FlowHarness();
        h.StartPlaying();
        h.Tap(h.ui.pauseButton);
        h.host.StepSeconds(0.2f);
        Assert.Equal(new[] { UIPanels.Game, UIPanels.Pause }, OpenPanels(h));
        Assert.Equal(0f, Time.timeScale);
        Assert.False(h.dropper.allowInput);

        h.host.Pointer.KeyDown(Key.Escape); h.host.Step();
        h.host.Pointer.KeyUp(Key.Escape); h.host.StepSeconds(0.15f);
        Assert.Equal(new[] { UIPanels.Game }, OpenPanels(h));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(h.dropper.allowInput);

        h.host.Pointer.KeyDown(Key.Escape); h.host.Step();
        h.host.Pointer.KeyUp(Key.Escape); h.host.StepSeconds(0.2f);
        Assert.True(h.Open(UIPanels.Pause));
        h.Tap(h.ui.resume);
        h.host.StepSeconds(0.15f);
        Assert.Equal(new[] { UIPanels.Game }, OpenPanels(h));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Esc_does_nothing_in_the_menu()
    {
        using var h = new FlowHarness();
        h.ReachMenu();
        h.host.Pointer.KeyDown(Key.Escape); h.host.Step();
        h.host.Pointer.KeyUp(Key.Escape); h.host.StepSeconds(0.2f);
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        Assert.Equal(1f, Time.timeScale);
    }

    static void LoseGame(FlowHarness h)
    {
        h.game.SetGameoverState();
        Assert.True(h.host.RunUntil(() => h.Open(UIPanels.Failed) && !h.ui.ui.stopTouch!.activeSelf, 120));
        h.host.StepSeconds(0.15f);
    }

    [Fact]
    public void Replay_reloads_the_scene_with_score_zero_and_the_chosen_mode_kept()
    {
        using var h = new FlowHarness(prefs: p => p.SetInt("Modes", 3));
        h.StartPlaying();
        Assert.Equal(3, h.dropper.currentModeIndex);
        var score = GameObject.FindObjectOfType<ScoreManager>()!;
        score.score = 42;
        var oldGame = h.game;
        LoseGame(h);
        h.Tap(h.ui.replay);
        Assert.True(h.ui.ui.fadeStart!.activeSelf, "the cover comes up before the reload");
        Assert.True(h.host.RunUntil(() => GameManager.instance != oldGame && GameManager.instance.Alive(), 60));
        h.ReachMenu();
        Assert.Equal(GameState.Menu, h.game.GetGameState());
        Assert.Equal(0, GameObject.FindObjectOfType<ScoreManager>()!.score);
        Assert.Equal("0", GameObject.FindObjectOfType<ScoreManager>()!.gameScoreText!.text);
        Assert.Equal(3, h.dropper.currentModeIndex);
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        h.StartPlaying();
        Assert.Equal(2, h.Events("start"));
    }

    [Theory]
    [InlineData("home")]
    [InlineData("results")]
    public void Home_and_the_results_panel_lead_back_to_a_fresh_menu(string way)
    {
        using var h = new FlowHarness();
        h.StartPlaying();
        var oldGame = h.game;
        LoseGame(h);
        if (way == "results")
        {
            h.Tap(h.ui.results);
            h.host.StepSeconds(0.15f);
            Assert.Equal(new[] { UIPanels.GameOver }, OpenPanels(h));
            h.Tap(h.ui.finishHome);
        }
        else h.Tap(h.ui.home);
        Assert.False(h.dropper.canControl);
        Assert.True(h.host.RunUntil(() => GameManager.instance != oldGame && GameManager.instance.Alive(), 60));
        h.ReachMenu();
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
    }

    [Fact]
    public void The_privacy_buttons_open_the_configured_web_page_and_nothing_else()
    {
        using var h = new FlowHarness();
        h.ReachMenu();
        h.Tap(h.ui.privacy);
        Assert.Equal(new[] { GameSceneUI.PrivacyPolicyUrl }, h.opened);

        GameServices.Install(h.dir, new GameConfig { privacyPolicyUrl = "file:///etc/passwd" });
        h.Tap(h.ui.privacy);
        Assert.Single(h.opened);
        Assert.True(h.host.LogCapture.Contains("only http and https", LogLevel.Warning));
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("home")]
    public void Restart_and_home_from_the_pause_panel_reload_with_time_running(string which)
    {
        using var h = new FlowHarness();
        h.StartPlaying();
        h.Tap(h.ui.pauseButton);
        h.host.StepSeconds(0.2f);
        Assert.Equal(0f, Time.timeScale);
        var old = h.game;
        h.Tap(which == "restart" ? h.ui.restart : h.ui.pauseHome);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(h.host.RunUntil(() => GameManager.instance != old && GameManager.instance.Alive(), 60));
        h.ReachMenu();
        Assert.Equal(GameState.Menu, h.game.GetGameState());
        Assert.Equal(new[] { UIPanels.MainMenu }, OpenPanels(h));
        Assert.Equal(1f, Time.timeScale);
    }
}
