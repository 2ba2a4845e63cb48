using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The danger-line watch: when fruits in play stay above <see cref="deadLineY"/> without a break for the
/// allowed time, the game ends. Paused while a booster runs and for a grace period after a revive.
/// </summary>
public sealed class GameoverManager : Component
{
    /// <summary>Normal time fruits must stay above the line before the game ends.</summary>
    public float durationThreshold = 2f;
    /// <summary>Allowed time of the current run: lowered to 0.8 s when a fruit is far above the line.</summary>
    public float duration;
    public float timer;
    public bool timerOn;
    public bool isGameover;
    public Routine? reviveRoutine;
    /// <summary>World y of the danger line.</summary>
    public float deadLineY = 3f;

    /// <summary>Far above: a fruit whose bottom is more than this above the line shortens the run.</summary>
    const float FarAbove = 0.5f;
    const float FarAboveDuration = 0.8f;

    readonly List<Fruit> activeFruits = new(64);
    readonly WaitSeconds reviveGrace = new(2.5f);
    const float ShakePauseSeconds = 3.5f;
    readonly WaitSeconds shakePause = new(ShakePauseSeconds);
    readonly FrameTimer[] shakePauses = new FrameTimer[4];

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake()
    {
        listens.On(GameEvents.onGameStateChanged, GameStateChangedCallback);
        listens.On(GameEvents.onShake, ShakeCallback);
        listens.On(GameEvents.onHummer, HummerCallback);
        listens.On(GameEvents.onHummerOff, HummerOffCallback);
        listens.On(GameEvents.onShakeOff, HummerOffCallback);
    }

    protected override void OnDestroy()
    {
        listens.Drop();
    }

    protected override void Start() => duration = durationThreshold;

    protected override void Update()
    {
        if (isGameover) return;
        if (!timerOn)
        {
            if (IsAnyFruitAbove())
            {
                timer = 0f;
                timerOn = true;
            }
            return;
        }
        timer += Time.deltaTime;
        if (IsAnyFruitAbove())
        {
            if (timer >= duration) Gameover();
        }
        else ResetTimer();
    }

    bool IsAnyFruitAbove()
    {
        var dropper = FruitManager.Instance;
        if (!dropper.Alive()) return false;
        activeFruits.Clear();
        dropper!.GetAllActiveFruits(activeFruits);
        for (int i = 0; i < activeFruits.Count; i++)
        {
            var fruit = activeFruits[i];
            if (!fruit.canBeMerged) continue;
            var bounds = fruit.boundsTransform;
            if (bounds == null) continue;
            float h = bounds.localScale.Y;
            float bottom = bounds.position.Y - h * 0.5f;
            if (bottom > deadLineY)
            {
                if (deadLineY + FarAbove < bottom) duration = FarAboveDuration;
                activeFruits.Clear();
                return true;
            }
        }
        activeFruits.Clear();
        return false;
    }

    void ResetTimer()
    {
        timer = 0f;
        timerOn = false;
        duration = durationThreshold;
    }

    void Gameover()
    {
        if (isGameover) return;
        ResetTimer();
        isGameover = true;
        if (GameManager.instance.Alive()) GameManager.instance!.SetGameoverState();
    }

    internal void GameStateChangedCallback(GameState gameState)
    {
        if (gameState != GameState.Revive) return;
        isGameover = true;
        reviveRoutine = StartRoutine(ReviveGrace());
    }

    IEnumerator ReviveGrace()
    {
        ResetTimer();
        yield return reviveGrace;
        ResetTimer();
        isGameover = false;
    }

    internal void ShakeCallback()
    {
        if (reviveRoutine != null)
        {
            Log.Info("stoptimer");
            ResetTimer();
            StopRoutine(reviveRoutine);
        }
        isGameover = true;
        // Each shake pauses the watch for its own 3.5 s: one of a ring of timers made with the watch (more shakes at
        // once than the ring holds wait as routines).
        if (!FrameTimer.StartFree(shakePauses, this, ShakePauseSeconds, static w => ((GameoverManager)w).isGameover = false))
            StartRoutine(ShakePause());
    }

    IEnumerator ShakePause()
    {
        yield return shakePause;
        isGameover = false;
    }

    internal void HummerCallback() => isGameover = true;

    internal void HummerOffCallback() => isGameover = false;
}
