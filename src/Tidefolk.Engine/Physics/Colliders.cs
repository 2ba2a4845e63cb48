using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Tidefolk.Engine;

/// <summary>Surface of a collider. Assign it again after changing its fields to apply them to a live collider.</summary>
public sealed class PhysicsMaterial
{
    public float friction = 0.4f;
    public float bounciness;
}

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
    public Vector2 offset { get => off; set { off = value; shapeDirty = true; } }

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

public sealed class CircleCollider : Collider
{
    float r = 0.5f;

    /// <summary>Radius before the object's scale (the largest of x and y).</summary>
    public float radius { get => r; set { r = value; shapeDirty = true; } }

    static float ScaledRadius(float r, in ShapePlacement p) => MathF.Max(1e-3f, r * MathF.Max(MathF.Abs(p.scale.X), MathF.Abs(p.scale.Y)));

    internal override Shape? CreateShape(in ShapePlacement p)
    {
        var s = new CircleShape(ScaledRadius(r, p), 0f);
        var c = p.Map(offset);
        s.Position = new AVec(c.X, c.Y);
        return s;
    }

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

public sealed class BoxCollider : Collider
{
    Vector2 sz = Vector2.One;

    public Vector2 size { get => sz; set { sz = value; shapeDirty = true; } }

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

    /// <summary>A box switched off and on again where it was (a lid closing for each shake) keeps its shape. One slid
    /// along whole on a body whose mass it does not shape (the shake's lid following the room down on the container)
    /// keeps it too, its corners moved where they are: a new fixture for each height cost a kilobyte and ended and
    /// began its contacts. Any other change builds it anew.</summary>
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

public sealed class PolygonCollider : Collider
{
    Vector2[] pts = Array.Empty<Vector2>();

    /// <summary>A convex outline in local units, counter-clockwise, 3 to 8 points.</summary>
    public Vector2[] points { get => pts; set { pts = value ?? Array.Empty<Vector2>(); shapeDirty = true; } }

    internal override Shape? CreateShape(in ShapePlacement p)
    {
        if (pts.Length < 3 || pts.Length > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            Log.Warning($"{name}: a polygon collider needs 3 to {nkast.Aether.Physics2D.Settings.MaxPolygonVertices} points, it has {pts.Length}; it is left out of the physics world.");
            return null;
        }
        var v = new AVertices(pts.Length);
        for (int i = 0; i < pts.Length; i++) BoxCollider.Add(v, p.Map(offset + pts[i]));
        if (!(v.GetArea() > 1e-6f))
        {
            Log.Warning($"{name}: a polygon collider with no area is left out of the physics world.");
            return null;
        }
        v.ForceCounterClockWise();
        return new PolygonShape(v, 0f);
    }

    internal override bool UpdateShape(Shape shape, in ShapePlacement p) => false;
    internal override float AreaOf(Shape shape) => ((PolygonShape)shape).Vertices.GetArea();
}

/// <summary>A turning joint between this object's body and <see cref="connectedBody"/> (the world when empty).</summary>
public sealed class HingeJoint : Component
{
    internal RevoluteJoint? joint;
    internal PhysicsWorld? world;
    internal bool participating;
    Rigidbody? connected;
    Vector3 anchorPoint;
    Vector3 axisDir = Vector3.UnitZ;

    public Rigidbody? connectedBody
    {
        get => connected;
        set { if (connected == value) return; connected = value; world?.RebuildHinge(this); }
    }

    /// <summary>Anchor in this object's local frame.</summary>
    public Vector3 anchor
    {
        get => anchorPoint;
        set { if (anchorPoint == value) return; anchorPoint = value; world?.RebuildHinge(this); }
    }

    /// <summary>(0, 0, 1): free turning about z. Zero (or an axis in the board's plane, about which nothing can turn in
    /// the plane): the two bodies are held rigidly together at their present angle. May change at any time.</summary>
    public Vector3 axis
    {
        get => axisDir;
        set { axisDir = value; if (joint != null) PhysicsWorld.ApplyHingeAxis(this); }
    }

    /// <summary>True while the joint turns freely (its axis points along z).</summary>
    public bool turnsFreely
    {
        get
        {
            float len = axisDir.Length();
            return len > 1e-6f && MathF.Abs(axisDir.Z) >= 0.9f * len;
        }
    }

    /// <summary>The angle of this body relative to the connected one since the joint was made, in degrees.</summary>
    public float angle => joint == null ? 0f : joint.JointAngle * 180f / MathF.PI;

