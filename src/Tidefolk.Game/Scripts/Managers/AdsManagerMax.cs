using System.Collections;
using System.Globalization;

namespace Tidefolk.Game;

/// <summary>
/// The one component that talks to the ad mediation service (<see cref="GameServices.rewardedVideo"/>): starts
/// it, keeps one rewarded video loaded (retrying failed loads with a growing delay), shows the video when a
/// booster the stock cannot pay is asked for, holds game time and silences the game while it is on screen, tells
/// the state machine how it ended, and reports each impression's revenue to the attribution service. One for the
/// whole run: it survives scene loads, and the copy a reloaded scene brings destroys itself.
/// </summary>
public sealed class AdsManagerMax : Component
{
    public static AdsManagerMax? Instance { get => GameRun.Current.adsManager; set => GameRun.Current.adsManager = value; }

    public int rewardedRetryAttempt;
    public bool isAdTriggered;

    /// <summary>Seconds of game time before the pending retry of a failed load (for tests and the log of a run).</summary>
    public float lastRetryDelay { get; private set; }

    IRewardedVideoService? service;
    bool subscribed, startedSubscribed;
    Routine? retryRoutine;
    readonly List<AudioSource> silenced = new();
    readonly List<AudioSource> sounding = new();

    /// <summary>The account's rewarded ad unit, from configuration (empty when none is configured).</summary>
    public string RewardedAdUnitId => GameServices.config.rewardedAdUnitId ?? "";

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref GameRun.Current.adsManager, this)) return;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        service = GameServices.rewardedVideo;
        service.started += OnSdkInitialized;
        startedSubscribed = true;
        service.SetExtraParameter("disable_all_logs", "true");
        service.SetSdkKey(GameServices.config.adsSdkKey);
        service.SetDoNotSell(true);
        service.Initialize();
        // A copy that starts after the first one is gone finds the service already started.
        if (service.configuration != null) InitializeRewardedAds();
    }

    protected override void OnDestroy()
    {
        // A destroyed copy must leave no handler behind: a second set would grant one reward twice.
        var s = service;
        if (s != null)
        {
            if (startedSubscribed) s.started -= OnSdkInitialized;
            if (subscribed)
            {
                s.rewardedAdLoaded -= OnRewardedAdLoadedEvent;
                s.rewardedAdLoadFailed -= OnRewardedAdLoadFailedEvent;
                s.rewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
                s.rewardedAdClicked -= OnRewardedAdClickedEvent;
                s.rewardedAdRevenuePaid -= OnRewardedAdRevenuePaidEvent;
                s.rewardedAdHidden -= OnRewardedAdHiddenEvent;
                s.rewardedAdFailedToDisplay -= OnRewardedAdFailedToDisplayEvent;
                s.rewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
            }
        }
        subscribed = startedSubscribed = false;
        if (isAdTriggered) UnPauseAllAudio();
        Time.Release(this);
    }

    void OnSdkInitialized(AdServiceConfiguration configuration) => InitializeRewardedAds();

    public void InitializeRewardedAds()
    {
        var s = service;
        if (s == null || subscribed) return;
        subscribed = true;
        s.rewardedAdLoaded += OnRewardedAdLoadedEvent;
        s.rewardedAdLoadFailed += OnRewardedAdLoadFailedEvent;
        s.rewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        s.rewardedAdClicked += OnRewardedAdClickedEvent;
        s.rewardedAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
        s.rewardedAdHidden += OnRewardedAdHiddenEvent;
        s.rewardedAdFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
        s.rewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        retryRoutine = null;
        service?.LoadRewardedAd(RewardedAdUnitId);
    }

    /// <summary>Shows the loaded video, or cancels the pending booster request when none is ready.</summary>
    public void ShowRewardedAd()
    {
        var s = service;
        if (s != null && s.IsRewardedAdReady(RewardedAdUnitId))
        {
            Time.Hold(this);
            PauseAllAudio();
            s.ShowRewardedAd(RewardedAdUnitId);
            return;
        }
        Log.Info("rewarded not ready!!");
        if (GameManager.instance.Alive()) GameManager.instance!.RewardedNotAvailable();
    }

    /// <summary>Silences every sounding source for the video; a source the player switched off stays as it is.</summary>
    public void PauseAllAudio()
    {
        isAdTriggered = true;
        silenced.Clear();
        GameObject.FindObjectsOfType(sounding);
        for (int i = 0; i < sounding.Count; i++)
        {
            var source = sounding[i];
            if (source.mute) continue;
            source.mute = true;
            silenced.Add(source);
        }
        sounding.Clear();
    }

    public void UnPauseAllAudio()
    {
        isAdTriggered = false;
        for (int i = 0; i < silenced.Count; i++)
            if (silenced[i].Alive()) silenced[i].mute = false;
        silenced.Clear();
    }

    /// <summary>The privacy consent form again (from the menus).</summary>
    public void LoadAndShowCmpFlow() => GameServices.consent.ShowConsentFlowForExistingUser(ConsentFlowCompleted);

    static void ConsentFlowCompleted(string? error) { }

    // ---------------------------------------------------------------- the service's notifications

    void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => rewardedRetryAttempt = 0;

    void OnRewardedAdLoadFailedEvent(string adUnitId, string error)
    {
        rewardedRetryAttempt = rewardedRetryAttempt == int.MaxValue ? int.MaxValue : rewardedRetryAttempt + 1;
        double retryDelay = CourseMath.Pow(2f, Math.Min(6, rewardedRetryAttempt));
        lastRetryDelay = (float)retryDelay;
        if (retryRoutine != null) StopRoutine(retryRoutine);
        retryRoutine = StartRoutine(RetryLoad(lastRetryDelay));
    }

    IEnumerator RetryLoad(float seconds)
    {
        yield return new WaitSeconds(seconds); // game time: a video on screen holds the retry too
        LoadRewardedAd();
    }

    void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        if (GameManager.instance.Alive()) GameManager.instance!.RewardedAvailable();
    }

    void OnRewardedAdFailedToDisplayEvent(string adUnitId, string error, AdInfo adInfo)
    {
        if (isAdTriggered)
        {
            Time.Release(this);
            UnPauseAllAudio();
        }
        if (GameManager.instance.Alive()) GameManager.instance!.RewardNotReceived();
        LoadRewardedAd();
    }

    void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        if (GameManager.instance.Alive()) GameManager.instance!.RewardAdClosed();
        Time.Release(this);
        UnPauseAllAudio();
        LoadRewardedAd();
    }

    void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        if (GameManager.instance.Alive()) GameManager.instance!.RewardReceived();
    }

    void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => TrackAdRevenue(adInfo);

    /// <summary>Sends "ad_revenue" to the attribution service. A revenue that is negative or not a finite number is
    /// not a revenue: it is left out with a warning.</summary>
    public void TrackAdRevenue(AdInfo adInfo)
    {
        double revenue = adInfo.revenue;
        if (!double.IsFinite(revenue) || revenue < 0)
        {
            Log.Warning("Ads: an impression reported no valid revenue; it is not sent.");
            return;
        }
        // One table, filled again for each impression: the service reads it during the call and keeps a copy if it must.
        var values = revenueValues;
        values["country"] = service?.configuration?.countryCode ?? "";
        values["ad_type"] = adInfo.adFormat;
        values["network_name"] = adInfo.networkName;
        values["mediation"] = "Max";
        values["af_currency"] = "USD";
        if (!revenue.Equals(revenueWritten) || revenueText == null)
        {
            revenueWritten = revenue;
            revenueText = PlainDecimal(revenue);
        }
        values["af_revenue"] = revenueText;
        GameServices.attribution.SendEvent("ad_revenue", values);
    }

    readonly Dictionary<string, string> revenueValues = new(6);
    /// <summary>The last revenue written and its text: impressions of one network usually pay the same.</summary>
    double revenueWritten;
    string? revenueText;

    /// <summary>A decimal number in the invariant culture with the shortest digits that read back as the same value,
    /// never in exponent form (0.0000125, not 1.25E-05).</summary>
    public static string PlainDecimal(double value)
    {
        string r = value.ToString("R", CultureInfo.InvariantCulture);
        int e = r.IndexOfAny(['E', 'e']);
        if (e < 0) return r;
        int exponent = int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        string mantissa = r[..e];
        bool negative = mantissa.StartsWith('-');
        if (negative) mantissa = mantissa[1..];
        int dot = mantissa.IndexOf('.');
        string digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        int point = (dot < 0 ? mantissa.Length : dot) + exponent; // digits before the decimal point
        string text;
        if (point <= 0) text = "0." + new string('0', -point) + digits;
        else if (point >= digits.Length) text = digits + new string('0', point - digits.Length);
        else text = digits[..point] + "." + digits[point..];
        return negative ? "-" + text : text;
    }
}
