using System.Numerics;

namespace Tidefolk.Game;

/// <summary>
/// The game's state for one run: its single instances, the subscribers of its events, the fruits' notification
/// list, the handles of the last scene built and the switches that live for a launch. The composition root
/// registers one on every run; the names the game gives (<c>GameManager.instance</c>, <c>GameManager.onShake</c>,
/// <c>GameSceneUI.current</c>, ...) are static members that forward to <see cref="Current"/>, so two runs side by
/// side never see each other's managers or events.
/// </summary>
public sealed class GameRun
{
    /// <summary>The game state of the run the calling code runs in; throws when that run was not set up by the
    /// composition root.</summary>
    public static GameRun Current => EngineRuntime.Current.Services.TryGet<GameRun>() ?? throw new InvalidOperationException(
        "This run has no game state: start it through TidefolkGame.Configure (a host's Configure step) before building the game's scenes.");

    /// <summary>The game state of the current run, or null when there is no run or it holds no game.</summary>
    public static GameRun? CurrentOrNull => EngineRuntime.HasCurrent ? EngineRuntime.Current.Services.TryGet<GameRun>() : null;

    // ---------------------------------------------------------------- single instances
    public GameManager? gameManager;
    public FruitManager? fruitManager;
    public ModesManager? modesManager;
    public PoolManager? poolManager;
    public AudioManager? audioManager;
    public AudioOnOff? audioOnOff;
    public AdsManagerMax? adsManager;
    public CollectablesManager? collectables;
    public PokiSdkScript? pokiSdk;
    public LeaderBoard? leaderBoard;
    public BoosterHummer? boosterHummer;

    // ---------------------------------------------------------------- event subscribers
    // GameManager
    public Action<GameState>? onGameStateChanged;
    public Action? onGameOver;
    public Action? onShake;
    public Action? onShakeOff;
    public Action? onRewardedShakeHummer;
    public Action? onHummer;
    public Action? onHummerOff;
    public Action<Fruit, Fruit>? onFruitPairFound;
    // MergeManager
    public Action<FruitType, Vector2>? onMergeProcessed;
    public Action<FruitType, Vector2, Quaternion>? onMergeProcessedRotation;
    public Action? onMergeAndReviveOff;
    // SettingsManager
    public Action<float>? onPushMagnitudeChanged;
    public Action<bool>? onSFXValueChanged;
    // ModesManager
    public Action? onModeChange;
    public Action<bool>? on3dOn;
    // FruitManager
    public Action? onNextFruitIndexSet;
    public Action? onDrop;
    // Children
    public Action<Children>? onMerge;
    public Action<Children, Children>? onCollisionWithFruits;
    // Fruit
    public Action<Fruit, Fruit>? onCollisionWithFruit;

    /// <summary>The fruits that hear the game's notifications (see <see cref="Fruit"/>).</summary>
    internal readonly FruitListeners fruitListeners = new();

    // ---------------------------------------------------------------- the last scene built
    public GameSceneUI.Built? gameSceneUI;
    public GameSceneBoosters.Built? gameSceneBoosters;
    public ModesSceneBuilder.Built? modesScene;
    public PanelMotionBuilder.Built? panelMotion;
    public SettingsPanelUI.Built? settingsPanel;

    // ---------------------------------------------------------------- state of one launch
    /// <summary>Where the dropper's cloud is (the held fruit follows it).</summary>
    public Vector2 cloudxPos;
    public bool soundOn = true;
    public bool musicOn = true;
    /// <summary>The kept-alive music switch's own state (<see cref="AudioOnOff1"/>).</summary>
    public bool keptMusicOn = true;
    /// <summary>The plain sound switch's state (<see cref="SoundOff"/>).</summary>
    public bool soundOffIsOn = true;
    public bool isGameStarted;
    public bool playerStop;
    public int hapticCount;
    public HapticManagerClass.HapticType? hapticLast;
    /// <summary>Where the legacy import reports; null writes to the console.</summary>
    public TextWriter? legacyImportOutput;
    /// <summary>The rewarded video's overlay shown last.</summary>
    internal RewardedVideoOverlay? lastVideoOverlay;
    /// <summary>Service screens up now.</summary>
    internal int serviceScreens;
}

/// <summary>Every fruit that hears the game's notifications in one run, in the order they were made.</summary>
internal sealed class FruitListeners
{
    public readonly List<Fruit?> list = new();
    /// <summary>Fruits in the list; a fruit gone during a notification leaves a hole until it ends.</summary>
    public int listening;
    /// <summary>Notifications being delivered (one may raise another).</summary>
    public int notifying;
}

/// <summary>The rule of a single-instance component, in one place.</summary>
public static class SingleInstance
{
    /// <summary>Takes <paramref name="slot"/> for <paramref name="self"/> unless another live instance holds it, in which
    /// case <paramref name="self"/>'s object is destroyed: the first one made stays. True when <paramref name="self"/>
    /// holds the slot.</summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        if (slot.Alive() && slot != self)
        {
            GameObject.Destroy(self.gameObject);
            return false;
        }
        slot = self;
        return true;
    }
}
