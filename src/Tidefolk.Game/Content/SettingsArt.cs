/*
 * Paints small interface pictures from signed-distance shapes (negative inside) laid over one
 * another on a canvas, and hands them out as sprites. The public methods put their arguments into
 * a key and pass Cached a painter, which runs only when neither the memory cache nor PictureFiles
 * has that key's picture. Sizes are in pixels with y down, and later fills cover earlier ones, so
 * their order matters. SwitchButton also uses SymbolShape, which lays out its symbol on a 96-unit
 * grid.
 */
using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The settings panel's own pictures: round switch buttons for sound, music and haptics in their on and off looks
/// (the off look greyed and struck through), the slider's track, fill and knob, and the on/off switch.
/// </summary>
public static class SettingsArt
{
    public enum Symbol { Sound, Music, Haptic }

    static readonly ArtCache<string, Sprite> cache = new();

    /// <summary>
    /// The blue top and bottom also colour the slider's Fill, so a change here shows in both.
    /// </summary>
    static readonly Color OnTop = Color.FromHex("#6CC6FF"), OnBottom = Color.FromHex("#2E86E6"), OnLip = Color.FromHex("#1B559E");
    static readonly Color OffTop = Color.FromHex("#D9DDE3"), OffBottom = Color.FromHex("#9AA3B0"), OffLip = Color.FromHex("#6B7482");
    static readonly Color Strike = Color.FromHex("#FF4D5E");
    static readonly Color Green = Color.FromHex("#4FCB5E");

    /// <summary>
    /// The key must hold every argument that changes the pixels, or one size or state would be
    /// shown for another. The "settings|" prefix keeps these keys apart from other painters' in the
    /// shared picture files. At 100 pixels per unit, a 100-pixel button is one world unit across.
    /// </summary>
    static Sprite Cached(string key, Func<UiArtCanvas> paint) =>
        cache.Get(key, () => PictureFiles.SpriteOf("settings|" + key, () => new Sprite(paint().ToTexture("settings-" + key), 100f, null, "settings-" + key)));

