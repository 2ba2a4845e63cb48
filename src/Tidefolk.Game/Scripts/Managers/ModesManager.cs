using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The list of playable fruit sets and the current one. The board side of a mode change lives here:
/// the new index is saved, <see cref="onModeChange"/> clears the board, and the dropper takes the new set.
/// </summary>
public sealed class ModesManager : Component
{
    /// <summary>One playable fruit set; its index is its position in <see cref="modesData"/>.</summary>
    public sealed class ModesData
    {
        public Sprite? selectedModeProgression;
        public Sprite? selectedModeProgressionPassed;
        public Sprite? selectedModeProgressionBoss;
        public string modeName = "";
        public bool isPassed;
        public bool finalBoss;
        public bool is3d;
    }

    public static ModesManager? Instance;

    public const string modesKey = "Modes";

    public List<ModesData> modesData = new();
    public SpriteRenderer? progressionImage;
    public int modes = 7;

    /// <summary>Raised when the player selects a mode, after the new index was saved.</summary>
    public static event Action? onModeChange;
#pragma warning disable CS0067 // raised when a mode's view is applied
    /// <summary>Raised with the current mode's 3D flag every time its view is applied.</summary>
    public static event Action<bool>? on3dOn;
#pragma warning restore CS0067

    protected override void Awake()
    {
        if (Instance.Alive() && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        modes = Prefs.GetInt(modesKey, 7);
        for (int i = 0; i < modesData.Count; i++) modesData[i].isPassed = Prefs.GetInt("ModesPassed" + i, 0) == 1;
        for (int i = 0; i < modesData.Count; i++) modesData[i].finalBoss = Prefs.GetInt("ModesBoss" + i, 0) == 1;
    }

    /// <summary>Two <see cref="FruitType.Unspe"/> merged: the current mode is passed.</summary>
    public void AlDoispelea()
    {
        var m = Current();
        if (m == null || m.isPassed || m.finalBoss || m.selectedModeProgressionPassed == null) return;
        m.isPassed = true;
        if (progressionImage != null) progressionImage.sprite = m.selectedModeProgressionPassed;
        Prefs.SetInt("ModesPassed" + modes, 1);
    }

    /// <summary>Two <see cref="FruitType.Doispe"/> merged: the current mode's final boss is beaten.</summary>
    public void FinalBoss()
    {
        var m = Current();
        if (m == null || m.finalBoss || m.selectedModeProgressionBoss == null) return;
        m.finalBoss = true;
        if (progressionImage != null) progressionImage.sprite = m.selectedModeProgressionBoss;
        Prefs.SetInt("ModesBoss" + modes, 1);
    }

    ModesData? Current() => modes >= 0 && modes < modesData.Count ? modesData[modes] : null;

    /// <summary>The player picked mode <paramref name="mode"/>: save it, clear the board, hand the dropper the new set.</summary>
    internal void SelectMode(int mode)
    {
        modes = mode;
        Prefs.SetInt(modesKey, modes);
        onModeChange?.Invoke();
        bool is3d = mode >= 0 && mode < modesData.Count && modesData[mode].is3d;
        if (FruitManager.Instance.Alive()) FruitManager.Instance!.ChangeMode(mode, is3d);
    }
}
