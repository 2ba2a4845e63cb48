/*
 * Runs the game headless and checks what the settings controls do to the sound, the music, the
 * haptics, the merge push and the saved preferences. A test usually starts a GameHarness, calls
 * OpenSettings, taps controls reached through Panel, then compares live components, Prefs, the log
 * and the plays kept by a recording device. Relaunch tests start two harnesses one after the other
 * on the same temporary directory, so only what the first run saved can reach the second.
 * BareSwitch builds a one-button scene instead, for switches tested without the game around them.
 * Many checked flags and Prefs are static, so they speak for the run that is open at that moment.
 */
using System.Numerics;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>The settings panel and its switches, played through the real scenes: taps where the controls are drawn.</summary>
public sealed class SettingsTests
{
    /// <summary>A recording device for one run (handed to the harness, which makes it the run's device).</summary>
    sealed class Recording : IDisposable
    {
        public readonly RecordingAudioDevice device = new();
        /// <summary>
        /// There is nothing to release. The interface lets a test declare the recording with using
        /// ahead of the harness, and since using disposes in reverse order the recording outlives
        /// the run that plays into it.
        /// </summary>
        public void Dispose() { }
        /// <summary>
        /// Counts the starts of one clip over the whole run. A sound played through a muted effects
        /// source adds nothing here, which is why the tests can read 0 as silence.
        /// </summary>
        public int Count(AudioClip clip) => device.plays.Count(p => p.clip == clip);
        /// <summary>
        /// Single throws unless the music clip was started exactly once, so each read also checks
        /// that no scene change started the music a second time.
        /// </summary>
        public RecordingAudioDevice.Played Music => device.plays.Single(p => p.clip == GameSounds.Music());
    }

    /// <summary>
    /// Looked up again on each use, because a scene load builds a new panel and a kept reference
    /// would point at the old one. It must not be read before a scene has built the panel.
    /// </summary>
    static SettingsPanelUI.Built Panel => SettingsPanelUI.current!;

