namespace Tidefolk.Game;

/// <summary>
/// The player's reading and seeing choices, saved in the preferences: the language (<see cref="GameLanguage"/>),
/// rank marks on the fruits, calm motion and the text size. Sits on an object of its own in the game scene and
/// applies the saved choices when the scene starts; the components that draw read them from here.
/// </summary>
public sealed class AccessSettings : Component
{
    public const string MarksKey = "fruitMarksKey", CalmMotionKey = "reducedMotionKey", TextSizeKey = "textSizeKey";

    /// <summary>The line height (canvas units) up to which the text size grows a label.</summary>
    public const float LargestGrownText = 52f;

    /// <summary>The text sizes offered, in percent of the built size.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>Rank marks drawn on every fruit (telling ranks apart without colour).</summary>
    public static bool marks => Prefs.GetInt(MarksKey, 0) == 1;

    /// <summary>Calm motion: the camera's pull-back, the panels' pops and spins and the shake's camera motion toned down.</summary>
    public static bool calmMotion => EngineRuntime.HasCurrent && Prefs.GetInt(CalmMotionKey, 0) == 1;

    /// <summary>The text size in percent, one of <see cref="TextSizes"/>.</summary>
    public static int textSize => Array.IndexOf(TextSizes, Prefs.GetInt(TextSizeKey, 100)) >= 0 ? Prefs.GetInt(TextSizeKey, 100) : 100;

    protected override void Awake() => Apply();

    /// <summary>Puts the saved language and text size on the run's texts and the marks on the fruits.</summary>
    public static void Apply()
    {
        GameLanguage.Current?.ApplySaved();
        EngineRuntime.Current.TextLook.Scale = textSize / 100f;
        FruitMark.ShowAll(marks);
    }

    public static void SetMarks(bool on) { Prefs.SetInt(MarksKey, on ? 1 : 0); FruitMark.ShowAll(on); }

    public static void SetCalmMotion(bool on) => Prefs.SetInt(CalmMotionKey, on ? 1 : 0);

    public static void SetTextSize(int percent)
    {
        if (Array.IndexOf(TextSizes, percent) < 0) return;
        Prefs.SetInt(TextSizeKey, percent);
        EngineRuntime.Current.TextLook.Scale = percent / 100f;
    }

    /// <summary>What calm motion keeps: a quarter of the camera's pull-back at a game over, a sixth of a panel pop's
    /// growth, a fifth of the 3D table's dip under a shake (the view's motion; the container's shake is the board's
    /// and stays whole), a third of the lost board's tremble.</summary>
    public const float CalmPullBack = 0.25f, CalmPop = 1f / 6f, CalmTableDip = 0.2f, CalmTremble = 1f / 3f;

    /// <summary>How much of a motion calm motion keeps: <paramref name="calm"/> of it when on, all of it when off.</summary>
    public static float Motion(float calm) => calmMotion ? calm : 1f;
}
