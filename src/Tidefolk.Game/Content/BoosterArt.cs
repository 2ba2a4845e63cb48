using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The boosters' procedural art: the Shake, Hammer and Revive pictures (each with its available look and its
/// "watch a video" look), the consent pictogram, the count badge, the hammer itself, the container's lid and
/// table, and the pieces of the offline video. Painted once and shared, in the style of <see cref="UiArt"/>.
/// </summary>
public static class BoosterArt
{
    public enum Booster { Shake, Hammer, Revive }

    static readonly ArtCache<string, Sprite> cache = new();

    static readonly Color Steel = Color.FromHex("#B9C6D6");
    static readonly Color SteelDark = Color.FromHex("#6F8096");
    static readonly Color Wood = Color.FromHex("#B77A45");
    static readonly Color WoodDark = Color.FromHex("#7A4A26");
    static readonly Color Heart = Color.FromHex("#FF5C7A");
    static readonly Color Gold = Color.FromHex("#FFD45C");

    static Sprite Cached(string key, Func<Sprite> make) => cache.Get(key, () => PictureFiles.SpriteOf("booster|" + key, make));

    static Sprite ToSprite(UiArtCanvas c, string name, float pixelsPerUnit = 100f) => new(c.ToTexture(name), pixelsPerUnit, null, name);

