namespace Tidefolk.Game;

/// <summary>
/// Takes over the progress that the older edition of the game saved on an Android device (booster stock, mode
/// flags, best score), once: when its scene object starts and the import has not run before, or when the user
/// points the game at a folder of that edition's preferences. Reads through the Java bridge; a failed read is
/// logged and replaced by the empty default, so the import goes on.
/// </summary>
public sealed class BuildboxImporter : Component
{
    /// <summary>The older edition's settings record; the JSON member names are the field names.</summary>
    public sealed class BuildboxData : LegacyImport.Progress
    {
        public int BH12;
        public int BRBoss1;
        public int BRBoss2;
        public int BRBoss3;
        public int BRBoss4;
        public int BRBoss5;
        public int BRBoss6;
        public int BRBoss7;
        public int BRBoss8;
        public int BRBoss9;
    }

    const string DefaultSettingsJson = "{\"shakes\":0}";

    /// <summary>The keys and values the last import saved, in order; null when it saved nothing.</summary>
    public List<(string key, int value)>? imported { get; private set; }

    protected override void Start()
    {
        LegacyImport.AtLaunch<BuildboxData>(() =>
        {
            GetBuildboxData();
            return imported;
        });
    }

    public void GetBuildboxData()
    {
        imported = null;
        string json = GetSettingsJson();
        string scores = GetPTPScoresRaw();
        if (!LegacyImport.TryReadSettings<BuildboxData>(json, out var data)) return;
        int score = ExtractGlobalScore(scores);

        var written = new List<(string key, int value)>(22);
        LegacyImport.WriteProgress(data, written);
        LegacyImport.Write("ModesPassed15", data.BRV12, written);
        LegacyImport.Write("ModesBoss7", data.BRBoss1, written);
        LegacyImport.Write("ModesBoss8", data.BRBoss2, written);
        LegacyImport.Write("ModesBoss9", data.BRBoss3, written);
        LegacyImport.Write("ModesBoss10", data.BRBoss4, written);
        LegacyImport.Write("ModesBoss11", data.BRBoss5, written);
        LegacyImport.Write("ModesBoss12", data.BRBoss6, written);
        LegacyImport.Write("ModesBoss13", data.BRBoss7, written);
        LegacyImport.Write("ModesBoss14", data.BRBoss8, written);
        LegacyImport.Write("ModesBoss15", data.BRBoss9, written);
        LegacyImport.Write("bestScoreKey", score, written);
        Prefs.Save();
        imported = written;

        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Imported: Shakes = {0}, Revives = {1}, ", data.shakes, data.revives)
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, "Global Score = {0}", score));
    }

    /// <summary>The "SettingsJS" entry, or the empty record's text when it cannot be read.</summary>
    public string GetSettingsJson()
    {
        try
        {
            string json = ReadEntry(LegacyImport.SettingsEntry, DefaultSettingsJson) ?? DefaultSettingsJson;
            Log.Info("Retrieved Android JSON: " + Printable.Cut(json));
            return json;
        }
        catch (JavaBridgeException e)
        {
            Log.Error("Android pref retrieval failed: " + Printable.Cut(e.Message));
            return DefaultSettingsJson;
        }
    }

    /// <summary>The "PTP_Scores" entry, or "" when it cannot be read.</summary>
    public string GetPTPScoresRaw()
    {
        try
        {
            return ReadEntry(LegacyImport.ScoresEntry, "") ?? "";
        }
        catch (JavaBridgeException e)
        {
            Log.Error("Android PTP_Scores retrieval failed: " + Printable.Cut(e.Message));
            return "";
        }
    }

    public int ExtractGlobalScore(string ptpScores) => LegacyImport.ExtractGlobalScore(ptpScores);

    /// <summary>activity → application context → shared preferences → the string; every handle given back, the last first.</summary>
    static string? ReadEntry(string key, string fallback)
    {
        var bridge = GameServices.javaBridge;
        using var handles = new JavaHandleScope(bridge);
        int activity = handles.Keep(bridge.GetStaticObjectField(LocalJavaBridge.PlayerClass, "currentActivity"));
        int context = handles.Keep(bridge.CallObjectMethod(activity, "getApplicationContext"));
        int preferences = handles.Keep(bridge.CallObjectMethod(context, "getSharedPreferences", LegacyImport.PrefsFileName, 0));
        return bridge.CallStringMethod(preferences, "getString", key, fallback);
    }
}
