using System.Numerics;
using Tidefolk.Engine;
using static Tidefolk.Engine.Tests.PhysicsKit;

namespace Tidefolk.Engine.Tests;

/// <summary>Kinematic moves when the fixed step is shorter than the frame (the shake's 1/240 s in 1/60 s frames): a move
/// asked for by frame code is spread over the frame's steps, one asked for in a fixed step lands in that step.</summary>
public class PhysicsKinematicMoveTests
{
    const float Frame = 1f / 60f, Step = 1f / 240f;

    static HeadlessHost FineStepHost() => HeadlessHost.Start(new HostOptions
    {
        Scenes = [new SceneDefinition("Physics", _ => { })],
        FrameDelta = Frame,
        Configure = rt =>
        {
            rt.Time.fixedDeltaTime = Step;
            rt.Physics.Define("Walls", Walls);
            rt.Physics.Define("Fruit", Fruit);
        },
    });

    /// <summary>Asks for one move (and turn) in the frame or in a fixed step, and notes the body's pose before each step.</summary>
    sealed class Mover : Component
    {
        public Vector3 target;
        public float targetDegrees;
        public bool fromFixedStep, go;
        public readonly List<(float x, float degrees)> beforeStep = new();

        void Ask()
        {
            if (!go) return;
            go = false;
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(target);
            rb.MoveRotation(Transform.FromZDegrees(targetDegrees));
        }

        protected internal override void Update() { if (!fromFixedStep) Ask(); }

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            beforeStep.Add((rb.position.X, Transform.ZDegrees(rb.rotation)));
            if (fromFixedStep) Ask();
        }
    }

    static Rigidbody KinematicBlock(string name)
    {
        var go = Box(name, Vector3.Zero, new Vector2(1, 1), Walls);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(false, new[] { 0.25f, 0.25f, 0.25f, 0.25f })] // asked in the frame: over the next frame's four steps
    [InlineData(true, new[] { 1f, 0f, 0f, 0f })]              // asked in a fixed step: in the step that follows
    public void AMoveTakesTheStepsItIsMeantFor(bool fromFixedStep, float[] shareEachStep)
    {
        using var host = FineStepHost();
        var rb = KinematicBlock("block");
        var mover = rb.gameObject.AddComponent<Mover>();
        mover.target = new Vector3(2, 0, 0);
        mover.targetDegrees = 20;
        mover.fromFixedStep = fromFixedStep;
        host.Step();
        mover.go = true;
        // Entry i is the pose before step i, so the move of step i shows in entry i + 1. In a fixed step the ask comes in the
        // next frame's first FixedUpdate; in the frame it comes after that frame's four steps.
        int first = mover.beforeStep.Count + (fromFixedStep ? 1 : 5);
        host.Step(3);
        Assert.Equal(2f, rb.position.X, 4);
        Assert.Equal(20f, Transform.ZDegrees(rb.rotation), 2);
        for (int k = 0; k < shareEachStep.Length; k++)
        {
            var (x0, a0) = mover.beforeStep[first + k - 1];
            var (x1, a1) = mover.beforeStep[first + k];
            Assert.True(MathF.Abs(x1 - x0 - 2f * shareEachStep[k]) < 1e-3f, $"step {k} moved {x1 - x0:0.####}, expected {2f * shareEachStep[k]}");
            Assert.True(MathF.Abs(a1 - a0 - 20f * shareEachStep[k]) < 0.05f, $"step {k} turned {a1 - a0:0.###}°, expected {20f * shareEachStep[k]}°");
        }
    }

    /// <summary>A box pushed sideways 0.2 units a frame (12 units/s) by frame code drives the ball lying in it at the box's
    /// speed: made in one 1/240 s step, each frame's move struck it at four times that and it flew at up to 48 units/s.</summary>
    [Fact]
    public void ABoxMovedByFrameCodePushesAtItsOwnSpeed()
    {
        using var host = FineStepHost();
        var box = Container(new Vector3(0, 0, 0), 4, 3, 1, kinematic: true);
        var ball = Ball("ball", new Vector3(-1.5f, 0.3f, 0), 0.3f);
        host.StepSeconds(1f);
        var rb = box.GetComponent<Rigidbody>()!;
        float fastest = 0;
        for (int f = 1; f <= 30; f++)
        {
            rb.MovePosition(new Vector3(0.2f * f, 0, 0)); // to the right: the left wall, just behind the ball, drives it
            host.Step();
            fastest = MathF.Max(fastest, Speed(ball));
        }
        Assert.True(fastest < 12f * 1.25f, $"the ball reached {fastest:0.#} units/s behind a box moving at 12");
        Assert.True(fastest > 12f * 0.75f, $"the ball only reached {fastest:0.#} units/s: the box did not carry it");
    }
}
