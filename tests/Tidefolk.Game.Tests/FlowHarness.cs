using System.Numerics;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>
/// The real game through the headless host: the build list of the executable, prefs and service records in
/// a temporary data folder, and a player who taps buttons where they are drawn.
/// </summary>
internal sealed class FlowHarness : IDisposable
{
    public readonly string dir;
    readonly bool ownsDir;
    public readonly HeadlessHost host;
    readonly Action<string>? previousOpener = Application.urlOpener;
    public readonly List<string> opened = new();

    public FlowHarness(int startScene = TidefolkGame.GameSceneIndex, Action<PrefsStore>? prefs = null, string? dataDir = null, int seed = 7)
    {
        ownsDir = dataDir == null;
        dir = dataDir ?? Directory.CreateTempSubdirectory("tidefolk-flow-").FullName;
        GameServices.Install(dir, GameConfig.Empty);
        Application.urlOpener = opened.Add;
        host = HeadlessHost.Start(new HostOptions
        {
            Scenes = TidefolkGame.Scenes,
            StartScene = startScene,
            DataDir = dir,
            Seed = seed,
            Configure = rt => prefs?.Invoke(rt.Prefs),
        });
    }

    public GameSceneUI.Built ui => GameSceneUI.current ?? throw new InvalidOperationException("No game scene was built.");
    public GameManager game => GameManager.instance ?? throw new InvalidOperationException("No game manager.");
    public FruitManager dropper => FruitManager.Instance ?? throw new InvalidOperationException("No dropper.");
    public LocalAnalytics analytics => (LocalAnalytics)GameServices.analytics;
    public float dt => host.Options.FrameDelta;

    public bool Open(UIPanels panel) => ui.ui.IsPanelOpen(panel);

    /// <summary>Where a UI object is on the screen, in pixels.</summary>
    public static Vector2 ScreenCenter(Component c)
    {
        UiLayout.Resolve(c.gameObject, out var toScreen, out var rect);
        return UiLayout.Bounds(toScreen, rect).center;
    }

    /// <summary>A press and release on the button where it is drawn.</summary>
    public void Tap(Button button)
    {
        Assert.True(button.isActiveAndEnabled, $"{button.name} is not on screen");
        host.Tap(ScreenCenter(button));
    }

    /// <summary>From a fresh game scene to the main menu with its Play button shown.</summary>
    public void ReachMenu()
    {
        Assert.True(host.RunUntil(() => GameSceneUI.current != null && ui.play.gameObject.activeInHierarchy && !ui.ui.fadeStart!.activeSelf, 600));
    }

    /// <summary>Presses Play and waits until the dropper holds a fruit it can release.</summary>
    public void StartPlaying()
    {
        ReachMenu();
        Tap(ui.play);
        Assert.Equal(GameState.Game, game.GetGameState());
        Assert.True(host.RunUntil(() => dropper.currentFruit.Alive() && dropper.canControl && !ui.ui.stopTouch!.activeSelf, 600));
    }

    /// <summary>
    /// Drops the held fruit and holds it still (physics off, as at rest) with its bottom <paramref name="aboveLine"/>
    /// above the danger line; the watch sees it as a fruit in play.
    /// </summary>
    public Fruit PlaceFruit(float aboveLine)
    {
        var fruit = dropper.currentFruit!;
        host.Tap(new Vector2(Screen.width / 2f, Screen.height * 0.45f));
        Assert.True(fruit.canBeMerged && fruit.dinamic, "the tap should have dropped the held fruit");
        fruit.EnablePhysics(false);
        // released at the dropper, the fruit was seen above the line for a frame: one frame below ends that run
        MoveBottomTo(fruit, ui.gameover.deadLineY - 1f);
        host.Step();
        Assert.False(ui.gameover.timerOn);
        MoveBottomTo(fruit, ui.gameover.deadLineY + aboveLine, exact: aboveLine == 0f);
        return fruit;
    }

    /// <summary>Puts the fruit's bottom edge at world y <paramref name="bottom"/> exactly, as the watch computes it.</summary>
    public static void MoveBottomTo(Fruit fruit, float bottom, bool exact = false)
    {
        var b = fruit.boundsTransform!;
        float half = b.localScale.Y * 0.5f;
        var p = fruit.transform.position;
        float y = bottom + half - (b.position.Y - p.Y);
        fruit.transform.position = new Vector3(p.X, y, 0);
        // float rounding: nudge until the computed bottom is the wanted value to the last bit
        for (int i = 0; i < 64 && b.position.Y - half != bottom; i++)
        {
            y = b.position.Y - half > bottom ? MathF.BitDecrement(y) : MathF.BitIncrement(y);
            fruit.transform.position = new Vector3(p.X, y, 0);
        }
        if (exact) Assert.Equal(bottom, b.position.Y - half);
    }

    public int Events(string status) => analytics.Record.Lines.Count(l => l.Contains("\"progression\":\"Game\"") && l.Contains($"\"status\":\"{status}\""));

    public void Dispose()
    {
        host.Dispose();
        GameServices.Reset();
        Application.urlOpener = previousOpener;
        Time.timeScale = 1f;
        // A folder the test passed in is the test's (a relaunch reads it again).
        if (ownsDir) { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
