/*
 * Checks how the game's state manager announces its states and how its single instance is kept and
 * replaced. Each test builds its own harness, steps the headless host or calls the manager
 * directly, and compares what handlers recorded with the manager's flags afterwards. The events
 * are static and outlive a harness, so each handler is removed in a finally block; one left behind
 * would go on recording in later tests.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

public sealed class GameManagerTests
{
    [Fact]
    public void TheSceneStartsInMenuAndPlayRaisesGameEveryTime()
    {
        using var g = new GameHarness();
        var seen = new List<GameState>();
        Action<GameState> record = s => seen.Add(s);
        GameManager.onGameStateChanged += record;
        try
        {
            // Menu is raised during this first step, so the handler must be attached before it to
            // record it.
            g.Step();
            Assert.Equal(GameState.Menu, g.Game.GetGameState());
            Assert.Equal(new[] { GameState.Menu }, seen);
            g.Game.SetGameState();
            // Setting the state it already has is not filtered out: the second call adds a second
            // Game entry.
            g.Game.SetGameState();
            Assert.Equal(new[] { GameState.Menu, GameState.Game, GameState.Game }, seen);
            Assert.True(g.Game.IsGameState());
            Assert.False(g.Game.IsReviveState());
        }
        finally { GameManager.onGameStateChanged -= record; }
    }

    [Fact]
    public void GameoverRaisesTheStateFirstThenGameOverAndThenClosesTheBoosters()
    {
        using var g = new GameHarness();
        g.StartGame();
        g.Game.reviveOn = true;
        g.Game.shakeOn = true; // a booster under way stays marked as it is
        var order = new List<string>();
        // The flags are read inside the handlers, so each entry keeps their values at the moment
        // of that call.
        Action<GameState> onState = s => order.Add($"state {s} canShake={g.Game.canShake} canHummer={g.Game.canHummer}");
        Action onOver = () => order.Add($"over canShake={g.Game.canShake}");
        GameManager.onGameStateChanged += onState;
        GameManager.onGameOver += onOver;
        try
        {
            g.Game.SetGameoverState();
        }
        finally
        {
            GameManager.onGameStateChanged -= onState;
            GameManager.onGameOver -= onOver;
        }
        // Both entries still show True while the flags read False below, which proves they are
        // cleared only after both events.
        Assert.Equal(new[] { "state Gameover canShake=True canHummer=True", "over canShake=True" }, order);
        Assert.False(g.Game.canShake);
        Assert.False(g.Game.canHummer);
        Assert.False(g.Game.reviveOn);
        Assert.True(g.Game.shakeOn);
        Assert.False(g.Game.hummerOn);
        Assert.Equal(GameState.Gameover, g.Game.GetGameState());
    }

    [Fact]
    public void ASecondGameManagerDestroysItselfAndAReloadedSceneTakesOver()
    {
        using var g = new GameHarness();
        g.Step();
        var first = GameManager.instance!;
        var extra = new GameObject("Extra").AddComponent<GameManager>();
        g.Step();
        Assert.False(extra.IsAlive);
        Assert.Same(first, GameManager.instance);

        int menus = 0;
        Action<GameState> count = s => { if (s == GameState.Menu) menus++; };
        // Attached after the first scene has raised its Menu, so the count covers only the reload.
        GameManager.onGameStateChanged += count;
        try
        {
            SceneManager.LoadScene(TidefolkGame.GameSceneIndex);
            g.Step(2);
        }
        finally { GameManager.onGameStateChanged -= count; }
        Assert.False(first.IsAlive);
        Assert.NotSame(first, GameManager.instance);
        Assert.True(GameManager.instance.Alive());
        Assert.Equal(GameState.Menu, GameManager.instance!.GetGameState());
        Assert.Equal(1, menus);
    }
}
