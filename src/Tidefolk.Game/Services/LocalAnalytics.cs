/*
 * Turns analytics calls into JSON records through one JsonLinesFile, which stamps the time and
 * keeps them in memory only when the data folder is null.
 */
using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>Desktop stand-in for the analytics service: progression events go to "analytics.jsonl" in the data folder.</summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    public LocalAnalytics(string? dataDir)
    {
        file = new JsonLinesFile(dataDir == null ? null : System.IO.Path.Combine(dataDir, FileName));
    }

    readonly JsonLinesFile file;
    public JsonLinesFile Record => file;
    public bool initialized { get; private set; }

    public void Initialize()
    {
        // Repeated calls leave a single "initialize" record per instance.
        if (initialized) return;
        initialized = true;
        file.Append(static w => w.WriteString("event", "initialize"));
    }

    public void ProgressionEvent(ProgressionStatus status, string progression)
    {
        // Any status other than Start is recorded as "fail".
        string s = status == ProgressionStatus.Start ? "start" : "fail";
        // The values travel as a tuple so that the callback can stay static and capture nothing.
        file.Append((s, progression), static (w, e) =>
        {
            w.WriteString("event", "progression");
            w.WriteString("status", e.s);
            w.WriteString("progression", e.progression);
        });
    }
}
