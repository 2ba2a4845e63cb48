namespace Tidefolk.Engine;

/// <summary>An axis-aligned rectangle in pixels or world units (x, y = bottom left).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>The window (or headless screen) size and the safe area, in pixels.</summary>
public static class Screen
{
    static int w = 540, h = 960;
    static Rect? safe;

    public static int width => w;
    public static int height => h;
    /// <summary>The part of the screen free of notches; the whole window on the desktop unless a test sets it.</summary>
    public static Rect safeArea => safe ?? new Rect(0, 0, w, h);

    public static void SetSize(int width, int height)
    {
        w = Math.Max(1, width);
        h = Math.Max(1, height);
    }

    public static void SetSafeArea(Rect? area) => safe = area;
}
