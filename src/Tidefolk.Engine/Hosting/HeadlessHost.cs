namespace Tidefolk.Engine;

/// <summary>How a host starts: the build list, where prefs live, the seed and the clock.</summary>
public sealed class HostOptions
{
    /// <summary>The scenes, index 0 first. The host loads <see cref="StartScene"/> when it starts.</summary>
    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = Array.Empty<SceneDefinition>();
    public int StartScene { get; init; }
    /// <summary>Folder of the saved preferences; null keeps them in memory.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>Real seconds per frame of the fixed clock.</summary>
    public float FrameDelta { get; init; } = 1f / 60f;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Keep the log on the console as well as in the capture.</summary>
    public bool EchoLog { get; init; }
    /// <summary>The least level echoed to the console (warnings and errors go to standard error).</summary>
    public LogLevel EchoMinimum { get; init; } = LogLevel.Info;
    /// <summary>Run before the first scene is built (a game registers its services here).</summary>
    public Action<EngineRuntime>? Configure { get; init; }
}

/// <summary>
/// Runs the real scenes with a fixed clock, a scripted pointer, prefs in a given folder and a captured log:
/// what tests, the autoplay summary and benchmarks drive.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly ILogSink[] previousSinks;

    HeadlessHost(HostOptions options)
    {
        Options = options;
        previousSinks = Log.Sinks.ToArray();
        LogCapture = new CaptureLogSink();
        Log.SetSinks(options.EchoLog ? new ILogSink[] { LogCapture, new ConsoleLogSink { minimum = options.EchoMinimum } } : new ILogSink[] { LogCapture });
        Runtime = new EngineRuntime().MakeCurrent();
        Application.ResetQuit();
        if (options.Seed is int seed) Rng.Seed(seed); else Rng.Unseeded();
        Runtime.Prefs = new PrefsStore(options.DataDir == null
            ? new MemoryPrefsBackend()
            : new JsonFilePrefsBackend(System.IO.Path.Combine(options.DataDir, PrefsFileName)));
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Loop = new FrameLoop(Runtime) { input = Pointer };
        options.Configure?.Invoke(Runtime);
        Runtime.Scenes.SetBuildList(options.Scenes);
        if (options.Scenes.Count > 0) Runtime.Scenes.LoadNow(options.StartScene);
    }

    public const string PrefsFileName = "prefs.json";

    public static HeadlessHost Start(HostOptions options) => new(options);

    public HostOptions Options { get; }
    public EngineRuntime Runtime { get; }
    public FrameLoop Loop { get; }
    public ScriptedInput Pointer { get; } = new();
    public CaptureLogSink LogCapture { get; }
    public int Frames { get; private set; }

    /// <summary>Runs <paramref name="frames"/> whole frames of the fixed clock.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Frame(Options.FrameDelta);
            Frames++;
        }
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / Options.FrameDelta - 1e-4f)));

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Puts the primary pointer down at a screen position (pixels, origin bottom left).</summary>
    public void Press(Vector2 screen) => Pointer.Press(screen);
    public void Move(Vector2 screen) => Pointer.Move(screen);
    public void Release() => Pointer.Release();

    /// <summary>A press and release at one place, a frame each.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen); Step();
        Release(); Step();
    }

    /// <summary>Saves the prefs and destroys every object, so components drop their static-event subscriptions.</summary>
    public void Dispose()
    {
        try
        {
            Runtime.Shutdown();
        }
        finally { Log.SetSinks(previousSinks); }
    }
}
