using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tidefolk.Engine;

/// <summary>
/// The physics world of one scene; the board is the plane z = 0.
/// <para>Each step: poses that game code changed are pushed into the bodies (a teleport), pending kinematic moves become
/// velocities that reach the target in the step, the world steps, body poses are written back to the transforms, and the
/// touching contacts are compared with the previous step's to give enter / stay / exit per collider pair, dispatched to
/// the components on the object that owns each side's body. Game code never runs while the world steps: everything a
/// contact hook does to bodies happens between steps.</para>
/// <para>Deactivating an object (or disabling a collider or body) ends its contacts at once: that object receives no
/// further contact hook, and the other side of each pair gets its exit after the next step.</para>
/// <para>No tunnelling: continuous collision is off (it allocates), so walls must be thick. A kinematic wall moving fast
/// (the shake: ±1 unit jolts in 0.1 s steps with ±15° rocking, up to about 30 units/s) can run into a fruit it did not
/// touch at the start of a step; the deepest a fruit centre went past a wall's inner face with a full container was
/// 0.41 units at a 1/60 s step, 0.54 at 0.02 s and 0.73 at 0.025 s. A fruit is pushed back out as long as its centre
/// stays short of the wall's middle, so walls (floor, sides, lid) must be at least 2 units thick; 3 leaves a safe margin.
/// They may reach outside the visible container. Solver: 8 velocity and 3 position iterations, sleeping off.</para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Aether's settings are process-wide: set once, before the first world is made.</summary>
    static PhysicsWorld()
    {
        Settings.ContinuousPhysics = false;  // the TOI pass allocates every step; thick walls stand in for it
        Settings.AllowSleep = false;         // a pile never sleeps: removing a fruit never leaves others hanging
        Settings.VelocityIterations = 8;
        Settings.PositionIterations = 3;
    }

    /// <summary>Runs the static set-up (benchmarks that drive Aether directly call this first).</summary>
    internal static void EnsureSettings() { }

    internal readonly AWorld world;
    readonly List<BodyLink> moving = new();   // dynamic and kinematic bodies, parents before children
    readonly List<BodyLink> statics = new();  // one static body per collider that has no rigid body above it
    readonly List<HingeJoint> hinges = new();
    Body? ground;
    int matrixSeen = -1;
    internal bool disposed;
    static readonly List<Collider> scratch = new();

    // contact pairs
    PairRecord[] records = new PairRecord[64];
    int recordCount;
    ContactEvent[] events = new ContactEvent[64];
    int eventCount;
    int stepIndex;
    readonly Collision collision = new();

    // queries (delegates made once)
    readonly RayCastReportFixtureDelegate rayCallback;
    readonly QueryReportFixtureDelegate pointCallback, circleCallback;
    int queryMask;
    Collider? rayBest;
    float rayBestFraction;
    AVec rayBestPoint, rayBestNormal;
    AVec queryPoint;
    float queryRadius;
    Collider[]? queryResults;
    int queryCount;
    Collider? pointBest;
    float pointBestArea;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new AWorld(new AVec(0, -9.81f));
        world.ContactManager.ContactFilter = AcceptPair;
        rayCallback = RayHit;
        pointCallback = PointHit;
        circleCallback = CircleHit;
    }

    public Scene scene { get; }

    Vector3 g = new(0, -9.81f, 0);
    /// <summary>Gravity in world units per second squared (a Unity-style engine's default).</summary>
    public Vector3 gravity
    {
        get => g;
        set { g = value; world.Gravity = new AVec(value.X, value.Y); }
    }

    /// <summary>Bodies in the world (for tests and diagnostics).</summary>
    public int bodyCount => world.BodyList.Count;
    /// <summary>Collider pairs touching after the last step.</summary>
    public int touchingPairs => recordCount;

    // ------------------------------------------------------------------ step

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0)) return;
        PreStep(dt);
        world.Step(dt);
        PostStep();
        CollectContacts();
        Dispatch();
    }

    void PreStep(float dt)
    {
        if (matrixSeen != Physics.matrixVersion) RefreshFilters();
        if (hinges.Count > 0) BuildPendingHinges();
        for (int i = 0; i < statics.Count; i++)
        {
            var l = statics[i];
            if (!l.enabled) continue;
            bool untouched = BodyLink.ChainVersion(l.transform) == l.version;
            if (!untouched) Teleport(l);
            CheckColliders(l, untouched);
            l.RefreshReceivers();
        }
        float inv = 1f / dt;
        for (int i = 0; i < moving.Count; i++)
        {
            var l = moving[i];
            if (!l.enabled) continue;
            bool untouched = BodyLink.ChainVersion(l.transform) == l.version;
            if (!untouched) Teleport(l);
            CheckColliders(l, untouched);
            l.RefreshReceivers();
            var b = l.body;
            if (l.hasMovePos || l.hasMoveRot)
            {
                var tp = l.hasMovePos ? l.movePos : b.Position;
                float ta = l.hasMoveRot ? l.moveAngle : b.Rotation;
                l.hasMovePos = l.hasMoveRot = false;
                if (b.BodyType == BodyType.Kinematic)
                {
                    l.savedVelocity = b.LinearVelocity;
                    l.savedAngularVelocity = b.AngularVelocity;
                    l.movedThisStep = true;
                    // A kinematic body turns about its origin, so these velocities land exactly on the target.
                    b.LinearVelocity = (tp - b.Position) * inv;
                    b.AngularVelocity = BodyLink.WrapAngle(ta - b.Rotation) * inv;
                }
                else
                {
                    b.SetTransform(ref tp, ta);
                    l.pos = l.prevPos = tp;
                    l.angle = l.prevAngle = ta;
                }
            }
            l.preVelocity = b.LinearVelocity;
        }
    }

    void Teleport(BodyLink l)
    {
        var t = l.transform;
        var p = t.position;
        var ap = new AVec(p.X, p.Y);
        float a = BodyLink.ZRadians(t.rotation);
        l.body.SetTransform(ref ap, a);
        l.body.Awake = true;
        l.pos = l.prevPos = l.writtenPos = ap;
        l.angle = l.prevAngle = l.writtenAngle = a;
        l.version = BodyLink.ChainVersion(t);
    }

    void CheckColliders(BodyLink l, bool poseUntouched)
    {
        bool changed = false;
        var list = l.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.fixture != null && c.owner!.layer != c.builtLayer) ApplyFilter(c);
            // A scale change on the body's own object shows in its transform version; other objects are measured.
            if (poseUntouched && !c.shapeDirty && c.transform == l.transform) continue;
            var s = c.transform.lossyScale;
            if (c.shapeDirty || s.X != c.builtScale.X || s.Y != c.builtScale.Y)
            {
                RebuildShape(c, l);
                changed = true;
            }
        }
        if (changed)
        {
            MassChanged(l);
            var p = l.body.Position;
            l.body.SetTransform(ref p, l.body.Rotation); // refreshes the broad-phase boxes and finds new contacts
            l.body.Awake = true;
        }
    }

    void PostStep()
    {
        for (int i = 0; i < moving.Count; i++)
        {
            var l = moving[i];
            if (!l.enabled) continue;
            var b = l.body;
            if (l.movedThisStep)
            {
                l.movedThisStep = false;
                b.LinearVelocity = l.savedVelocity;
                b.AngularVelocity = l.savedAngularVelocity;
            }
            var p = b.Position;
            float a = b.Rotation;
            l.prevPos = l.pos; l.prevAngle = l.angle;
            l.pos = p; l.angle = a;
            // An interpolated body's transform shows the blend written each frame by Interpolate (its physics pose is
            // Rigidbody.position); any other body's transform takes the new pose now.
            if (l.rb!.interpolation == RigidbodyInterpolation.Interpolate) continue;
            if (p != l.writtenPos || a != l.writtenAngle || BodyLink.ChainVersion(l.transform) != l.version)
                l.WritePose(p, a);
        }
    }

    internal void Interpolate(float alpha)
    {
        if (disposed) return;
        // Game code may have moved some of these since the step: those keep their pose and teleport at the next step.
        for (int i = 0; i < moving.Count; i++)
        {
            var l = moving[i];
            l.movedByGame = l.enabled && BodyLink.ChainVersion(l.transform) != l.version;
        }
        for (int i = 0; i < moving.Count; i++)
        {
            var l = moving[i];
            if (!l.enabled || l.movedByGame) continue;
            if (l.rb!.interpolation == RigidbodyInterpolation.Interpolate)
            {
                var p = l.prevPos + (l.pos - l.prevPos) * alpha;
                float a = l.prevAngle + (l.angle - l.prevAngle) * alpha;
                if (p != l.writtenPos || a != l.writtenAngle || BodyLink.ChainVersion(l.transform) != l.version) l.WritePose(p, a);
            }
            else if (BodyLink.ChainVersion(l.transform) != l.version)
                l.WritePose(l.pos, l.angle); // a parent was drawn at its blended pose: keep this body where physics has it
        }
    }

    // ------------------------------------------------------------------ contacts

    enum EventKind : byte { Enter, Stay, Exit }

    struct PairRecord
    {
        public Collider a, b;   // a has the lower id
        public BodyLink? la, lb;
        public int genA, genB;
        public int seen;
        public bool trigger;
    }

    struct ContactEvent
    {
        public Collider a, b;
        public BodyLink? la, lb;
        public int genA, genB;
        public EventKind kind;
        public bool trigger;
    }

    void CollectContacts()
    {
        stepIndex++;
        eventCount = 0;
        var head = world.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            // Every fixture in this world is a collider's (its Tag), see RebuildShape.
            var ca = Unsafe.As<Collider>(fa.Tag);
            var cb = Unsafe.As<Collider>(fb.Tag);
            if (ca == null || cb == null) continue;
            bool trigger = fa.IsSensor || fb.IsSensor;
            var lo = ca.id < cb.id ? ca : cb;
            var hi = ca.id < cb.id ? cb : ca;
            var la = lo.link;
            var lb = hi.link;
            bool enter;
            int ri = lo.FindPair(hi.id);
            if (ri >= 0)
            {
                ref var r = ref records[ri];
                if (r.seen == stepIndex) continue;
                if (r.genA != lo.generation || r.genB != hi.generation || r.trigger != trigger || r.la != la || r.lb != lb)
                {
                    // The pair from an earlier life of one side (or a trigger turned solid) is over: a new one begins.
                    AddExit(ref r);
                    r.genA = lo.generation; r.genB = hi.generation; r.trigger = trigger; r.la = la; r.lb = lb;
                    enter = true;
                }
                else enter = false;
                r.seen = stepIndex;
            }
            else
            {
                if (recordCount == records.Length) Array.Resize(ref records, records.Length * 2);
                records[recordCount] = new PairRecord
                {
                    a = lo, b = hi, la = la, lb = lb,
                    genA = lo.generation, genB = hi.generation, seen = stepIndex, trigger = trigger,
                };
                lo.AddPair(hi.id, recordCount++);
                enter = true;
            }
            if ((la == null || la.receiverCount == 0) && (lb == null || lb.receiverCount == 0)) continue;
            ref var e = ref NewEvent();
            e.kind = enter ? EventKind.Enter : EventKind.Stay;
            e.trigger = trigger;
            e.a = lo; e.b = hi; e.la = la; e.lb = lb;
            e.genA = lo.generation; e.genB = hi.generation;
        }
        for (int i = recordCount - 1; i >= 0; i--)
        {
            if (records[i].seen == stepIndex) continue;
            AddExit(ref records[i]);
            RemoveRecord(i);
        }
    }

    ref ContactEvent NewEvent()
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        return ref events[eventCount++];
    }

    void AddExit(ref PairRecord r)
    {
        if ((r.la == null || r.la.receiverCount == 0) && (r.lb == null || r.lb.receiverCount == 0)) return;
        ref var e = ref NewEvent();
        e.kind = EventKind.Exit;
        e.trigger = r.trigger;
        e.a = r.a; e.b = r.b; e.la = r.la; e.lb = r.lb;
        e.genA = r.genA; e.genB = r.genB;
    }

    internal static AVec Velocity(BodyLink? l) => l == null || l.removed || !l.enabled ? default : l.body.LinearVelocity;

    void RemoveRecord(int i)
    {
        records[i].a.RemovePair(records[i].b.id);
        int last = recordCount - 1;
        if (i != last)
        {
            records[i] = records[last];
            records[i].a.SetPairSlot(records[i].b.id, i);
        }
        records[last] = default;
        recordCount--;
    }

    void Dispatch()
    {
        epochAtCollect = Collider.lifeEpoch;
        for (int i = 0; i < eventCount; i++)
        {
            Deliver(i, true);
            Deliver(i, false);
        }
        Array.Clear(events, 0, eventCount);
        eventCount = 0;
    }

    int epochAtCollect;

    /// <summary>Both colliders are still in the life the event was recorded in (nothing ended since, or not these two).</summary>
    bool Current(in ContactEvent e) => Collider.lifeEpoch == epochAtCollect || (e.a.generation == e.genA && e.b.generation == e.genB);

    void Deliver(int index, bool sideA)
    {
        ref var e = ref events[index];
        BodyLink? l;
        Collider me, other;
        if (sideA) { l = e.la; me = e.a; other = e.b; }
        else { l = e.lb; me = e.b; other = e.a; }
        if (l == null || l.receiverCount == 0) return;
        var kind = e.kind;
        if (kind == EventKind.Exit)
        {
            // Only a side still in the life that touched hears the exit.
            if (me.generation != (sideA ? e.genA : e.genB)) return;
        }
        else if (!Current(e)) return;
        var go = l.owner;
        if (!go.activeInHierarchy) return;
        bool trigger = e.trigger;
        if (!trigger) collision.Reset(me, other, kind == EventKind.Enter, kind != EventKind.Exit);
        var receivers = l.receivers;
        int count = l.receiverCount;
        for (int k = 0; k < count; k++)
        {
            var r = receivers[k];
            if (r.destroyed || !r.enabledSelf) continue;
            if (k > 0)
            {
                // An earlier hook may have ended the contact or switched this object off.
                if (!go.activeInHierarchy) return;
                if (kind != EventKind.Exit && !Current(e)) return;
            }
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: if (trigger) r.OnTriggerEnter(other); else r.OnCollisionEnter(collision); break;
                    case EventKind.Stay: if (trigger) r.OnTriggerStay(other); else r.OnCollisionStay(collision); break;
                    default: if (trigger) r.OnTriggerExit(other); else r.OnCollisionExit(collision); break;
                }
            }
            catch (Exception ex) { go.runtime.ReportException(ex, r.ToString()); }
        }
    }

    bool AcceptPair(Fixture a, Fixture b)
        => !Physics.HasIgnoredPairs || a.Tag is not Collider ca || b.Tag is not Collider cb || !Physics.IsIgnored(ca, cb);

    // ------------------------------------------------------------------ bodies

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        if (disposed) return;
        var l = EnsureLink(rb);
        if (!l.enabled) EnableLink(l, resetVelocity: true);
        // Colliders already in the world on a static body (or on a body above) now belong to this one.
        scratch.Clear();
        GatherColliders(rb.transform, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.participating && c.link != l) AttachCollider(c);
        }
        scratch.Clear();
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        var l = rb.link;
        if (l == null || l.removed || disposed) return;
        DisableLink(l);
    }

    internal void RigidbodyDestroyed(Rigidbody rb)
    {
        rb.gone = true;
        var l = rb.link;
        rb.link = null;
        if (l == null || l.removed || disposed) return;
        RemoveLink(l);
        scratch.Clear();
        scratch.AddRange(l.colliders);
        l.colliders.Clear();
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            c.fixture = null;
            c.link = null;
            c.EndLife();
        }
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            // A collider that outlives its body falls back to a body above it or a static one, unless it is going too.
            if (c.participating && !c.destroyed && !BeingDestroyed(c.owner!)) AttachCollider(c);
        }
        scratch.Clear();
    }

    static bool BeingDestroyed(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent) if (t.gameObject.destroyQueued || t.gameObject.destroyed) return true;
        return false;
    }

    /// <summary>The body a collider belongs to: the nearest rigid body on its object or above it.</summary>
    static Rigidbody? OwnerOf(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed && !rb.gone) return rb;
        }
        return null;
    }

    static void GatherColliders(Transform t, List<Collider> into)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider c && !c.destroyed) into.Add(c);
        var kids = t.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (HasBody(k.gameObject)) continue; // a child body owns its own subtree
            GatherColliders(k, into);
        }
    }

    static bool HasBody(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody rb && !rb.destroyed && !rb.gone) return true;
        return false;
    }

    BodyLink EnsureLink(Rigidbody rb)
    {
        if (rb.link is { removed: false } existing) return existing;
        var t = rb.transform;
        var p = t.position;
        float a = BodyLink.ZRadians(t.rotation);
        var body = world.CreateBody(new AVec(p.X, p.Y), a, rb.AetherType);
        rb.ApplySettings(body);
        var l = new BodyLink(this, body, t, rb.gameObject, rb);
        l.depth = Depth(t);
        int at = moving.Count;
        while (at > 0 && moving[at - 1].depth > l.depth) at--;
        moving.Insert(at, l);
        rb.link = l;
        if (!rb.enabledSelf)
        {
            body.Enabled = false;
            l.enabled = false;
        }
        return l;
    }

    BodyLink CreateStaticLink(Collider c)
    {
        var t = c.transform;
        var p = t.position;
        var body = world.CreateBody(new AVec(p.X, p.Y), BodyLink.ZRadians(t.rotation), BodyType.Static);
        var l = new BodyLink(this, body, t, c.gameObject, null) { depth = Depth(t) };
        statics.Add(l);
        return l;
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }

    void EnableLink(BodyLink l, bool resetVelocity)
    {
        var t = l.transform;
        var p = t.position;
        var ap = new AVec(p.X, p.Y);
        float a = BodyLink.ZRadians(t.rotation);
        var b = l.body;
        b.SetTransformIgnoreContacts(ref ap, a);
        if (resetVelocity) b.ResetDynamics();
        b.Enabled = true;
        b.Awake = true;
        b.SetTransform(ref ap, a); // creates this body's contacts now rather than a step late
        l.enabled = true;
        l.hasMovePos = l.hasMoveRot = false;
        l.pos = l.prevPos = l.writtenPos = ap;
        l.angle = l.prevAngle = l.writtenAngle = a;
        l.preVelocity = b.LinearVelocity;
        l.version = BodyLink.ChainVersion(t);
    }

    void DisableLink(BodyLink l)
    {
        if (!l.enabled) return;
        var b = l.body;
        // Whatever rested on this body must not stay asleep in the air.
        for (var ce = b.ContactList; ce != null; ce = ce.Next) ce.Other.Awake = true;
        b.Enabled = false;
        l.enabled = false;
        l.movedThisStep = false;
        for (int i = 0; i < l.colliders.Count; i++) l.colliders[i].EndLife();
    }

    void RemoveLink(BodyLink l)
    {
        if (l.removed) return;
        for (int i = 0; i < hinges.Count; i++)
        {
            var h = hinges[i];
            if (h.joint != null && (h.joint.BodyA == l.body || h.joint.BodyB == l.body))
            {
                world.Remove(h.joint);
                h.joint = null;
            }
        }
        for (var ce = l.body.ContactList; ce != null; ce = ce.Next) ce.Other.Awake = true;
        world.Remove(l.body);
        l.removed = true;
        l.enabled = false;
        if (l.rb != null) moving.Remove(l); else statics.Remove(l);
        for (int i = 0; i < l.colliders.Count; i++) l.colliders[i].EndLife();
    }

    internal void ApplyBodyType(BodyLink l)
    {
        if (l.removed || l.rb == null) return;
        var b = l.body;
        var v = b.LinearVelocity;
        float w = b.AngularVelocity;
        b.BodyType = l.rb.AetherType;
        MassChanged(l);
        if (b.BodyType == BodyType.Dynamic) { b.LinearVelocity = v; b.AngularVelocity = w; }
        else { b.LinearVelocity = AVec.Zero; b.AngularVelocity = 0; }
        if (b.Enabled)
        {
            // The type change dropped the body's contacts: find them again now so touching pairs carry on.
            var p = b.Position;
            b.SetTransform(ref p, b.Rotation);
        }
    }

    internal void MassChanged(BodyLink l)
    {
        if (l.removed || l.rb == null) return;
        float total = 0;
        var list = l.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.fixture != null && !c.isTrigger) total += c.area;
        }
        float density = total > 0 ? l.rb.mass / total : 0;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i].fixture;
            if (f == null) continue;
            float d = f.IsSensor ? 0 : density;
            if (f.Shape.Density != d) f.Shape.Density = d;
        }
        var b = l.body;
        b.ResetMassData();
        if (b.BodyType == BodyType.Dynamic && total <= 0) b.Mass = l.rb.mass;
    }

    // ------------------------------------------------------------------ colliders

    internal void ColliderEnabled(Collider c)
    {
        if (disposed) return;
        c.participating = true;
        AttachCollider(c);
    }

    void AttachCollider(Collider c)
    {
        var rb = OwnerOf(c);
        BodyLink target;
        if (rb != null) target = EnsureLink(rb);
        else if (c.link is { removed: false, rb: null } own && own.world == this) target = own;
        else target = CreateStaticLink(c);

        if (c.link != target)
        {
            if (c.link is { removed: false }) DetachFixture(c);
            c.link = target;
            target.colliders.Add(c);
            c.fixture = null;
        }
        RebuildShape(c, target);
        if (c.fixture != null) ApplyFilter(c);
        if (target.rb == null)
        {
            if (!target.enabled) EnableLink(target, resetVelocity: false);
        }
        else
        {
            MassChanged(target);
            if (target.enabled)
            {
                var p = target.body.Position;
                target.body.SetTransform(ref p, target.body.Rotation); // contacts for the restored shape now
            }
        }
    }

    void DetachFixture(Collider c)
    {
        var l = c.link!;
        if (c.fixture != null && !l.removed) l.body.Remove(c.fixture);
        c.fixture = null;
        c.link = null;
        c.EndLife();
        l.colliders.Remove(c);
        if (l.rb == null) RemoveLink(l);
        else MassChanged(l);
    }

    internal static void ColliderDisabled(Collider c)
    {
        c.participating = false;
        c.EndLife();
        var l = c.link;
        if (l == null || l.removed || l.world.disposed) return;
        if (c.fixture != null) c.fixture.CollidesWith = Category.None;
        if (l.rb == null) l.world.DisableLink(l);
    }

    internal static void ColliderDestroyed(Collider c)
    {
        Physics.ForgetIgnored(c);
        var l = c.link;
        if (l == null || l.removed || l.world.disposed) { c.link = null; c.fixture = null; return; }
        l.world.DetachFixture(c);
    }

    void RebuildShape(Collider c, BodyLink l)
    {
        var t = c.transform;
        var s = t.lossyScale;
        var pl = new ShapePlacement { scale = new Vector2(Collider.MinAbs(s.X), Collider.MinAbs(s.Y)) };
        if (t != l.transform)
        {
            var bp = l.transform.position;
            float ba = BodyLink.ZRadians(l.transform.rotation);
            var d = new Vector2(t.position.X - bp.X, t.position.Y - bp.Y);
            var (sn, cs) = MathF.SinCos(-ba);
            pl.center = new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
            pl.angle = BodyLink.ZRadians(t.rotation) - ba;
        }
        c.builtScale = new Vector2(s.X, s.Y);
        c.shapeDirty = false;
        var f = c.fixture;
        if (f != null && c.UpdateShape(f.Shape, pl)) { c.area = c.AreaOf(f.Shape); return; }
        var shape = c.CreateShape(pl);
        if (f != null) { l.body.Remove(f); c.fixture = null; }
        if (shape == null) return;
        f = l.body.CreateFixture(shape);
        f.Tag = c;
        f.IsSensor = c.isTrigger;
        c.ApplyMaterial(f);
        c.fixture = f;
        c.area = c.AreaOf(f.Shape);
        c.builtLayer = -1;
        ApplyFilter(c);
    }

    static void ApplyFilter(Collider c)
    {
        var f = c.fixture!;
        int layer = c.owner!.layer & 31;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = c.participating ? (Category)Physics.CollisionMaskOf(layer) : Category.None;
        c.builtLayer = c.owner.layer;
    }

    void RefreshFilters()
    {
        matrixSeen = Physics.matrixVersion;
        for (int i = 0; i < moving.Count; i++) RefreshFilters(moving[i]);
        for (int i = 0; i < statics.Count; i++) RefreshFilters(statics[i]);
    }

    static void RefreshFilters(BodyLink l)
    {
        for (int k = 0; k < l.colliders.Count; k++) if (l.colliders[k].fixture != null) ApplyFilter(l.colliders[k]);
    }

    /// <summary>Makes Aether test a collider's contacts against the filters again (after an ignored pair changed).</summary>
    internal static void Refilter(Collider c)
    {
        var f = c.fixture;
        if (f?.Body == null || c.link == null || c.link.removed) return;
        var m = f.CollidesWith;
        f.CollidesWith = m == Category.None ? Category.All : Category.None;
        f.CollidesWith = m;
    }

    // ------------------------------------------------------------------ hinges

    internal void HingeEnabled(HingeJoint h)
    {
        if (disposed) return;
        h.world = this;
        h.participating = true;
        if (!hinges.Contains(h)) hinges.Add(h);
        BuildHinge(h);
    }

    internal void HingeDisabled(HingeJoint h)
    {
        h.participating = false;
        if (h.joint != null && !disposed) h.joint.Enabled = false;
    }

    internal void HingeDestroyed(HingeJoint h)
    {
        h.participating = false;
        if (h.joint != null && !disposed) world.Remove(h.joint);
        h.joint = null;
        hinges.Remove(h);
    }

    internal void RebuildHinge(HingeJoint h)
    {
        if (disposed) return;
        if (h.joint != null) { world.Remove(h.joint); h.joint = null; }
        if (h.participating) BuildHinge(h);
    }

    void BuildPendingHinges()
    {
        for (int i = 0; i < hinges.Count; i++)
        {
            var h = hinges[i];
            if (h.participating && h.joint == null) BuildHinge(h);
        }
    }

    void BuildHinge(HingeJoint h)
    {
        if (h.joint != null) { h.joint.Enabled = true; PhysicsWorld.ApplyHingeAxis(h); return; }
        var rb = OwnerOf(h);
        if (rb == null || !rb.gameObject.activeInHierarchy) return;
        var other = h.connectedBody;
        if (other != null && (!other.IsAlive || other.gone || !other.gameObject.activeInHierarchy)) return; // waits for the other body
        var la = EnsureLink(rb);
        if (la.enabled && BodyLink.ChainVersion(la.transform) != la.version) Teleport(la);
        Body bodyA;
        if (other != null)
        {
            var lb = EnsureLink(other);
            if (lb.enabled && BodyLink.ChainVersion(lb.transform) != lb.version) Teleport(lb);
            bodyA = lb.body;
        }
        else bodyA = ground ??= world.CreateBody(AVec.Zero, 0, BodyType.Static);
        if (bodyA == la.body) return;
        var wa = h.transform.TransformPoint(h.anchor);
        var j = new RevoluteJoint(bodyA, la.body, new AVec(wa.X, wa.Y), true) { CollideConnected = false };
        world.Add(j);
        h.joint = j;
        ApplyHingeAxis(h);
    }

    internal static void ApplyHingeAxis(HingeJoint h)
    {
        var j = h.joint;
        if (j == null) return;
        if (h.turnsFreely) { j.LimitEnabled = false; return; }
        float a = j.JointAngle;
        j.SetLimits(a, a);
        j.LimitEnabled = true;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Pushes transforms that game code moved since the last step into their bodies, so queries see them.</summary>
    void SyncMoved()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var l = statics[i];
            if (l.enabled && BodyLink.ChainVersion(l.transform) != l.version) Teleport(l);
        }
        for (int i = 0; i < moving.Count; i++)
        {
            var l = moving[i];
            if (l.enabled && BodyLink.ChainVersion(l.transform) != l.version) Teleport(l);
        }
    }

    bool Accept(Fixture f)
    {
        if (f.Tag is not Collider c || !c.participating || c.destroyed || !c.enabledSelf) return false;
        var go = c.owner!;
        if (!go.activeInHierarchy || ((queryMask >> (go.layer & 31)) & 1) == 0) return false;
        return !f.IsSensor || Physics.queriesHitTriggers;
    }

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (disposed) return false;
        var dir = ray.direction;
        float len = dir.Length();
        if (!(len > 0) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        SyncMoved();
        queryMask = layerMask;
        if (MathF.Abs(dir.Z) > 1e-6f * len)
        {
            // A ray through the board (a camera ray): the answer is whatever lies where it crosses z = 0.
            float t = -ray.origin.Z / dir.Z;
            if (t < 0) return false;
            float dist = t * len;
            if (dist > maxDistance) return false;
            var p = ray.origin + dir * t;
            var c = PointQuery(new AVec(p.X, p.Y));
            if (c == null) return false;
            hit.collider = c;
            hit.point = new Vector3(p.X, p.Y, 0);
            hit.normal = -dir / len;
            hit.distance = dist;
            return true;
        }
        float planeLen = MathF.Sqrt(dir.X * dir.X + dir.Y * dir.Y);
        if (!(planeLen > 0)) return false;
        float reach = MathF.Min(maxDistance, 1e5f);
        var p1 = new AVec(ray.origin.X, ray.origin.Y);
        var p2 = p1 + new AVec(dir.X / planeLen, dir.Y / planeLen) * reach;
        if (p1 == p2) return false;
        rayBest = null;
        rayBestFraction = float.MaxValue;
        world.RayCast(rayCallback, p1, p2);
        var best = rayBest;
        rayBest = null;
        if (best == null) return false;
        hit.collider = best;
        hit.point = new Vector3(rayBestPoint.X, rayBestPoint.Y, ray.origin.Z);
        hit.normal = new Vector3(rayBestNormal.X, rayBestNormal.Y, 0);
        hit.distance = rayBestFraction * reach;
        return true;
    }

    float RayHit(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accept(f)) return -1; // pass through, keep going
        if (fraction < rayBestFraction)
        {
            rayBestFraction = fraction;
            rayBest = (Collider)f.Tag;
            rayBestPoint = point;
            rayBestNormal = normal;
        }
        return fraction; // clip: only nearer hits are reported from here on
    }

    Collider? PointQuery(AVec p)
    {
        queryPoint = p;
        pointBest = null;
        pointBestArea = float.MaxValue;
        var box = new AABB(p - new AVec(1e-4f), p + new AVec(1e-4f));
        world.QueryAABB(pointCallback, ref box);
        var best = pointBest;
        pointBest = null;
        return best;
    }

    bool PointHit(Fixture f)
    {
        if (!Accept(f) || !f.TestPoint(ref queryPoint)) return true;
        var c = (Collider)f.Tag;
        // Where shapes overlap, a solid shape beats a trigger and the smaller (more specific) shape wins.
        float rank = c.area + (f.IsSensor ? 1e9f : 0);
        if (rank < pointBestArea) { pointBestArea = rank; pointBest = c; }
        return true;
    }

    internal Collider? OverlapPoint(Vector2 point, int layerMask)
    {
        if (disposed) return null;
        SyncMoved();
        queryMask = layerMask;
        return PointQuery(new AVec(point.X, point.Y));
    }

    internal int OverlapCircle(Vector2 point, float radius, Collider[] results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (disposed || results.Length == 0 || !(radius >= 0)) return 0;
        SyncMoved();
        queryMask = layerMask;
        queryPoint = new AVec(point.X, point.Y);
        queryRadius = radius;
        queryResults = results;
        queryCount = 0;
        var box = new AABB(queryPoint - new AVec(radius), queryPoint + new AVec(radius));
        world.QueryAABB(circleCallback, ref box);
        queryResults = null;
        return queryCount;
    }

    bool CircleHit(Fixture f)
    {
        if (!Accept(f) || !Overlaps(f, queryPoint, queryRadius)) return true;
        queryResults![queryCount++] = (Collider)f.Tag;
        return queryCount < queryResults.Length;
    }

    /// <summary>Exact test of a fixture against a circle (the broad-phase boxes are only candidates).</summary>
    static bool Overlaps(Fixture f, AVec center, float radius)
    {
        var body = f.Body;
        if (f.Shape is CircleShape circle)
        {
            var c = body.GetWorldPoint(circle.Position);
            float r = radius + circle.Radius;
            return Vector2.DistanceSquared(N(c), N(center)) <= r * r;
        }
        if (f.Shape is PolygonShape poly)
        {
            var q = N(body.GetLocalPoint(center));
            var v = poly.Vertices;
            var n = poly.Normals;
            bool inside = true;
            float best = float.MaxValue;
            for (int i = 0; i < v.Count; i++)
            {
                var a = N(v[i]);
                if (Vector2.Dot(N(n[i]), q - a) > 0) inside = false;
                var ab = N(v[i + 1 < v.Count ? i + 1 : 0]) - a;
                float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0, 1);
                float d = Vector2.DistanceSquared(a + ab * t, q);
                if (d < best) best = d;
            }
            return inside || best <= radius * radius;
        }
        return false;
    }

    static Vector2 N(AVec v) => new(v.X, v.Y);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < moving.Count; i++) { moving[i].removed = true; moving[i].enabled = false; }
        for (int i = 0; i < statics.Count; i++) { statics[i].removed = true; statics[i].enabled = false; }
        moving.Clear();
        statics.Clear();
        for (int i = 0; i < hinges.Count; i++) hinges[i].joint = null;
        hinges.Clear();
        for (int i = 0; i < recordCount; i++) records[i].a.pairCount = 0;
        Array.Clear(records, 0, recordCount);
        recordCount = 0;
        world.Clear();
    }
}

