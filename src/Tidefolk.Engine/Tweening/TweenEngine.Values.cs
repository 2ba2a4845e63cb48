

/*
 * Reads a tween's start value once and then writes an eased value to its target on every step.
 * Startup calls CaptureStart after the delay, which fills startV and changeV, or startQ,
 * startEuler and changeEuler for rotations; Evaluate later calls ApplyValue with a progress
 * amount. Both sides switch on the same kind, which fixes the type expected of target, getter or
 * setter and the lanes used. Exceptions thrown here by getters, setters or casts are caught by
 * Startup and Apply, which report them and end the tween.
 */
namespace Tidefolk.Engine;

public sealed partial class TweenEngine
{
    // ------------------------------------------------------------------ values

    void CaptureStart(TweenCore c)
    {
        // Rotations and paths return from inside the switch because they don't use changeV; the
        // other kinds go on to the subtraction below it.
        switch (c.kind)
        {
            case TweenKind.None:
            case TweenKind.Sequence:
            // Nothing is read for a virtual float: its startV must already be set when the tween
            // starts, and stays zero from Reset otherwise.
            case TweenKind.VirtualFloat:
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            case TweenKind.BodyRotation:
                c.startQ = c.kind switch
                {
                    TweenKind.Rotation => ((Transform)c.target!).rotation,
                    TweenKind.LocalRotation => ((Transform)c.target!).localRotation,
                    _ => ((Rigidbody)c.target!).movingToRotation,
                };
                // These angles come back in [0, 360), so a transform turned by -10 degrees starts
                // at 350.
                c.startEuler = TweenMath.ToEuler(c.startQ);
                var given = new Vector3(c.endV.X, c.endV.Y, c.endV.Z);
                switch (c.rotateMode)
                {
                    case RotateMode.Fast:
                        // Wrapping picks the short way per axis: from 350 to 10 the difference is
                        // -340, which wraps to 20. A relative turn is wrapped too, so 270 becomes
                        // -90.
                        c.changeEuler = TweenMath.WrapEach(c.relative ? given : given - c.startEuler);
                        break;
                    case RotateMode.FastBeyond360:
                        // Left unwrapped so whole turns survive: from 0 to 720 spins twice, and
                        // from 350 to 10 goes back through 340 degrees.
                        c.changeEuler = c.relative ? given : given - c.startEuler;
                        break;
                    default:
                        // The axis-adding modes take the given angles as the turn itself, whether
                        // or not the tween is relative.
                        c.changeEuler = given;
                        break;
                }
                return;
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition:
                // For shakes and punches endV holds a strength or a kick rather than a goal, so no
                // change is worked out from it.
                c.startV = TweenMath.V4(((Transform)c.target!).localPosition);
                BuildPath(c);
                return;
            case TweenKind.PunchScale:
                c.startV = TweenMath.V4(((Transform)c.target!).localScale);
                BuildPath(c);
                return;
            default:
                c.startV = Read(c);
                break;
        }
        // With a start of 3 and an end value of 5, a relative tween changes by 5 and lands on 8,
        // while an absolute one changes by 2 and lands on 5. A virtual float is treated as
        // absolute even when marked relative.
        if (c.kind != TweenKind.VirtualFloat)
            c.changeV = c.relative ? c.endV : c.endV - c.startV;
        else
            c.changeV = c.endV - c.startV;
    }

