/*
 * Follows a booster that is asked for with none in stock to its reward: the request shows a local
 * video, whose overlay holds time and mutes sound until it is closed, and the close settles
 * whether the booster is granted. Tests take currentOverlay, let secondsLeft run out or not, press
 * closeButton and read the result from the events b.Count tallies. The services around the video,
 * such as its loading, revenue reports and the consent form, are checked too. A test that calls
 * GameServices.Install fetches its video afterwards and passes it to StartPlayingWith.
 */
using System.Globalization;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class RewardedVideoTests
{
    public enum Outcome { Watched, ClosedEarly, RewardAfterClose, DisplayFailed, NotReady }

    /// <summary>
    /// The stock of shakes is empty, so a shake can come only from the video. ClosedEarly differs
    /// from Watched just in when the close button is pressed; the other outcomes are set up through
    /// the video's own settings before play starts.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Watched, true)]
    [InlineData(Outcome.ClosedEarly, false)]
    [InlineData(Outcome.RewardAfterClose, true)]
    [InlineData(Outcome.DisplayFailed, false)]
    [InlineData(Outcome.NotReady, false)]
    public void A_shake_through_a_video_is_granted_only_when_watched_to_the_end(Outcome outcome, bool granted)
    {
        using var b = new BoosterHarness(setVideo: v =>
        {
            v.failDisplay = outcome == Outcome.DisplayFailed;
            if (outcome == Outcome.RewardAfterClose) { v.rewardTiming = LocalRewardedVideo.RewardTiming.AfterClose; v.lateRewardSeconds = 0.1f; }
            // A load of 1000 s cannot finish during the test, so the video is never ready. For the
            // same reason the start must not wait for it, and the last check skips this outcome.
            if (outcome == Outcome.NotReady) v.loadSeconds = 1000f;
        });
        b.StartPlaying(waitForVideo: outcome != Outcome.NotReady);
        b.DropAndSettle();
        b.h.Tap(b.b.shake); // no shakes in stock
        var overlay = b.video.currentOverlay;
        switch (outcome)
        {
            case Outcome.NotReady:
                Assert.Contains(b.host.LogCapture.Lines, l => l.message == "rewarded not ready!!");
                Assert.False(b.game.shakeOn || b.game.hummerOn || b.game.reviveOn);
                Assert.False(Time.isHeld);
                Assert.Equal(1f, Time.timeScale);
                // With no video shown there is nothing to undo, so no shakeOff may follow, even
                // some frames later.
                b.host.Step(30);
                Assert.Equal(0, b.Count("shakeOff"));
                break;
            case Outcome.DisplayFailed:
                // A video that fails to show must undo the request that began it: one shakeOff,
                // time running and isAdTriggered cleared.
                b.host.Step(2);
                Assert.Equal(1, b.Count("shakeOff"));
                Assert.False(b.game.shakeOn);
                Assert.False(Time.isHeld);
                Assert.False(AdsManagerMax.Instance!.isAdTriggered);
                break;
            default:
                Assert.NotNull(overlay);
                Assert.True(Time.isHeld);
                b.host.Step(2);
                Assert.Equal(1, b.Count("rewardedShakeHummer")); // on screen: the dropper is put away
                if (outcome == Outcome.ClosedEarly) b.host.StepSeconds(2f);
                else Assert.True(b.host.RunUntil(() => overlay!.secondsLeft <= 0f, 600));
                b.h.Tap(overlay!.closeButton!);
                Assert.False(overlay.showing);
                Assert.False(Time.isHeld);
                // Long enough for the late reward, which is set to come 0.1 s after the close;
                // checking sooner would miss it.
                b.host.StepSeconds(0.3f);
                break;
        }
        b.host.Step();
        Assert.Equal(granted ? 1 : 0, b.Count("shake"));
        Assert.Equal(0, b.stock.ReturnShakes());
        if (outcome == Outcome.ClosedEarly) Assert.Equal(1, b.Count("shakeOff"));
        if (!granted) Assert.False(b.game.shakeOn);
        if (outcome is Outcome.Watched or Outcome.RewardAfterClose or Outcome.ClosedEarly or Outcome.DisplayFailed)
            Assert.True(b.host.RunUntil(() => b.video.IsRewardedAdReady(""), 200), "a new video should load");
    }

    /// <summary>
    /// Seven failures and then a success make eight requests and so seven gaps, 190 s in all. The
    /// wait doubles from 2 s up to 64 s and stays there. With loadSeconds at zero the gaps hold
    /// nothing but that wait.
    /// </summary>
    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_16_32_64_and_64_seconds()
    {
        using var b = new BoosterHarness(setVideo: v => { v.failNextLoads = 7; v.loadSeconds = 0f; });
        b.h.ReachMenu();
        Assert.True(b.host.RunUntil(() => b.video.loadRequests.Count >= 8, 60 * 200));
        var gaps = new List<float>();
        for (int i = 1; i < 8; i++) gaps.Add(b.video.loadRequests[i] - b.video.loadRequests[i - 1]);
        float[] expected = { 2, 4, 8, 16, 32, 64, 64 };
        // A retry may come up to three frames late, since time moves in whole frames, but no more
        // than 0.01 s early.
        for (int i = 0; i < 7; i++) Assert.InRange(gaps[i], expected[i] - 0.01f, expected[i] + 3 * b.h.FrameDelta);
        Assert.True(b.host.RunUntil(() => b.video.IsRewardedAdReady(""), 10));
        // The successful load has set the attempt count back to zero after the seven failures.
        Assert.Equal(0, AdsManagerMax.Instance!.rewardedRetryAttempt);
    }

    [Fact]
    public void A_pause_is_refused_under_a_video_and_Esc_closes_the_video_without_pausing()
    {
        using var b = new BoosterHarness();
        b.StartPlaying();
        b.DropAndSettle();
        b.game.SetShake();
        var overlay = b.video.currentOverlay!;
        Assert.True(overlay.showing);
        b.h.Ui.pause.Pause();
        Assert.False(b.h.Ui.pause.paused);
        // presses land on the overlay, not on the game's buttons under it
        b.host.Press(GameHarness.ScreenCenter(b.b.hammer));
        b.host.Step();
        // The press is aimed at the hammer button, yet the pointer must find the overlay's
        // Blackout on top. The release then completes the click, which would count a hummer if it
        // got through.
        Assert.Equal("Blackout", EventSystem.current.hoveredObject?.name);
        b.host.Release();
        b.host.Step();
        Assert.True(overlay.showing);
        Assert.Equal(0, b.Count("hummer"));
        // One press of Escape must close the video and go no further, so paused is checked after
        // it as well.
        b.host.Pointer.KeyDown(Key.Escape);
        b.host.Step();
        b.host.Pointer.KeyUp(Key.Escape);
        Assert.False(overlay.showing);
        Assert.False(b.h.Ui.pause.paused);
        Assert.False(Time.isHeld);

        // a pause afterwards holds time on its own, and a later video close does not undo it
        b.host.StepSeconds(0.5f);
        b.h.Ui.pause.Pause();
        b.host.StepSeconds(0.3f);
        Assert.True(Time.isHeld);
        // isHeld alone does not say who holds time; IsHeldBy shows that the hold is the pause's
        // own and not one left by the video.
        Assert.True(Time.IsHeldBy(b.h.Ui.pause));
    }

    /// <summary>
    /// The ads manager lives on while each replay brings a new scene UI. Were a second manager or a
    /// second reward listener left behind by a replay, the one video would count more than one
    /// shake.
    /// </summary>
    [Fact]
    public void Three_replays_then_one_video_grant_one_shake()
    {
        using var b = new BoosterHarness();
        b.h.ReachMenu();
        var first = AdsManagerMax.Instance;
        for (int i = 0; i < 3; i++)
        {
            b.h.Ui.ui.NextButtonCallback();
            // GameSceneUI.current is read afresh on each check because the replay changes it; the
            // new scene is ready once its play button is visible and the start fade is gone.
            Assert.True(b.host.RunUntil(() => GameSceneUI.current!.ui.IsAlive && GameSceneUI.current.play.gameObject.activeInHierarchy && !GameSceneUI.current.ui.fadeStart!.activeSelf, 600));
            b.host.Step(2);
        }
        Assert.Same(first, AdsManagerMax.Instance);
        Assert.Single(GameObject.FindObjectsOfType<AdsManagerMax>());
        b.StartPlaying();
        b.DropAndSettle();
        b.game.SetShake();
        var overlay = b.video.currentOverlay!;
        Assert.True(b.host.RunUntil(() => overlay.secondsLeft <= 0f, 600));
        b.h.Tap(overlay.closeButton!);
        b.host.Step(3);
        Assert.Equal(1, b.Count("shake"));
        Assert.Equal(1, b.Count("rewardedShakeHummer"));
    }

    /// <summary>
    /// Records events instead of sending them, each with its own copy of the values, so later
    /// changes to the caller's dictionary cannot alter what is asserted.
    /// </summary>
    sealed class CapturedAttribution : IAttributionService
    {
        public readonly List<(string name, Dictionary<string, string> values)> events = new();
        public void Initialize(string? devKey, string? appId) { }
        public void StartService() { }
        public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) => events.Add((eventName, new Dictionary<string, string>(values)));
    }

    [Fact]
    public void Revenue_goes_to_attribution_as_an_invariant_decimal_even_under_a_decimal_comma_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        // Proves that the comma culture is in force; without it the check for "0.0125" below would
        // pass even if the number were written with the current culture.
        Assert.Equal("0,0125", 0.0125.ToString(CultureInfo.CurrentCulture));
        try
        {
            using var b = new BoosterHarness();
            var attribution = new CapturedAttribution();
            GameServices.Install(b.h.DataDir, new GameConfig { countryCode = "DE" }, attributionOverride: attribution);
            // Taken after Install, so that the game plays with the video that belongs to the newly
            // installed services.
            var video = (LocalRewardedVideo)GameServices.rewardedVideo;
            b.StartPlayingWith(video);
            b.DropAndSettle();
            b.game.SetShake();
            b.host.Step(2);
            var (name, values) = Assert.Single(attribution.events);
            Assert.Equal("ad_revenue", name);
            Assert.Equal(new[] { "country", "ad_type", "network_name", "mediation", "af_currency", "af_revenue" }, values.Keys.ToArray());
            Assert.Equal("0.0125", values["af_revenue"]);
            Assert.Equal("DE", values["country"]);
            Assert.Equal("Max", values["mediation"]);
            Assert.Equal("USD", values["af_currency"]);

            // NaN and a negative amount are both refused with a warning, so the one event from the
            // video is still alone.
            AdsManagerMax.Instance!.TrackAdRevenue(new AdInfo("REWARDED", "n", double.NaN));
            AdsManagerMax.Instance.TrackAdRevenue(new AdInfo("REWARDED", "n", -0.5));
            Assert.Single(attribution.events);
            Assert.Equal(2, b.host.LogCapture.Lines.Count(l => l.level == LogLevel.Warning && l.message.Contains("revenue")));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The text has no exponent, which double.ToString would use for 1.5e-10 and 1e21, yet enough
    /// digits that parsing gives back the same double.
    /// </summary>
    [Theory]
    [InlineData(0.0125, "0.0125")]
    [InlineData(0.0000125, "0.0000125")]
    [InlineData(1.5e-10, "0.00000000015")]
    [InlineData(0.1, "0.1")]
    [InlineData(2.0, "2")]
    [InlineData(1e21, "1000000000000000000000")]
    [InlineData(123456.789, "123456.789")]
    public void Revenues_are_written_in_plain_round_trip_digits(double value, string text)
    {
        Assert.Equal(text, AdsManagerMax.PlainDecimal(value));
        Assert.Equal(value, double.Parse(text, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The accepted id has 16 lower-case hex digits; the refused ones are missing, empty, in
    /// capitals, one digit short or end in a g.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF", false)]
    [InlineData("0123456789abcde", false)]
    [InlineData("0123456789abcdeg", false)]
    public void Ad_unit_ids_are_checked_for_their_form(string? unit, bool ok) => Assert.Equal(ok, LocalRewardedVideo.IsWellFormedUnitId(unit));

    [Fact]
    public void Sdk_keys_are_checked_for_their_form_and_never_logged()
    {
        // 40 + 1 + 40 + 5 = 86 characters. One fewer is refused, and so is a key of full length
        // that ends in an underscore, while the hyphen passes.
        string good = new string('a', 40) + "-" + new string('Z', 40) + "01234";
        Assert.Equal(86, good.Length);
        Assert.True(LocalRewardedVideo.IsWellFormedSdkKey(good));
        Assert.False(LocalRewardedVideo.IsWellFormedSdkKey(good[..85]));
        Assert.False(LocalRewardedVideo.IsWellFormedSdkKey(good[..85] + "_"));
        // Malformed already by its length of 27, and easy to recognise: the word secret lets the
        // log be searched for the key, while the warning must still say that it is malformed.
        var bad = "secret-" + new string('x', 20);
        using var b = new BoosterHarness();
        GameServices.Install(b.h.DataDir, new GameConfig { adsSdkKey = bad });
        var video = (LocalRewardedVideo)GameServices.rewardedVideo;
        b.StartPlayingWith(video);
        Assert.False(video.hasSdkKey);
        Assert.True(video.doNotSell);
        Assert.Equal("true", video.extraParameters["disable_all_logs"]);
        Assert.DoesNotContain(b.host.LogCapture.Lines, l => l.message.Contains("secret"));
        Assert.Contains(b.host.LogCapture.Lines, l => l.level == LogLevel.Warning && l.message.Contains("SDK key is malformed"));
    }

    [Fact]
    public void The_consent_button_shows_the_form_and_its_one_control_closes_it()
    {
        using var b = new BoosterHarness();
        b.h.ReachMenu();
        b.h.Tap(b.b.consent);
        b.host.Step();
        var consent = (LocalConsent)GameServices.consent;
        var dialog = consent.current!;
        Assert.True(dialog.showing);
        b.h.Tap(b.h.Ui.settings); // the dialog takes the press
        // Gives the settings panel time to open, had the press reached its button.
        b.host.StepSeconds(0.3f);
        Assert.False(b.h.IsOpen(UIPanels.Settings));
        Assert.True(dialog.showing);
        b.h.Tap(dialog.confirmButton!);
        Assert.False(dialog.showing);
        Assert.Equal(1, consent.confirmed);
    }
}

public sealed class ConsentServiceTests
{
    /// <summary>
    /// The consent stand-in's own completion, for each order of requests (R) and presses of the confirm control (C):
    /// every confirm of a shown form completes once, without an error; a press on a closed form completes nothing;
    /// a request while the form is up takes it over (one form, one completion, for the latest request).
    /// </summary>
    [Theory]
    [InlineData("RC", "1", 1)]
    [InlineData("RCC", "1", 1)]
    [InlineData("RRC", "2", 1)]
    [InlineData("RCRC", "1,2", 2)]
    [InlineData("C", "", 0)]
    public void Each_confirm_of_a_shown_form_completes_its_request_once_without_an_error(string steps, string completed, int forms)
    {
        using var h = new GameHarness();
        h.ReachMenu();
        var consent = (LocalConsent)GameServices.consent;
        var answers = new List<string>();
        int requests = 0;
        foreach (char step in steps)
        {
            if (step == 'R')
            {
                // A new variable for each request, so that its callback reports its own number
                // even after requests has gone up.
                int request = ++requests;
                consent.ShowConsentFlowForExistingUser(error =>
                {
                    Assert.True(error == null, $"request {request} completed with the error \"{error}\"");
                    answers.Add(request.ToString(System.Globalization.CultureInfo.InvariantCulture));
                });
                h.Step();
                Assert.True(consent.current is { showing: true }, $"request {request} should show the form");
            }
            else consent.current?.Confirm();
        }
        // For "RRC" the second request replaces the first, so the answers are "2", shown is 2 and
        // confirmed is 1. For "C" alone no form is up and nothing completes.
        Assert.Equal(completed, string.Join(",", answers));
        Assert.Equal(requests, consent.shown);
        Assert.Equal(forms, consent.confirmed);
        Assert.True(consent.current is not { showing: true }, $"after \"{steps}\" the form should be closed");
        Assert.True(GameObject.FindObjectsOfType<ConsentDialog>(true).Length <= 1, "one form at most, however many requests");
    }
}

public sealed class RewardedVideoSoundTests
{
    [Fact]
    public void A_video_silences_the_sounding_sources_and_gives_back_only_those()
    {
        using var b = new BoosterHarness();
        b.StartPlaying();
        b.DropAndSettle();
        var on = new GameObject("MusicOn").AddComponent<AudioSource>();
        var off = new GameObject("MusicOff").AddComponent<AudioSource>();
        off.mute = true; // the player switched this one off
        b.host.Step();
        b.game.SetShake();
        Assert.True(AdsManagerMax.Instance!.isAdTriggered);
        Assert.True(on.mute && off.mute);
        var overlay = b.video.currentOverlay!;
        b.h.Tap(overlay.closeButton!);
        Assert.False(AdsManagerMax.Instance.isAdTriggered);
        Assert.False(on.mute);
        // This source was muted before the video, so unmuting everything at the close would fail
        // here.
        Assert.True(off.mute);
    }
}

/// <summary>What the video says as it closes: an early close says in one line that the reward needs the full video, on
/// the video, before it goes; a video watched to the end goes at once.</summary>
public sealed class RewardedVideoCloseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEarlyCloseSaysWhyNoRewardComesBeforeTheVideoGoes(bool early)
    {
        using var b = new BoosterHarness();
        b.StartPlaying();
        b.DropAndSettle();
        b.h.Tap(b.b.shake); // no shakes in stock: the video
        var overlay = b.video.currentOverlay!;
        b.host.Step(2);
        if (early) b.host.StepSeconds(1f);
        else Assert.True(b.host.RunUntil(() => overlay.secondsLeft <= 0f, 600));
        b.h.Tap(overlay.closeButton!);
        Assert.False(overlay.showing); // closed for the game at once: play goes on
        Assert.False(Time.isHeld);
        // The game sees the video as closed in both cases, but after an early close its root stays
        // up to show the line.
        Assert.Equal(early, overlay.root!.activeSelf);
        if (!early) return;
        Assert.True(overlay.closingEarly);
        Assert.Equal(RewardedVideoOverlay.EarlyCloseLine, overlay.captionText!.text);
        Assert.False(overlay.closeButton!.gameObject.activeInHierarchy, "nothing left to press on a closing video");
        b.host.StepSeconds(RewardedVideoOverlay.EarlyCloseSeconds + 0.1f);
        Assert.False(overlay.root.activeSelf, "the video goes after its line");
        Assert.False(overlay.closingEarly);
        Assert.Equal(0, b.Count("shake"));
    }
}
