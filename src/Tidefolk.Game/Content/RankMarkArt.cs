namespace Tidefolk.Game;

/// <summary>
/// The rank marks: a cream badge with the rank's numeral (1 to 13) in dark ink, ringed in the fruit's own colour, so a
/// player who cannot tell the fruits' colours apart reads their ranks. The numeral's strokes are drawn as rounded
/// bars (seven-segment shapes), dark on light in every colour vision. One picture per fruit look, made once.
/// </summary>
internal static class RankMarkArt
{
    /// <summary>The badge's ink and face: a contrast of about 14 to 1, which no kind of colour blindness lowers much.</summary>
    public static readonly Color Ink = Color.FromHex("#231A33"), Face = Color.FromHex("#FFF6DC");

    /// <summary>Pixels of the badge picture across.</summary>
    public const int Size = 96;

    static readonly Dictionary<FruitLook, Sprite> cache = new();
    static readonly object gate = new();

    // Segments a (top), b (upper right), c (lower right), d (bottom), e (lower left), f (upper left), g (middle) per digit.
    static readonly byte[] Segments =
    [
        0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110,
        0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111,
    ];

    /// <summary>The mark of a fruit, <paramref name="diameter"/> world units across.</summary>
    public static Sprite For(FruitLook look, float diameter)
    {
        lock (gate)
        {
            if (cache.TryGetValue(look, out var s)) return s;
            var brush = Paint(look);
            s = new Sprite(brush.ToTexture(look.name + " mark"), Size / diameter, null, look.name + " mark");
            cache[look] = s;
            return s;
        }
    }

    internal static ArtBrush Paint(FruitLook look)
    {
        var c = new ArtBrush(Size, Size, Face.WithAlpha(0f));
        float mid = Size * 0.5f, r = Size * 0.47f;
        c.Disc(mid, mid, r, Ink);                                    // a dark rim keeps the badge apart from any fruit
        c.Disc(mid, mid, r - 4f, ModeArt.Blend(look.body, Ink, 0.25f)); // the fruit's colour, as its ring
        c.Disc(mid, mid, r - 12f, Face);
        int number = (int)look.rank + 1;
        if (number < 10) Digit(c, number, mid, mid, Size * 0.26f, Size * 0.46f, 10f);
        else
        {
            Digit(c, number / 10, mid - Size * 0.16f, mid, Size * 0.15f, Size * 0.42f, 8f);
            Digit(c, number % 10, mid + Size * 0.12f, mid, Size * 0.2f, Size * 0.42f, 8f);
        }
        return c;
    }

    /// <summary>One numeral, centred at (cx, cy), w by h pixels, strokes <paramref name="t"/> thick.</summary>
    static void Digit(ArtBrush c, int digit, float cx, float cy, float w, float h, float t)
    {
        float l = cx - w / 2, rt = cx + w / 2, top = cy - h / 2, bot = cy + h / 2;
        int s = Segments[digit];
        if (digit == 1) { c.Line(cx, top, cx, bot, t, Ink); c.Line(cx, top, cx - w * 0.35f, top + h * 0.18f, t, Ink); return; }
        if ((s & 1) != 0) c.Line(l, top, rt, top, t, Ink);
        if ((s & 2) != 0) c.Line(rt, top, rt, cy, t, Ink);
        if ((s & 4) != 0) c.Line(rt, cy, rt, bot, t, Ink);
        if ((s & 8) != 0) c.Line(l, bot, rt, bot, t, Ink);
        if ((s & 16) != 0) c.Line(l, cy, l, bot, t, Ink);
        if ((s & 32) != 0) c.Line(l, top, l, cy, t, Ink);
        if ((s & 64) != 0) c.Line(l, cy, rt, cy, t, Ink);
    }
}
