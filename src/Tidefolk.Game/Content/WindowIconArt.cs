namespace Tidefolk.Game;

/// <summary>The window's icon: a smiling fruit of the middle ranks, its face painted over its body.</summary>
internal static class WindowIconArt
{
    public static Texture Paint() => Paint(FruitLooks.All[(int)FruitType.Cinci]);

    /// <summary>The same picture painted about <paramref name="pixels"/> wide (the strokes scale with it), for the
    /// icon files of the player builds.</summary>
    public static Texture Paint(int pixels)
    {
        var look = FruitLooks.All[(int)FruitType.Cinci];
        return Paint(look with { diameter = pixels / (FruitArt.Margin * FruitArt.PixelsPerDiameterUnit) });
    }

    static Texture Paint(FruitLook look)
    {
        var (body, eyes) = FruitArt.For(look);
        var b = body.texture;
        var px = (uint[])b.pixels.Clone();
        var e = eyes.texture;
        if (e.width == b.width && e.height == b.height)
            for (int i = 0; i < px.Length; i++) px[i] = Over(e.pixels[i], px[i]);
        return new Texture("window-icon", b.width, b.height, px);
    }

    /// <summary>Source over destination, both straight-alpha RGBA packed little-endian (R in the low byte).</summary>
    static uint Over(uint src, uint dst)
    {
        float sa = (src >> 24) / 255f;
        if (sa <= 0f) return dst;
        float da = (dst >> 24) / 255f;
        float oa = sa + da * (1f - sa);
        uint Ch(int shift)
        {
            float s = (src >> shift) & 0xFF, d = (dst >> shift) & 0xFF;
            return (uint)Math.Clamp(MathF.Round((s * sa + d * da * (1f - sa)) / MathF.Max(oa, 1e-6f)), 0, 255) << shift;
        }
        return Ch(0) | Ch(8) | Ch(16) | ((uint)MathF.Round(oa * 255f) << 24);
    }
}
