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
    readonly Action<EngineRuntime>? configure;
    EngineRuntime rt = null!;
    FrameLoop loop = null!;
    RaylibRenderer renderer = null!;
    int appliedFps = int.MinValue;
    bool handCursor;
    readonly KeyPresses presses = new();
    readonly FrameClock clock = new();
    HostOptions hostOptions = null!;
    HostDevices devices = null!;

    /// <param name="configure">The game's composition root: registers its services before the first scene.</param>
    /// <param name="windowIcon">Paints the window's icon; null keeps the system's.</param>
    public WindowHost(LaunchOptions options, IReadOnlyList<SceneDefinition> scenes, int startScene, Action<EngineRuntime>? configure = null,
        Func<Engine.Texture>? windowIcon = null)
    {
        o = options; this.scenes = scenes; this.startScene = startScene; this.configure = configure; this.windowIcon = windowIcon;
    }

    /// <summary>The picture of the window's title bar and task switcher; none keeps the system's.</summary>
    readonly Func<Engine.Texture>? windowIcon;

    /// <summary>Figures of a --bench-draw run.</summary>
    public sealed record DrawBenchResult(int Frames, double Fps, double MsPerFrame, long BytesPerFrame, int Width, int Height);

    public int Run()
    {
        if (!Platform.HasDisplay(out var why)) { Console.Error.WriteLine(why); return 3; }

        string dir = GameLaunch.DataDir(o);
        try { PrivateFolder.Ensure(dir); }
        catch (Exception e) { Console.Error.WriteLine($"Tidefolk: cannot use the data folder {dir}: {e.Message}"); return 4; }

        Log.SetSinks(new ConsoleLogSink { minimum = o.Verbose || o.TestScene ? LogLevel.Info : LogLevel.Warning });
        // The font's glyphs and the icon are made on the thread pool while the window opens; the icon is set after
        // the first frame, the font uploaded at the first text.
        UiPainter.PrepareFont();
        iconPainting = windowIcon == null ? null : Task.Run(windowIcon);

        Raylib.SetTraceLogLevel(o.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        IAudioDevice audio = RaylibAudioDevice.TryOpen(o.Verbose) ?? (IAudioDevice)new SilentAudioDevice();
        if (o.RecordAudio != null) audio = new RecordingAudioDevice(audio, wavPath: o.RecordAudio);
        // The record of clicks too quick for a frame to see (X11 only; elsewhere clicks are read from the frame's state).
        using var rawClicks = X11RawClicks.TryOpen();
        Tidefolk.Game.FruitArt.TrimOnSceneBuild = false; // atlas places are never freed: a repainted picture would take new room
        var (initialWidth, initialHeight) = WindowSize.Initial(o.Width, o.Height);
        hostOptions = new HostOptions
        {
            Scenes = scenes,
            StartScene = startScene,
            DataDir = dir,
            Seed = o.Seed,
            ScreenWidth = initialWidth,
            ScreenHeight = initialHeight,
            Configure = configure,
        };
        devices = new HostDevices { Input = new RaylibInput(presses, rawClicks), Audio = audio, OpenUrl = Platform.OpenUrl };
        // The run starts (the game configured, its first scene built) on the thread pool while the window opens: the
        // engine and the game make no window call, and the first frame fits the screen to the window's real size.
        var starting = Task.Run(() => HostStartup.Start(hostOptions, devices));

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.BenchDraw ? 0 : ConfigFlags.VSyncHint));
        WindowOpening.Open(initialWidth, initialHeight, "Tidefolk");
        Platform.ReleaseDisplayProbe();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tidefolk: the window could not be opened.");
            try { starting.GetAwaiter().GetResult().Runtime.Shutdown(); }
            catch (Exception e) { Log.Error($"Closing the game failed: {e.Message}"); }
            audio.Dispose();
            return 3;
        }
        WindowSize.FitToMonitor(o.Width, o.Height);
        Raylib.SetWindowMinSize(200, 200);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        if (o.Fullscreen) Raylib.ToggleBorderlessWindowed();

        renderer = new RaylibRenderer();
        int exit = 0;
        try
        {
            renderer.Init();
            loop = starting.GetAwaiter().GetResult();
            rt = loop.Runtime.MakeCurrent();
            // --replay and --continue start as the game's own WATCH and CONTINUE do, from its first frame.
            if (o.Replay != null) rt.Application.watchRequest = RunTape.TryLoad(o.Replay, out _);
            if (o.Continue) rt.Application.resumeRequest = Tidefolk.Game.GameTapes.TryLoadPlayable(Tidefolk.Game.GameTapes.SavedGamePath(dir));
            // An explicit --antialias wins over what the modes ask for.
            if (o.AntiAliasing is int aa) QualitySettings.antiAliasingOverride = aa;
            exit = o.BenchDraw ? RunDrawBench() : RunLoop();
        }
        catch (Exception e)
        {
            Log.Error($"Window host: {e}");
            exit = 1;
        }
        finally
        {
            if (o.Record != null && rt?.Tape is { } tape && !TapeFiles.TryWrite(o.Record, tape.ToTape(new Dictionary<string, string> { ["kind"] = "run" }), out string writeError))
            {
                Console.Error.WriteLine($"Tidefolk: the recording could not be written to {o.Record}: {writeError}.");
                exit = exit == 0 ? 1 : exit;
            }
            try { rt?.Shutdown(); } catch (Exception e) { Log.Error($"Closing the game failed: {e.Message}"); }
            UiPainter.Unload();
            renderer.Dispose();
            audio.Dispose();
            if (rt != null) rt.Audio.device = new SilentAudioDevice();
            Raylib.CloseWindow();
        }
        return exit;
    }

    int RunLoop()
    {
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !Application.quitRequested && !ShutdownSignals.Requested)
        {
            Frame();
            frames++;
            if (iconPainting != null) SetIcon();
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
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // A minimised window keeps the last real size: what is fitted to the screen waits for it to come back.
        bool minimised = Raylib.IsWindowMinimized() || sw <= 0 || sh <= 0;
        Engine.Screen.SetMinimized(minimised);
        if (!minimised && (Raylib.IsWindowResized() || Engine.Screen.width != sw || Engine.Screen.height != sh))
            Engine.Screen.SetSize(sw, sh);
        int fps = rt.Time.targetFrameRate;
        if (fps != appliedFps && !o.BenchDraw) { Raylib.SetTargetFPS(fps > 0 ? fps : 0); appliedFps = fps; }

        // A minimised or unfocused window pauses play; the frame-rate monitor ignores the time it spends so.
        rt.Time.focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        loop.Tick(clock.Next(Raylib.GetFrameTime()));
        UpdateCursor();
        AudioSystem.device.Update();
        Raylib.BeginDrawing();
        renderer.DrawWorld(rt);
        UiPainter.Draw(rt);
        Raylib.EndDrawing();
        loop.EndFrame();
        TakeRequests();
    }

    /// <summary>What the game asked of the window this frame: go on from an unfinished game, or watch a recorded one.</summary>
    void TakeRequests()
    {
        var app = rt.Application;
        if (app.resumeRequest is { } tape)
        {
            app.resumeRequest = null;
            loop = TapeWindow.Resume(rt, hostOptions, devices, tape);
            rt = loop.Runtime;
            if (o.AntiAliasing is int aa) QualitySettings.antiAliasingOverride = aa;
        }
        else if (app.watchRequest is { } watch)
        {
            app.watchRequest = null;
            TapeWindow.Watch(rt, renderer, hostOptions, watch, Tidefolk.Game.GameTapes.GameStartOf(watch));
        }
    }

    /// <summary>A hand over anything the player can press, the arrow elsewhere.</summary>
    void UpdateCursor()
    {
        var over = rt.EventSystem.hoveredObject;
        var control = over?.GetComponentInParent<Selectable>();
        bool hand = control != null && control.IsInteractable();
        if (hand == handCursor) return;
        handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    Task<Engine.Texture>? iconPainting;

    unsafe void SetIcon()
    {
        var icon = iconPainting?.GetAwaiter().GetResult();
        iconPainting = null;
        if (icon == null) return;
        fixed (uint* px = icon.pixels)
        {
            var img = new Raylib_cs.Image { Data = px, Width = icon.width, Height = icon.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img); // raylib copies the pixels
        }
    }

    void HandleWindowKeys()
    {
        presses.Read();
        FullscreenKeys.Handle(presses);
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

    /// <summary>--bench-draw: warm up, then time whole frames against baseline frames (clear, the full-window background
    /// and swap only), in alternating blocks so that both see the same load, and count the bytes the whole frames allocate.</summary>
    int RunDrawBench()
    {
        Raylib.SetTargetFPS(0);
        int warm = 120, frames = o.Frames ?? 600;
        for (int i = 0; i < warm && !Raylib.WindowShouldClose() && !ShutdownSignals.Requested; i++) Frame();
        var background = BenchBackground();
        for (int i = 0; i < 30 && !Raylib.WindowShouldClose(); i++) BaselineFrame(background);
        const int Block = 50;
        var full = new BenchBlocks();
        var other = new BenchBlocks();
        var baseline = new Stopwatch();
        int ranBase = 0;
        // A 3D board is timed against the 2D board in turns: a round is a block of each, the board switched between them
        // as the Modes panel switches it (the frames of the switch and its settling are not timed).
        var compare = BenchBoardLaunch.CompareMode;
        var ratios = new List<double>();
        while (full.frames < frames && !Raylib.WindowShouldClose() && !ShutdownSignals.Requested)
        {
            int n = Math.Min(compare != null ? 2 * Block : Block, frames - full.frames);
            double ms = full.Time(n, Frame);
            baseline.Start();
            for (int i = 0; i < n; i++) BaselineFrame(background);
            baseline.Stop();
            ranBase += n;
            if (compare is { } cmp && SwitchBoard(cmp.other))
            {
                double otherMs = other.Time(n, Frame);
                if (!SwitchBoard(cmp.main)) break;
                ratios.Add(ms / otherMs);
            }
        }
        double msFull = full.MsPerFrame;
        double baseMs = baseline.Elapsed.TotalMilliseconds / Math.Max(1, ranBase);
        Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(new DrawBenchJson(
            full.frames, Math.Round(1000 / msFull, 1), Math.Round(msFull, 3), full.bytes / Math.Max(1, full.frames), full.bytes, full.gcs,
            Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.Time.frameCount,
            Math.Round(1000 / baseMs, 1), Math.Round(baseMs, 3), Math.Round(msFull / baseMs, 2),
            compare?.other, compare != null ? Math.Round(other.MsPerFrame, 3) : null, compare != null ? other.bytes / Math.Max(1, other.frames) : null,
            ratios.Count > 0 ? Math.Round(Median(ratios), 3) : null, ratios.Count), DrawBenchJsonContext.Default.DrawBenchJson));
        if (o.Screenshot != null)
        {
            Frame(); // the screenshot shows the whole frame, not the baseline
            SaveScreenshot(o.Screenshot);
        }
        return 0;
    }

    /// <summary>Timed blocks of whole frames: their time, count, allocated bytes and collections.</summary>
    sealed class BenchBlocks
    {
        readonly Stopwatch watch = new();
        public int frames, gcs;
        public long bytes;
        public double MsPerFrame => watch.Elapsed.TotalMilliseconds / Math.Max(1, frames);

        /// <summary>Runs <paramref name="n"/> frames and returns their milliseconds a frame.</summary>
        public double Time(int n, Action frame)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            var t0 = watch.Elapsed;
            watch.Start();
            for (int i = 0; i < n; i++) frame();
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            gcs += GC.CollectionCount(0) - gc0;
            frames += n;
            return (watch.Elapsed - t0).TotalMilliseconds / n;
        }
    }

    bool SwitchBoard(int mode) => BenchBoardLaunch.Switch(mode, Frame, () => Raylib.WindowShouldClose());

    static double Median(List<double> xs)
    {
        xs.Sort();
        int n = xs.Count;
        return n % 2 == 1 ? xs[n / 2] : 0.5 * (xs[n / 2 - 1] + xs[n / 2]);
    }

    /// <summary>The benchmark scene's full-window background: its tile texture and how many times it repeats per unit.</summary>
    (Engine.Texture? tile, float scale, float units) BenchBackground()
    {
        foreach (var sr in GameObject.FindObjectsOfType<SpriteRenderer>())
        {
            var mat = sr.material;
            var tile = mat?.GetTexture(Engine.Material.TileTexture);
            if (tile == null) continue;
            float scale = mat!.HasFloat(Engine.Material.TileScale) ? mat.GetFloat(Engine.Material.TileScale) : 1f;
            var cam = Camera.main;
            return (tile, scale, cam != null ? cam.orthographicSize * 2 : 10f);
        }
        return (null, 1, 10);
    }

    /// <summary>What any frame costs at least: clear, one opaque full-window background, swap.</summary>
    void BaselineFrame((Engine.Texture? tile, float scale, float units) bg)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.DrawScreenBackground(bg.tile, bg.scale, bg.units);
        Raylib.EndDrawing();
    }
}

public sealed record DrawBenchJson(int frames, double fps, double msPerFrame, long bytesPerFrame, long bytesTotal, int gen0Collections, int width, int height, int engineFrames,
    double baselineFps, double baselineMsPerFrame, double ratioToBaseline,
    int? compareMode = null, double? compareMsPerFrame = null, long? compareBytesPerFrame = null, double? ratioToCompare = null, int rounds = 0);

[System.Text.Json.Serialization.JsonSerializable(typeof(DrawBenchJson))]
internal sealed partial class DrawBenchJsonContext : System.Text.Json.Serialization.JsonSerializerContext { }
