using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>
/// A small CPU painter for the UI's procedural art: shapes are signed-distance functions filled with one
/// pixel of anti-aliasing and blended over what is already there. Row 0 is the top of the image.
/// </summary>
internal sealed class UiArtCanvas
{
    public readonly int width, height;
    readonly int n;
    float[] px; // premultiplied: the red plane, then green, blue and alpha; shared working pixels (empty once a texture)

    public UiArtCanvas(int width, int height)
    {
        this.width = width; this.height = height;
        n = width * height;
        px = WorkingPixels.Rent(4 * n);
    }

    /// <summary>Signed distance at a pixel centre (x right, y down, in pixels): negative inside.</summary>
    public delegate float Shape(float x, float y);
    /// <summary>Colour at a pixel centre.</summary>
    public delegate Color Paint(float x, float y);

    const int Block = 8;

    /// <summary>Fills a shape. The distance functions grow by at most about a pixel a pixel, so one test at the centre of
    /// each 8×8 block tells whether the whole block is clear of the shape, or wholly inside it: most of a picture's
    /// shapes touch few of its blocks, and only those are tested pixel by pixel.</summary>
    public void Fill(Shape shape, Paint paint, float feather = 1f)
    {
        float reach = Block * 0.7072f * 1.5f + feather;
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
                    for (int x = bx; x < xEnd; x++)
                    {
                        float px = x + 0.5f, py = y + 0.5f;
                        float cover = inside ? 1f : Math.Clamp(0.5f - shape(px, py) / feather, 0f, 1f);
                        if (cover <= 0f) continue;
                        var c = paint(px, py);
                        Blend(y * width + x, c, cover);
                    }
            }
        }
    }

    public void Fill(Shape shape, Color color, float feather = 1f) => Fill(shape, (_, _) => color, feather);

    void Blend(int i, Color c, float cover)
    {
        float sa = c.a * cover;
        float inv = 1f - sa;
        px[i] = c.r * sa + px[i] * inv;
        px[n + i] = c.g * sa + px[n + i] * inv;
        px[2 * n + i] = c.b * sa + px[2 * n + i] * inv;
        px[3 * n + i] = sa + px[3 * n + i] * inv;
    }

    /// <summary>The picture as a texture: the canvas's last step (its working pixels go back for the next canvas).</summary>
    public Texture ToTexture(string name)
    {
        if (px.Length == 0) throw new InvalidOperationException("The canvas was already turned into a texture.");
        var work = px;
        var pixels = WorkingPixels.AsRgba(work, n); // pixel i's slot is read (its red) before it is written
        for (int i = 0; i < n; i++)
        {
            float al = work[3 * n + i];
            var c = al > 1e-5f ? new Color(work[i] / al, work[n + i] / al, work[2 * n + i] / al, al) : Color.clear;
            pixels[i] = c.ToRgba32();
        }
        var texture = Texture.Pack(name, width, height, pixels);
        WorkingPixels.Return(work);
        px = Array.Empty<float>();
        return texture;
    }

    // ---------- distance functions ----------

    public static float RoundedBox(float x, float y, float cx, float cy, float hw, float hh, float radius)
    {
        // hw and hh are outer half-sizes that include the rounding, so the radius should not
        // exceed either. The distance is taken to a box shrunk by the radius and then grown back.
        float qx = MathF.Abs(x - cx) - hw + radius, qy = MathF.Abs(y - cy) - hh + radius;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public static float Circle(float x, float y, float cx, float cy, float radius)
        => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        // Projects the point on the line and clamps to its ends, which gives round caps. The ends
        // must differ, since their squared distance is the divisor.
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - halfWidth;
    }

    /// <summary>A convex polygon given clockwise or counter-clockwise; exact outside, approximate inside.</summary>
    public static float Polygon(float x, float y, ReadOnlySpan<Vector2> pts)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var pi = pts[i]; var pj = pts[j];
            float d = Segment(x, y, pj.X, pj.Y, pi.X, pi.Y, 0);
            if (d < best) best = d;
            // Flips for each edge crossed by a ray going right. Horizontal edges fail the first
            // test, so the division never sees a zero height.
            if ((pi.Y > y) != (pj.Y > y) && x < (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    /// <summary>
    /// A band of halfWidth on both sides of the circle, so its full thickness is twice that.
    /// </summary>
    public static float Ring(float x, float y, float cx, float cy, float radius, float halfWidth)
        => MathF.Abs(Circle(x, y, cx, cy, radius)) - halfWidth;
}
