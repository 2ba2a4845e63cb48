namespace Tidefolk.Game;

/// <summary>
/// Paints the fruit sprites: a shaded body with a dark outline and a highlight, the rank's markings and
/// a face with closed, content eyes; and the "ochi" sprite, wide-open worried eyes laid over the face
/// at game over. Sprites are made once and shared by every scene load, for the last few modes used.
/// </summary>
internal static class FruitArt
{
    /// <summary>Texture pixels per unit of fruit diameter.</summary>
    public const int PixelsPerDiameterUnit = 128;
    /// <summary>The picture is this much wider than the body, for outline and markings that stick out.</summary>
    public const float Margin = 1.18f;

    /// <summary>Fruit pictures are kept for the two modes used last (a mode's fruits are one group) when a game scene is
    /// built: a mode played before them is painted again if it comes back, so what is held does not grow with the
    /// modes played.</summary>
    public const int ModesKept = 2;
    static readonly ArtCache<FruitLook, Sprite> bodies = new(ModesKept), eyes = new(ModesKept);
    static readonly ArtCache<FruitLook, Sprite> faces = new(ModesKept), balls = new(ModesKept), parts = new(ModesKept);

    public static (Sprite body, Sprite eyes) For(FruitLook look) => (BodyFor(look), EyesFor(look));

    /// <summary>Whether a new game scene lets go of older modes' pictures. The window keeps them all (at most every
    /// mode's): its GPU copies are never freed, so a picture painted again would take new room on the atlas.</summary>
    public static bool TrimOnSceneBuild { get; set; } = true;

    /// <summary>Lets go of the pictures of all but the <see cref="ModesKept"/> modes used last (a new scene is built:
    /// the last one's fruits, which held them, are gone).</summary>
    public static void Trim()
    {
        if (!TrimOnSceneBuild) return;
        bodies.Trim();
        eyes.Trim();
        faces.Trim();
        balls.Trim();
        parts.Trim();
    }

    /// <summary>The flat fruit: body, markings and face (the 2D view, the preview and the video's picture).</summary>
    public static Sprite BodyFor(FruitLook look) => bodies.Get(look, () => PictureFiles.SpriteOf(FileKey("body", look), () => PaintBody(look)), ModeCatalogue.ModeOf(look));

    /// <summary>The worried eyes laid over the face at game over.</summary>
    public static Sprite EyesFor(FruitLook look) => eyes.Get(look, () => PictureFiles.SpriteOf(FileKey("eyes", look), () => PaintEyes(look)), ModeCatalogue.ModeOf(look));

    /// <summary>The face alone, on a clear picture the size of the body's: laid over a lit ball in the 3D view.</summary>
    public static Sprite FaceFor(FruitLook look) => faces.Get(look, () => PictureFiles.SpriteOf(FileKey("face", look), () => PaintFace(look)), ModeCatalogue.ModeOf(look));

    /// <summary>What a picture of <paramref name="look"/> is painted from, as its file's key.</summary>
    internal static string FileKey(string kind, FruitLook look)
    {
        static string C(Color c) => FormattableString.Invariant($"{c.r:R},{c.g:R},{c.b:R},{c.a:R}");
        return FormattableString.Invariant($"fruit|{kind}|{look.rank}|{look.name}|{look.diameter:R}|{C(look.body)}|{C(look.accent)}|{look.decor}|{look.face}");
    }

    internal static Sprite PaintFace(FruitLook look)
    {
        int n = SizeFor(look);
        var c = new ArtBrush(n, n, look.body);
        float cx = n * 0.5f, cy = n * 0.5f;
        float R = n / Margin * 0.5f;
        DrawFace(c, look, cx, cy + R * 0.12f, R, R / 40f);
        return ToSprite(c, look.name + " face", look);
    }

    /// <summary>
    /// Side of the square picture in pixels, rounded up so it never falls short of the wanted
    /// density. The cherry, 0.3848 units across, gives 0.3848 × 1.18 × 128 ≈ 58.1, so 59 pixels;
    /// the floor of 48 only matters for fruits under about 0.32 units.
    /// </summary>
    static int SizeFor(FruitLook look) => Math.Max(48, (int)MathF.Ceiling(look.diameter * Margin * PixelsPerDiameterUnit));

