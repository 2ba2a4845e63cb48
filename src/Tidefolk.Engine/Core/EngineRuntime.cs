namespace Tidefolk.Engine;

/// <summary>
/// The engine's state for one run: objects and their hooks (its <see cref="ObjectLifecycle"/>), scenes, routines,
/// tweens, time, input, the screen, layers and the collision matrix, the audio device, the random source, quit state,
/// the render world, the UI event state, the run's log sinks and its services. A host makes one current for the code
/// it runs (the current runtime follows the thread and the async flow that made it current, so separate runs side by
/// side never see each other); the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>,
/// <see cref="SceneManager"/>, <see cref="Prefs"/>, <see cref="Physics"/>, <see cref="Application"/>, ...) forward to it.
/// </summary>
public sealed partial class EngineRuntime
{
    static readonly AsyncLocal<EngineRuntime?> current = new();

    /// <summary>The runtime the calling code runs in; throws when no host has started one.</summary>
    public static EngineRuntime Current => current.Value ?? throw new InvalidOperationException(
        "No engine runtime is running here: start a host (the window host or HeadlessHost.Start) or call new EngineRuntime().MakeCurrent() first.");
    public static bool HasCurrent => current.Value != null;
    internal static EngineRuntime? CurrentOrNull => current.Value;
    /// <summary>Makes <paramref name="runtime"/> current (none when null): a closing host gives back the one before it.</summary>
    internal static void Restore(EngineRuntime? runtime) => current.Value = runtime;


    public EngineRuntime()
    {
        Time = new TimeState();
        Lifecycle = new ObjectLifecycle(this);
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenEngine(this);
        InputState = new InputState();
        Prefs = new PrefsStore(new MemoryPrefsBackend());
    }

    /// <summary>Makes this runtime current for the calling thread and async flow; the previous one is dropped.</summary>
    public EngineRuntime MakeCurrent() { current.Value = this; return this; }

    public TimeState Time { get; }
    /// <summary>The run's objects and the order their hooks run in.</summary>
    internal ObjectLifecycle Lifecycle { get; }
    public SceneSystem Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenEngine Tweens { get; }
    public InputState InputState { get; }
    public PrefsStore Prefs { get; set; }
    /// <summary>Exceptions thrown by hooks, routines and tween callbacks (logged and survived).</summary>
    public int ExceptionCount { get; internal set; }
    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> AllObjects => Lifecycle.Objects;

    /// <summary>Closing the game: every object is destroyed (OnDestroy runs, subscriptions drop), then the prefs are saved.
    /// The run is the current one while it closes, whichever run was current before (its objects' last hooks and its
    /// scenes' physics worlds belong to it); that one is current again afterwards.</summary>
    public void Shutdown()
    {
        var outer = current.Value;
        current.Value = this;
        try
        {
            Scenes.UnloadAll();
            Lifecycle.FlushDestroys();
            Prefs.Save();
        }
        finally { current.Value = outer; }
    }

    internal void ReportException(Exception e, string where)
    {
        ExceptionCount++;
        Log.Error($"{where}: {e}");
    }
}
