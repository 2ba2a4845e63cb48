using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// While the main menu is open the dropper's cloud, its hook and the fruit it holds are not drawn: on every window
/// shape they would sit under the menu's title. They are drawn again the moment the menu closes; only what this
/// hid is shown again, so a renderer another part of the game turned off stays off.
/// </summary>
public sealed class MenuClearsDropper : Component
{
    public UIManager? ui;
    public GameObject? cloud;

    readonly List<Renderer> hidden = new();
    readonly List<Renderer> found = new();

    protected override void LateUpdate()
    {
        bool menu = ui != null && ui.IsPanelOpen(UIPanels.MainMenu);
        if (!menu)
        {
            if (hidden.Count > 0) ShowAgain();
            return;
        }
        Hide(cloud);
        var held = FruitManager.Instance.Alive() ? FruitManager.Instance!.currentFruit : null;
        if (held.Alive()) Hide(held!.gameObject);
    }

    void Hide(GameObject? go)
    {
        if (go == null || !go.IsAlive) return;
        go.GetComponentsInChildren(found);
        foreach (var r in found)
            if (r.enabled)
            {
                r.enabled = false;
                hidden.Add(r);
            }
    }

    void ShowAgain()
    {
        foreach (var r in hidden) if (r.IsAlive) r.enabled = true;
        hidden.Clear();
    }
}