/// <summary>One Aether body and the scene object whose pose it carries.</summary>
internal sealed class BodyLink
{
    public readonly PhysicsWorld world;
    public readonly Body body;
    public readonly Transform transform;
    public readonly GameObject owner;
    public readonly Rigidbody? rb;
    public readonly List<Collider> colliders = new(2);
    public int depth;
    public bool enabled = true, removed, movedByGame;
    /// <summary>Sum of the transform versions up the parent chain when this link last wrote or read the pose.</summary>
    public int version;
    public AVec pos, prevPos, writtenPos;
    public float angle, prevAngle, writtenAngle;
    public AVec preVelocity;
    public bool hasMovePos, hasMoveRot, movedThisStep;
    public AVec movePos, savedVelocity;
    public float moveAngle, savedAngularVelocity;
    public Component[] receivers = Array.Empty<Component>();
    public int receiverCount;
    int seenComponentCount = -1;
    Component? seenLastComponent;

    public BodyLink(PhysicsWorld world, Body body, Transform transform, GameObject owner, Rigidbody? rb)
    {
        this.world = world;
        this.body = body;
        this.transform = transform;
        this.owner = owner;
        this.rb = rb;
        body.Tag = this;
        pos = prevPos = writtenPos = body.Position;
        angle = prevAngle = writtenAngle = body.Rotation;
        version = ChainVersion(transform);
    }