    /// <summary>
    /// Goes through the menu to an open settings panel. The wait needs both conditions: the panel
    /// must count as open and stopTouch must have gone inactive, so that the next tap reaches a
    /// control.
    /// </summary>
    static void OpenSettings(GameHarness h)
    {
        h.ReachMenu();
        h.Tap(h.Ui.settings);
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Settings) && !h.Ui.ui.stopTouch!.activeSelf, 60));
    }

    /// <summary>
    /// Reads the picture on the button's own Image. Callers compare it with Assert.Same, so the
    /// switch has to show the very sprite object it was given and not an equal copy.
    /// </summary>
    static Sprite? Picture(Button b) => b.GetComponent<Image>()!.sprite;

    /// <summary>
    /// Each call makes a new directory, so tests do not see each other's saves. The caller owns it
    /// and deletes it in a finally block, after the harnesses inside the try are disposed.
    /// </summary>
    static string TempDir() => Directory.CreateTempSubdirectory("tidefolk-settings-").FullName;

    /// <summary>
    /// No preferences are handed in, so what is checked here are the defaults the game falls back
    /// to when no key exists.
    /// </summary>
    [Fact]
    public void A_fresh_install_has_sound_music_and_haptics_on_no_push_and_the_clicks_toggle_off()
    {
        using var h = new GameHarness();
        OpenSettings(h);
        Assert.True(AudioOnOff.soundOn);
        Assert.True(AudioOnOff.musicOn);
        Assert.True(Panel.haptics.hapticOn);
        Assert.True(AudioManager.Instance!.hapticOn);
        Assert.False(AudioManager.Instance.mergeSource!.mute);
        Assert.Same(Panel.audio.soundOnImage, Picture(Panel.sound));
        Assert.Equal(0f, Panel.push.value);
        Assert.False(Panel.sfx.isOn);
        // The state of the clicks toggle is logged at start as a plain False or True; the test
        // with a saved toggle of 1 looks for True.
        Assert.True(h.Host.LogCapture.Contains("False", LogLevel.Info));
        // The haptic switch is not offered on the desktop.
        Assert.False(Panel.haptic.gameObject.activeSelf);
        // A slider at 0 gives the lower end of the push range, so this also holds the game's own
        // minimum at 0.
        Assert.Equal(0f, GameObject.FindObjectOfType<MergePushEffect>()!.pushMagnitude);
    }

    /// <summary>
    /// Two runs share one data directory. The first switches the sound off by a tap; the second
    /// must come up muted without any tap, then switch back on and be heard.
    /// </summary>
    [Fact]
    public void Sound_off_mutes_the_effects_is_saved_and_is_still_off_after_a_relaunch()
    {
        string dir = TempDir();
        try
        {
            // The inner block closes the first run completely before the second one opens the same
            // directory.
            using (var rec = new Recording())
            using (var h = new GameHarness(audio: rec.device, dataDir: dir))
            {
                OpenSettings(h);
                h.Tap(Panel.sound);
                Assert.False(AudioOnOff.soundOn);
                // The fallback is 1, so a key that was never written would read as 1 and fail.
                // Elsewhere a fallback of -1 does the same job for both 0 and 1.
                Assert.Equal(0, Prefs.GetInt("SoundOn", 1));
                Assert.Same(Panel.audio.soundOffImage, Picture(Panel.sound));
                Assert.True(AudioManager.Instance!.mergeSource!.mute);
                AudioManager.Instance.PlayMergeSound();
                AudioManager.Instance.PlayDropSound();
                Assert.DoesNotContain(rec.device.plays, p => p.clip == GameSounds.Drop || GameSounds.MergeClips.Contains(p.clip));
            }
            using (var rec = new Recording())
            using (var h = new GameHarness(audio: rec.device, dataDir: dir))
            {
                OpenSettings(h);
                Assert.False(AudioOnOff.soundOn);
                Assert.True(AudioManager.Instance!.mergeSource!.mute);
                Assert.Same(Panel.audio.soundOffImage, Picture(Panel.sound));
                AudioManager.Instance.PlayDropSound();
                Assert.Equal(0, rec.Count(GameSounds.Drop));
                // and on again
                h.Tap(Panel.sound);
                AudioManager.Instance.PlayDropSound();
                // Exactly one: the drop asked for while muted must not be played late once the
                // sound is back.
                Assert.Equal(1, rec.Count(GameSounds.Drop));
                Assert.Equal(1, Prefs.GetInt("SoundOn", -1));
                Assert.Same(Panel.audio.soundOnImage, Picture(Panel.sound));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Both runs start at the loading scene, where the music begins, so that the saved choice is
    /// tested before any settings panel has been opened.
    /// </summary>
    [Fact]
    public void Music_off_is_saved_and_after_a_relaunch_the_loading_music_is_muted_from_its_first_frame()
    {
        string dir = TempDir();
        try
        {
            using (var rec = new Recording())
            using (var h = new GameHarness(audio: rec.device, startScene: TidefolkGame.LoadingSceneIndex, dataDir: dir))
            {
                OpenSettings(h);
                Assert.True(rec.Music.volume > 0, "the music plays before it is switched off");
                h.Tap(Panel.music);
                Assert.Equal(0, Prefs.GetInt("MusicOn", 1));
                // The play's own volume is the one it started with; VolumeOf gives what the voice
                // has now. The music is silenced by its volume, and the play itself stays in the
                // record.
                Assert.Equal(0f, rec.device.VolumeOf(rec.Music.voice));
                Assert.Same(Panel.audio.musicOffImage, Picture(Panel.music));
            }
            using (var rec = new Recording())
            using (var h = new GameHarness(audio: rec.device, startScene: TidefolkGame.LoadingSceneIndex, dataDir: dir))
            {
                // A single step is enough for the music to start. Its starting volume must already
                // be 0, since a mute applied a few frames later would let a short burst be heard.
                h.Host.Step();
                Assert.Equal(0f, rec.Music.volume);
                Assert.InRange(rec.Music.frame, 0, 1);
                OpenSettings(h);
                // Covers the whole way to the menu: any change of volume must again be to 0. An
                // empty list passes too, which is right when nothing touched the volume.
                Assert.All(rec.device.volumeChanges, c => Assert.Equal(0f, c.volume));
                Assert.Equal(0f, rec.device.VolumeOf(rec.Music.voice));
                Assert.Same(Panel.audio.musicOffImage, Picture(Panel.music));
                Assert.Same(GameObject.Find(AudioOnOff.bgMusicName)!.GetComponent<AudioSource>(), Panel.audio.bgMusic);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The player's choice and the temporary mute are separate things. MuteAllMusic silences
    /// effects and music, and UnMuteAllMusic may bring back only what the player has left on, here
    /// the music.
    /// </summary>
    [Fact]
    public void A_break_with_sound_off_silences_both_and_afterwards_only_the_music_plays_again()
    {
        using var rec = new Recording();
        using var h = new GameHarness(audio: rec.device, startScene: TidefolkGame.LoadingSceneIndex);
        OpenSettings(h);
        h.Tap(Panel.sound);
        var music = rec.Music.voice;
        // Kept so that the volume after the break can be compared exactly, not just checked to be
        // above 0.
        float heard = rec.device.VolumeOf(music);
        Assert.True(heard > 0);

        AudioOnOff.Instance!.MuteAllMusic();
        Assert.Equal(0f, rec.device.VolumeOf(music));
        Assert.True(AudioManager.Instance!.mergeSource!.mute);

        AudioOnOff.Instance.UnMuteAllMusic();
        Assert.Equal(heard, rec.device.VolumeOf(music));
        Assert.True(AudioManager.Instance.mergeSource.mute, "the sound the player switched off stays off");
        AudioManager.Instance.PlayDropSound();
        Assert.Equal(0, rec.Count(GameSounds.Drop));
        // The break must leave both flags as the player set them, or the next save or switch would
        // start from a wrong state.
        Assert.False(AudioOnOff.soundOn);
        Assert.True(AudioOnOff.musicOn);
    }

    [Fact]
    public void The_slider_sets_the_push_at_once_and_is_saved_only_from_half_a_second_after_start()
    {
        using var g = new GameHarness();
        var push = GameObject.FindObjectOfType<MergePushEffect>()!;
        // Set before the first step, because the start hands the slider's value over and the
        // expected 2 comes from this range.
        push.minMaxPushMagnitude = new Vector2(2f, 10f);
        g.Step();
        Assert.Equal(2f, push.pushMagnitude); // the slider's 0, handed over at start
        var settings = Panel.settings;
        Assert.False(settings.canSave);

        // With the step above this makes 26 frames, 26/60 = 0.43 s, still short of the half second
        // after which saving opens.
        g.Step(25); // 0.43 s
        Panel.push.value = 0.25f;
        // The push is linear in the slider: 2 + 0.25 × (10 − 2) = 4. It takes effect at once even
        // though nothing is saved yet.
        Assert.Equal(4f, push.pushMagnitude);
        Assert.False(Prefs.HasKey("lastPushMagnitude"));
        Assert.Equal(0, g.Host.LogCapture.Count("Sfx value : "));

        // Now 31 frames, 31/60 = 0.52 s, have passed and saving is open.
        g.Step(5); // 0.52 s
        Assert.True(settings.canSave);
        Panel.push.value = 0.25f; // no change, nothing happens
        Assert.False(Prefs.HasKey("lastPushMagnitude"));
        Panel.push.value = 0.75f;
        // 2 + 0.75 × (10 − 2) = 8.
        Assert.Equal(8f, push.pushMagnitude);
        Assert.Equal(0.75f, Prefs.GetFloat("lastPushMagnitude", -1f));
        // One save writes the slider and the clicks toggle together, so moving only the slider
        // also stores 0 for the toggle and logs it once.
        Assert.Equal(0, Prefs.GetInt("sfxActiveKey", -1));
        Assert.Equal(1, g.Host.LogCapture.Count("Sfx value : 0"));
    }

    /// <summary>
    /// Finite values outside 0 to 1 are clamped, so 1.5 gives 10 and -0.5 gives 2. Infinity is not
    /// clamped to 1: like NaN it counts as 0 and gives the minimum, 2. A range with NaN in it gives
    /// no push at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 6f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 10f)]
    [InlineData(-0.5f, 2f)]
    [InlineData(float.NaN, 2f)]
    [InlineData(float.PositiveInfinity, 2f)]
    public void The_push_runs_from_its_minimum_to_its_maximum_and_a_value_that_is_no_number_counts_as_0(float slider, float force)
    {
        Assert.Equal(force, MergePushEffect.Magnitude(new Vector2(2f, 10f), slider));
        Assert.Equal(0f, MergePushEffect.Magnitude(new Vector2(float.NaN, 10f), 0.5f));
    }

    [Fact]
    public void The_saved_push_strength_applies_from_scene_start_without_opening_the_panel()
    {
        using var g = new GameHarness(prefs: p => { p.SetFloat("lastPushMagnitude", 0.5f); p.SetInt("sfxActiveKey", 1); });
        g.Step();
        var push = GameObject.FindObjectOfType<MergePushEffect>()!;
        // The expected force is computed from the component's own range, so the test holds when
        // that range is tuned.
        Assert.Equal(MergePushEffect.Magnitude(push.minMaxPushMagnitude, 0.5f), push.pushMagnitude);
        Assert.True(Panel.sfx.isOn);
        Assert.True(Panel.clicks.clicksOn);
        Assert.True(g.Host.LogCapture.Contains("True", LogLevel.Info));
        Assert.Null(Panel.settings.gameObject.GetComponentInParent<Canvas>()); // not on the panel, which is closed
        Assert.True(Panel.settings.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void A_push_strength_in_the_file_that_is_no_number_counts_as_0_and_no_body_gets_a_NaN(string saved)
    {
        string dir = TempDir();
        try
        {
            // The file is written by hand before the harness starts, with the number as a JSON
            // string, since plain JSON has no literal for NaN or infinity.
            File.WriteAllText(Path.Combine(dir, HeadlessHost.PrefsFileName),
                "{\"ints\":{\"Modes\":7},\"floats\":{\"lastPushMagnitude\":\"" + saved + "\"},\"strings\":{}}");
            using var g = new GameHarness(dataDir: dir);
            // Makes sure the bad value really gets through the preferences, so that the checks
            // below test the game's handling of it and not the loader's.
            Assert.False(float.IsFinite(Prefs.GetFloat("lastPushMagnitude")));
            var push = GameObject.FindObjectOfType<MergePushEffect>()!;
            g.Step();
            Assert.Equal(0f, Panel.push.value);
            Assert.Equal(push.minMaxPushMagnitude.X, push.pushMagnitude);
            // A wide, strong range with the slider at its end gives a push of 200, so a non-finite
            // force would have every chance to show in the pile.
            push.minMaxPushMagnitude = new Vector2(50f, 200f);
            Panel.push.value = 1f;

            var pile = new List<Fruit>();
            // Six fruits in a row at x from -2 to 2.5, 0.9 apart. The pair merged next sits 0.9
            // above the row, near its middle.
            for (int i = 0; i < 6; i++) pile.Add(g.PlaceFruit(FruitType.Trei, -2f + i * 0.9f, -4.5f, free: true));
            var a = g.PlaceFruit(FruitType.Unu, -0.3f, -3.6f, free: true);
            var b = g.PlaceFruit(FruitType.Unu, 0.3f, -3.6f, free: true);
            g.Merger.ProcessMerge(a, b);
            g.Step(30);
            foreach (var f in pile)
            {
                var rb = f.GetComponent<Rigidbody>()!;
                Assert.True(float.IsFinite(f.transform.position.X) && float.IsFinite(f.transform.position.Y));
                Assert.True(float.IsFinite(rb.velocity.X) && float.IsFinite(rb.velocity.Y));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Three fruits stand 1.1 from the merge point, one on it and one 2.6 away. The push must reach
    /// the first three, find no direction for the fourth and fall short of the fifth.
    /// </summary>
    [Fact]
    public void A_merge_pushes_its_neighbours_away_from_the_point_and_leaves_the_fruit_at_the_point_and_the_walls_alone()
    {
        using var g = new GameHarness();
        g.Step();
        Physics.gravity = Vector3.Zero; // only the push moves anything
        var push = GameObject.FindObjectOfType<MergePushEffect>()!;
        push.pushMagnitude = 120f;
        var point = new Vector2(0f, -2f);
        var left = g.PlaceFruit(FruitType.Doi, -1.1f, -2f, free: true);
        var right = g.PlaceFruit(FruitType.Doi, 1.1f, -2f, free: true);
        var above = g.PlaceFruit(FruitType.Doi, 0f, -0.9f, free: true);
        var atPoint = g.PlaceFruit(FruitType.Trei, 0f, -2f, free: true);
        var far = g.PlaceFruit(FruitType.Doi, 2.6f, -2f, free: true);
        var walls = new[] { "LeftWall", "RightWall", "Floor" }.Select(n => GameObject.Find(n)!.transform).ToArray();
        var wallsBefore = walls.Select(w => w.position).ToArray();
        var ours = new HashSet<Fruit> { left, right, above, atPoint, far };

        // Placed 0.3 to either side, so that the merge happens midway, exactly at the point.
        var a = g.PlaceFruit(FruitType.Unu, point.X - 0.3f, point.Y, free: true);
        var b = g.PlaceFruit(FruitType.Unu, point.X + 0.3f, point.Y, free: true);
        g.Merger.ProcessMerge(a, b);
        // The merged fruit would land on the one at the point: take it away to see the push alone.
        var inPlay = new List<Fruit>();
        g.Dropper.GetAllActiveFruits(inPlay);
        // The dropper's current fruit is spared: it is waiting to be dropped and is not a product
        // of the merge.
        foreach (var f in inPlay) if (!ours.Contains(f) && f != g.Dropper.currentFruit) f.Merge();
        g.Step();

        static Vector3 V(Fruit f) => f.GetComponent<Rigidbody>()!.velocity;
        // The speed one step of a constant force gives a resting body: force / mass × step. The
        // ranges below allow 15% less and 2% more.
        float expected = 120f / left.GetComponent<Rigidbody>()!.mass * Time.fixedDeltaTime;
        Assert.InRange(-V(left).X, 0.85f * expected, 1.02f * expected);
        Assert.InRange(V(right).X, 0.85f * expected, 1.02f * expected);
        Assert.InRange(V(above).Y, 0.85f * expected, 1.02f * expected);
        // The push runs straight away from the point, so fruits beside it gain no vertical speed
        // and the one above gains no sideways speed.
        Assert.InRange(MathF.Abs(V(left).Y) + MathF.Abs(V(right).Y) + MathF.Abs(V(above).X), 0f, 1e-3f);
        Assert.Equal(Vector3.Zero, V(atPoint));
        Assert.Equal(Vector3.Zero, V(far));
        Assert.Equal(wallsBefore, walls.Select(w => w.position).ToArray());
    }

    [Fact]
    public void The_overlap_buffer_grows_to_a_board_fuller_than_it_and_every_fruit_in_the_circle_is_pushed()
    {
        using var g = new GameHarness();
        g.Step();
        Physics.gravity = Vector3.Zero;
        var push = GameObject.FindObjectOfType<MergePushEffect>()!;
        push.pushMagnitude = 50f;
        push.pushRadius = 60f;
        var crowd = new List<Fruit>();
        // Forty more fruits than the buffer first holds, in rows of 20 from x = 20. If the buffer
        // did not grow, at least 40 of them would stay at rest and fail the check below.
        for (int i = 0; i < MergePushEffect.InitialBufferSize + 40; i++)
            crowd.Add(g.PlaceFruit(FruitType.Unu, 20f + (i % 20) * 0.6f, 1f + (i / 20) * 0.6f, free: true));
        var a = g.PlaceFruit(FruitType.Unu, -0.3f, -4f, free: true);
        var b = g.PlaceFruit(FruitType.Unu, 0.3f, -4f, free: true);
        g.Merger.ProcessMerge(a, b);
        g.Step();
        // The crowd is wholly to the right of the merge at x = 0, so a push away from it must show
        // as positive X speed.
        Assert.All(crowd, f => Assert.True(f.GetComponent<Rigidbody>()!.velocity.X > 0.1f));
    }

    /// <summary>
    /// The store is seeded with values that differ from a fresh start, so anything that survives
    /// the reset shows up either among the keys or in the menu reached afterwards.
    /// </summary>
    [Fact]
    public void Reset_yes_wipes_everything_and_starts_again_from_the_loading_scene()
    {
        using var h = new GameHarness(prefs: p =>
        {
            p.SetInt(ScoreManager.bestScoreKey, 900);
            p.SetInt("hummerKey", 0);
            p.SetInt("shakesKey", 3);
            p.SetInt("SoundOn", 0);
            p.SetFloat("lastPushMagnitude", 0.7f);
            p.SetInt("ModesPassed7", 1);
            p.SetInt("firstTimeKey", 1);
        });
        OpenSettings(h);
        Assert.False(Panel.resetPrompt.activeSelf);
        h.Tap(Panel.reset);
        Assert.True(Panel.resetPrompt.activeInHierarchy);
        h.Tap(Panel.resetYes);
        Assert.True(h.Host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == TidefolkGame.LoadingSceneIndex, 10));
        h.Host.Step();
        // What the loading scene writes: the launch values, and the older edition's import running again on the
        // emptied store (no older edition here, so every imported value is 0 and the gate is set).
        var kept = h.Host.Runtime.Prefs.Values.Keys.ToHashSet();
        // Superset takes the required keys first: these three must be there, and others may be.
        Assert.Superset(new HashSet<string> { "FirstPlay", "Modes", "is3dKey" }, kept);
        foreach (var key in kept.Except(["FirstPlay", "Modes", "is3dKey", "firstTimeKey"]))
        {
            // ModesPassed7 may be back, but only as 0 and not the seeded 1. A surviving SoundOn,
            // hummerKey or lastPushMagnitude fails on its name alone.
            Assert.Matches("^(shakesKey|reviveKey|bestScoreKey|ModesPassed\\d+|ModesBoss\\d+)$", key);
            Assert.Equal(0, Prefs.GetInt(key, -1));
        }

        Assert.True(h.Host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == TidefolkGame.GameSceneIndex, 60));
        h.ReachMenu();
        var score = GameObject.FindObjectOfType<ScoreManager>()!;
        Assert.Equal(0, score.bestScore);
        Assert.Equal("0", score.menuBestScoreText!.text);
        Assert.Equal(1, Prefs.GetInt("hummerKey", 1));
        Assert.True(AudioOnOff.soundOn);
        Assert.Equal(0f, SettingsPanelUI.current!.push.value);
    }

    [Fact]
    public void Reset_no_only_hides_the_prompt()
    {
        using var h = new GameHarness(prefs: p => p.SetInt(ScoreManager.bestScoreKey, 900));
        OpenSettings(h);
        // Copied into a dictionary of its own, so that the later comparison is with the values as
        // they were before the prompt opened.
        var before = h.Host.Runtime.Prefs.Values.ToDictionary(kv => kv.Key, kv => kv.Value);
        var game = GameManager.instance;
        h.Tap(Panel.reset);
        h.Tap(Panel.resetNo);
        h.Host.Step(30);
        Assert.False(Panel.resetPrompt.activeSelf);
        Assert.True(h.IsOpen(UIPanels.Settings));
        // The same GameManager object shows that no scene was loaded again.
        Assert.Same(game, GameManager.instance);
        Assert.Equal(before, h.Host.Runtime.Prefs.Values.ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    [Fact]
    public void The_clicks_toggle_is_saved_and_makes_every_button_click_through_the_effects_source()
    {
        using var rec = new Recording();
        using var h = new GameHarness(audio: rec.device);
        OpenSettings(h);
        Assert.Equal(0, rec.Count(Synth.Click()));
        h.Host.Tap(GameHarness.ScreenCenter(Panel.sfx));
        Assert.True(Panel.sfx.isOn);
        Assert.Equal(1, Prefs.GetInt("sfxActiveKey", -1));
        Assert.True(h.Host.LogCapture.Contains("Sfx value : 1"));
        Assert.Equal(1, rec.Count(Synth.Click())); // switching on clicks
        h.Tap(Panel.back);
        Assert.Equal(2, rec.Count(Synth.Click()));
        h.Host.Step(30);
        h.Tap(h.Ui.settings);
        Assert.Equal(3, rec.Count(Synth.Click()));
        h.Host.Step(30);
        h.Tap(Panel.sound); // sound off: the click of this very tap is already muted
        h.Host.Tap(GameHarness.ScreenCenter(Panel.sfx));
        // Still 3: neither the tap that switched the sound off nor the tap on the toggle after it
        // was heard. The toggle is saved all the same.
        Assert.Equal(3, rec.Count(Synth.Click()));
        Assert.Equal(0, Prefs.GetInt("sfxActiveKey", -1));
    }

    [Fact]
    public void The_haptic_switch_is_saved_and_told_to_the_sound_effects_and_a_haptic_request_is_recorded()
    {
        using var h = new GameHarness(prefs: p => p.SetInt("HapticOn", 0));
        OpenSettings(h);
        Assert.False(Panel.haptics.hapticOn);
        Assert.False(AudioManager.Instance!.hapticOn);
        Assert.Same(Panel.haptics.hapticOffImage, Picture(Panel.haptic));
        // Called directly, because the haptic button is inactive on the desktop and cannot be
        // tapped.
        Panel.haptics.HaptiButtonClicked();
        Assert.True(Panel.haptics.hapticOn);
        Assert.True(AudioManager.Instance.hapticOn);
        Assert.Equal(1, Prefs.GetInt("HapticOn", -1));
        Assert.Same(Panel.haptics.hapticOnImage, Picture(Panel.haptic));

        // The counter is static and may hold requests from earlier tests, so only the difference
        // is checked.
        int before = HapticManagerClass.playCount;
        HapticManagerClass.PlayHaptic(HapticManagerClass.HapticType.Success);
        Assert.Equal(before + 1, HapticManagerClass.playCount);
        Assert.Equal(HapticManagerClass.HapticType.Success, HapticManagerClass.lastType);
        Assert.Equal(5, (int)HapticManagerClass.HapticType.Error);
    }

    /// <summary>A scene of one button with a picture and the switch under test.</summary>
    static (HeadlessHost host, Button button, Sprite on, Sprite off) BareSwitch<T>(Action<T, Button, Sprite> wire) where T : Component, new()
    {
        Sprite on = SettingsArt.SwitchButton(SettingsArt.Symbol.Music, true), off = SettingsArt.SwitchButton(SettingsArt.Symbol.Music, false);
        // Filled in by the scene's build function, which captures this variable. It is set by the
        // time the host has started and stepped.
        Button button = null!;
        var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = [new SceneDefinition("Bare", _ =>
            {
                var go = new GameObject("Switch");
                go.AddComponent<RectTransform>();
                go.AddComponent<Image>().sprite = on;
                button = go.AddComponent<Button>();
                // The component is wired while the scene is being built, ahead of the first step.
                // It is handed only the off picture; the on picture is just what the button's
                // Image shows.
                wire(go.AddComponent<T>(), button, off);
            }), new SceneDefinition("Other", _ => { })],
            Configure = TidefolkGame.Configurer(),
        });
        host.Step();
        // The caller owns the host and must dispose it; the tests do so in a finally block.
        return (host, button, on, off);
    }

    [Fact]
    public void The_in_memory_switches_flip_their_flag_and_picture_save_nothing_and_the_music_one_outlives_a_scene_load()
    {
        var music = new GameObject[1];
        var (host, button, on, off) = BareSwitch<AudioOnOff1>((c, b, offPicture) =>
        {
            c.musicButton = b; c.musicOffImage = offPicture; c.bgMusic = c.gameObject.AddComponent<AudioSource>();
        });
        try
        {
            var sw = GameObject.FindObjectOfType<AudioOnOff1>()!;
            sw.MusicButtonClickked();
            Assert.False(AudioOnOff1.musicOn);
            Assert.True(sw.bgMusic!.mute);
            Assert.Same(off, button.GetComponent<Image>()!.sprite);
            // Scene 1 is the empty one, so whatever is still alive afterwards was kept across the
            // load.
            SceneManager.LoadScene(1);
            host.Step(2);
            Assert.True(sw.IsAlive, "the music switch survives the scene load");
            sw.MusicButtonClickked();
            Assert.True(AudioOnOff1.musicOn);
            // The switch was never given this picture, so it must have remembered what the button
            // showed at the start. The second flip also leaves the static flag on again.
            Assert.Same(on, button.GetComponent<Image>()!.sprite);
            Assert.Empty(host.Runtime.Prefs.Values);
        }
        finally { host.Dispose(); }

        (host, button, on, off) = BareSwitch<SoundOff>((c, b, offPicture) => { c.button = b; c.soundOffImage = offPicture; });
        try
        {
            var sw = GameObject.FindObjectOfType<SoundOff>()!;
            sw.ButtonClickked();
            Assert.False(SoundOff.isOn);
            Assert.Same(off, button.GetComponent<Image>()!.sprite);
            sw.ButtonClickked();
            Assert.True(SoundOff.isOn);
            Assert.Same(on, button.GetComponent<Image>()!.sprite);
            Assert.Empty(host.Runtime.Prefs.Values);
        }
        finally { host.Dispose(); }
    }

    /// <summary>
    /// Calls the handlers on components whose references were never set. A throw in a direct call
    /// fails the test itself, while the exception count at the end covers the host's own steps.
    /// </summary>
    [Fact]
    public void Switches_with_nothing_wired_and_no_music_object_do_nothing_instead_of_throwing()
    {
        var (host, _, _, _) = BareSwitch<AudioOnOff>((_, _, _) => { });
        try
        {
            var sw = AudioOnOff.Instance!;
            Assert.Null(sw.bgMusic);
            // Sound and music are each clicked twice over this sequence, with a mute and unmute
            // between, so both flags must end on as they began.
            sw.SoundButtonClickked();
            sw.MusicButtonClickked();
            sw.MuteAllMusic();
            sw.UnMuteAllMusic();
            sw.SoundButtonClickked();
            sw.MusicButtonClickked();
            var settings = new GameObject("Settings").AddComponent<SettingsManager>();
            // At 60 frames a second 40 steps are 0.67 s, past the half second that holds saving
            // back, so the callbacks below also go through the saving path.
            host.Step(40);
            settings.SliderValueChangedCallback();
            settings.ToggleCallback(true);
            settings.ResetProgressButtonCallback();
            settings.ResetProgressNo();
            new GameObject("Haptics").AddComponent<HapticManager>().HaptiButtonClicked();
            host.Step();
            Assert.Equal(0, host.Runtime.ExceptionCount);
            Assert.True(AudioOnOff.soundOn && AudioOnOff.musicOn);
        }
        finally { host.Dispose(); }
    }
}
