using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Tidefolk.Engine;

/// <summary>
/// The saved preferences as a small JSON file:
/// <c>{"ints":{"bestScoreKey":120},"floats":{"lastPushMagnitude":0.5},"strings":{}}</c>.
/// <para>Saving writes a temporary file next to the real one, flushes it to the disk and renames it over the
/// old file, so a crash or a kill at any moment leaves either the old or the new file, never half of one.</para>
/// <para>Loading never throws. A missing file is a fresh install: no values, no warning. A file that cannot be
/// read, is empty, truncated, not JSON or holds values of the wrong shape gives a warning with the path and the
/// reason, is moved aside unchanged as <c>prefs.json.bad-&lt;UTC time&gt;</c>, and the readable entries (if any)
/// are kept; the rest read as their defaults. The bad file is always set aside before a save could replace it.</para>
/// <para>A save that fails (disk full, read-only folder) logs a warning once and the game goes on; the store
/// retries later.</para>
/// </summary>
public sealed class JsonFilePrefsBackend : IPrefsBackend
{
    const string IntsSection = "ints", FloatsSection = "floats", StringsSection = "strings";
    /// <summary>Anything bigger than this is not a preference file of ours.</summary>
    const long MaxFileBytes = 16 * 1024 * 1024;

    readonly string tempPath;
    readonly ArrayBufferWriter<byte> buffer = new(1024);
    readonly Utf8JsonWriter json;
    /// <summary>The file on disk is bad and has not been set aside yet: no save may replace it.</summary>
    bool backupPending;
    string backupReason = "";
    bool warnedSaveFailure;
    /// <summary>Size and time of a bad file that could not be moved aside; it is not tried again while unchanged.</summary>
    (long, long)? failedAsideIdentity;

    public JsonFilePrefsBackend(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        // One temp name per writer, so two writers never share a half-written temp file.
        tempPath = AtomicFile.TempName(Path);
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
    }

    /// <summary>The full path of the preference file.</summary>
    public string Path { get; }

    /// <summary>Where the last bad file was moved to, if one was.</summary>
    public string? LastBackupPath { get; private set; }

    /// <summary>How many times this backend tried to move a bad file aside (at most once per distinct file).</summary>
    internal int SetAsideAttempts { get; private set; }

    /// <summary>True when the last save did not reach the disk.</summary>
    public bool LastSaveFailed { get; private set; }

    // ------------------------------------------------------------------ load

    public Dictionary<string, PrefValue> Load()
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        DeleteLeftoverTempFiles();
        byte[] bytes;
        try
        {
            switch (BoundedFileReader.TryRead(Path, MaxFileBytes, out bytes, out string kind))
            {
                case BoundedReadResult.Missing:
                    return values; // a fresh install
                case BoundedReadResult.NotRegular:
                    // A folder cannot be renamed over by a save, so it is left where it is; a FIFO, a device or a
                    // link to one is moved aside by name only (nothing is ever written into it).
                    Reject($"it is {kind}, not a regular file", keepAside: kind != "a folder");
                    return values;
                case BoundedReadResult.TooLarge:
                    Reject($"it is too large (more than {MaxFileBytes} bytes)");
                    return values;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Reject("it cannot be read: " + e.Message);
            return values;
        }

        if (bytes.Length == 0) { Reject("the file is empty"); return values; }

        string? fault = Parse(bytes, values);
        if (fault != null) Reject(fault, keptValues: values.Count);
        return values;
    }

