namespace Tidefolk.Engine;

/// <summary>What a host brings to the start-up besides its options: how it samples input, where the run's log goes, what it plays sound on.</summary>
public sealed record HostDevices
{
    /// <summary>The input sampled at the start of each frame (the window's mouse and keys, or a scripted pointer).</summary>
    public IInputSource? Input { get; init; }
    /// <summary>The run's own log sinks; null leaves its lines to the process's sinks.</summary>
    public ILogSink[]? LogSinks { get; init; }
    /// <summary>The audio device; null keeps the silent one.</summary>
    public IAudioDevice? Audio { get; init; }
    /// <summary>Opens a web address in the system browser; null where there is none (headless).</summary>
    public Action<string>? OpenUrl { get; init; }
}

/// <summary>
/// The one start-up sequence of every host, window or headless: options → runtime (made current, seeded, log,
/// screen, saved preferences, audio, frame loop) → services (<see cref="HostOptions.Configure"/>, where a game's
/// composition root registers its services) → the build list and the first scene. The hosts differ only in
/// drawing, input sampling and the clock.
/// </summary>
public static class HostStartup
{
    /// <summary>The saved-preference file in a data folder.</summary>
    public const string PrefsFileName = "prefs.json";

    /// <summary>Starts a run: the returned loop is ready for its first frame, the first scene loaded.</summary>
    public static FrameLoop Start(HostOptions options, HostDevices devices)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(devices);
        TypeCheckTable.Fill(); // the runtime's table of type checks at its full size before play (see there)
        var rt = new EngineRuntime().MakeCurrent();
        rt.LogSinks = devices.LogSinks;
        if (options.Seed is int seed) rt.Seed(seed); else rt.Unseeded();
        rt.Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        rt.Prefs = new PrefsStore(options.StartPrefs != null ? new MemoryPrefsBackend(options.StartPrefs)
            : options.DataDir == null ? new MemoryPrefsBackend()
            : new JsonFilePrefsBackend(Path.Combine(options.DataDir, PrefsFileName)));
        if (devices.Audio != null) rt.Audio.device = devices.Audio;
        rt.Application.urlOpener = devices.OpenUrl;
        var loop = new FrameLoop(rt) { input = devices.Input };
        // A run started from a recording's preferences is a replay from its first step: what the game reads from disk
        // at start-up (a saved game on offer) it takes from those preferences instead.
        rt.Application.replaying = options.StartPrefs != null;
        options.Configure?.Invoke(rt);
        // The recording starts from the preferences as the first scene finds them (the composition root may set some).
        if (options.Record) rt.Tape = new TapeRecorder(rt.RunSeed, rt.Prefs.Values);
        rt.Scenes.SetBuildList(options.Scenes);
        if (options.Scenes.Count > 0) rt.Scenes.LoadNow(options.StartScene);
        return loop;
    }
}
