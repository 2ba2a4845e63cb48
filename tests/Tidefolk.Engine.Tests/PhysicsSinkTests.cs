using System.Numerics;
using Tidefolk.Engine;
using static Tidefolk.Engine.Tests.PhysicsKit;

namespace Tidefolk.Engine.Tests;

/// <summary>Shapes do not sink into each other: not when a ball lands fast, not when a kinematic container jolts and rocks
/// into its load. Depths are measured on the shapes the physics world holds, after every step.</summary>
public class PhysicsSinkTests
{
    /// <summary>The shake: ten 0.1 s jolts of ±1 unit on both axes with ±15° of rocking, then back to rest.</summary>
    sealed class Jolts : Component
    {
        public Vector3 rest;
        public float start = -1;
        public bool done;
        static float Ease(float x) => -(MathF.Cos(MathF.PI * x) - 1) / 2;

        protected internal override void Update()
        {
            if (start < 0 || done) return;
            float u = Time.time - start;
            var rb = GetComponent<Rigidbody>()!;
            if (u >= 1.5f) { rb.MovePosition(rest); rb.MoveRotation(Quaternion.Identity); done = u >= 1.6f; return; }
            float s, a;
            if (u < 1f)
            {
                int i = (int)(u / 0.1f);
                float k = Ease(u / 0.1f - i);
                float from = i == 0 ? 0 : (i % 2 == 1 ? 1 : -1), to = i % 2 == 0 ? 1 : -1;
                s = from + (to - from) * k;
                a = 15f * s;
            }
            else { s = -1 + Ease((u - 1f) / 0.5f); a = 15f * s; }
            rb.MovePosition(rest + new Vector3(s, s, 0));
            rb.MoveRotation(Transform.FromZDegrees(a));
        }
    }

    sealed class Board
    {
        public readonly List<Rigidbody> balls = new();
        public readonly List<(Transform t, Vector2 half)> walls = new();
        public float reach, overlap;
        public string reachWhat = "", overlapWhat = "";

        public Board(GameObject container)
        {
            foreach (var c in container.GetComponentsInChildren<BoxCollider>())
                walls.Add((c.transform, c.size * 0.5f));
        }

        static bool Circle(Rigidbody b, out Vector2 c, out float r)
        {
            var col = b.GetComponent<CircleCollider>()!;
            bool ok = col.TryGetBounds(out var min, out var max);
            c = (min + max) * 0.5f;
            r = (max.X - min.X) * 0.5f;
            return ok;
        }

