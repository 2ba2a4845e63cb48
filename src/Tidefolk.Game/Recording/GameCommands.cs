namespace Tidefolk.Game;

/// <summary>
/// The orders a run can be given besides its input (<see cref="RunCommands"/>): what the headless player does without
/// the pointer. Each runs at the start of a frame and is recorded there, so a replay does it again at that moment.
/// </summary>
public static class GameCommands
{
    /// <summary>Selects mode <c>arg</c> as its Modes button does.</summary>
    public const int SelectMode = 1;
    /// <summary>Starts play in the menu without the Play button.</summary>
    public const int StartPlay = 2;
    /// <summary>Loads the game scene afresh (as the Failed panel's replay does).</summary>
    public const int ReloadGame = 3;
    /// <summary>Starts the daily game of day <c>arg</c> (days since 1970-01-01, UTC): the day is part of the record.</summary>
    public const int StartDaily = 4;

    public static void Run(RunCommand c)
    {
        switch (c.Code)
        {
            case SelectMode when DailyChallenge.Current == null: // the daily board keeps its mode
                var mm = ModesManager.Instance;
                if (mm.Alive() && (uint)c.Arg < (uint)mm!.modesData.Count) mm.modesData[c.Arg].modeButton?.onClick.Invoke();
                break;
            case StartPlay:
                if (GameManager.instance.Alive()) GameManager.instance!.SetGameState();
                break;
            case ReloadGame:
                SceneManager.LoadScene(TidefolkGame.GameSceneIndex);
                break;
            case StartDaily:
                DailyChallenge.Begin(c.Arg);
                break;
            case SelectMode:
                break;
            default:
                Log.Warning($"Unknown run command {c.Code} ignored.");
                break;
        }
    }
}
