using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Tidefolk.Engine;

public sealed class BoxCollider : Collider
{
    Vector2 sz = Vector2.One;

    public Vector2 size { get => sz; set { sz = value; ShapeChanged(); } }

    internal override Shape? CreateShape(in ShapePlacement p)
    {
        if (!TryCorners(p, out var c0, out var c1, out var c2, out var c3)) return null;
        var v = new AVertices(4);
        Add(v, c0);
        Add(v, c1);
        Add(v, c2);
        Add(v, c3);
        v.ForceCounterClockWise();
        return new PolygonShape(v, 0f);
    }

    internal static void Add(AVertices v, Vector2 p) => v.Add(new AVec(p.X, p.Y));

    /// <summary>The box's corners in body-local units, anticlockwise from the bottom left; false when it has no area.</summary>
    bool TryCorners(in ShapePlacement p, out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3)
    {
        c0 = c1 = c2 = c3 = default;
        if (!(MathF.Abs(sz.X) > 0) || !(MathF.Abs(sz.Y) > 0)) return false;
        var h = new Vector2(MathF.Abs(sz.X), MathF.Abs(sz.Y)) * 0.5f;
        c0 = p.Map(offset + new Vector2(-h.X, -h.Y));
        c1 = p.Map(offset + new Vector2(h.X, -h.Y));
        c2 = p.Map(offset + new Vector2(h.X, h.Y));
        c3 = p.Map(offset + new Vector2(-h.X, h.Y));
        return true;
    }

    /// <summary>A box switched off and on again where it was keeps its shape; one slid along whole on a body whose mass
    /// it does not shape (the shake's lid) keeps it too, its corners moved, so its contacts go on and nothing is made.
    /// Any other change builds it anew.</summary>
    internal override bool UpdateShape(Shape shape, in ShapePlacement p)
    {
        var built = ((PolygonShape)shape).Vertices;
        if (built.Count != 4 || !TryCorners(p, out var c0, out var c1, out var c2, out var c3)) return false;
        if (Holds(built, c0) && Holds(built, c1) && Holds(built, c2) && Holds(built, c3)) return true;
        if (link == null || link.body.BodyType == BodyType.Dynamic) return false;
        var was = new Vector2(built[0].X + built[1].X + built[2].X + built[3].X, built[0].Y + built[1].Y + built[2].Y + built[3].Y) * 0.25f;
        var d = (c0 + c1 + c2 + c3) * 0.25f - was;
        if (!(Holds(built, c0 - d) && Holds(built, c1 - d) && Holds(built, c2 - d) && Holds(built, c3 - d))) return false;
        // A slide keeps the faces' normals; only the corners move.
        for (int i = 0; i < 4; i++) built[i] = new AVec(built[i].X + d.X, built[i].Y + d.Y);
        slid = true;
        return true;
    }

    /// <summary>Whether one of the built corners is <paramref name="corner"/> (Aether may have put them in another order).</summary>
    static bool Holds(AVertices built, Vector2 corner)
    {
        const float Same = 1e-6f;
        for (int i = 0; i < built.Count; i++)
            if (MathF.Abs(built[i].X - corner.X) <= Same && MathF.Abs(built[i].Y - corner.Y) <= Same) return true;
        return false;
    }

    internal override float AreaOf(Shape shape) => ((PolygonShape)shape).Vertices.GetArea();
}
