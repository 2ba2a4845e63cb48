namespace Tidefolk.Engine;

/// <summary>
/// The tween service: generic value tweens, sequences and stopping by target.
/// Tweens made here have no scene object of their own: give them one with SetLink so they die with it.
/// </summary>
public static class Tweens
{
    static TweenEngine Engine => EngineRuntime.Current.Tweens;

    static Tween Generic(TweenKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var e = Engine;
        var c = e.Take(kind, duration);
        c.getter = getter;
        c.setter = setter;
        c.endV = end;
        return new Tween(e, c);
    }

    /// <summary>Tweens any float from what <paramref name="getter"/> reads when the tween starts to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Generic(TweenKind.Float, getter, setter, new Vector4(endValue, 0, 0, 0), duration);

    /// <summary>Tweens an integer (rounded to the nearest at each step), for counting labels.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Generic(TweenKind.Int, getter, setter, new Vector4(endValue, 0, 0, 0), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Generic(TweenKind.Vector2, getter, setter, new Vector4(endValue.X, endValue.Y, 0, 0), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Generic(TweenKind.Vector3, getter, setter, new Vector4(endValue, 0), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Generic(TweenKind.Color, getter, setter, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a), duration);

    /// <summary>A new, empty sequence; it starts on the next frame with whatever was added to it by then.</summary>
    public static Sequence Sequence()
    {
        var e = Engine;
        return new Sequence(new Tween(e, e.Take(TweenKind.Sequence, 0)));
    }

    /// <summary>Stops the tweens whose target (or id) is <paramref name="targetOrId"/>; with <paramref name="complete"/>
    /// they jump to their end and complete first. Tweens inside sequences are left to their sequence. Returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => targetOrId == null ? 0 : Engine.KillByKey(targetOrId, complete);

    /// <summary>Completes the tweens whose target (or id) is <paramref name="targetOrId"/>.</summary>
    public static int Complete(object targetOrId) => Kill(targetOrId, true);

    public static int KillAll(bool complete = false) => Engine.KillAll(complete);

    /// <summary>True while a tween with this target (or id) is alive and not paused.</summary>
    public static bool IsTweening(object targetOrId) => targetOrId != null && Engine.IsTweening(targetOrId);

    public static int TotalActiveTweens() => Engine.ActiveCount;

    // Tweens of nothing: delayed calls and virtual values.

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of game time: it stands
    /// still while the time scale is 0. Pass <paramref name="ignoreTimeScale"/> = true (or call
    /// SetUpdate(true)) for real time. Stopping the returned handle (Kill, or Pause and forget it)
    /// means the call never happens.
    /// </summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var e = EngineRuntime.Current.Tweens;
        var c = e.Take(TweenKind.None, delay);
        c.onComplete = callback;
        c.realTime = ignoreTimeScale;
        return new Tween(e, c);
    }

    /// <summary>Eases a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onVirtualUpdate"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        ArgumentNullException.ThrowIfNull(onVirtualUpdate);
        var e = EngineRuntime.Current.Tweens;
        var c = e.Take(TweenKind.VirtualFloat, duration);
        c.setter = onVirtualUpdate;
        c.startV = new Vector4(from, 0, 0, 0);
        c.endV = new Vector4(to, 0, 0, 0);
        return new Tween(e, c);
    }
}
