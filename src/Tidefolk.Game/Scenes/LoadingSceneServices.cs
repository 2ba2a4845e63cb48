namespace Tidefolk.Game;

/// <summary>
/// The loading scene's part in the outside services: the import of the older edition's progress (it runs before
/// the game scene reads its keys), and, once per launch, the object kept across loads that carries the
/// leaderboard, the analytics and social start-up, the tracking-authorisation place and, when the game is hosted
/// by a portal (--portal), the portal's hooks.
/// </summary>
public static class LoadingSceneServices
{
    public static void Build()
    {
        new GameObject("LegacyImport").AddComponent<BuildboxImporter>();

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
