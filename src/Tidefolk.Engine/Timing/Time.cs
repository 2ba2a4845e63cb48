namespace Tidefolk.Engine;

/// <summary>Clock values of the current frame (one per runtime).</summary>
public sealed class TimeState
{
    public float timeScale = 1f;
    public float deltaTime;
    public float unscaledDeltaTime;
    public float time;
    public float unscaledTime;
    public float fixedDeltaTime = 1f / 60f;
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
    public static float timeScale { get => T.timeScale; set => T.timeScale = value < 0 ? 0 : value; }
    /// <summary>Scaled duration of the last frame; inside a fixed step it is the fixed step.</summary>
    public static float deltaTime => T.inFixedTimeStep ? T.fixedDeltaTime * (T.timeScale > 0 ? 1 : 0) : T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float time => T.time;
    public static float unscaledTime => T.unscaledTime;
    public static float fixedDeltaTime
    {
        get => T.fixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
            T.fixedDeltaTime = value;
        }
    }
    public static float fixedTime => T.fixedTime;
    public static int frameCount => T.frameCount;
}

/// <summary>Application-level settings the window host reads (the current run's <see cref="ApplicationState"/>).</summary>
public static class Application
{
    static ApplicationState A => EngineRuntime.Current.Application;
    public static int targetFrameRate { get => EngineRuntime.Current.Time.targetFrameRate; set => EngineRuntime.Current.Time.targetFrameRate = value; }
    /// <summary>Set by a host: asks it to close at the end of the frame.</summary>
    public static bool quitRequested => A.quitRequested;
    public static void Quit() => A.quitRequested = true;
    /// <summary>Opens an address in the system browser; the window host sets this, headless records the request.</summary>
    public static Action<string>? urlOpener { get => A.urlOpener; set => A.urlOpener = value; }
    public static void OpenURL(string url) => A.urlOpener?.Invoke(url);
}