    /// <summary>A booster's button face: a glossy disc in the booster's colour with its pictogram; without stock the
    /// disc is greyed and carries a small "play video" tag.</summary>
    public static Sprite ButtonFace(Booster booster, bool available, int size = 96) => Cached($"face{booster}{available}{size}", () =>
    {
        var c = new UiArtCanvas(size, size);
        float s = size / 96f, cx = size / 2f, cy = size / 2f - 2 * s, r = size / 2f - 4 * s;
        var (top, bottom) = booster switch
        {
            Booster.Shake => (Color.FromHex("#6CC6FF"), Color.FromHex("#2E86E6")),
            Booster.Hammer => (Color.FromHex("#FFC35C"), Color.FromHex("#F48A1F")),
            _ => (Color.FromHex("#FF9AB0"), Color.FromHex("#E5486E")),
        };
        if (!available)
        {
            top = Color.Lerp(top, Color.FromHex("#C8CCD4"), 0.75f);
            bottom = Color.Lerp(bottom, Color.FromHex("#8A909C"), 0.75f);
        }
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, cx, cy + 4 * s, r), UiArt.Ink.WithAlpha(0.55f), 2f);
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, cx, cy, r), UiArt.Ink.WithAlpha(0.9f));
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, cx, cy, r - 4 * s), (x, y) => Color.Lerp(top, bottom, y / size));
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, cx, cy - r * 0.5f, r * 0.55f, r * 0.2f, r * 0.2f), new Color(1, 1, 1, 0.3f), 2f);
        var shape = Pictogram(booster, s * 0.8f, cx - 38.4f * s, cy - 38.4f * s);
        c.Fill((x, y) => shape(x, y) - 3f * s, UiArt.Ink.WithAlpha(0.35f), 2f);
        c.Fill(shape, available ? Color.white : Color.FromHex("#EEF0F4"));
        if (available)
        {
            // the count badge at the upper right (the count label sits on it)
            float bx = cx + r * 0.66f, by = cy - r * 0.62f, br = 19 * s;
            c.Fill((x, y) => UiArtCanvas.Circle(x, y, bx, by, br), UiArt.Ink);
            c.Fill((x, y) => UiArtCanvas.Circle(x, y, bx, by, br - 3 * s), (x, y) => Color.Lerp(Color.FromHex("#FF8A80"), Color.FromHex("#E5484D"), (y - by + br) / (2 * br)));
        }
        else
        {
            // the video tag at the lower right
            float tx = cx + r * 0.62f, ty = cy + r * 0.62f, tr = 17 * s;
            c.Fill((x, y) => UiArtCanvas.Circle(x, y, tx, ty, tr), UiArt.Ink);
            c.Fill((x, y) => UiArtCanvas.Circle(x, y, tx, ty, tr - 3 * s), Color.FromHex("#34B24A"));
            var pts = new[] { new System.Numerics.Vector2(tx - 5 * s, ty - 8 * s), new System.Numerics.Vector2(tx + 8 * s, ty), new System.Numerics.Vector2(tx - 5 * s, ty + 8 * s) };
            c.Fill((x, y) => UiArtCanvas.Polygon(x, y, pts) - 1 * s, Color.white);
        }
        return ToSprite(c, $"booster-{booster}-{(available ? "on" : "off")}");
    });

    /// <summary>The pictogram of a booster on a 96-unit square scaled by <paramref name="s"/>, offset by (ox, oy).</summary>
    static UiArtCanvas.Shape Pictogram(Booster booster, float s, float ox, float oy)
    {
        switch (booster)
        {
            case Booster.Shake:
                // a box with motion marks either side
                return (x, y) =>
                {
                    float u = (x - ox) / s, v = (y - oy) / s;
                    float box = UiArtCanvas.RoundedBox(u, v, 48, 52, 20, 22, 4);
                    float hole = UiArtCanvas.RoundedBox(u, v, 48, 46, 13, 19, 2);
                    float cup = MathF.Max(box, -hole);
                    float marks = MathF.Min(
                        MathF.Min(UiArtCanvas.Segment(u, v, 14, 30, 20, 44, 3.5f), UiArtCanvas.Segment(u, v, 14, 58, 20, 72, 3.5f)),
                        MathF.Min(UiArtCanvas.Segment(u, v, 82, 30, 76, 44, 3.5f), UiArtCanvas.Segment(u, v, 82, 58, 76, 72, 3.5f)));
                    return MathF.Min(cup, marks) * s;
                };
            case Booster.Hammer:
                return (x, y) =>
                {
                    float u = (x - ox) / s, v = (y - oy) / s;
                    float handle = UiArtCanvas.Segment(u, v, 40, 40, 74, 78, 6);
                    // the head, turned 45 degrees
                    float hu = (u - 34) * 0.7071f + (v - 32) * 0.7071f, hv = -(u - 34) * 0.7071f + (v - 32) * 0.7071f;
                    float head = UiArtCanvas.RoundedBox(hu, hv, 0, 0, 12, 26, 4);
                    return MathF.Min(handle, head) * s;
                };
            default:
                return (x, y) =>
                {
                    float u = (x - ox) / s, v = (y - oy) / s;
                    float heart = MathF.Min(MathF.Min(UiArtCanvas.Circle(u, v, 36, 40, 16), UiArtCanvas.Circle(u, v, 60, 40, 16)),
                        UiArtCanvas.Polygon(u, v, HeartTip));
                    return heart * s;
                };
        }
    }

    static readonly System.Numerics.Vector2[] HeartTip = { new(22, 46), new(74, 46), new(48, 76) };

    /// <summary>The consent pictogram: a shield with a check in a speech bubble, white on transparent.</summary>
    public static Sprite ConsentIcon(int size = 96) => Cached($"consent{size}", () =>
    {
        var c = new UiArtCanvas(size, size);
        float s = size / 96f;
        var tail = new[] { new System.Numerics.Vector2(30 * s, 66 * s), new System.Numerics.Vector2(46 * s, 66 * s), new System.Numerics.Vector2(26 * s, 84 * s) };
        UiArtCanvas.Shape shape = (x, y) =>
        {
            float bubble = MathF.Min(UiArtCanvas.RoundedBox(x, y, 48 * s, 42 * s, 34 * s, 26 * s, 12 * s), UiArtCanvas.Polygon(x, y, tail));
            float tick = MathF.Min(UiArtCanvas.Segment(x, y, 34 * s, 42 * s, 44 * s, 52 * s, 5 * s), UiArtCanvas.Segment(x, y, 44 * s, 52 * s, 63 * s, 32 * s, 5 * s));
            return MathF.Max(bubble, -tick);
        };
        c.Fill((x, y) => shape(x, y) - 3f * s, UiArt.Ink.WithAlpha(0.35f), 2f);
        c.Fill(shape, Color.white);
        return ToSprite(c, "ui-icon-consent");
    });

    /// <summary>The round count badge at a booster button's corner.</summary>
    public static Sprite CountBadge(int size = 48) => Cached($"badge{size}", () =>
    {
        var c = new UiArtCanvas(size, size);
        float h = size / 2f;
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, h, h, h - 1), UiArt.Ink);
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, h, h, h - 4), (x, y) => Color.Lerp(Color.FromHex("#FF8A80"), Color.FromHex("#E5484D"), y / size));
        return ToSprite(c, "ui-count-badge");
    });

    /// <summary>The hammer in the world: a steel head at the left end of a wooden handle, 100 px per unit.</summary>
    public static Sprite Hammer => Cached("hammer", () =>
    {
        const int w = 160, h = 80;
        var c = new UiArtCanvas(w, h);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, 94, 42, 60, 7, 6), WoodDark);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, 94, 41, 58, 5, 5), (x, y) => Color.Lerp(Wood, WoodDark, (y - 36) / 10f));
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, 146, 42, 8, 9, 3), UiArt.Ink); // grip end
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, 28, 40, 22, 36, 7), UiArt.Ink);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, 28, 40, 19, 33, 6), (x, y) => Color.Lerp(Steel, SteelDark, x / 56f));
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, 22, 20, 9, 8, 4), new Color(1, 1, 1, 0.45f), 2f);
        return ToSprite(c, "hammer");
    });

    /// <summary>The lid: a thin pane of sea glass between two driftwood clasps, 100 px per unit, 8.4 × 0.2 units; it
    /// barely shows while it rests above the rim and closes the box when the shake lowers it.</summary>
    public static Sprite Lid => Cached("lid", () =>
    {
        const int w = 840, h = 20;
        var c = new UiArtCanvas(w, h);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, w / 2f, h / 2f, w / 2f - 40, h / 2f - 4, 5), new Color(0.8f, 0.95f, 1f, 0.32f));
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, w / 2f, 7, w / 2f - 60, 1.5f, 1.5f), new Color(1, 1, 1, 0.5f));
        for (int i = 0; i < 2; i++)
        {
            float cx = i == 0 ? 24 : w - 24;
            c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, cx, h / 2f, 22, h / 2f - 1, 4), WoodDark);
            c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, cx, h / 2f, 8, 4, 2), Gold);
        }
        return ToSprite(c, "lid");
    });

    /// <summary>The table under the container in the 3D view: a tabletop with two legs.</summary>
    public static Sprite Table => Cached("table", () =>
    {
        const int w = 300, h = 120;
        var c = new UiArtCanvas(w, h);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, 40, 78, 12, 42, 4), WoodDark);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, w - 40, 78, 12, 42, 4), WoodDark);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, w / 2f, 20, w / 2f - 2, 18, 6), WoodDark);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, w / 2f, 18, w / 2f - 6, 14, 5), Wood);
        return ToSprite(c, "table", 30f);
    });

    /// <summary>The progress bar of the offline video: a rounded white bar (tinted by the image).</summary>
    public static Sprite Bar(int width = 240, int height = 24) => Cached($"bar{width}x{height}", () =>
    {
        var c = new UiArtCanvas(width, height);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, width / 2f, height / 2f, width / 2f - 1, height / 2f - 1, height / 2f - 1), Color.white);
        return ToSprite(c, "ui-bar");
    });
}
