/*
 * Drives the portal hooks through commercial and rewarded breaks and checks what each does to
 * sound, game state and booster flags. A break is requested by one call and ended by a matching
 * completion call, whose argument says whether the reward was granted; the tests make both calls
 * themselves, except the last, where the local portal does so. Some tests replace the mute
 * callbacks with a recorder to check their order, others look at real audio sources. Handlers put
 * on the game manager's static events are taken off in finally blocks, so that they do not outlive
 * their test.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>The web portal's hooks on the real game scene, and the local portal that drives them with --portal.</summary>
public sealed class PortalHooksTests
{
    static bool GameSceneActive() => SceneManager.GetActiveScene().name == GameScene.Name;

    /// <summary>The game scene with the hooks added, as a host page would have them.</summary>
    static (GameHarness h, PokiSdkScript hooks) Hosted()
    {
        // The hooks are added before the run to the menu, so their start has happened by the time
        // a test gets them. The caller owns the harness and must dispose it.
        var h = new GameHarness();
        var hooks = new GameObject("Portal").AddComponent<PokiSdkScript>();
        h.ReachMenu();
        return (h, hooks);
    }

    /// <summary>Counts what each break does to the sound, through the switches' mute-all and unmute-all.</summary>
    sealed class SoundProbe : IDisposable
    {
        /// <summary>
        /// Kept in call order, so a test can check the sequence as well as the number of mutes.
        /// </summary>
        public readonly List<string> calls = new();
        readonly PokiSdkScript hooks;
        public SoundProbe(PokiSdkScript hooks)
        {
            this.hooks = hooks;
            hooks.muteAllMusic = () => calls.Add("mute");
            hooks.unMuteAllMusic = () => calls.Add("unmute");
        }
        public void Dispose() { hooks.muteAllMusic = null; hooks.unMuteAllMusic = null; }
    }

    [Fact]
    public void A_commercial_break_silences_the_game_once_per_armed_play()
    {
        var (h, hooks) = Hosted();
        using (h)
        using (var sound = new SoundProbe(hooks))
        {
            Assert.Equal(5, Prefs.GetInt("Modes", -1)); // its start writes the portal's mode
            hooks.commercialBreak(); // nothing armed yet
            // GameStart arms one break and the first break uses it up. Of the three break calls
            // here only the middle one mutes, which leaves a single entry.
            hooks.GameStart();
            hooks.commercialBreak();
            hooks.commercialBreak();
            Assert.Equal(new[] { "mute" }, sound.calls);
            Assert.False(hooks.interstitialOn);

            hooks.GameStart();
            // Going home disarms the break that GameStart has just armed, so the next call adds no
            // second mute.
            hooks.BackHome();
            hooks.commercialBreak();
            Assert.Equal(new[] { "mute" }, sound.calls);

            hooks.commercialBreakModes(); // not tied to the armed flag
            // GameOver touches no sound: the second mute comes from the modes break and the unmute
            // from the completion.
            hooks.GameOver();
            hooks.commercialBreakComplete();
            Assert.Equal(new[] { "mute", "mute", "unmute" }, sound.calls);
            Assert.Equal("Commercial break finished", h.Host.LogCapture.Lines.Last().message);
            Assert.Equal(LogLevel.Info, h.Host.LogCapture.Lines.Last().level);
        }
    }

    [Fact]
    public void Rewarded_shake_breaks_shake_or_cancel_their_own_request_only()
    {
        var (h, hooks) = Hosted();
        using (h)
        using (var sound = new SoundProbe(hooks))
        {
            h.PlayFromMenu();
            var events = new List<string>();
            Action shake = () => events.Add("shake"), off = () => events.Add("off");
            GameManager.onShake += shake;
            GameManager.onShakeOff += off;
            try
            {
                Assert.True(hooks.rewardedBreakShake());
                Assert.True(h.Game.shakeOn); // pending: a second request is refused meanwhile
                Assert.False(hooks.rewardedBreakShake());
                // Granting raises the shake event once and unmutes, while shakeOn stays set
                // because the shake itself now runs.
                hooks.rewardedBreakShakeComplete(true);
                Assert.Equal(new[] { "shake" }, events);
                Assert.Equal(new[] { "mute", "unmute" }, sound.calls);

                // the granted shake now runs: breaks are refused, and a stray completion cancels nothing
                Assert.False(hooks.rewardedBreakShake());
                // No request is pending any more, so a refusal arriving now must be told apart
                // from one that cancels: shakeOn alone cannot decide it, being true in both cases.
                hooks.rewardedBreakShakeComplete(false);
                Assert.True(h.Game.shakeOn);
                Assert.Equal(new[] { "shake" }, events);

                h.Game.NoShake(); // the shake is over
                // Emptied so that the next check sees only what the cancelled request raises.
                events.Clear();
                Assert.True(hooks.rewardedBreakShake());
                hooks.rewardedBreakShakeComplete(false);
                Assert.Equal(new[] { "off" }, events); // the cancelled request's shake-off
                Assert.False(h.Game.shakeOn);

                h.Game.hummerOn = true; // the hammer is armed
                Assert.False(hooks.rewardedBreakShake());
                // Cleared again so that the refusal below comes from the game over and not from
                // the hammer.
                h.Game.hummerOn = false;
                h.Game.SetGameoverState(); // boosters off after a game over
                Assert.False(hooks.rewardedBreakShake());
            }
            finally
            {
                GameManager.onShake -= shake;
                GameManager.onShakeOff -= off;
            }
        }
    }

    [Fact]
    public void A_rewarded_revive_break_is_taken_only_after_a_game_over_and_unmutes_before_reviving()
    {
        var (h, hooks) = Hosted();
        using (h)
        using (var sound = new SoundProbe(hooks))
        {
            h.PlayFromMenu();
            Assert.False(hooks.rewardedBreakRevive()); // not while playing
            Assert.Empty(sound.calls);

            h.Game.SetGameoverState();
            Assert.True(hooks.rewardedBreakRevive());
            Assert.False(hooks.rewardedBreakRevive()); // one at a time
            // A refused reward clears the request but leaves the game over standing, which is why
            // a second request is accepted below.
            hooks.rewardedBreakReviveComplete(false);
            Assert.False(h.Game.reviveOn);
            Assert.Equal(GameState.Gameover, h.Game.GetGameState());

            string? soundAtRevive = null;
            // Notes the latest sound call at the very moment the state becomes Revive. Looking at
            // the list afterwards would not show whether the unmute came before the revive.
            Action<GameState> seen = s => { if (s == GameState.Revive) soundAtRevive = sound.calls.Last(); };
            GameManager.onGameStateChanged += seen;
            try
            {
                Assert.True(hooks.rewardedBreakRevive());
                hooks.rewardedBreakReviveComplete(true);
            }
            finally { GameManager.onGameStateChanged -= seen; }
            Assert.Equal("unmute", soundAtRevive);
            Assert.Equal(GameState.Revive, h.Game.GetGameState());
            Assert.False(h.Game.reviveOn);
            Assert.False(h.Game.canShake);
            h.Host.StepSeconds(0.65f);
            Assert.True(h.Game.canShake); // boosters back 0.6 s after the revive
            Assert.True(h.Game.canHummer);
        }
    }

    [Fact]
    public void A_granted_revive_merges_each_pair_of_equal_fruits_once()
    {
        using var g = new GameHarness();
        g.StartGame();
        g.PlaceFruit(FruitType.Unu, -2f, -4f);
        g.PlaceFruit(FruitType.Unu, -1f, -4f);
        g.PlaceFruit(FruitType.Unu, 0f, -4f);
        g.PlaceFruit(FruitType.Doi, 1.5f, -4f);
        g.Game.SetGameoverState();
        var pairs = new List<(FruitType, FruitType)>();
        Action<Fruit, Fruit> found = (a, b) => pairs.Add((a.fruitType, b.fruitType));
        GameManager.OnFruitPairFound += found;
        // The pairs are announced during this call, so the handler can come off right after it
        // without a game step.
        try { g.Game.SetReviveStateOn(); }
        finally { GameManager.OnFruitPairFound -= found; }
        Assert.Equal(new[] { (FruitType.Unu, FruitType.Unu) }, pairs); // the third Unu and the lone Doi stay
        Assert.Equal(GameState.Revive, g.Game.GetGameState());
        Assert.Contains(GameObject.FindObjectsOfType<Fruit>(), f => f.fruitType == FruitType.Doi && f.canBeMerged && f.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_player_s_off_switches_stay_off_after_any_break()
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex, prefs: p => p.SetInt("MusicOn", 0));
        // No sound recorder is attached here, so the breaks act on the real audio sources.
        var hooks = new GameObject("Portal").AddComponent<PokiSdkScript>();
        h.Host.Step();
        var music = GameObject.FindObjectsOfType<MainMenu>(true).Single().bgMusic!;
        // A source the player has not switched off, to compare with the music: a break must mute
        // and restore this one, while the music stays muted throughout.
        var effect = new GameObject("Effect").AddComponent<AudioSource>();
        Assert.True(music.mute);
        Assert.False(effect.mute);

        hooks.GameStart();
        hooks.commercialBreak();
        Assert.True(effect.mute);
        hooks.commercialBreakComplete();
        Assert.False(effect.mute);
        Assert.True(music.mute, "music switched off stays off");

        Assert.True(hooks.rewardedBreakShake()); // no game scene yet: nothing to refuse
        Assert.True(effect.mute);
        hooks.rewardedBreakShakeComplete(false);
        hooks.rewardedBreakRevive();
        hooks.rewardedBreakReviveComplete(true);
        Assert.False(effect.mute);
        Assert.True(music.mute);
    }

    [Fact]
    public void With_the_portal_the_loading_scene_carries_the_hooks_and_a_break_plays_between_games()
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex, portal: true);
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        h.ReachMenu();
        Assert.True(PokiSdkScript.Instance.Alive());
        Assert.Equal(5, h.Dropper.currentModeIndex); // the hooks' start wrote their mode after the loader's
        var portal = (LocalPortal)GameServices.portal;
        Assert.False(portal.breakOn); // the first menu of a launch has no break

        // Starting play arms the break that the replay further down will use.
        h.PlayFromMenu();
        Assert.True(PokiSdkScript.Instance!.interstitialOn);
        h.Game.SetGameoverState();
        // Waits for stopTouch to go inactive as well as for the panel to open, before replay is
        // tapped.
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Failed) && !h.Ui.ui.stopTouch!.activeSelf, 120));
        h.Tap(h.Ui.replay);
        Assert.True(h.Host.RunUntil(() => portal.breakOn, 120));
        Assert.Equal(0f, Time.timeScale); // the portal's break covers the game
        // Two values are accepted because the count may already have moved on when the wait ends.
        Assert.True(portal.current!.countdown!.text is "3" or "2");
        Assert.True(h.Host.RunUntil(() => !portal.breakOn, 400));
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(h.Host.LogCapture.Lines, l => l.message == "Commercial break finished");
        // One in total: none at the first menu and one between the two games.
        Assert.Equal(1, portal.commercialBreaks);

        // a rewarded shake break from the portal's key during play, closed early: the request is cancelled
        h.PlayFromMenu();
        // The key is held for a single step, which is enough for the break to open and the shake
        // request to be pending.
        h.Host.Pointer.KeyDown(Key.X);
        h.Host.Step();
        h.Host.Pointer.KeyUp(Key.X);
        Assert.True(portal.breakOn);
        Assert.True(h.Game.shakeOn);
        Assert.False(h.Dropper.allowInput); // the keyboard does not reach the dropper under the break
        h.Tap(portal.current!.closeButton!);
        Assert.True(h.Dropper.allowInput);
        Assert.False(portal.breakOn);
        // Closing early grants nothing. Input and the break flag change with the tap itself, while
        // shakeOn is given a short wait to clear.
        Assert.True(h.Host.RunUntil(() => !h.Game.shakeOn, 5));
    }
}
