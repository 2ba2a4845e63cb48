namespace Tidefolk.Game;

/// <summary>
/// The strokes the game's art is painted with, over the engine's <see cref="PixelCanvas"/>: discs, ellipses,
/// rings, lines, arcs and glows. Pixels, y down; arc angles in radians from +x, turning clockwise on screen.
/// </summary>
internal sealed class ArtBrush
{
    public readonly PixelCanvas canvas;

    public ArtBrush(int width, int height, Color bleed)
    {
        canvas = new PixelCanvas(width, height) { bleed = bleed };
    }

    public int width => canvas.width;
    public int height => canvas.height;

    /// <summary>A disc shaded by <paramref name="shade"/>, given (dx, dy) in −1..1 of the radius.</summary>
    public void Disc(float cx, float cy, float radius, Func<float, float, Color> shade) =>
        canvas.Fill(Shapes.Circle(cx, cy, radius), (x, y) => shade((x - cx) / radius, (y - cy) / radius));

    public void Disc(float cx, float cy, float radius, Color c) => canvas.Fill(Shapes.Circle(cx, cy, radius), c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) => canvas.Fill(Shapes.Ellipse(cx, cy, rx, ry), c);

    public void Ring(float cx, float cy, float radius, float thickness, Color c) => canvas.Fill(Shapes.Ring(cx, cy, radius, thickness), c);

    public void Line(float ax, float ay, float bx, float by, float thickness, Color c) =>
        canvas.Fill(Shapes.Segment(ax, ay, bx, by, thickness * 0.5f), c);

    public void Arc(float cx, float cy, float radius, float a0, float a1, float thickness, Color c)
    {
        const float deg = 180f / MathF.PI;
        canvas.Fill(Shapes.Arc(cx, cy, radius, thickness, -a1 * deg, -a0 * deg), c);
    }

    /// <summary>A soft round glow fading to nothing at <paramref name="radius"/>.</summary>
    public void Glow(float cx, float cy, float radius, Color c) =>
        canvas.Fill(Shapes.Circle(cx, cy, radius), (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float t = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) / radius, 0f, 1f);
            return c.WithAlpha(c.a * t * t);
        });

    /// <summary>Paints every pixel from (u, v) in 0..1.</summary>
    public void Fill(Func<float, float, Color> paint)
    {
        float w = width, h = height;
        canvas.Fill(static (_, _) => -1e6f, (x, y) => paint(x / w, y / h));
    }

    public Texture ToTexture(string name) => canvas.ToTexture(name);
}
