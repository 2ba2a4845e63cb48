namespace Tidefolk.Game;

/// <summary>The game's build list: index 0 the loading scene, index 1 the game scene.</summary>
public static partial class TidefolkGame
{
    public const int LoadingSceneIndex = 0;
    public const int GameSceneIndex = 1;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } = new[]
    {
        new SceneDefinition("LoadingScene", LoadingScene.Build),
        new SceneDefinition(GameScene.Name, GameScene.Build),
    };

    /// <summary>The picture of the game's window (title bar, task switcher).</summary>
    public static Texture WindowIcon() => WindowIconArt.Paint();
}
