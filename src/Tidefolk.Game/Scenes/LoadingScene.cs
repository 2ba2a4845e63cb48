namespace Tidefolk.Game;

/// <summary>The loading scene (index 0): writes the launch values and goes on to the game scene.</summary>
public sealed class LoadingScene : Component
{
    public static void Build(Scene scene) => new GameObject("Loading").AddComponent<LoadingScene>();

    protected override void Start()
    {
        PlayerPrefs.SetInt("FirstPlay", 1);
        PlayerPrefs.SetInt("is3dKey", 0);
        PlayerPrefs.SetInt("Modes", 7);
        SceneManager.LoadScene(TidefolkGame.GameSceneIndex);
    }
}