    protected internal override void OnEnable() => owner?.scene?.physics.HingeEnabled(this);
    protected internal override void OnDisable() => world?.HingeDisabled(this);
    protected internal override void OnDestroy() => world?.HingeDestroyed(this);
}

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

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + Vector3.Normalize(direction) * distance;
}

/// <summary>Named layers (32 at most) and masks of the current run. An object's layer is the collision category of its colliders.</summary>
public static class LayerMask
{
    static PhysicsSettings P => EngineRuntime.Current.Physics;
    public static int NameToLayer(string name) => P.NameToLayer(name);
    public static string LayerToName(int layer) => P.LayerToName(layer);
    public static int GetMask(params string[] layerNames)
    {
        var p = P;
        int m = 0;
        foreach (var n in layerNames) { int l = p.NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
    /// <summary>Names a free layer (scenes call this for their own layers).</summary>
    public static int Define(string name) => P.Define(name);
    /// <summary>Names a given layer (a game's fixed layers).</summary>
    public static int Define(string name, int layer) => P.Define(name, layer);
    public const int AllLayers = ~0;
}

/// <summary>Queries of the current scene's physics world and the current run's collision settings.</summary>
public static class Physics
{
    static PhysicsSettings P => EngineRuntime.Current.Physics;
    internal static int matrixVersion => P.matrixVersion;

    /// <summary>Ray casts and point tests see trigger colliders (true by default).</summary>
    public static bool queriesHitTriggers { get => P.queriesHitTriggers; set => P.queriesHitTriggers = value; }

    static PhysicsWorld? Current => EngineRuntime.Current.Scenes.ActiveScene?.physics;

    /// <summary>The closest hit along the ray, passing through masked-out layers. A ray crossing the board
    /// plane (a camera ray) tests the point where it meets z = 0.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        var w = Current;
        if (w == null) { hit = default; return false; }
        return w.Raycast(ray, out hit, maxDistance, layerMask);
    }
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    /// <summary>Colliders overlapping a circle in the board plane; fills <paramref name="results"/>, returns the count.</summary>
    public static int OverlapCircle(Vector2 point, float radius, Collider[] results, int layerMask = LayerMask.AllLayers)
        => Current?.OverlapCircle(point, radius, results, layerMask) ?? 0;
    public static Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.AllLayers) => Current?.OverlapPoint(point, layerMask);

    /// <summary>Makes one pair of colliders pass through each other (or collide again). Kept until either is destroyed.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        long key = PairKey(a, b);
        var ignoredPairs = P.ignoredPairs;
        if (ignore)
        {
            if (!ignoredPairs.Add(key)) return;
            (a.ignoredWith ??= new()).Add(b);
            (b.ignoredWith ??= new()).Add(a);
        }
        else
        {
            if (!ignoredPairs.Remove(key)) return;
            a.ignoredWith?.Remove(b);
            b.ignoredWith?.Remove(a);
        }
        PhysicsWorld.Refilter(a);
        PhysicsWorld.Refilter(b);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => a != b && P.ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Objects on layers <paramref name="a"/> and <paramref name="b"/> stop (or start again) colliding.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(a >= 32 || a < 0 ? nameof(a) : nameof(b), "Layers are 0 to 31.");
        var p = P;
        var layerMasks = p.layerMasks;
        if (ignore) { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        else { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
        p.matrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (P.layerMasks[a] & (1 << b)) == 0;

    /// <summary>Every layer collides with every layer again (scene builders start from this).</summary>
    public static void ResetLayerCollisions() { var p = P; Array.Fill(p.layerMasks, ~0); p.matrixVersion++; }

    internal static int CollisionMaskOf(int layer) => (uint)layer < 32 ? P.layerMasks[layer] : ~0;

    internal static bool HasIgnoredPairs => P.ignoredPairs.Count > 0;
    internal static bool IsIgnored(Collider a, Collider b) => P.ignoredPairs.Contains(PairKey(a, b));

    internal static void ForgetIgnored(Collider c)
    {
        var list = c.ignoredWith;
        if (list == null) return;
        var ignoredPairs = P.ignoredPairs;
        for (int i = 0; i < list.Count; i++)
        {
            ignoredPairs.Remove(PairKey(c, list[i]));
            list[i].ignoredWith?.Remove(c);
        }
        list.Clear();
    }

    internal static long PairKey(Collider a, Collider b)
    {
        int lo = a.id < b.id ? a.id : b.id, hi = a.id < b.id ? b.id : a.id;
        return ((long)lo << 32) | (uint)hi;
    }

    public static Vector3 gravity
    {
        get => EngineRuntime.Current.Scenes.ActiveScene?.physics.gravity ?? new Vector3(0, -9.81f, 0);
        set { var s = EngineRuntime.Current.Scenes.ActiveScene; if (s != null) s.physics.gravity = value; }
    }
}
