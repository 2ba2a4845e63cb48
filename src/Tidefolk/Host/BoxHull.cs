using System.Numerics;

namespace Tidefolk.Host;

/// <summary>
/// A box's outline on the screen: its eight corners (numbered by their sides, bit 0 for x, 1 for y, 2 for z) make a
/// convex hull, and each side of the hull is one of the box's edges, which one of its two faces bounds from the front.
/// </summary>
public static class BoxHull
{
    /// <summary>The corners on the hull, anticlockwise (x right, y up), into <paramref name="hull"/> (room for nine);
    /// their number, below three when the box shows as a line or a point.</summary>
    public static int Of(ReadOnlySpan<Vector2> p, Span<int> hull)
    {
        Span<int> order = stackalloc int[8];
        for (int i = 0; i < 8; i++) order[i] = i;
        // Sorted by x, then y (eight items: insertion).
        for (int i = 1; i < 8; i++)
        {
            int v = order[i], j = i - 1;
            while (j >= 0 && Before(p[v], p[order[j]])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = v;
        }
        // The lower hull left to right, then the upper one back, dropping every turn that is not anticlockwise.
        Span<int> h = stackalloc int[17];
        int n = 0;
        for (int i = 0; i < 8; i++)
        {
            while (n >= 2 && Cross(p[h[n - 2]], p[h[n - 1]], p[order[i]]) <= 1e-6f) n--;
            h[n++] = order[i];
        }
        for (int i = 6, lower = n + 1; i >= 0; i--)
        {
            while (n >= lower && Cross(p[h[n - 2]], p[h[n - 1]], p[order[i]]) <= 1e-6f) n--;
            h[n++] = order[i];
        }
        n--; // the first corner came round again
        if (n > hull.Length) n = hull.Length;
        h[..n].CopyTo(hull);
        return n;
    }

    /// <summary>Of the two faces of the box along the edge from corner <paramref name="a"/> to <paramref name="b"/>, the
    /// one that faces the camera, as axis times two plus one for its high side; −1 when the two are not an edge.</summary>
    public static int FrontFace(int a, int b, ReadOnlySpan<Vector3> world, Matrix4x4 model, Vector3 camPos, Vector3 camFwd, bool ortho)
    {
        int diff = a ^ b;
        if (diff is not (1 or 2 or 4)) return -1;
        var centre = Vector3.Transform(Vector3.Zero, model);
        for (int axis = 0; axis < 3; axis++)
        {
            if ((diff >> axis & 1) == 1) continue;
            int side = a >> axis & 1;
            // The face's centre: the mean of its four corners; its outward direction: from the box's centre.
            var mid = Vector3.Zero;
            for (int k = 0; k < 8; k++) if ((k >> axis & 1) == side) mid += world[k];
            mid *= 0.25f;
            var outward = mid - centre;
            var view = ortho ? camFwd : mid - camPos;
            if (Vector3.Dot(outward, view) < 0) return axis * 2 + side;
        }
        return -1;
    }

    static bool Before(Vector2 a, Vector2 b) => a.X < b.X || (a.X == b.X && a.Y < b.Y);

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
