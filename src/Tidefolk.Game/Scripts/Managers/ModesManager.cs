using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The list of playable fruit sets and the current one: remembers the chosen mode, keeps each mode's two progress
/// badges (passed, final boss), shows the mode's badge, name, character and background, switches the scene between
/// the 2D and the 3D view, and tells the game about a change through <see cref="onModeChange"/> and
/// <see cref="on3dOn"/>.
/// </summary>
public sealed class ModesManager : Component
{
    /// <summary>One playable fruit set; its index is its position in <see cref="modesData"/>.</summary>
    public sealed class ModesData
    {
        public Button? modeButton;
        public Sprite? selectedModeProgression;
        public Sprite? selectedModeProgressionPassed;
        public Sprite? selectedModeProgressionBoss;
        public string modeName = "";
        public bool isPassed;
        public bool finalBoss;
        public bool is3d;
        /// <summary>The mode whose voice clips the sound effects take (none when negative).</summary>
        public int voiceMode = -1;
        /// <summary>Voice clips by rank for the sound effects; null leaves the previous ones. Made the first time a mode
        /// is played, so a launch synthesizes one mode's voices, not every mode's.</summary>
        public AudioClip[]? brainRotSounds => ModeCatalogue.VoiceClips(voiceMode);
        public Sprite? cutie;
        public Texture? textureBg;
    }

    public static ModesManager? Instance { get => GameRun.Current.modesManager; set => GameRun.Current.modesManager = value; }

    public const string modesKey = "Modes";

    public List<ModesData> modesData = new();
    public SpriteRenderer? progressionImage;
    public Text? modeTxt;
    public Sprite? spriteCutieOriginala;
    public SpriteRenderer? cutie;
    public SpriteRenderer? bgMat;
    public Texture? textureBgOrig;
    public GameObject? redDot;
    /// <summary>Shown only in the 2D view, and only in the 3D view. Lists, so that every part of the scene that builds
    /// a view object can add it.</summary>
    public List<GameObject> objects2d = new(), objects3d = new();
    public GameObject? bg;
    /// <summary>The 3D view's back wall: it carries the mode's backdrop picture.</summary>
    public MeshRenderer? backWall;
    public LineRenderer? lineRenderer;
    public int newModeInt = ModeCatalogue.NewMode;
    public int modes = ModeCatalogue.DefaultMode;
    public bool modesOn;

