namespace Tidefolk.Game;

/// <summary>
/// The loading scene's part in the outside services: the import of the older edition's progress when there is
/// something to import from (it runs before the game scene reads its keys), and, once per launch, the object kept across loads that carries the
/// leaderboard, the analytics and social start-up, the tracking-authorisation place and, when the game is hosted
/// by a portal (--portal), the portal's hooks.
/// </summary>
public static class LoadingSceneServices
{
    public static void Build()
    {
        // The desktop has no Android runtime: the import reads only a folder the user gives (--legacy-prefs). Without
        // one it would only log two failed reads and write a zero under every key it handles, so it is left out.
        if (GameServices.legacyPrefsDir != null) new GameObject("LegacyImport").AddComponent<BuildboxImporter>();

        // A reload of the loading scene (a reset of progress) finds the services running: one start-up per launch.
        if (LeaderBoard.Instance.Alive()) return;
        var services = new GameObject("PlatformServices");
        services.AddComponent<DontDistroy>();
        services.AddComponent<LeaderBoard>();
        services.AddComponent<GA_Initialize>();
        services.AddComponent<FBInit>();
        services.AddComponent<ATTController>();
        if (GameServices.portalEnabled)
        {
            // Its start writes "Modes" = 5 after the loader's 7: a portal's game starts in mode 5.
            var hooks = services.AddComponent<PokiSdkScript>();
            services.AddComponent<PortalHost>().hooks = hooks;
        }
    }
}
