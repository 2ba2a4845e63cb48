/*
 * Covers the log's fan-out to its sinks and the behaviour of the capture, console and file sinks,
 * plus the capture done by the headless host. The sink list belongs to the whole process, so each
 * test installs its own sinks with SetSinks, and Dispose puts the earlier ones back. The class
 * sits in a named xUnit collection, which keeps it from running in parallel with other classes of
 * that collection.
 */
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

[Collection(ProcessWide.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this snapshot is taken before the test body
    /// changes the list.
    /// </summary>
    readonly ILogSink[] previousSinks = Log.Sinks.ToArray();
    /// <summary>
    /// Only a unique path; the folder appears when a file sink creates it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tidefolk-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Log.SetSinks(previousSinks);
        // Tests that write no file leave no folder, and the DirectoryNotFoundException that
        // follows is an IOException, so it is swallowed here too.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void EveryLevelReachesEverySinkInOrder()
    {
        var a = new CaptureLogSink();
        var b = new CaptureLogSink();
        Log.SetSinks(a);
        Log.AddSink(b);
        Log.Info("Invalid panel name: Shop");
        Log.Warning("rewarded not ready!!");
        Log.Error("stoptimer");
        var expected = new[] { (LogLevel.Info, "Invalid panel name: Shop"), (LogLevel.Warning, "rewarded not ready!!"), (LogLevel.Error, "stoptimer") };
        Assert.Equal(expected, a.Lines);
        Assert.Equal(expected, b.Lines);
        Assert.True(a.Contains("panel name", LogLevel.Info));
        Assert.False(a.Contains("panel name", LogLevel.Error));
        Assert.Equal(1, a.Count("stoptimer"));

        Log.RemoveSink(b);
        Log.Info("only a");
        Assert.True(a.Contains("only a"));
        Assert.False(b.Contains("only a"));
        a.Clear();
        Assert.Empty(a.Lines);
    }

    sealed class ThrowingSink(Exception e) : ILogSink
    {
        public void Write(LogLevel level, string message) => throw e;
    }

    public static TheoryData<string> Failures() => new() { "io", "disposed", "other" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingSinkNeverStopsTheGameOrTheOtherSinks(string failure)
    {
        Exception e = failure switch
        {
            "io" => new IOException("No space left on device"),
            "disposed" => new ObjectDisposedException("log file"),
            _ => new InvalidOperationException("broken sink"),
        };
        var capture = new CaptureLogSink();
        // The throwing sink comes first, so the line reaches the capture only if the log carries
        // on past the exception.
        Log.SetSinks(new ThrowingSink(e), capture);
        Log.Warning("after the broken sink");
        Assert.True(capture.Contains("after the broken sink", LogLevel.Warning));
    }

    [Fact]
    public void TheConsoleSinkPutsInfoOnStandardOutputAndProblemsOnStandardErrorWithTheirLevel()
    {
        // Console writers are shared by the process too, so they are kept here and restored in the
        // finally block even when a call throws.
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            Log.SetSinks(new ConsoleLogSink());
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("broken");
            // Replaces the first console sink, so the lines below meet only the higher minimum:
            // info and warning are dropped and the error passes.
            Log.SetSinks(new ConsoleLogSink { minimum = LogLevel.Error });
            Log.Info("quiet info");
            Log.Warning("quiet warning");
            Log.Error("loud");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        // Info is written bare, while the other levels carry their name in brackets.
        Assert.Equal(new[] { "hello" }, Lines(stdout.ToString()));
        Assert.Equal(new[] { "[Warning] careful", "[Error] broken", "[Error] loud" }, Lines(stderr.ToString()));
    }

    /// <summary>
    /// Trimming removes the carriage return that Windows line ends leave after splitting on the
    /// line feed.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void TheFileSinkAppendsStampedLinesMakesItsFolderAndIgnoresLinesAfterClosing()
    {
        string path = Path.Combine(dir, "nested", "tidefolk.log");
        // The block closes the first sink before another opens the same path. Finding both lines
        // at the end shows that the second one appended.
        using (var first = new FileLogSink(path))
        {
            Log.SetSinks(first);
            Log.Info("first run");
        }
        var second = new FileLogSink(path);
        Log.SetSinks(second);
        Log.Warning("second run");
        second.Dispose();
        Log.Error("after close"); // dropped, never thrown
        // A second Dispose must do nothing.
        second.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" Info: first run", lines[0]);
        Assert.EndsWith(" Warning: second run", lines[1]);
        foreach (var line in lines)
        {
            // The stamp runs up to the first space, so its format must contain none. RoundtripKind
            // keeps the UTC marker; a default parse would convert to local time and fail the check
            // on Kind.
            var stamp = line[..line.IndexOf(' ')];
            Assert.True(DateTime.TryParse(stamp, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var when), line);
            Assert.Equal(DateTimeKind.Utc, when.Kind);
        }
    }

    [Fact]
    public void TheFileSinkCanBeReadWhileTheGameWrites()
    {
        string path = Path.Combine(dir, "live.log");
        using var sink = new FileLogSink(path) { minimum = LogLevel.Warning };
        Log.SetSinks(sink);
        Log.Info("not kept");
        Log.Warning("kept");
        // The reader has to allow writing as well, since the sink still holds the file open; on
        // Windows a narrower share mode would be refused.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        // The sink is not disposed yet, so the line must already have been flushed when Warning
        // returned.
        var text = reader.ReadToEnd();
        Assert.Contains("Warning: kept", text);
        Assert.DoesNotContain("not kept", text);
    }

    [Fact]
    public void TheHeadlessHostCapturesItsRunsLinesAndLeavesTheProcessSinksAlone()
    {
        var mine = new CaptureLogSink();
        Log.SetSinks(mine);
        using (var host = HeadlessHost.Start(new HostOptions()))
        {
            Log.Warning("inside the host");
            Assert.True(host.LogCapture.Contains("inside the host", LogLevel.Warning));
            // The host captures the line without joining the process list, which still holds just
            // this test's sink. That sink hears nothing until the host is disposed.
            Assert.Same(mine, Assert.Single(Log.Sinks));
        }
        Assert.False(mine.Contains("inside the host"));
        Log.Info("after the host");
        Assert.True(mine.Contains("after the host"));
    }
}