    public static int ChainVersion(Transform t)
    {
        int v = 0;
        for (var p = t; p != null; p = p.parent) v += p.version;
        return v;
    }

    public bool TransformMovedByGame() => ChainVersion(transform) != version;

    public void ResetInterpolation() { prevPos = pos; prevAngle = angle; }

    public void WritePose(AVec p, float a)
    {
        var t = transform;
        float z = t.parent == null ? t.localPosition.Z : t.position.Z;
        t.position = new Vector3(p.X, p.Y, z);
        t.rotation = ZRotation(a);
        writtenPos = p;
        writtenAngle = a;
        version = ChainVersion(t);
    }

    /// <summary>Keeps the list of this object's components that listen to contacts.</summary>
    public void RefreshReceivers()
    {
        var list = owner.components;
        int n = list.Count;
        var last = n > 0 ? list[n - 1] : null;
        if (n == seenComponentCount && ReferenceEquals(last, seenLastComponent)) return;
        seenComponentCount = n;
        seenLastComponent = last;
        receiverCount = 0;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!ContactHooks.Has(c.GetType())) continue;
            if (receiverCount == receivers.Length) Array.Resize(ref receivers, Math.Max(4, receivers.Length * 2));
            receivers[receiverCount++] = c;
        }
        for (int i = receiverCount; i < receivers.Length; i++) receivers[i] = null!;
    }

    public static float ZRadians(Quaternion q) => MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));

    public static Quaternion ZRotation(float radians)
    {
        var (s, c) = MathF.SinCos(radians * 0.5f);
        return new Quaternion(0, 0, s, c);
    }

    public static float WrapAngle(float a)
    {
        const float Tau = MathF.PI * 2f;
        a %= Tau;
        if (a > MathF.PI) a -= Tau;
        else if (a <= -MathF.PI) a += Tau;
        return a;
    }
}

/// <summary>Which component types override a contact hook (looked up once per type).</summary>
internal static class ContactHooks
{
    static readonly Dictionary<Type, bool> cache = new();
    static readonly string[] names =
    {
        nameof(Component.OnCollisionEnter), nameof(Component.OnCollisionStay), nameof(Component.OnCollisionExit),
        nameof(Component.OnTriggerEnter), nameof(Component.OnTriggerStay), nameof(Component.OnTriggerExit),
    };

    public static bool Has(Type t)
    {
        if (cache.TryGetValue(t, out bool has)) return has;
        has = false;
        foreach (var n in names)
        {
            var arg = n.StartsWith("OnCollision", StringComparison.Ordinal) ? typeof(Collision) : typeof(Collider);
            var m = t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
            if (m != null && m.DeclaringType != typeof(Component)) { has = true; break; }
        }
        cache[t] = has;
        return has;
    }
}
