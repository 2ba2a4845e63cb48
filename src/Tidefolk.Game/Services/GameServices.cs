namespace Tidefolk.Game;

/// <summary>
/// The outside services the game talks to: the ones the composition root (<see cref="TidefolkGame.Configure"/>)
/// registered on the current run. A run whose host skipped the root (a test building scenes directly) gets the
/// defaults on first use. A test may <see cref="Install"/> its own on the current run.
/// </summary>
public static class GameServices
{
    public static string? dataDir => Get<GameStartOptions>().DataDir;
    public static GameConfig config => Get<GameConfig>();
    public static IAnalyticsService analytics => Get<IAnalyticsService>();
    public static IAttributionService attribution => Get<IAttributionService>();
    public static IBrowserOpener browser => Get<IBrowserOpener>();
    public static IRewardedVideoService rewardedVideo => Get<IRewardedVideoService>();
    public static IConsentService consent => Get<IConsentService>();

    static T Get<T>() where T : class
    {
        var rt = EngineRuntime.Current;
        var service = rt.Services.TryGet<T>();
        if (service != null) return service;
        TidefolkGame.Configure(rt);
        return rt.Services.Get<T>();
    }

    /// <summary>Registers the stand-ins writing to <paramref name="dataFolder"/> (null keeps records in memory) on the current run.</summary>
    public static void Install(string? dataFolder, GameConfig? config = null,
        IAnalyticsService? analyticsOverride = null, IAttributionService? attributionOverride = null)
    {
        var rt = EngineRuntime.Current;
        TidefolkGame.Configure(rt, new GameStartOptions { DataDir = dataFolder, Config = config ?? GameConfig.Load(dataFolder) });
        if (analyticsOverride != null) rt.Services.Set(analyticsOverride);
        if (attributionOverride != null) rt.Services.Set(attributionOverride);
    }

    /// <summary>Drops the current run's game services: the next use registers the defaults again.</summary>
    public static void Reset()
    {
        if (!EngineRuntime.HasCurrent) return;
        var s = EngineRuntime.Current.Services;
        s.Remove<GameStartOptions>();
        s.Remove<GameConfig>();
        s.Remove<IAnalyticsService>();
        s.Remove<IAttributionService>();
        s.Remove<IBrowserOpener>();
        s.Remove<IRewardedVideoService>();
        s.Remove<IConsentService>();
    }
}
