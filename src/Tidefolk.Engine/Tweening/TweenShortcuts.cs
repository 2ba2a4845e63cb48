namespace Tidefolk.Engine;

/// <summary>
/// Tweens started from the object they animate: <c>transform.TweenMove(p, 0.5f)</c>, <c>image.TweenFade(0, 0.3f)</c>.
/// Each dies silently with its target's scene object (and with the object given to SetLink).
/// Start values are read when the tween starts, after its delay.
/// </summary>
public static class TweenShortcuts
{
    static TweenEngine EngineOf(GameObject? go) => (go?.runtime ?? EngineRuntime.Current).Tweens;

    static Tween OnTransform(Transform t, TweenKind kind, float duration, Vector4 end, bool snapping = false)
    {
        var go = t.gameObject;
        var e = EngineOf(go);
        var c = e.TakeFor(kind, duration, t, null, go);
        c.endV = end;
        c.snapping = snapping;
        return new Tween(e, c);
    }

    static Tween OnComponent(Component comp, TweenKind kind, float duration, Vector4 end, bool snapping = false)
    {
        var go = comp.owner;
        var e = EngineOf(go);
        var c = e.TakeFor(kind, duration, comp, comp, go);
        c.endV = end;
        c.snapping = snapping;
        return new Tween(e, c);
    }

