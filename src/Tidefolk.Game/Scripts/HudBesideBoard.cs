namespace Tidefolk.Game;

/// <summary>
/// The score plate, the next-fruit bubble and the pause button stand at the top corners, where on a window wider than
/// the board they may reach over the board's columns and cover the dropper's row. Once the screen fit has run (each size
/// change), this moves any of them that reaches over the board out to its side (the score to the left, the next fruit
/// and then the pause to the right, clear of the walls), but only as far as the window holds it: where there is no room
/// beside the board the control keeps its corner.
/// </summary>
public sealed class HudBesideBoard : Component
{
    public RectTransform? score, next, pause;
    /// <summary>Half the container's outer width, in world units.</summary>
    public float boardHalfWidth;
    public float boardTopY;
    /// <summary>The dropper and its cloud: at the ends of its rail the cloud reaches past the walls, and a control
    /// moved beside the board keeps clear of it too.</summary>
    public FruitManager? dropper;
    public SpriteRenderer? cloud;
    /// <summary>Gap between a moved control and the wall or its neighbour, in screen pixels.</summary>
    public float marginPixels = 12f;

    int fittedWidth = -1, fittedHeight = -1, wait;
    bool fittedOrtho;

    protected override void LateUpdate()
    {
        var view = Camera.main;
        bool ortho = view != null && view.orthographic;
        if (Screen.width != fittedWidth || Screen.height != fittedHeight || ortho != fittedOrtho)
        {
            fittedOrtho = ortho; // the 2D and the 3D view frame the board and the dropper differently
            fittedWidth = Screen.width;
            fittedHeight = Screen.height;
            wait = 2; // the screen fit lays the controls out again on this frame; place them after it
        }
        if (wait == 0 || --wait > 0) return;
        if (Screen.minimized) return;
        var cam = Camera.main;
        if (cam == null) return;
        // Placed for the board as play frames it, not as a shake's stepped-back view shows it.
        if (cam.gameObject.GetComponent<CameraManager>() is { standingBack: true }) { wait = 1; return; }
        float left = cam.WorldToScreenPoint(new Vector3(-boardHalfWidth, boardTopY, 0f)).X;
        float right = cam.WorldToScreenPoint(new Vector3(boardHalfWidth, boardTopY, 0f)).X;
        if (dropper != null && cloud?.sprite != null && cloud.gameObject.activeInHierarchy)
        {
            // the smallest fruit lets the dropper go furthest: the rail's half width
            float reach = dropper.spatiu + 0.5f * cloud.sprite.size.X * MathF.Abs(cloud.transform.lossyScale.X);
            var at = cloud.transform.position;
            right = MathF.Max(right, cam.WorldToScreenPoint(new Vector3(reach, at.Y, at.Z)).X);
            left = MathF.Min(left, cam.WorldToScreenPoint(new Vector3(-reach, at.Y, at.Z)).X);
        }
        MoveLeftOf(score, left - marginPixels, marginPixels);
        var nextAt = next?.anchoredPosition ?? Vector2.Zero;
        float edge = MoveRightOf(next, right + marginPixels, Screen.width - marginPixels);
        MoveRightOf(pause, edge + marginPixels, Screen.width - marginPixels);
        // The next fruit goes beside the board only with the pause beside it: where the pause has no room there, both
        // keep their corners (the moved bubble would lie under the pause).
        if (next != null && pause != null && Overlap(next, pause)) next.anchoredPosition = nextAt;
    }

    static bool Overlap(RectTransform a, RectTransform b)
    {
        if (!Bounds(a, out var ra, out _) || !Bounds(b, out var rb, out _)) return false;
        return ra.xMin < rb.xMax && rb.xMin < ra.xMax && ra.yMin < rb.yMax && rb.yMin < ra.yMax;
    }

    static bool Bounds(RectTransform rt, out Rect b, out float unitsPerPixel)
    {
        UiLayout.Resolve(rt.gameObject, out var toScreen, out var rect);
        b = UiLayout.Bounds(toScreen, rect);
        unitsPerPixel = b.width > 0 ? rt.sizeDelta.X / b.width : 0f;
        return unitsPerPixel > 0;
    }

    /// <summary>Moves the control left until its right edge is at <paramref name="x"/> or left of it, unless its left
    /// edge would then pass <paramref name="limit"/>.</summary>
    static void MoveLeftOf(RectTransform? rt, float x, float limit)
    {
        if (rt == null || !Bounds(rt, out var b, out float k) || b.xMax <= x) return;
        if (b.xMin - (b.xMax - x) < limit) return;
        rt.anchoredPosition -= new Vector2((b.xMax - x) * k, 0f);
    }

    /// <summary>Moves the control right until its left edge is at <paramref name="x"/> or right of it, unless its right
    /// edge would then pass <paramref name="limit"/>; its right edge.</summary>
    static float MoveRightOf(RectTransform? rt, float x, float limit)
    {
        if (rt == null || !Bounds(rt, out var b, out float k)) return x;
        if (b.xMin >= x) return b.xMax;
        if (b.xMax + (x - b.xMin) > limit) return b.xMax;
        rt.anchoredPosition += new Vector2((x - b.xMin) * k, 0f);
        return b.xMax + (x - b.xMin);
    }
}
