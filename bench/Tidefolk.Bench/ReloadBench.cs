using BenchmarkDotNet.Attributes;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Bench;

/// <summary>
/// An idle main-menu frame of the real game after the game scene has been loaded <see cref="Reloads"/> times (each
/// replay reloads it). Whatever a load leaves behind makes later frames dearer; the target is the frame after 400
/// reloads within 10 % of the first, at 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class ReloadBench
{
    [Params(0, 400)]
    public int Reloads { get; set; }

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start(new HostOptions { Scenes = TidefolkGame.Scenes, StartScene = TidefolkGame.GameSceneIndex, Seed = 7, Configure = TidefolkGame.Configurer() });
        Prefs.SetInt("Modes", 7);
        host.Step(3);
        for (int i = 0; i < Reloads; i++)
        {
            SceneManager.LoadScene(TidefolkGame.GameSceneIndex);
            host.Step(3);
            host.LogCapture.Clear(); // the host's record of log lines, not the game's
        }
        // The menu settles: its fade and its panels' entrances are over.
        host.Step(600);
        if (GameManager.instance?.GetGameState() != GameState.Menu) throw new InvalidOperationException("The game did not come back to its menu.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void IdleMenuFrame() => host.Step();
}
