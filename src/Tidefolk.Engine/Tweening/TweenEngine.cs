namespace Tidefolk.Engine;

/// <summary>Advances every running tween, sequence and delayed call once a frame.</summary>
public sealed class TweenEngine
{
    readonly EngineRuntime rt;
    internal TweenEngine(EngineRuntime rt) { this.rt = rt; }

    internal EngineRuntime Runtime => rt;

    /// <summary>Advances tweens by the frame's game and real durations.</summary>
    internal void Tick(float gameDelta, float realDelta) { }

    /// <summary>Drops every tween tied to an object that is being destroyed; completions do not run.</summary>
    internal void KillFor(GameObject go) { }
}
