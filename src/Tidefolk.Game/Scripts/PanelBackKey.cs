namespace Tidefolk.Game;

/// <summary>
/// Esc (or the pad's B) on the Settings or the Modes panel goes back to the main menu, as their BACK buttons do.
/// In play Esc belongs to the pause panel; over a service's screen (a video, the leaderboard) to that screen.
/// </summary>
public sealed class PanelBackKey : Component
{
    public UIManager? ui;

    protected override void Update()
    {
        if (ui == null || !(Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB))) return;
        if (ServiceOverlayRoot.live > 0 || RewardedVideoOverlay.TakesInput) return;
        if (ui.IsPanelOpen(UIPanels.Settings) || ui.IsPanelOpen(UIPanels.Modes)) ui.OpenPanelButton(nameof(UIPanels.MainMenu));
    }
}
