namespace Tidefolk.Engine;

/// <summary>A value kept in the store.</summary>
public readonly record struct PrefValue(PrefKind Kind, long Int, double Float, string? Text)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);
}

public enum PrefKind { Int, Float, String }

/// <summary>Where the store's values live between runs.</summary>
public interface IPrefsBackend
{
    /// <summary>Reads every saved value; never throws for a bad file (it warns and returns what it can).</summary>
    Dictionary<string, PrefValue> Load();
    /// <summary>Writes every value so that a crash at any moment leaves the old or the new file.</summary>
    void Save(IReadOnlyDictionary<string, PrefValue> values);
    /// <summary>True when the last <see cref="Save"/> did not reach its storage (the store tries again later).</summary>
    bool LastSaveFailed => false;
}

/// <summary>Keeps values in memory only.</summary>
public sealed class MemoryPrefsBackend : IPrefsBackend
{
    readonly Dictionary<string, PrefValue> saved;
    public MemoryPrefsBackend() => saved = new();
    /// <summary>Starts with <paramref name="initial"/> as if it had been saved before (a replayed run's preferences at launch).</summary>
    public MemoryPrefsBackend(IReadOnlyDictionary<string, PrefValue> initial) => saved = new(initial);
    public Dictionary<string, PrefValue> Load() => new(saved);
    /// <summary>Keeps a copy of <paramref name="values"/>: the kept table is refilled in place, so a save in play
    /// (every frame that changed a value) makes nothing new.</summary>
    public void Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        saved.Clear();
        if (values is Dictionary<string, PrefValue> table)
            foreach (var kv in table) saved[kv.Key] = kv.Value;
        else
            foreach (var kv in values) saved[kv.Key] = kv.Value;
        SaveCount++;
    }
    public int SaveCount { get; private set; }
}

/// <summary>
/// The saved-preference store: ints, floats and strings by key. Writes are visible to later reads at once;
/// changed values reach the backend at the end of the frame (and on <see cref="Save"/>).
/// </summary>
public sealed class PrefsStore
{
    IPrefsBackend backend;
    readonly Dictionary<string, PrefValue> values;
    bool dirty;
    /// <summary>After a failed save, the end-of-frame save waits until this tick before trying again.</summary>
    long retryAtTick;
    /// <summary>How long a failed end-of-frame save waits before the next attempt.</summary>
    public const int RetryDelayMs = 1000;

    public PrefsStore(IPrefsBackend backend)
    {
        this.backend = backend;
        values = backend.Load();
    }

    public IPrefsBackend Backend => backend;

    /// <summary>Keeps the values as they are and saves them to <paramref name="next"/> from now on (a replayed run that
    /// goes on live takes over the data folder's file with the state it reached).</summary>
    public void Rebind(IPrefsBackend next)
    {
        backend = next;
        dirty = true;
        retryAtTick = 0;
    }
    public bool IsDirty => dirty;
    public IReadOnlyDictionary<string, PrefValue> Values => values;

    /// <summary>A reader of the wrong type gets its default, as for a missing key.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    void Set(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); } dirty = true; }

    /// <summary>Writes to disk now. If that fails the values stay marked changed, so a later frame tries again.</summary>
    public void Save()
    {
        backend.Save(values);
        dirty = backend.LastSaveFailed;
        retryAtTick = dirty ? Environment.TickCount64 + RetryDelayMs : 0;
    }

    internal void SaveIfDirty()
    {
        if (!dirty) return;
        if (retryAtTick != 0 && Environment.TickCount64 < retryAtTick) return; // a full disk is not retried every frame
        Save();
    }
}

/// <summary>Static access to the current runtime's store.</summary>
public static class Prefs
{
    static PrefsStore S => EngineRuntime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
