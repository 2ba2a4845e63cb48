using Tidefolk.Host;

namespace Tidefolk.Host.Tests;

/// <summary>Sprite quads cut to the view keep every remaining point on its texel.</summary>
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
}
