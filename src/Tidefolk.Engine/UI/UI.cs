using System.Numerics;

namespace Tidefolk.Engine;

/// <summary>
/// A UI rectangle laid out inside its parent's rectangle (the parent object's RectTransform, or the canvas).
/// Anchors and pivot are fractions 0..1 of the parent (0, 0 = bottom left); anchoredPosition is the pivot's
/// offset from the anchor reference point and sizeDelta what the size adds to the anchors' span, both in
/// canvas units. Scale and rotation about z come from the object's Transform (localScale, localRotation);
/// the Transform's position is not used for UI objects: the RectTransform places them.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 aMin = new(0.5f, 0.5f), aMax = new(0.5f, 0.5f), piv = new(0.5f, 0.5f), aPos, size = new(100, 100);

    public Vector2 anchorMin { get => aMin; set { if (aMin != value) { aMin = value; UiChanged(this); } } }
    public Vector2 anchorMax { get => aMax; set { if (aMax != value) { aMax = value; UiChanged(this); } } }
    public Vector2 pivot { get => piv; set { if (piv != value) { piv = value; UiChanged(this); } } }
    public Vector2 anchoredPosition { get => aPos; set { if (aPos != value) { aPos = value; UiChanged(this); } } }
    public Vector2 sizeDelta { get => size; set { if (size != value) { size = value; UiChanged(this); } } }

    /// <summary>A change that can move what the pointer finds (see <see cref="EventSystem"/>); an inactive object is not
    /// walked, and its activation counts as a change of its own.</summary>
    internal static void UiChanged(Component c) { if (c.owner is { activeInHierarchy: true } go) go.runtime.uiChanges++; }

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>Anchors to the parent's four edges with the given edge offsets (0 = fill the parent).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Anchors and pivot at one point of the parent (for example (1, 1) = top right), a size and a position from it.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivotAt = null)
    {
        anchorMin = anchor; anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }

    /// <summary>This rectangle in its own space (origin at the pivot), canvas units.</summary>
    public Rect rect
    {
        get
        {
            UiLayout.Resolve(gameObject, out _, out var r);
            return r;
        }
    }

    /// <summary>The root canvas this rectangle is drawn on, if any.</summary>
    public Canvas? canvas => UiLayout.RootCanvasOf(gameObject);

    /// <summary>Maps points of this rectangle's own space to screen pixels (origin bottom left).</summary>
    public Matrix3x2 localToScreenMatrix
    {
        get
        {
            UiLayout.Resolve(gameObject, out var m, out _);
            return m;
        }
    }

    /// <summary>
    /// The four corners in screen pixels, origin bottom left, in the order bottom left, top left,
    /// top right, bottom right (z = 0).
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of at least four corners.", nameof(corners));
        UiLayout.Resolve(gameObject, out var m, out var r);
        corners[0] = new Vector3(CourseMath.Transform(new Vector2(r.xMin, r.yMin), m), 0);
        corners[1] = new Vector3(CourseMath.Transform(new Vector2(r.xMin, r.yMax), m), 0);
        corners[2] = new Vector3(CourseMath.Transform(new Vector2(r.xMax, r.yMax), m), 0);
        corners[3] = new Vector3(CourseMath.Transform(new Vector2(r.xMax, r.yMin), m), 0);
    }

    /// <summary>The rectangle on screen in pixels, origin bottom left (the bounds of its corners when rotated).</summary>
    public Rect GetScreenRect()
    {
        UiLayout.Resolve(gameObject, out var m, out var r);
        return UiLayout.Bounds(m, r);
    }

    /// <summary>The rectangle in canvas units from the canvas's bottom left corner (the bounds when rotated).</summary>
    public Rect GetCanvasRect()
    {
        UiLayout.Resolve(gameObject, out var m, out var r);
        var c = canvas;
        float sf = c != null ? c.scaleFactor : 1f;
        var s = UiLayout.Bounds(m, r);
        return new Rect(s.x / sf, s.y / sf, s.width / sf, s.height / sf);
    }

    /// <summary>A screen point (pixels, origin bottom left) in this rectangle's own space; false if the mapping is degenerate.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        UiLayout.Resolve(gameObject, out var m, out _);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = CourseMath.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        UiLayout.Resolve(gameObject, out var m, out var r);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(CourseMath.Transform(screen, inv));
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = UiLayout.ParentRectOf(gameObject).size;
        var sd = sizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>Lays this rectangle out inside a parent rectangle given in the parent's own space.</summary>
    internal void LayoutIn(in Rect parentRect, out Rect local, out Matrix3x2 toParent)
    {
        var psize = parentRect.size;
        var size = psize * (anchorMax - anchorMin) + sizeDelta;
        var refPoint = parentRect.min + psize * CourseMath.Lerp(anchorMin, anchorMax, pivot);
        var pivotPos = refPoint + anchoredPosition;
        local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var t = transform;
        var s = t.localScale;
        var q = t.localRotation;
        if (q == Quaternion.Identity && s.X == 1 && s.Y == 1)
        {
            toParent = Matrix3x2.CreateTranslation(pivotPos);
            return;
        }
        float angle = Transform.ZDegrees(q) * MathF.PI / 180f;
        toParent = Matrix3x2.CreateScale(s.X, s.Y) * CourseMath.Rotation(angle) * Matrix3x2.CreateTranslation(pivotPos);
    }
}

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// Root of a UI tree drawn in screen space over the world. Canvases draw in ascending sortingOrder
/// (creation order breaks ties); inside a canvas, children draw after their parent and later siblings on top.
/// A canvas nested in another canvas's tree is drawn as part of that tree.
/// </summary>
public sealed class Canvas : Component
{
    float ownScale = 1f;

    int order;

