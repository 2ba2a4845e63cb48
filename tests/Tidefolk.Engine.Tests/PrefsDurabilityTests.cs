using System.Diagnostics;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>
/// Kills a process that saves preferences every frame (SIGKILL, no chance to clean up) at seeded random moments,
/// and checks that what it leaves behind always loads cleanly and holds a value it had saved. Between kills it
/// reads the file as often as it can: each read is what a kill at that moment would have left.
/// </summary>
public sealed class PrefsDurabilityTests : IDisposable
{
    const int Runs = 10;
    readonly string dir = Path.Combine(Path.GetTempPath(), "tidefolk-kill-" + Guid.NewGuid().ToString("N"));

    public PrefsDurabilityTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The writer is built next to this test project, for the same configuration and framework.</summary>
    static string WriterDll()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name;                       // net10.0
        string configuration = baseDir.Parent!.Name;     // Debug or Release
        var testsDir = baseDir.Parent.Parent!.Parent!.Parent!; // tests/
        var dll = Path.Combine(testsDir.FullName, "Tidefolk.PrefsCrashWriter", "bin", configuration, tfm, "Tidefolk.PrefsCrashWriter.dll");
        Assert.True(File.Exists(dll), $"The crash writer was not built at {dll}.");
        return dll;
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    sealed class Writer : IDisposable
    {
        readonly Process process;
        readonly object gate = new();
        readonly List<string> stderr = new();
        readonly TaskCompletionSource<string> firstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly TaskCompletionSource<bool> startedSaving = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int lastSaved = -1;

        public Writer(string dll, string prefsPath)
        {
            var psi = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(prefsPath);
            process = new Process { StartInfo = psi };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.StartsWith("saved ", StringComparison.Ordinal))
                {
                    lock (gate) lastSaved = int.Parse(e.Data.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
                    startedSaving.TrySetResult(true);
                }
                else firstLine.TrySetResult(e.Data);
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) stderr.Add(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string FirstLine => firstLine.Task.Wait(TimeSpan.FromSeconds(15)) ? firstLine.Task.Result : "(nothing) " + Errors;
        public bool WaitUntilSaving() => startedSaving.Task.Wait(TimeSpan.FromSeconds(15));
        public int LastSaved { get { lock (gate) return lastSaved; } }
        public string Errors { get { lock (gate) return string.Join('\n', stderr); } }
        public bool HasExited => process.HasExited;

        public void KillHard()
        {
            process.Kill(entireProcessTree: false); // SIGKILL on Unix
            process.WaitForExit();
        }

        public void Dispose()
        {
            try { if (!process.HasExited) KillHard(); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    /// <summary>The kill moments come from this seed (set TIDEFOLK_KILL_SEED to replay another); every failure names it.</summary>
    const int DefaultSeed = 20261223;

    static int Seed() =>
        int.TryParse(Environment.GetEnvironmentVariable("TIDEFOLK_KILL_SEED"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int s) ? s : DefaultSeed;

    /// <summary>
    /// What a kill at this moment would leave on disk, read without touching the folder (a store would set a bad file
    /// aside and clean up temp files under the writer's feet): null when it is one whole frame, else what is wrong.
    /// </summary>
    static string? Torn(byte[] bytes)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            int frame = root.GetProperty("ints").GetProperty("frame").GetInt32();
            float half = root.GetProperty("floats").GetProperty("half").GetSingle();
            string trail = root.GetProperty("strings").GetProperty("trail").GetString()!;
            if (half != frame * 0.5f || trail != new string((char)('a' + frame % 26), frame % 300))
                return $"frame {frame} holds the values of another frame";
            return null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return $"{bytes.Length} bytes that are not one whole frame ({e.GetType().Name})";
        }
    }

    [Fact]
    public void KillingAProcessThatSavesEveryFrameNeverLeavesAnUnreadableStore()
    {
        string dll = WriterDll();
        string prefs = Path.Combine(dir, "prefs.json");
        int seed = Seed();
        var random = new Random(seed);
        int previous = 0;
        var history = new List<string> { $"seed {seed}" };
        int moments = 0;

        for (int run = 0; run < Runs; run++)
        {
            int delayMs = random.Next(5, 200);
            int saved;
            using (var writer = new Writer(dll, prefs))
            {
                // Each run starts from what the kill before it left behind.
                Assert.Equal($"loaded {previous}", writer.FirstLine);
                Assert.True(writer.WaitUntilSaving(), "the writer never saved: " + writer.Errors);
                // Until the kill, look at the file as a kill at each of these moments would leave it: thousands of
                // kills' worth, so that a write that is not all-or-nothing is seen whatever the timing.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (clock.ElapsedMilliseconds < delayMs)
                {
                    byte[] bytes;
                    try { bytes = File.ReadAllBytes(prefs); }
                    catch (FileNotFoundException) { bytes = []; }
                    moments++;
                    var torn = Torn(bytes);
                    Assert.True(torn == null, $"{string.Join("; ", history)}; run {run}, {clock.ElapsedMilliseconds} ms in: the file held {torn}");
                }
                Assert.False(writer.HasExited, "the writer stopped by itself: " + writer.Errors);
                writer.KillHard();
                saved = writer.LastSaved;
                Assert.True(string.IsNullOrEmpty(writer.Errors), writer.Errors);
            }

            var capture = new CaptureLogSink();
            new EngineRuntime { LogSinks = [capture] }.MakeCurrent(); // the load's warnings, in this run's log
            var store = new PrefsStore(new JsonFilePrefsBackend(prefs));
            int frame = store.GetInt("frame", -1);
            history.Add($"run {run}: killed after {delayMs} ms, last reported {saved}, file holds {frame}");
            string where = string.Join("; ", history);

            Assert.True(capture.Lines.Count == 0, where + ": " + string.Join(" | ", capture.Lines.Select(l => l.message)));
            // The file holds the last reported save or the one the kill interrupted right after it.
            Assert.True(frame == saved || frame == saved + 1, where);
            // Every value of one frame was written together.
            Assert.Equal(frame * 0.5f, store.GetFloat("half", -1f));
            Assert.Equal(new string((char)('a' + frame % 26), frame % 300), store.GetString("trail", "missing"));
            Assert.Empty(Directory.GetFiles(dir, "prefs.json.bad-*"));
            previous = frame;
        }
        Assert.True(moments > Runs * 100, $"only {moments} moments looked at");
    }
}
