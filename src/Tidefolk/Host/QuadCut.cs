namespace Tidefolk.Host;

/// <summary>
/// Cutting sprite quads down to what shows, with their texture coordinates following: a software rasteriser pays for
/// every pixel a quad touches, seen or not.
/// </summary>
public static class QuadCut
{
    /// <summary>Cuts the side <paramref name="a0"/>..<paramref name="a1"/> (a0 below a1) to lo..hi, moving its
    /// texture coordinates <paramref name="t0"/>..<paramref name="t1"/> with it (linearly, so every point that stays
    /// keeps its texel); false when the side lies wholly outside.</summary>
    public static bool Clip(ref float a0, ref float a1, ref float t0, ref float t1, float lo, float hi)
    {
        if (a1 <= lo || a0 >= hi) return false;
        float n0 = MathF.Max(a0, lo), n1 = MathF.Min(a1, hi);
        if (n0 == a0 && n1 == a1) return true;
        float k = (t1 - t0) / (a1 - a0);
        float m0 = t0 + (n0 - a0) * k, m1 = t0 + (n1 - a0) * k;
        a0 = n0; a1 = n1; t0 = m0; t1 = m1;
        return true;
    }
}

