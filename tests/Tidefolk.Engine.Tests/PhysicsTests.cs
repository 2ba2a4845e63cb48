using System.Numerics;
using Tidefolk.Engine;
using static Tidefolk.Engine.Tests.PhysicsKit;

namespace Tidefolk.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Wall thickness grows outward only: Container puts each wall's centre half a thickness beyond
    /// the inner size, so changing this leaves the expected resting places alone.
    /// </summary>
    const float Thick = 2f;

    /// <summary>
    /// Places balls in rows of six, one unit apart vertically, starting one unit above baseY. With
    /// width 6, ball 7 is column 1 of row 1: x = -3 + 1.5 - 0.05 = -1.55 and y = baseY + 2.
    /// Neighbours in a row are width / 6 apart, so radii must stay below half of that, and below
    /// 0.5, or balls overlap at the start.
    /// </summary>
    static List<Rigidbody> FillContainer(int count, float width, float baseY, Func<int, float> radius)
    {
        var list = new List<Rigidbody>();
        int perRow = 6;
        float dx = width / perRow;
        for (int i = 0; i < count; i++)
        {
            // Even rows shift right and odd rows left, so each ball starts 0.1 off the one below
            // it and the columns cannot balance as perfect vertical stacks.
            float x = -width / 2 + dx * (i % perRow + 0.5f) + ((i / perRow) % 2 == 0 ? 0.05f : -0.05f);
            float y = baseY + 1f + (i / perRow) * 1.0f;
            list.Add(Ball("f" + i, new Vector3(x, y, 0), radius(i)));
        }
        return list;
    }

    /// <summary>
    /// Tests the ball's centre in the container's own space, so it also holds once the container
    /// has moved or turned. The sides and floor allow for the radius, while the open top only
    /// limits the centre. For width 4, height 4, radius 0.5 and slack 0.05, X must lie within ±1.55
    /// and Y between 0.45 and 4.05.
    /// </summary>
    static bool Inside(Transform container, Rigidbody f, float width, float height, float radius, float slack)
    {
        var p = container.InverseTransformPoint(f.transform.position);
        return MathF.Abs(p.X) <= width / 2 - radius + slack && p.Y >= radius - slack && p.Y <= height + slack;
    }

    /// <summary>
    /// The same pile must settle at three step lengths. Host uses the value for both the frame and
    /// the fixed step, so the simulated time stays 8 seconds while the number of steps changes.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.025f)]
    public void StackOfCirclesSettlesInsideTheContainer(float step)
    {
        using var host = Host(step);
        var box = Container(Vector3.Zero, 6, 12, Thick, kinematic: true);
        // Radii cycle through 0.30, 0.35 and 0.40. The widest ball is 0.8 across and the grid
        // spacing is 1, so nothing overlaps before the first step.
        var fruits = FillContainer(48, 6, 0, i => 0.3f + 0.05f * (i % 3));
        host.StepSeconds(8f);
        foreach (var f in fruits)
        {
            float r = f.GetComponent<CircleCollider>()!.radius;
            Assert.True(Inside(box.transform, f, 6, 12, r, 0.05f), $"{f.name} escaped to {f.transform.position}");
            Assert.True(Speed(f) < 0.05f, $"{f.name} still moves at {Speed(f)}");
        }
        // At rest: another second changes nothing visible.
        var before = fruits.ConvertAll(f => f.transform.position);
        // This catches slow creep that the speed check lets through: a ball moving at just under
        // 0.05 would drift almost 0.05 in this second, more than the 0.02 allowed.
        host.StepSeconds(1f);
        for (int i = 0; i < fruits.Count; i++)
            Assert.True(Vector3.Distance(before[i], fruits[i].transform.position) < 0.02f, $"{fruits[i].name} drifted");
    }

    /// <summary>
    /// Drives a kinematic container through MovePosition and MoveRotation, giving a new target
    /// before each step, and checks both the container's pose and what its walls and floor do to a
    /// loose ball.
    /// </summary>
    [Fact]
    public void KinematicContainerCarriesAndPushesWhatLiesInIt()
    {
        using var host = Host(1f / 60f);
        var box = Container(Vector3.Zero, 4, 4, Thick, kinematic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        // The ball's left edge starts at -1.9, a gap of 0.1 from the left wall's inner face at -2,
        // so the wall soon reaches it when the container moves right.
        var ball = Ball("ball", new Vector3(-1.4f, 0.5f, 0), 0.5f);
        ball.freezeRotation = true; // it must be pushed by the wall, not roll along
        host.StepSeconds(1f);
        Assert.True(MathF.Abs(ball.transform.position.Y - 0.5f) < 0.05f);

        // One move reaches its pose in one step, then the body stops.
        rb.MovePosition(new Vector3(0.05f, 0, 0));
        host.Step();
        Assert.Equal(0.05f, box.transform.position.X, 4);
        // With no new target the body has to stay put. If the speed needed for the move (0.05 in
        // one step is 3 units per second) were kept, five more steps would carry it another 0.25.
        host.Step(5);
        Assert.Equal(0.05f, box.transform.position.X, 4);
        Assert.Equal(Vector3.Zero, rb.velocity);

        // Moving right by 3 units over 1.5 s: the left wall pushes the ball along with it.
        for (int i = 1; i <= 90; i++) { rb.MovePosition(new Vector3(0.05f + 3f * i / 90, 0, 0)); host.Step(); }
        Assert.Equal(3.05f, box.transform.position.X, 3);
        // The left wall's inner face ends at 3.05 - 2 = 1.05, so a ball pressed against it has its
        // centre near 1.55. The bound of 1.4 leaves some room, yet a ball left behind at -1.4
        // fails clearly.
        Assert.True(ball.transform.position.X > 1.4f, $"ball at {ball.transform.position}");
        Assert.True(Inside(box.transform, ball, 4, 4, 0.5f, 0.05f));

        // Turning the container by 20 degrees tilts the floor under the ball: it rolls to the low side.
        ball.freezeRotation = false;
        // A positive angle turns counter-clockwise, which lifts the right side and makes the left
        // wall the low one. Small steps of 2/3 of a degree tilt the floor gradually instead of
        // snapping it through the ball.
        for (int i = 1; i <= 30; i++) { rb.MoveRotation(Transform.FromZDegrees(20f * i / 30)); host.Step(); }
        Assert.Equal(20f, box.transform.eulerZ, 2);
        host.StepSeconds(3f);
        Assert.True(Inside(box.transform, ball, 4, 4, 0.5f, 0.05f));
        var local = box.transform.InverseTransformPoint(ball.transform.position);
        // Against the left wall the centre sits at local X = -2 + 0.5 = -1.5, so -1.4 accepts only
        // a ball within 0.1 of touching it.
        Assert.True(local.X < -1.4f, $"the ball should roll down to the low (left) wall, local {local}");
    }

    /// <summary>
    /// Runs one contact from start to finish, as a solid landing or a pass through a trigger, and
    /// checks the log from both objects: one enter, one stay per step, one exit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterStayExitArriveInOrderOncePerStepOnBothSides(bool trigger)
    {
        using var host = Host(1f / 60f);
        // The log is static per thread and outlives a host, so lines from an earlier test could
        // otherwise mix with these.
        ContactLog.lines.Clear();
        Box("pad", new Vector3(0, 0, 0), new Vector2(4, 1), trigger: trigger, listen: true);
        var ball = Ball("ball", new Vector3(0, 2, 0), 0.25f, listen: true);
        // Without gravity the ball crosses the trigger at a steady speed, which makes the time it
        // spends inside predictable.
        if (trigger) ball.useGravity = false;
        host.Step();
        if (trigger)
        {
            // Glide down through the trigger pad and out below it.
            ball.velocity = new Vector3(0, -3f, 0);
        }
        // The pad spans Y from -0.5 to 0.5 and the ball's radius is 0.25, so they overlap from Y =
        // 0.75 down to -0.75. From Y = 2 at 3 units per second, that is from about 0.42 s to 0.92
        // s, so 1.5 s covers the whole pass.
        host.StepSeconds(trigger ? 1.5f : 1f);
        // A solid pad would hold the ball for good, so it is teleported off to force the exit.
        // Removing gravity and speed keeps it from touching anything again.
        if (!trigger) { ball.transform.position = new Vector3(10, 10, 0); ball.useGravity = false; ball.velocity = Vector3.Zero; }
        // The extra steps give the exit time to arrive and would expose any event sent after it.
        host.Step(10);

        string enter = trigger ? "TriggerEnter" : "Enter", stay = trigger ? "TriggerStay" : "Stay", exit = trigger ? "TriggerExit" : "Exit";
        foreach (var (me, other) in new[] { ("ball", "pad"), ("pad", "ball") })
        {
            var seen = ContactLog.For(me);
            // Four lines are the least that hold an enter, two stays and an exit, so the loop over
            // the middle entries below cannot pass by being empty.
            Assert.True(seen.Count >= 4, string.Join("\n", seen));
            var frames = seen.ConvertAll(l => int.Parse(l.Split(' ')[0]));
            var kinds = seen.ConvertAll(l => l.Split(' ')[2]);
            Assert.All(seen, l => Assert.EndsWith(" " + other, l));
            Assert.Equal(enter, kinds[0]);
            Assert.Equal(exit, kinds[^1]);
            Assert.Single(kinds, k => k == enter);
            Assert.Single(kinds, k => k == exit);
            // Stay on every step in between, exactly once per step, and not on the enter step.
            for (int i = 1; i < kinds.Count - 1; i++)
            {
                Assert.Equal(stay, kinds[i]);
                // If the enter is logged in frame 30, the entry at index 1 must be frame 31 and
                // index 2 frame 32. A skipped or doubled step breaks this sequence.
                Assert.Equal(frames[0] + i, frames[i]);
            }
            // The exit belongs to the first step without contact, so it follows the last stay by
            // exactly one frame.
            Assert.Equal(frames[^2] + 1, frames[^1]);
        }
        Assert.Equal(0, World.touchingPairs);
    }

    /// <summary>
    /// Keeps only the newest stay: each call overwrites the fields, so after a run they describe
    /// the last contact step. The point stays null when a collision carries no contacts, because
    /// index 0 would not exist.
    /// </summary>
    sealed class PointProbe : Component
    {
        public ContactPoint? last;
        public int count;
        public string? other;
        protected internal override void OnCollisionStay(Collision c)
        {
            count = c.contactCount;
            last = count > 0 ? c.GetContact(0) : null;
            other = c.collider.name;
        }
    }

    /// <summary>
    /// The ball comes to rest on the pad's top at Y = 0.5, so the touch point is (0.3, 0.5). The
    /// 0.3 offset sets the contact's X apart from the pad's centre, so a point taken from the pad's
    /// position would fail.
    /// </summary>
    [Fact]
    public void ContactPointsLieOnTheTouchAndNormalsPointAtTheReceiver()
    {
        using var host = Host(1f / 60f);
        var pad = Box("pad", Vector3.Zero, new Vector2(4, 1));
        var padProbe = pad.AddComponent<PointProbe>();
        var ball = Ball("ball", new Vector3(0.3f, 1.5f, 0), 0.5f);
        var ballProbe = ball.gameObject.AddComponent<PointProbe>();
        host.StepSeconds(1f);
        Assert.Equal("pad", ballProbe.other);
        Assert.Equal("ball", padProbe.other);
        Assert.Equal(1, ballProbe.count);
        var p = ballProbe.last!.Value;
        Assert.Equal(0.3f, p.point.X, 2);
        Assert.Equal(0.5f, p.point.Y, 1);
        // Both sides see the same touch with opposite normals: up for the ball lying on top, down
        // for the pad beneath it.
        Assert.Equal(new Vector3(0, 1, 0), p.normal);
        Assert.Equal(new Vector3(0, -1, 0), padProbe.last!.Value.normal);
    }

    /// <summary>
    /// Notes each enter as "own collider&lt;other collider". The first name comes from the collider
    /// that touched, which on a compound body can be a child and not the object carrying this
    /// probe.
    /// </summary>
    sealed class OwnProbe : Component
    {
        public readonly List<string> seen = new();
        protected internal override void OnCollisionEnter(Collision c) => seen.Add($"{c.thisCollider.name}<{c.collider.name}");
    }

    [Fact]
    public void ACompoundBodyHearsTheContactsOfItsChildCollidersOnItsOwnObject()
    {
        using var host = Host(1f / 60f);
        var box = Container(Vector3.Zero, 4, 4, Thick, kinematic: true);
        var root = box.AddComponent<OwnProbe>();
        var floorChild = box.transform.Find("Floor")!.gameObject.AddComponent<OwnProbe>();
        var ball = Ball("ball", new Vector3(0, 1, 0), 0.5f);
        var ballProbe = ball.gameObject.AddComponent<OwnProbe>();
        host.StepSeconds(1f);
        // Comparing the whole list also proves that there was a single enter: a ball that bounced
        // off and landed again would add a second entry.
        Assert.Equal(new[] { "Floor<ball" }, root.seen);
        Assert.Empty(floorChild.seen); // a child without a body of its own reports on the body's object
        Assert.Equal(new[] { "ball<Floor" }, ballProbe.seen);
        // A ray starting inside the ball skips it and finds the floor, a part of the container's body.
        Assert.True(Physics.Raycast(new Vector3(0, 0.2f, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Floor", hit.collider.name);
        // The resting ball covers Y from 0 to 1, so the ray starts inside it at 0.2 and meets the
        // floor's top at 0 after 0.2 units.
        Assert.Equal(0.2f, hit.distance, 2);
        Assert.Same(box.GetComponent<Rigidbody>(), hit.rigidbody);
    }

    /// <summary>
    /// Covers both ways to switch collisions off, by layer pair and by collider pair, each set
    /// before the first touch and again while a ball is already resting on the floor.
    /// </summary>
    [Fact]
    public void IgnoredLayersAndPairsPassThroughWhileOthersCollide()
    {
        using var host = Host(1f / 60f);
        int ghost = LayerMask.Define("Ghost");
        Physics.IgnoreLayerCollision(ghost, Walls);
        Box("floor", Vector3.Zero, new Vector2(20, 1), layer: Walls);
        var solid = Ball("solid", new Vector3(-3, 2, 0), 0.4f);
        var ghostBall = Ball("ghost", new Vector3(0, 2, 0), 0.4f, layer: ghost);
        var ignored = Ball("ignored", new Vector3(3, 2, 0), 0.4f);
        var floor = GameObject.Find("floor")!.GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(ignored.GetComponent<CircleCollider>()!, floor);
        host.StepSeconds(1f);
        // The floor's top is at 0.5 and the radius is 0.4, so a ball that collides rests at 0.9.
        Assert.Equal(0.9f, solid.transform.position.Y, 1);
        Assert.True(ghostBall.transform.position.Y < -2, "a layer that ignores Walls falls through the floor");
        Assert.True(ignored.transform.position.Y < -2, "an ignored pair passes through");

        // Ignoring a pair that already touches drops it through; so does ignoring its layers.
        Physics.IgnoreCollision(solid.GetComponent<CircleCollider>()!, floor);
        host.StepSeconds(0.5f);
        Assert.True(solid.transform.position.Y < 0, "ignoring a touching pair lets it through");
        // The colliders are passed in the opposite order to the call that ignored them, so this
        // also checks that the pair has no direction.
        Assert.True(Physics.GetIgnoreCollision(floor, solid.GetComponent<CircleCollider>()!));

        // A new ball on the same layer still lands, which shows that ignoring a pair affected
        // those colliders and not their whole layer.
        var late = Ball("late", new Vector3(6, 2, 0), 0.4f);
        host.StepSeconds(1f);
        Assert.Equal(0.9f, late.transform.position.Y, 1);
        Physics.IgnoreLayerCollision(Fruit, Walls);
        host.StepSeconds(0.5f);
        Assert.True(late.transform.position.Y < 0, "a layer pair ignored at run time lets a resting ball through");
    }

    /// <summary>
    /// Boxes one unit wide stand along +X with near faces at 1.5, 4.5 and 7.5. Masks, a distance
    /// limit, a move and a disabled collider each change which of them is the first hit.
    /// </summary>
    [Fact]
    public void RayReturnsTheClosestHitAndPassesThroughMaskedLayers()
    {
        using var host = Host(1f / 60f);
        int extra = LayerMask.Define("RayTarget");
        var near = Box("near", new Vector3(2, 0, 0), new Vector2(1, 1), layer: 0);
        Box("middle", new Vector3(5, 0, 0), new Vector2(1, 1), layer: Walls);
        Box("far", new Vector3(8, 0, 0), new Vector2(1, 1), layer: extra);
        // Something behind the origin must not count.
        Box("behind", new Vector3(-3, 0, 0), new Vector2(1, 1), layer: 0);
        host.Step();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("near", hit.collider.name);
        Assert.Equal(1.5f, hit.distance, 3);
        Assert.Equal(1.5f, hit.point.X, 3);
        Assert.Equal(-1f, hit.normal.X, 3);

        // The mask holds every layer except Default, so the ray passes through "near" and stops at
        // "middle", whose face is at 5 - 0.5 = 4.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, float.PositiveInfinity, ~LayerMask.GetMask("Default")));
        Assert.Equal("middle", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 3);

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX * 3), out hit, 100, 1 << extra));
        Assert.Equal("far", hit.collider.name);
        // The far box's face is at 7.5, just past the limit of 7.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 7f, 1 << extra), "beyond the maximum distance");

        // Moving an object is seen by the next query without waiting for a step.
        near.transform.position = new Vector3(20, 0, 0);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("middle", hit.collider.name);
        // A disabled collider is not hit.
        GameObject.Find("middle")!.GetComponent<BoxCollider>()!.enabled = false;
        // "near" now stands at X = 20 and "middle" is disabled, so "far" is the first collider
        // left on the ray.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("far", hit.collider.name);
    }

    /// <summary>
    /// Colliders lie in the plane Z = 0, so a ray with depth is resolved at the point where it
    /// crosses that plane, and the distance is measured along the ray to there.
    /// </summary>
    [Fact]
    public void CameraRayBecomesAPointTestWhereItCrossesTheBoard()
    {
        using var host = Host(1f / 60f);
        var ball = Ball("ball", new Vector3(1, 1, 0), 0.5f);
        // Kinematic, so the ball does not fall during the step before the queries.
        ball.isKinematic = true;
        Box("big", new Vector3(0, 0, 0), new Vector2(10, 10), trigger: true);
        host.Step();
        var camera = new Vector3(1.3f, 1.2f, -10f);
        Assert.True(Physics.Raycast(camera, Vector3.UnitZ, out var hit));
        Assert.Equal("ball", hit.collider.name); // the solid fruit beats the large trigger around it
        // The camera is at Z = -10 and looks straight along Z, so it crosses the board after 10
        // units. The crossing (1.3, 1.2) is about 0.36 from the ball's centre, inside its radius
        // of 0.5.
        Assert.Equal(10f, hit.distance, 3);
        Assert.Equal(new Vector3(1.3f, 1.2f, 0), hit.point);
        Assert.Same(ball, hit.rigidbody);

        // A slanted camera ray meets the board at origin + t·direction.
        Assert.True(Physics.Raycast(new Vector3(-4, 1, -10), new Vector3(0.5f, 0, 1), out hit, 100, ~(1 << 0) | (1 << Fruit)));
        // At t = 10 the ray is at (-4 + 5, 1, 0) = (1, 1, 0), the ball's centre. The mask leaves
        // out layer 0, where the big trigger lies.
        Assert.Equal("ball", hit.collider.name);
        Assert.Equal(1f, hit.point.X, 3);

        // The point (3, 3) is outside the ball but inside the 10 by 10 trigger, so a trigger can
        // be hit when no solid collider is there.
        Assert.True(Physics.Raycast(new Vector3(3, 3, -10), Vector3.UnitZ, out hit));
        Assert.Equal("big", hit.collider.name);
        Assert.False(Physics.Raycast(new Vector3(3, 3, -10), Vector3.UnitZ, out _, 100, 1 << Fruit));
        Assert.False(Physics.Raycast(new Vector3(1, 1, -10), -Vector3.UnitZ, out _), "the board is behind this ray");
        Assert.False(Physics.Raycast(camera, Vector3.UnitZ, out _, 9f), "the board is beyond the maximum distance");
        Assert.Same(ball.GetComponent<CircleCollider>(), Physics.OverlapPoint(new Vector2(1.2f, 1.2f), 1 << Fruit));
    }

    /// <summary>
    /// Checks that overlaps are decided by the real circle and box shapes, and that the returned
    /// count says how many entries of the buffer to read.
    /// </summary>
    [Fact]
    public void OverlapCircleIsExact()
    {
        using var host = Host(1f / 60f);
        var a = Ball("a", new Vector3(0, 0, 0), 0.5f); a.isKinematic = true;
        var b = Ball("b", new Vector3(1.6f, 0, 0), 0.5f); b.isKinematic = true;
        Box("wall", new Vector3(0, 3, 0), new Vector2(4, 1), layer: Walls);
        host.Step();
        var results = new Collider[8];
        // The circle reaches a (distance 1 < 0.6 + 0.5) but not b (1.6 - 0.6 = 1.0 > 0.5): b's box overlaps, its shape does not.
        int n = Physics.OverlapCircle(new Vector2(0.4f, 0.55f), 0.6f, results);
        // The query centre is about 0.68 from a and 1.32 from b, and two circles touch only within
        // 0.6 + 0.5 = 1.1.
        Assert.Equal(1, n);
        Assert.Equal("a", results[0].name);
        // Box corner: the point (2.3, 2.3) is 0.3·√2 ≈ 0.42 from the corner (2, 2.5)... outside a 0.3 circle, inside a 0.5 one.
        Assert.Equal(0, Physics.OverlapCircle(new Vector2(2.3f, 2.2f), 0.3f, results));
        Assert.Equal(1, Physics.OverlapCircle(new Vector2(2.3f, 2.2f), 0.5f, results));
        Assert.Equal("wall", results[0].name);
        Assert.Equal(0, Physics.OverlapCircle(new Vector2(2.3f, 2.2f), 0.5f, results, 1 << Fruit));
        // A radius of 3 around (0.8, 1) reaches both balls and the wall, whose lower edge is only
        // 1.5 above the centre.
        Assert.Equal(3, Physics.OverlapCircle(new Vector2(0.8f, 1f), 3f, results));
    }

    /// <summary>
    /// Switches a ball off from inside its own stay hook, while contacts are being reported, then
    /// reuses it. The floor must hear one exit, the ball nothing more, and a neighbour's contact
    /// must go on undisturbed.
    /// </summary>
    [Fact]
    public void DeactivatingABodyMidContactGivesOneExitAndNoLaterEvents()
    {
        using var host = Host(1f / 60f);
        ContactLog.lines.Clear();
        Box("floor", Vector3.Zero, new Vector2(10, 1), layer: Walls, listen: true);
        var ball = Ball("ball", new Vector3(0, 1, 0), 0.5f, listen: true);
        var other = Ball("other", new Vector3(3, 1, 0), 0.5f, listen: true);
        int stays = 0, offFrame = -1;
        // Only stays are counted, because the increment runs only when the kind matches. The
        // counter goes on past 3, so the hook does not fire again when the ball lands a second
        // time.
        ball.GetComponent<ContactLog>()!.onEvent = (log, kind, col) =>
        {
            if (kind == "Stay" && ++stays == 3) { offFrame = Time.frameCount; log.gameObject.SetActive(false); }
        };
        host.StepSeconds(0.5f);
        Assert.True(offFrame > 0);
        var floorLines = ContactLog.For("floor").FindAll(l => l.EndsWith(" ball"));
        Assert.Equal($"{offFrame + 1} floor Exit ball", floorLines[^1]);
        Assert.Single(floorLines, l => l.Contains(" Exit "));
        // ContactLog writes its line before it calls onEvent, so the stay of offFrame itself is in
        // the log and only later frames must be empty.
        Assert.DoesNotContain(ContactLog.For("ball"), l => int.Parse(l.Split(' ')[0]) > offFrame);
        // The other ball keeps its contact going.
        Assert.Contains($"{host.Runtime.Time.frameCount} other Stay floor", ContactLog.lines);
        // Counted while the ball is inactive and compared after its return, so a switched-off
        // ball's body must still be included and switching it on must not add another.
        int bodies = World.bodyCount;

        // Back from the pool high above the floor: no stale contact, no extra body; a fresh enter when it lands.
        ContactLog.lines.Clear();
        ball.gameObject.SetActive(true);
        ball.transform.position = new Vector3(-3, 3, 0);
        // Three steps are too few to fall from Y = 3 to the landing height of 1, so any line about
        // the ball here would come from the old contact.
        host.Step(3);
        Assert.Empty(ContactLog.For("ball"));
        Assert.DoesNotContain(ContactLog.lines, l => l.EndsWith(" ball"));
        Assert.Equal(bodies, World.bodyCount);
        host.StepSeconds(1f);
        // The frame number is taken from the same line, so this really checks that the first event
        // after the return is an enter with the floor.
        Assert.StartsWith($"{ContactLog.For("ball")[0].Split(' ')[0]} ball Enter floor", ContactLog.For("ball")[0]);
        Assert.Equal(Vector3.Zero, ball.velocity with { Y = 0 });
    }

    /// <summary>
    /// Here the ball is inactive only within a single hook call, so no step ever sees it switched
    /// off. The old contact still has to end for the floor and must not follow the ball to its new
    /// place.
    /// </summary>
    [Fact]
    public void PooledBodyRetiredAndRespawnedInsideAHookHasNoStaleContacts()
    {
        using var host = Host(1f / 60f);
        ContactLog.lines.Clear();
        Box("floor", Vector3.Zero, new Vector2(20, 1), layer: Walls, listen: true);
        var ball = Ball("ball", new Vector3(0, 1, 0), 0.5f, listen: true);
        int respawnFrame = -1;
        ball.GetComponent<ContactLog>()!.onEvent = (log, kind, col) =>
        {
            // Acts on the first stay only. Without the guard, a later stay would respawn the ball
            // again and move respawnFrame, which the checks below use as their dividing line.
            if (kind != "Stay" || respawnFrame > 0) return;
            respawnFrame = Time.frameCount;
            // The merge case: retire to the pool and take it straight out again somewhere else, in one hook.
            log.gameObject.SetActive(false);
            log.transform.position = new Vector3(6, 5, 0);
            log.gameObject.SetActive(true);
        };
        host.Step(30);
        Assert.True(respawnFrame > 0);
        var after = ContactLog.lines.FindAll(l => int.Parse(l.Split(' ')[0]) > respawnFrame);
        // The old pair ends for the floor; the respawned ball never hears of it and starts falling from rest.
        Assert.Equal($"{respawnFrame + 1} floor Exit ball", after[0]);
        // This also requires the ball to be still in the air when the 30 steps end, since landing
        // from Y = 5 would log a new stay.
        Assert.DoesNotContain(after, l => l.Contains(" ball Stay") || l.Contains(" ball Exit"));
        Assert.True(ball.transform.position.Y < 5 && MathF.Abs(ball.transform.position.X - 6) < 1e-3f);
        Assert.Equal(2, World.bodyCount);
    }

    /// <summary>
    /// Follows the world's body count while a Rigidbody is added to a collider and removed, and
    /// while whole objects are destroyed. The ball on top shows whether the platform remains solid
    /// after each change.
    /// </summary>
    [Fact]
    public void BodiesComeAndGoWithTheirComponentsAndLeaveNoGhosts()
    {
        using var host = Host(1f / 60f);
        var platform = Box("platform", Vector3.Zero, new Vector2(6, 1), layer: Walls);
        host.Step();
        Assert.Equal(1, World.bodyCount); // a lone collider has a static body
        var prb = platform.AddComponent<Rigidbody>();
        prb.isKinematic = true;
        var ball = Ball("ball", new Vector3(0, 2, 0), 0.5f);
        host.StepSeconds(1f);
        Assert.Equal(1.0f, ball.transform.position.Y, 1);
        Assert.Equal(2, World.bodyCount); // the collider moved onto the new body; its static one is gone

        Component.Destroy(prb);
        host.StepSeconds(0.5f);
        Assert.Equal(1.0f, ball.transform.position.Y, 1); // the collider carries on as a static one
        Assert.Equal(2, World.bodyCount);

        GameObject.Destroy(platform);
        host.StepSeconds(0.5f);
        Assert.True(ball.transform.position.Y < 0);
        Assert.Equal(1, World.bodyCount);

        var box = Container(new Vector3(20, 0, 0), 4, 4, 2, kinematic: true);
        host.Step();
        // One body is the ball, still falling since the platform went, and the other is the
        // container, placed at X = 20 out of its way.
        Assert.Equal(2, World.bodyCount); // the container's walls are fixtures of its one body
        GameObject.Destroy(box);
        host.Step(2);
        Assert.Equal(1, World.bodyCount);
    }

    /// <summary>
    /// Switches one hinge from locked to free and back through its axis alone. The anchor (-1, 0)
    /// on an arm centred at (1, 0) puts the pivot at the world origin.
    /// </summary>
    [Fact]
    public void HingeTurnsFreelyAboutZAndHoldsRigidWithAZeroAxis()
    {
        using var host = Host(1f / 60f);
        // A horizontal arm hinged to the world at its left end.
        var arm = new GameObject("arm");
        arm.transform.position = new Vector3(1, 0, 0);
        var rb = arm.AddComponent<Rigidbody>();
        arm.AddComponent<BoxCollider>().size = new Vector2(2, 0.2f);
        var hinge = arm.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(-1, 0, 0);
        hinge.axis = Vector3.Zero;
        host.StepSeconds(1f);
        Assert.Equal(0f, arm.transform.eulerZ, 1);
        Assert.Equal(1f, arm.transform.position.X, 2);

        hinge.axis = Vector3.UnitZ;
        host.StepSeconds(0.5f);
        float swung = arm.transform.eulerZ;
        // The arm starts level with its free end on the right, so swinging down is a clockwise,
        // negative angle.
        Assert.True(swung < -30f, $"a free hinge swings down under gravity, angle {swung}");
        var pivot = arm.transform.TransformPoint(new Vector3(-1, 0, 0));
        Assert.True(Vector2.Distance(new Vector2(pivot.X, pivot.Y), Vector2.Zero) < 0.02f, "the arm stays on its pivot");

        hinge.axis = Vector3.Zero;
        float held = arm.transform.eulerZ;
        host.StepSeconds(1f);
        // Locking again must hold the angle reached by then and not pull the arm back to level.
        // The 3 degrees leave room for the joint to stop the swing.
        Assert.True(MathF.Abs(arm.transform.eulerZ - held) < 3f, $"rigid again: held near {held}, now {arm.transform.eulerZ}");
        Assert.True(MathF.Abs(rb.angularVelocity.Z) < 0.1f);
    }

    /// <summary>A ball of radius 0.3 under <paramref name="root"/>'s object, 0.8 to its right, hinged to it and held rigid
    /// (a zero axis): the twin fruit's build.</summary>
    static (GameObject part, Rigidbody body, HingeJoint hinge) RigidPart(Rigidbody root)
    {
        var part = new GameObject("part", root.transform);
        part.transform.localPosition = new Vector3(0.8f, 0, 0);
        var body = part.AddComponent<Rigidbody>();
        part.AddComponent<CircleCollider>().radius = 0.3f;
        var hinge = part.AddComponent<HingeJoint>();
        hinge.connectedBody = root;
        hinge.axis = Vector3.Zero;
        return (part, body, hinge);
    }

    [Fact]
    public void HingedChildBodyFollowsItsParentAndLocksWhileRigid()
    {
        using var host = Host(1f / 60f);
        Box("floor", Vector3.Zero, new Vector2(20, 1), layer: Walls);
        var root = Ball("root", new Vector3(0, 3, 0), 0.5f);
        var (part, partRb, hinge) = RigidPart(root);
        host.StepSeconds(2f);
        var local = root.transform.InverseTransformPoint(part.transform.position);
        Assert.True(Vector3.Distance(local, new Vector3(0.8f, 0, 0)) < 0.05f, $"rigid part stays put, local {local}");
        Assert.True(root.transform.position.Y < 1.2f, "the pair fell onto the floor");
        Assert.True(Vector3.Distance(root.velocity, partRb.velocity) < 0.05f);
    }

    /// <summary>A hinged pair let go while its object grows from almost nothing keeps its part where its object places
    /// it: the joint's anchors follow the scale, and a parent too small to place a child body does not take its pose.</summary>
    [Theory]
    [InlineData(1e-5f)]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    public void AHingedPairGrowingInFlightStaysWhole(float startScale)
    {
        using var host = Host(1f / 60f);
        var root = Ball("root", new Vector3(0, 30, 0), 0.5f);
        var part = new GameObject("part", root.transform);
        part.transform.localPosition = new Vector3(0.8f, 0, 0);
        part.AddComponent<Rigidbody>();
        part.AddComponent<CircleCollider>().radius = 0.3f;
        var hinge = part.AddComponent<HingeJoint>();
        hinge.connectedBody = root;
        hinge.anchor = new Vector3(-0.4f, 0, 0);
        host.Step();
        float worst = 0f;
        for (int i = 0; i <= 30; i++)
        {
            float s = startScale + (1f - startScale) * i / 30f;
            root.transform.localScale = new Vector3(s, s, s);
            host.Step();
            // The part's centre lies 0.8 × scale from the root's, wherever the free hinge has swung it.
            float d = Vector3.Distance(part.transform.position, root.transform.position);
            worst = MathF.Max(worst, MathF.Abs(d - 0.8f * s));
        }
        Assert.True(worst < 0.05f, $"the part strayed {worst:0.###} from where its object places it");
        Assert.True(MathF.Abs(part.transform.position.X) < 2f && float.IsFinite(part.transform.position.Y), $"the part is at {part.transform.position}");
    }

    /// <summary>Grows its object from half size to full by a step each frame, in Update (after the frame's physics steps,
    /// before the interpolation), as a merged fruit's grow animation does.</summary>
    sealed class GrowEachFrame : Component
    {
        public float by = 0.05f;
        /// <summary>The scale the last fixed step was given, and the steps so far.</summary>
        public float stepped;
        public int steps;
        protected internal override void FixedUpdate() { stepped = transform.localScale.X; steps++; }
        protected internal override void Update()
        {
            float s = MathF.Min(1f, transform.localScale.X + by);
            transform.localScale = new Vector3(s, s, s);
        }
    }

    /// <summary>A rigid hinged pair placed by game code in flight (a merged twin in a jolting box) and growing from the
    /// next frame on: its part stays on its hinge at every frame, where physics holds it and where the next step starts
    /// from. Its drawn pose lags the physics one by a step's travel; a part taken from there is a step behind its fruit.</summary>
    [Theory]
    [InlineData(1f / 30f, 1f / 60f)]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(1f / 60f, 0.025f)]
    [InlineData(1f / 144f, 1f / 60f)]
    public void AHingedPairPlacedInFlightAndGrowingKeepsItsPartOnTheHinge(float frame, float step)
    {
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = [new SceneDefinition("Physics", _ => { })],
            FrameDelta = frame,
            Configure = rt => rt.Time.fixedDeltaTime = step,
        });
        var root = Ball("root", new Vector3(0, 0, 0), 0.5f);
        var (part, partRb, hinge) = RigidPart(root);
        root.useGravity = partRb.useGravity = false;
        root.interpolation = partRb.interpolation = RigidbodyInterpolation.Interpolate;
        host.StepSeconds(0.2f);

        // Placed elsewhere at half size, flying at 30 units/s, and growing from the next Update on.
        root.transform.position = new Vector3(-20, 5, 0);
        root.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        part.transform.localPosition = new Vector3(0.8f, 0, 0);
        root.velocity = partRb.velocity = new Vector3(30, 0, 0);
        var grow = root.gameObject.AddComponent<GrowEachFrame>();
        float worstGap = 0f, worstSpeed = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            // Held 0.8 × the scale the last step solved for; before the first step, both are where they were placed.
            var d = Vector3.Distance(partRb.position, root.position);
            float held = 0.8f * (grow.steps == 0 ? root.transform.localScale.X : grow.stepped);
            worstGap = MathF.Max(worstGap, MathF.Abs(d - held));
            worstSpeed = MathF.Max(worstSpeed, Vector3.Distance(partRb.velocity, root.velocity));
        }
        Assert.True(root.transform.localScale.X == 1f, "the pair grew to full size");
        Assert.True(worstGap < 0.02f, $"the part's physics pose strayed {worstGap:0.###} from its hinge");
        Assert.True(worstSpeed < 1f, $"the hinge yanked the pair apart: speeds {worstSpeed:0.##} apart");
    }

    /// <summary>
    /// The circle's world radius is its own radius times the scale: 0.25 at half scale, resting at
    /// 0.5 + 0.25 = 0.75, and 0.5 at full scale, resting at 1.0.
    /// </summary>
    [Fact]
    public void GrowingScaleResizesTheCircleAndKeepsTheMass()
    {
        using var host = Host(1f / 60f);
        Box("floor", Vector3.Zero, new Vector2(10, 1), layer: Walls);
        var ball = Ball("ball", new Vector3(0, 2, 0), 0.5f);
        ball.mass = 2f;
        ball.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        host.StepSeconds(1f);
        Assert.Equal(0.75f, ball.transform.position.Y, 1);
        for (int i = 1; i <= 30; i++) { float s = 0.5f + 0.5f * i / 30; ball.transform.localScale = new Vector3(s, s, s); host.Step(); }
        host.StepSeconds(1f);
        Assert.Equal(1.0f, ball.transform.position.Y, 1);
        // The radius doubled while growing, so a mass recomputed from the area would no longer be
        // the 2 that was set.
        Assert.Equal(2f, ball.LiveBody!.Mass, 3);
    }

    /// <summary>
    /// Two balls fall side by side, 4 units apart, and only one is rescaled every frame. The plain
    /// one is the reference, so the test needs no formula for the fall.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyInterpolation.None)]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    public void AScaleTweenNeitherHoldsBackNorMovesAFallingBody(RigidbodyInterpolation mode)
    {
        using var host = Host(1f / 60f);
        var plain = Ball("plain", new Vector3(-2, 10, 0), 0.5f);
        var growing = Ball("growing", new Vector3(2, 10, 0), 0.5f);
        plain.interpolation = growing.interpolation = mode;
        for (int i = 1; i <= 30; i++)
        {
            float s = 0.5f + 0.5f * i / 30;
            growing.transform.localScale = new Vector3(s, s, s); // the merge's grow tween, every frame
            host.Step();
        }
        Assert.Equal(plain.transform.position.Y, growing.transform.position.Y, 3);
        Assert.Equal(plain.velocity.Y, growing.velocity.Y, 3);
        // Equal heights would also result if neither ball moved, so this makes sure that they
        // really fell.
        Assert.True(plain.position.Y < 9.0f);
    }

    [Fact]
    public void InterpolatedBodyIsDrawnBetweenItsLastTwoSteps()
    {
        // Two frames per step: the frame between steps shows the blend, the next step starts from the physics pose.
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = [new SceneDefinition("Physics", _ => { })],
            FrameDelta = 0.01f,
            Configure = rt => rt.Time.fixedDeltaTime = 0.02f,
        });
        // PhysicsKit.Host ties the frame to the step, so this test starts its own host with frames
        // of 0.01 s and steps of 0.02 s.
        var ball = Ball("ball", new Vector3(0, 0, 0), 0.5f);
        ball.useGravity = false;
        ball.interpolation = RigidbodyInterpolation.Interpolate;
        ball.velocity = new Vector3(10, 0, 0);
        var xs = new List<float>();
        for (int i = 0; i < 8; i++) { host.Step(); xs.Add(ball.transform.position.X); }
        // The first frame has no step yet; from the first step on, every frame is drawn further along (0.1 per frame).
        for (int i = 2; i < xs.Count; i++) Assert.Equal(xs[i - 1] + 0.1f, xs[i], 3);
        // The physics pose keeps moving at 0.2 a step whatever was drawn in between.
        Assert.Equal(10f, ball.velocity.X, 3);
        // Eight frames of 0.01 s make four steps of 0.02 s, and at 10 units per second each step
        // adds 0.2, so the body is at 0.8.
        Assert.Equal(0.2f * 4, ball.position.X, 2);
    }
}
