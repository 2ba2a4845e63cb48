using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

/// <summary>Where a collider sits on its body: the body-local position and turn of the collider's object, and its world scale.</summary>
internal struct ShapePlacement
{
    public Vector2 center;
    public float angle;
    public Vector2 scale;

    public readonly Vector2 Map(Vector2 local)
    {
        var p = local * scale;
        if (angle != 0)
        {
            var (s, c) = CourseMath.SinCos(angle);
            p = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }
        return center + p;
    }
}

/// <summary>A collision shape on a scene object; it belongs to the body on its object or its nearest parent.</summary>
public abstract class Collider : Component
{
    internal readonly int id = EngineRuntime.Current.Physics.NextColliderId();

    // Engine state: the fixture this collider owns and the body it sits on.
    internal Fixture? fixture;
    internal BodyLink? link;
    /// <summary>The shape was moved where it is (see <see cref="BoxCollider"/>): its place in the broad phase follows.</summary>
    internal bool slid;
    /// <summary>Bumped whenever the collider stops taking part (disabled, object deactivated, body disabled):
    /// contact pairs recorded under an older value are over.</summary>
    internal int generation;
    /// <summary>Counts every end of a collider's life in the current run, so a contact dispatch can tell nothing ended since it began.</summary>
    internal static int lifeEpoch => EngineRuntime.Current.Physics.lifeEpoch;
    internal void EndLife() { generation++; EngineRuntime.Current.Physics.lifeEpoch++; }
    internal bool participating;
    internal bool shapeDirty;
    internal Vector2 builtScale;
    /// <summary>The scale the solver last stepped this shape at: a shape grown since is grown again inside the step.</summary>
    internal Vector2 solvedScale;
    internal int builtLayer = -1;
    internal float area;
    internal List<Collider>? ignoredWith;
    // Contact pairs in which this collider has the lower id: the other's id and the pair's slot in the world's table.
    // Room for the pairs a fruit in a pile touches, made with the collider rather than in play (a wall under a full
    // board touches more than eight fruits at once).
    internal int[] pairIds = new int[16];
    internal int[] pairSlots = new int[16];
    internal int pairCount;

    internal int FindPair(int otherId)
    {
        var ids = pairIds;
        for (int i = 0; i < pairCount; i++) if (ids[i] == otherId) return pairSlots[i];
        return -1;
    }

    internal void AddPair(int otherId, int slot)
    {
        if (pairCount == pairIds.Length)
        {
            int n = Math.Max(4, pairCount * 2);
            Array.Resize(ref pairIds, n);
            Array.Resize(ref pairSlots, n);
        }
        pairIds[pairCount] = otherId;
        pairSlots[pairCount++] = slot;
    }

    internal void SetPairSlot(int otherId, int slot)
    {
        for (int i = 0; i < pairCount; i++) if (pairIds[i] == otherId) { pairSlots[i] = slot; return; }
    }

    internal void RemovePair(int otherId)
    {
        for (int i = 0; i < pairCount; i++)
        {
            if (pairIds[i] != otherId) continue;
            int last = --pairCount;
            pairIds[i] = pairIds[last];
            pairSlots[i] = pairSlots[last];
            return;
        }
    }

    bool trigger;
    PhysicsMaterial? mat;
    Vector2 off;

    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            if (fixture != null) { fixture.IsSensor = value; link?.world.MassChanged(link); }
        }
    }

    public PhysicsMaterial? material
    {
        get => mat;
        set
        {
            mat = value;
            if (fixture != null) ApplyMaterial(fixture);
        }
    }

    /// <summary>Offset of the shape from its object, in the object's local units.</summary>
    public Vector2 offset { get => off; set { off = value; ShapeChanged(); } }

    /// <summary>The shape is built again at the next check (and the physics passes told that something changed).</summary>
    internal void ShapeChanged()
    {
        shapeDirty = true;
        if (owner != null) owner.runtime.Physics.watchedChanges++;
    }

    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The world box around the shape as the physics world holds it (empty when the collider is not in the world).</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (fixture == null || fixture.Body == null || fixture.ProxyCount == 0) return false;
        var xf = fixture.Body.GetTransform();
        fixture.Shape.ComputeAABB(out var box, ref xf, 0);
        min = new Vector2(box.LowerBound.X, box.LowerBound.Y);
        max = new Vector2(box.UpperBound.X, box.UpperBound.Y);
        return true;
    }

    /// <summary>How deep a circle reaches into the shape as the physics world holds it now (its body's pose in the step,
    /// not the drawn pose): 0 when they are apart; a centre inside a polygon goes out through the nearest side. False
    /// when the collider is not in the world.</summary>
    public bool TryGetCircleDepth(Vector2 center, float radius, out float depth)
    {
        depth = 0;
        if (fixture == null || fixture.Body == null || fixture.ProxyCount == 0) return false;
        var xf = fixture.Body.GetTransform();
        var w = new AVec(center.X, center.Y);
        var al = nkast.Aether.Physics2D.Common.Transform.Divide(ref w, ref xf);
        var c = new Vector2(al.X, al.Y);
        static Vector2 V(AVec v) => new(v.X, v.Y);
        switch (fixture.Shape)
        {
            case CircleShape circle:
                depth = MathF.Max(0, radius + circle.Radius - Vector2.Distance(c, V(circle.Position)));
                return true;
            case PolygonShape poly:
                {
                    var vs = poly.Vertices;
                    var ns = poly.Normals;
                    float most = float.NegativeInfinity;
                    for (int i = 0; i < vs.Count; i++) most = MathF.Max(most, Vector2.Dot(V(ns[i]), c - V(vs[i])));
                    if (most <= 0) { depth = radius - most; return true; }
                    float near = float.PositiveInfinity;
                    for (int i = 0; i < vs.Count; i++)
                    {
                        var a = V(vs[i]);
                        var e = V(vs[(i + 1) % vs.Count]) - a;
                        float t = Math.Clamp(Vector2.Dot(c - a, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
                        near = MathF.Min(near, Vector2.Distance(c, a + e * t));
                    }
                    depth = MathF.Max(0, radius - near);
                    return true;
                }
            default: return false;
        }
    }

    internal void ApplyMaterial(Fixture f)
    {
        f.Friction = mat?.friction ?? 0.4f;
        f.Restitution = mat?.bounciness ?? 0f;
    }

    internal PhysicsWorld? World => owner?.scene?.physics;

    protected internal override void OnEnable() => World?.ColliderEnabled(this);
    protected internal override void OnDisable() => PhysicsWorld.ColliderDisabled(this);
    protected internal override void OnDestroy() => PhysicsWorld.ColliderDestroyed(this);

    /// <summary>Builds the shape in body-local units; null when the collider has no usable shape.</summary>
    internal abstract Shape? CreateShape(in ShapePlacement p);
    /// <summary>Updates a built shape to a new placement; false when it must be built again.</summary>
    internal abstract bool UpdateShape(Shape shape, in ShapePlacement p);
    internal abstract float AreaOf(Shape shape);

    internal static float MinAbs(float v) => MathF.Abs(v) < 1e-3f ? (v < 0 ? -1e-3f : 1e-3f) : v;
}