    static Vector4 V(float x) => new(x, 0, 0, 0);
    static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0);
    static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);

    // ------------------------------------------------------------ transform: position

    public static Tween TweenMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) => OnTransform(t, TweenKind.Position, duration, V(endValue), snapping);
    public static Tween TweenLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) => OnTransform(t, TweenKind.LocalPosition, duration, V(endValue), snapping);
    public static Tween TweenMoveX(this Transform t, float endValue, float duration, bool snapping = false) => OnTransform(t, TweenKind.PositionX, duration, V(endValue), snapping);
    public static Tween TweenMoveY(this Transform t, float endValue, float duration, bool snapping = false) => OnTransform(t, TweenKind.PositionY, duration, V(endValue), snapping);
    public static Tween TweenMoveZ(this Transform t, float endValue, float duration, bool snapping = false) => OnTransform(t, TweenKind.PositionZ, duration, V(endValue), snapping);
    public static Tween TweenLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) => OnTransform(t, TweenKind.LocalPositionX, duration, V(endValue), snapping);
    public static Tween TweenLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) => OnTransform(t, TweenKind.LocalPositionY, duration, V(endValue), snapping);

    // ------------------------------------------------------------ transform: scale (local)

    public static Tween TweenScale(this Transform t, Vector3 endValue, float duration) => OnTransform(t, TweenKind.Scale, duration, V(endValue));
    public static Tween TweenScale(this Transform t, float endValue, float duration) => OnTransform(t, TweenKind.Scale, duration, V(new Vector3(endValue)));
    public static Tween TweenScaleX(this Transform t, float endValue, float duration) => OnTransform(t, TweenKind.ScaleX, duration, V(endValue));
    public static Tween TweenScaleY(this Transform t, float endValue, float duration) => OnTransform(t, TweenKind.ScaleY, duration, V(endValue));

    // ------------------------------------------------------------ transform: rotation

    /// <summary>Rotates to Euler angles in degrees. <see cref="RotateMode.Fast"/> goes the shortest way;
    /// <see cref="RotateMode.FastBeyond360"/> turns by the whole difference ((0, 0, 720) spins twice).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = OnTransform(t, TweenKind.Rotation, duration, V(endValue));
        tw.core!.rotateMode = mode;
        return tw;
    }

    public static Tween TweenLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = OnTransform(t, TweenKind.LocalRotation, duration, V(endValue));
        tw.core!.rotateMode = mode;
        return tw;
    }

    // ------------------------------------------------------------ transform: shake and punch

    /// <summary>
    /// Shakes the local position in the board plane (x, y) around where it is and ends back there.
    /// <paramref name="vibrato"/> jolts a second; each turns by 180° ± <paramref name="randomness"/>
    /// degrees from the last (0 keeps to one line). With <paramref name="fadeOut"/> the jolts shrink to nothing.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tw = OnTransform(t, TweenKind.ShakePosition, duration, V(new Vector3(strength)), snapping);
        SetShake(tw.core!, vibrato, randomness, fadeOut, false);
        return tw;
    }

    /// <summary>Shakes the local position with a strength per axis (z included).</summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tw = OnTransform(t, TweenKind.ShakePosition, duration, V(strength), snapping);
        SetShake(tw.core!, vibrato, randomness, fadeOut, true);
        return tw;
    }

    static void SetShake(TweenCore c, int vibrato, float randomness, bool fadeOut, bool vector)
    {
        c.vibrato = Math.Max(0, vibrato);
        c.randomness = Math.Clamp(randomness, 0f, 180f);
        c.fadeOut = fadeOut;
        c.vectorStrength = vector;
    }

    /// <summary>Kicks the local scale by <paramref name="punch"/> and springs back to where it was.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tw = OnTransform(t, TweenKind.PunchScale, duration, V(punch));
        tw.core!.vibrato = Math.Max(0, vibrato);
        tw.core.elasticity = Math.Clamp(elasticity, 0f, 1f);
        return tw;
    }

    /// <summary>Kicks the local position by <paramref name="punch"/> and springs back to where it was.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        var tw = OnTransform(t, TweenKind.PunchPosition, duration, V(punch), snapping);
        tw.core!.vibrato = Math.Max(0, vibrato);
        tw.core.elasticity = Math.Clamp(elasticity, 0f, 1f);
        return tw;
    }

    // ------------------------------------------------------------ rigid bodies (kinematic moves)

    /// <summary>Moves a body by <see cref="Rigidbody.MovePosition"/> each frame, so it pushes what it meets.</summary>
    public static Tween TweenMove(this Rigidbody body, Vector3 endValue, float duration, bool snapping = false) => OnComponent(body, TweenKind.BodyPosition, duration, V(endValue), snapping);

    /// <summary>Turns a body by <see cref="Rigidbody.MoveRotation"/> each frame.</summary>
    public static Tween TweenRotate(this Rigidbody body, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = OnComponent(body, TweenKind.BodyRotation, duration, V(endValue));
        tw.core!.rotateMode = mode;
        return tw;
    }

    // ------------------------------------------------------------ colour and alpha

    public static Tween TweenColor(this SpriteRenderer r, Color endValue, float duration) => OnComponent(r, TweenKind.SpriteColor, duration, V(endValue));
    public static Tween TweenFade(this SpriteRenderer r, float endValue, float duration) => OnComponent(r, TweenKind.SpriteAlpha, duration, V(endValue));
    /// <summary>UI images and texts.</summary>
    public static Tween TweenColor(this Graphic g, Color endValue, float duration) => OnComponent(g, TweenKind.GraphicColor, duration, V(endValue));
    public static Tween TweenFade(this Graphic g, float endValue, float duration) => OnComponent(g, TweenKind.GraphicAlpha, duration, V(endValue));
    public static Tween TweenColor(this MeshRenderer r, Color endValue, float duration) => OnComponent(r, TweenKind.MeshColor, duration, V(endValue));
    public static Tween TweenFade(this MeshRenderer r, float endValue, float duration) => OnComponent(r, TweenKind.MeshAlpha, duration, V(endValue));
    public static Tween TweenFade(this CanvasGroup g, float endValue, float duration) => OnComponent(g, TweenKind.CanvasAlpha, duration, V(endValue));

    /// <summary>A material has no scene object: link the tween (SetLink) to the object that uses it.</summary>
    public static Tween TweenColor(this Material m, Color endValue, float duration)
    {
        var e = EngineRuntime.Current.Tweens;
        var c = e.Take(TweenKind.MaterialColor, duration);
        c.target = m; c.endV = V(endValue);
        return new Tween(e, c);
    }

    public static Tween TweenFade(this Material m, float endValue, float duration)
    {
        var e = EngineRuntime.Current.Tweens;
        var c = e.Take(TweenKind.MaterialAlpha, duration);
        c.target = m; c.endV = V(endValue);
        return new Tween(e, c);
    }

    // ------------------------------------------------------------ UI rectangles

    public static Tween TweenAnchorPos(this RectTransform r, Vector2 endValue, float duration, bool snapping = false) => OnComponent(r, TweenKind.AnchorPos, duration, new Vector4(endValue.X, endValue.Y, 0, 0), snapping);
    public static Tween TweenAnchorPosX(this RectTransform r, float endValue, float duration, bool snapping = false) => OnComponent(r, TweenKind.AnchorPosX, duration, V(endValue), snapping);
    public static Tween TweenAnchorPosY(this RectTransform r, float endValue, float duration, bool snapping = false) => OnComponent(r, TweenKind.AnchorPosY, duration, V(endValue), snapping);

    // ------------------------------------------------------------ stopping by target

    /// <summary>Stops every tween whose target is this transform (with <paramref name="complete"/>: completes them); returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => EngineOf(t.gameObject).KillByKey(t, complete);
    /// <summary>Stops every tween whose target is this component (a renderer, a group, a body...).</summary>
    public static int KillTweens(this Component comp, bool complete = false) => EngineOf(comp.owner).KillByKey(comp, complete);
    public static int KillTweens(this Material m, bool complete = false) => EngineRuntime.Current.Tweens.KillByKey(m, complete);
}
