/*
 * Checks the sprites and textures that SpriteFactory generates by reading their pixels, not by
 * comparing them with stored images. The shape and icon theories take their cases from the enums
 * themselves, so a new kind is tested with no edit here. Tests read either the packed pixel array,
 * where Alpha picks out the top byte, or GetPixel colours, which Dist compares. The factory keeps
 * finished sprites, so a test that needs a second drawing has to clear that cache first.
 */
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

[Collection(ProcessWide.Name)]
public class ProceduralTests
{
    /// <summary>
    /// Pixels lie row by row with alpha in the top byte: in a 96-wide texture (95, 95) is index 95
    /// * 96 + 95 = 9215, the last one.
    /// </summary>
    static byte Alpha(Texture t, int x, int y) => (byte)(t.pixels[y * t.width + x] >> 24);

    /// <summary>What a game bakes over a shape (its faces): here a dark spot in the middle.</summary>
    sealed class Spot : ShapeOverlay
    {
        public override string key => "spot";
        public override void Draw(PixelCanvas canvas) =>
            canvas.Fill(Shapes.Circle(canvas.width / 2f, canvas.height / 2f, canvas.width / 8f), new Color(0.1f, 0.1f, 0.1f));
    }

    public static TheoryData<ShapeKind> Kinds => new(Enum.GetValues<ShapeKind>());
    public static TheoryData<IconKind> Icons => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ShapesHaveTransparentCornersAndAnOpaqueCentre(ShapeKind kind)
    {
        // At size 96 the last index is 95, and the overlay's spot has radius 12 around (48, 48),
        // so the centre is checked with the overlay drawn over it.
        var t = SpriteFactory.Shape(kind, new Color(0.9f, 0.5f, 0.2f), 96, new ShapeStyle { overlay = new Spot() }).texture;
        Assert.Equal(0, Alpha(t, 0, 0));
        Assert.Equal(0, Alpha(t, 95, 0));
        Assert.Equal(0, Alpha(t, 0, 95));
        Assert.Equal(0, Alpha(t, 95, 95));
        Assert.Equal(255, Alpha(t, 48, 48));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ShapesAreTheSamePixelsEveryTimeAndCachedByArguments(ShapeKind kind)
    {
        var style = new ShapeStyle { overlay = new Spot() };
        var a = SpriteFactory.Shape(kind, Color.red, 64, style);
        Assert.Same(a, SpriteFactory.Shape(kind, Color.red, 64, style));
        // Without this the next call would return the cached sprite, and the pixel comparison
        // would compare it with itself.
        SpriteFactory.ClearCache();
        var b = SpriteFactory.Shape(kind, Color.red, 64, style);
        Assert.NotSame(a, b);
        Assert.Equal(a.texture.pixels, b.texture.pixels);
        Assert.NotEqual(a.texture.pixels, SpriteFactory.Shape(kind, Color.blue, 64, style).texture.pixels);
    }

    [Fact]
    public void ShadingIsLighterAtTheUpperLeftAndTheOutlineIsDarker()
    {
        var fill = new Color(0.2f, 0.6f, 0.9f);
        // The highlight is off so that it cannot be what makes the upper left lighter. The two
        // points compared lie 24 pixels either side of the centre, 64.
        var t = SpriteFactory.Shape(ShapeKind.Circle, fill, 128, new ShapeStyle { highlight = false }).texture;
        float Lum(Color c) => c.r + c.g + c.b;
        Assert.True(Lum(t.GetPixel(40, 40)) > Lum(t.GetPixel(88, 88)));
        Assert.True(Dist(t.GetPixel(64, 64), fill) < 0.03); // the middle keeps the fill colour
        Assert.True(Lum(t.GetPixel(64, 3)) < Lum(fill)); // on the outline ring
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void EveryIconHasAGlyphOnATransparentBackground(IconKind kind)
    {
        var t = SpriteFactory.Icon(kind, Color.white, 64).texture;
        Assert.Equal(0, Alpha(t, 0, 0));
        Assert.Equal(0, Alpha(t, 63, 63));
        int opaque = t.pixels.Count(p => (p >> 24) > 200);
        // Between 163 and 2730 of the 4096 pixels, so both a blank icon and a filled square fail.
        Assert.InRange(opaque, 64 * 64 / 25, 64 * 64 * 2 / 3);
    }

    [Fact]
    public void IconsDifferFromEachOther()
    {
        var seen = new HashSet<string>();
        // The pixel bytes become a string because a set compares strings by content but arrays by
        // reference; Add returns false on a repeat.
        foreach (var k in Enum.GetValues<IconKind>())
            Assert.True(seen.Add(Convert.ToBase64String(System.Runtime.InteropServices.MemoryMarshal.AsBytes(SpriteFactory.Icon(k, Color.white, 48).texture.pixels.AsSpan()))), $"{k} looks like another icon");
    }

    [Fact]
    public void RoundedRectsHaveClearCornersAndAFilledMiddle()
    {
        var t = SpriteFactory.RoundedRect(120, 60, 16, Color.white, Color.black, 3).texture;
        Assert.Equal(0, Alpha(t, 0, 0));
        Assert.Equal(0, Alpha(t, 119, 59));
        Assert.Equal(255, Alpha(t, 60, 30));
        Assert.Equal(255, Alpha(t, 60, 1)); // straight edge, not a corner
    }

    [Fact]
    public void GradientsRunFromTopToBottom()
    {
        var t = SpriteFactory.Gradient(4, 10, Color.red, Color.blue).texture;
        Assert.Equal(Color.red.ToRgba32(), t.pixels[0]);
        // Index 39 is the last pixel of the bottom row, so both end rows must hold the exact
        // colours given.
        Assert.Equal(Color.blue.ToRgba32(), t.pixels[9 * 4 + 3]);
    }

    [Theory]
    [InlineData(PatternKind.Checker)]
    [InlineData(PatternKind.Stripes)]
    [InlineData(PatternKind.Dots)]
    [InlineData(PatternKind.Waves)]
    [InlineData(PatternKind.Grid)]
    public void PatternsTileAndUseBothColours(PatternKind kind)
    {
        var a = new Color(0.1f, 0.2f, 0.3f);
        var b = new Color(0.9f, 0.8f, 0.7f);
        var t = SpriteFactory.Pattern(kind, a, b, 64);
        Assert.True(t.repeat);
        Assert.Contains(a.ToRgba32(), t.pixels);
        Assert.Contains(b.ToRgba32(), t.pixels);
        // Opposite edges meet: the step across the wrap is no larger than the pattern's own steps inside.
        double Step(int x0, int x1)
        {
            double d = 0;
            for (int i = 0; i < 64; i++) d += Dist(t.GetPixel(x0, i), t.GetPixel(x1, i)) + Dist(t.GetPixel(i, x0), t.GetPixel(i, x1));
            return d / 128;
        }
        double inside = 0;
        // Takes the sharpest step inside, so a hard-edged pattern may also have a hard edge at the
        // seam.
        for (int k = 0; k < 63; k++) inside = Math.Max(inside, Step(k, k + 1));
        Assert.True(Step(63, 0) <= inside + 0.05, $"seam {Step(63, 0)} against {inside} inside");
    }

    /// <summary>
    /// Sums the three channel differences and ignores alpha.
    /// </summary>
    static double Dist(Color x, Color y) => Math.Abs(x.r - y.r) + Math.Abs(x.g - y.g) + Math.Abs(x.b - y.b);
}
