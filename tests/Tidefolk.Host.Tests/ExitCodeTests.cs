using System.Diagnostics;
using Tidefolk.Host;

namespace Tidefolk.Host.Tests;

/// <summary>
/// The executable run as a child process (never with a window: no display is given), for what only a whole
/// process shows: the exit code, one clear line on standard error and no stack trace.
/// </summary>
public sealed class ExitCodeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tidefolk-exit-" + Guid.NewGuid().ToString("N"));

    public ExitCodeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal static (int code, string stdout, string stderr) RunGame(IEnumerable<string> args, Action<ProcessStartInfo>? setup = null, int timeoutMs = 60_000)
    {
        string exe = typeof(OptionParser).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        setup?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Tidefolk {string.Join(' ', args)} did not end within {timeoutMs} ms");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Rows: the arguments ({file} is a plain file, {dir} a fresh folder), the exit code, a piece of standard error.</summary>
    public static TheoryData<string, int, string> Runs => new()
    {
        { "--bogus", 2, "Unknown option '--bogus'" },
        { "--headless --screenshot {dir}/a.png", 2, "--screenshot needs the window" },
        { "--autoplay", 2, "--autoplay plays only with --headless" },
        { "--antialias 5", 2, "--antialias takes 0 or 2" },
        { "--language klingon --headless --frames 1", 2, "--language takes one of en, de, es, fr, pt, ro" },
        { "--width 100000", 2, "larger than any screen" },
        { "--scene 9 --headless", 2, "is not in the build list" },
        // An unusable data folder: the same message and code in the headless game, the headless scenes and the window.
        { "--headless --autoplay --frames 5 --data-dir {file}", 4, "cannot use the data folder" },
        { "--headless --test-scene --frames 5 --data-dir {file}", 4, "cannot use the data folder" },
        { "--data-dir {file}", 4, "cannot use the data folder" },
        { "--headless --data-dir {file}/sub", 4, "cannot use the data folder" },
        { "--frames 5 --data-dir {dir}", 3, "no display" },
        { "--headless --autoplay --frames 120 --data-dir {dir}", 0, "" },
        // Recordings: a file that is not one, a missing one, and nothing to continue.
        { "--headless --replay {file}", 2, "cannot be played: it is not a Tidefolk recording" },
        { "--headless --replay {dir}/none.tape", 2, "cannot be played: there is no such file" },
        { "--headless --replay {dir}", 2, "cannot be played: it is a folder" },
        { "--headless --continue --data-dir {dir}", 2, "no unfinished game to continue" },
    };

    /// <summary>A headless game recorded with --record plays back with --replay to the same summary; its recording
    /// with one frame's input changed (and resealed) still plays, but is caught missing the recorded summary.</summary>
    [Fact]
    public void ARecordedRunReplaysToItsSummaryAndAChangedOneIsCaught()
    {
        string tape = Path.Combine(dir, "run.tape");
        var (code, recorded, err) = RunGame(["--headless", "--autoplay", "--seed", "3", "--frames", "1500", "--bench", "--record", tape]);
        Assert.True(code == 0, err);
        var (replayCode, replayed, replayErr) = RunGame(["--headless", "--replay", tape, "--bench"]);
        Assert.True(replayCode == 0, replayErr);
        static string Course(string json) => System.Text.RegularExpressions.Regex.Replace(json, "\"(msPerFrame|steadyMsPerFrame|bytesPerFrame)\":[0-9.]+,", "");
        Assert.Equal(Course(recorded), Course(replayed));

        // Drop the first recorded press: the game never starts the same way.
        var read = Engine.RunTape.TryParse(File.ReadAllBytes(tape), out _)!;
        var rec = new Engine.TapeRecorder(read.Seed, read.StartPrefs);
        var cursor = read.Frames();
        bool changed = false;
        while (cursor.MoveNext())
        {
            var f = cursor.Current;
            if (!changed && f.Input.primaryDown) { f.Input.primaryDown = false; changed = true; }
            rec.Append(f);
        }
        Assert.True(changed, "the recorded game was expected to press somewhere");
        File.WriteAllBytes(tape, rec.ToTape(read.Meta).Serialize());
        var (badCode, _, badErr) = RunGame(["--headless", "--replay", tape, "--bench"]);
        Assert.True(badCode == 1, $"a changed recording was expected to miss its summary (exit 1), exit {badCode}: {badErr}");
        Assert.Contains("did not reach the recorded game", badErr);
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void ExitCodesAndMessages(string args, int code, string message)
    {
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var argv = args.Split(' ').Select(a => a.Replace("{file}", file).Replace("{dir}", dir)).ToArray();

        // A first launch looks for an older edition's progress and logs that there is no Android runtime to ask
        // (two error lines, once per install); the silence a normal run keeps is a later launch's.
        if (code == 0) RunGame(argv);
        var (exit, _, stderr) = RunGame(argv);

        Assert.True(code == exit, $"exit {exit}, expected {code}; stderr: {stderr}");
        if (message.Length > 0) Assert.Contains(message, stderr);
        else Assert.Equal("", stderr);
        Assert.DoesNotContain("   at ", stderr); // no stack trace
        Assert.True(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 1, stderr);
    }

    [Theory]
    [InlineData("--headless --autoplay --frames 5")]
    [InlineData("--headless --test-scene --frames 5")]
    [InlineData("--frames 5")] // the window: refused before any display is looked for
    public void ASecondGameOnADataFolderInUseExitsFiveWithOneLine(string args)
    {
        Assert.Equal(Tidefolk.Engine.DataFolderLockResult.Acquired, Tidefolk.Engine.DataFolderLock.TryAcquire(dir, out var held, out _));
        var argv = args.Split(' ').Concat(new[] { "--data-dir", dir }).ToArray();
        using (held)
        {
            var (code, _, stderr) = RunGame(argv);
            Assert.True(code == Program.DataFolderInUseExit, $"exit {code}, expected {Program.DataFolderInUseExit}: {stderr}");
            Assert.Contains($"the data folder {dir} is in use", stderr);
            if (OperatingSystem.IsLinux()) Assert.Contains($"(process {Environment.ProcessId})", stderr);
            Assert.DoesNotContain("   at ", stderr);
        }
        if (args.StartsWith("--headless", StringComparison.Ordinal))
            Assert.Equal(0, RunGame(argv).code); // free again once the holder lets go
    }

    [Fact]
    public void HelpPrintsTheTableAndExitsZero()
    {
        var (exit, stdout, stderr) = RunGame(["--help"]);
        Assert.Equal(0, exit);
        Assert.Contains("--data-dir DIR", stdout);
        Assert.Equal("", stderr);
    }
}
