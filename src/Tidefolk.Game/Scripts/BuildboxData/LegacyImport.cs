using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Tidefolk.Game;

/// <summary>
/// What the two import components of the older edition's progress share: the reading of its Android
/// preference file through the Java bridge, the score text's grammar, the JSON record, and how a value is
/// written so that an import never lowers progress the player already has.
/// </summary>
public static class LegacyImport
{
    /// <summary>The older edition's preference file on the device.</summary>
    public const string PrefsFileName = "Cocos2dxPrefsFile";
    public const string GateKey = "firstTimeKey";
    public const string SettingsEntry = "SettingsJS";
    public const string ScoresEntry = "PTP_Scores";
    public const string ScoreMarker = "<ptp_score_global>:";
    /// <summary>The files imported on request (--legacy-prefs), by content hash, so each is imported once.</summary>
    public const string ImportedFilesKey = "legacyImportedFiles";
    const int RememberedFiles = 16;

    /// <summary>Where an explicit import says what it did; the console unless a test catches it.</summary>
    public static TextWriter? output { get => GameRun.Current.legacyImportOutput; set => GameRun.Current.legacyImportOutput = value; }
    static TextWriter Out => output ?? BestEffortOutput.Stdout;

    /// <summary>The part of the older edition's settings record that both import forms read; the JSON member names
    /// are the field names.</summary>
    public class Progress
    {
        public int shakes;
        public int revives;
        public int balls;
        public int BR12;
        public int BR312;
        public int BB12;
        public int BR412;
        public int BA12;
        public int BZ12;
        public int BRV12;
    }

    /// <summary>Writes what both import forms take from <see cref="Progress"/>: the booster stock, then the modes
    /// passed from 7 to 14 (7 and 8 both from BR12).</summary>
    public static void WriteProgress(Progress data, List<(string key, int value)> written)
    {
        Write("shakesKey", data.shakes, written);
        Write("reviveKey", data.revives, written);
        Write("ModesPassed7", data.BR12, written);
        Write("ModesPassed8", data.BR12, written);
        Write("ModesPassed9", data.BR312, written);
        Write("ModesPassed10", data.BR412, written);
        Write("ModesPassed11", data.BB12, written);
        Write("ModesPassed12", data.BA12, written);
        Write("ModesPassed13", data.BZ12, written);
        Write("ModesPassed14", data.BRV12, written);
    }

    /// <summary>The global best score in the older edition's score text, or 0.</summary>
    public static int ExtractGlobalScore(string? ptpScores)
    {
        if (string.IsNullOrEmpty(ptpScores)) return 0;
        int at = ptpScores.IndexOf(ScoreMarker, StringComparison.OrdinalIgnoreCase);
        if (at < 0) return 0;
        string rest = ptpScores.Substring(at + ScoreMarker.Length);
        int cut = rest.IndexOf(';', StringComparison.Ordinal);
        if (cut >= 0) rest = rest.Substring(0, cut);
        var pieces = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 7) return 0;
        return int.TryParse(pieces[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out int score) ? score : 0;
    }


