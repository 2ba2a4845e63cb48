namespace Tidefolk.Game;

/// <summary>What the ad service tells about one advertisement: its format, the network that served it and the
/// revenue of the impression in US dollars.</summary>
public sealed record AdInfo(string adFormat, string networkName, double revenue);

/// <summary>The reward of a rewarded video (the game grants its own booster and reads neither field).</summary>
public sealed record AdReward(string label, int amount);

/// <summary>The ad service's configuration, handed over once it has started.</summary>
public sealed record AdServiceConfiguration(string countryCode);

/// <summary>
/// The ad mediation service, rewarded videos only. Every notification comes on the game's main thread, one at a
/// time, and carries the ad unit id first.
/// </summary>
public interface IRewardedVideoService
{
    /// <summary>The service has started; its configuration is <see cref="configuration"/> from then on.</summary>
    event Action<AdServiceConfiguration>? started;
    event Action<string, AdInfo>? rewardedAdLoaded;
    event Action<string, string>? rewardedAdLoadFailed;
    event Action<string, AdInfo>? rewardedAdDisplayed;
    event Action<string, string, AdInfo>? rewardedAdFailedToDisplay;
    event Action<string, AdInfo>? rewardedAdClicked;
    event Action<string, AdInfo>? rewardedAdHidden;
    event Action<string, AdReward, AdInfo>? rewardedAdReceivedReward;
    event Action<string, AdInfo>? rewardedAdRevenuePaid;

    AdServiceConfiguration? configuration { get; }
    void SetExtraParameter(string name, string value);
    void SetSdkKey(string? sdkKey);
    void SetDoNotSell(bool doNotSell);
    void Initialize();
    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);
}

/// <summary>The consent-management side of the ad service.</summary>
public interface IConsentService
{
    /// <summary>Shows the consent form again to a player who has seen it; <paramref name="completed"/> gets an error or null.</summary>
    void ShowConsentFlowForExistingUser(Action<string?> completed);
}