    /// <summary>Fills <paramref name="values"/> with every well-formed entry; returns the first fault found, or null.</summary>
    static string? Parse(byte[] bytes, Dictionary<string, PrefValue> values)
    {
        JsonDocument doc;
        // A text editor may have added a UTF-8 byte order mark.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            return "it is not valid JSON (truncated or damaged): " + e.Message;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"the top level is {Describe(root.ValueKind)}, not an object";

            string? fault = null;
            HashSet<string>? duplicates = null;
            foreach (var section in root.EnumerateObject())
            {
                PrefKind kind;
                switch (section.Name)
                {
                    case IntsSection: kind = PrefKind.Int; break;
                    case FloatsSection: kind = PrefKind.Float; break;
                    case StringsSection: kind = PrefKind.String; break;
                    default: fault ??= $"unknown section \"{section.Name}\""; continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    fault ??= $"section \"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object";
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!TryRead(kind, entry.Value, out var value))
                    {
                        fault ??= $"\"{entry.Name}\" in \"{section.Name}\" is {Describe(entry.Value.ValueKind)} {Excerpt(entry.Value)}, not {KindName(kind)}";
                        continue;
                    }
                    // A key written twice has no trustworthy value: it reads as its default.
                    if (duplicates != null && duplicates.Contains(entry.Name)) continue;
                    if (!values.TryAdd(entry.Name, value))
                    {
                        (duplicates ??= new HashSet<string>(StringComparer.Ordinal)).Add(entry.Name);
                        values.Remove(entry.Name);
                        fault ??= $"key \"{entry.Name}\" appears more than once";
                    }
                }
            }
            return fault;
        }
    }

    static bool TryRead(PrefKind kind, JsonElement e, out PrefValue value)
    {
        value = default;
        switch (kind)
        {
            case PrefKind.Int:
                if (e.ValueKind != JsonValueKind.Number) return false;
                if (e.TryGetInt32(out int i)) { value = PrefValue.Of(i); return true; }
                // A whole number written with a fraction ("7921.0", by hand or another tool) is still that number.
                if (e.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) { value = PrefValue.Of((int)d); return true; }
                return false;
            case PrefKind.Float:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f))
                {
                    if (!float.IsFinite(f)) return false; // beyond float range
                    value = PrefValue.Of(f);
                    return true;
                }
                if (e.ValueKind == JsonValueKind.String)
                {
                    // Numbers JSON cannot hold are written as names.
                    switch (e.GetString())
                    {
                        case "NaN": value = PrefValue.Of(float.NaN); return true;
                        case "Infinity": value = PrefValue.Of(float.PositiveInfinity); return true;
                        case "-Infinity": value = PrefValue.Of(float.NegativeInfinity); return true;
                    }
                }
                return false;
            default:
                if (e.ValueKind == JsonValueKind.String) { value = PrefValue.Of(e.GetString()!); return true; }
                return false;
        }
    }

    static string KindName(PrefKind k) => k switch { PrefKind.Int => "a whole number in int range", PrefKind.Float => "a number in float range", _ => "a string" };

    static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Excerpt(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    /// <summary>Warns, and sets the bad file aside (now if possible, else before the next save).</summary>
    void Reject(string reason, bool keepAside = true, int keptValues = 0)
    {
        backupReason = reason;
        string defaults = keptValues == 0
            ? "using defaults"
            : $"using the {keptValues} readable value{(keptValues == 1 ? "" : "s")} and defaults for the rest";
        if (!keepAside)
        {
            Log.Warning($"Saved preferences at \"{Path}\" are unusable ({reason}); {defaults}.");
            return;
        }
        backupPending = true;
        if (TryKeepAside())
            Log.Warning($"Saved preferences at \"{Path}\" are unusable ({reason}); kept the file as \"{LastBackupPath}\" and {defaults}.");
        else
            Log.Warning($"Saved preferences at \"{Path}\" are unusable ({reason}) and could not be set aside; {defaults}, and the file will not be replaced until it can be.");
    }

    /// <summary>
    /// Renames the bad file to a backup name (a rename keeps its bytes exactly). True when nothing bad is left in place.
    /// A file that could not be moved is not tried again while it stays the same file: a failed move must never
    /// turn into a copy per save retry (a large bad file in a folder that forbids renames would fill the disk).
    /// </summary>
    bool TryKeepAside()
    {
        if (!backupPending) return true;
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists) { backupPending = false; return true; }
            var identity = (info.Length, info.LastWriteTimeUtc.Ticks);
            if (failedAsideIdentity == identity) return false;
            SetAsideAttempts++;
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string target = Path + ".bad-" + stamp;
            for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
                target = Path + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!RenameOnly(Path, target)) { failedAsideIdentity = identity; return false; }
            LastBackupPath = target;
            backupPending = false;
            failedAsideIdentity = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return false;
        }
    }

    /// <summary>
    /// A plain rename inside the folder. The framework's move that refuses to overwrite falls back to copying the
    /// file when the system forbids a hard link (an immutable file, some sticky folders), and leaves that copy behind
    /// when the original cannot then be deleted; a rename never copies. The target name was checked to be free.
    /// </summary>
    static bool RenameOnly(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return false;
        }
        return true;
    }

    void DeleteLeftoverTempFiles() => AtomicFile.DeleteLeftovers(Path);

    // ------------------------------------------------------------------ save

    public void Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        if (backupPending && !TryKeepAside())
        {
            Fail($"the unusable file there ({backupReason}) could not be set aside, so it is not replaced");
            return;
        }

        Serialize(values);
        try
        {
            AtomicFile.Write(Path, tempPath, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Fail(e.Message.TrimEnd('.'));
            return;
        }
        LastSaveFailed = false;
        warnedSaveFailure = false;
    }

    void Fail(string reason)
    {
        LastSaveFailed = true;
        if (warnedSaveFailure) return; // once per failure streak: a full disk must not flood the log every frame
        warnedSaveFailure = true;
        Log.Warning($"Could not save preferences to \"{Path}\": {reason}. The game goes on; changes are kept in memory.");
    }

    void Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        buffer.Clear();
        json.Reset(buffer);
        json.WriteStartObject();
        for (int pass = 0; pass < 3; pass++)
        {
            var kind = (PrefKind)pass;
            json.WritePropertyName(kind switch { PrefKind.Int => IntsSection, PrefKind.Float => FloatsSection, _ => StringsSection });
            json.WriteStartObject();
            foreach (var kv in values)
            {
                var v = kv.Value;
                if (v.Kind != kind) continue;
                json.WritePropertyName(kv.Key);
                switch (kind)
                {
                    case PrefKind.Int: json.WriteNumberValue(v.Int); break;
                    case PrefKind.Float:
                        float f = (float)v.Float;
                        if (float.IsNaN(f)) json.WriteStringValue("NaN");
                        else if (float.IsPositiveInfinity(f)) json.WriteStringValue("Infinity");
                        else if (float.IsNegativeInfinity(f)) json.WriteStringValue("-Infinity");
                        else json.WriteNumberValue(f); // shortest text that reads back as the same float
                        break;
                    default: json.WriteStringValue(v.Text ?? ""); break;
                }
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.Flush();
    }
}
