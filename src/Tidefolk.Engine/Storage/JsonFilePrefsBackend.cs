namespace Tidefolk.Engine;

/// <summary>The store as a JSON file (placeholder: the robust file store replaces this).</summary>
public sealed class JsonFilePrefsBackend : IPrefsBackend
{
    public JsonFilePrefsBackend(string path) { Path = path; }
    public string Path { get; }
    public Dictionary<string, PrefValue> Load() => new();
    public void Save(IReadOnlyDictionary<string, PrefValue> values) { }
}
