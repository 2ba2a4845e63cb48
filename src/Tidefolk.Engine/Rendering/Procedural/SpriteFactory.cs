/*
 * Draws simple game art on the CPU and hands it out as cached sprites and textures. A builder
 * method turns its arguments into a string key and gives it, with a drawing lambda, to Cached,
 * which runs the lambda only when the shared dictionary lacks that key. Shapes, panels, patterns
 * and icons are signed distance functions filled layer by layer on a PixelCanvas and then
 * converted to a texture, while gradients and the white sprite write packed pixels directly.
 * Because a hit skips drawing altogether, whatever changes the pixels has to be part of the key.
 */
namespace Tidefolk.Engine;

/// <summary>
/// The member's name goes into the cache key and becomes the sprite's name. A new kind needs its
/// own case in ShapeSdf, or it is drawn as a circle.
/// </summary>
public enum ShapeKind { Circle, RoundedSquare, Triangle, Star, Heart, Hexagon, Diamond, Oval }

/// <summary>
/// Grid is drawn by the default branch of Pattern, so a new kind without a case there comes out as
/// a grid.
/// </summary>
public enum PatternKind { Checker, Stripes, Dots, Waves, Grid }

/// <summary>
/// IconSdf maps each kind to its outline; a kind without a case there becomes a plain dot.
/// </summary>
public enum IconKind
{
    Play, Pause, Gear, Home, Replay, Hammer, Shake, Heart, Revive, SoundOn, SoundOff, Music, MusicOff, Star, Lock, Close, Leaderboard, Plus,
}

/// <summary>How a shaded shape is drawn.</summary>
public readonly record struct ShapeStyle
{
    /// <summary>
    /// The property initialisers run only through a constructor call. default(ShapeStyle) skips
    /// them and gives no outline, no shading and no highlight, so start from new() or Default.
    /// </summary>
    public ShapeStyle() { }
    /// <summary>Outline width as a share of the sprite size (0 for none).</summary>
    public float outline { get; init; } = 0.035f;
    /// <summary>Outline colour; by default a darker shade of the fill.</summary>
    public Color? outlineColor { get; init; }
    /// <summary>Strength of the light-to-shadow gradient across the shape, 0..1.</summary>
    public float shading { get; init; } = 0.45f;
    /// <summary>A glossy spot on the upper left.</summary>
    public bool highlight { get; init; } = true;
    /// <summary>Drawn over the shaded shape and baked into the sprite (a game draws its faces this way).</summary>
    public ShapeOverlay? overlay { get; init; }
    public static ShapeStyle Default => new();
}

/// <summary>Something a game draws over a shaded shape (<see cref="ShapeStyle.overlay"/>): deterministic for its
/// <see cref="key"/>, which joins the shape's cache key.</summary>
public abstract class ShapeOverlay
{
    /// <summary>Names what is drawn: overlays with one key draw the same pixels.</summary>
    public abstract string key { get; }
    /// <summary>Draws on the size×size canvas of the shape.</summary>
    public abstract void Draw(PixelCanvas canvas);
}

/// <summary>
/// Builds art as textures and sprites: shaded shapes with outlines and highlights (and what a game draws over them),
/// rounded panels, gradients, tiling patterns and icons. Results are deterministic (same arguments, same
/// pixels) and cached by their arguments, so asking twice returns the same sprite. Sprites are made with
/// pixelsPerUnit = their pixel size, so a shape sprite is one world unit across at scale 1.
/// </summary>
public static class SpriteFactory
{
    /// <summary>
    /// Holds sprites and pattern textures together. The prefix of each key ("shape:", "drawn:",
    /// "pattern:" and so on) keeps the builders apart, which is what makes the cast in Cached
    /// succeed. Entries stay until ClearCache.
    /// </summary>
    static readonly Dictionary<string, object> cache = new();
    /// <summary>
    /// Guards every access to the cache.
    /// </summary>
    static readonly Lock gate = new();

    public static int cachedCount { get { lock (gate) return cache.Count; } }
    /// <summary>
    /// Only forgets the entries: sprites already handed out stay with their holders, and the next
    /// request with the same arguments builds a new object. Do not rely on reference equality
    /// across a clear.
    /// </summary>
    public static void ClearCache() { lock (gate) cache.Clear(); }

