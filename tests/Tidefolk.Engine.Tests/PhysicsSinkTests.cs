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
