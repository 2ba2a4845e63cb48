using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Holds the game state and announces every change of it. Also the owner of the booster notifications
/// and of the revive pair notification. One per game scene (<see cref="instance"/>).
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>The single live instance; a stale reference from an unloaded scene counts as empty.</summary>
    public static GameManager? instance { get => GameRun.Current.gameManager; set => GameRun.Current.gameManager = value; }

    GameState gameState = GameState.Menu;
    public bool reviveOn;
    public bool shakeOn;
    internal bool canShake = true;
    public bool hummerOn;
    internal bool canHummer = true;
    internal bool rewardedReceived = true;
    internal bool secondRevive = true;

    public static event Action<GameState>? onGameStateChanged { add => GameRun.Current.onGameStateChanged += value; remove => GameRun.Current.onGameStateChanged -= value; }
    public static event Action? onGameOver { add => GameRun.Current.onGameOver += value; remove => GameRun.Current.onGameOver -= value; }

    public static event Action? onShake { add => GameRun.Current.onShake += value; remove => GameRun.Current.onShake -= value; }
    public static event Action? onShakeOff { add => GameRun.Current.onShakeOff += value; remove => GameRun.Current.onShakeOff -= value; }
    public static event Action? onRewardedShakeHummer { add => GameRun.Current.onRewardedShakeHummer += value; remove => GameRun.Current.onRewardedShakeHummer -= value; }
    public static event Action? onHummer { add => GameRun.Current.onHummer += value; remove => GameRun.Current.onHummer -= value; }
    public static event Action? onHummerOff { add => GameRun.Current.onHummerOff += value; remove => GameRun.Current.onHummerOff -= value; }
    public static event Action<Fruit, Fruit>? OnFruitPairFound { add => GameRun.Current.onFruitPairFound += value; remove => GameRun.Current.onFruitPairFound -= value; }

    protected override void Awake()
    {
        reviveOn = false;
        shakeOn = false;
        if (!SingleInstance.Claim(ref GameRun.Current.gameManager, this)) return;
    }

    protected override void Start()
    {
        canShake = true;
        canHummer = true;
        rewardedReceived = false;
        SetGameState(GameState.Menu);
    }

    public GameState GetGameState() => gameState;
    public bool IsGameState() => gameState == GameState.Game;
    public bool IsReviveState() => gameState == GameState.Revive;

    /// <summary>The Play button: enters <see cref="GameState.Game"/> (again, if already there).</summary>
    public void SetGameState() => SetGameState(GameState.Game);

    void SetGameState(GameState state)
    {
        gameState = state;
        GameRun.Current.onGameStateChanged?.Invoke(state);
    }

    /// <summary>Ends the game: called by the game-over watch.</summary>
    public void SetGameoverState() => SetGameover();

    void SetGameover()
    {
        SetGameState(GameState.Gameover);
        GameRun.Current.onGameOver?.Invoke();
        canShake = false;
        canHummer = false;
        if (reviveOn) reviveOn = false;
    }
}
