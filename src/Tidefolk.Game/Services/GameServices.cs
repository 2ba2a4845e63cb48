namespace Tidefolk.Game;

/// <summary>
/// The outside services the game talks to: the ones the composition root (<see cref="TidefolkGame.Configure"/>)
/// registered on the current run; a run whose host skipped the root is told so at the first use. A test may
/// <see cref="Install"/> its own on the current run.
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
    public static ILeaderboardService leaderboard => Get<ILeaderboardService>();
    public static ISocialService social => Get<ISocialService>();
    /// <summary>Finished games sent to a score server, when the player shares scores online.</summary>
    public static OnlineScores onlineScores => Get<OnlineScores>();
    /// <summary>The hosting web portal's stand-in (used when <see cref="portalEnabled"/>).</summary>
    public static IWebPortal portal => Get<IWebPortal>();
    /// <summary>The Android Java bridge: answered from <see cref="legacyPrefsDir"/>, or no Android runtime at all.</summary>
    public static IJavaBridge javaBridge => Get<IJavaBridge>();
    /// <summary>The folder of the older edition's Android preferences the user asked to import (--legacy-prefs), or null.</summary>
    public static string? legacyPrefsDir => Get<GameStartOptions>().LegacyPrefsDir;
    /// <summary>The daily game the launch asked for (<c>--daily</c>), or null.</summary>
    public static int? launchDaily => Get<GameStartOptions>().DailyDay;
    /// <summary>The mode the launch asked for (<c>--mode</c>), or null.</summary>
    public static int? launchMode => EngineRuntime.Current.Services.TryGet<GameStartOptions>()?.StartMode;
    /// <summary>The game runs as if hosted by a web portal (--portal): the portal hooks and its local stand-in are in.</summary>
    public static bool portalEnabled => Get<GameStartOptions>().Portal;

    static T Get<T>() where T : class => EngineRuntime.Current.Services.TryGet<T>() ?? throw new InvalidOperationException(
        $"The game asked for its {typeof(T).Name}, but this run has none: a host's start-up calls TidefolkGame.Configure (HostOptions.Configure) before the first scene.");

    /// <summary>Registers the stand-ins writing to <paramref name="dataFolder"/> (null keeps records in memory) on the current run.</summary>
    public static void Install(string? dataFolder, GameConfig? config = null,
        IAnalyticsService? analyticsOverride = null, IAttributionService? attributionOverride = null)
    {
        var rt = EngineRuntime.Current;
        var launch = rt.Services.TryGet<GameStartOptions>();
        TidefolkGame.Configure(rt, new GameStartOptions
        {
            DataDir = dataFolder,
            Config = config ?? GameConfig.Load(dataFolder),
            LegacyPrefsDir = launch?.LegacyPrefsDir,
            Portal = launch?.Portal ?? false,
            Language = launch?.Language,
        });
        if (analyticsOverride != null) rt.Services.Set(analyticsOverride);
        if (attributionOverride != null) rt.Services.Set(attributionOverride);
    }

    /// <summary>What the launch asked for on the current run: an import folder (null for none) and the portal stand-in.
    /// The Java bridge is made again from the folder.</summary>
    public static void SetLaunchOptions(string? legacyPrefsDir, bool portal)
    {
        var rt = EngineRuntime.Current;
        var options = rt.Services.TryGet<GameStartOptions>() ?? new GameStartOptions();
        options = options with { LegacyPrefsDir = TidefolkGame.FullFolder(legacyPrefsDir), Portal = portal };
        rt.Services.Set(options);
        rt.Services.Set<IJavaBridge>(new LocalJavaBridge(options.LegacyPrefsDir));
    }

    /// <summary>Replaces platform stand-ins on the current run (a test's own); null keeps the stand-in.</summary>
    public static void InstallPlatform(ILeaderboardService? leaderboard = null, ISocialService? social = null, IJavaBridge? javaBridge = null,
        IWebPortal? portal = null)
    {
        var s = EngineRuntime.Current.Services;
        if (s.TryGet<GameStartOptions>() == null) TidefolkGame.Configure(EngineRuntime.Current);
        if (portal != null) s.Set(portal);
        if (leaderboard != null) s.Set(leaderboard);
        if (social != null) s.Set(social);
        if (javaBridge != null) s.Set(javaBridge);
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
        s.Remove<ILeaderboardService>();
        s.Remove<ISocialService>();
        s.Remove<IWebPortal>();
        s.Remove<IJavaBridge>();
    }
}
