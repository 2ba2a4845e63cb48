namespace Tidefolk.Game;

/// <summary>
/// The main menu's offer of an unfinished game: CONTINUE beside PLAY while one is saved. CONTINUE asks the host to
/// go on from its recording; PLAY first asks whether to give the unfinished game up.
/// </summary>
public sealed class ContinueOffer : Component
{
    public UIManager? ui;
    public GameObject? prompt;
    public GameObject? continueButton;
    /// <summary>The saved game's file while one is offered.</summary>
    public string? savedPath;

    public bool offering => savedPath != null;
    public bool asking => prompt != null && prompt.activeSelf;

    /// <summary>PLAY: with an unfinished game saved, asks first.</summary>
    public void Play()
    {
        afterGivingUp = null;
        if (offering) { prompt?.SetActive(true); return; }
        ui?.PlayButtonCallback();
    }

    /// <summary>What YES starts after the unfinished game is given up: a new game, or the day's game.</summary>
    Action? afterGivingUp;

    /// <summary>Asks first when an unfinished game is saved, then runs <paramref name="start"/> (the daily game's start).</summary>
    public void AskThen(Action start)
    {
        if (!offering) { start(); return; }
        afterGivingUp = start;
        prompt?.SetActive(true);
    }

    /// <summary>YES on the prompt: the unfinished game is given up and a new one starts.</summary>
    public void GiveUpAndPlay()
    {
        prompt?.SetActive(false);
        if (!EngineRuntime.Current.Application.replaying) GameTapes.Delete(savedPath);
        GameTapes.Offered = false;
        Withdraw();
        var start = afterGivingUp;
        afterGivingUp = null;
        if (start != null) start();
        else ui?.PlayButtonCallback();
    }

    public void KeepAsking()
    {
        afterGivingUp = null;
        prompt?.SetActive(false);
    }

    /// <summary>CONTINUE: the host replaces this run by the saved one, played on from where it was left.</summary>
    public void Continue()
    {
        var tape = GameTapes.TryLoadPlayable(savedPath, setAsideBad: true);
        if (tape == null)
        {
            GameTapes.Offered = false;
            Withdraw();
            ui?.ShowMessage("The unfinished game could not be read.");
            return;
        }
        EngineRuntime.Current.Application.resumeRequest = tape;
    }

    void Withdraw()
    {
        savedPath = null;
        continueButton?.SetActive(false);
    }
}