    /// <summary>
    /// Single-number kinds put their value in lane X whatever axis or channel it comes from, and
    /// ApplyValue takes it from there.
    /// </summary>
    static Vector4 Read(TweenCore c)
    {
        var t = c.target;
        switch (c.kind)
        {
            case TweenKind.Position: return TweenMath.V4(((Transform)t!).position);
            case TweenKind.LocalPosition: return TweenMath.V4(((Transform)t!).localPosition);
            case TweenKind.PositionX: return new Vector4(((Transform)t!).position.X, 0, 0, 0);
            case TweenKind.PositionY: return new Vector4(((Transform)t!).position.Y, 0, 0, 0);
            case TweenKind.PositionZ: return new Vector4(((Transform)t!).position.Z, 0, 0, 0);
            case TweenKind.LocalPositionX: return new Vector4(((Transform)t!).localPosition.X, 0, 0, 0);
            case TweenKind.LocalPositionY: return new Vector4(((Transform)t!).localPosition.Y, 0, 0, 0);
            case TweenKind.Scale: return TweenMath.V4(((Transform)t!).localScale);
            case TweenKind.ScaleX: return new Vector4(((Transform)t!).localScale.X, 0, 0, 0);
            case TweenKind.ScaleY: return new Vector4(((Transform)t!).localScale.Y, 0, 0, 0);
            case TweenKind.BodyPosition: return TweenMath.V4(((Rigidbody)t!).movingToPosition);
            case TweenKind.SpriteColor: return TweenMath.V4(((SpriteRenderer)t!).color);
            case TweenKind.SpriteAlpha: return new Vector4(((SpriteRenderer)t!).color.a, 0, 0, 0);
            case TweenKind.GraphicColor: return TweenMath.V4(((Graphic)t!).color);
            case TweenKind.GraphicAlpha: return new Vector4(((Graphic)t!).color.a, 0, 0, 0);
            case TweenKind.MeshColor: return TweenMath.V4(((MeshRenderer)t!).color);
            case TweenKind.MeshAlpha: return new Vector4(((MeshRenderer)t!).color.a, 0, 0, 0);
            case TweenKind.MaterialColor: return TweenMath.V4(((Material)t!).color);
            case TweenKind.MaterialAlpha: return new Vector4(((Material)t!).color.a, 0, 0, 0);
            case TweenKind.CanvasAlpha: return new Vector4(((CanvasGroup)t!).alpha, 0, 0, 0);
            case TweenKind.AnchorPos: { var p = ((RectTransform)t!).anchoredPosition; return new Vector4(p.X, p.Y, 0, 0); }
            case TweenKind.AnchorPosX: return new Vector4(((RectTransform)t!).anchoredPosition.X, 0, 0, 0);
            case TweenKind.AnchorPosY: return new Vector4(((RectTransform)t!).anchoredPosition.Y, 0, 0, 0);
            case TweenKind.Float: return new Vector4(((Func<float>)c.getter!)(), 0, 0, 0);
            case TweenKind.Int: return new Vector4(((Func<int>)c.getter!)(), 0, 0, 0);
            case TweenKind.Vector2: { var v = ((Func<Vector2>)c.getter!)(); return new Vector4(v.X, v.Y, 0, 0); }
            case TweenKind.Vector3: return TweenMath.V4(((Func<Vector3>)c.getter!)());
            case TweenKind.Color: return TweenMath.V4(((Func<Color>)c.getter!)());
            // CaptureStart sends only kinds listed above to this method. A new kind without a case
            // would silently start from zero.
            default: return default;
        }
    }