    public int sortingOrder { get => order; set { if (order != value) { order = value; RectTransform.UiChanged(this); } } }
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Screen pixels per canvas unit: the scaler's factor when the object has an enabled scaler.</summary>
    public float scaleFactor
    {
        get
        {
            var s = GetComponent<CanvasScaler>();
            if (s != null && s.enabled) return s.ComputeScaleFactor(Screen.width, Screen.height);
            return ownScale;
        }
        set { ownScale = value > 0 && float.IsFinite(value) ? value : 1f; RectTransform.UiChanged(this); }
    }

    /// <summary>True when no canvas is above this one in the hierarchy.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The canvas's size in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 size { get { float sf = scaleFactor; return new Vector2(Screen.width / sf, Screen.height / sf); } }

    /// <summary>The whole screen, in pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    protected internal override void OnEnable() => EventSystem.For(gameObject.runtime).AddCanvas(this);
    protected internal override void OnDisable() => EventSystem.For(gameObject.runtime).RemoveCanvas(this);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets the canvas's scale factor. With ScaleWithScreenSize and MatchWidthOrHeight the factor is
/// 2^lerp(log2(w / refW), log2(h / refH), match): match 0 scales by the width, 1 by the height.
/// </summary>
public sealed class CanvasScaler : Component
{
    float match;
    ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    float factor = 1f;
    Vector2 reference = new(1080, 1920);
    ScreenMatchMode matchMode = ScreenMatchMode.MatchWidthOrHeight;

    public ScaleMode uiScaleMode { get => mode; set { mode = value; RectTransform.UiChanged(this); } }
    /// <summary>The factor used with ConstantPixelSize.</summary>
    public float scaleFactor { get => factor; set { factor = value; RectTransform.UiChanged(this); } }
    public Vector2 referenceResolution { get => reference; set { reference = value; RectTransform.UiChanged(this); } }
    public ScreenMatchMode screenMatchMode { get => matchMode; set { matchMode = value; RectTransform.UiChanged(this); } }
    /// <summary>0 = match the width, 1 = match the height; kept in 0..1.</summary>
    public float matchWidthOrHeight { get => match; set { match = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); RectTransform.UiChanged(this); } }
    public float referencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        float f;
        if (uiScaleMode == ScaleMode.ConstantPixelSize) f = scaleFactor;
        else
        {
            var rr = referenceResolution;
            float rw = rr.X > 0 ? rr.X : 1, rh = rr.Y > 0 ? rr.Y : 1;
            float lw = CourseMath.Log2(screenWidth / rw), lh = CourseMath.Log2(screenHeight / rh);
            f = screenMatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(screenWidth / rw, screenHeight / rh),
                ScreenMatchMode.Shrink => MathF.Max(screenWidth / rw, screenHeight / rh),
                _ => CourseMath.Pow(2, lw + (lh - lw) * match),
            };
        }
        return f > 0 && float.IsFinite(f) ? f : 1f;
    }
}

/// <summary>
/// Multiplies alpha down the tree and gates input for everything under it. A press reaches an element
/// only while every group above it blocks raycasts and the alpha multiplied down to it is at least
/// <see cref="FadedAlpha"/>; a faded tree lets presses through to whatever lies under it.
/// Elements under a group with interactable false still take the press but do not react.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Below this effective alpha an element counts as faded out and takes no input.</summary>
    public const float FadedAlpha = 0.01f;

    float a = 1f;
    bool blocks = true, ignoreParents;

    public float alpha
    {
        get => a;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v != a) { a = v; RectTransform.UiChanged(this); }
        }
    }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get => blocks; set { if (blocks != value) { blocks = value; RectTransform.UiChanged(this); } } }
    /// <summary>Groups above this one are not applied to its tree.</summary>
    public bool ignoreParentGroups { get => ignoreParents; set { if (ignoreParents != value) { ignoreParents = value; RectTransform.UiChanged(this); } } }
}

/// <summary>Clips what its children draw, and where they take input, to this rectangle.</summary>
public sealed class RectMask2D : Component { }

/// <summary>Layout of UI objects shared by the event system, the painter and the RectTransform helpers.</summary>
public static class UiLayout
{
    /// <summary>The root canvas above (or on) an object.</summary>
    public static Canvas? RootCanvasOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>The object's rectangle (own space) and the matrix from its own space to screen pixels.</summary>
    public static void Resolve(GameObject go, out Matrix3x2 toScreen, out Rect rect)
    {
        var c = go.GetComponent<Canvas>();
        if (c != null && c.isRootCanvas)
        {
            float sf = c.scaleFactor;
            rect = new Rect(0, 0, Screen.width / sf, Screen.height / sf);
            toScreen = Matrix3x2.CreateScale(sf);
            return;
        }
        var parent = go.transform.parent;
        Matrix3x2 pm;
        Rect pr;
        if (parent == null) { pm = Matrix3x2.Identity; pr = new Rect(0, 0, Screen.width, Screen.height); }
        else Resolve(parent.gameObject, out pm, out pr);
        var r = go.GetComponent<RectTransform>();
        if (r == null) { toScreen = pm; rect = pr; return; }
        r.LayoutIn(pr, out rect, out var local);
        toScreen = local * pm;
    }

    internal static Rect ParentRectOf(GameObject go)
    {
        var parent = go.transform.parent;
        if (parent == null) return new Rect(0, 0, Screen.width, Screen.height);
        Resolve(parent.gameObject, out _, out var pr);
        return pr;
    }

    /// <summary>Screen-space bounds of a local rectangle under a matrix.</summary>
    public static Rect Bounds(in Matrix3x2 m, in Rect r)
    {
        var a = CourseMath.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = CourseMath.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = CourseMath.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = CourseMath.Transform(new Vector2(r.xMax, r.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
