/*
 * Runs a launch from the loading scene into the game scene and its menu, and checks the saved
 * preferences, the loading panel's fade, the music, attribution, the starting mode and what a
 * replay or a second load leaves behind. Each test builds its own GameHarness on the loading
 * scene, steps the host by frames, seconds or until a condition holds, then reads the result.
 * Scenes, preferences and time are reached through static members, so the harness has to exist
 * before anything is looked up.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class LoadingSceneTests
{
    /// <summary>
    /// Stop condition for RunUntil. It turns true on the scene switch, while the loading panel is
    /// still fully opaque, so fades are timed from that point.
    /// </summary>
    static bool GameSceneActive() => SceneManager.GetActiveScene().name == GameScene.Name;

    /// <summary>
    /// Single throws on none or on two, so every call also checks that exactly one loader exists.
    /// Passing true lets the search find a loader whose object is inactive.
    /// </summary>
    static MainMenu Loader() => GameObject.FindObjectsOfType<MainMenu>(true).Single();

    [Fact]
    public void Every_launch_writes_the_launch_values_and_starts_in_mode_seven()
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex, prefs: p =>
        {
            // These three values differ from what the launch must write (7, 0 and 1), so a launch
            // that wrote nothing would fail below.
            p.SetInt("Modes", 3);
            p.SetInt("is3dKey", 1);
            p.SetInt("FirstPlay", 0);
        });
        h.Host.Step();
        // The fallback of -1 matches none of the expected values, so a missing key fails too.
        Assert.Equal(7, Prefs.GetInt("Modes", -1));
        Assert.Equal(0, Prefs.GetInt("is3dKey", -1));
        Assert.Equal(1, Prefs.GetInt("FirstPlay", -1));
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        h.ReachMenu();
        Assert.Equal(7, h.Dropper.currentModeIndex);
        Assert.Equal(0, Prefs.GetInt("FirstPlay", -1)); // the first menu of the launch has been shown
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_loading_panel_is_gone_about_0_27_s_after_the_game_scene_is_active(float timeScale)
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex);
        var panel = Loader().loadingPanel!;
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        Assert.True(panel.activeSelf, "the loader survives the load with its panel up");
        Assert.Equal(1f, group.alpha);
        // Set only once the game scene is active, so that just the fade runs under it. The case of
        // 0 passes only if the fade does not depend on scaled time.
        Time.timeScale = timeScale;
        int frames = 0;
        // The cap of 120 frames ends the loop when the panel never closes; the assert after it
        // then fails instead of the test hanging.
        while (panel.activeSelf && frames < 120) { h.Host.Step(); frames++; }
        Assert.False(panel.activeSelf);
        Assert.Equal(0f, group.alpha);
        // Three frames of slack cover whole-frame stepping. At 60 frames a second, for example,
        // 0.27 s is 16.2 frames, so 17 to 19 frames pass.
        Assert.InRange(frames * h.FrameDelta, 0.27f, 0.27f + 3f * h.FrameDelta);
    }

    [Fact]
    public void The_loading_panel_fades_out_over_the_game_scene()
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex);
        var group = Loader().loadingPanel!.GetComponent<CanvasGroup>()!;
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        h.Host.StepSeconds(0.15f);
        // A straight fade over 0.27 s would stand near 0.44 after 0.15 s. The wide range checks
        // for a gradual fade without fixing its curve.
        Assert.InRange(group.alpha, 0.35f, 0.75f);
        Assert.NotNull(GameManager.instance);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_music_is_muted_from_the_first_frame_unless_music_is_on(int musicOn, bool muted)
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex, prefs: p => p.SetInt("MusicOn", musicOn));
        h.Host.Step();
        Assert.Equal(muted, Loader().bgMusic!.mute);
        Assert.True(Loader().bgMusic!.isPlaying, "the music loop runs, heard or not");
    }

    [Fact]
    public void Attribution_starts_at_launch_with_the_configured_key_which_is_never_logged()
    {
        const string key = "Zx9Yw8Vu7Ts6Rq5Po4Nm3L";
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex);
        var attribution = new LocalAttribution(h.DataDir);
        // Installed after the harness and before the first step, so that the launch code run by
        // that step finds this attribution object and key.
        GameServices.Install(h.DataDir, new GameConfig { attributionDevKey = key }, attributionOverride: attribution);
        h.Host.Step();
        Assert.True(attribution.started);
        Assert.True(attribution.hasKey);
        Assert.DoesNotContain(h.Host.LogCapture.Lines, l => l.message.Contains(key));
        // ReadAllText throws if the file is missing, so this also requires that attribution has
        // written its file.
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(h.DataDir, LocalAttribution.FileName)));
    }

    [Fact]
    public void A_replay_reloads_only_the_game_scene_and_the_loader_stays_hidden()
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex);
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        h.ReachMenu();
        Prefs.SetInt("Modes", 3); // a mode chosen since the launch
        var old = h.Game;
        GameObject.FindObjectOfType<Events>()!.ReplayGame();
        // The old manager is kept for comparison because GameManager.instance is already set
        // before the replay; waiting for a live, different one proves the scene was really
        // reloaded.
        Assert.True(h.Host.RunUntil(() => GameManager.instance != old && GameManager.instance.Alive(), 10));
        h.ReachMenu();
        // Had the loader run again it would have written mode 7 over the 3.
        Assert.Equal(3, h.Dropper.currentModeIndex);
        Assert.Single(GameObject.FindObjectsOfType<MainMenu>(true));
        Assert.False(Loader().loadingPanel!.activeSelf);
        Assert.Equal(GameState.Menu, h.Game.GetGameState());
    }

    [Fact]
    public void Loading_the_loading_scene_again_leaves_one_loader_and_one_music()
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex);
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        h.ReachMenu();
        var first = Loader();
        SceneManager.LoadScene(TidefolkGame.LoadingSceneIndex); // as a reset of progress does
        h.Host.Step(2);
        // Shows which loader survives: the first is destroyed and the newly loaded one takes its
        // place.
        Assert.False(first.IsAlive);
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        h.ReachMenu();
        var loaders = GameObject.FindObjectsOfType<MainMenu>(true);
        Assert.Single(loaders);
        // The filter counts only looping sources that are playing a clip, so idle sources and
        // one-shot sounds do not disturb the count.
        Assert.Single(GameObject.FindObjectsOfType<AudioSource>(true), a => a.isPlaying && a.clip != null && a.loop);
        Assert.False(loaders[0].loadingPanel!.activeSelf);
    }
}

/// <summary>The mode a launch names (--mode) is the one the first game plays, in its own view.</summary>
public sealed class LaunchModeTests
{
    [Theory]
    [InlineData(null, 7, false)] // the usual mode
    [InlineData(0, 0, false)]    // the first
    [InlineData(12, 12, true)]   // the first 3D mode
    [InlineData(15, 15, true)]   // the last
    public void TheLaunchStartsInTheModeItNames(int? asked, int mode, bool threeD)
    {
        using var g = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex, startMode: asked);
        g.PlayFromMenu();
        Assert.Equal(mode, Prefs.GetInt("Modes", -1));
        Assert.Equal(threeD ? 1 : 0, Prefs.GetInt("is3dKey", -1));
        Assert.Equal(mode, g.Dropper.currentModeIndex);
        Assert.Equal(!threeD, g.Camera.orthographic);
    }
}

/// <summary>The loading screen and the menu never show through each other: the loading screen fades away over the
/// menu's opaque cover, and only then does the cover fade off the menu (at launch and after a reset of progress).</summary>
public sealed class LoadingFadeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLoadingScreenFadesAwayBeforeTheMenuIsUncovered(bool afterReset)
    {
        using var g = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex);
        if (afterReset)
        {
            g.ReachMenu();
            GameObject.FindObjectOfType<SettingsManager>()!.ResetProgressYes();
        }
        // Overlaps are counted rather than asserted in the loop, so the failure message can tell
        // how many frames were wrong. The count of fading frames keeps the test from passing when
        // no fade was seen at all.
        int frames = 0, overlapping = 0, seenFading = 0;
        while (frames++ < 600)
        {
            g.Step();
            var loader = GameObject.FindObjectOfType<MainMenu>();
            var panel = loader?.loadingPanel;
            // A missing or inactive panel counts as fully transparent, which also covers frames in
            // which no loader is found.
            float loading = panel is { activeInHierarchy: true } ? UiGroups.Alpha(panel) : 0f;
            var ui = GameSceneUI.current?.ui;
            if (!ui.Alive()) ui = null; // the menu of before the reset, gone with its scene
            var cover = ui?.fadeStart;
            float covered = cover is { activeInHierarchy: true } ? UiGroups.Alpha(cover) : 0f;
            if (loading > 0f && loading < 1f) seenFading++;
            // The margins of 0.01 and 0.99 let nearly finished fades pass as finished.
            if (loading > 0.01f && covered < 0.99f && ui != null && ui.IsPanelOpen(UIPanels.MainMenu)) overlapping++;
            // The wait of 30 frames matters after a reset: the old menu may still be up with its
            // cover gone, which looks just like the finished state.
            if (ui != null && loading == 0f && cover is { activeSelf: false } && frames > 30) break;
        }
        Assert.True(seenFading > 0, "the loading screen was expected to fade");
        Assert.True(overlapping == 0, $"for {overlapping} frames the loading screen showed through the uncovering menu");
    }
}
