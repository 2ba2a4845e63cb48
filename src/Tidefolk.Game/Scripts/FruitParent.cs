using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The object that parents the board's fruits: it trembles when the game is lost.</summary>
public sealed class FruitParent : Component
{
    public Tween? shakeAnim;

    protected override void Awake() => GameManager.onGameStateChanged += GameStateChangedCallback;
    protected override void OnDestroy() => GameManager.onGameStateChanged -= GameStateChangedCallback;

    void GameStateChangedCallback(GameState gameState)
    {
        if (gameState == GameState.Gameover)
        {
            shakeAnim = transform.TweenShakePosition(0.5f, 0.03f, 10, 0f, false, false);
        }
        else if (gameState == GameState.Revive && shakeAnim is Tween shake)
        {
            shake.Kill(); // stops where it is; its completion never runs
            shakeAnim = null;
        }
    }
}
