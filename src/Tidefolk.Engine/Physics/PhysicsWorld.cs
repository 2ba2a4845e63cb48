using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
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
/// <para>An interpolated body's transform shows its pose blended between the last two steps, written once a frame after
/// LateUpdate; <see cref="Rigidbody.position"/> is its physics pose, and the next step starts from that.</para>
/// <para>A collider's layer is its collision category (<see cref="Physics.IgnoreLayerCollision"/>); a pair ignored with
/// <see cref="Physics.IgnoreCollision"/> stays ignored until either collider is destroyed, across deactivations.
/// A re-activated body starts at rest where its transform is.</para>
/// <para>Deactivating an object (or disabling a collider or body) ends its contacts at once: that object receives no
/// further contact hook, and the other side of each pair gets its exit after the next step.</para>
/// <para>No tunnelling: continuous collision is off (it allocates), so walls are thick: a fruit is pushed back out as
/// long as its centre stays short of a wall's middle (measurements in docs/physics-impacts.md). Solver: 8 velocity and
/// 20 position iterations, sleeping off.</para>
/// <para>Contacts do not sink: a body about to reach a shape within a step loses its approach before the step, one sent
/// into a shape it did not touch is set back after it (see the impacts section), and the position iterations, which stop
/// as soon as every overlap is within the slop (a pile at rest needs one), give a growing fruit's neighbours room.
/// A jammed pile (wedged wall to wall in a moving box) hands on to the next step no more contact impulse than its whole
/// load could press with (see the jams section).</para>
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Aether's settings are process-wide: set once, before the first world is made.</summary>
    static PhysicsWorld()
    {
        Settings.ContinuousPhysics = false;  // the TOI pass allocates every step; thick walls stand in for it
        Settings.AllowSleep = false;         // a pile never sleeps: removing a fruit never leaves others hanging
        Settings.VelocityIterations = 8;
        // A growing fruit pushes its neighbours apart through position corrections alone; the iterations end once no
        // overlap is left, so a settled pile pays for one (docs/physics-growth.md).
        Settings.PositionIterations = 20;
    }

    /// <summary>Runs the static set-up (benchmarks that drive Aether directly call this first).</summary>
    internal static void EnsureSettings() { }

    internal readonly AWorld world;
    readonly List<BodyLink> moving = new();   // dynamic and kinematic bodies, parents before children
    readonly List<BodyLink> statics = new();  // one static body per collider that has no rigid body above it
    // The enabled links of `moving`, in the same order: the per-step passes walk these, not the pooled fruits that wait
    // switched off in the world (a full pool is more bodies than the board). Rebuilt when a link comes, goes, or is
    // switched on or off.
    readonly List<BodyLink> live = new();
    internal bool linksChanged;
    int liveRebuilds;
    readonly List<HingeJoint> hinges = new();
    Body? ground;
    int matrixSeen = -1;
    internal bool disposed;
    readonly List<Collider> scratch = new();

    // contact pairs
    PairRecord[] records = new PairRecord[512]; // room for a full board of touching pairs from the start
    int recordCount;
    int stepIndex;
    /// <summary>Aether steps taken (a step solved in pieces counts each piece): for benchmarks checking their work.</summary>
    internal int aetherSteps;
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
        // Every board gets a world of its own, made with room for a full board, so a replay takes the course of a new
        // board (a cleared world hands out its broad-phase ids in another order; docs/physics-capacity.md).
        world = new AWorld(new AVec(0, -9.81f));
        AetherRoom.Give(world); // room for a full board, so that play never grows Aether's buffers
        world.ContactManager.ContactFilter = AcceptPair;
        world.ContactManager.BeginContact = BeginTouch;
        world.ContactManager.EndContact = EndTouch;
        rayCallback = RayHit;
        pointCallback = PointHit;
        circleCallback = CircleHit;
        impactCallback = ImpactCandidate;
    }

    public Scene scene { get; }

    Vector3 g = new(0, -9.81f, 0);
    /// <summary>Gravity in world units per second squared (Earth's, -9.81 on y).</summary>
    public Vector3 gravity
    {
        get => g;
        set { g = value; world.Gravity = new AVec(value.X, value.Y); }
    }

    /// <summary>The moving bodies that take part in the world now, parents before children. A pass over them must still
    /// skip a link switched off while it runs.</summary>
    List<BodyLink> Live()
    {
        if (!linksChanged) return live;
        linksChanged = false;
        liveRebuilds++;
        live.Clear();
        for (int i = 0; i < moving.Count; i++)
            if (moving[i].enabled) live.Add(moving[i]);
        return live;
    }

    /// <summary>A link was made: the live list is rebuilt, and given room now for every link (the pools fill at load),
    /// so that fruits coming into play later never grow it.</summary>
    internal void LinkMade(BodyLink l)
    {
        watch ??= l.owner.runtime.Physics;
        l.transform.Watch();
        linksChanged = true;
        structureChanges++;
        if (live.Capacity <= moving.Count) live.Capacity = Math.Max(16, moving.Count * 2);
    }

    // ------------------------------------------------------------------ change tracking

    // Every body's pose, its colliders' scales, layers and shapes and its object's components are checked at each step
    // and each frame. The checks find something only after game code changed one of them (each such change is counted
    // in watch.watchedChanges) or after the world itself changed (bodies and colliders coming and going, shapes built,
    // a pose left for the next step: structureChanges). Each pass remembers the sum it last checked at, and while the
    // sum stays the same it passes its checks over.
    PhysicsSettings? watch;
    internal int structureChanges;
    int preStepSeen = -1, interpolateSeen = -1, syncSeen = -1;

    int ChangeStamp() => (watch?.watchedChanges ?? 0) + structureChanges;

    bool Verifying => watch != null && watch.verifySkips;

    /// <summary>What the skipped checks of a pass would have found (verifySkips only): a pose, a shape, a layer or the
    /// receivers not as the world last saw them. The step checks them all on every body; the frame checks the poses and
    /// shapes of the moving bodies (a move it found waits for the step); a query checks the poses.</summary>
    void VerifyUnchanged(string pass)
    {
        var w = watch!;
        w.skippedChecks++;
        bool step = pass == "step", frame = pass == "frame";
        for (int k = frame ? 1 : 0; k < 2; k++)
        {
            var list = k == 0 ? statics : Live();
            for (int i = 0; i < list.Count; i++)
            {
                var l = list[i];
                if (!l.enabled) continue;
                string? what = null;
                if (BodyLink.ChainVersion(l.transform) != l.version && !(frame && l.movedByGame)) what = "pose";
                else if (step && !l.ReceiversAsSeen()) what = "contact receivers";
                for (int j = 0; j < l.colliders.Count && what == null && (step || frame); j++)
                {
                    var c = l.colliders[j];
                    var sc = c.transform.lossyScale;
                    if (c.shapeDirty || sc.X != c.builtScale.X || sc.Y != c.builtScale.Y) what = "shape";
                    else if (c.fixture != null && c.owner!.layer != c.builtLayer) what = "layer";
                }
                if (what == null) continue;
                w.missedChanges++;
                w.firstMissed ??= $"{pass}: the {what} of {l.owner.name} changed unseen";
            }
        }
    }

    /// <summary>Bodies in the world (for tests and diagnostics).</summary>
    public int bodyCount => world.BodyList.Count;
    /// <summary>Collider pairs touching after the last step.</summary>
    public int touchingPairs => recordCount;
}