    /// <summary>
    /// Works from the captured start each time, not from the last written value, so steps don't
    /// accumulate error. The amount may leave 0 to 1: an incremental tween in loop 2 at eased 0.5
    /// passes 2.5, so start 2 and change 3 give 9.5.
    /// </summary>
    void ApplyValue(TweenCore c, float amount)
    {
        var t = c.target;
        switch (c.kind)
        {
            case TweenKind.None:
                return;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            case TweenKind.BodyRotation:
                {
                    var e = c.changeEuler * amount;
                    // The two adding modes differ only in operand order. The others scale the
                    // angles before building the rotation, so a 720 degree change at amount 0.25
                    // is a half turn; blending between the end rotations would lose the full
                    // turns.
                    var q = c.rotateMode switch
                    {
                        RotateMode.LocalAxisAdd => CourseMath.Multiply(c.startQ, TweenMath.FromEuler(e)),
                        RotateMode.WorldAxisAdd => CourseMath.Multiply(TweenMath.FromEuler(e), c.startQ),
                        _ => TweenMath.FromEuler(c.startEuler + e),
                    };
                    q = CourseMath.Normalize(q);
                    if (c.kind == TweenKind.Rotation) ((Transform)t!).rotation = q;
                    else if (c.kind == TweenKind.LocalRotation) ((Transform)t!).localRotation = q;
                    else ((Rigidbody)t!).MoveRotation(q);
                    return;
                }
        }
        var v = c.startV + c.changeV * amount;
        // Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Lane W, a colour's
        // alpha, is left unrounded.
        if (c.snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), v.W);
        // There is no default case, so a kind missing here runs without writing anything.
        switch (c.kind)
        {
            case TweenKind.Position: ((Transform)t!).position = TweenMath.V3(v); break;
            case TweenKind.LocalPosition: ((Transform)t!).localPosition = TweenMath.V3(v); break;
            // The other axes are read afresh on each step and written back as they are, so
            // separate tweens can drive X and Y of one transform together.
            case TweenKind.PositionX: { var tr = (Transform)t!; var p = tr.position; p.X = v.X; tr.position = p; break; }
            case TweenKind.PositionY: { var tr = (Transform)t!; var p = tr.position; p.Y = v.X; tr.position = p; break; }
            case TweenKind.PositionZ: { var tr = (Transform)t!; var p = tr.position; p.Z = v.X; tr.position = p; break; }
            case TweenKind.LocalPositionX: { var tr = (Transform)t!; var p = tr.localPosition; p.X = v.X; tr.localPosition = p; break; }
            case TweenKind.LocalPositionY: { var tr = (Transform)t!; var p = tr.localPosition; p.Y = v.X; tr.localPosition = p; break; }
            case TweenKind.Scale: ((Transform)t!).localScale = TweenMath.V3(v); break;
            case TweenKind.ScaleX: { var tr = (Transform)t!; var s = tr.localScale; s.X = v.X; tr.localScale = s; break; }
            case TweenKind.ScaleY: { var tr = (Transform)t!; var s = tr.localScale; s.Y = v.X; tr.localScale = s; break; }
            case TweenKind.BodyPosition: ((Rigidbody)t!).MovePosition(TweenMath.V3(v)); break;
            case TweenKind.SpriteColor: ((SpriteRenderer)t!).color = TweenMath.C(v); break;
            // Only alpha is replaced; the current red, green and blue are kept, so a change made
            // to them meanwhile survives.
            case TweenKind.SpriteAlpha: { var r = (SpriteRenderer)t!; r.color = r.color with { a = v.X }; break; }
            case TweenKind.GraphicColor: ((Graphic)t!).color = TweenMath.C(v); break;
            case TweenKind.GraphicAlpha: { var g = (Graphic)t!; g.color = g.color with { a = v.X }; break; }
            case TweenKind.MeshColor: ((MeshRenderer)t!).color = TweenMath.C(v); break;
            case TweenKind.MeshAlpha: { var m = (MeshRenderer)t!; m.color = m.color with { a = v.X }; break; }
            case TweenKind.MaterialColor: ((Material)t!).color = TweenMath.C(v); break;
            case TweenKind.MaterialAlpha: { var m = (Material)t!; m.color = m.color with { a = v.X }; break; }
            case TweenKind.CanvasAlpha: ((CanvasGroup)t!).alpha = v.X; break;
            case TweenKind.AnchorPos: ((RectTransform)t!).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchorPosX: { var r = (RectTransform)t!; var p = r.anchoredPosition; p.X = v.X; r.anchoredPosition = p; break; }
            case TweenKind.AnchorPosY: { var r = (RectTransform)t!; var p = r.anchoredPosition; p.Y = v.X; r.anchoredPosition = p; break; }
            case TweenKind.Float:
            case TweenKind.VirtualFloat: ((Action<float>)c.setter!)(v.X); break;
            // Rounds before the cast, which would otherwise cut 4.9999 down to 4 and miss the end
            // value.
            case TweenKind.Int: ((Action<int>)c.setter!)((int)MathF.Round(v.X)); break;
            case TweenKind.Vector2: ((Action<Vector2>)c.setter!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: ((Action<Vector3>)c.setter!)(TweenMath.V3(v)); break;
            case TweenKind.Color: ((Action<Color>)c.setter!)(TweenMath.C(v)); break;
        }
    }
}