    /// <summary>
    /// The settings record both import forms read, with their log lines: a warning when the older edition saved none,
    /// the text that was read, and an error when it is no record. False when there is nothing to import.
    /// </summary>
    public static bool TryReadSettings<T>(string json, [NotNullWhen(true)] out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrEmpty(json))
        {
            Log.Warning("No Buildbox data found.");
            return false;
        }
        Log.Info("Retrieved JSON: " + Printable.Cut(json));
        if (!TryParseRecord(json, out record, out string error))
        {
            Log.Error("Failed to parse Buildbox JSON: " + Printable.Cut(error));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reads the settings record from <paramref name="json"/>: a JSON object whose members are the record's
    /// fields (case-sensitive; others ignored). JSON null, an array, a number or a string is no record.
    /// </summary>
    public static bool TryParseRecord<T>(string json, [NotNullWhen(true)] out T? record, out string error) where T : class
    {
        record = null;
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the JSON text is {KindName(root.ValueKind)}, not an object";
                return false;
            }
            var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>?)LegacyJsonContext.Default.GetTypeInfo(typeof(T))
                ?? throw new InvalidOperationException($"{typeof(T).Name} is not a settings record of the legacy import");
            record = root.Deserialize(info);
            if (record == null) { error = "the JSON text yields no record"; return false; }
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "no value",
    };

    /// <summary>
    /// Writes one imported value. A key the store already holds keeps the higher of the two values, so a player
    /// who has progress on this edition loses none of it; an absent key takes the imported value as it is.
    /// </summary>
    public static int Write(string key, int imported, List<(string key, int value)>? written)
    {
        int value = imported;
        if (Prefs.HasKey(key))
        {
            int stored = Prefs.GetInt(key, 0);
            if (stored > value) value = stored;
        }
        Prefs.SetInt(key, value);
        written?.Add((key, value));
        return value;
    }

    /// <summary>Decimal digits in the invariant culture (the player's language never changes a number in a log line).</summary>
    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>An import the user asked for with a folder of preferences, and the file found there.</summary>
    public sealed record RequestedFile(string path, string hash);

    /// <summary>
    /// The launch gate both import forms share: a requested file (--legacy-prefs) is imported now; otherwise the import
    /// runs once per store (the gate key). <paramref name="import"/> returns what it saved, or null when it saved nothing.
    /// </summary>
    public static void AtLaunch<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields)] T>(Func<IReadOnlyList<(string key, int value)>?> import) where T : Progress
    {
        var requested = Requested<T>();
        if (requested == null && Prefs.GetInt(GateKey, 0) == 1) return;
        Prefs.SetInt(GateKey, 1);
        var written = import();
        if (requested != null) Finish(requested, written);
    }

    /// <summary>
    /// The requested file to import now, or null: none requested, none found in the folder, unreadable, holding no
    /// settings record of <typeparamref name="T"/>'s form, or imported before (same content). Says on the console
    /// why nothing will be imported.
    /// </summary>
    public static RequestedFile? Requested<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields)] T>() where T : Progress
    {
        string? dir = GameServices.legacyPrefsDir;
        if (dir == null) return null;
        string? path = AndroidPrefsFile.Locate(dir, PrefsFileName);
        if (path == null)
        {
            Out.WriteLine($"Legacy import: no {PrefsFileName}.xml in {Printable.Cut(dir, 200)} or in its shared_prefs folder; nothing imported.");
            return null;
        }
        string where = Printable.Cut(path, 200);
        string hash;
        Dictionary<string, AndroidPrefEntry> entries;
        try
        {
            var bytes = AndroidPrefsFile.ReadCapped(path);
            hash = AndroidPrefsFile.Hash(bytes);
            entries = AndroidPrefsFile.Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Out.WriteLine($"Legacy import: {where} cannot be read ({Printable.Cut(e.Message, 200)}); nothing imported.");
            return null;
        }
        if (!HoldsRecord<T>(entries, out string missing))
        {
            Out.WriteLine($"Legacy import: {where} holds no progress of the older edition ({missing}); nothing imported.");
            return null;
        }
        if (ImportedFiles().Contains(hash))
        {
            Out.WriteLine($"Legacy import: {where} was imported before; nothing imported.");
            return null;
        }
        return new RequestedFile(path, hash);
    }

    /// <summary>True when the file's settings entry is a JSON object naming at least one field of <typeparamref name="T"/>;
    /// else <paramref name="why"/> says what is missing.</summary>
    static bool HoldsRecord<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields)] T>(Dictionary<string, AndroidPrefEntry> entries, out string why) where T : Progress
    {
        why = "";
        if (!entries.TryGetValue(SettingsEntry, out var entry) || entry.kind != AndroidPrefKind.String || string.IsNullOrEmpty(entry.text))
        {
            why = $"no {SettingsEntry} entry";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(entry.text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var member in doc.RootElement.EnumerateObject())
                    if (typeof(T).GetField(member.Name) != null) return true;
        }
        catch (JsonException) { }
        why = $"its {SettingsEntry} entry is no settings record of the older edition";
        return false;
    }

    static List<string> ImportedFiles() =>
        Prefs.GetString(ImportedFilesKey, "").Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>Remembers the requested file as imported and says on the console what the import saved (or that it
    /// found nothing, leaving the file unremembered).</summary>
    public static void Finish(RequestedFile file, IReadOnlyList<(string key, int value)>? written)
    {
        string where = Printable.Cut(file.path, 200);
        if (written == null || written.Count == 0)
        {
            // Not remembered: the same file is looked at again next time, once it can be read.
            Out.WriteLine($"Legacy import from {where}: nothing found to import (no readable progress in the file; the log says why).");
            return;
        }
        var known = ImportedFiles();
        known.Add(file.hash);
        if (known.Count > RememberedFiles) known.RemoveRange(0, known.Count - RememberedFiles);
        Prefs.SetString(ImportedFilesKey, string.Join(' ', known));
        Prefs.Save();
        var parts = written.Select(w => $"{w.key} = {Number(w.value)}");
        Out.WriteLine($"Legacy import from {where}: saved {string.Join(", ", parts)}.");
        int Saved(string key) => written.FirstOrDefault(w => w.key == key).value;
        ImportNotice.Show(GameLanguage.Format("Progress taken over from the older edition:\nshakes {0} · revives {1} · best score {2}", Number(Saved("shakesKey")), Number(Saved("reviveKey")), Number(Saved("bestScoreKey"))));
    }
}

/// <summary>The settings records' JSON readers, made at compile time (an ahead-of-time build has no reflection-based
/// one): the members are the records' public fields, case-sensitive, as the older edition wrote them.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(BuildboxImporter.BuildboxData), TypeInfoPropertyName = "ImporterRecord")]
[System.Text.Json.Serialization.JsonSerializable(typeof(BuildboxImporterOfData.BuildboxData), TypeInfoPropertyName = "ImporterOfDataRecord")]
internal sealed partial class LegacyJsonContext : System.Text.Json.Serialization.JsonSerializerContext { }
