namespace Tidefolk.Engine;

// The run's pieces beyond the object lifecycle: each one belongs to this runtime, and its static facade
// (Screen, LayerMask and Physics, AudioSystem, Rng, Application, Lighting, Log) forwards to it.
public sealed partial class EngineRuntime
{
    RenderWorld? renderWorld;
    EventSystem? eventSystem;
    long nextSerial;
    /// <summary>Counts changes that can change what the UI's pointer pass finds: objects and components coming, going,
    /// switched on or off, re-parented, and the layout, groups, canvases and hit targets of the UI (see
    /// <see cref="EventSystem"/>).</summary>
    internal int uiChanges;
    int nextParticleSeed;

    /// <summary>The window (or headless screen) size and the safe area.</summary>
    public ScreenState Screen { get; } = new();
    /// <summary>Layer names, the layer collision matrix, ignored collider pairs and collider ids.</summary>
    public PhysicsSettings Physics { get; } = new();
    /// <summary>The audio device the run plays on (silent until a window host opens a real one) and the master volume.</summary>
    public AudioState Audio { get; } = new();
    /// <summary>Quit request and the host's way of opening a web address.</summary>
    public ApplicationState Application { get; } = new();
    /// <summary>The light of the 3D view.</summary>
    public LightingState Lighting { get; } = new();
    /// <summary>The game's random numbers (<see cref="Rng"/>); a seed replays a whole run.</summary>
    public System.Random Random { get; private set; } = new();
    /// <summary>Outside services the game registers at start-up, by the type it asks for.</summary>
    public ServiceRegistry Services { get; } = new();
    /// <summary>The run's own log sinks; while set, the log lines written in this run go here instead of the process's sinks.</summary>
    public ILogSink[]? LogSinks { get; set; }

    /// <summary>The enabled renderers and cameras a host draws.</summary>
    public RenderWorld RenderWorld => renderWorld ??= new RenderWorld();
    /// <summary>The UI's pointer handling.</summary>
    public EventSystem EventSystem => eventSystem ??= new EventSystem(this);

    /// <summary>A second stream from the same seed, for nudges nobody sees (physics symmetry breaking): drawing them
    /// never changes which fruits a seed hands out.</summary>
    public System.Random Nudges { get; private set; } = new();
    /// <summary>Nudges drawn so far: they alternate sides, so two in a row never cancel out.</summary>
    public int NudgeCount { get; set; }

    public void Seed(int seed) { RunSeed = seed; Random = new System.Random(seed); Nudges = new System.Random(~seed); NudgeCount = 0; }
    /// <summary>Seeds from a seed of chance, kept in <see cref="RunSeed"/> so the run can still be recorded and replayed.</summary>
    public void Unseeded() => Seed(System.Random.Shared.Next());
    /// <summary>The seed the run's streams started from.</summary>
    public int RunSeed { get; private set; }
    /// <summary>The run's recording, appended to by every frame; null when the host records nothing.</summary>
    public TapeRecorder? Tape { get; set; }
    /// <summary>Orders for the next frame that come from neither the pointer nor the keys (recorded with it).</summary>
    public RunCommands Commands { get; } = new();

    /// <summary>Creation order of renderers and cameras (draw order ties break on it).</summary>
    internal long NextSerial() => ++nextSerial;
    internal int NextParticleSeed() => ++nextParticleSeed;
}

/// <summary>Quit state and the web-address opener of one run.</summary>
public sealed class ApplicationState
{
    public bool quitRequested;
    /// <summary>True while a recorded run plays back (unseen, or watched): the game keeps nothing of it on disk.</summary>
    public bool replaying;
    /// <summary>Raised once as the run closes, before its objects are destroyed: what must outlive the run is kept here.</summary>
    public event Action? closing;
    /// <summary>A recording the game asks the host to play in a window of its own (a replay watched), or null.</summary>
    public RunTape? watchRequest;
    /// <summary>A recording the game asks the host to go on from: the host replaces this run by the recorded one,
    /// played unseen to its last frame, and then goes on live (an unfinished game continued).</summary>
    public RunTape? resumeRequest;

    /// <summary>True once the run has begun to close (its objects' last hooks tell a close from a scene change so).</summary>
    public bool isClosing { get; private set; }

    internal void RaiseClosing()
    {
        isClosing = true;
        var handlers = closing;
        closing = null;
        handlers?.Invoke();
    }
    /// <summary>Opens an address in the system browser; the window host sets it, headless leaves it empty (or a test records).</summary>
    public Action<string>? urlOpener;
}
