using System.Globalization;

namespace Tidefolk.Game;

/// <summary>
/// The second form of the older edition's import: it also starts every launch in mode 7, reaches the
/// preference file straight from the activity, finds nothing when the file has no settings, shows its result
/// on <see cref="infoText"/>, and stops at a failed read (logged) without writing anything.
/// </summary>
public sealed class BuildboxImporterOfData : Component
{
    /// <summary>The older edition's settings record, this form's fields.</summary>
    public sealed class BuildboxData : LegacyImport.Progress
    {
        public int coins;
    }

    /// <summary>Shows the import's result (set in the scene; may be absent).</summary>
    public Text? infoText;

    /// <summary>The keys and values the last import saved, in order; null when it saved nothing.</summary>
    public List<(string key, int value)>? imported { get; private set; }

    protected override void Start()
    {
        Prefs.SetInt("Modes", 7);
        LegacyImport.AtLaunch<BuildboxData>(() =>
        {
            GetBuildboxData();
            return imported;
        });
    }

    public void GetBuildboxData()
    {
        imported = null;
        string json, scores;
        try
        {
            json = GetSettingsJson();
            scores = GetPTPScoresRaw();
        }
        catch (JavaBridgeException e)
        {
            // this form does not fall back: the import stops here, and nothing is written
            Log.Error("Buildbox data retrieval failed: " + Printable.Cut(e.Message));
            return;
        }
        if (!LegacyImport.TryReadSettings<BuildboxData>(json, out var data)) return;
        int score = ExtractGlobalScore(scores);

        var written = new List<(string key, int value)>(11);
        LegacyImport.WriteProgress(data, written);
        LegacyImport.Write("bestScoreKey", score, written);
        Prefs.Save();
        imported = written;

        var c = CultureInfo.InvariantCulture;
        if (infoText != null)
            infoText.text = string.Format(c, "Shakes: {0}, Revives: {1}, Coins: {2}, ", data.shakes, data.revives, data.coins)
                + string.Format(c, "Global Score: {0}", score);
        Log.Info(string.Format(c, "Imported: Shakes = {0}, Revives = {1}, Coins = {2}, ", data.shakes, data.revives, data.coins)
            + string.Format(c, "Global Score = {0}", score));
    }

    /// <summary>The "SettingsJS" entry ("" when absent); a failed read throws.</summary>
    public string GetSettingsJson() => ReadEntry(LegacyImport.SettingsEntry) ?? "";

    /// <summary>The "PTP_Scores" entry ("" when absent); a failed read throws.</summary>
    public string GetPTPScoresRaw() => ReadEntry(LegacyImport.ScoresEntry) ?? "";

    public int ExtractGlobalScore(string ptpScores) => LegacyImport.ExtractGlobalScore(ptpScores);

    /// <summary>activity → shared preferences → the string; every handle given back, the last first.</summary>
    static string? ReadEntry(string key)
    {
        var bridge = GameServices.javaBridge;
        using var handles = new JavaHandleScope(bridge);
        int activity = handles.Keep(bridge.GetStaticObjectField(LocalJavaBridge.PlayerClass, "currentActivity"));
        int preferences = handles.Keep(bridge.CallObjectMethod(activity, "getSharedPreferences", LegacyImport.PrefsFileName, 0));
        return bridge.CallStringMethod(preferences, "getString", key, "");
    }
}
