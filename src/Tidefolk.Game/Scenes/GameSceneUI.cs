namespace Tidefolk.Game;

/// <summary>The game scene's UI: for now the score labels of the game view, and Space or Enter to play.</summary>
public static class GameSceneUI
{
    public static void Build(Scene scene, GameSceneRefs refs)
    {
        refs.gameScoreText.gameObject.SetActive(true);
        refs.menuBestScoreText.gameObject.SetActive(true);
        new GameObject("KeyboardPlay").AddComponent<KeyboardPlay>();
    }
}
