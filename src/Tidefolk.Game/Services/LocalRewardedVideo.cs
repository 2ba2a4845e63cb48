using System.Globalization;

namespace Tidefolk.Game;

/// <summary>
/// Desktop stand-in for the ad mediation service: a rewarded "video" is a full-window overlay of our own with a
/// real-time countdown and a close control (<see cref="RewardedVideoOverlay"/>). Watching to the end grants the
/// reward; closing early does not. Loads become ready after <see cref="loadSeconds"/> of real time. Failures, the
/// revenue report and the order of reward and close are settings, for tests. Notifications are delivered on the
/// main thread from the overlay's frame, never inside the call that caused them.
/// The SDK key is account data: its form is checked and it is never written anywhere.
/// </summary>
public sealed class LocalRewardedVideo : IRewardedVideoService
{
    /// <summary>When the reward notification comes: before the video closes, or after it (a late reward).</summary>
    public enum RewardTiming { BeforeClose, AfterClose }

    enum Slot { Empty, Loading, Ready, Showing }

    // ---- settings (tests change them) ----
    /// <summary>Real seconds a load takes.</summary>
    public float loadSeconds = 0.8f;
    /// <summary>The next this-many loads fail.</summary>
    public int failNextLoads;
    /// <summary>Every show fails to display.</summary>
    public bool failDisplay;
    /// <summary>Real seconds the video runs before it can be closed with its reward.</summary>
    public float watchSeconds = 5f;
    public RewardTiming rewardTiming = RewardTiming.BeforeClose;
    /// <summary>Real seconds after the closing that a late reward arrives.</summary>
    public float lateRewardSeconds = 0.1f;
    /// <summary>Whether a shown video reports its revenue, and what it reports.</summary>
    public bool reportRevenue = true;
    public double revenue = 0.0125;
    public string networkName = "Tidefolk House Ads";
    public string adFormat = "REWARDED";

    // ---- what happened (tests read it) ----
    /// <summary>Real time (the engine's unscaled clock) of every load request.</summary>
    public readonly List<float> loadRequests = new();
    public readonly Dictionary<string, string> extraParameters = new();
    public int showRequests { get; private set; }
    public bool initialized { get; private set; }
    public bool hasSdkKey { get; private set; }
    public bool doNotSell { get; private set; }

    public event Action<AdServiceConfiguration>? started;
    public event Action<string, AdInfo>? rewardedAdLoaded;
    public event Action<string, string>? rewardedAdLoadFailed;
    public event Action<string, AdInfo>? rewardedAdDisplayed;
    public event Action<string, string, AdInfo>? rewardedAdFailedToDisplay;
#pragma warning disable CS0067 // nobody clicks through an advertisement of our own
    public event Action<string, AdInfo>? rewardedAdClicked;
#pragma warning restore CS0067
    public event Action<string, AdInfo>? rewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? rewardedAdReceivedReward;
    public event Action<string, AdInfo>? rewardedAdRevenuePaid;

    readonly string? configuredCountry;
    /// <summary>A notification waiting for its time: what it is, and what it carries.</summary>
    enum Note { FailedToDisplay, Displayed, LateReward }
    readonly List<(float due, Note note, string unit, AdInfo info)> pending = new();
    AdInfo? lastInfo;
    static readonly AdReward reward = new("booster", 1);
    AdServiceConfiguration? config;
    RewardedVideoOverlay? overlay;
    Slot slot;
    string loadingUnit = "";
    float loadLeft;
    bool startDue;
    bool watched;
    bool warnedUnit;
    float clock;

    public LocalRewardedVideo(GameConfig? configuration = null)
    {
        configuredCountry = configuration?.countryCode;
    }

    public AdServiceConfiguration? configuration => config;

    /// <summary>The overlay of the current show, or null.</summary>
    public RewardedVideoOverlay? currentOverlay => slot == Slot.Showing ? overlay : null;

    /// <summary>An SDK key is 86 letters, digits and "-".</summary>
    public static bool IsWellFormedSdkKey(string? key)
    {
        if (key == null || key.Length != 86) return false;
        foreach (char c in key) if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }

    /// <summary>A rewarded ad unit is 16 lowercase hexadecimal characters.</summary>
    public static bool IsWellFormedUnitId(string? unit)
    {
        if (unit == null || unit.Length != 16) return false;
        foreach (char c in unit) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    public void SetExtraParameter(string name, string value) => extraParameters[name] = value;

    public void SetSdkKey(string? sdkKey)
    {
        hasSdkKey = IsWellFormedSdkKey(sdkKey);
        if (!hasSdkKey && !string.IsNullOrEmpty(sdkKey))
            Log.Warning("Ads: the configured SDK key is malformed; the offline videos run without it.");
    }

    public void SetDoNotSell(bool value) => doNotSell = value;

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        EnsureOverlay();
        startDue = true; // "started" comes on a later frame, as from a real service
    }