    /// <summary>Raised when the player selects a mode, after the new index was saved.</summary>
    public static event Action? onModeChange { add => GameRun.Current.onModeChange += value; remove => GameRun.Current.onModeChange -= value; }
    /// <summary>Raised with the current mode's 3D flag every time its view is applied.</summary>
    public static event Action<bool>? on3dOn { add => GameRun.Current.on3dOn += value; remove => GameRun.Current.on3dOn -= value; }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref GameRun.Current.modesManager, this)) return;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        LoadData();
        ModeView();
        if (redDot != null)
        {
            if (modesOn) redDot.SetActive(false);
            else
            {
                redDot.SetActive(true);
                var t = redDot.transform;
                t.TweenScale(t.localScale * 1.1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(redDot);
            }
        }
        for (int i = 0; i < modesData.Count; i++)
        {
            var button = modesData[i].modeButton;
            if (button == null) continue;
            int mode = i;
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => SelectMode(mode));
        }
        var current = Current();
        if (current?.brainRotSounds != null && AudioManager.Instance.Alive()) AudioManager.Instance!.brainRotSounds = current.brainRotSounds;
    }

    void LoadData()
    {
        modes = Prefs.GetInt(modesKey, ModeCatalogue.DefaultMode);
        // A stored index outside the list plays the default mode, as the dropper does.
        if (modes < 0 || modes >= modesData.Count) modes = ModeCatalogue.DefaultMode;
        modesOn = Prefs.GetInt("ModesOn" + newModeInt, 0) == 1;
        for (int i = 0; i < modesData.Count; i++) modesData[i].isPassed = Prefs.GetInt("ModesPassed" + i, 0) == 1;
        for (int i = 0; i < modesData.Count; i++) modesData[i].finalBoss = Prefs.GetInt("ModesBoss" + i, 0) == 1;
    }

    void SaveData()
    {
        Prefs.SetInt(modesKey, modes);
        Prefs.SetInt("ModesOn" + newModeInt, modesOn ? 1 : 0);
    }

    ModesData? Current() => modes >= 0 && modes < modesData.Count ? modesData[modes] : null;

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

    /// <summary>The player picked mode <paramref name="mode"/>: save it, clear the board, hand the dropper the new set,
    /// take the mode's voices and show its view.</summary>
    internal void SelectMode(int mode)
    {
        if (mode < 0 || mode >= modesData.Count) return; // only the buttons call this, each with its own index
        modes = mode;
        if (!modesOn && mode == newModeInt)
        {
            modesOn = true;
            redDot?.SetActive(false);
        }
        SaveData();
        GameRun.Current.onModeChange?.Invoke();
        var data = modesData[mode];
        if (FruitManager.Instance.Alive()) FruitManager.Instance!.ChangeMode(mode, data.is3d);
        if (data.brainRotSounds != null && AudioManager.Instance.Alive()) AudioManager.Instance!.brainRotSounds = data.brainRotSounds;
        ModeView();
    }

    /// <summary>Shows the current mode: badge, name, character, background, then its view.</summary>
    void ModeView()
    {
        var m = Current();
        if (m == null) return;
        if (progressionImage != null)
        {
            if (m.isPassed && !m.finalBoss && m.selectedModeProgressionPassed != null) progressionImage.sprite = m.selectedModeProgressionPassed;
            else if (m.finalBoss && m.selectedModeProgressionBoss != null) progressionImage.sprite = m.selectedModeProgressionBoss;
            else progressionImage.sprite = m.selectedModeProgression;
        }
        if (modeTxt != null) modeTxt.text = m.modeName;
        if (cutie != null) cutie.sprite = m.cutie ?? spriteCutieOriginala;
        if (bgMat != null && bgMat.material != null)
        {
            var copy = new Material(bgMat.material);
            if (m.textureBg != null)
            {
                copy.SetTexture(Material.TileTexture, m.textureBg);
                copy.SetFloat(Material.TileScale, 0.16f);
            }
            else
            {
                copy.SetTexture(Material.TileTexture, textureBgOrig);
                copy.SetFloat(Material.TileScale, 0.32f);
            }
            bgMat.material = copy;
        }
        if (backWall?.material != null)
        {
            var tile = m.textureBg ?? textureBgOrig;
            var copy = new Material(backWall.material);
            copy.SetTexture(Material.TileTexture, tile);
            copy.SetFloat(Material.Lift, BackWallPaper(modes, out var paper));
            backWall.material = copy;
            backWall.color = paper;
        }
        Mode3D();
    }

    /// <summary>How far the back wall's picture is paled, and toward what: a pale backdrop a little toward cream, a
    /// dark one halfway toward the mode's accent, so the balls in front stand out from it as from the pale ones.</summary>
    internal static float BackWallPaper(int mode, out Color paper)
    {
        var theme = ModeCatalogue.All[mode];
        var c = Color.FromHex(theme.bgA);
        float lum = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        if (lum < 0.4f)
        {
            paper = Color.FromHex(theme.accent);
            return 0.45f;
        }
        paper = Color.FromHex("#F5EDE0");
        return 0.2f;
    }

    /// <summary>Switches the scene to the current mode's view and says so.</summary>
    void Mode3D()
    {
        var m = Current();
        if (m == null) return;
        bool is3d = m.is3d;
        for (int i = 0; i < objects2d.Count; i++) objects2d[i]?.SetActive(!is3d);
        for (int i = 0; i < objects3d.Count; i++) objects3d[i]?.SetActive(is3d);
        if (bg != null) bg.transform.localScale = is3d ? GameScene.Backdrop3D : GameScene.Backdrop2D;
        if (progressionImage != null)
        {
            var at = progressionImage.transform.position;
            progressionImage.transform.position = new Vector3(at.X, at.Y, is3d ? ModesSceneBuilder.BadgeZ3D : 0f);
        }
        if (lineRenderer != null) lineRenderer.sortingOrder = is3d ? 12 : -12;
        QualitySettings.antiAliasing = is3d ? 2 : 0;
        if (is3d && bgMat != null && bgMat.material != null)
        {
            var copy = new Material(bgMat.material);
            copy.SetFloat(Material.TileScale, 0.21f);
            bgMat.material = copy;
        }
        Prefs.SetInt("is3dKey", is3d ? 1 : 0);
        GameRun.Current.on3dOn?.Invoke(is3d);
    }
}
