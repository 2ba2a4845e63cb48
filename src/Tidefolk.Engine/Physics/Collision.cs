using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

/// <summary>One contact point of a pair.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 normal;
}

/// <summary>One contact pair as a contact hook sees it. Reused by the engine: do not keep it past the hook.
/// Contact points are worked out from the two shapes when first asked for.</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public Collider thisCollider { get; internal set; } = null!;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other body's velocity minus this body's (at the start of the step for an enter).</summary>
    public Vector3 relativeVelocity
    {
        get
        {
            BodyLink? mine = thisCollider.link, theirs = collider.link;
            var v = atEnter ? (theirs?.preVelocity ?? default) - (mine?.preVelocity ?? default)
                            : PhysicsWorld.Velocity(theirs) - PhysicsWorld.Velocity(mine);
            return new Vector3(v.X, v.Y, 0);
        }
    }
    internal readonly ContactPoint[] points = new ContactPoint[2];
    int count;
    bool pointsReady, atEnter;

    /// <summary>Contact points (0 on an exit).</summary>
    public int contactCount { get { EnsurePoints(); return count; } }

    public ContactPoint GetContact(int index)
    {
        EnsurePoints();
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    internal void Reset(Collider me, Collider other, bool enter, bool touching)
    {
        thisCollider = me;
        collider = other;
        atEnter = enter;
        pointsReady = !touching;
        count = 0;
    }

    void EnsurePoints()
    {
        if (pointsReady) return;
        pointsReady = true;
        count = 0;
        var fa = thisCollider.fixture;
        var fb = collider.fixture;
        if (fa?.Body == null || fb?.Body == null || fa.ProxyCount == 0 || fb.ProxyCount == 0) return;
        var xa = fa.Body.GetTransform();
        var xb = fb.Body.GetTransform();
        var m = new nkast.Aether.Physics2D.Collision.Manifold();
        bool flip = false;
        switch (fa.Shape, fb.Shape)
        {
            case (CircleShape a, CircleShape b): nkast.Aether.Physics2D.Collision.Collision.CollideCircles(ref m, a, ref xa, b, ref xb); break;
            case (PolygonShape a, CircleShape b): nkast.Aether.Physics2D.Collision.Collision.CollidePolygonAndCircle(ref m, a, ref xa, b, ref xb); break;
            case (CircleShape a, PolygonShape b): nkast.Aether.Physics2D.Collision.Collision.CollidePolygonAndCircle(ref m, b, ref xb, a, ref xa); flip = true; break;
            case (PolygonShape a, PolygonShape b): nkast.Aether.Physics2D.Collision.Collision.CollidePolygons(ref m, a, ref xa, b, ref xb); break;
            default: return;
        }
        if (m.PointCount == 0) return;
        AVec n;
        nkast.Aether.Physics2D.Common.FixedArray2<AVec> pts;
        if (flip) nkast.Aether.Physics2D.Dynamics.Contacts.ContactSolver.WorldManifold.Initialize(ref m, ref xb, fb.Shape.Radius, ref xa, fa.Shape.Radius, out n, out pts);
        else nkast.Aether.Physics2D.Dynamics.Contacts.ContactSolver.WorldManifold.Initialize(ref m, ref xa, fa.Shape.Radius, ref xb, fb.Shape.Radius, out n, out pts);
        // Aether's normal runs from its first shape to its second; ours points from the other collider towards this one.
        if (!flip) n = -n;
        count = Math.Min(2, m.PointCount);
        for (int i = 0; i < count; i++)
            points[i] = new ContactPoint { point = new Vector3(pts[i].X, pts[i].Y, 0), normal = new Vector3(n.X, n.Y, 0) };
    }
}
