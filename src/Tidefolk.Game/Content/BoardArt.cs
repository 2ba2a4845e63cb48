/*
 * Paints four sprites in code, each on first request, and keeps them in static fields. A property
 * takes the shared lock, then returns its cached sprite or runs its painter, which draws on a new
 * ArtBrush and wraps the texture in a Sprite. Later strokes cover earlier ones, so their order
 * matters.
 */
namespace Tidefolk.Game;

/// <summary>The board's pictures: the container's walls and floor, the backdrop, the dropper's cloud and the merge sparkle.</summary>
internal static class BoardArt
{
    static Sprite? wall, backdrop, cloud, sparkle;
    /// <summary>
    /// Held while painting, so two threads asking at once cannot both paint the same sprite.
    /// </summary>
    static readonly object gate = new();

    /// <summary>A driftwood plank, 64 px per unit, tiled by stretching over a wall.</summary>
    public static Sprite Wall { get { lock (gate) return wall ??= PaintWall(); } }
    public static Sprite Backdrop { get { lock (gate) return backdrop ??= PaintBackdrop(); } }
    public static Sprite Cloud { get { lock (gate) return cloud ??= PaintCloud(); } }
    public static Sprite Sparkle { get { lock (gate) return sparkle ??= PaintSparkle(); } }

    static Sprite PaintWall()
    {
        var c = new ArtBrush(64, 64, Color.white);
        var wood = Color.FromHex("#8A5A3B");
        c.Fill((u, v) =>
        {
            // Stays within 0.8 to 1; the inner sine bends the bands along u.
            float grain = 0.9f + 0.1f * MathF.Sin(v * 40f + MathF.Sin(u * 9f) * 2f);
            float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            // Darkens a border of 0.06 × 64, about 4 px, to 70%.
            float k = grain * (edge < 0.06f ? 0.7f : 1f);
            return new Color(wood.r * k, wood.g * k, wood.b * k);
        });
        return new Sprite(c.ToTexture("wall"), 64f, null, "wall");
    }

    static Sprite PaintBackdrop()
    {
        var c = new ArtBrush(64, 128, Color.white);
        var top = Color.FromHex("#7FD1E8");
        var bottom = Color.FromHex("#F6E7C1");
        // Squaring v holds the top colour longer: halfway down, the blend is only 0.25.
        c.Fill((u, v) => Color.Lerp(top, bottom, v * v));
        // Operators run left to right: i = 5 gives x = 7 + 65 % 60 = 12, y = 55, radius 12.
        for (int i = 0; i < 9; i++) c.Glow(7 + i * 13 % 60, 10 + i * 29 % 100, 6 + i % 3 * 3, new Color(1, 1, 1, 0.18f));
        // 6.4 px per unit makes the picture 10 by 20 units.
        return new Sprite(c.ToTexture("backdrop"), 64f / 10f, null, "backdrop");
    }

    static Sprite PaintCloud()
    {
        var c = new ArtBrush(160, 80, Color.white);
        var white = new Color(1, 1, 1, 0.95f);
        var shade = new Color(0.78f, 0.86f, 0.95f, 1f);
        // Shade goes first and 3 to 4 px lower, leaving a rim under the white.
        c.Ellipse(80, 52, 70, 22, shade);
        c.Disc(48, 42, 26, shade); c.Disc(84, 30, 30, shade); c.Disc(118, 42, 24, shade);
        c.Ellipse(80, 48, 66, 20, white);
        c.Disc(48, 38, 24, white); c.Disc(84, 27, 28, white); c.Disc(118, 38, 22, white);
        return new Sprite(c.ToTexture("cloud"), 100f, null, "cloud");
    }

    static Sprite PaintSparkle()
    {
        var c = new ArtBrush(32, 32, Color.white);
        // Alpha falls with the square: 0.25 at half the radius.
        c.Glow(16, 16, 16, new Color(1, 1, 1, 1));
        c.Line(16, 3, 16, 29, 2f, new Color(1, 1, 0.85f, 0.9f));
        c.Line(3, 16, 29, 16, 2f, new Color(1, 1, 0.85f, 0.9f));
        return new Sprite(c.ToTexture("sparkle"), 100f, null, "sparkle");
    }
}
