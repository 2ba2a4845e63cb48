namespace Tidefolk.Engine;

/// <summary>Clock values of the current frame (one per runtime).</summary>
public sealed class TimeState
{
    /// <summary>The scale game code sets; <see cref="effectiveScale"/> is what the clock runs at.</summary>
    public float timeScale = 1f;
    /// <summary>Owners holding game time still (a pause panel, a video overlay, a covering service).</summary>
    public readonly List<object> holds = new();
    /// <summary>0 while anything holds game time, else <see cref="timeScale"/>.</summary>
    public float effectiveScale => holds.Count > 0 ? 0f : timeScale;
    public float deltaTime;
    public float unscaledDeltaTime;
    /// <summary>The real duration of the last frame before the cap of <see cref="maximumDeltaTime"/>: a hitch shows here.</summary>
    public float rawDeltaTime;
    /// <summary>The window has the input focus (a window host keeps it up to date; headless it stays true).</summary>
    public bool focused = true;
    public float time;
    public float unscaledTime;
    /// <summary>Who asks for which physics step; the finest request is the step.</summary>
    public readonly FixedStepRequests fixedStepRequests = new();
    /// <summary>The physics step in force; setting it sets the step outright (<see cref="FixedStepRequests.SetOutright"/>).</summary>
    public float fixedDeltaTime { get => fixedStepRequests.Current; set => fixedStepRequests.SetOutright(value); }
    public float fixedTime;
    public int frameCount;
    /// <summary>Real frame durations above this are clamped (a debugger pause must not explode the physics).</summary>
    public float maximumDeltaTime = 0.1f;
    /// <summary>Frames per second the window host aims for; -1 means as fast as the display allows.</summary>
    public int targetFrameRate = 60;
    /// <summary>True while fixed steps run (inside FixedUpdate, the physics step and contact hooks).</summary>
    public bool inFixedTimeStep;
    /// <summary>How far the clock is between the last fixed step and the next, 0..1: for interpolating bodies.</summary>
    public float fixedAlpha;
}

/// <summary>Static access to the current runtime's clock.</summary>
public static class Time
{
    static TimeState T => EngineRuntime.Current.Time;
    /// <summary>The game's time scale: reads 0 while anything holds game time (<see cref="Hold"/>); setting it
    /// changes the scale that applies once every hold is released.</summary>
    public static float timeScale { get => T.effectiveScale; set => T.timeScale = value < 0 ? 0 : value; }

    /// <summary>Stops game time on behalf of <paramref name="owner"/> until it calls <see cref="Release"/>. Holds of
    /// different owners never undo each other: time runs again only when the last one lets go. A second hold by
    /// the same owner is one hold.</summary>
    public static void Hold(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var h = T.holds;
        if (!h.Contains(owner)) h.Add(owner);
    }

    /// <summary>Lets go of <paramref name="owner"/>'s hold; nothing happens if it holds none.</summary>
    public static void Release(object owner)
    {
        if (owner != null) T.holds.Remove(owner);
    }

    public static bool IsHeldBy(object owner) => owner != null && T.holds.Contains(owner);

    /// <summary>True while any owner holds game time.</summary>
    public static bool isHeld => T.holds.Count > 0;

    /// <summary>Scaled duration of the last frame; inside a fixed step it is the fixed step.</summary>
    public static float deltaTime => T.inFixedTimeStep ? T.fixedDeltaTime * (T.effectiveScale > 0 ? 1 : 0) : T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    /// <summary>The real duration of the last frame, uncapped (a window drag or a stall shows in full).</summary>
    public static float rawDeltaTime => T.rawDeltaTime;
    public static float time => T.time;
    public static float unscaledTime => T.unscaledTime;
    /// <summary>The physics step in force. Game code asks for a step with <see cref="RequestFixedStep"/>; setting this
    /// sets it outright (a host, a test), until a request is next made or released.</summary>
    public static float fixedDeltaTime
    {
        get => T.fixedDeltaTime;
        set => T.fixedStepRequests.SetOutright(value);
    }

    /// <summary>Asks for a physics step on behalf of <paramref name="owner"/> (one request per owner, a new one replaces
    /// it): the finest step requested by anyone is the step.</summary>
    public static void RequestFixedStep(object owner, float step) => T.fixedStepRequests.Request(owner, step);

    /// <summary>Drops <paramref name="owner"/>'s step request; the finest one left applies, else the step set outright.</summary>
    public static void ReleaseFixedStep(object owner) => T.fixedStepRequests.Release(owner);
    public static float fixedTime => T.fixedTime;
    public static int frameCount => T.frameCount;
}

/// <summary>Application-level settings the window host reads (the current run's <see cref="ApplicationState"/>).</summary>
public static class Application
{
    static ApplicationState A => EngineRuntime.Current.Application;
    public static int targetFrameRate { get => EngineRuntime.Current.Time.targetFrameRate; set => EngineRuntime.Current.Time.targetFrameRate = value; }
    /// <summary>The game's window has the input focus; a window host sets it every frame.</summary>
    public static bool isFocused { get => EngineRuntime.Current.Time.focused; set => EngineRuntime.Current.Time.focused = value; }
    /// <summary>Set by a host: asks it to close at the end of the frame.</summary>
    public static bool quitRequested => A.quitRequested;
    public static void Quit() => A.quitRequested = true;
    /// <summary>Opens an address in the system browser; the window host sets this, headless records the request.</summary>
    public static Action<string>? urlOpener { get => A.urlOpener; set => A.urlOpener = value; }
    /// <summary>Hands the address to the opener; false when there is none or it failed (no browser to start).</summary>
    public static bool OpenURL(string url)
    {
        var open = A.urlOpener;
        if (open == null) return false;
        try
        {
            open(url);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"No browser could be opened: {e.Message}");
            return false;
        }
    }
}
