using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The outside services the game talks to. By default each run gets the desktop stand-ins writing into
/// the folder of its saved preferences (the data folder), with the configuration found there; a host or a
/// test may <see cref="Install"/> its own until it calls <see cref="Reset"/>.
/// </summary>
public static class GameServices
{
    static IAnalyticsService? analyticsService;
    static IAttributionService? attributionService;
    static string? folder;
    static GameConfig configuration = GameConfig.Empty;
    static bool pinned;
    static EngineRuntime? boundRuntime;
    static ILeaderboardService? leaderboardService;
    static ISocialService? socialService;
    static IJavaBridge? javaBridgeService;
    static IWebPortal? portalService;
    static bool platformPinned;
    static string? legacyPrefsFolder;
    static bool portalOn;

    public static string? dataDir { get { Ensure(); return folder; } }
    public static GameConfig config { get { Ensure(); return configuration; } }
    public static IAnalyticsService analytics { get { Ensure(); return analyticsService!; } }
    public static IAttributionService attribution { get { Ensure(); return attributionService!; } }
    public static ILeaderboardService leaderboard { get { Ensure(); return leaderboardService!; } }
    public static ISocialService social { get { Ensure(); return socialService!; } }
    /// <summary>The hosting web portal's stand-in (used when <see cref="portalEnabled"/>).</summary>
    public static IWebPortal portal { get { Ensure(); return portalService!; } }
    /// <summary>The Android Java bridge: answered from <see cref="legacyPrefsDir"/>, or no Android runtime at all.</summary>
    public static IJavaBridge javaBridge { get { Ensure(); return javaBridgeService!; } }
    /// <summary>The folder of the older edition's Android preferences the user asked to import (--legacy-prefs), or null.</summary>
    public static string? legacyPrefsDir => legacyPrefsFolder;
    /// <summary>The game runs as if hosted by a web portal (--portal): the portal hooks and its local stand-in are in.</summary>
    public static bool portalEnabled => portalOn;

    /// <summary>What the launch asked for: an import folder (null for none) and the portal stand-in.</summary>
    public static void SetLaunchOptions(string? legacyPrefsDir, bool portal)
    {
        legacyPrefsFolder = string.IsNullOrEmpty(legacyPrefsDir) ? null : Path.GetFullPath(legacyPrefsDir);
        portalOn = portal;
        if (!platformPinned) javaBridgeService = null; // made again from the folder at the next use
    }

    /// <summary>Replaces the platform stand-ins (a test's own), until <see cref="Reset"/>; null keeps the stand-in.</summary>
    public static void InstallPlatform(ILeaderboardService? leaderboard = null, ISocialService? social = null, IJavaBridge? javaBridge = null,
        IWebPortal? portal = null)
    {
        Ensure();
        platformPinned = true;
        if (portal != null) portalService = portal;
        if (leaderboard != null) leaderboardService = leaderboard;
        if (social != null) socialService = social;
        if (javaBridge != null) javaBridgeService = javaBridge;
    }

    /// <summary>Installs the stand-ins writing to <paramref name="dataFolder"/> (null keeps records in memory), until <see cref="Reset"/>.</summary>
    public static void Install(string? dataFolder, GameConfig? config = null,
        IAnalyticsService? analyticsOverride = null, IAttributionService? attributionOverride = null)
    {
        pinned = true;
        Set(dataFolder, config ?? GameConfig.Load(dataFolder), analyticsOverride, attributionOverride);
    }

    /// <summary>Back to the per-run defaults.</summary>
    public static void Reset()
    {
        pinned = false;
        boundRuntime = null;
        analyticsService = null;
        attributionService = null;
        leaderboardService = null;
        socialService = null;
        javaBridgeService = null;
        portalService = null;
        platformPinned = false;
        legacyPrefsFolder = null;
        portalOn = false;
    }

    static void Ensure()
    {
        if (pinned) { javaBridgeService ??= new LocalJavaBridge(legacyPrefsFolder); return; }
        var rt = EngineRuntime.Current;
        if (boundRuntime == rt && analyticsService != null) { javaBridgeService ??= new LocalJavaBridge(legacyPrefsFolder); return; }
        boundRuntime = rt;
        string? dir = rt.Prefs.Backend is JsonFilePrefsBackend file ? Path.GetDirectoryName(Path.GetFullPath(file.Path)) : null;
        Set(dir, GameConfig.Load(dir), null, null);
    }

    static void Set(string? dataFolder, GameConfig config, IAnalyticsService? a, IAttributionService? b)
    {
        folder = dataFolder;
        configuration = config;
        analyticsService = a ?? new LocalAnalytics(dataFolder);
        attributionService = b ?? new LocalAttribution(dataFolder);
        platformPinned = false;
        leaderboardService = new LocalLeaderboard(dataFolder);
        socialService = new LocalSocial(dataFolder);
        javaBridgeService = new LocalJavaBridge(legacyPrefsFolder);
        portalService = new LocalPortal();
    }
}
