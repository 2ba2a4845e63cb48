using System.Diagnostics;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// `--headless` for the test scenes or a chosen start scene: the scenes on the fixed clock with no window,
/// a one-line JSON summary with --bench. The game itself runs headless through its own run (autoplay, game figures).
/// </summary>
public static class HeadlessSceneRun
{
    public static int Run(LaunchOptions o, IReadOnlyList<SceneDefinition> scenes, int start, Action<EngineRuntime>? configure = null)
    {
        string dir = GameLaunch.DataDir(o);
        PrivateFolder.Ensure(dir);
        int frames = o.Frames ?? 600;
        // --record-audio: the mix on the fixed clock, written when the device closes after the run.
        using var recorder = o.RecordAudio != null ? new RecordingAudioDevice(wavPath: o.RecordAudio, maxSeconds: frames / 60f + 1f) : null;
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = scenes,
            StartScene = start,
            DataDir = dir,
            Seed = o.Seed,
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
            EchoLog = true,
            EchoMinimum = o.Verbose || o.TestScene ? LogLevel.Info : LogLevel.Warning,
            Configure = recorder == null ? configure : rt =>
            {
                configure?.Invoke(rt);
                rt.Audio.device = recorder;
            },
        });
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int ran = 0;
        for (; ran < frames && !Application.quitRequested && !ShutdownSignals.Requested; ran++) host.Step();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (o.Bench)
        {
            using var ms = new MemoryStream();
            using (var w = new System.Text.Json.Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteNumber("frames", ran);
                w.WriteNumber("msPerFrame", Math.Round(sw.Elapsed.TotalMilliseconds / Math.Max(1, ran), 4));
                w.WriteNumber("bytesPerFrame", bytes / Math.Max(1, ran));
                w.WriteEndObject();
            }
            BestEffortOutput.Stdout.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
        }
        return host.Runtime.ExceptionCount > 0 && o.Bench ? 1 : 0;
    }
}
