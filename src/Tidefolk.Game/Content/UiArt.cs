/*
 * Paints the interface's pictures in code and hands them out as shared sprites. A public method
 * turns its arguments into a string key and passes it, with a painting lambda, to Cached, which
 * runs the lambda only if the picture has to be made. The lambda fills distance functions on a
 * fresh UiArtCanvas from back to front, since a later fill blends over an earlier one, and ends in
 * ToSprite, which uses the canvas up. Icons take one step more: IconShape builds the outline as a
 * function, and Icon paints it twice. Whatever changes the pixels must also be in the key, or two
 * different pictures would share one entry.
 */
using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>
/// The UI's procedural art: cards, glossy buttons, pictograms, the loading backdrop, the danger line,
/// the hook and the preview bubble. Images are painted once and shared (they are immutable pixels).
/// </summary>
public static class UiArt
{
    /// <summary>
    /// One store for all the methods below, so keys must differ between kinds of picture as well as
    /// between sizes: a green button gives "btnGreen200x80", a green round one "roundGreen96".
    /// </summary>
    static readonly ArtCache<string, Sprite> cache = new();

    // The sea-side palette.
    public static readonly Color Ink = Color.FromHex("#2B3A55");
    public static readonly Color InkSoft = Color.FromHex("#52627F");
    public static readonly Color Cream = Color.FromHex("#FFF7E8");
    public static readonly Color Sand = Color.FromHex("#F3DDB8");
    public static readonly Color Deep = Color.FromHex("#123A5A");
    public static readonly Color Lagoon = Color.FromHex("#2A8FB8");
    public static readonly Color Foam = Color.FromHex("#CDEFFF");
    public static readonly Color Coral = Color.FromHex("#FF7A6B");
    public static readonly Color Danger = Color.FromHex("#FF4D5E");

    /// <summary>
    /// The key is looked up in memory first; on a miss the maker goes on to PictureFiles under the
    /// same key with "ui|" in front, so "panel200x100r36" becomes "ui|panel200x100r36". The
    /// painting lambda must depend on nothing but what its key spells out.
    /// </summary>
    static Sprite Cached(string key, Func<Sprite> make) => cache.Get(key, () => PictureFiles.SpriteOf("ui|" + key, make));

    /// <summary>
    /// Must be the last use of a canvas: ToTexture gives the working pixels back, and a second call
    /// on the same canvas throws.
    /// </summary>
    static Sprite ToSprite(UiArtCanvas c, string name) => new(c.ToTexture(name), 100f, null, name);

    /// <summary>A plain white block, tinted by the image's colour (dims, bars, covers).</summary>
    public static Sprite Solid() => Cached("solid", () =>
    {
        var c = new UiArtCanvas(4, 4);
        // A constant distance of -10 lies below the painter's whole-block limit of about -9.49 (8
        // * 0.7072 * 1.5 + 1), so each block counts as fully inside and the canvas is covered
        // without a soft edge.
        c.Fill((_, _) => -10f, Color.white);
        return ToSprite(c, "ui-solid");
    });

    /// <summary>
    /// Top and bottom are the ends of the face's vertical gradient; lip is the darker tone for the
    /// parts below or behind the face. A style without an arm of its own gets the cream set.
    /// </summary>
    static (Color top, Color bottom, Color lip) StyleColors(UiArtStyle style) => style switch
    {
        UiArtStyle.Green => (Color.FromHex("#7BE07F"), Color.FromHex("#34B24A"), Color.FromHex("#1F7A33")),
        UiArtStyle.Orange => (Color.FromHex("#FFC35C"), Color.FromHex("#F48A1F"), Color.FromHex("#B85E0C")),
        UiArtStyle.Blue => (Color.FromHex("#6CC6FF"), Color.FromHex("#2E86E6"), Color.FromHex("#1B559E")),
        UiArtStyle.Red => (Color.FromHex("#FF8A80"), Color.FromHex("#E5484D"), Color.FromHex("#9E2A2E")),
        UiArtStyle.Purple => (Color.FromHex("#B99CFF"), Color.FromHex("#7B5BE3"), Color.FromHex("#4F379E")),
        _ => (Color.FromHex("#FFFDF7"), Color.FromHex("#F1E2C8"), Color.FromHex("#C9A978")),
    };

