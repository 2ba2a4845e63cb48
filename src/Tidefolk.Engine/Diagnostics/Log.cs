namespace Tidefolk.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: the console, a file, a list in a test.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine log with the levels info, warning and error. Sinks are process-wide.</summary>
public static class Log
{
    static ILogSink[] sinks = { new ConsoleLogSink() };
    static readonly object gate = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var s = sinks;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i].Write(level, message); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    public static void AddSink(ILogSink sink) { lock (gate) sinks = [.. sinks, sink]; }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks = Array.FindAll(sinks, x => x != sink); }
    public static void SetSinks(params ILogSink[] newSinks) { lock (gate) sinks = newSinks; }
    public static IReadOnlyList<ILogSink> Sinks => sinks;
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel minimum = LogLevel.Info;
    public void Write(LogLevel level, string message)
    {
        if (level < minimum) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}

/// <summary>Appends lines to a file, with a time stamp and the level.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }
    public void Write(LogLevel level, string message)
    {
        lock (writer) writer.WriteLine($"{DateTime.UtcNow:O} {level}: {message}");
    }
    public void Dispose() { lock (writer) writer.Dispose(); }
}

/// <summary>Keeps every line in memory: tests assert on it.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<(LogLevel level, string message)> lines = new();
    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    public IReadOnlyList<(LogLevel level, string message)> Lines { get { lock (lines) return lines.ToArray(); } }
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (lines) return lines.Exists(l => l.message.Contains(text, StringComparison.Ordinal) && (level == null || l.level == level));
    }
    public int Count(string text) { lock (lines) return lines.FindAll(l => l.message.Contains(text, StringComparison.Ordinal)).Count; }
    public void Clear() { lock (lines) lines.Clear(); }
}
