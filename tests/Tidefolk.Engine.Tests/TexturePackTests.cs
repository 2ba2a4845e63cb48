/*
 * Checks that a texture packed from raw pixels gives the same pixels back, and when it stays
 * packed. ReadPixels fills a scratch array owned by the caller and leaves the texture packed,
 * while the pixels property unpacks it for good, so the tests call ReadPixels first wherever they
 * check the packed state. Picture makes the input and gives the same pixels for the same
 * arguments.
 */
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>Packed textures: the pixels come back bit for bit, a host's read leaves them packed, a read of
/// <c>pixels</c> unpacks them for good.</summary>
public class TexturePackTests
{
    static uint[] Picture(string kind, int w, int h)
    {
        var px = new uint[w * h];
        var rnd = new Random(w * 31 + h);
        // Next() yields 31 bits, so the second draw, shifted by 16, supplies the top bit of the
        // noise. The gradient's left half has alpha 0 but keeps its colours, which must survive
        // packing too; a picture one pixel wide has w / 2 = 0 and is opaque.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = kind switch
                {
                    "clear" => 0x00FFFFFFu,
                    "noise" => (uint)rnd.Next() ^ ((uint)rnd.Next() << 16),
                    "gradient" => Color.FromBytes((byte)x, (byte)y, (byte)(x ^ y), (byte)(x < w / 2 ? 0 : 255)).ToRgba32(),
                    _ => throw new ArgumentException(kind),
                };
        return px;
    }

    public static TheoryData<string, int, int> Pictures => new()
    {
        { "clear", 1, 1 },      // the smallest texture
        { "noise", 1, 1 },
        { "noise", 3, 5 },      // odd sizes, incompressible pixels
        { "gradient", 7, 1 },   // one row
        { "gradient", 1, 9 },   // one column
        { "gradient", 300, 200 },
        { "clear", 512, 512 },  // the largest picture an atlas takes
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PackedPixelsComeBackBitForBitAndStayPacked(string kind, int w, int h)
    {
        var src = Picture(kind, w, h);
        var t = Texture.Pack("t", w, h, src);
        Assert.True(t.isPacked, "a packed texture should hold its pixels packed");
        var scratch = Array.Empty<uint>();
        Assert.Equal(src, t.ReadPixels(ref scratch).ToArray());
        Assert.True(t.isPacked, "a host's read should leave the texture packed");
        Assert.Equal(src, t.pixels);
        Assert.False(t.isPacked, "reading pixels should unpack the texture");
        // Unpacked, a texture holds four bytes a pixel: 240,000 for the 300 x 200 gradient.
        Assert.Equal(w * h * 4, t.heldBytes);
    }

    [Fact]
    public void APaintedPictureIsHeldInAFractionOfItsPixelsBytes()
    {
        var t = SpriteFactory.Shape(ShapeKind.Circle, new Color(0.9f, 0.5f, 0.2f), 160).texture;
        Assert.True(t.isPacked, "a canvas's texture should come packed");
        Assert.True(t.heldBytes * 4 < t.width * t.height * 4, $"a painted circle should pack to under a quarter of {t.width * t.height * 4} bytes, held {t.heldBytes}");
    }

    [Fact]
    public void ReadsShareTheScratchAndGrowItOnlyWhenShort()
    {
        var small = Texture.Pack("s", 4, 4, Picture("noise", 4, 4));
        var large = Texture.Pack("l", 20, 10, Picture("gradient", 20, 10));
        var scratch = Array.Empty<uint>();
        // The large texture is read first, growing the scratch to 20 * 10 = 200. The small one
        // then needs only 16, so the same array must stay, and the result must cover 16 pixels,
        // not 200.
        large.ReadPixels(ref scratch);
        var grown = scratch;
        Assert.Equal(200, grown.Length);
        Assert.Equal(Picture("noise", 4, 4), small.ReadPixels(ref scratch).ToArray());
        Assert.Same(grown, scratch);
        // An unpacked texture is read from its own array, whatever the scratch.
        var raw = new Texture("r", 2, 2, [1, 2, 3, 4]);
        Assert.Equal(new uint[] { 1, 2, 3, 4 }, raw.ReadPixels(ref scratch).ToArray());
        Assert.Same(grown, scratch);
    }

    [Fact]
    public void AnUnpackedTexturesEditsAreWhatTheHostReads()
    {
        var t = Texture.Pack("t", 2, 1, [5, 6]);
        var px = t.pixels;
        px[1] = 9;
        t.MarkChanged();
        Assert.Same(px, t.pixels);
        var scratch = Array.Empty<uint>();
        Assert.Equal(new uint[] { 5, 9 }, t.ReadPixels(ref scratch).ToArray());
    }

    [Fact]
    public void PackRefusesAPixelCountThatDoesNotMatchTheSize()
    {
        Assert.Throws<ArgumentException>(() => Texture.Pack("t", 3, 3, new uint[8]));
        // Zero width and no pixels agree in count, so only a check of the size can refuse this.
        // Assert.Throws wants the exact type, which keeps the two refusals apart although one
        // exception derives from the other.
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.Pack("t", 0, 3, ReadOnlySpan<uint>.Empty));
    }
}
