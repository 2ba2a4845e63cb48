/*
 * Turns drag, wheel and script input into changes of the content's anchoredPosition. Drag and
 * wheel handlers work out a wanted position, correct it with CalculateOffset, which measures the
 * gap the content would leave in the viewport, and apply it through SetContentAnchoredPosition.
 * LateUpdate measures velocity while a drag lasts and, once it has ended, spends that velocity as
 * inertia or springs the content back. OnBeginDrag must succeed before OnDrag has any effect,
 * because it records the start points that each drag step is measured from.
 */
using System.Numerics;

namespace Tidefolk.Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging inside it, or the mouse wheel over it, moves <see cref="content"/> within
/// <see cref="viewport"/> (its own rectangle when none). Elastic content springs back inside after a drag;
/// clamped content never leaves; with inertia a flick keeps moving and slows down. Runs on real time.
/// Put a <see cref="RectMask2D"/> on the viewport to clip the content to it.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 pointerStart, contentStart, prevPosition, vel;
    bool dragging, hasPrev;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to pull the content back.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 30f;
    public Vector2 velocity { get => vel; set => vel = value; }
    public bool isDragging => dragging;
    /// <summary>Raised with the normalized position when the content moves.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    RectTransform? View => viewport ?? GetComponent<RectTransform>();

    /// <summary>
    /// Clearing hasPrev stops the first LateUpdate after re-enabling from reading a move made in
    /// between as drag speed.
    /// </summary>
    protected internal override void OnDisable() { dragging = false; vel = Vector2.Zero; hasPrev = false; }

    /// <summary>
    /// Halts a running flick before any drag begins, so the content is caught even if no drag
    /// follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => vel = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        var v = View;
        // The pointer is kept in the viewport's space, which does not shift as the content moves.
        // On failure dragging stays false and OnDrag ignores the gesture.
        if (content == null || v == null || !v.ScreenPointToLocalPoint(e.position, out pointerStart)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
        vel = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var v = View;
        if (!dragging || content == null || v == null || !v.ScreenPointToLocalPoint(e.position, out var local)) return;
        // Measured from the start of the drag, not from the last event, so the rubber-band
        // correction below never accumulates and the content returns with the pointer.
        var pos = contentStart + (local - pointerStart);
        // The delta lets the wanted position be tested before the content is moved there. Adding
        // the offset brings it fully inside; Elastic then gives back part of the overshoot.
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            GetBounds(out var view, out _);
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentAnchoredPosition(pos);
    }

    /// <summary>
    /// Leaves vel as it is: LateUpdate carries the flick on from it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        d.Y = -d.Y; // the wheel turned up shows what is above
        // With one axis enabled, the stronger wheel direction drives it: for a horizontal-only
        // view d = (0, -1) becomes (-1, 0), which moves the content 30 units left at the default
        // sensitivity.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var pos = content.anchoredPosition + d * scrollSensitivity;
        // Elastic content is stopped at the edge here too; the wheel gets no overshoot.
        if (movementType != MovementType.Unrestricted) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContentAnchoredPosition(pos);
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = gameObject.runtime.Time.unscaledDeltaTime;
        // The drag speed below divides by dt, so a frame without elapsed time is skipped.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        // A nonzero offset alone is enough to enter, so content that was resized or moved out of
        // place is brought back without any input. During a drag the spring stays out of the
        // pointer's way.
        if (!dragging && (offset != Vector2.Zero || vel != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (axis == 0 ? !horizontal : !vertical) { SetAxis(ref vel, axis, 0); continue; }
                float o = Get(offset, axis), speed = Get(vel, axis), p = Get(pos, axis);
                // The spring works even with inertia off. A flick that crosses the edge reaches
                // this branch on the next frame and hands its speed to the spring.
                if (movementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 is 135 after one second, however many frames that
                    // took. Speeds below 1 become 0 so that the motion ends.
                    speed *= CourseMath.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else speed = 0;
                SetAxis(ref vel, axis, speed);
                SetAxis(ref pos, axis, p);
            }
            if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
            SetContentAnchoredPosition(pos);
        }
        if (dragging && inertia && hasPrev)
        {
            var newVel = (content.anchoredPosition - prevPosition) / dt;
            // Blending smooths out uneven pointer events: a 0.02 s frame takes 20% of the new
            // speed, and one of 0.1 s or longer takes all of it.
            vel = CourseMath.Lerp(vel, newVel, MathF.Min(1, dt * 10));
        }
        // Recorded on frames without a drag as well, so a drag's first frame has a fresh position
        // to compare with.
        prevPosition = content.anchoredPosition;
        hasPrev = true;
    }

    /// <summary>0 = the content's bottom edge shows, 1 = its top edge shows.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            GetBounds(out var view, out var c);
            // Content that fits has no scroll range to divide by, so the result is only ever 0 or
            // 1.
            if (c.height <= view.height) return view.yMin > c.yMin ? 1 : 0;
            return (view.yMin - c.yMin) / (c.height - view.height);
        }
        set => SetNormalized(value, 1);
    }

    /// <summary>0 = the content's left edge shows, 1 = its right edge shows.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            GetBounds(out var view, out var c);
            if (c.width <= view.width) return view.xMin > c.xMin ? 1 : 0;
            return (view.xMin - c.xMin) / (c.width - view.width);
        }
        set => SetNormalized(value, 0);
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    public void StopMovement() => vel = Vector2.Zero;

    /// <summary>
    /// Places the content's lower edge value * hidden before the view's: with a view of 200 and
    /// content of 500, value 1 puts it 300 below, so the top edges meet. The value is not clamped,
    /// velocity is kept, and onValueChanged is raised even if nothing moved.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (content == null || float.IsNaN(value)) return;
        GetBounds(out var view, out var c);
        float viewMin = axis == 0 ? view.xMin : view.yMin, cMin = axis == 0 ? c.xMin : c.yMin;
        float hidden = axis == 0 ? c.width - view.width : c.height - view.height;
        float wanted = viewMin - value * hidden;
        var pos = content.anchoredPosition;
        SetAxis(ref pos, axis, Get(pos, axis) + wanted - cMin);
        content.anchoredPosition = pos;
        onValueChanged.Invoke(normalizedPosition);
    }

    void SetContentAnchoredPosition(Vector2 pos)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) pos.X = cur.X;
        if (!vertical) pos.Y = cur.Y;
        // Listeners hear only real moves; a disabled axis has just been reset to its current
        // value.
        if (pos == cur) return;
        content.anchoredPosition = pos;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's own space.</summary>
    void GetBounds(out Rect view, out Rect contentBounds)
    {
        var v = View;
        if (v == null || content == null) { view = default; contentBounds = default; return; }
        UiLayout.Resolve(v.gameObject, out var vm, out view);
        UiLayout.Resolve(content.gameObject, out var cm, out var cr);
        // Content space goes through the shared space into the viewport's. If the viewport's
        // matrix cannot be inverted, the content counts as filling the view, which yields no
        // offset.
        contentBounds = Matrix3x2.Invert(vm, out var inv) ? UiLayout.Bounds(cm * inv, cr) : view;
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move to cover the viewport.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        GetBounds(out var view, out var c);
        var size = c.size;
        var center = c.center + delta;
        // Example: content spanning 0..100 in a view of 0..200 with pivot 0 is treated as 0..200
        // and rests at the left; with pivot 1 it rests at the right.
        var pv = content.pivot;
        // content smaller than the view counts as the view's size, placed by its pivot
        if (size.X < view.width) { center.X -= (view.width - size.X) * (pv.X - 0.5f); size.X = view.width; }
        if (size.Y < view.height) { center.Y -= (view.height - size.Y) * (pv.Y - 0.5f); size.Y = view.height; }
        var min = center - size / 2;
        var max = center + size / 2;
        Vector2 offset = Vector2.Zero;
        // The size is now at least the view's, so at most one side per axis can show a gap.
        if (horizontal)
        {
            if (min.X > view.xMin) offset.X = view.xMin - min.X;
            else if (max.X < view.xMax) offset.X = view.xMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < view.yMax) offset.Y = view.yMax - max.Y;
            else if (min.Y > view.yMin) offset.Y = view.yMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Returns the part of an overshoot that stays visible, approaching but not reaching viewSize:
    /// 100 past the edge of a 200 view shows about 43.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0 ? overStretching : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Damped spring step whose exp term approximates e^-x by a polynomial, which stays stable on
    /// long frames. The floor on smoothTime avoids dividing by zero.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; snapping there
        // prevents oscillation.
        if ((target - current > 0) == (output > target)) { output = target; speed = 0; }
        return output;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
}
