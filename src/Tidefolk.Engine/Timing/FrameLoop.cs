using System.Diagnostics;

namespace Tidefolk.Engine;

/// <summary>
/// The one frame loop the window and the headless host share. <see cref="Tick"/> runs one frame:
/// input, time, fixed steps (FixedUpdate, physics, contact hooks), Start, Update, routines, tweens,
/// LateUpdate and pose interpolation, then (after the host draws) <see cref="EndFrame"/>:
/// end-of-frame routines, deferred destroys, scene switches and a save of changed preferences.
/// </summary>
public sealed class FrameLoop
{
    readonly EngineRuntime rt;
    float accumulator;
    /// <summary>Fixed steps per frame are capped so a slow frame cannot spiral.</summary>
    public int maxFixedStepsPerFrame = 8;

    public FrameLoop(EngineRuntime runtime) { rt = runtime; }

    public EngineRuntime Runtime => rt;
    /// <summary>The input source sampled at the start of each frame.</summary>
    public IInputSource? input { get; set; }

    /// <summary>Runs one whole frame with no drawing.</summary>
    public void Frame(float realDelta)
    {
        Tick(realDelta);
        EndFrame();
    }

    public void Tick(float realDelta)
    {
        var t = rt.Time;
        Debug.Assert(!t.inFixedTimeStep, "a frame starts outside any fixed step (frames never nest)");
        // 1. input
        rt.InputState.BeginFrame(input);
        UiInput.Process(rt);
        // 2. time
        if (!(realDelta >= 0)) realDelta = 0;
        t.rawDeltaTime = realDelta;
        float udt = MathF.Min(realDelta, t.maximumDeltaTime);
        t.frameCount++;
        t.unscaledDeltaTime = udt;
        t.deltaTime = udt * t.effectiveScale;
        t.unscaledTime += udt;
        t.time += t.deltaTime;
        // 3. fixed steps (Start runs before a component's first FixedUpdate too)
        rt.Lifecycle.RunStarts();
        accumulator += t.deltaTime;
        int steps = 0;
        while (accumulator >= t.fixedDeltaTime && steps < maxFixedStepsPerFrame)
        {
            accumulator -= t.fixedDeltaTime;
            steps++;
            t.inFixedTimeStep = true;
            t.fixedTime += t.fixedDeltaTime;
            rt.Lifecycle.RunFixedUpdates();
            StepPhysics(t.fixedDeltaTime);
            t.inFixedTimeStep = false;
        }
        if (steps == maxFixedStepsPerFrame && accumulator > t.fixedDeltaTime) accumulator = 0;
        t.fixedAlpha = t.fixedDeltaTime > 0 ? Math.Clamp(accumulator / t.fixedDeltaTime, 0, 1) : 0;
        // 4. Start, Update
        rt.Lifecycle.RunStarts();
        rt.Lifecycle.RunUpdates();
        // 5. routines, tweens
        rt.Routines.Tick(RoutineWake.Frame);
        rt.Tweens.Tick(t.deltaTime, udt);
        // 6. LateUpdate, interpolation
        rt.Lifecycle.RunLateUpdates();
        InterpolatePhysics(t.fixedAlpha);
    }

    public void EndFrame()
    {
        rt.Routines.Tick(RoutineWake.EndOfFrame);
        rt.Lifecycle.FlushDestroys();
        rt.Scenes.ApplyPending();
        rt.Lifecycle.FlushDestroys();
        rt.Lifecycle.Compact();
        rt.Routines.Compact();
        rt.Prefs.SaveIfDirty();
    }

    void StepPhysics(float dt)
    {
        rt.Scenes.ActiveScene?.physicsIfAny?.Step(dt);
        rt.Scenes.KeepAliveScene?.physicsIfAny?.Step(dt);
    }

    void InterpolatePhysics(float alpha)
    {
        rt.Scenes.ActiveScene?.physicsIfAny?.Interpolate(alpha);
        rt.Scenes.KeepAliveScene?.physicsIfAny?.Interpolate(alpha);
    }
}
