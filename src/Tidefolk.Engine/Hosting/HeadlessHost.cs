namespace Tidefolk.Engine;

/// <summary>How a host starts: the build list, where prefs live, the seed and the clock.</summary>
public sealed record HostOptions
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
    /// <summary>The saved preferences at launch, kept in memory (a replay starts from its tape's); wins over <see cref="DataDir"/>.</summary>
    public IReadOnlyDictionary<string, PrefValue>? StartPrefs { get; init; }
    /// <summary>Record the run's frames (<see cref="EngineRuntime.Tape"/>).</summary>
    public bool Record { get; init; } = true;
    /// <summary>Run before the first scene is built (a game registers its services here).</summary>
    public Action<EngineRuntime>? Configure { get; init; }
}

/// <summary>
/// Runs the real scenes with a fixed clock, a scripted pointer, prefs in a given folder and a captured log:
/// what tests, the autoplay summary and benchmarks drive.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly EngineRuntime? previous;

    HeadlessHost(HostOptions options, RunTape? resume = null)
    {
        Options = options;
        FrameDelta = options.FrameDelta;
        LogCapture = new CaptureLogSink();
        previous = EngineRuntime.CurrentOrNull;
        var devices = new HostDevices
        {
            Input = Pointer,
            LogSinks = options.EchoLog ? new ILogSink[] { LogCapture, new ConsoleLogSink { minimum = options.EchoMinimum } } : new ILogSink[] { LogCapture },
        };
        Loop = resume != null ? TapeResume.Start(options, devices, resume) : HostStartup.Start(options, devices);
        Runtime = Loop.Runtime;
    }

    public const string PrefsFileName = HostStartup.PrefsFileName;

    public static HeadlessHost Start(HostOptions options) => new(options);

    /// <summary>Starts the run recorded on <paramref name="tape"/>, played to its last frame, ready to go on live.</summary>
    public static HeadlessHost Resume(HostOptions options, RunTape tape) => new(options, tape);

    public HostOptions Options { get; }
    public EngineRuntime Runtime { get; }
    public FrameLoop Loop { get; }
    public ScriptedInput Pointer { get; } = new();
    public CaptureLogSink LogCapture { get; }
    public int Frames { get; private set; }

    /// <summary>Real seconds each stepped frame takes; starts at the options' value. Tests set it to play a slow or a
    /// hitching machine (30 fps is 1/30); a fixed value keeps a run deterministic.</summary>
    public float FrameDelta { get; set; }

    /// <summary>Runs <paramref name="frames"/> whole frames of the fixed clock.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Frame(FrameDelta);
            Frames++;
        }
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f)));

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

    /// <summary>Saves the prefs and destroys every object, so components drop their static-event subscriptions;
    /// the runtime that was current before the host started is current again.</summary>
    public void Dispose()
    {
        try { Runtime.Shutdown(); }
        finally { if (EngineRuntime.CurrentOrNull == Runtime) EngineRuntime.Restore(previous); }
    }
}
