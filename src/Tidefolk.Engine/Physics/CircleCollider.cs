/*
 * Builds a circle in body-local units from radius, offset and placement, and later refits that
 * same shape in place by the same sums.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

public sealed class CircleCollider : Collider
{
    float r = 0.5f;

    /// <summary>Radius before the object's scale (the largest of x and y).</summary>
    public float radius { get => r; set { r = value; ShapeChanged(); } }

    /// <summary>
    /// The floor keeps a zero or negative radius at 0.001; radius 0.5 at scale (2, -3) gives 1.5.
    /// </summary>
    static float ScaledRadius(float r, in ShapePlacement p) => MathF.Max(1e-3f, r * MathF.Max(MathF.Abs(p.scale.X), MathF.Abs(p.scale.Y)));

    internal override Shape? CreateShape(in ShapePlacement p)
    {
        var s = new CircleShape(ScaledRadius(r, p), 0f);
        var c = p.Map(offset);
        s.Position = new AVec(c.X, c.Y);
        return s;
    }

    /// <summary>
    /// Never asks for a rebuild, since a circle stays a circle under any scale or turn.
    /// </summary>
    internal override bool UpdateShape(Shape shape, in ShapePlacement p)
    {
        var s = (CircleShape)shape;
        s.Radius = ScaledRadius(r, p);
        var c = p.Map(offset);
        s.Position = new AVec(c.X, c.Y);
        return true;
    }

    internal override float AreaOf(Shape shape) => MathF.PI * shape.Radius * shape.Radius;
}
