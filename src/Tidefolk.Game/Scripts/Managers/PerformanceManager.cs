using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Keeps the physics affordable on a slow machine: it asks for 60 frames a second and a 1/60 s physics step, and
/// while a play runs it measures the real frame rate over windows of <see cref="checkInterval"/> seconds. A slow
/// window (under 0.83 of the rate asked for) lengthens the step to 0.02 s; a very slow one (under 0.67) to 0.025 s
/// and ends the monitor; a good window gives back 1/60 s unless a slow one came first since the last shake or
/// hammer. Game over with a monitor running sets 0.02 s. Each step is the monitor's request on the clock, so a finer
/// one (the shake's) outranks it while held.
/// <para>A window that held a frame longer than <see cref="hitchSeconds"/> or passed while the window was not
/// focused (a drag, a minimise, alt-tab) says nothing about the machine and is thrown away.</para>
/// </summary>
public sealed class PerformanceManager : Component
{
    public const float normalStep = 1f / 60f;
    public const float reducedStep = 0.02f;
    public const float lowestStep = 0.025f;
    /// <summary>Game seconds before the first measurement after the scene starts.</summary>
    public const float warmUpSeconds = 5f;
    /// <summary>A frame longer than this (real seconds) is a hitch, not the machine's pace.</summary>
    public const float hitchSeconds = 0.25f;
    const float defaultInterval = 2f;

    public float checkInterval = defaultInterval;
    public Routine? fpsRoutine;
    public bool droppedBelow50;
    public int refreshRate;
    public bool start;

    static readonly WaitSeconds warmUp = new(warmUpSeconds);

    /// <summary>The measuring window in force: a non-positive setting counts as the default 2 s.</summary>
    float Interval => checkInterval > 0 ? checkInterval : defaultInterval;

    protected override void Awake()
    {
        refreshRate = 60;
        Application.targetFrameRate = 60;
        listens.On(GameEvents.onGameStateChanged, GameStateChangedCallback).On(GameEvents.onShake, AdCallBack).On(GameEvents.onHummer, AdCallBack);
    }

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void OnDestroy()
    {
        Time.ReleaseFixedStep(this);
        listens.Drop();
    }

    protected override void Start()
    {
        start = false;
        Time.RequestFixedStep(this, normalStep);
        droppedBelow50 = false;
    }

    void GameStateChangedCallback(GameState gameState)
    {
        switch (gameState)
        {
            case GameState.Game:
            case GameState.Revive:
                StartMonitor();
                break;
            case GameState.Gameover:
                if (fpsRoutine == null) return;
                StopRoutine(fpsRoutine);
                fpsRoutine = null;
                Time.RequestFixedStep(this, reducedStep);
                break;
        }
    }

    /// <summary>A shake or a hammer starts: a slow window no longer keeps the step long, and a monitor runs.</summary>
    public void AdCallBack()
    {
        droppedBelow50 = false;
        StartMonitor();
    }

    void StartMonitor()
    {
        if (fpsRoutine != null || !isActiveAndEnabled) return;
        fpsRoutine = StartRoutine(MonitorFPS());
    }

    IEnumerator MonitorFPS()
    {
        if (!start)
        {
            yield return warmUp;
            start = true;
        }
        int frames = 0;
        float elapsed = 0f;
        bool spoiled = false;
        while (true)
        {
            if (elapsed >= Interval)
            {
                if (!spoiled)
                {
                    float fps = frames / elapsed;
                    if (fps < refreshRate * 0.67)
                    {
                        Time.RequestFixedStep(this, lowestStep);
                        fpsRoutine = null;
                        yield break;
                    }
                    if (fps < refreshRate * 0.83)
                    {
                        Time.RequestFixedStep(this, reducedStep);
                        droppedBelow50 = true;
                    }
                    else if (!droppedBelow50)
                    {
                        Time.RequestFixedStep(this, normalStep);
                    }
                }
                frames = 0;
                elapsed = 0f;
                spoiled = false;
            }
            frames++;
            elapsed += Time.unscaledDeltaTime;
            if (Time.rawDeltaTime > hitchSeconds || !Application.isFocused) spoiled = true;
            yield return null;
        }
    }
}