        public void Measure(int step)
        {
            for (int i = 0; i < balls.Count; i++)
            {
                if (!Circle(balls[i], out var c, out float r)) continue;
                foreach (var (t, half) in walls)
                {
                    var p = t.position;
                    float a = Transform.ZDegrees(t.rotation) * MathF.PI / 180f;
                    var (sn, cs) = MathF.SinCos(-a);
                    var d = new Vector2(c.X - p.X, c.Y - p.Y);
                    var q = Vector2.Abs(new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs)) - half;
                    float depth = q.X > 0 || q.Y > 0 ? r - Vector2.Max(q, Vector2.Zero).Length() : r - MathF.Max(q.X, q.Y);
                    if (depth > reach) { reach = depth; reachWhat = $"{balls[i].name} into {t.name} at step {step}"; }
                }
                for (int j = i + 1; j < balls.Count; j++)
                {
                    if (!Circle(balls[j], out var c2, out float r2)) continue;
                    float o = r + r2 - Vector2.Distance(c, c2);
                    if (o > overlap) { overlap = o; overlapWhat = $"{balls[i].name} and {balls[j].name} at step {step}"; }
                }
            }
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.025f)]
    [InlineData(1f / 120f)]
    public void BallsLandingFastStopAtTheSurfaceTheyHit(float step)
    {
        using var host = Host(step);
        var box = Container(Vector3.Zero, 6, 12, 2, kinematic: false);
        var board = new Board(box);
        // One resting ball, then balls let fall 9 units (13 units/s at the floor) onto the floor, onto it, and past a wall.
        board.balls.Add(Ball("resting", new Vector3(0, 0.5f, 0), 0.5f));
        host.StepSeconds(0.5f);
        board.balls.Add(Ball("onFloor", new Vector3(-2f, 9.4f, 0), 0.4f));
        board.balls.Add(Ball("onBall", new Vector3(0.2f, 9.9f, 0), 0.4f));
        var slanted = Ball("slanted", new Vector3(2.3f, 9.4f, 0), 0.35f);
        slanted.velocity = new Vector3(3f, 0, 0); // reaches the right wall on its way down
        board.balls.Add(slanted);
        int steps = (int)MathF.Ceiling(3f / step);
        float fastest = 0;
        for (int i = 0; i < steps; i++)
        {
            host.Step();
            foreach (var b in board.balls) fastest = MathF.Max(fastest, Speed(b));
            board.Measure(i);
        }
        Assert.True(fastest > 12f, $"the balls only reached {fastest} units/s");
        Assert.True(board.reach < 0.02f, $"reach {board.reach} ({board.reachWhat})");
        Assert.True(board.overlap < 0.02f, $"overlap {board.overlap} ({board.overlapWhat})");
    }

    /// <summary>A merged fruit grows beside a small one that rests in the corner of the box: its growth pushes the small one
    /// through position corrections alone, and the small one, pressed between the walls and a ball several times its
    /// mass, must not be left in them.</summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.025f)]
    public void ABallGrowingBesideASmallOneLeavesItOutOfTheWalls(float step)
    {
        using var host = Host(step);
        var box = Container(Vector3.Zero, 6, 6, 2, kinematic: true);
        var board = new Board(box);
        var small = Ball("small", new Vector3(3f - 0.26f, 0.26f, 0), 0.26f);
        var grower = Ball("grower", new Vector3(3f - 0.52f - 0.36f, 0.36f, 0), 0.72f);
        grower.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        small.mass = 0.25f;
        grower.mass = 6f; // the game's fruits weigh about as their size: a melon is several cherries
        // A pile on top presses the grower down and towards the corner.
        for (int i = 0; i < 20; i++)
        {
            var top = Ball("top" + i, new Vector3(0.4f + (i % 4) * 0.7f, 1.8f + (i / 4) * 0.75f, 0), 0.33f);
            top.mass = 3f;
            board.balls.Add(top);
        }
        board.balls.Add(small);
        board.balls.Add(grower);
        host.StepSeconds(1f);
        board.reach = board.overlap = 0;
        float t = 0;
        while (t < 0.25f)
        {
            t += 1f / 60f;
            float s = 0.5f + 0.5f * MathF.Min(1f, t / 0.25f);
            grower.transform.localScale = new Vector3(s, s, 1f);
            host.StepSeconds(1f / 60f);
            board.Measure((int)(t * 60));
        }
        host.StepSeconds(0.5f);
        board.Measure(99);
        Assert.True(board.reach < 0.05f, $"reach {board.reach} ({board.reachWhat})");
    }

    /// <summary>Two balls that meet within a step, seen by no check before it (a force acting in the step): the one that
    /// ran into the other is set back after the step, not the one it hit. The light ball sliding along the wall was set
    /// back into the wall when it came first in the world's list.</summary>
    [Theory]
    [InlineData(0.025f)]
    [InlineData(1f / 60f)]
    public void TheBallThatRanIntoAnotherIsTheOneSetBack(float step)
    {
        using var host = Host(step);
        var box = Container(Vector3.Zero, 6, 6, 2, kinematic: true); // the game's container: a kinematic body
        var board = new Board(box);
        var light = Ball("light", new Vector3(3f - 0.3f, 2f, 0), 0.3f);
        var heavy = Ball("heavy", new Vector3(3f - 0.6f - 0.6f - 0.02f, 2f, 0), 0.6f);
        light.useGravity = heavy.useGravity = false;
        heavy.mass = 5f;
        board.balls.Add(light);
        board.balls.Add(heavy);
        host.Step();
        light.velocity = new Vector3(0, 1f, 0); // sliding along the wall: it moves in the step too
        // About 0.2 units of travel into the light ball within one step.
        heavy.AddForce(new Vector3(0.2f * heavy.mass / (step * step), 0, 0));
        for (int i = 0; i < 20; i++) { host.Step(); board.Measure(i); }
        Assert.True(board.reach < 0.02f, $"reach {board.reach} ({board.reachWhat})");
        Assert.True(board.overlap < 0.05f, $"overlap {board.overlap} ({board.overlapWhat})");
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.025f)]
    [InlineData(1f / 120f)]
    public void AShakenContainerPressesItsLoadOnlyShallowlyIntoItsWalls(float step)
    {
        const float width = 6, height = 9;
        using var host = Host(step);
        var box = Container(new Vector3(0, 1, 0), width, height, 2, kinematic: true, lid: true);
        var shake = box.AddComponent<Jolts>();
        shake.rest = box.transform.position;
        var board = new Board(box);
        for (int i = 0; i < 60; i++)
        {
            float r = 0.25f + 0.05f * (i % 4);
            board.balls.Add(Ball("f" + i, new Vector3(-2.5f + (i % 7) * 0.83f, 1.6f + (i / 7) * 0.8f, 0), r));
        }
        host.StepSeconds(4f);
        shake.start = Time.time;
        int n = 0;
        while (!shake.done) { host.Step(); board.Measure(n++); }
        // A shake this hard (the lid's corners rock at up to 80 units/s) throws the whole load against a wall at once
        // (it was 0.4-1.1 deep before the jolt was stepped in pieces, 0.08-0.11 with too few velocity iterations).
        Assert.True(board.reach < 0.05f, $"reach {board.reach} ({board.reachWhat})");
        Assert.True(board.overlap < 0.25f, $"overlap {board.overlap} ({board.overlapWhat})");
    }
}
