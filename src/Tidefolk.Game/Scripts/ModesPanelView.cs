using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Keeps the Modes panel's grid true to the saved progress each time it shows: every mode's badge as the mode's own
/// view would show it (boss over passed over not yet passed) and a ring round the current mode.
/// </summary>
public sealed class ModesPanelView : Component
{
    public sealed class Cell
    {
        public Image? badge;
        public GameObject? current;
        public Image? ringImage;
    }

    public Cell[] cells = Array.Empty<Cell>();

    protected override void OnEnable() => Refresh();

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake() => listens.On(GameEvents.onModeChange, Refresh);

    protected override void OnDestroy() => listens.Drop();

    public void Refresh()
    {
        var mm = ModesManager.Instance;
        if (!mm.Alive()) return;
        var list = mm!.modesData;
        for (int i = 0; i < cells.Length && i < list.Count; i++)
        {
            var m = list[i];
            var c = cells[i];
            if (c.badge != null)
            {
                if (m.isPassed && !m.finalBoss && m.selectedModeProgressionPassed != null) c.badge.sprite = m.selectedModeProgressionPassed;
                else if (m.finalBoss && m.selectedModeProgressionBoss != null) c.badge.sprite = m.selectedModeProgressionBoss;
                else c.badge.sprite = m.selectedModeProgression;
            }
            c.current?.SetActive(i == mm.modes);
        }
    }
}
