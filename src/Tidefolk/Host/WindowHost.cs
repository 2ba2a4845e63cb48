using System.Diagnostics;
using Raylib_cs;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// The desktop window: opens a resizable raylib window, runs the shared frame loop at the target frame rate,
/// draws the world then the UI, and closes cleanly (preferences saved) when the window closes or the game quits.
/// </summary>
public sealed class WindowHost
{
    readonly LaunchOptions o;
    readonly IReadOnlyList<SceneDefinition> scenes;
    readonly int startScene;
    EngineRuntime rt = null!;
    FrameLoop loop = null!;
    RaylibRenderer renderer = null!;
    int appliedFps = int.MinValue;

    public WindowHost(LaunchOptions options, IReadOnlyList<SceneDefinition> scenes, int startScene)
    {
        o = options; this.scenes = scenes; this.startScene = startScene;
    }

    /// <summary>Figures of a --bench-draw run.</summary>
    public sealed record DrawBenchResult(int Frames, double Fps, double MsPerFrame, long BytesPerFrame, int Width, int Height);

    public int Run()
    {
        if (!Platform.HasDisplay(out var why)) { Console.Error.WriteLine(why); return 3; }

        string dir = GameLaunch.DataDir(o);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) { Console.Error.WriteLine($"Tidefolk: cannot use the data folder {dir}: {e.Message}"); return 4; }

        Log.SetSinks(new ConsoleLogSink());
        rt = new EngineRuntime().MakeCurrent();
        if (o.Seed is int seed) Rng.Seed(seed); else Rng.Unseeded();
        rt.Prefs = new PrefsStore(new JsonFilePrefsBackend(Path.Combine(dir, HeadlessHost.PrefsFileName)));
        Application.urlOpener = Platform.OpenUrl;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.BenchDraw ? 0 : ConfigFlags.VSyncHint));
        Raylib.InitWindow(o.Width, o.Height, "Tidefolk");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("Tidefolk: the window could not be opened."); return 3; }
        Raylib.SetWindowMinSize(200, 200);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        if (o.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var audio = RaylibAudioDevice.TryOpen();
        AudioSystem.device = audio != null ? audio : new SilentAudioDevice();
        if (o.RecordAudio != null) AudioSystem.device = new RecordingAudioDevice(AudioSystem.device, wavPath: o.RecordAudio);
        renderer = new RaylibRenderer();
        int exit = 0;
        try
        {
            renderer.Init();
            Engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            loop = new FrameLoop(rt) { input = new RaylibInput() };
            GameLaunch.Configure?.Invoke(rt, o);
            rt.Scenes.SetBuildList(scenes);
            rt.Scenes.LoadNow(startScene);
            if (o.AntiAliasing is int aa) QualitySettings.antiAliasing = aa;
            exit = o.BenchDraw ? RunDrawBench() : RunLoop();
        }
        catch (Exception e)
        {
            Log.Error($"Window host: {e}");
            exit = 1;
        }
        finally
        {
            try { rt.Shutdown(); } catch (Exception e) { Log.Error($"Closing the game failed: {e.Message}"); }
            UiPainter.Unload();
            renderer.Dispose();
            AudioSystem.device.Dispose();
            AudioSystem.device = new SilentAudioDevice();
            Raylib.CloseWindow();
        }
        return exit;
    }

    int RunLoop()
    {
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            Frame();
            frames++;
            bool last = o.Frames is int max && frames >= max;
            // The screenshot is taken after its frame count, or on the last frame if --frames ends the run sooner.
            if (o.Screenshot != null && (frames >= o.ScreenshotFrames || last)) return SaveScreenshot(o.Screenshot) ? 0 : 1;
            if (last) break;
        }
        if (o.Screenshot != null)
        {
            Console.Error.WriteLine($"Tidefolk: the window closed after {frames} frames, before the screenshot.");
            return 1;
        }
        return 0;
    }

    /// <summary>One frame: window events, the loop's update, drawing world and UI, the end of the frame.</summary>
    void Frame()
    {
        HandleWindowKeys();
        if (Raylib.IsWindowResized() || Engine.Screen.width != Raylib.GetScreenWidth() || Engine.Screen.height != Raylib.GetScreenHeight())
            Engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int fps = rt.Time.targetFrameRate;
        if (fps != appliedFps && !o.BenchDraw) { Raylib.SetTargetFPS(fps > 0 ? fps : 0); appliedFps = fps; }

        loop.Tick(Raylib.GetFrameTime());
        AudioSystem.device.Update();
        Raylib.BeginDrawing();
        renderer.DrawWorld(rt);
        UiPainter.Draw(rt);
        Raylib.EndDrawing();
        loop.EndFrame();
    }

    static void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Saves what the window shows now as a PNG (raylib's own screenshot call drops the folder of the path).</summary>
    static bool SaveScreenshot(string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Console.WriteLine($"Screenshot saved: {full}");
            else Console.Error.WriteLine($"Tidefolk: the screenshot could not be written to {full}.");
            return ok;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Tidefolk: screenshot failed: {e.Message}");
            return false;
        }
    }

    /// <summary>--bench-draw: warm up, then time frames and count the bytes they allocate.</summary>
    int RunDrawBench()
    {
        Raylib.SetTargetFPS(0);
        int warm = 120, frames = o.Frames ?? 600;
        for (int i = 0; i < warm && !Raylib.WindowShouldClose(); i++) Frame();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        int ran = 0;
        for (; ran < frames && !Raylib.WindowShouldClose(); ran++) Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        int gcs = GC.CollectionCount(0) - gc0;
        double ms = sw.Elapsed.TotalMilliseconds / Math.Max(1, ran);
        Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(new DrawBenchJson(
            ran, Math.Round(1000 / ms, 1), Math.Round(ms, 3), bytes / Math.Max(1, ran), bytes, gcs,
            Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.Time.frameCount), DrawBenchJsonContext.Default.DrawBenchJson));
        if (o.Screenshot != null) SaveScreenshot(o.Screenshot);
        return 0;
    }
}

public sealed record DrawBenchJson(int frames, double fps, double msPerFrame, long bytesPerFrame, long bytesTotal, int gen0Collections, int width, int height, int engineFrames);

[System.Text.Json.Serialization.JsonSerializable(typeof(DrawBenchJson))]
internal sealed partial class DrawBenchJsonContext : System.Text.Json.Serialization.JsonSerializerContext { }