    public void LoadRewardedAd(string adUnitId)
    {
        loadRequests.Add(Time.unscaledTime);
        if (!warnedUnit && !string.IsNullOrEmpty(adUnitId) && !IsWellFormedUnitId(adUnitId))
        {
            warnedUnit = true;
            Log.Warning("Ads: the configured rewarded ad unit is malformed.");
        }
        if (slot == Slot.Showing || slot == Slot.Ready) return;
        EnsureOverlay();
        slot = Slot.Loading;
        loadingUnit = adUnitId;
        loadLeft = loadSeconds;
    }

    public bool IsRewardedAdReady(string adUnitId) => slot == Slot.Ready;

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
    {
        showRequests++;
        var info = Info();
        if (slot != Slot.Ready || failDisplay)
        {
            if (slot == Slot.Ready) slot = Slot.Empty; // the failed video is spent
            Later(0f, Note.FailedToDisplay, adUnitId, info);
            return;
        }
        slot = Slot.Showing;
        watched = false;
        EnsureOverlay();
        overlay!.Open(watchSeconds);
        Later(0f, Note.Displayed, adUnitId, info);
    }

    /// <summary>The impression's details; the same record while the settings stay (a record is never changed).</summary>
    AdInfo Info()
    {
        var info = lastInfo;
        if (info == null || info.adFormat != adFormat || info.networkName != networkName || !info.revenue.Equals(revenue))
            lastInfo = info = new AdInfo(adFormat, networkName, revenue);
        return info;
    }

    void EnsureOverlay()
    {
        if (overlay.Alive()) return;
        overlay = RewardedVideoOverlay.Create(this);
    }

    void Later(float seconds, Note note, string unit, AdInfo info) => pending.Add((clock + seconds, note, unit, info));

    void Deliver(Note note, string unit, AdInfo info)
    {
        switch (note)
        {
            case Note.FailedToDisplay:
                rewardedAdFailedToDisplay?.Invoke(unit, "the video could not be shown", info);
                break;
            case Note.Displayed:
                rewardedAdDisplayed?.Invoke(unit, info);
                if (reportRevenue) rewardedAdRevenuePaid?.Invoke(unit, info);
                break;
            default:
                rewardedAdReceivedReward?.Invoke(unit, reward, info);
                break;
        }
    }

    // ---------------------------------------------------------------- called by the overlay

    /// <summary>One frame of real time: the start notification, the load and notifications that are due.</summary>
    internal void Pump(float realDelta)
    {
        clock += realDelta;
        if (startDue)
        {
            startDue = false;
            string country = configuredCountry is { Length: > 0 } c ? c : SystemCountry();
            config = new AdServiceConfiguration(country);
            started?.Invoke(config);
        }
        if (slot == Slot.Loading)
        {
            loadLeft -= realDelta;
            if (loadLeft <= 1e-5f)
            {
                var unit = loadingUnit;
                if (failNextLoads > 0)
                {
                    failNextLoads--;
                    slot = Slot.Empty;
                    rewardedAdLoadFailed?.Invoke(unit, "no fill");
                }
                else
                {
                    slot = Slot.Ready;
                    rewardedAdLoaded?.Invoke(unit, Info());
                }
            }
        }
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].due > clock + 1e-5f) continue;
            var (_, note, unit, info) = pending[i];
            pending.RemoveAt(i--);
            Deliver(note, unit, info);
        }
    }

    /// <summary>The countdown has run out: the video was watched to the end.</summary>
    internal void WatchedToEnd()
    {
        if (slot != Slot.Showing || watched) return;
        watched = true;
        if (rewardTiming == RewardTiming.BeforeClose) rewardedAdReceivedReward?.Invoke(loadingUnit, reward, Info());
    }

    /// <summary>The player closed the video (the close control or Esc): its one terminal notification.</summary>
    internal void Closed()
    {
        if (slot != Slot.Showing) return;
        slot = Slot.Empty;
        var unit = loadingUnit;
        var info = Info();
        bool late = watched && rewardTiming == RewardTiming.AfterClose;
        rewardedAdHidden?.Invoke(unit, info);
        if (late) Later(lateRewardSeconds, Note.LateReward, unit, info);
    }

    static string SystemCountry()
    {
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (ArgumentException) { return "US"; }
    }
}