    /// <summary>
    /// Derives pixels per unit from the real picture width rather than using PixelsPerDiameterUnit,
    /// so rounding or the 48-pixel floor can't change the fruit's size in the world: the whole
    /// picture is diameter × Margin units wide and the body exactly one diameter.
    /// </summary>
    static Sprite ToSprite(ArtBrush c, string name, FruitLook look) =>
        new(c.ToTexture(name), c.width / (look.diameter * Margin), null, name);

    /// <summary>The picture of a 3D fruit for the next-fruit preview: a ball lit from the upper left, its stem and its
    /// face, as the lit ball on the board looks.</summary>
    public static Sprite BallFor(FruitLook look) => balls.Get(look, () => PictureFiles.SpriteOf(FileKey("ball", look), () => PaintBall(look)), ModeCatalogue.ModeOf(look));

    internal static Sprite PaintBall(FruitLook look)
    {
        int n = SizeFor(look);
        var c = new ArtBrush(n, n, look.body);
        float cx = n * 0.5f, cy = n * 0.5f;
        float R = n / Margin * 0.5f;
        c.Disc(cx, cy, R, (x, y) =>
        {
            // x, y: −1..1 across the ball, y down; light from the upper left, a rim of shadow
            float light = Math.Clamp(0.55f - 0.45f * (x * 0.6f + y * 0.8f), 0f, 1f);
            float rim = MathF.Max(0f, MathF.Sqrt(x * x + y * y) - 0.8f) * 1.5f;
            return Shade(look.body, 0.72f + 0.5f * light - rim);
        });
        c.Glow(cx - R * 0.38f, cy - R * 0.42f, R * 0.28f, Color.white.WithAlpha(0.55f));
        c.Line(cx, cy - R * 0.92f, cx + R * 0.08f, cy - R * 1.12f, R * 0.12f, look.accent);
        DrawFace(c, look, cx, cy + R * 0.12f, R, R / 40f);
        return ToSprite(c, look.name + " ball", look);
    }

    /// <summary>The picture of a twin's second ball for the next-fruit preview: a plain ball of <paramref name="color"/>
    /// lit as <see cref="BallFor"/> lights the first, at the first's scale (its ball fills the picture's middle).</summary>
    public static Sprite PartBallFor(FruitLook look, Color color) => parts.Get(look, () =>
        PictureFiles.SpriteOf(FileKey("part", look) + FormattableString.Invariant($"|{color.r:R},{color.g:R},{color.b:R},{color.a:R}"), () => PaintPart(look, color)),
        ModeCatalogue.ModeOf(look));

    internal static Sprite PaintPart(FruitLook look, Color color)
    {
        int n = SizeFor(look);
        var c = new ArtBrush(n, n, color);
        float cx = n * 0.5f, cy = n * 0.5f;
        float R = n / Margin * 0.5f;
        c.Disc(cx, cy, R, (x, y) =>
        {
            float light = Math.Clamp(0.55f - 0.45f * (x * 0.6f + y * 0.8f), 0f, 1f);
            float rim = MathF.Max(0f, MathF.Sqrt(x * x + y * y) - 0.8f) * 1.5f;
            return Shade(color, 0.72f + 0.5f * light - rim);
        });
        c.Glow(cx - R * 0.38f, cy - R * 0.42f, R * 0.28f, Color.white.WithAlpha(0.55f));
        return ToSprite(c, look.name + " part", look);
    }

    /// <summary>
    /// Scales the brightness and keeps the alpha. Factors above 1 lighten, and the clamp stops a
    /// bright channel at 1, so strong factors can shift the hue slightly.
    /// </summary>
    static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    internal static Sprite PaintBody(FruitLook look)
    {
        int n = SizeFor(look);
        var c = new ArtBrush(n, n, look.body);
        float cx = n * 0.5f, cy = n * 0.5f;
        float R = n / Margin * 0.5f;
        float u = R / 40f; // strokes scale with the fruit
        var body = look.body;
        var outline = Shade(body, 0.42f) with { a = 1f };

        // Outline, then the body lit from the upper left.
        c.Disc(cx, cy, R + 1.6f * u, outline);
        c.Disc(cx, cy, R - 0.6f * u, (dx, dy) =>
        {
            float light = 1.12f - 0.32f * MathF.Sqrt(((dx + 0.35f) * (dx + 0.35f) + (dy + 0.4f) * (dy + 0.4f)) * 0.5f);
            return Shade(body, light);
        });
        DrawDecor(c, look, cx, cy, R, u);
        // Highlight.
        c.Ellipse(cx - R * 0.38f, cy - R * 0.45f, R * 0.22f, R * 0.13f, new Color(1, 1, 1, 0.55f));
        c.Disc(cx - R * 0.14f, cy - R * 0.58f, R * 0.06f, new Color(1, 1, 1, 0.6f));
        DrawFace(c, look, cx, cy + R * 0.12f, R, u);
        return ToSprite(c, look.name, look);
    }

