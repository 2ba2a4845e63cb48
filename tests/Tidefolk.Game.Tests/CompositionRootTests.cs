/*
 * Starts a headless host with the game's configuration callback and checks what that leaves
 * behind: the services in the container, the static GameServices entries, the layer numbers and
 * the browser opener. Each test owns its host through a using scope, so the host is gone before
 * xUnit calls Dispose, which then deletes the temporary folder.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class CompositionRootTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tidefolk-root-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_root_registers_every_service_the_layers_and_the_start_options_of_the_run()
    {
        using var host = HeadlessHost.Start(new HostOptions
        {
            DataDir = dir,
            Configure = TidefolkGame.Configurer(new GameStartOptions { LegacyPrefsDir = "/old/prefs" }),
        });
        var services = host.Runtime.Services;
        Assert.IsType<LocalAnalytics>(services.Get<IAnalyticsService>());
        Assert.IsType<LocalAttribution>(services.Get<IAttributionService>());
        Assert.IsType<WebAddressOpener>(services.Get<IBrowserOpener>());
        Assert.NotNull(services.Get<GameConfig>());
        var start = services.Get<GameStartOptions>();
        Assert.Equal("/old/prefs", start.LegacyPrefsDir); // kept for the legacy import
        Assert.Equal(Path.GetFullPath(dir), start.DataDir); // the run's prefs folder when none is given
        // The container and the static field must give the same instance, or two parts of the game
        // would work on separate analytics objects.
        Assert.Same(services.Get<IAnalyticsService>(), GameServices.analytics);
        Assert.Equal(GameLayers.Walls, LayerMask.NameToLayer("Walls"));
        Assert.Equal(GameLayers.Fruit, LayerMask.NameToLayer("Fruit"));
    }

    [Fact]
    public void The_browser_service_opens_web_addresses_through_the_host_and_refuses_the_rest()
    {
        var opened = new List<string>();
        using var host = HeadlessHost.Start(new HostOptions
        {
            Configure = rt =>
            {
                // The configuration runs first and the opener is set after it, so the recording
                // list wins over whatever opener the configuration may install.
                TidefolkGame.Configure(rt);
                rt.Application.urlOpener = opened.Add;
            },
        });
        Assert.True(GameServices.browser.Open("https://tidefolk.example/privacy"));
        Assert.False(GameServices.browser.Open("file:///etc/passwd"));
        // One entry after two calls shows that the refused address never reached the opener.
        Assert.Equal(new[] { "https://tidefolk.example/privacy" }, opened);
        Assert.True(host.LogCapture.Contains("Refused to open", LogLevel.Warning));
    }
}