    /// <summary>A round switch button showing <paramref name="symbol"/>, lit when <paramref name="on"/>, struck through when off.</summary>
    public static Sprite SwitchButton(Symbol symbol, bool on, int size = 100) => Cached($"{symbol}-{(on ? "on" : "off")}-{size}", () =>
    {
        var c = new UiArtCanvas(size, size);
        // For size 100: r is 47, lipH 7 and cy 49, so the ink disc spans y 5.5 to 92.5 and the
        // lip, 7 lower, ends at 99.5, just inside the canvas.
        float r = size / 2f - 3f, lipH = size * 0.07f, cy = r + 2f, cx = size / 2f;
        var (top, bottom, lip) = on ? (OnTop, OnBottom, OnLip) : (OffTop, OffBottom, OffLip);
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, cx, cy + lipH, r - lipH / 2), lip);
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, cx, cy, r - lipH / 2), UiArt.Ink.WithAlpha(0.9f));
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, cx, cy, r - lipH / 2 - 4), (x, y) => Color.Lerp(top, bottom, y / size));
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, cx, cy - r * 0.45f, r * 0.55f, r * 0.22f, r * 0.22f), new Color(1, 1, 1, 0.3f), 2f);
        // Scales the 96-unit grid to the button and puts its centre (48, 48) on the button's
        // centre. For size 100, s is about 1.04 and the grid's origin falls at (0, -1).
        float s = size / 96f;
        var shape = SymbolShape(symbol, s, cx - 48 * s, cy - 48 * s);
        // Taking 3 grid units off the distance grows the shape by that much, which leaves a faint
        // ink edge around the white symbol.
        c.Fill((x, y) => shape(x, y) - 3f * s, UiArt.Ink.WithAlpha(0.35f), 2f);
        c.Fill(shape, Color.white);
        if (!on)
        {
            // The wider ink bar goes first, so the red one keeps a dark edge where it crosses the
            // white symbol.
            c.Fill((x, y) => UiArtCanvas.Segment(x, y, cx - 26 * s, cy - 26 * s, cx + 26 * s, cy + 26 * s, 8 * s), UiArt.Ink.WithAlpha(0.9f));
            c.Fill((x, y) => UiArtCanvas.Segment(x, y, cx - 26 * s, cy - 26 * s, cx + 26 * s, cy + 26 * s, 5 * s), Strike);
        }
        return c;
    });

    /// <summary>
    /// Min joins parts into one shape, since a point inside any part has a negative distance.
    /// </summary>
    static UiArtCanvas.Shape SymbolShape(Symbol symbol, float s, float ox, float oy)
    {
        switch (symbol)
        {
            case Symbol.Sound:
                {
                    var cone = new[] { new Vector2(ox + 20 * s, oy + 38 * s), new Vector2(ox + 34 * s, oy + 38 * s), new Vector2(ox + 52 * s, oy + 22 * s),
                                       new Vector2(ox + 52 * s, oy + 74 * s), new Vector2(ox + 34 * s, oy + 58 * s), new Vector2(ox + 20 * s, oy + 58 * s) };
                    return (x, y) =>
                    {
                        float speaker = UiArtCanvas.Polygon(x, y, cone) - 2 * s;
                        // two sound waves to the right of the cone
                        float dx = x - (ox + 50 * s);
                        // Left of the cut the ring counts as 99 away, so Min ignores it and only
                        // the arc facing away from the cone is drawn.
                        float wave1 = dx > 4 * s ? UiArtCanvas.Ring(x, y, ox + 50 * s, oy + 48 * s, 14 * s, 3.5f * s) : 99f;
                        float wave2 = dx > 8 * s ? UiArtCanvas.Ring(x, y, ox + 50 * s, oy + 48 * s, 26 * s, 3.5f * s) : 99f;
                        return MathF.Min(speaker, MathF.Min(wave1, wave2));
                    };
                }
            case Symbol.Music:
                return (x, y) =>
                {
                    // Each stem stands 8 units right of its head's centre, within the radius of
                    // 10, so they join without a gap.
                    float head1 = UiArtCanvas.Circle(x, y, ox + 34 * s, oy + 68 * s, 10 * s);
                    float head2 = UiArtCanvas.Circle(x, y, ox + 66 * s, oy + 60 * s, 10 * s);
                    float stem1 = UiArtCanvas.Segment(x, y, ox + 42 * s, oy + 68 * s, ox + 42 * s, oy + 26 * s, 3.5f * s);
                    float stem2 = UiArtCanvas.Segment(x, y, ox + 74 * s, oy + 60 * s, ox + 74 * s, oy + 18 * s, 3.5f * s);
                    float beam = UiArtCanvas.Segment(x, y, ox + 42 * s, oy + 26 * s, ox + 74 * s, oy + 18 * s, 6 * s);
                    return MathF.Min(MathF.Min(head1, head2), MathF.Min(MathF.Min(stem1, stem2), beam));
                };
            // Draws Haptic, and would draw any new symbol that has no case of its own.
            default:
                return (x, y) =>
                {
                    float phone = UiArtCanvas.RoundedBox(x, y, ox + 48 * s, oy + 48 * s, 14 * s, 24 * s, 5 * s);
                    float screen = UiArtCanvas.RoundedBox(x, y, ox + 48 * s, oy + 46 * s, 9 * s, 16 * s, 2 * s);
                    // Max with the negated screen cuts it out of the phone, so the button shows
                    // through.
                    float body = MathF.Max(phone, -screen);
                    float l1 = UiArtCanvas.Segment(x, y, ox + 22 * s, oy + 36 * s, ox + 22 * s, oy + 60 * s, 3 * s);
                    float r1 = UiArtCanvas.Segment(x, y, ox + 74 * s, oy + 36 * s, ox + 74 * s, oy + 60 * s, 3 * s);
                    return MathF.Min(body, MathF.Min(l1, r1));
                };
        }
    }

    /// <summary>The slider's groove.</summary>
    public static Sprite Track(int width, int height) => Cached($"track{width}x{height}", () =>
    {
        var c = new UiArtCanvas(width, height);
        float hw = width / 2f, hh = height / 2f;
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh, hw - 1, hh - 1, hh - 1), UiArt.Ink.WithAlpha(0.85f));
        // Lowered by one pixel, the groove leaves 4 pixels of ink above and 2 below, which makes
        // it look sunken.
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh + 1, hw - 4, hh - 4, hh - 4), Color.FromHex("#C9B79A"));
        return c;
    });

    /// <summary>The slider's filled part (stretched to the value).</summary>
    public static Sprite Fill(int width, int height) => Cached($"fill{width}x{height}", () =>
    {
        var c = new UiArtCanvas(width, height);
        float hw = width / 2f, hh = height / 2f;
        // A corner radius equal to the half height gives round ends; the height must be over 8 to
        // leave anything to fill.
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh, hw - 4, hh - 4, hh - 4), (x, y) => Color.Lerp(OnTop, OnBottom, y / height));
        return c;
    });

    /// <summary>The slider's knob.</summary>
    public static Sprite Knob(int size) => Cached($"knob{size}", () =>
    {
        var c = new UiArtCanvas(size, size);
        float r = size / 2f;
        // For size 40 the shadow ends at y 39 and the ink disc at 36, so it shows only below the
        // knob.
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, r, r + 2, r - 3), new Color(0, 0, 0, 0.3f), 3f);
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, r, r, r - 4), UiArt.Ink);
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, r, r, r - 8), (x, y) => Color.Lerp(Color.white, UiArt.Sand, y / size));
        return c;
    });

    /// <summary>The on/off switch: a pill with its knob at the right (on, green) or at the left (off, grey).</summary>
    public static Sprite Switch(bool on, int width, int height) => Cached($"switch-{on}-{width}x{height}", () =>
    {
        var c = new UiArtCanvas(width, height);
        float hw = width / 2f, hh = height / 2f;
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh, hw - 1, hh - 1, hh - 1), UiArt.Ink);
        c.Fill((x, y) => UiArtCanvas.RoundedBox(x, y, hw, hh, hw - 4, hh - 4, hh - 4), on ? Green : OffBottom);
        // Centres the knob on the pill's rounded end, with 3 pixels of colour around it: at 80 by
        // 40, kx is 60 or 20 and the radius 13.
        float kx = on ? width - hh : hh;
        c.Fill((x, y) => UiArtCanvas.Circle(x, y, kx, hh, hh - 7), Color.white);
        return c;
    });
}
