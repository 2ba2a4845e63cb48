using Tidefolk.Host;

namespace Tidefolk.Host.Tests;

/// <summary>Sprite quads cut to the view keep every remaining point on its texel; outlines hold every visible pixel.</summary>
public sealed class QuadCutTests
{
    [Theory]
    [InlineData(-1f, 1f, 0f, 1f, -2f, 2f, true)]     // inside: unchanged
    [InlineData(-6f, 6f, 0f, 3.84f, -2.8f, 2.8f, true)] // a background wider than the view
    [InlineData(-1f, 1f, 1f, 0f, 0.25f, 5f, true)]   // flipped texture, cut on one side
    [InlineData(-1f, 1f, 0f, 1f, 1f, 3f, false)]     // touches the view's edge only
    [InlineData(-1f, 1f, 0f, 1f, -9f, -1.5f, false)] // wholly outside
    public void ClipKeepsEachPointsTexel(float a0, float a1, float t0, float t1, float lo, float hi, bool visible)
    {
        float na0 = a0, na1 = a1, nt0 = t0, nt1 = t1;
        Assert.Equal(visible, QuadCut.Clip(ref na0, ref na1, ref nt0, ref nt1, lo, hi));
        if (!visible) return;
        Assert.Equal(Math.Max(a0, lo), na0, 5);
        Assert.Equal(Math.Min(a1, hi), na1, 5);
        for (int i = 0; i <= 10; i++)
        {
            float a = na0 + (na1 - na0) * i / 10f;
            float before = t0 + (t1 - t0) * (a - a0) / (a1 - a0);
            float after = nt0 + (nt1 - nt0) * (a - na0) / (na1 - na0);
            Assert.Equal(before, after, 4);
        }
    }

    static uint[] Picture(int w, int h, Func<int, int, bool> visible)
    {
        var px = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = visible(x, y) ? 0x80FFFFFFu : 0x00FFFFFFu;
        return px;
    }

    public static TheoryData<string, int, int, int> Shapes => new()
    {
        { "disc", 64, 64, 8 },
        { "square", 32, 32, 4 },
        { "corner pixel", 16, 16, 0 },
        { "triangle", 48, 40, 0 },
        { "thin ring", 100, 60, 8 },
    };

    static bool Visible(string shape, int x, int y, int w, int h) => shape switch
    {
        "disc" => (x + 0.5f - 32) * (x + 0.5f - 32) + (y + 0.5f - 32) * (y + 0.5f - 32) <= 30 * 30,
        "square" => true,
        "corner pixel" => x == 15 && y == 0,
        "triangle" => y >= 4 && x >= 4 && x - 4 <= (y - 4),
        _ => MathF.Abs(MathF.Sqrt((x - 50f) * (x - 50f) / 2500f + (y - 30f) * (y - 30f) / 900f) - 0.9f) < 0.05f,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OutlineHoldsEveryVisiblePixelWithItsFilterFringe(string shape, int w, int h, int expectCorners)
    {
        var px = Picture(w, h, (x, y) => Visible(shape, x, y, w, h));
        var uv = new float[2 * PictureOutline.MaxCorners];
        int n = PictureOutline.Find(px, w, h, uv);
        Assert.InRange(n, 3, PictureOutline.MaxCorners);
        if (expectCorners > 0) Assert.Equal(expectCorners, n);
        var poly = new (float x, float y)[n];
        for (int i = 0; i < n; i++) poly[i] = (uv[2 * i] * w, uv[2 * i + 1] * h);
        // bilinear filtering lets a texel show up to half a texel beyond its square
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (Visible(shape, x, y, w, h))
                    foreach (var (cx, cy) in new[] { (x - 0.5f, y - 0.5f), (x + 1.5f, y - 0.5f), (x + 1.5f, y + 1.5f), (x - 0.5f, y + 1.5f) })
                        Assert.True(Inside(poly, Math.Clamp(cx, 0, w), Math.Clamp(cy, 0, h)), $"{shape}: texel {x},{y} sticks out");
        for (int i = 0; i < n; i++)
        {
            Assert.InRange(poly[i].x, 0, w);
            Assert.InRange(poly[i].y, 0, h);
        }
        if (shape == "disc") Assert.True(Area(poly) < 0.9f * w * h, "a disc's outline should leave its corners out");
    }

    [Fact]
    public void AClearPictureHasNoOutline()
    {
        var uv = new float[2 * PictureOutline.MaxCorners];
        Assert.Equal(0, PictureOutline.Find(new uint[8 * 8], 8, 8, uv));
    }

    static bool Inside((float x, float y)[] p, float x, float y)
    {
        int sign = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            float cross = (b.x - a.x) * (y - a.y) - (b.y - a.y) * (x - a.x);
            if (MathF.Abs(cross) < 1e-3f) continue;
            int s = Math.Sign(cross);
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    static float Area((float x, float y)[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var q = p[(i + 1) % p.Length]; a += p[i].x * q.y - q.x * p[i].y; }
        return MathF.Abs(a) / 2;
    }
}
