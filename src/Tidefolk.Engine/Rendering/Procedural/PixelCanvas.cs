namespace Tidefolk.Engine;

/// <summary>A signed distance in pixels from a shape's edge at a pixel position (negative inside).</summary>
public delegate float Sdf(float x, float y);

/// <summary>The colour a layer paints at a pixel position.</summary>
public delegate Color Paint(float x, float y);

/// <summary>
/// A CPU drawing surface for procedural art: shapes given as signed distance functions are filled with
/// anti-aliased edges and composited over one another. Pixel (0, 0) is the top-left corner, y grows down.
/// <see cref="ToTexture"/> is a canvas's last step: its working pixels (four floats each, four times the texture)
/// go back to a small shared store for the next canvas, so painting a mode's pictures leaves little garbage.
/// </summary>
public sealed class PixelCanvas
{
    float[] px; // premultiplied RGBA; empty once turned into a texture

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        this.width = width; this.height = height;
        px = WorkingPixels.Rent(width * height * 4);
    }

    public int width { get; }
    public int height { get; }
    /// <summary>Colour written under fully transparent pixels, so filtered edges do not darken.</summary>
    public Color bleed { get; set; } = Color.white;

    /// <summary>Fills a shape with one colour; <paramref name="feather"/> widens the soft edge (pixels).</summary>
    public void Fill(Sdf shape, Color color, float feather = 1f) => Fill(shape, null, color, feather);

    /// <summary>Fills a shape with a colour per pixel.</summary>
    public void Fill(Sdf shape, Paint paint, float feather = 1f) => Fill(shape, paint, default, feather);

    const int Block = 8;

    void Fill(Sdf shape, Paint? paint, Color solid, float feather)
    {
        float f = MathF.Max(0.01f, feather);
        // The distance functions never overstate the distance to a shape by much, so one test at the centre of
        // each 8×8 block tells whether the whole block is clear of the shape, or wholly inside it.
        float reach = Block * 0.7072f * 1.5f + f;
        for (int by = 0; by < height; by += Block)
        {
            int yEnd = Math.Min(height, by + Block);
            for (int bx = 0; bx < width; bx += Block)
            {
                int xEnd = Math.Min(width, bx + Block);
                float dc = shape(bx + Block / 2f, by + Block / 2f);
                if (dc > reach) continue;
                bool inside = dc < -reach;
                for (int y = by; y < yEnd; y++)
                {
                    float cy = y + 0.5f;
                    for (int x = bx; x < xEnd; x++)
                    {
                        float cx = x + 0.5f;
                        float cover = inside ? 1f : Math.Clamp(0.5f - shape(cx, cy) / f, 0f, 1f);
                        if (cover <= 0) continue;
                        var c = paint == null ? solid : paint(cx, cy);
                        Blend(x, y, c, cover);
                    }
                }
            }
        }
    }

    /// <summary>Composites a colour over pixel (x, y) with the given coverage.</summary>
    public void Blend(int x, int y, Color c, float cover = 1f)
    {
        float a = Math.Clamp(c.a * cover, 0, 1);
        if (a <= 0) return;
        int i = (y * width + x) * 4;
        float k = 1 - a;
        px[i] = c.r * a + px[i] * k;
        px[i + 1] = c.g * a + px[i + 1] * k;
        px[i + 2] = c.b * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        float a = px[i + 3];
        return a <= 0 ? Color.clear : new Color(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    /// <summary>The canvas as a texture (straight alpha).</summary>
    public Texture ToTexture(string name)
    {
        if (px.Length == 0) throw new InvalidOperationException("The canvas was already turned into a texture.");
        int n = width * height;
        // Pixel p's four floats are read before its RGBA32 goes to slot p of the same buffer, which lies at or before
        // them: the working pixels hold the texture's pixels on their way to being packed.
        var pixels = WorkingPixels.AsRgba(px, n);
        uint bleedRgb = bleed.WithAlpha(0).ToRgba32();
        for (int p = 0; p < n; p++)
        {
            int i = p * 4;
            float a = px[i + 3];
            pixels[p] = a <= 1f / 512f ? bleedRgb : new Color(px[i] / a, px[i + 1] / a, px[i + 2] / a, a).ToRgba32();
        }
        var texture = Texture.Pack(name, width, height, pixels);
        WorkingPixels.Return(px);
        px = Array.Empty<float>();
        return texture;
    }
}

/// <summary>A few canvases' working pixels kept for reuse (at most two, each up to a 384×384 canvas's, 2.25 MB): a
/// canvas takes the smallest that fits, cleared, or a new one, and gives it back when it has become a texture; a larger
/// one than any kept replaces the smallest. Painting a mode's pictures one after another then leaves little garbage
/// behind, while the few larger canvases (the UI's panels, painted once a run) do not keep their room for the rest of it.</summary>
public static class WorkingPixels
{
    const int MaxKept = 2, MaxLength = 384 * 384 * 4;
    static readonly float[]?[] kept = new float[MaxKept][];
    static readonly Lock gate = new();

    /// <summary>A cleared buffer of at least <paramref name="length"/> floats.</summary>
    public static float[] Rent(int length)
    {
        lock (gate)
        {
            int best = -1;
            for (int i = 0; i < MaxKept; i++)
                if (kept[i] is { } k && k.Length >= length && (best < 0 || k.Length < kept[best]!.Length)) best = i;
            if (best >= 0)
            {
                var buf = kept[best]!;
                kept[best] = null;
                Array.Clear(buf, 0, length);
                return buf;
            }
        }
        return new float[length];
    }

    /// <summary>The first <paramref name="count"/> RGBA32 pixels' room at the start of a working buffer (a pixel's
    /// four floats take the room of four pixels), for a canvas that writes its texture's pixels over its own.</summary>
    public static Span<uint> AsRgba(float[] buf, int count) => System.Runtime.InteropServices.MemoryMarshal.Cast<float, uint>(buf.AsSpan()).Slice(0, count);

    /// <summary>Gives a buffer back; the caller no longer uses it.</summary>
    public static void Return(float[] buf)
    {
        if (buf.Length > MaxLength) return;
        lock (gate)
        {
            int slot = -1;
            for (int i = 0; i < MaxKept; i++)
            {
                if (kept[i] == null) { slot = i; break; }
                if (kept[i]!.Length < buf.Length && (slot < 0 || kept[i]!.Length < kept[slot]!.Length)) slot = i;
            }
            if (slot >= 0) kept[slot] = buf;
        }
    }
}

/// <summary>Signed distance functions of simple shapes and their combinations (pixels, y down).</summary>
public static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => Len(x - cx, y - cy) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // Scaled circle distance: exact enough for the soft edge of near-round ellipses.
        float k = MathF.Min(rx, ry);
        return (Len((x - cx) / rx, (y - cy) / ry) - 1) * k;
    };

    /// <summary>A box of half sizes (hw, hh) with corners rounded by r.</summary>
    public static Sdf Box(float cx, float cy, float hw, float hh, float r = 0, float angleDeg = 0)
    {
        float ca = MathF.Cos(angleDeg * MathF.PI / 180), sa = MathF.Sin(angleDeg * MathF.PI / 180);
        r = MathF.Min(r, MathF.Min(hw, hh));
        return (x, y) =>
        {
            float px = x - cx, py = y - cy;
            float lx = px * ca + py * sa, ly = -px * sa + py * ca;
            float qx = MathF.Abs(lx) - hw + r, qy = MathF.Abs(ly) - hh + r;
            return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };
    }

    /// <summary>A segment from a to b, thickened to radius r (a capsule).</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float l2 = bax * bax + bay * bay;
        float h = l2 > 0 ? Math.Clamp((pax * bax + pay * bay) / l2, 0, 1) : 0;
        return Len(pax - bax * h, pay - bay * h) - r;
    };

    public static Sdf Ring(float cx, float cy, float r, float thickness) => (x, y) => MathF.Abs(Len(x - cx, y - cy) - r) - thickness / 2;

    /// <summary>Part of a ring from angle a0 to a1 (degrees, counter-clockwise on screen from +x), with round caps.</summary>
    public static Sdf Arc(float cx, float cy, float r, float thickness, float a0Deg, float a1Deg)
    {
        float a0 = a0Deg * MathF.PI / 180, a1 = a1Deg * MathF.PI / 180;
        float sweep = a1 - a0;
        float e0x = cx + r * MathF.Cos(a0), e0y = cy - r * MathF.Sin(a0);
        float e1x = cx + r * MathF.Cos(a1), e1y = cy - r * MathF.Sin(a1);
        return (x, y) =>
        {
            float ang = MathF.Atan2(-(y - cy), x - cx) - a0;
            ang %= MathF.Tau;
            if (ang < 0) ang += MathF.Tau;
            if (ang <= sweep) return MathF.Abs(Len(x - cx, y - cy) - r) - thickness / 2;
            return MathF.Min(Len(x - e0x, y - e0y), Len(x - e1x, y - e1y)) - thickness / 2;
        };
    }

    /// <summary>A closed polygon (points as x0, y0, x1, y1, ...), optionally rounded by r.</summary>
    public static Sdf Polygon(float[] pts, float r = 0)
    {
        int n = pts.Length / 2;
        if (n < 3) throw new ArgumentException("A polygon needs three points.", nameof(pts));
        return (x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float xi = pts[2 * i], yi = pts[2 * i + 1], xj = pts[2 * j], yj = pts[2 * j + 1];
                float ex = xj - xi, ey = yj - yi, wx = x - xi, wy = y - yi;
                float l2 = ex * ex + ey * ey;
                float h = l2 > 0 ? Math.Clamp((wx * ex + wy * ey) / l2, 0, 1) : 0;
                float dx = wx - ex * h, dy = wy - ey * h;
                best = MathF.Min(best, dx * dx + dy * dy);
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return (inside ? -d : d) - r;
        };
    }

    /// <summary>A regular star or polygon: <paramref name="points"/> tips at rOuter, valleys at rInner (rInner = 0 for a plain polygon).</summary>
    public static float[] StarPoints(float cx, float cy, float rOuter, float rInner, int points, float rotationDeg = -90)
    {
        bool star = rInner > 0;
        int n = star ? points * 2 : points;
        var pts = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float a = (rotationDeg + i * 360f / n) * MathF.PI / 180;
            float r = star && (i & 1) == 1 ? rInner : rOuter;
            pts[2 * i] = cx + r * MathF.Cos(a);
            pts[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return pts;
    }

    /// <summary>A heart centred at (cx, cy) about 2s wide.</summary>
    public static float[] HeartPoints(float cx, float cy, float s, int steps = 96)
    {
        var pts = new float[steps * 2];
        for (int i = 0; i < steps; i++)
        {
            float t = i * MathF.Tau / steps;
            float hx = 16 * MathF.Pow(MathF.Sin(t), 3);
            float hy = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[2 * i] = cx + hx / 16 * s;
            pts[2 * i + 1] = cy - (hy + 2) / 16 * s;
        }
        return pts;
    }

    public static Sdf Union(Sdf a, Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Sdf Union(params Sdf[] parts) => (x, y) =>
    {
        float d = float.MaxValue;
        for (int i = 0; i < parts.Length; i++) d = MathF.Min(d, parts[i](x, y));
        return d;
    };
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    /// <summary>The shape grown (positive) or shrunk (negative) by d pixels.</summary>
    public static Sdf Offset(Sdf a, float d) => (x, y) => a(x, y) - d;

    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
}
