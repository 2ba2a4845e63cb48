namespace Tidefolk.Engine;

/// <summary>The tints a control gives its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of the controls. A control reacts to the pointer only while it is enabled, <see cref="interactable"/>,
/// and every canvas group above it is interactable and not faded out.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    Graphic? target;

    public bool interactable { get; set; } = true;
    public SelectableTransition transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by the control's state; the graphic on the same object unless set.</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            if (target != null && target.tintSource == this) target.tintSource = null;
            target = value;
            if (value != null) value.tintSource = this;
        }
    }

    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    protected internal override void Awake()
    {
        if (target == null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnDisable() { isPointerDown = false; isPointerInside = false; }

    /// <summary>Enabled, interactable, and allowed by the canvas groups above.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        return UiGroups.AllowInteraction(gameObject);
    }

    public Color currentTint
    {
        get
        {
            if (transition == SelectableTransition.None) return Color.white;
            var cb = colors;
            Color c = !IsInteractable() ? cb.disabledColor
                : isPointerDown && isPointerInside ? cb.pressedColor
                : isPointerInside ? cb.highlightedColor
                : cb.normalColor;
            float k = cb.colorMultiplier;
            return k == 1f ? c : new Color(Math.Min(1, c.r * k), Math.Min(1, c.g * k), Math.Min(1, c.b * k), Math.Min(1, c.a * k));
        }
    }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPointerDown = true; }
    public virtual void OnPointerUp(PointerEventData e) => isPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData e) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => isPointerInside = false;
}

/// <summary>A press and a release on the button (same button) invoke <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips it; <see cref="onValueChanged"/> runs only when the state changes.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool on;
    Graphic? mark;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>The mark shown while on (its canvasAlpha is 1 when on, 0 when off).</summary>
    public Graphic? graphic { get => mark; set { mark = value; Refresh(); } }

    public bool isOn { get => on; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        on = value;
        Refresh();
        if (notify) onValueChanged.Invoke(on);
    }

    void Refresh() { if (mark != null) mark.canvasAlpha = on ? 1f : 0f; }

    protected internal override void OnEnable() => Refresh();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !on;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value in [minValue, maxValue] (rounded with wholeNumbers). Pressing the track jumps to the pointer; dragging
/// the handle moves it. <see cref="fillRect"/> and <see cref="handleRect"/> are placed by the value through their anchors.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float min, max = 1f, current;
    bool whole;
    RectTransform? fill, handle;
    Vector2 grabOffset;

    public UiEvent<float> onValueChanged { get; } = new();
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    public float minValue { get => min; set { if (!float.IsFinite(value) || value == min) return; min = value; Set(current, true); Refresh(); } }
    public float maxValue { get => max; set { if (!float.IsFinite(value) || value == max) return; max = value; Set(current, true); Refresh(); } }
    public bool wholeNumbers { get => whole; set { if (whole == value) return; whole = value; Set(current, true); Refresh(); } }

    public float value { get => current; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => max == min ? 0 : Math.Clamp((current - min) / (max - min), 0, 1);
        set => this.value = min + (max - min) * (float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1));
    }

    public RectTransform? fillRect { get => fill; set { fill = value; Refresh(); } }
    public RectTransform? handleRect { get => handle; set { handle = value; Refresh(); } }

    float Clamp(float v)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (!whole) return v;
        float wlo = MathF.Ceiling(lo), whi = MathF.Floor(hi);
        return wlo <= whi ? Math.Clamp(MathF.Round(v), wlo, whi) : v; // no whole number in the range: keep it in the range

    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return; // a NaN would stick and poison every listener
        v = Clamp(v);
        if (v == current) { Refresh(); return; }
        current = v;
        Refresh();
        if (notify) onValueChanged.Invoke(current);
    }

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => Vertical ? 1 : 0;

    void Refresh()
    {
        float n = normalizedValue;
        if (fill != null)
        {
            Vector2 a0 = Vector2.Zero, a1 = Vector2.One;
            if (Reversed) SetAxis(ref a0, 1 - n); else SetAxis(ref a1, n);
            fill.anchorMin = a0; fill.anchorMax = a1;
        }
        if (handle != null)
        {
            Vector2 a0 = Vector2.Zero, a1 = Vector2.One;
            float p = Reversed ? 1 - n : n;
            SetAxis(ref a0, p); SetAxis(ref a1, p);
            handle.anchorMin = a0; handle.anchorMax = a1;
        }
    }

    void SetAxis(ref Vector2 v, float x) { if (Axis == 0) v.X = x; else v.Y = x; }

    protected internal override void OnEnable() => Refresh();

    /// <summary>The rectangle the value spans: the handle's parent, else the fill's parent, else the slider itself.</summary>
    RectTransform? ClickRect()
    {
        var p = handle?.transform.parent?.gameObject.GetComponent<RectTransform>()
             ?? fill?.transform.parent?.gameObject.GetComponent<RectTransform>();
        return p ?? GetComponent<RectTransform>();
    }

    void MoveTo(Vector2 screen)
    {
        var area = ClickRect();
        if (area == null || !area.ScreenPointToLocalPoint(screen, out var local)) return;
        local -= grabOffset;
        var r = area.rect;
        float n = Axis == 0 ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0) : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0);
        n = Math.Clamp(n, 0, 1);
        normalizedValue = Reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        grabOffset = Vector2.Zero;
        var area = ClickRect();
        if (handle != null && area != null && handle.ContainsScreenPoint(e.position)
            && area.ScreenPointToLocalPoint(e.position, out var p)
            && area.ScreenPointToLocalPoint(CourseMath.Transform(handle.rect.center, handle.localToScreenMatrix), out var hc))
            grabOffset = Axis == 0 ? new Vector2(p.X - hc.X, 0) : new Vector2(0, p.Y - hc.Y);
        else MoveTo(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) MoveTo(e.position);
    }
}

/// <summary>What the canvas groups above an object allow.</summary>
public static class UiGroups
{
    /// <summary>Alpha multiplied down to the object (1 without groups).</summary>
    public static float Alpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>Every group above is interactable and the object is not faded out.</summary>
    public static bool AllowInteraction(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a >= CanvasGroup.FadedAlpha;
    }
}
