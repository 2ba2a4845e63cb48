using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Holds the game state and announces every change of it. Also the owner of the booster notifications
/// and of the revive pair notification. One per game scene (<see cref="instance"/>).
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>The single live instance; a stale reference from an unloaded scene counts as empty.</summary>
    public static GameManager? instance;

    GameState gameState = GameState.Menu;
    public bool reviveOn;
    public bool shakeOn;
    internal bool canShake = true;
    public bool hummerOn;
    internal bool canHummer = true;
    internal bool rewardedReceived = true;
    internal bool secondRevive = true;

    public static event Action<GameState>? onGameStateChanged;
    public static event Action? onGameOver;

#pragma warning disable CS0067 // raised by the booster requests and the revive
    public static event Action? onShake;
    public static event Action? onShakeOff;
    public static event Action? onRewardedShakeHummer;
    public static event Action? onHummer;
    public static event Action? onHummerOff;
    public static event Action<Fruit, Fruit>? OnFruitPairFound;
#pragma warning restore CS0067

    protected override void Awake()
    {
        reviveOn = false;
        shakeOn = false;
        if (instance.Alive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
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
        onGameStateChanged?.Invoke(state);
    }

    /// <summary>Ends the game: called by the game-over watch.</summary>
    public void SetGameoverState() => SetGameover();

    void SetGameover()
    {
        SetGameState(GameState.Gameover);
        onGameOver?.Invoke();
        canShake = false;
        canHummer = false;
        if (reviveOn) reviveOn = false;
    }
}
