namespace Tidefolk.Game;

/// <summary>The loading scene (index 0): goes on to the game scene.</summary>
public sealed class LoadingScene : Component
{
    public static void Build(Scene scene) => new GameObject("Loading").AddComponent<LoadingScene>();

    protected override void Start() => SceneManager.LoadScene(TidefolkGame.GameSceneIndex);
}
