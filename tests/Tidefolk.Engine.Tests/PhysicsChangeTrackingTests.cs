using System.Numerics;
using Tidefolk.Engine;
using static Tidefolk.Engine.Tests.PhysicsKit;

namespace Tidefolk.Engine.Tests;

/// <summary>The physics passes look at the bodies' poses, scales, layers, shapes and contact receivers only after game
/// code changed one of them. Each change of game code made to a world at rest must still reach the next step, and while
/// nothing changes the passes must really skip their checks (with every skip verified to have missed nothing).</summary>
public sealed class PhysicsChangeTrackingTests
{
    /// <summary>A ball resting on a floor, left to settle until the passes skip their checks.</summary>
    static (HeadlessHost host, Rigidbody ball, GameObject floor) RestingBall()
    {
        var host = Host(1f / 60f);
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector2(20, 1), layer: Walls);
        var ball = Ball("ball", new Vector3(0, 0.5f, 0), 0.5f);
        ball.interpolation = RigidbodyInterpolation.Interpolate;
        host.Runtime.Physics.verifySkips = true;
        host.Step(120);
        return (host, ball, floor);
    }

    static void AssertSkippedAndMissedNothing(HeadlessHost host, int skippedBefore)
    {
        var p = host.Runtime.Physics;
        Assert.True(p.skippedChecks > skippedBefore, $"a world at rest still checked every body (skips {p.skippedChecks})");
        Assert.True(p.missedChanges == 0, $"a skipped check would have found a change: {p.firstMissed}");
    }

    public static TheoryData<string> Changes => new() { "move", "turn", "scale", "layer", "radius", "receiver", "parent moved" };

    /// <summary>Every kind of change game code makes to a body at rest is seen by the next step.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeToABodyAtRestReachesTheNextStep(string change)
    {
        var (host, ball, _) = RestingBall();
        using var _host = host;
        int skipped = host.Runtime.Physics.skippedChecks;
        Assert.True(skipped > 0, "a world at rest still checked every body");
        var go = ball.gameObject;
        var holder = new GameObject("holder"); // for the parent row
        ContactLog? log = null;
        switch (change)
        {
            case "move": go.transform.position = new Vector3(3, 4, 0); break;
            case "turn": go.transform.rotation = Transform.FromZDegrees(40); break;
            case "scale": go.transform.localScale = new Vector3(2, 2, 2); break;
            case "layer": Physics.IgnoreLayerCollision(Walls, 20); go.layer = 20; break;
            case "radius": go.GetComponent<CircleCollider>()!.radius = 1f; break;
            case "receiver": log = go.AddComponent<ContactLog>(); break;
            case "parent moved":
                go.transform.SetParent(holder.transform);
                host.Step(60);
                holder.transform.position = new Vector3(-5, 2, 0);
                break;
        }
        host.Step();
        switch (change)
        {
            case "move":
                Assert.True(Vector3.Distance(ball.position, new Vector3(3, 4, 0)) < 0.05f, $"the body was not placed where game code put it: {ball.position}");
                break;
            case "turn":
                Assert.True(MathF.Abs(Transform.ZDegrees(ball.rotation) - 40f) < 0.5f, $"the body was not turned: {Transform.ZDegrees(ball.rotation)}");
                break;
            case "scale":
            case "radius":
                Assert.True(go.GetComponent<CircleCollider>()!.TryGetBounds(out var min, out var max), "the ball left the world");
                Assert.True(MathF.Abs(max.X - min.X - 2f) < 0.01f, $"the shape is {max.X - min.X:0.###} wide, not 2");
                break;
            case "layer":
                host.Step(30);
                Assert.True(ball.position.Y < 0f, $"the ball on a layer the floor ignores stayed on it at y {ball.position.Y:0.###}");
                break;
            case "receiver":
                Assert.True(log!.count > 0, "a receiver added to a body at rest heard none of its contacts");
                break;
            case "parent moved":
                Assert.True(Vector3.Distance(ball.position, new Vector3(-5, 2.5f, 0)) < 0.1f, $"moving the parent did not move the body: {ball.position}");
                break;
        }
        host.Step(60);
        AssertSkippedAndMissedNothing(host, skipped);
    }

    /// <summary>Frames shorter than the step: game code moves a body in a frame without a step, and the frames before the
    /// next step keep it where game code put it (the interpolation does not draw it back), until the step takes it in.</summary>
    [Fact]
    public void AMoveInAFrameWithoutAStepWaitsForTheStep()
    {
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = [new SceneDefinition("Physics", _ => { })],
            FrameDelta = 1f / 240f,
            Configure = rt => { rt.Time.fixedDeltaTime = 1f / 60f; rt.Physics.Define("Walls", Walls); },
        });
        Box("floor", new Vector3(0, -0.5f, 0), new Vector2(20, 1), layer: Walls);
        var ball = Ball("ball", new Vector3(0, 0.5f, 0), 0.5f);
        ball.interpolation = RigidbodyInterpolation.Interpolate;
        host.Runtime.Physics.verifySkips = true;
        host.Step(480);
        int skipped = host.Runtime.Physics.skippedChecks;
        // Right after a frame with a step, the next three frames have none.
        float fixedBefore = Time.fixedTime;
        while (Time.fixedTime == fixedBefore) host.Step();
        var placed = new Vector3(4, 3, 0);
        ball.transform.position = placed;
        var seen = new List<float>();
        fixedBefore = Time.fixedTime;
        while (Time.fixedTime == fixedBefore)
        {
            host.Step();
            if (Time.fixedTime == fixedBefore) seen.Add(Vector3.Distance(ball.transform.position, placed));
        }
        Assert.True(seen.Count >= 2, $"expected frames without a step, saw {seen.Count}");
        Assert.True(seen.TrueForAll(d => d == 0f), $"a frame without a step drew the moved body elsewhere: {string.Join(", ", seen)}");
        Assert.True(Vector3.Distance(ball.position, placed) < 0.05f, $"the step did not take the move in: {ball.position}");
        host.Step(240);
        AssertSkippedAndMissedNothing(host, skipped);
    }
}
