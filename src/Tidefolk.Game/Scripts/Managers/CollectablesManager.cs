/*
 * Keeps three booster counts in memory as the working copy, with the saved preferences behind
 * them. Start reads the counts and draws them; after that every add or remove changes one count,
 * redraws the three buttons and writes the three counts back. Start has to run before the first
 * change, since a change made earlier would count from zero and overwrite the saved stock.
 */
namespace Tidefolk.Game;

/// <summary>
/// The player's stock of boosters (shakes, revives, hummers), kept in the saved preferences and shown on the
/// booster buttons: a count label, and an icon with an "available" and a "not available" look.
/// </summary>
public sealed class CollectablesManager : Component
{
    public static CollectablesManager? Instance { get => GameRun.Current.collectables; set => GameRun.Current.collectables = value; }

    public const string shakesKey = "shakesKey";
    public const string reviveKey = "reviveKey";
    public const string hummerKey = "hummerKey";

    public int shakes;
    public int revives;
    public int hummers;

    public Text? shakesText, revivesText, hummersText;
    public Image? shakeImage, reviveImage, hummerImage;
    public Sprite? shakeAvailable, shakeNotAvailable;
    public Sprite? reviveAvailable, reviveNotAvailable;
    public Sprite? hummerAvailable, hummerNotAvailable;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref GameRun.Current.collectables, this)) return;
    }

    protected override void Start()
    {
        LoadData();
        ChangeImages();
    }

    void LoadData()
    {
        shakes = Prefs.GetInt(shakesKey, 0);
        revives = Prefs.GetInt(reviveKey, 0);
        // With nothing saved yet the player starts with one hummer, but no shakes or revives.
        hummers = Prefs.GetInt(hummerKey, 1);
    }

    void SaveData()
    {
        // Writes all three counts whichever one changed, so each field must already hold its
        // loaded value.
        Prefs.SetInt(shakesKey, shakes);
        Prefs.SetInt(reviveKey, revives);
        Prefs.SetInt(hummerKey, hummers);
    }

    void ChangeImages()
    {
        Show(shakes, shakesText, shakeImage, shakeAvailable, shakeNotAvailable);
        Show(revives, revivesText, reviveImage, reviveAvailable, reviveNotAvailable);
        Show(hummers, hummersText, hummerImage, hummerAvailable, hummerNotAvailable);
    }

    /// <summary>
    /// A count of zero or less hides the label's whole object and gives the icon its "not
    /// available" picture; the icon itself stays visible. A missing label or icon is skipped.
    /// </summary>
    static void Show(int count, Text? label, Image? icon, Sprite? available, Sprite? notAvailable)
    {
        if (label != null) label.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool has = count > 0;
        if (icon != null) icon.sprite = has ? available : notAvailable;
        label?.gameObject.SetActive(has);
    }

    /// <summary>count + add, held at the ends of the int range instead of wrapping round.</summary>
    internal static int Saturated(int count, int add) => (int)Math.Clamp((long)count + add, int.MinValue, int.MaxValue);

    /// <summary>
    /// The count changes first because the redraw and the save both read the field. Adding 1 at
    /// 2147483647 leaves it there.
    /// </summary>
    public void AddShakes(int shakesToAdd) { shakes = Saturated(shakes, shakesToAdd); ChangeImages(); SaveData(); }
    public void AddRevives(int revivesToAdd) { revives = Saturated(revives, revivesToAdd); ChangeImages(); SaveData(); }
    public void AddHummers(int hummersToAdd) { hummers = Saturated(hummers, hummersToAdd); ChangeImages(); SaveData(); }

    /// <summary>
    /// Going from 1 to 0 hides the label, swaps the icon and saves 0.
    /// </summary>
    public void RemoveShakes() { shakes = Saturated(shakes, -1); ChangeImages(); SaveData(); }
    public void RemoveRevives() { revives = Saturated(revives, -1); ChangeImages(); SaveData(); }
    public void RemoveHummers() { hummers = Saturated(hummers, -1); ChangeImages(); SaveData(); }

    public int ReturnShakes() => shakes;
    public int ReturnRevives() => revives;
    public int ReturnHummers() => hummers;
}
