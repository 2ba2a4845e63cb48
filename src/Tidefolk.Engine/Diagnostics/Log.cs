namespace Tidefolk.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: the console, a file, a list in a test.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log with the levels info, warning and error. The process's sinks (the console, the log file) take
/// every line, except the lines of a run that has sinks of its own (<see cref="EngineRuntime.LogSinks"/>: a
/// headless run's capture), so runs side by side keep their lines apart.
/// </summary>
public static class Log
{
    static ILogSink[] sinks = { new ConsoleLogSink() };
    static readonly object gate = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Sends a line to every sink. A sink that fails (a full disk, a closed file) never stops the game or the other sinks.</summary>
    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        var s = EngineRuntime.CurrentOrNull?.LogSinks ?? Volatile.Read(ref sinks);
        for (int i = 0; i < s.Length; i++)
        {
#pragma warning disable CA1031 // a log line must never take the game down, whatever the sink throws
            try { s[i].Write(level, message); }
            catch (Exception) { }
#pragma warning restore CA1031
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate) sinks = [.. sinks, sink];
    }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks = Array.FindAll(sinks, x => x != sink); }
    public static void SetSinks(params ILogSink[] newSinks)
    {
        ArgumentNullException.ThrowIfNull(newSinks);
        lock (gate) sinks = Array.FindAll(newSinks, x => x != null);
    }
    /// <summary>The process's sinks.</summary>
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

/// <summary>Appends lines to a file, with a time stamp and the level, in append mode (never through a link; a new file is the player's alone).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly AppendOnlyFile file;
    bool disposed;
    public LogLevel minimum = LogLevel.Info;

    /// <summary>Opens (or creates, with its folder) the file for appending; throws if it cannot be opened.</summary>
    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        PrivateFolder.Ensure(System.IO.Path.GetDirectoryName(Path)!);
        if (AppendOnlyFile.TryOpen(Path, out var opened, out string kind) != AppendOpenResult.Ok)
            throw new IOException($"The log file '{Path}' is {kind}, not a regular file.");
        file = opened!;
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        if (level < minimum) return;
        lock (file)
        {
            if (disposed) return; // lines after shutdown are dropped, not thrown
            file.Append(System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} {level}: {message}{Environment.NewLine}"));
        }
    }

    public void Dispose()
    {
        lock (file)
        {
            if (disposed) return;
            disposed = true;
            file.Dispose();
        }
    }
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
