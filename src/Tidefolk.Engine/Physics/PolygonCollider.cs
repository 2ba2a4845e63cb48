/*
 * Builds a physics polygon from a local outline. Assigning points signals a shape change, and
 * CreateShape maps each point, shifted by the offset, through the placement. An outline with a bad
 * point count or almost no area logs a warning and gives null.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Tidefolk.Engine;

public sealed class PolygonCollider : Collider
{
    Vector2[] pts = Array.Empty<Vector2>();

    /// <summary>A convex outline in local units, counter-clockwise, 3 to 8 points.</summary>
    public Vector2[] points { get => pts; set { pts = value ?? Array.Empty<Vector2>(); ShapeChanged(); } }

    internal override Shape? CreateShape(in ShapePlacement p)
    {
        if (pts.Length < 3 || pts.Length > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            Log.Warning($"{name}: a polygon collider needs 3 to {nkast.Aether.Physics2D.Settings.MaxPolygonVertices} points, it has {pts.Length}; it is left out of the physics world.");
            return null;
        }
        var v = new AVertices(pts.Length);
        for (int i = 0; i < pts.Length; i++) BoxCollider.Add(v, p.Map(offset + pts[i]));
        // Negated so that a NaN area, which fails every comparison, is refused too.
        if (!(v.GetArea() > 1e-6f))
        {
            Log.Warning($"{name}: a polygon collider with no area is left out of the physics world.");
            return null;
        }
        // Points given clockwise are reversed here, because PolygonShape expects counter-clockwise
        // winding.
        v.ForceCounterClockWise();
        return new PolygonShape(v, 0f);
    }

    internal override bool UpdateShape(Shape shape, in ShapePlacement p) => false;
    internal override float AreaOf(Shape shape) => ((PolygonShape)shape).Vertices.GetArea();
}
