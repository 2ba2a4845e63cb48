namespace Tidefolk.Game;

/// <summary>
/// The pictures of each mode beside its fruits: the three progress badges (not yet passed, passed, final boss),
/// the character that sits on the rim, and the background tile. All are painted once per process (any thread).
/// </summary>
internal static class ModeArt
{
    static readonly ArtCache<string, Sprite> sprites = new();
    static readonly ArtCache<int, Texture> tiles = new();

    static Color H(string hex) => Color.FromHex(hex);

    /// <summary>A colour of the classic palette turned into the theme's: hue turned, saturation and brightness scaled.</summary>
    public static Color Recolour(Color c, ModeTheme theme)
    {
        if (theme.hueTurn == 0f && theme.saturation == 1f && theme.brightness == 1f) return c;
        ToHsv(c, out float h, out float s, out float v);
        h = (h + theme.hueTurn) % 360f;
        s = Math.Clamp(s * theme.saturation, 0f, 1f);
        v = Math.Clamp(v * theme.brightness, 0f, 1f);
        return FromHsv(h, s, v, c.a);
    }

    static void ToHsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        v = max;
        float d = max - min;
        s = max <= 0 ? 0 : d / max;
        if (d <= 1e-6f) { h = 0; return; }
        if (max == c.r) h = 60f * (((c.g - c.b) / d) % 6f);
        else if (max == c.g) h = 60f * ((c.b - c.r) / d + 2f);
        else h = 60f * ((c.r - c.g) / d + 4f);
        if (h < 0) h += 360f;
    }

    static Color FromHsv(float h, float s, float v, float a)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h / 60f % 2f - 1)), m = v - c;
        (float r, float g, float b) = h switch
        {
            < 60 => (c, x, 0f),
            < 120 => (x, c, 0f),
            < 180 => (0f, c, x),
            < 240 => (0f, x, c),
            < 300 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, a);
    }

    /// <summary>A mix of two colours, <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Color Blend(Color a, Color b, float t) => Color.Lerp(a, b, t);

    static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    static Sprite Cached(string key, Func<Sprite> paint) => sprites.Get(key, () => PictureFiles.SpriteOf("mode|" + key, paint));

    // ---------------------------------------------------------------- badges

    public enum Badge { Progress, Passed, Boss }

    /// <summary>A progress badge of the mode: a medal in its accent colour, with an empty star (not yet passed),
    /// a gold star (passed) or a gold crown (final boss).</summary>
    public static Sprite BadgeSprite(int mode, Badge kind) => Cached($"badge{mode}{kind}", () =>
    {
        var accent = H(ModeCatalogue.All[mode].accent);
        const int n = 128;
        var c = new ArtBrush(n, n, accent);
        float cx = n / 2f, cy = n / 2f;
        var gold = H("#FFD45C");
        var goldDark = H("#C98A12");
        c.Disc(cx, cy + 3, 58, new Color(0, 0, 0, 0.25f));
        c.Disc(cx, cy, 58, kind == Badge.Progress ? Shade(accent, 0.7f) : goldDark);
        c.Disc(cx, cy, 50, (dx, dy) => Shade(accent, 1.15f - 0.3f * (dy + 1) * 0.5f));
        c.Ring(cx, cy, 44, 3, new Color(1, 1, 1, 0.45f));
        switch (kind)
        {
            case Badge.Progress:
                StarShape(c, cx, cy + 2, 30, new Color(1, 1, 1, 0.9f), hollow: true);
                break;
            case Badge.Passed:
                StarShape(c, cx, cy + 3, 32, goldDark, hollow: false);
                StarShape(c, cx, cy, 30, gold, hollow: false);
                break;
            case Badge.Boss:
                Crown(c, cx, cy + 4, 34, goldDark);
                Crown(c, cx, cy, 32, gold);
                break;
        }
        c.Ellipse(cx - 18, cy - 30, 16, 7, new Color(1, 1, 1, 0.35f));
        return new Sprite(c.ToTexture($"badge{mode}{kind}"), n, null, $"badge{mode}{kind}");
    });

    static void StarShape(ArtBrush c, float x, float y, float r, Color col, bool hollow)
    {
        // Five spokes from the centre, fat at the root: reads as a star at badge size.
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            c.Line(x, y, x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, hollow ? 7 : 15, col);
        }
        if (hollow) c.Ring(x, y, r * 0.42f, 5, col);
        else c.Disc(x, y, r * 0.5f, col);
    }

    static void Crown(ArtBrush c, float x, float y, float r, Color col)
    {
        c.Ellipse(x, y + r * 0.45f, r * 0.9f, r * 0.22f, col);
        c.Line(x - r * 0.8f, y + r * 0.4f, x - r * 0.9f, y - r * 0.5f, 11, col);
        c.Line(x, y + r * 0.4f, x, y - r * 0.7f, 11, col);
        c.Line(x + r * 0.8f, y + r * 0.4f, x + r * 0.9f, y - r * 0.5f, 11, col);
        c.Line(x - r * 0.8f, y + r * 0.2f, x + r * 0.8f, y + r * 0.2f, 18, col);
        c.Disc(x - r * 0.9f, y - r * 0.55f, 7, col);
        c.Disc(x, y - r * 0.75f, 8, col);
        c.Disc(x + r * 0.9f, y - r * 0.55f, 7, col);
        c.Disc(x, y + r * 0.15f, 6, H("#FF4D5E"));
    }

    // ---------------------------------------------------------------- character

    /// <summary>The mode's character: a round little creature in the accent colour with the theme's largest fruit's
    /// markings for ears, sitting on the container's rim.</summary>
    public static Sprite Cutie(int mode) => Cached($"cutie{mode}", () =>
    {
        var theme = ModeCatalogue.All[mode];
        var body = H(theme.accent);
        const int n = 160;
        var c = new ArtBrush(n, n, body);
        float cx = n / 2f, cy = n * 0.56f, R = 56;
        var outline = Shade(body, 0.45f) with { a = 1 };
        // ears by mode: round, pointed or leafy
        int ears = mode % 3;
        for (int side = -1; side <= 1; side += 2)
        {
            float ex = cx + side * R * 0.62f, ey = cy - R * 0.78f;
            if (ears == 0) { c.Disc(ex, ey, R * 0.34f, outline); c.Disc(ex, ey, R * 0.27f, Shade(body, 1.1f)); }
            else if (ears == 1) { c.Line(ex, ey + R * 0.3f, ex + side * R * 0.15f, ey - R * 0.35f, 26, outline); c.Line(ex, ey + R * 0.3f, ex + side * R * 0.15f, ey - R * 0.3f, 18, Shade(body, 1.1f)); }
            else { c.Ellipse(ex, ey, R * 0.2f, R * 0.38f, H("#4E9A3A")); }
        }
        c.Disc(cx, cy, R + 4, outline);
        c.Disc(cx, cy, R, (dx, dy) => Shade(body, 1.18f - 0.35f * MathF.Sqrt(((dx + 0.3f) * (dx + 0.3f) + (dy + 0.45f) * (dy + 0.45f)) * 0.5f)));
        c.Ellipse(cx, cy + R * 0.35f, R * 0.55f, R * 0.4f, new Color(1, 1, 1, 0.3f));
        var ink = H("#2B2233");
        c.Disc(cx - R * 0.35f, cy - R * 0.05f, R * 0.14f, ink);
        c.Disc(cx + R * 0.35f, cy - R * 0.05f, R * 0.14f, ink);
        c.Disc(cx - R * 0.39f, cy - R * 0.11f, R * 0.05f, Color.white);
        c.Disc(cx + R * 0.31f, cy - R * 0.11f, R * 0.05f, Color.white);
        c.Arc(cx, cy + R * 0.12f, R * 0.2f, 0.3f, MathF.PI - 0.3f, 4, ink);
        c.Glow(cx - R * 0.62f, cy + R * 0.2f, R * 0.25f, H("#FF7F9F").WithAlpha(0.7f));
        c.Glow(cx + R * 0.62f, cy + R * 0.2f, R * 0.25f, H("#FF7F9F").WithAlpha(0.7f));
        c.Ellipse(cx - R * 0.35f, cy - R * 0.6f, R * 0.22f, R * 0.1f, new Color(1, 1, 1, 0.5f));
        return new Sprite(c.ToTexture($"cutie{mode}"), n / 1.1f, new Vector2(0.5f, 0.2f), $"cutie{mode}");
    });

    /// <summary>The character used when a mode has none of its own.</summary>
    public static Sprite DefaultCutie => Cutie(ModeCatalogue.DefaultMode);

    // ---------------------------------------------------------------- background

    /// <summary>The mode's background tile: two colours in the theme's pattern, seamless, repeated over the backdrop.</summary>
    public static Texture Background(int mode) => tiles.Get(mode, () => PictureFiles.TextureOf($"mode|bg{mode}", () =>
    {
        var theme = ModeCatalogue.All[mode];
        return PaintTile(H(theme.bgA), H(theme.bgB), theme.pattern, $"bg{mode}");
    }));

    /// <summary>The backdrop tile used when a mode has no background of its own: the sea-glass dots.</summary>
    public static Texture DefaultBackground => Background(ModeCatalogue.DefaultMode);

    static Texture PaintTile(Color a, Color b, ModePattern pattern, string name)
    {
        // The pattern repeats three times across the tile, so it stays small at the backdrop's tiling scales.
        const int n = 192;
        var c = new ArtBrush(n, n, a);
        c.Fill((u0, v0) =>
        {
            float u = u0 * 3f % 1f, v = v0 * 3f % 1f;
            float k = pattern switch
            {
                ModePattern.Dots => Dist(u, v, 0.25f, 0.25f) < 0.12f || Dist(u, v, 0.75f, 0.75f) < 0.12f ? 1 : 0,
                ModePattern.Stripes => ((u + v) * 4f % 1f) < 0.5f ? 1 : 0,
                ModePattern.Checks => ((int)(u * 2) + (int)(v * 2)) % 2,
                ModePattern.Waves => MathF.Sin((v + 0.08f * MathF.Sin(u * MathF.Tau)) * MathF.Tau * 2f) > 0.3f ? 1 : 0,
                ModePattern.Diamonds => MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f) < 0.3f ? 1 : 0,
                _ => Dist(u, v % 0.5f, 0.5f, 0.5f) < 0.42f && Dist(u, v % 0.5f, 0.5f, 0.5f) > 0.34f ? 1 : 0,
            };
            return Color.Lerp(a, b, k);
        });
        var tex = c.ToTexture(name);
        tex.repeat = true;
        return tex;
    }

    static float Dist(float u, float v, float x, float y)
    {
        float dx = MathF.Min(MathF.Abs(u - x), 1 - MathF.Abs(u - x)), dy = MathF.Min(MathF.Abs(v - y), 1 - MathF.Abs(v - y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
