/*
 * Rasterises distance-function shapes into float colour buffers and converts them to a texture.
 * Fill asks the shape for a distance at each pixel centre, turns it into coverage and passes the
 * painted colour to Blend, which lays it over earlier fills. The static functions supply the
 * distances, and callers combine them inside their own Shape lambdas. ToTexture comes last, as it
 * copies the pixels at that moment.
 */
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
    readonly float[] r, g, b, a; // premultiplied

    public UiArtCanvas(int width, int height)
    {
        this.width = width; this.height = height;
        int n = width * height;
        r = new float[n]; g = new float[n]; b = new float[n]; a = new float[n];
    }

    /// <summary>Signed distance at a pixel centre (x right, y down, in pixels): negative inside.</summary>
    public delegate float Shape(float x, float y);
    /// <summary>Colour at a pixel centre.</summary>
    public delegate Color Paint(float x, float y);

    /// <summary>
    /// The colour is asked for only where coverage is above zero. The feather must be greater than
    /// zero, as it is a divisor.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float feather = 1f)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = shape(px, py);
                // Coverage falls from 1 to 0 over a band of feather pixels centred on the edge:
                // with feather 6, distance -3 gives 1, 0 gives 0.5 and 3 gives 0.
                float cover = Math.Clamp(0.5f - d / feather, 0f, 1f);
                if (cover <= 0f) continue;
                var c = paint(px, py);
                Blend(y * width + x, c, cover);
            }
    }

    public void Fill(Shape shape, Color color, float feather = 1f) => Fill(shape, (_, _) => color, feather);

    /// <summary>
    /// Source-over blending. The buffers hold colour already multiplied by alpha, so one formula
    /// serves all four channels.
    /// </summary>
    void Blend(int i, Color c, float cover)
    {
        float sa = c.a * cover;
        float inv = 1f - sa;
        r[i] = c.r * sa + r[i] * inv;
        g[i] = c.g * sa + g[i] * inv;
        b[i] = c.b * sa + b[i] * inv;
        a[i] = sa + a[i] * inv;
    }

    public Texture ToTexture(string name)
    {
        var px = new uint[width * height];
        for (int i = 0; i < px.Length; i++)
        {
            float al = a[i];
            // Divides the alpha back out for the texture; nearly empty pixels become clear instead
            // of being divided by almost zero.
            var c = al > 1e-5f ? new Color(r[i] / al, g[i] / al, b[i] / al, al) : Color.clear;
            px[i] = c.ToRgba32();
        }
        return new Texture(name, width, height, px);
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