    /// <summary>
    /// Looks up and builds under one lock, so two threads asking for the same key cannot both draw
    /// it; other callers wait while make runs. If make throws, nothing is stored and the next call
    /// tries again.
    /// </summary>
    static T Cached<T>(string key, Func<T> make) where T : class
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var o)) return (T)o;
            var v = make();
            cache[key] = v;
            return v;
        }
    }

    /// <summary>
    /// Eight hex digits of the packed colour. Colours that differ only by less than the packing
    /// keeps share a key, and so share the art drawn for whichever was asked for first.
    /// </summary>
    static string K(Color c) => c.ToRgba32().ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Round-trip format, so different values do not merge into one key, and the invariant culture
    /// keeps the text the same on every machine.
    /// </summary>
    static string K(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ shaded shapes

    /// <summary>A shaded shape filling a size×size sprite, with outline, highlight and (optionally) an overlay.</summary>
    public static Sprite Shape(ShapeKind kind, Color fill, int size = 128, ShapeStyle? style = null)
    {
        var s = style ?? ShapeStyle.Default;
        // Every style property takes part here. A property added to ShapeStyle must be added too,
        // or two different styles would share one sprite. The overlay is represented by its key
        // alone, and "-" marks an absent value.
        string key = $"shape:{kind}:{K(fill)}:{size}:{K(s.outline)}:{(s.outlineColor is Color oc ? K(oc) : "-")}:{K(s.shading)}:{s.highlight}:{s.overlay?.key ?? "-"}";
        return Cached(key, () =>
        {
            var c = new PixelCanvas(size, size) { bleed = fill };
            DrawShape(c, kind, fill, s);
            // Runs last, so the overlay covers the outline and gloss as well as the fill. It runs
            // while the cache lock is held.
            s.overlay?.Draw(c);
            return new Sprite(c.ToTexture(key), size, null, $"{kind}");
        });
    }

    /// <summary>A size×size sprite drawn by <paramref name="draw"/> on a transparent canvas, cached by <paramref name="key"/>
    /// (the same key must draw the same pixels).</summary>
    public static Sprite Drawn(string key, int size, Color bleed, Action<PixelCanvas> draw, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(draw);
        // Only key and size identify the drawing. Anything else that affects the result, such as
        // colours used inside draw or the bleed colour, must be reflected in the caller's key; on
        // a hit, draw is not called.
        string k = $"drawn:{key}:{size}";
        return Cached(k, () =>
        {
            var c = new PixelCanvas(size, size) { bleed = bleed };
            draw(c);
            return new Sprite(c.ToTexture(k), size, null, name ?? key);
        });
    }

    public static Sprite Circle(Color fill, int size = 128, ShapeStyle? style = null) => Shape(ShapeKind.Circle, fill, size, style);

    /// <summary>The outline of a shape kind on a size×size canvas, with a margin for the outline.</summary>
    public static Sdf ShapeSdf(ShapeKind kind, int size, float inset)
    {
        // For size 128 and inset 1, h is 64 and r is 63.
        float h = size / 2f, r = h - inset;
        // Polygon's last argument grows the outline outward, so it adds to the tip radius. The
        // star's centre is lowered by the same 0.06r that its rounding adds, which puts the top
        // tip at h + 0.06r - r - 0.06r = h - r. StarPoints starts at -90 degrees, pointing up,
        // while the hexagon passes 0 to start at the right.
        return kind switch
        {
            ShapeKind.Circle => Shapes.Circle(h, h, r),
            ShapeKind.Oval => Shapes.Ellipse(h, h, r, r * 0.78f),
            ShapeKind.RoundedSquare => Shapes.Box(h, h, r * 0.9f, r * 0.9f, r * 0.35f),
            ShapeKind.Triangle => Shapes.Polygon(Shapes.StarPoints(h, h + r * 0.18f, r * 0.98f, 0, 3), r * 0.12f),
            ShapeKind.Star => Shapes.Polygon(Shapes.StarPoints(h, h + r * 0.06f, r, r * 0.5f, 5), r * 0.06f),
            ShapeKind.Heart => Shapes.Polygon(Shapes.HeartPoints(h, h, r * 0.95f)),
            ShapeKind.Hexagon => Shapes.Polygon(Shapes.StarPoints(h, h, r * 0.96f, 0, 6, 0), r * 0.08f),
            ShapeKind.Diamond => Shapes.Polygon(Shapes.StarPoints(h, h, r, 0, 4), r * 0.1f),
            _ => Shapes.Circle(h, h, r),
        };
    }

    /// <summary>
    /// Paints from back to front: the full silhouette in the outline colour, the shrunken shape
    /// over it, then the gloss. What remains visible of the first layer is the outline, so the
    /// order cannot change.
    /// </summary>
    static void DrawShape(PixelCanvas c, ShapeKind kind, Color fill, ShapeStyle s)
    {
        int size = c.width;
        float h = size / 2f;
        // Share of the size turned into pixels: 0.035 at size 128 is 4.48. A negative share counts
        // as no outline.
        float ow = MathF.Max(0, s.outline) * size;
        var outer = ShapeSdf(kind, size, 1f);
        // A negative offset shrinks the shape, so the outline grows inward and the sprite's
        // silhouette does not depend on its width.
        var inner = Shapes.Offset(outer, -ow);
        var outlineColor = s.outlineColor ?? Shade(fill, -0.45f);
        if (ow > 0) c.Fill(outer, outlineColor);
        // Dividing by the default shading of 0.45 makes that setting give exactly 25% toward white
        // here and 35% toward black below; other strengths scale in proportion.
        var light = Shade(fill, 0.25f * s.shading / 0.45f);
        var dark = Shade(fill, -0.35f * s.shading / 0.45f);
        float shading = s.shading;
        c.Fill(ow > 0 ? inner : outer, (x, y) =>
        {
            // Light from the upper left: lighter there, darker toward the lower right.
            float t = ((x - h) * 0.6f + (y - h) * 0.8f) / h; // -1..1
            // The weights (0.6, 0.8) form a vector of length 1, so t reaches -1 or 1 at distance h
            // from the centre along that direction. A canvas corner would give 1.4, hence the
            // clamp.
            t = Math.Clamp(t, -1, 1);
            // Flat fill for zero or less; a negative strength would otherwise swap the light and
            // dark sides.
            if (shading <= 0) return fill;
            return t < 0 ? Color.Lerp(fill, light, -t) : Color.Lerp(fill, dark, t);
        });
        if (s.highlight)
        {
            // Intersecting with inner keeps the gloss off the outline, whatever the shape. The
            // wide feather of 2.5 pixels blurs its rim.
            var spot = Shapes.Intersect(Shapes.Ellipse(h - size * 0.17f, h - size * 0.2f, size * 0.14f, size * 0.09f), inner);
            c.Fill(spot, new Color(1, 1, 1, 0.55f), 2.5f);
            var dot = Shapes.Intersect(Shapes.Circle(h - size * 0.03f, h - size * 0.3f, size * 0.03f), inner);
            c.Fill(dot, new Color(1, 1, 1, 0.6f), 1.5f);
        }
    }

    /// <summary>Lightens (amount &gt; 0) toward white or darkens (amount &lt; 0) toward black.</summary>
    public static Color Shade(Color c, float amount) =>
        amount >= 0 ? Color.Lerp(c, new Color(1, 1, 1, c.a), amount) : Color.Lerp(c, new Color(0, 0, 0, c.a), -amount);

    // ------------------------------------------------------------------ panels, gradients, patterns

    /// <summary>A rounded rectangle (panels, buttons) with an optional outline and a darker bottom lip.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color fill, Color? outline = null, float outlineWidth = 0, float bottomLip = 0)
    {
        string key = $"rrect:{width}x{height}:{K(radius)}:{K(fill)}:{(outline is Color o ? K(o) : "-")}:{K(outlineWidth)}:{K(bottomLip)}";
        return Cached(key, () =>
        {
            var c = new PixelCanvas(width, height) { bleed = fill };
            float hw = width / 2f, hh = height / 2f;
            // The one-pixel margin on each side leaves room for the anti-aliased edge inside the
            // canvas.
            var box = Shapes.Box(hw, hh, hw - 1, hh - 1, radius);
            if (bottomLip > 0)
            {
                // The full box is painted dark, then the face is redrawn shorter from below. With
                // height 100 and a lip of 8, the full box spans y 1 to 99 and the new one has
                // centre 46 and half height 45, spanning 1 to 91. The strip from 91 to 99 stays
                // dark.
                c.Fill(box, Shade(fill, -0.3f));
                box = Shapes.Box(hw, hh - bottomLip / 2, hw - 1, hh - 1 - bottomLip / 2, radius);
            }
            if (outline is Color oc && outlineWidth > 0)
            {
                // Fills the whole face and then shrinks it, so the border lies inside the face and
                // the lip stays outside the border.
                c.Fill(box, oc);
                box = Shapes.Offset(box, -outlineWidth);
            }
            // Starts 12% lighter at the top and falls to the plain fill at the canvas bottom. The
            // blend follows the canvas height, not the face, so a lip cuts off its last part.
            c.Fill(box, (x, y) => Color.Lerp(Shade(fill, 0.12f), fill, y / height));
            // Uses a fixed 100 pixels per unit, unlike the shape sprites: a panel 200 pixels wide
            // is two world units across.
            return new Sprite(c.ToTexture(key), 100f, null, "RoundedRect");
        });
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Sprite Gradient(int width, int height, Color top, Color bottom)
    {
        string key = $"grad:{width}x{height}:{K(top)}:{K(bottom)}";
        return Cached(key, () =>
        {
            var px = new uint[width * height];
            for (int y = 0; y < height; y++)
            {
                // Dividing by height - 1 makes the first row exactly top and the last exactly
                // bottom; with height 5, row 2 gets 0.5. A single row would divide zero by zero,
                // so it takes top.
                uint v = Color.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1)).ToRgba32();
                for (int x = 0; x < width; x++) px[y * width + x] = v;
            }
            return new Sprite(new Texture(key, width, height, px), 100f, null, "Gradient");
        });
    }

    /// <summary>A radial gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the edge.</summary>
    public static Sprite RadialGradient(int size, Color inner, Color outer)
    {
        string key = $"rgrad:{size}:{K(inner)}:{K(outer)}";
        return Cached(key, () =>
        {
            var px = new uint[size * size];
            float h = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Distance from the sprite's centre to the pixel's centre, in units of half
                    // the size. At size 32 it runs from about 0.04 in the middle to 0.97 beside
                    // the middle of a side and 1.37 in a corner, so the outer colour is reached at
                    // the inscribed circle.
                    float d = MathF.Sqrt((x + 0.5f - h) * (x + 0.5f - h) + (y + 0.5f - h) * (y + 0.5f - h)) / h;
                    px[y * size + x] = Color.Lerp(inner, outer, d).ToRgba32();
                }
            return new Sprite(new Texture(key, size, size, px), size, null, "RadialGradient");
        });
    }

    /// <summary>A soft round dot for particles: opaque centre, transparent rim.</summary>
    public static Sprite SoftDot(int size = 32) => RadialGradient(size, Color.white, Color.white.WithAlpha(0));

    /// <summary>A seamlessly tiling pattern texture (repeat set), size×size pixels.</summary>
    public static Texture Pattern(PatternKind kind, Color a, Color b, int size = 64)
    {
        string key = $"pattern:{kind}:{K(a)}:{K(b)}:{size}";
        return Cached(key, () =>
        {
            var c = new PixelCanvas(size, size) { bleed = a };
            // A constant, hugely negative distance makes every block count as wholly inside, so
            // the background reaches the canvas border at full coverage. A soft border would show
            // as a seam between tiles.
            c.Fill((x, y) => -1e6f, a);
            float s = size;
            switch (kind)
            {
                case PatternKind.Checker:
                    // Two squares of side s/2 on the diagonal: at size 64 they cover 0 to 32 and
                    // 32 to 64 on both axes, so the alternation continues in the next tile.
                    c.Fill(Shapes.Union(Shapes.Box(s / 4, s / 4, s / 4, s / 4), Shapes.Box(3 * s / 4, 3 * s / 4, s / 4, s / 4)), b);
                    break;
                case PatternKind.Stripes:
                    // Diagonal stripes that wrap: distance to the nearest line x + y = k·s/2.
                    c.Fill((x, y) =>
                    {
                        // Stripe centres lie in the middle of each period, at x + y = s/4 + k·s/2.
                        // Moving one tile along x or y adds exactly two periods, so the stripes
                        // meet. The factor 0.7071 turns a difference in x + y into a perpendicular
                        // distance, and s/10 is half the stripe's width.
                        float period = s / 2, t = (x + y) % period;
                        return MathF.Abs(t - period / 2) * 0.7071f - s / 10;
                    }, b);
                    break;
                case PatternKind.Dots:
                    c.Fill(Shapes.Union(Shapes.Circle(s / 4, s / 4, s / 9), Shapes.Circle(3 * s / 4, 3 * s / 4, s / 9),
                        Shapes.Circle(3 * s / 4 - s, 3 * s / 4 - s, s / 9)), b);
                    break;
                case PatternKind.Waves:
                    c.Fill((x, y) =>
                    {
                        // One full sine cycle per tile makes the left and right edges meet, and
                        // copies half a tile apart do the same for top and bottom. The distance is
                        // measured vertically, so at size 64 each line is 8 pixels high in every
                        // column and looks thinner where it is steep.
                        float wy = s / 4 + MathF.Sin(x / s * MathF.Tau) * s / 10;
                        float d = MathF.Min(MathF.Abs(y - wy), MathF.Abs(y - wy - s / 2));
                        d = MathF.Min(d, MathF.Abs(y - wy + s / 2));
                        return d - s / 16;
                    }, b);
                    break;
                default:
                    c.Fill((x, y) =>
                    {
                        // Distance to the nearest tile edge. Each tile paints 1.5 pixels along its
                        // border, which joins its neighbour's to form a 3-pixel line at any tile
                        // size.
                        float dx = MathF.Min(x, s - x), dy = MathF.Min(y, s - y);
                        return MathF.Min(dx, dy) - 1.5f;
                    }, b);
                    break;
            }
            var t = c.ToTexture(key);
            // The cache shares this texture, so a caller who changes repeat changes it for every
            // other holder.
            t.repeat = true;
            return t;
        });
    }

    /// <summary>A plain white texture (a sprite with no picture of its own).</summary>
    public static Sprite White => Cached("white", () =>
    {
        // 4×4 pixels at 4 pixels per unit make the sprite one world unit across.
        var px = new uint[16];
        Array.Fill(px, 0xffffffffu);
        return new Sprite(new Texture("white", 4, 4, px), 4f, null, "White");
    });

    // ------------------------------------------------------------------ icons

    /// <summary>An icon in one colour on a transparent background.</summary>
    public static Sprite Icon(IconKind kind, Color color, int size = 96)
    {
        string key = $"icon:{kind}:{K(color)}:{size}";
        return Cached(key, () =>
        {
            var c = new PixelCanvas(size, size) { bleed = color };
            // The parts are joined into one distance function and filled once, so overlapping
            // parts of a translucent icon do not show darker where they cross.
            c.Fill(IconSdf(kind, size), color);
            // IconSdf gives Revive the same heart as Heart; the cross on top is what tells them
            // apart, and it is white whatever the icon's colour.
            if (kind is IconKind.Revive)
            {
                float s = size;
                var plus = Shapes.Union(Shapes.Box(s * 0.5f, s * 0.47f, s * 0.05f, s * 0.16f, s * 0.02f), Shapes.Box(s * 0.5f, s * 0.47f, s * 0.16f, s * 0.05f, s * 0.02f));
                c.Fill(plus, Color.white);
            }
            return new Sprite(c.ToTexture(key), size, null, kind.ToString());
        });
    }

    /// <summary>
    /// Positions and sizes are shares of the icon's size, with y down. Mind the angles: a positive
    /// Box angle turns clockwise on screen, while Arc counts counter-clockwise and needs its end
    /// angle to be at least its start.
    /// </summary>
    static Sdf IconSdf(IconKind kind, int size)
    {
        float s = size, h = s / 2;
        switch (kind)
        {
            case IconKind.Play:
                return Shapes.Polygon([s * 0.33f, s * 0.22f, s * 0.33f, s * 0.78f, s * 0.8f, s * 0.5f], s * 0.04f);
            case IconKind.Pause:
                return Shapes.Union(Shapes.Box(s * 0.36f, h, s * 0.08f, s * 0.27f, s * 0.03f), Shapes.Box(s * 0.64f, h, s * 0.08f, s * 0.27f, s * 0.03f));
            case IconKind.Gear:
                {
                    // One disc and eight teeth. Union calls every element, so each slot must be
                    // filled.
                    var parts = new Sdf[9];
                    parts[0] = Shapes.Circle(h, h, s * 0.27f);
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * 45f;
                        float cx = h + MathF.Cos(a * MathF.PI / 180) * s * 0.31f, cy = h + MathF.Sin(a * MathF.PI / 180) * s * 0.31f;
                        // Turning each box by its own position angle makes the tooth point
                        // outward. At size 96 a tooth reaches from about 22 to 37 pixels from the
                        // centre and the disc to about 26, so they overlap without a gap.
                        parts[i + 1] = Shapes.Box(cx, cy, s * 0.08f, s * 0.065f, s * 0.02f, a);
                    }
                    return Shapes.Subtract(Shapes.Union(parts), Shapes.Circle(h, h, s * 0.11f));
                }
            case IconKind.Home:
                {
                    var roof = Shapes.Polygon([h, s * 0.14f, s * 0.88f, s * 0.5f, s * 0.12f, s * 0.5f], s * 0.03f);
                    var body = Shapes.Box(h, s * 0.64f, s * 0.26f, s * 0.2f, s * 0.03f);
                    // The door runs down to 0.85 while the body ends at 0.84, so the opening cuts
                    // through the bottom edge.
                    return Shapes.Subtract(Shapes.Union(roof, body), Shapes.Box(h, s * 0.72f, s * 0.07f, s * 0.13f, s * 0.02f));
                }
            case IconKind.Replay:
                {
                    // Sweeps 290 degrees, from just left of the top round to 390, which is 30
                    // degrees; the gap is at the upper right.
                    var arc = Shapes.Arc(h, h, s * 0.28f, s * 0.1f, 100, 390);
                    // The arc's start point, with sine subtracted because y grows down, just as
                    // Arc places its caps. The arrowhead must move with it if the radius or the
                    // start angle changes.
                    float ax = h + s * 0.28f * MathF.Cos(100 * MathF.PI / 180), ay = h - s * 0.28f * MathF.Sin(100 * MathF.PI / 180);
                    var head = Shapes.Polygon([ax - s * 0.02f, ay - s * 0.16f, ax - s * 0.02f, ay + s * 0.16f, ax - s * 0.2f, ay], s * 0.015f);
                    return Shapes.Union(arc, head);
                }
            case IconKind.Hammer:
                {
                    var handle = Shapes.Segment(s * 0.3f, s * 0.8f, s * 0.6f, s * 0.42f, s * 0.055f);
                    // The handle rises at about 52 degrees, so a head turned 38 degrees clockwise
                    // lies across it at a right angle.
                    var head = Shapes.Box(s * 0.62f, s * 0.34f, s * 0.24f, s * 0.1f, s * 0.03f, 38);
                    return Shapes.Union(handle, head);
                }
            case IconKind.Shake:
                {
                    // Before the tilt, the cut-out spans 0.28 to 0.72 vertically and the body 0.31
                    // to 0.79, so the top is open and a floor remains.
                    var box = Shapes.Subtract(Shapes.Box(h, s * 0.55f, s * 0.2f, s * 0.24f, s * 0.05f, -8), Shapes.Box(h, s * 0.5f, s * 0.12f, s * 0.22f, s * 0.03f, -8));
                    var l1 = Shapes.Arc(h, s * 0.55f, s * 0.36f, s * 0.06f, 150, 210);
                    // Written as -30 to 30 rather than 330 to 30, because Arc takes the sweep as
                    // end minus start.
                    var l2 = Shapes.Arc(h, s * 0.55f, s * 0.36f, s * 0.06f, -30, 30);
                    var l3 = Shapes.Arc(h, s * 0.55f, s * 0.45f, s * 0.05f, 160, 200);
                    var l4 = Shapes.Arc(h, s * 0.55f, s * 0.45f, s * 0.05f, -20, 20);
                    return Shapes.Union(box, l1, l2, l3, l4);
                }
            case IconKind.Heart:
            case IconKind.Revive:
                return Shapes.Polygon(Shapes.HeartPoints(h, h, s * 0.38f));
            case IconKind.SoundOn:
            case IconKind.SoundOff:
                {
                    var speaker = Shapes.Polygon([s * 0.16f, s * 0.38f, s * 0.3f, s * 0.38f, s * 0.5f, s * 0.2f, s * 0.5f, s * 0.8f, s * 0.3f, s * 0.62f, s * 0.16f, s * 0.62f], s * 0.02f);
                    if (kind == IconKind.SoundOff)
                        return Shapes.Union(speaker, Shapes.Segment(s * 0.6f, s * 0.38f, s * 0.84f, s * 0.62f, s * 0.045f), Shapes.Segment(s * 0.6f, s * 0.62f, s * 0.84f, s * 0.38f, s * 0.045f));
                    return Shapes.Union(speaker, Shapes.Arc(s * 0.5f, h, s * 0.14f, s * 0.06f, -45, 45), Shapes.Arc(s * 0.5f, h, s * 0.28f, s * 0.06f, -45, 45));
                }
            case IconKind.Music:
            case IconKind.MusicOff:
                {
                    var note = Shapes.Union(
                        Shapes.Ellipse(s * 0.3f, s * 0.72f, s * 0.11f, s * 0.085f), Shapes.Ellipse(s * 0.7f, s * 0.64f, s * 0.11f, s * 0.085f),
                        Shapes.Box(s * 0.38f, s * 0.46f, s * 0.03f, s * 0.26f), Shapes.Box(s * 0.78f, s * 0.38f, s * 0.03f, s * 0.26f),
                        Shapes.Polygon([s * 0.35f, s * 0.18f, s * 0.81f, s * 0.1f, s * 0.81f, s * 0.22f, s * 0.35f, s * 0.3f]));
                    // Cuts a wide band out of the note before adding the thinner slash, which
                    // leaves a transparent gap on both sides of it. At size 96 the band is 8.6
                    // pixels from its middle line to its edge and the slash 3.8.
                    if (kind == IconKind.MusicOff) return Shapes.Union(Shapes.Subtract(note, Shapes.Segment(s * 0.12f, s * 0.12f, s * 0.88f, s * 0.88f, s * 0.09f)), Shapes.Segment(s * 0.14f, s * 0.14f, s * 0.86f, s * 0.86f, s * 0.04f));
                    return note;
                }
            case IconKind.Star:
                return Shapes.Polygon(Shapes.StarPoints(h, h + s * 0.03f, s * 0.42f, s * 0.19f, 5), s * 0.02f);
            case IconKind.Lock:
                {
                    var body = Shapes.Box(h, s * 0.64f, s * 0.27f, s * 0.2f, s * 0.05f);
                    var shackle = Shapes.Arc(h, s * 0.42f, s * 0.16f, s * 0.07f, 0, 180);
                    // Straight pieces as wide as the shackle's stroke, at its two ends. They span
                    // 0.40 to 0.50 and so overlap the body, whose top is at 0.44.
                    var legs = Shapes.Union(Shapes.Box(h - s * 0.16f, s * 0.45f, s * 0.035f, s * 0.05f), Shapes.Box(h + s * 0.16f, s * 0.45f, s * 0.035f, s * 0.05f));
                    var hole = Shapes.Union(Shapes.Circle(h, s * 0.6f, s * 0.05f), Shapes.Box(h, s * 0.68f, s * 0.02f, s * 0.07f));
                    // The keyhole is subtracted after the union, so it pierces the finished lock
                    // and shows the background.
                    return Shapes.Subtract(Shapes.Union(body, shackle, legs), hole);
                }
            case IconKind.Close:
                return Shapes.Union(Shapes.Segment(s * 0.25f, s * 0.25f, s * 0.75f, s * 0.75f, s * 0.07f), Shapes.Segment(s * 0.25f, s * 0.75f, s * 0.75f, s * 0.25f, s * 0.07f));
            case IconKind.Leaderboard:
                // The bars share a base line because centre plus half height is 0.8 for each: 0.64
                // + 0.16, 0.52 + 0.28 and 0.7 + 0.1. Keep that sum when changing a height.
                return Shapes.Union(Shapes.Box(s * 0.24f, s * 0.64f, s * 0.11f, s * 0.16f, s * 0.02f), Shapes.Box(h, s * 0.52f, s * 0.11f, s * 0.28f, s * 0.02f), Shapes.Box(s * 0.76f, s * 0.7f, s * 0.11f, s * 0.1f, s * 0.02f));
            case IconKind.Plus:
                return Shapes.Union(Shapes.Box(h, h, s * 0.08f, s * 0.3f, s * 0.03f), Shapes.Box(h, h, s * 0.3f, s * 0.08f, s * 0.03f));
            default:
                return Shapes.Circle(h, h, s * 0.3f);
        }
    }
}
