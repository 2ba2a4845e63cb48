using System.Diagnostics;
using System.Text.Json;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Server;

/// <summary>The outcome of one check: the replayed summary, or the reason there is none.</summary>
public sealed record CheckOutcome(RunSummary? Summary, string? Failure);

/// <summary>
/// Replays a recording in a child process of its own (this program with <see cref="ChildFlag"/>): a hostile or
/// broken recording can cost at most one process's capped memory and time, a stuck replay is killed whole, and
/// checks run on as many cores as there are workers, since a run's game state is the process's own.
/// </summary>
public sealed class ReplayChecker(ServerOptions options)
{
    public const string ChildFlag = "--check";

    /// <summary>The child: reads one recording from <paramref name="input"/>, replays it headless to its last frame and
    /// prints the run's summary as one JSON line. Exit 0 with the summary, 2 when the recording is refused.</summary>
    public static int RunChild(Stream input, TextWriter output)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = input.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > RunTape.MaxFileBytes) { output.WriteLine("refused: it is too large"); return 2; }
            buffer.Write(chunk, 0, n);
        }
        var tape = RunTape.TryParse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), out string error);
        string? refusal = tape == null ? error : RunTape.Incompatibility(tape);
        if (refusal != null) { output.WriteLine("refused: " + refusal); return 2; }
        var summary = GameSummaryRun.Execute(new GameSummaryRunOptions { Replay = tape, Frames = tape!.FrameCount });
        output.WriteLine(JsonSerializer.Serialize(summary));
        return 0;
    }

    /// <summary>Time a check of <paramref name="frames"/> frames may take before it is killed: a start-up allowance and a
    /// per-frame budget several times what a frame costs.</summary>
    public TimeSpan TimeoutFor(int frames) => TimeSpan.FromSeconds(options.CheckStartSeconds + frames * options.CheckSecondsPerFrame);

    public async Task<CheckOutcome> CheckAsync(byte[] tapeFile, int frames, CancellationToken stop)
    {
        var (program, args) = ChildCommand();
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The runtime itself caps the child's heap; a replay that needs more fails instead of starving the server.
        start.Environment["DOTNET_GCHeapHardLimit"] = $"0x{(long)options.CheckMemoryMegabytes << 20:X}";
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_TieredPGO"] = "0";
        using var child = new Process { StartInfo = start };
        try { child.Start(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new CheckOutcome(null, $"the checker could not start ({e.Message})");
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(TimeoutFor(frames));
        try
        {
            var stdout = child.StandardOutput.ReadToEndAsync(timeout.Token);
            var stderr = child.StandardError.ReadToEndAsync(timeout.Token);
            await child.StandardInput.BaseStream.WriteAsync(tapeFile, timeout.Token);
            child.StandardInput.Close();
            await child.WaitForExitAsync(timeout.Token);
            string output = await stdout;
            string errors = await stderr;
            string line = output.Trim();
            if (child.ExitCode == 2 && line.StartsWith("refused: ", StringComparison.Ordinal)) return new CheckOutcome(null, line["refused: ".Length..]);
            if (child.ExitCode != 0) return new CheckOutcome(null, $"its replay failed (checker exit {child.ExitCode}{FirstLine(errors)})");
            try
            {
                var summary = JsonSerializer.Deserialize<RunSummary>(line);
                return summary == null ? new CheckOutcome(null, "its replay reported nothing") : new CheckOutcome(summary, null);
            }
            catch (JsonException) { return new CheckOutcome(null, "its replay reported no summary"); }
        }
        catch (OperationCanceledException)
        {
            Kill(child);
            if (stop.IsCancellationRequested) throw;
            return new CheckOutcome(null, $"its replay took longer than {TimeoutFor(frames).TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        catch (IOException e)
        {
            Kill(child);
            return new CheckOutcome(null, $"its replay failed ({e.Message})");
        }
    }

    static void Kill(Process child)
    {
        try { child.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return line == null ? "" : ": " + (line.Length > 200 ? line[..200] : line);
    }

    /// <summary>How to start this program as a checker: its own launcher when it was started by one, else this assembly
    /// on the dotnet host that runs this process (or the SDK's, or the one on the path).</summary>
    static (string Program, string[] Args) ChildCommand()
    {
        string dll = typeof(ReplayChecker).Assembly.Location;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(dll)) return (self, [ChildFlag]);
        string host = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        return (host, [dll, ChildFlag]);
    }
}
