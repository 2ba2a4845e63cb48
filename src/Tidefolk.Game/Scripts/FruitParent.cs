using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The object that parents the board's fruits: it trembles when the game is lost.</summary>
public sealed class FruitParent : Component
{
    public Tween? shakeAnim;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake() => listens.On(GameEvents.onGameStateChanged, GameStateChangedCallback);
    protected override void OnDestroy() => listens.Drop();

    void GameStateChangedCallback(GameState gameState)
    {
        if (gameState == GameState.Gameover)
        {
            shakeAnim = transform.TweenShakePosition(0.5f, 0.03f * AccessSettings.Motion(AccessSettings.CalmTremble), 10, 0f, false, false);
        }
        else if (gameState == GameState.Revive && shakeAnim is Tween shake)
        {
            shake.Kill(); // stops where it is; its completion never runs
            shakeAnim = null;
        }
    }
}
