using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

public class ArtCacheTests
{
    [Fact]
    public void APictureAskedForOnManyThreadsAtOnceIsPaintedOnce()
    {
        var cache = new ArtCache<string, object>();
        int painted = 0;
        var seen = new object[64];
        Parallel.For(0, seen.Length, i => seen[i] = cache.Get("one", () =>
        {
            Interlocked.Increment(ref painted);
            Thread.Sleep(20); // the others ask while it paints
            return new object();
        }));
        Assert.True(painted == 1, $"expected one painting of the shared picture, got {painted}");
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    /// <summary>Groups asked for in turn, then a trim with two kept: which groups' pictures are still held afterwards.</summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, new[] { 0, 1 }, new int[0])]          // up to the limit, nothing goes
    [InlineData(new[] { 0, 1, 2 }, new[] { 1, 2 }, new[] { 0 })]      // a third drops the oldest
    [InlineData(new[] { 0, 1, 0, 2 }, new[] { 0, 2 }, new[] { 1 })]   // asking again makes a group the newest
    [InlineData(new[] { 0, 0, 0, 1 }, new[] { 0, 1 }, new int[0])]    // the same group again is one group
    [InlineData(new[] { 3, 2, 1, 0 }, new[] { 1, 0 }, new[] { 3, 2 })] // order, not number, decides
    public void ABoundedCacheKeepsTheGroupsUsedLast(int[] asked, int[] kept, int[] dropped)
    {
        var cache = new ArtCache<string, object>(groupLimit: 2);
        foreach (int g in asked) cache.Get($"picture of {g}", () => new object(), g);
        Assert.Equal(asked.Distinct().Count(), cache.Count); // nothing is dropped before the trim
        cache.Trim();
        foreach (int g in kept) Assert.True(cache.Holds($"picture of {g}"), $"group {g} should still be held after {string.Join(",", asked)}");
        foreach (int g in dropped) Assert.False(cache.Holds($"picture of {g}"), $"group {g} should have been dropped after {string.Join(",", asked)}");
        Assert.Equal(kept.Length, cache.Count);
    }

    [Fact]
    public void PicturesOutsideEveryGroupStay()
    {
        var cache = new ArtCache<string, object>(groupLimit: 1);
        var button = cache.Get("button", () => new object());
        for (int g = 0; g < 5; g++) cache.Get($"fruit {g}", () => new object(), g);
        cache.Trim();
        Assert.Same(button, cache.Get("button", () => new object()));
        Assert.Equal(2, cache.Count);
    }

    /// <summary>The painter tests a block's centre and skips or fills whole blocks: every pixel must come out as testing
    /// each pixel would make it, edges (feathers of 1 and 3 px), overlaps and shapes cut by the canvas border included.</summary>
    [Fact]
    public void TheBlockTestPaintsWhatAPixelByPixelTestPaints()
    {
        const int w = 75, h = 61; // not multiples of the block, so the last blocks are cut
        var tri = new[] { new Vector2(5, 50), new Vector2(40, 2), new Vector2(70, 58) };
        UiArtCanvas.Shape[] shapes =
        [
            (x, y) => UiArtCanvas.Circle(x, y, 30, 28, 17),
            (x, y) => UiArtCanvas.Ring(x, y, 60, 10, 22, 3),
            (x, y) => UiArtCanvas.RoundedBox(x, y, 12, 50, 20, 9, 6),
            (x, y) => UiArtCanvas.Polygon(x, y, tri) - 1.5f,
            (x, y) => UiArtCanvas.Segment(x, y, 0, 60, 74, 0, 2.2f),
            (_, _) => -10f,
        ];
        Color[] colours = [new(1, 0.2f, 0.1f, 0.9f), new(0.1f, 0.8f, 0.3f, 0.6f), new(0.2f, 0.3f, 1f), new(1, 1, 1, 0.5f), new(0, 0, 0, 0.7f), new(0.5f, 0.5f, 0.9f, 0.05f)];
        float[] feathers = [1f, 3f, 1f, 2f, 1f, 1f];

        var canvas = new UiArtCanvas(w, h);
        for (int i = 0; i < shapes.Length; i++) canvas.Fill(shapes[i], colours[i], feathers[i]);
        var got = canvas.ToTexture("blocks").pixels;

        // The same layers blended pixel by pixel, as the painter's own rule states it.
        var r = new float[w * h]; var g = new float[w * h]; var b = new float[w * h]; var a = new float[w * h];
        for (int i = 0; i < shapes.Length; i++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float cover = Math.Clamp(0.5f - shapes[i](x + 0.5f, y + 0.5f) / feathers[i], 0f, 1f);
                    if (cover <= 0f) continue;
                    int p = y * w + x;
                    float sa = colours[i].a * cover, inv = 1f - sa;
                    r[p] = colours[i].r * sa + r[p] * inv; g[p] = colours[i].g * sa + g[p] * inv;
                    b[p] = colours[i].b * sa + b[p] * inv; a[p] = sa + a[p] * inv;
                }
        for (int p = 0; p < w * h; p++)
        {
            var want = a[p] > 1e-5f ? new Color(r[p] / a[p], g[p] / a[p], b[p] / a[p], a[p]).ToRgba32() : Color.clear.ToRgba32();
            Assert.True(want == got[p], $"pixel ({p % w}, {p / w}): expected {want:x8}, painted {got[p]:x8}");
        }
    }

    [Fact]
    public void ACanvasPaintedOnReusedWorkingPixelsStartsClear()
    {
        // A large, fully painted canvas hands its working pixels on; the small picture after it must not see them.
        static uint[] Small()
        {
            var c = new UiArtCanvas(40, 30);
            c.Fill((x, y) => UiArtCanvas.Circle(x, y, 20, 15, 9), new Color(0.2f, 0.6f, 0.9f, 0.8f));
            return c.ToTexture("small").pixels;
        }
        var first = Small();
        var big = new UiArtCanvas(300, 200);
        big.Fill((_, _) => -10f, Color.white);
        big.ToTexture("big");
        Assert.Equal(first, Small());
        var brush = new PixelCanvas(300, 200);
        brush.Fill((_, _) => -10f, new Color(1, 0, 0));
        brush.ToTexture("red");
        Assert.Equal(first, Small());
        Assert.Throws<InvalidOperationException>(() => big.ToTexture("again"));
    }
}
