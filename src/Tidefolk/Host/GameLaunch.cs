using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// The game's build list in the executable: the program sets <see cref="GameScenes"/> to the game's scenes; until it
/// does, the window shows the test scene. (The game's services come from its composition root, which the program
/// hands to the hosts.)
/// </summary>
public static class GameLaunch
{
    /// <summary>The game's build list (index 0 the loading scene); null while no game is wired in.</summary>
    public static IReadOnlyList<SceneDefinition>? GameScenes { get; set; }

    /// <summary>The picture the window shows in the title bar and the task switcher; none keeps the system's.</summary>
    public static Func<Engine.Texture>? WindowIcon { get; set; }

    /// <summary>The build list and start index for these options (the test scene when asked or when there is no game).</summary>
    public static (IReadOnlyList<SceneDefinition> scenes, int start, string? error) ResolveScenes(LaunchOptions o)
    {
        IReadOnlyList<SceneDefinition> scenes;
        if (o.BenchDraw && !o.Extra.ContainsKey("--bench-board")) scenes = [DrawBenchScene.Definition];
        else if (o.TestScene || GameScenes is not { Count: > 0 }) scenes = [TestScene.Definition];
        else scenes = GameScenes;
        if (o.Scene == null) return (scenes, 0, null);
        if (int.TryParse(o.Scene, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int idx))
            return idx >= 0 && idx < scenes.Count ? (scenes, idx, null) : (scenes, 0, $"Scene index {idx} is not in the build list (0..{scenes.Count - 1}).");
        for (int i = 0; i < scenes.Count; i++) if (scenes[i].Name == o.Scene) return (scenes, i, null);
        return (scenes, 0, $"Scene '{o.Scene}' is not in the build list.");
    }

    /// <summary>The saved-preference folder: the option, else the user's data folder (XDG on Linux).</summary>
    public static string DataDir(LaunchOptions o) => DataPaths.DataDir(o.DataDir);
}
