namespace Tidefolk.Game;

/// <summary>
/// The daily game on its board: starts play as soon as the menu can take it, counts the first finished game of the
/// day, and gives the chosen mode back when the board is left. In the menu of an ordinary board it starts the day
/// given at launch (<c>--daily</c>) once.
/// </summary>
public sealed class DailyGame : Component
{
    readonly Subscriptions listens = new();
    /// <summary>The daily game this board was built for; null on an ordinary board (also one still standing while a
    /// daily game's board is on its way).</summary>
    DailyRun? daily;

    protected override void Awake()
    {
        daily = DailyChallenge.Current;
        listens.On(GameEvents.onGameOver, OnGameOver);
    }

    protected override void OnDestroy()
    {
        listens.Drop();
        if (!EngineRuntime.Current.Application.isClosing && daily != null && daily == DailyChallenge.Current) DailyChallenge.End();
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (!gm.Alive() || gm!.GetGameState() != GameState.Menu) return;
        var run = daily;
        if (run == null)
        {
            if (DailyChallenge.Current != null) return; // the daily board is on its way
            // The day given at launch is started once a run, from the first menu.
            var services = EngineRuntime.Current.Services;
            if (GameServices.launchDaily is int day && !services.Has<DailyLaunched>())
            {
                services.Set(new DailyLaunched());
                EngineRuntime.Current.Commands.Post(new RunCommand(GameCommands.StartDaily, day));
            }
            return;
        }
        if (run.Started) return;
        var ui = GetComponent<UIManager>();
        var play = GameSceneUI.current?.play;
        if (ui == null || play == null || !play.isActiveAndEnabled || !play.interactable) return;
        run.Started = true;
        ui.PlayButtonCallback();
    }

    void OnGameOver()
    {
        if (daily is not { Started: true } run) return;
        int score = GameObject.FindObjectOfType<ScoreManager>()?.score ?? 0;
        bool again = run.Counting;
        if (!again && DailyChallenge.CountedScore(run.Day) != null) return; // the day's game was played before: practice
        run.Counting = true;
        DailyChallenge.Count(run.Day, score, again);
    }
}

/// <summary>Marks a run whose launch day (<c>--daily</c>) has been started.</summary>
internal sealed class DailyLaunched { }
