namespace Tidefolk.Game;

/// <summary>
/// A small CPU painter for the game's procedural art: anti-aliased discs, rings, ellipses, lines and
/// soft glows blended over RGBA pixels. Coordinates are in pixels, y down (row 0 at the top).
/// </summary>
internal sealed class PixelCanvas
{
    public readonly int width, height;
    readonly float[] r, g, b, a;

    public PixelCanvas(int width, int height)
    {
        this.width = width;
        this.height = height;
        int n = width * height;
        r = new float[n]; g = new float[n]; b = new float[n]; a = new float[n];
    }

    /// <summary>Blends a colour over a pixel with coverage <paramref name="cover"/> (0..1).</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        float sa = Math.Clamp(c.a * cover, 0f, 1f);
        if (sa <= 0f) return;
        int i = y * width + x;
        float da = a[i];
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        r[i] = (c.r * sa + r[i] * da * (1f - sa)) / oa;
        g[i] = (c.g * sa + g[i] * da * (1f - sa)) / oa;
        b[i] = (c.b * sa + b[i] * da * (1f - sa)) / oa;
        a[i] = oa;
    }

    static float Cover(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    /// <summary>A filled disc; <paramref name="shade"/> maps (dx, dy) in −1..1 of the radius to a colour.</summary>
    public void Disc(float cx, float cy, float radius, Func<float, float, Color> shade)
    {
        int x0 = (int)MathF.Floor(cx - radius - 1), x1 = (int)MathF.Ceiling(cx + radius + 1);
        int y0 = (int)MathF.Floor(cy - radius - 1), y1 = (int)MathF.Ceiling(cy + radius + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                float cov = Cover(d);
                if (cov > 0f) Blend(x, y, shade(dx / radius, dy / radius), cov);
            }
    }

    public void Disc(float cx, float cy, float radius, Color c) => Ellipse(cx, cy, radius, radius, c);

    /// <summary>A filled axis-aligned ellipse.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        int x0 = (int)MathF.Floor(cx - rx - 1), x1 = (int)MathF.Ceiling(cx + rx + 1);
        int y0 = (int)MathF.Floor(cy - ry - 1), y1 = (int)MathF.Ceiling(cy + ry + 1);
        float k = MathF.Min(rx, ry);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = (MathF.Sqrt(dx * dx + dy * dy) - 1f) * k;
                float cov = Cover(d);
                if (cov > 0f) Blend(x, y, c, cov);
            }
    }

    /// <summary>A ring of the given thickness.</summary>
    public void Ring(float cx, float cy, float radius, float thickness, Color c)
    {
        int x0 = (int)MathF.Floor(cx - radius - thickness - 1), x1 = (int)MathF.Ceiling(cx + radius + thickness + 1);
        int y0 = (int)MathF.Floor(cy - radius - thickness - 1), y1 = (int)MathF.Ceiling(cy + radius + thickness + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - thickness * 0.5f;
                float cov = Cover(d);
                if (cov > 0f) Blend(x, y, c, cov);
            }
    }

    /// <summary>A thick line segment with round caps.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness, Color c)
    {
        float half = thickness * 0.5f;
        int x0 = (int)MathF.Floor(MathF.Min(ax, bx) - half - 1), x1 = (int)MathF.Ceiling(MathF.Max(ax, bx) + half + 1);
        int y0 = (int)MathF.Floor(MathF.Min(ay, by) - half - 1), y1 = (int)MathF.Ceiling(MathF.Max(ay, by) + half + 1);
        float vx = bx - ax, vy = by - ay;
        float len2 = MathF.Max(vx * vx + vy * vy, 1e-6f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f - ax, py = y + 0.5f - ay;
                float t = Math.Clamp((px * vx + py * vy) / len2, 0f, 1f);
                float dx = px - vx * t, dy = py - vy * t;
                float d = MathF.Sqrt(dx * dx + dy * dy) - half;
                float cov = Cover(d);
                if (cov > 0f) Blend(x, y, c, cov);
            }
    }

    /// <summary>An arc of a circle from angle <paramref name="a0"/> to <paramref name="a1"/> (radians, 0 = right, y down), drawn as a chain of segments.</summary>
    public void Arc(float cx, float cy, float radius, float a0, float a1, float thickness, Color c)
    {
        const int steps = 14;
        float px = cx + MathF.Cos(a0) * radius, py = cy + MathF.Sin(a0) * radius;
        for (int i = 1; i <= steps; i++)
        {
            float t = a0 + (a1 - a0) * i / steps;
            float nx = cx + MathF.Cos(t) * radius, ny = cy + MathF.Sin(t) * radius;
            Line(px, py, nx, ny, thickness, c);
            px = nx; py = ny;
        }
    }

    /// <summary>A soft round glow fading to nothing at <paramref name="radius"/>.</summary>
    public void Glow(float cx, float cy, float radius, Color c)
    {
        int x0 = (int)MathF.Floor(cx - radius), x1 = (int)MathF.Ceiling(cx + radius);
        int y0 = (int)MathF.Floor(cy - radius), y1 = (int)MathF.Ceiling(cy + radius);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float t = 1f - MathF.Sqrt(dx * dx + dy * dy) / radius;
                if (t > 0f) Blend(x, y, c, t * t);
            }
    }

    /// <summary>Fills every pixel from a function of (u, v) in 0..1.</summary>
    public void Fill(Func<float, float, Color> paint)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Blend(x, y, paint((x + 0.5f) / width, (y + 0.5f) / height), 1f);
    }

    public Texture ToTexture(string name)
    {
        var px = new uint[width * height];
        for (int i = 0; i < px.Length; i++) px[i] = new Color(r[i], g[i], b[i], a[i]).ToRgba32();
        return new Texture(name, width, height, px);
    }
}
