namespace Tidefolk.Game;

/// <summary>What the executable (or a test) tells the game at start-up.</summary>
public sealed record GameStartOptions
{
    /// <summary>Folder of the service records and the configuration file; null takes the folder of the run's saved
    /// preferences (nothing on disk when they are kept in memory).</summary>
    public string? DataDir { get; init; }
    /// <summary>Folder of an older edition's saved preferences to import (<c>--legacy-prefs</c>); null when none.</summary>
    public string? LegacyPrefsDir { get; init; }
    /// <summary>Run as if hosted by a web portal (<c>--portal</c>): the portal hooks and the local portal.</summary>
    public bool Portal { get; init; }
    /// <summary>The daily game to start from the first menu (<c>--daily</c>): days since 1970-01-01, UTC; null for none.</summary>
    public int? DailyDay { get; init; }
    /// <summary>The score server to share finished games with (<c>--leaderboard-url</c>): kept as the setting; null leaves it.</summary>
    public string? LeaderboardUrl { get; init; }
    /// <summary>The mode the launch starts in (<c>--mode</c>); null for the usual one.</summary>
    public int? StartMode { get; init; }
    /// <summary>The configuration; null reads it from the data folder and the environment.</summary>
    public GameConfig? Config { get; init; }
    /// <summary>The language to show whatever is saved (<c>--language</c>: en, de, es, fr, pt, ro); null for the saved one.</summary>
    public string? Language { get; init; }
}

// The composition root: the one place that puts the game's services into a run. Every host calls it before the
// first scene (the window and headless hosts through HostOptions.Configure); components reach the services
// through GameServices. A new service is an interface in Services/, its offline stand-in next to it, and one
// line here.
public static partial class TidefolkGame
{
    /// <summary>The composition root as a host's start-up step.</summary>
    public static Action<EngineRuntime> Configurer(GameStartOptions? options = null) => rt => Configure(rt, options);

    /// <summary>Registers the game's layers, the run's game state and every service stand-in on <paramref name="runtime"/>;
    /// called again, it replaces the services and keeps the game state.</summary>
    public static void Configure(EngineRuntime runtime, GameStartOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        options ??= new GameStartOptions();
        string? dir = options.DataDir ?? PrefsFolderOf(runtime);
        options = options with { DataDir = dir, Config = options.Config ?? GameConfig.Load(dir), LegacyPrefsDir = FullFolder(options.LegacyPrefsDir) };

        GameLayers.Define(runtime.Physics);
        if (options.LeaderboardUrl != null) runtime.Prefs.SetString(OnlineScores.UrlPref, options.LeaderboardUrl);
        GameTapes.NoteOfferAtLaunch(runtime, dir);
        runtime.Commands.Handler = GameCommands.Run;

        var services = runtime.Services;
        if (!services.Has<GameRun>()) services.Set(new GameRun()); // the run's managers, events and scene handles
        services.Set(options); // the start options, --legacy-prefs among them, for the services that read them
        services.Set(options.Config!);
        services.Set(new GameLanguage(runtime, options.Language));
        services.Set<IAnalyticsService>(new LocalAnalytics(dir));
        services.Set<IAttributionService>(new LocalAttribution(dir));
        services.Set<IBrowserOpener>(new WebAddressOpener());
        services.Set<IRewardedVideoService>(new LocalRewardedVideo(options.Config!));
        services.Set<IConsentService>(new LocalConsent());
        services.Set<ILeaderboardService>(new LocalLeaderboard(dir));
        services.Set<ISocialService>(new LocalSocial(dir));
        services.Set<IWebPortal>(new LocalPortal());
        services.Set<IJavaBridge>(new LocalJavaBridge(options.LegacyPrefsDir));
        services.Set(new OnlineScores(dir));
    }

    /// <summary>A folder the user named, made absolute; null or empty is none.</summary>
    internal static string? FullFolder(string? folder) => string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);

    /// <summary>The folder of the run's saved-preference file; null when the preferences live in memory.</summary>
    static string? PrefsFolderOf(EngineRuntime runtime) =>
        runtime.Prefs.Backend is JsonFilePrefsBackend file ? Path.GetDirectoryName(Path.GetFullPath(file.Path)) : null;
}
