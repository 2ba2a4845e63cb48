namespace Tidefolk.Engine;

/// <summary>An axis-aligned rectangle in pixels or world units (x, y = bottom left).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>The common part of two rectangles; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>The window (or headless screen) size and the safe area of one run, in pixels.</summary>
public sealed class ScreenState
{
    int w = 540, h = 960;

    public int width => w;
    public int height => h;
    /// <summary>The part of the screen free of notches; the whole window on the desktop unless a test sets it.</summary>
    public Rect? safeAreaOverride { get; set; }
    public Rect safeArea => safeAreaOverride ?? new Rect(0, 0, w, h);
    /// <summary>The window is minimised (or has no area).</summary>
    public bool minimized { get; set; }

    public void SetSize(int width, int height)
    {
        w = Math.Max(1, width);
        h = Math.Max(1, height);
    }
}

/// <summary>The current run's screen size and safe area, in pixels.</summary>
public static class Screen
{
    static ScreenState S => EngineRuntime.Current.Screen;

    public static int width => S.width;
    public static int height => S.height;
    /// <summary>The part of the screen free of notches; the whole window on the desktop unless a test sets it.</summary>
    public static Rect safeArea => S.safeArea;

    public static void SetSize(int width, int height) => S.SetSize(width, height);

    /// <summary>The window is minimised (or has no area): layouts fitted to the screen should wait for it to come back.</summary>
    public static bool minimized => S.minimized;

    /// <summary>The window host reports a minimised window, or a size of zero, here.</summary>
    public static void SetMinimized(bool value) => S.minimized = value;

    /// <summary>Sets the safe area (tests emulate a notched phone); null gives the whole screen back.</summary>
    public static void SetSafeArea(Rect? area) => S.safeAreaOverride = area;
}

/// <summary>
/// The window size a layout was last fitted to. <see cref="Due"/> says when the window has changed size since then
/// (never while it is minimised: what is fitted waits for the real size); <see cref="Fitted"/> notes the size now.
/// </summary>
public struct ScreenFitMark
{
    int width, height;

    public readonly bool Due => !Screen.minimized && (Screen.width != width || Screen.height != height);

    public void Fitted()
    {
        width = Screen.width;
        height = Screen.height;
    }
}