    /// <summary>A card: cream face, soft vertical shading, a dark outline and a drop shadow below.</summary>
    public static Sprite Panel(int width, int height, int radius = 36) => Cached($"panel{width}x{height}r{radius}", () =>
    {
        var c = new UiArtCanvas(width, height);
        float hw = width / 2f, hh = height / 2f, sh = 10f;
        // Shadow and card are boxes of the same size, set 10 pixels apart so that both fit in the
        // image. At height 200 the card spans rows 2 to 188 and the shadow 12 to 198, so the
        // shadow shows as a strip at the foot.
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh + sh / 2, hw - 2, hh - sh / 2 - 2, radius), new Color(0, 0, 0, 0.28f), 6f);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh - sh / 2, hw - 2, hh - sh / 2 - 2, radius), Ink);
        // The face is inset 6 pixels from the dark box, and its radius shrinks by the same 6,
        // which keeps the outline equally thick round the corners.
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh - sh / 2, hw - 8, hh - sh / 2 - 8, radius - 6),
            (x, y) => Color.Lerp(Cream, Sand, y / height));
        // a faint highlight band along the top
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, 24, hw - 22, 6, 6), new Color(1, 1, 1, 0.55f), 2f);
        return ToSprite(c, "ui-panel");
    });

    /// <summary>A glossy pill button with a darker lip below the face.</summary>
    public static Sprite Button(UiArtStyle style, int width, int height) => Cached($"btn{style}{width}x{height}", () =>
    {
        var (top, bottom, lip) = StyleColors(style);
        var c = new UiArtCanvas(width, height);
        float hw = width / 2f, lipH = MathF.Max(6f, height * 0.1f);
        // faceH is half the height of the face, not the whole. At height 100 the lip is 10 and
        // faceH 43, so the face spans rows 2 to 88 and the lip below it ends at 98. The radius is
        // capped at faceH because corners cannot be rounder than half the box: at height 40 the
        // cap of 15 wins over 16.8.
        float faceH = (height - lipH) / 2f - 2f, radius = MathF.Min(faceH, height * 0.42f);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, faceH + 2 + lipH, hw - 2, faceH, radius), lip);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, faceH + 2, hw - 2, faceH, radius), Ink.WithAlpha(0.9f));
        // The gradient is fitted to this inset box, not to the image: it starts at row 6 and runs
        // for 2 * faceH - 8 rows. With faceH 43 that is row 6 to row 84, where the blend reaches
        // exactly 0 and 1.
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, faceH + 2, hw - 6, faceH - 4, radius - 4),
            (x, y) => Color.Lerp(top, bottom, (y - 6) / (2 * faceH - 8)));
        // gloss on the upper half
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, faceH * 0.55f + 2, hw - 18, faceH * 0.3f, faceH * 0.3f), new Color(1, 1, 1, 0.28f), 2f);
        return ToSprite(c, $"ui-button-{style}");
    });

    /// <summary>A round glossy button.</summary>
    public static Sprite RoundButton(UiArtStyle style, int size) => Cached($"round{style}{size}", () =>
    {
        var (top, bottom, lip) = StyleColors(style);
        var c = new UiArtCanvas(size, size);
        // Half the lip's height is taken off the radius of both discs so that the lowered one
        // still fits. At size 100, r is 47, the lip 7 and cy 49: the face disc ends at 92.5 and
        // the lip disc at 99.5.
        float r = size / 2f - 3f, lipH = size * 0.07f, cy = r + 2f;
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, size / 2f, cy + lipH, r - lipH / 2), lip);
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, size / 2f, cy, r - lipH / 2), Ink.WithAlpha(0.9f));
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, size / 2f, cy, r - lipH / 2 - 4),
            (x, y) => Color.Lerp(top, bottom, y / size));
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, size / 2f, cy - r * 0.45f, r * 0.55f, r * 0.22f, r * 0.22f), new Color(1, 1, 1, 0.3f), 2f);
        return ToSprite(c, $"ui-round-{style}");
    });

    /// <summary>A white pictogram on a transparent square, with a soft dark outline so it reads on any face.</summary>
    public static Sprite Icon(UiArtIcon icon, int size = 96) => Cached($"icon{icon}{size}", () =>
    {
        var c = new UiArtCanvas(size, size);
        // Icon shapes are laid out on a 96-unit grid and scaled by s, so at size 48 a point at 76
        // lands on pixel 38.
        float s = size / 96f;
        UiArtCanvas.Shape shape = IconShape(icon, s);
        // Subtracting from a signed distance grows the shape, here by 3 grid units on each side.
        // This dark pass must come before the white one, which then leaves only the grown rim
        // showing. The Replay icon relies on this 3 and on the feather of 2.
        c.Fill((x, y) => shape(x, y) - 3f * s, Ink.WithAlpha(0.35f), 2f);
        c.Fill(shape, Color.white);
        return ToSprite(c, $"ui-icon-{icon}");
    });

    /// <summary>
    /// Returns the distance function for one icon, negative inside. Parts are joined with Min, cut
    /// to their overlap with Max, and punched out with Max of one part and the negated other. The
    /// function runs for many pixels, so point arrays are built once out here and captured.
    /// </summary>
    static UiArtCanvas.Shape IconShape(UiArtIcon icon, float s)
    {
        switch (icon)
        {
            case UiArtIcon.Play:
                {
                    var pts = new[] { new Vector2(34 * s, 22 * s), new Vector2(76 * s, 48 * s), new Vector2(34 * s, 74 * s) };
                    // Taking 4 units off the triangle's distance swells it and rounds its corners;
                    // the same trick with other amounts softens the other polygon icons.
                    return (x, y) => UiArtCanvas.Polygon(x, y, pts) - 4 * s;
                }
            case UiArtIcon.Next:
                {
                    var a = new[] { new Vector2(22 * s, 24 * s), new Vector2(52 * s, 48 * s), new Vector2(22 * s, 72 * s) };
                    // Starts at 48 while the first arrow's tip reaches 52, so the two arrows join
                    // into one outline.
                    var b = new[] { new Vector2(48 * s, 24 * s), new Vector2(78 * s, 48 * s), new Vector2(48 * s, 72 * s) };
                    return (x, y) => MathF.Min(UiArtCanvas.Polygon(x, y, a), UiArtCanvas.Polygon(x, y, b)) - 3 * s;
                }
            case UiArtIcon.Pause:
                return (x, y) => MathF.Min(UiArtCanvas.RoundedBox(x, y, 34 * s, 48 * s, 9 * s, 26 * s, 5 * s),
                                           UiArtCanvas.RoundedBox(x, y, 62 * s, 48 * s, 9 * s, 26 * s, 5 * s));
            case UiArtIcon.Settings:
                return (x, y) =>
                {
                    float dx = x - 48 * s, dy = y - 48 * s;
                    float ang = MathF.Atan2(dy, dx);
                    // The cosine peaks eight times in a turn, giving eight teeth. Where it exceeds
                    // 0.35 the rim moves out from 26 to 34 units: at angle 0 the cosine is 1 and
                    // there is a tooth, at 22.5 degrees it is -1 and there is none.
                    float teeth = MathF.Max(0, MathF.Cos(ang * 8)) > 0.35f ? 8 * s : 0;
                    float outer = MathF.Sqrt(dx * dx + dy * dy) - (26 * s + teeth);
                    // Negated disc: positive within 11 units of the centre, so the Max below
                    // leaves that hole unpainted.
                    float hole = -(MathF.Sqrt(dx * dx + dy * dy) - 11 * s);
                    return MathF.Max(outer, hole);
                };
            case UiArtIcon.Home:
                {
                    var roof = new[] { new Vector2(48 * s, 14 * s), new Vector2(84 * s, 46 * s), new Vector2(12 * s, 46 * s) };
                    return (x, y) =>
                    {
                        float body = UiArtCanvas.RoundedBox(x, y, 48 * s, 60 * s, 24 * s, 20 * s, 4 * s);
                        float house = MathF.Min(UiArtCanvas.Polygon(x, y, roof) - 2 * s, body);
                        // Spans rows 58 to 82 while the body stops at 80, so the cut runs through
                        // the bottom edge and the doorway is open at the foot.
                        float door = UiArtCanvas.RoundedBox(x, y, 48 * s, 70 * s, 8 * s, 12 * s, 3 * s);
                        return MathF.Max(house, -door);
                    };
                }
            case UiArtIcon.Replay:
                {
                    var head = new[] { new Vector2(60 * s, 8 * s), new Vector2(82 * s, 26 * s), new Vector2(56 * s, 38 * s) };
                    return (x, y) =>
                    {
                        float dx = x - 48 * s, dy = y - 50 * s;
                        float ang = MathF.Atan2(dy, dx); // 0 = right, -pi/2 = up
                        float ring = UiArtCanvas.Ring(x, y, 48 * s, 50 * s, 26 * s, 7 * s);
                        // Rows grow downward, so negative angles point up. The opening runs from
                        // about -112 to -50 degrees, at the top and slightly to the right, where
                        // the arrowhead sits.
                        const float gapFrom = -MathF.PI * 0.62f, gapTo = -MathF.PI * 0.28f;
                        bool gap = ang < gapTo && ang > gapFrom;
                        // In the gap nothing is painted: the distance to its nearer edge (plus the outline's reach, so no
                        // pixel there is covered) keeps the function a distance, as the painter's block test needs.
                        float r = MathF.Sqrt(dx * dx + dy * dy);
                        // r times the sine is the distance to the nearer straight edge of the gap.
                        // The added 3 * s + 1 matches the outline pass in Icon: at s = 1 the value
                        // is at least 4, less 3 leaves 1, and with a feather of 2 the cover is 0.5
                        // - 1 / 2 = 0. A wider outline or feather there needs a larger offset
                        // here.
                        float arc = gap ? MathF.Max(ring, r * MathF.Sin(MathF.Min(ang - gapFrom, gapTo - ang)) + 3f * s + 1f) : ring;
                        return MathF.Min(arc, UiArtCanvas.Polygon(x, y, head) - 1 * s);
                    };
                }
            case UiArtIcon.Back:
                {
                    var head = new[] { new Vector2(14 * s, 48 * s), new Vector2(44 * s, 20 * s), new Vector2(44 * s, 76 * s) };
                    // The shaft starts at 34, ten units inside the head's base at 44, so no seam
                    // shows between them.
                    return (x, y) => MathF.Min(UiArtCanvas.Polygon(x, y, head) - 3 * s,
                        UiArtCanvas.RoundedBox(x, y, 58 * s, 48 * s, 24 * s, 9 * s, 4 * s));
                }
            case UiArtIcon.Close:
                return (x, y) => MathF.Min(UiArtCanvas.Segment(x, y, 26 * s, 26 * s, 70 * s, 70 * s, 8 * s),
                                           UiArtCanvas.Segment(x, y, 70 * s, 26 * s, 26 * s, 70 * s, 8 * s));
            case UiArtIcon.Trophy:
                return (x, y) =>
                {
                    // The second term is a half-plane that is negative above row 48, so Max slices
                    // the bottom off the disc. The box joined on the next line squares off the
                    // rounded top.
                    float cup = MathF.Max(UiArtCanvas.Circle(x, y, 48 * s, 30 * s, 24 * s), y - 48 * s);
                    cup = MathF.Min(cup, UiArtCanvas.RoundedBox(x, y, 48 * s, 20 * s, 24 * s, 10 * s, 3 * s));
                    float handles = MathF.Min(UiArtCanvas.Ring(x, y, 24 * s, 32 * s, 10 * s, 4 * s), UiArtCanvas.Ring(x, y, 72 * s, 32 * s, 10 * s, 4 * s));
                    float stem = UiArtCanvas.RoundedBox(x, y, 48 * s, 62 * s, 6 * s, 10 * s, 2 * s);
                    float foot = UiArtCanvas.RoundedBox(x, y, 48 * s, 78 * s, 20 * s, 7 * s, 3 * s);
                    return MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot));
                };
            case UiArtIcon.Shield:
                {
                    var pts = new[] { new Vector2(48 * s, 12 * s), new Vector2(78 * s, 24 * s), new Vector2(74 * s, 56 * s), new Vector2(48 * s, 84 * s), new Vector2(22 * s, 56 * s), new Vector2(18 * s, 24 * s) };
                    return (x, y) =>
                    {
                        float shield = UiArtCanvas.Polygon(x, y, pts) - 2 * s;
                        // Two strokes meeting at (45, 59) form the tick, which is cut out of the
                        // shield. In the outline pass the cut narrows from a half width of 5 to 2,
                        // so the tick gets a dark edge too.
                        float tick = MathF.Min(UiArtCanvas.Segment(x, y, 34 * s, 48 * s, 45 * s, 59 * s, 5 * s), UiArtCanvas.Segment(x, y, 45 * s, 59 * s, 63 * s, 36 * s, 5 * s));
                        return MathF.Max(shield, -tick);
                    };
                }
            case UiArtIcon.Modes:
                return (x, y) => MathF.Min(
                    MathF.Min(UiArtCanvas.RoundedBox(x, y, 32 * s, 32 * s, 13 * s, 13 * s, 5 * s), UiArtCanvas.RoundedBox(x, y, 64 * s, 32 * s, 13 * s, 13 * s, 5 * s)),
                    MathF.Min(UiArtCanvas.RoundedBox(x, y, 32 * s, 64 * s, 13 * s, 13 * s, 5 * s), UiArtCanvas.Circle(x, y, 64 * s, 64 * s, 14 * s)));
            default: // Star
                {
                    // Ten corners in steps of 36 degrees from straight up, with radius 40 at even
                    // indices and 17 at odd ones: index 0 is the tip at (48, 10). StarDistance
                    // depends on this alternation. An icon without a case of its own also ends up
                    // here.
                    var pts = new Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        float ang = -MathF.PI / 2 + i * MathF.PI / 5;
                        float rad = (i % 2 == 0 ? 40 : 17) * s;
                        pts[i] = new Vector2(48 * s + MathF.Cos(ang) * rad, 50 * s + MathF.Sin(ang) * rad);
                    }
                    return (x, y) => StarDistance(x, y, pts);
                }
        }
    }

    // A star is not convex: inside if inside the inner pentagon or any tip triangle.
    static float StarDistance(float x, float y, Vector2[] pts)
    {
        // On the stack because this runs once per tested point; heap arrays here would make
        // garbage for each of them.
        Span<Vector2> tri = stackalloc Vector2[3];
        Span<Vector2> inner = stackalloc Vector2[5];
        for (int i = 0; i < 5; i++) inner[i] = pts[2 * i + 1];
        float d = UiArtCanvas.Polygon(x, y, inner);
        for (int i = 0; i < 5; i++)
        {
            // The tip with the notch on either side of it. Adding 9 modulo 10 steps back one place
            // without going negative: for i = 0 the corners are 9, 0 and 1.
            tri[0] = pts[(2 * i + 9) % 10]; tri[1] = pts[2 * i]; tri[2] = pts[2 * i + 1];
            d = MathF.Min(d, UiArtCanvas.Polygon(x, y, tri));
        }
        // Besides rounding the tips, this hides the joins. Where a tip meets the pentagon both
        // distances are 0, which alone would give a cover of 0.5 and a faint seam; at -1.5 the
        // cover is full.
        return d - 1.5f;
    }

    /// <summary>The loading screen: a deep-sea gradient with light rays, rising bubbles and waves at the foot.</summary>
    public static Sprite LoadingBackdrop() => Cached("loading", () =>
    {
        const int w = 270, h = 480;
        var c = new UiArtCanvas(w, h);
        c.Fill((_, _) => -10f, (x, y) => Color.Lerp(Lagoon, Deep, y / h));
        for (int i = 0; i < 4; i++)
        {
            float x0 = 40 + i * 62;
            // Each ray leans to the right as it falls and ends at row 360, where its alpha has
            // faded from 0.07 to 0.
            var ray = new[] { new Vector2(x0, 0), new Vector2(x0 + 26, 0), new Vector2(x0 + 70, h * 0.75f), new Vector2(x0 + 20, h * 0.75f) };
            c.Fill((x, y) => UiArtCanvas.Polygon(x, y, ray), (x, y) => new Color(1, 1, 1, 0.07f * (1 - y / (h * 0.75f))), 8f);
        }
        // The fixed seed gives the same bubbles on each painting. Every bubble takes three numbers
        // in the order x, y, radius, so an extra draw in the loop would move all those after it.
        var rng = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            float bx = (float)rng.NextDouble() * w, by = (float)rng.NextDouble() * h, br = 2f + (float)rng.NextDouble() * 7f;
            c.Fill((x, y) => UiArtCanvas.Ring(x, y, bx, by, br, 0.9f), new Color(1, 1, 1, 0.35f));
            c.Fill((x, y) => UiArtCanvas.Circle(x, y, bx - br * 0.35f, by - br * 0.35f, br * 0.25f), new Color(1, 1, 1, 0.5f));
        }
        for (int k = 0; k < 3; k++)
        {
            float baseY = h - 70 + k * 22, amp = 7 - k, phase = k * 1.7f;
            var col = Color.Lerp(Foam, Deep, 0.35f + k * 0.2f);
            // A height difference used as a distance: it is negative below the wave line, since y
            // grows downward, so each wave fills to the foot of the image. The lines rest at rows
            // 410, 432 and 454, and each later wave is darker and covers the one behind.
            c.Fill((x, y) => baseY + MathF.Sin(x / 22f + phase) * amp - y, col);
        }
        return ToSprite(c, "ui-loading");
    });

    /// <summary>A ring of dots that spins on the loading screen.</summary>
    public static Sprite Spinner(int size = 96) => Cached($"spinner{size}", () =>
    {
        var c = new UiArtCanvas(size, size);
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.PI / 4, rad = size * 0.36f;
            float cx = size / 2f + MathF.Cos(ang) * rad, cy = size / 2f + MathF.Sin(ang) * rad;
            // Size and opacity both grow with i, so the ring reads as a head with a fading tail.
            // At size 96 the radii go from 4.8 to about 11.5 pixels, and the alpha from 0.3 to
            // 0.93.
            float dot = size * (0.05f + 0.01f * i);
            c.Fill((x, y) => UiArtCanvas.Circle(x, y, cx, cy, dot), new Color(1, 1, 1, 0.3f + 0.09f * i));
        }
        return ToSprite(c, "ui-spinner");
    });

    /// <summary>The danger line: red dashes with a soft glow, one world unit tall per 100 pixels.</summary>
    public static Sprite DangerLine() => Cached("danger", () =>
    {
        const int w = 640, h = 16;
        var c = new UiArtCanvas(w, h);
        // With a feather of 6 the cover is full at the middle and falls to 0 at a distance of 3,
        // which is exactly rows 0 and 16, so the glow is not cut off at the image's edge.
        c.Fill((x, y) => MathF.Abs(y - h / 2f) - 5f, new Color(Danger.r, Danger.g, Danger.b, 0.18f), 6f);
        // Each 32-pixel step holds a 20-pixel dash, the first from 2 to 22. The width of 640 is
        // exactly 20 steps, so copies laid end to end keep the rhythm; keep it a multiple of 32.
        for (int x0 = 0; x0 < w; x0 += 32)
        {
            float cx = x0 + 12;
            c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, cx, h / 2f, 10, 2.5f, 2.5f), Danger.WithAlpha(0.9f));
        }
        return ToSprite(c, "danger-line");
    });

    /// <summary>The dropper's hook: a little anchor ring with two claws, seen from the front.</summary>
    public static Sprite Hook() => Cached("hook", () =>
    {
        const int w = 64, h = 56;
        var c = new UiArtCanvas(w, h);
        var metal = Color.FromHex("#9AA8BD");
        c.Fill((x, y) => UiArtCanvas.Segment(x, y, 32, 0, 32, 22, 3.5f), Ink);
        c.Fill((x, y) => UiArtCanvas.Ring(x, y, 32, 26, 7, 3f), Ink);
        // The second term is positive above row 34, so only the lower arc of the ring is left, as
        // the two claws. The metal pass repeats the same cut with a half width 2 pixels smaller,
        // which leaves a dark edge.
        c.Fill((x, y) => MathF.Max(UiArtCanvas.Ring(x, y, 32, 30, 20, 4.5f), -(y - 34)), Ink);
        c.Fill((x, y) => MathF.Max(UiArtCanvas.Ring(x, y, 32, 30, 20, 2.5f), -(y - 34)), metal);
        c.Fill((x, y) => UiArtCanvas.Ring(x, y, 32, 26, 7, 1.5f), metal);
        return ToSprite(c, "hook");
    });

    /// <summary>The bubble the next fruit is shown in.</summary>
    public static Sprite PreviewBubble(int size = 120) => Cached($"bubble{size}", () =>
    {
        var c = new UiArtCanvas(size, size);
        float r = size / 2f - 3;
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, size / 2f, size / 2f, r), Ink.WithAlpha(0.85f));
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, size / 2f, size / 2f, r - 5), (x, y) => Color.Lerp(Foam, Color.FromHex("#8FD3F4"), y / size));
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, size * 0.34f, size * 0.3f, size * 0.08f), new Color(1, 1, 1, 0.75f));
        return ToSprite(c, "preview-bubble");
    });

    /// <summary>A thick gold rounded frame with a dark edge and an empty middle: laid over a choice, it marks the one
    /// chosen without dimming what it frames.</summary>
    public static Sprite Frame(int width, int height, int thickness = 7, int radius = 14) => Cached($"frame{width}x{height}t{thickness}r{radius}", () =>
    {
        var c = new UiArtCanvas(width, height);
        float hw = width / 2f, hh = height / 2f;
        // A band t pixels thick that starts inset pixels from the image's edge: the outer box with
        // a smaller one cut out. The inner radius is held at 2 or more, since a thick frame with a
        // small radius would otherwise take it below zero.
        UiArtCanvas.Shape ring(float inset, float t) => (x, y) => MathF.Max(
            UiArtCanvas.RoundedBox(x, y, hw, hh, hw - inset, hh - inset, radius - inset * 0.5f),
            -UiArtCanvas.RoundedBox(x, y, hw, hh, hw - inset - t, hh - inset - t, MathF.Max(2f, radius - inset - t)));
        c.Fill(ring(1f, thickness + 2f), Ink);
        // Lies within the dark band with 1.5 pixels to spare on either side: at thickness 7 the
        // dark runs from 1 to 10 pixels in, and the gold from 2.5 to 8.5.
        c.Fill(ring(2.5f, thickness - 1f), Color.FromHex("#FFD45C"));
        return ToSprite(c, "ui-frame");
    });

    /// <summary>A rounded label plate (score, best score, captions over the art): opaque, so a light label on it reads
    /// the same over any backdrop.</summary>
    public static Sprite Plate(int width, int height) => Cached($"plate{width}x{height}", () =>
    {
        var c = new UiArtCanvas(width, height);
        // The radius equals the half height of the box, so the ends are half circles; this
        // presumes a plate at least as wide as it is tall.
        float hw = width / 2f, hh = height / 2f, r = hh - 2;
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh, hw - 2, hh - 2, r), Ink);
        // Lightens the inside and leaves a 4-pixel dark edge. The plate stays opaque, because
        // blending gives an alpha of 0.12 + 1 * 0.88 = 1.
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh, hw - 6, hh - 6, r - 4), new Color(1, 1, 1, 0.12f));
        return ToSprite(c, "ui-plate");
    });

    /// <summary>A ribbon banner for panel titles.</summary>
    public static Sprite Ribbon(UiArtStyle style, int width, int height) => Cached($"ribbon{style}{width}x{height}", () =>
    {
        var (top, bottom, lip) = StyleColors(style);
        var c = new UiArtCanvas(width, height);
        float tail = height * 0.45f;
        // The tail runs 10 pixels past the band's end so that it tucks under the band, which is
        // painted later. The fifth point is pulled inward to notch the outer end; Polygon copes
        // with that because it flips inside and outside at each edge crossed.
        var left = new[] { new Vector2(0, height * 0.25f), new Vector2(tail + 10, height * 0.25f), new Vector2(tail + 10, height), new Vector2(0, height), new Vector2(tail * 0.5f, height * 0.62f) };
        var right = new[] { new Vector2(width, height * 0.25f), new Vector2(width - tail - 10, height * 0.25f), new Vector2(width - tail - 10, height), new Vector2(width, height), new Vector2(width - tail * 0.5f, height * 0.62f) };
        c.Fill((x, y) => UiArtCanvas.Polygon(x, y, left), lip);
        c.Fill((x, y) => UiArtCanvas.Polygon(x, y, right), lip);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, width / 2f, height * 0.42f, width / 2f - tail, height * 0.4f, 8), Ink.WithAlpha(0.9f));
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, width / 2f, height * 0.42f, width / 2f - tail - 4, height * 0.4f - 4, 6),
            (x, y) => Color.Lerp(top, bottom, y / height));
        return ToSprite(c, $"ui-ribbon-{style}");
    });
}
