using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// The launch's choice of build list: the program hands the game's scenes in (the hosts receive the result, the
/// window icon and the game's composition root as arguments); without a game the window shows the test scene.
/// </summary>
public static class GameLaunch
{
    /// <summary>The build list and start index for these options: <paramref name="gameScenes"/> (index 0 the loading
    /// scene), or the test scene when asked or when there is no game.</summary>
    public static (IReadOnlyList<SceneDefinition> scenes, int start, string? error) ResolveScenes(LaunchOptions o, IReadOnlyList<SceneDefinition>? gameScenes)
    {
        IReadOnlyList<SceneDefinition> scenes;
        if (o.BenchDraw && !o.Extra.ContainsKey("--bench-board")) scenes = [DrawBenchScene.Definition];
        else if (o.TestScene || gameScenes is not { Count: > 0 }) scenes = [TestScene.Definition];
        else scenes = gameScenes;
        if (o.Scene == null) return (scenes, 0, null);
        if (int.TryParse(o.Scene, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int idx))
            return idx >= 0 && idx < scenes.Count ? (scenes, idx, null) : (scenes, 0, $"Scene index {idx} is not in the build list (0..{scenes.Count - 1}).");
        for (int i = 0; i < scenes.Count; i++) if (scenes[i].Name == o.Scene) return (scenes, i, null);
        return (scenes, 0, $"Scene '{o.Scene}' is not in the build list.");
    }

    /// <summary>The saved-preference folder: the option, else the user's data folder (XDG on Linux).</summary>
    public static string DataDir(LaunchOptions o) => DataPaths.DataDir(o.DataDir);
}