    /// <summary>
    /// Adds the markings for look.decor around the body's centre, in absolute pixels. Anything
    /// reaching past R must stay within 1.18 R, the picture's half-width; stems end at 1.12 R. A
    /// decor with no case here simply adds nothing.
    /// </summary>
    static void DrawDecor(ArtBrush c, FruitLook look, float cx, float cy, float R, float u)
    {
        var acc = look.accent;
        switch (look.decor)
        {
            case FruitLooks.Decor.Stem:
                c.Line(cx, cy - R * 0.9f, cx + R * 0.28f, cy - R * 1.12f, 3.2f * u, acc);
                c.Ellipse(cx + R * 0.38f, cy - R * 1.0f, R * 0.2f, R * 0.1f, Shade(acc, 1.2f));
                break;
            case FruitLooks.Decor.Seeds:
                for (int i = 0; i < 14; i++)
                {
                    // Turning by the golden angle (2.39996 radians, about 137.5°) spreads the
                    // seeds without visible rows. As 37 and 14 share no factor, i * 37 % 14 visits
                    // each of 0 to 13 once, so every seed has its own radius: i = 1 gives 9, so
                    // about 0.64 R.
                    float ang = i * 2.39996f, rad = R * (0.25f + 0.6f * ((i * 37 % 14) / 14f));
                    float sx = cx + MathF.Cos(ang) * rad, sy = cy + MathF.Sin(ang) * rad * 0.9f + R * 0.05f;
                    if (sy < cy - R * 0.1f && MathF.Abs(sx - cx) < R * 0.45f) continue; // leave the face clear
                    c.Ellipse(sx, sy, 1.6f * u, 2.4f * u, acc);
                }
                c.Ellipse(cx - R * 0.22f, cy - R * 0.92f, R * 0.28f, R * 0.12f, H("#3C9A3C"));
                c.Ellipse(cx + R * 0.22f, cy - R * 0.92f, R * 0.28f, R * 0.12f, H("#3C9A3C"));
                break;
            case FruitLooks.Decor.Grapes:
                for (int i = 0; i < 6; i++)
                {
                    float ang = i * MathF.PI / 3f + 0.3f;
                    c.Disc(cx + MathF.Cos(ang) * R * 0.72f, cy + MathF.Sin(ang) * R * 0.72f, R * 0.16f, new Color(acc.r, acc.g, acc.b, 0.35f));
                }
                c.Line(cx, cy - R * 0.95f, cx - R * 0.1f, cy - R * 1.12f, 3f * u, H("#6B4A2B"));
                break;
            case FruitLooks.Decor.Dimples:
                for (int i = 0; i < 18; i++)
                {
                    // Same scatter as the seeds: 53 and 18 share no factor, so the 18 dimples get
                    // 18 different radii from 0.35 R to about 0.87 R.
                    float ang = i * 2.39996f, rad = R * (0.35f + 0.55f * ((i * 53 % 18) / 18f));
                    c.Disc(cx + MathF.Cos(ang) * rad, cy + MathF.Sin(ang) * rad, 1.2f * u, new Color(acc.r, acc.g, acc.b, 0.6f));
                }
                c.Ellipse(cx, cy - R * 0.93f, R * 0.14f, R * 0.08f, H("#5A8F2E"));
                break;
            case FruitLooks.Decor.Leaf:
                c.Ellipse(cx - R * 0.25f, cy - R * 0.9f, R * 0.3f, R * 0.12f, acc);
                c.Ellipse(cx + R * 0.25f, cy - R * 0.9f, R * 0.3f, R * 0.12f, Shade(acc, 0.85f));
                c.Disc(cx, cy - R * 0.92f, R * 0.1f, H("#6B4A2B"));
                break;
            case FruitLooks.Decor.Shine:
                c.Line(cx, cy - R * 0.88f, cx + R * 0.06f, cy - R * 1.1f, 3.4f * u, H("#6B4A2B"));
                c.Ellipse(cx + R * 0.3f, cy - R * 1.02f, R * 0.22f, R * 0.1f, H("#4FA34A"));
                c.Ellipse(cx + R * 0.45f, cy - R * 0.3f, R * 0.08f, R * 0.2f, new Color(1, 1, 1, 0.25f));
                break;
            case FruitLooks.Decor.Speckles:
                for (int i = 0; i < 22; i++)
                {
                    // Same scatter again, with 22 distinct radii from 0.2 R to about 0.87 R; a new
                    // count needs a multiplier that shares no factor with it.
                    float ang = i * 2.39996f, rad = R * (0.2f + 0.7f * ((i * 29 % 22) / 22f));
                    c.Disc(cx + MathF.Cos(ang) * rad, cy + MathF.Sin(ang) * rad, 0.9f * u, new Color(acc.r, acc.g, acc.b, 0.7f));
                }
                c.Line(cx, cy - R * 0.9f, cx - R * 0.12f, cy - R * 1.12f, 3.4f * u, H("#6B4A2B"));
                break;
            case FruitLooks.Decor.Blush:
                c.Line(cx + R * 0.1f, cy - R * 0.95f, cx + R * 0.25f, cy + R * 0.2f, 1.6f * u, new Color(acc.r, acc.g, acc.b, 0.35f));
                c.Glow(cx + R * 0.45f, cy + R * 0.25f, R * 0.5f, new Color(acc.r, acc.g, acc.b, 0.35f));
                c.Ellipse(cx - R * 0.2f, cy - R * 0.95f, R * 0.26f, R * 0.1f, H("#5FA34B"));
                break;
            case FruitLooks.Decor.Crown:
                for (int i = -2; i <= 2; i++)
                    c.Line(cx + i * R * 0.1f, cy - R * 0.85f, cx + i * R * 0.22f, cy - R * 1.12f, 4f * u, Shade(acc, 1f - MathF.Abs(i) * 0.08f));
                for (int i = 0; i < 5; i++)
                    for (int j = 0; j < 5; j++)
                    {
                        // Odd rows move sideways by half the 0.36 R spacing, which staggers the
                        // rings.
                        float x = cx + (i - 2) * R * 0.36f + (j % 2) * R * 0.18f, y = cy + (j - 2) * R * 0.36f;
                        // Drops rings centred beyond about 0.87 R, so the 0.1 R rings stay inside
                        // the body, and those in the upper middle where the eyes go.
                        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > R * R * 0.75f || (y < cy && MathF.Abs(x - cx) < R * 0.5f)) continue;
                        c.Ring(x, y, R * 0.1f, 1.1f * u, new Color(0.55f, 0.35f, 0.1f, 0.45f));
                    }
                break;
            case FruitLooks.Decor.Stripes:
                for (int i = -3; i <= 3; i++)
                    c.Arc(cx + i * R * 0.05f, cy, R * (0.35f + MathF.Abs(i) * 0.17f), -MathF.PI * 0.5f - 0.9f, -MathF.PI * 0.5f + 0.9f, 1.2f * u, new Color(acc.r, acc.g, acc.b, 0.55f));
                c.Line(cx, cy - R * 0.93f, cx + R * 0.1f, cy - R * 1.08f, 3f * u, H("#8A6A3A"));
                break;
            case FruitLooks.Decor.Rind:
                for (int i = -3; i <= 3; i++)
                {
                    float x = cx + i * R * 0.27f;
                    // Half the body's height at this x, shortened to 0.92 so the stripe stops
                    // before the outline: 0.92 R in the middle and about 0.54 R for the outermost
                    // stripes.
                    float h = MathF.Sqrt(MathF.Max(0f, R * R - (x - cx) * (x - cx))) * 0.92f;
                    for (int k = 0; k < 8; k++)
                    {
                        // Eight pieces of h / 4 cover the full stripe from cy − h to cy + h.
                        float y0 = cy - h + k * h / 4f, y1 = y0 + h / 4f;
                        // The sign flips with k, so each piece ends on the side where the next
                        // begins, and the stripe is one unbroken zigzag 2 u either side of x.
                        c.Line(x + ((k % 2) * 2 - 1) * 2f * u, y0, x - ((k % 2) * 2 - 1) * 2f * u, y1, 3.2f * u, new Color(acc.r, acc.g, acc.b, 0.75f));
                    }
                }
                break;
            case FruitLooks.Decor.Sparkles:
                c.Glow(cx, cy, R * 1.0f, new Color(1f, 1f, 0.8f, 0.35f));
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * MathF.PI / 4f;
                    c.Line(cx + MathF.Cos(ang) * R * 0.7f, cy + MathF.Sin(ang) * R * 0.7f, cx + MathF.Cos(ang) * R * 0.92f, cy + MathF.Sin(ang) * R * 0.92f, 2.6f * u, new Color(acc.r, acc.g, acc.b, 0.8f));
                }
                break;
            case FruitLooks.Decor.Star:
                for (int i = 0; i < 5; i++)
                {
                    // Starts at −π/2, which is straight up because y grows downward, and steps by
                    // 72°.
                    float ang = -MathF.PI * 0.5f + i * MathF.PI * 2f / 5f;
                    c.Line(cx, cy, cx + MathF.Cos(ang) * R * 0.95f, cy + MathF.Sin(ang) * R * 0.95f, 3.2f * u, new Color(1, 1, 1, 0.22f));
                }
                c.Ring(cx, cy, R * 0.78f, 1.6f * u, new Color(1, 1, 1, 0.35f));
                c.Glow(cx + R * 0.3f, cy - R * 0.3f, R * 0.6f, new Color(0.8f, 0.6f, 1f, 0.25f));
                break;
        }
    }

    static Color H(string hex) => Color.FromHex(hex);

    static readonly Color Ink = new(0.16f, 0.09f, 0.1f);
    static readonly Color Cheek = new(1f, 0.45f, 0.5f, 0.45f);

    /// <summary>The face's eyes sit at (cx ± ex, ey); the eye sprite uses the same places.</summary>
    static (float ex, float ey, float er) EyePlaces(float cx, float cy, float R) => (R * 0.34f, cy - R * 0.12f, R * 0.16f);

    /// <summary>
    /// Here cx, cy is the face's centre, which callers place below the body's, while R is still the
    /// body's radius. Two separate switches on look.face choose the eyes and then the mouth, so a
    /// face may need a case in one, both or neither: Wink has its own eyes with the default smile,
    /// Cat the default eyes with its own mouth, and Smile uses both defaults.
    /// </summary>
    static void DrawFace(ArtBrush c, FruitLook look, float cx, float cy, float R, float u)
    {
        var (ex, ey, er) = EyePlaces(cx, cy, R);
        float stroke = 2.6f * u;
        c.Ellipse(cx - R * 0.56f, ey + R * 0.22f, R * 0.14f, R * 0.08f, Cheek);
        c.Ellipse(cx + R * 0.56f, ey + R * 0.22f, R * 0.14f, R * 0.08f, Cheek);
        // Closed, content eyes.
        switch (look.face)
        {
            case FruitLooks.Face.Wink:
                // From 1.1π to 1.9π the arc passes over the top, since y grows downward, and gives
                // an arched closed eye; mouths use angles between 0 and π to curve the other way.
                c.Arc(cx - ex, ey, er, MathF.PI * 1.1f, MathF.PI * 1.9f, stroke, Ink);
                c.Disc(cx + ex, ey - er * 0.2f, er * 0.55f, Ink);
                break;
            case FruitLooks.Face.Cool:
                c.Ellipse(cx - ex, ey, er * 1.35f, er * 0.8f, Ink);
                c.Ellipse(cx + ex, ey, er * 1.35f, er * 0.8f, Ink);
                c.Line(cx - ex, ey - er * 0.3f, cx + ex, ey - er * 0.3f, stroke, Ink);
                c.Ellipse(cx - ex - er * 0.4f, ey - er * 0.25f, er * 0.35f, er * 0.18f, new Color(1, 1, 1, 0.7f));
                break;
            case FruitLooks.Face.Star:
                Star(c, cx - ex, ey, er * 1.1f, Ink, stroke);
                Star(c, cx + ex, ey, er * 1.1f, Ink, stroke);
                break;
            case FruitLooks.Face.Calm:
            case FruitLooks.Face.Kiss:
                c.Line(cx - ex - er, ey, cx - ex + er, ey, stroke, Ink);
                c.Line(cx + ex - er, ey, cx + ex + er, ey, stroke, Ink);
                break;
            default:
                c.Arc(cx - ex, ey + er * 0.3f, er, MathF.PI * 1.1f, MathF.PI * 1.9f, stroke, Ink);
                c.Arc(cx + ex, ey + er * 0.3f, er, MathF.PI * 1.1f, MathF.PI * 1.9f, stroke, Ink);
                break;
        }
        float my = ey + R * 0.3f;
        switch (look.face)
        {
            case FruitLooks.Face.Cat:
                // Two lower half circles of radius 0.08 R, set 0.08 R either side of the centre,
                // meet in the middle as a "w".
                c.Arc(cx - R * 0.08f, my, R * 0.08f, 0f, MathF.PI, stroke, Ink);
                c.Arc(cx + R * 0.08f, my, R * 0.08f, 0f, MathF.PI, stroke, Ink);
                break;
            case FruitLooks.Face.Open:
            case FruitLooks.Face.Laugh:
            case FruitLooks.Face.Joy:
                c.Ellipse(cx, my + R * 0.04f, R * (look.face == FruitLooks.Face.Laugh ? 0.2f : 0.12f), R * 0.1f, Ink);
                c.Ellipse(cx, my + R * 0.09f, R * 0.07f, R * 0.035f, new Color(1f, 0.45f, 0.5f));
                break;
            case FruitLooks.Face.Grin:
                c.Ellipse(cx, my + R * 0.02f, R * 0.18f, R * 0.08f, Ink);
                c.Ellipse(cx, my - R * 0.015f, R * 0.14f, R * 0.03f, Color.white);
                break;
            case FruitLooks.Face.Tongue:
                c.Arc(cx, my - R * 0.04f, R * 0.14f, 0.2f, MathF.PI - 0.2f, stroke, Ink);
                c.Ellipse(cx + R * 0.04f, my + R * 0.12f, R * 0.06f, R * 0.07f, new Color(1f, 0.4f, 0.45f));
                break;
            case FruitLooks.Face.Kiss:
                // Two right-hand half circles meet at my + 0.03 R and form a small "3" of puckered
                // lips.
                c.Arc(cx, my - R * 0.02f, R * 0.05f, -MathF.PI * 0.5f, MathF.PI * 0.5f, stroke, Ink);
                c.Arc(cx, my + R * 0.08f, R * 0.05f, -MathF.PI * 0.5f, MathF.PI * 0.5f, stroke, Ink);
                break;
            case FruitLooks.Face.Proud:
            case FruitLooks.Face.Calm:
                c.Arc(cx, my - R * 0.08f, R * 0.16f, 0.5f, MathF.PI - 0.5f, stroke, Ink);
                break;
            default:
                c.Arc(cx, my - R * 0.06f, R * 0.14f, 0.25f, MathF.PI - 0.25f, stroke, Ink);
                break;
        }
    }

    static void Star(ArtBrush c, float x, float y, float r, Color col, float stroke)
    {
        for (int i = 0; i < 5; i++)
        {
            // Each line joins a point to the one two places on (144°), so five lines draw a
            // five-pointed star with its tip up.
            float a0 = -MathF.PI * 0.5f + i * MathF.PI * 2f / 5f, a1 = a0 + MathF.PI * 4f / 5f;
            c.Line(x + MathF.Cos(a0) * r, y + MathF.Sin(a0) * r, x + MathF.Cos(a1) * r, y + MathF.Sin(a1) * r, stroke * 0.8f, col);
        }
    }

    /// <summary>Wide-open worried eyes, on a transparent picture the size of the body's, to lay over it.</summary>
    internal static Sprite PaintEyes(FruitLook look)
    {
        int n = SizeFor(look);
        var c = new ArtBrush(n, n, look.body);
        float cx = n * 0.5f, cy = n * 0.5f + n / Margin * 0.5f * 0.12f;
        float R = n / Margin * 0.5f;
        float u = R / 40f;
        var (ex, ey, er) = EyePlaces(cx, cy, R);
        float big = er * 1.45f;
        var skin = Shade(look.body, 1.05f);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = cx + side * ex;
            c.Disc(x, ey, big + 2.2f * u, skin); // hide the closed eyes
            c.Disc(x, ey, big + 1.4f * u, Ink);
            c.Disc(x, ey, big, Color.white);
            c.Disc(x + side * big * 0.1f, ey + big * 0.15f, big * 0.5f, Ink);
            c.Disc(x + side * big * 0.1f - big * 0.18f, ey - big * 0.05f, big * 0.16f, Color.white);
            // Worried brows.
            c.Line(x - big * 0.9f, ey - big * (side < 0 ? 1.25f : 1.6f), x + big * 0.9f, ey - big * (side < 0 ? 1.6f : 1.25f), 2.4f * u, Ink);
        }
        // A drop of sweat.
        c.Ellipse(cx + R * 0.72f, cy - R * 0.42f, R * 0.07f, R * 0.11f, new Color(0.55f, 0.8f, 1f, 0.9f));
        return ToSprite(c, look.name + " eyes", look);
    }
}
