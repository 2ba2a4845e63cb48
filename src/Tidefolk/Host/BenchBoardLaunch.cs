using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Host;

/// <summary>
/// --bench-board MODE: the draw benchmark on the real game scene in mode MODE with a full board (150 fruits), kept in
/// memory so the player's saved progress is left alone.
/// </summary>
public static class BenchBoardLaunch
{
    public const string Option = "--bench-board";

    /// <summary>Turns the options into a draw benchmark of the game scene and returns the mode to fill.</summary>
    public static int Apply(LaunchOptions o, string value)
    {
        if (!int.TryParse(value, out int mode)) mode = 12;
        o.BenchDraw = true;
        o.Scene = TidefolkGame.GameSceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return mode;
    }

    /// <summary>The game's start-up, then preferences in memory set to play <paramref name="mode"/> and a full board
    /// built once the game scene loads.</summary>
    public static Action<EngineRuntime> Configure(Action<EngineRuntime> game, int mode) => rt =>
    {
        game(rt);
        rt.Prefs = new PrefsStore(new MemoryPrefsBackend());
        rt.Prefs.SetInt("FirstPlay", 0);
        rt.Prefs.SetInt("Modes", ModeCatalogue.Checked(mode));
        rt.Scenes.sceneLoaded += scene =>
        {
            if (scene.buildIndex == TidefolkGame.GameSceneIndex) new GameObject("BenchBoard").AddComponent<BenchBoard>();
        };
    };
}
