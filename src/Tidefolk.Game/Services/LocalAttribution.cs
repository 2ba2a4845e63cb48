using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>
/// Desktop stand-in for the install-attribution service: start-up and events go to "attribution.jsonl".
/// The developer key is account data: it is kept, checked for its form, and never written anywhere.
/// </summary>
public sealed class LocalAttribution : IAttributionService
{
    public const string FileName = "attribution.jsonl";
    readonly JsonLinesFile file;
    string? devKey;

    public LocalAttribution(string? dataDir)
    {
        file = new JsonLinesFile(dataDir == null ? null : System.IO.Path.Combine(dataDir, FileName));
    }

    public JsonLinesFile Record => file;
    public bool initialized { get; private set; }
    public bool started { get; private set; }
    public bool hasKey => devKey != null;

    /// <summary>A developer key is 22 letters and digits.</summary>
    public static bool IsWellFormedKey(string? key)
    {
        if (key == null || key.Length != 22) return false;
        foreach (char c in key) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    public void Initialize(string? devKey, string? appId)
    {
        initialized = true;
        if (IsWellFormedKey(devKey)) this.devKey = devKey;
        else
        {
            this.devKey = null;
            // No key is the desktop build's normal case; a key of the wrong form is a configuration mistake.
            if (string.IsNullOrEmpty(devKey)) Log.Info("Attribution: no developer key configured; running without attribution.");
            else Log.Warning("Attribution: the configured developer key is malformed; running without attribution.");
        }
        bool keyed = this.devKey != null;
        file.Append(w =>
        {
            w.WriteString("event", "initialize");
            w.WriteBoolean("keyed", keyed);
        });
    }

    public void StartService()
    {
        if (!initialized) return;
        started = true;
        bool keyed = devKey != null;
        file.Append(w =>
        {
            w.WriteString("event", "start");
            w.WriteBoolean("keyed", keyed);
        });
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        if (!started) return;
        file.Append((eventName, values), static (w, e) =>
        {
            w.WriteString("event", e.eventName);
            w.WriteStartObject("values");
            if (e.values is Dictionary<string, string> table)
                foreach (var kv in table) w.WriteString(kv.Key, kv.Value); // the table's own walk makes no enumerator object
            else
                foreach (var kv in e.values) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
        });
    }
}
