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
    static IRewardedVideoService? rewardedVideoService;
    static IConsentService? consentService;
    static string? folder;
    static GameConfig configuration = GameConfig.Empty;
    static bool pinned;
    static EngineRuntime? boundRuntime;

    public static string? dataDir { get { Ensure(); return folder; } }
    public static GameConfig config { get { Ensure(); return configuration; } }
    public static IAnalyticsService analytics { get { Ensure(); return analyticsService!; } }
    public static IAttributionService attribution { get { Ensure(); return attributionService!; } }
    public static IRewardedVideoService rewardedVideo { get { Ensure(); return rewardedVideoService ??= new LocalRewardedVideo(configuration); } }
    public static IConsentService consent { get { Ensure(); return consentService ??= new LocalConsent(); } }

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
        rewardedVideoService = null;
        consentService = null;
    }

    static void Ensure()
    {
        if (pinned) return;
        var rt = EngineRuntime.Current;
        if (boundRuntime == rt && analyticsService != null) return;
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
        rewardedVideoService = null; // made on first use, with this configuration
        consentService = null;
    }
}
