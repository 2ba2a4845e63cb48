using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The pause overlay: its button, Esc and the pad's Start open it over the game panel during play, and close it
/// again; losing the window's focus during play opens it too. While it is shown the game's time stands still and the dropper takes no input.
/// </summary>
public sealed class PauseMenu : Component
{
    public UIManager? ui;
    public bool paused;
    /// <summary>Game time stops once the overlay has faded in (its fade runs on game time).</summary>
    readonly WaitRealSeconds freezeDelay = new(0.12f);
    Routine? freezeRoutine;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadStart)) TogglePause();
        // A window that loses the focus (alt-tab, a minimise) mid-play pauses; only the player resumes.
        else if (!paused && !Application.isFocused) Pause();
    }

    public void TogglePause()
    {
        if (paused) Resume();
        else Pause();
    }

    /// <summary>Opens the pause overlay; only during play, with the game panel on screen.</summary>
    public void Pause()
    {
        if (paused || ui == null) return;
        if (RewardedVideoOverlay.TakesInput) return; // a video covers the game: it is not paused under it
        var gm = GameManager.instance;
        if (!gm.Alive() || !(gm!.IsGameState() || gm.IsReviveState())) return;
        if (!ui.IsPanelOpen(UIPanels.Game) || ui.IsPanelOpen(UIPanels.Pause)) return;
        paused = true;
        if (FruitManager.Instance.Alive()) FruitManager.Instance!.BlockInputEnter();
        ui.OpenOverLayPannelButton(nameof(UIPanels.Pause));
        freezeRoutine = StartRoutine(Freeze());
    }

    IEnumerator Freeze()
    {
        yield return freezeDelay;
        freezeRoutine = null;
        if (paused) Time.Hold(this);
    }

    /// <summary>Closes the overlay and lets time run again.</summary>
    public void Resume()
    {
        if (!paused) return;
        Unfreeze();
        if (FruitManager.Instance.Alive()) FruitManager.Instance!.BlockInputExit();
        ui?.OpenPanelButton(nameof(UIPanels.Game));
    }

    /// <summary>Back to the main menu from the overlay.</summary>
    public void Home()
    {
        Unfreeze();
        ui?.BackHome();
    }

    /// <summary>A new game from the overlay.</summary>
    public void Restart()
    {
        Unfreeze();
        ui?.NextButtonCallback();
    }

    void Unfreeze()
    {
        paused = false;
        if (freezeRoutine != null) { StopRoutine(freezeRoutine); freezeRoutine = null; }
        Time.Release(this);
    }

    protected override void OnDestroy()
    {
        // A scene left while paused must not leave the next one frozen.
        Time.Release(this);
    }
}
