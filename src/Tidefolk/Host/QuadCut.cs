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

/// <summary>The convex outline of a picture's visible pixels, used to draw sprites with fewer blended pixels.</summary>
public static class PictureOutline
{
    /// <summary>At most this many corners.</summary>
    public const int MaxCorners = 8;

    /// <summary>
    /// The octagon (the picture's rectangle with its corners cut at 45°) that holds every pixel with any alpha, grown by
    /// a texel on every side so bilinear filtering never reaches past it. Writes its corners, in order, into
    /// <paramref name="uv"/> as u, v pairs in the picture's 0..1 coordinates (row 0 at the top) and returns how many
    /// there are: 0 when nothing shows, 4 when the picture fills its rectangle's corners.
    /// </summary>
    public static int Find(uint[] pixels, int w, int h, Span<float> uv)
    {
        int minX = w, minY = h, maxX = -1, maxY = -1;
        int minSum = int.MaxValue, maxSum = int.MinValue, minDiff = int.MaxValue, maxDiff = int.MinValue;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                if ((pixels[row + x] >> 24) == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
                int sum = x + y, diff = x - y;
                if (sum < minSum) minSum = sum;
                if (sum > maxSum) maxSum = sum;
                if (diff < minDiff) minDiff = diff;
                if (diff > maxDiff) maxDiff = diff;
            }
        }
        if (maxX < 0) return 0;
        // Texel (x, y) covers [x, x+1] × [y, y+1]; grown by one texel it spans x+y-2 .. x+y+4 and x-y-3 .. x-y+3.
        Span<float> a = stackalloc float[2 * (MaxCorners + 4)];
        Span<float> b = stackalloc float[2 * (MaxCorners + 4)];
        float l = Math.Max(0, minX - 1), r = Math.Min(w, maxX + 2), t = Math.Max(0, minY - 1), bo = Math.Min(h, maxY + 2);
        a[0] = l; a[1] = t; a[2] = r; a[3] = t; a[4] = r; a[5] = bo; a[6] = l; a[7] = bo;
        int n = 4;
        n = Keep(a, n, b, 1, 1, minSum - 2);    // x + y >= minSum - 2
        n = Keep(b, n, a, -1, -1, -(maxSum + 4)); // x + y <= maxSum + 4
        n = Keep(a, n, b, 1, -1, minDiff - 3);  // x - y >= minDiff - 3
        n = Keep(b, n, a, -1, 1, -(maxDiff + 3)); // x - y <= maxDiff + 3
        if (n < 3 || n > MaxCorners) return 0;
        for (int i = 0; i < n; i++) { uv[2 * i] = a[2 * i] / w; uv[2 * i + 1] = a[2 * i + 1] / h; }
        return n;
    }

    /// <summary>The part of polygon <paramref name="src"/> where kx·x + ky·y ≥ c, into <paramref name="dst"/>
    /// (corners closer together than a thousandth of a texel are merged).</summary>
    static int Keep(Span<float> src, int n, Span<float> dst, float kx, float ky, float c)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float px = src[2 * i], py = src[2 * i + 1], qx = src[2 * j], qy = src[2 * j + 1];
            float dp = kx * px + ky * py - c, dq = kx * qx + ky * qy - c;
            if (dp >= 0) m = Add(dst, m, px, py);
            if ((dp >= 0) != (dq >= 0))
            {
                float f = dp / (dp - dq);
                m = Add(dst, m, px + (qx - px) * f, py + (qy - py) * f);
            }
        }
        if (m > 1 && MathF.Abs(dst[0] - dst[2 * m - 2]) < 1e-3f && MathF.Abs(dst[1] - dst[2 * m - 1]) < 1e-3f) m--;
        return m;
    }

    static int Add(Span<float> dst, int m, float x, float y)
    {
        if (m > 0 && MathF.Abs(dst[2 * m - 2] - x) < 1e-3f && MathF.Abs(dst[2 * m - 1] - y) < 1e-3f) return m;
        if (2 * m + 1 >= dst.Length) return m;
        dst[2 * m] = x; dst[2 * m + 1] = y;
        return m + 1;
    }
}
