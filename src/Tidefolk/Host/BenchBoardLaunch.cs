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
    /// <summary>A 3D board is timed in turns with the launch mode's 2D board (the frame the 3D view has to match).</summary>
    public static (int main, int other)? CompareMode { get; private set; }

    /// <summary>Turns the options into a draw benchmark of the game scene and returns the mode to fill.</summary>
    public static int Apply(LaunchOptions o, string value)
    {
        if (!int.TryParse(value, out int mode)) mode = 12;
        mode = ModeCatalogue.Checked(mode);
        CompareMode = ModeCatalogue.All[mode].is3d ? (mode, ModeCatalogue.DefaultMode) : null;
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

    /// <summary>Switches the benchmark's board to <paramref name="mode"/> and runs frames until it is full again, its
    /// pictures uploaded and the menu it passed through faded out; false when there is no board or it does not fill.</summary>
    public static bool Switch(int mode, Action frame, Func<bool> closing)
    {
        var board = BenchBoard.Current;
        if (board == null) return false;
        board.SwitchTo(mode);
        for (int i = 0; i < 600 && !board.Ready && !closing(); i++) frame();
        // The switch passes through the menu: its panels fade out over a second or so, and none of it is timed.
        var settle = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; (i < 20 || settle.Elapsed.TotalSeconds < 1.5) && i < 5000 && !closing(); i++) frame();
        return board.Ready;
    }
}
