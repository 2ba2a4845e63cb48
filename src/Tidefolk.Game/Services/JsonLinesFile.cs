using System.Numerics;
using System.Text;
using System.Text.Json;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Appends one JSON object a line to a local file: the offline record of the outside services.
/// A write that fails (full disk, read-only folder) is reported once and never stops the game.
/// </summary>
public sealed class JsonLinesFile
{
    readonly string? path;
    bool warned;

    public JsonLinesFile(string? path) { this.path = path; }

    /// <summary>The file, or null when the record is kept in memory only.</summary>
    public string? Path => path;

    /// <summary>Every line written in this run (also when there is no file).</summary>
    public List<string> Lines { get; } = new();

    public void Append(Action<Utf8JsonWriter> writeFields)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow);
            writeFields(w);
            w.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.ToArray());
        Lines.Add(line);
        if (path == null) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned) Log.Warning($"Could not write {System.IO.Path.GetFileName(path)}: {e.Message}");
            warned = true;
        }
    }
}
