using Tidefolk.Engine;
using System.Numerics;
namespace Tidefolk.Game;

/// <summary>
/// The outside services the game talks to, set up once per run by the host (window, headless, tests).
/// Without <see cref="Install"/> the game runs with in-memory stand-ins and an empty configuration.
/// </summary>
public static class GameServices
{
    static IAnalyticsService? analyticsService;
    static IAttributionService? attributionService;

    public static string? dataDir { get; private set; }
    public static GameConfig config { get; private set; } = GameConfig.Empty;

    public static IAnalyticsService analytics => analyticsService ??= new LocalAnalytics(null);
    public static IAttributionService attribution => attributionService ??= new LocalAttribution(null);

    /// <summary>Installs the desktop stand-ins writing to <paramref name="folder"/> (null keeps records in memory).</summary>
    public static void Install(string? folder, GameConfig? configuration = null,
        IAnalyticsService? analyticsOverride = null, IAttributionService? attributionOverride = null)
    {
        dataDir = folder;
        config = configuration ?? GameConfig.Load(folder);
        analyticsService = analyticsOverride ?? new LocalAnalytics(folder);
        attributionService = attributionOverride ?? new LocalAttribution(folder);
    }
}
