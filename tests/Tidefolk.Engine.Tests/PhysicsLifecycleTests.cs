using System.Numerics;
using Tidefolk.Engine;
using static Tidefolk.Engine.Tests.PhysicsKit;

namespace Tidefolk.Engine.Tests;

/// <summary>A fruit's road through the physics world: held in the dropper, dropped, frozen, hammered.</summary>
public class PhysicsLifecycleTests
{
    static void SetHeld(Rigidbody rb, bool held)
    {
        rb.isKinematic = held;
        rb.useGravity = !held;
        rb.interpolation = held ? RigidbodyInterpolation.None : RigidbodyInterpolation.Interpolate;
        rb.GetComponent<CircleCollider>()!.enabled = !held;
    }

    [Fact]
    public void HeldFruitTouchesNothingThenDropsFreezesAndKeepsContactThroughKinematicSwitches()
    {
        using var host = Host(1f / 60f);
        ContactLog.lines.Clear();
        // A slot two fruits wide: once dropped, the two stay side by side, touching.
        Container(Vector3.Zero, 1.99f, 4, 2, kinematic: false);
        var resting = Ball("resting", new Vector3(-0.5f, 0.5f, 0), 0.5f, listen: true);
        var held = Ball("held", new Vector3(-3, 4, 0), 0.5f, listen: true);
        SetHeld(held, true);
        host.StepSeconds(0.5f);
        var rest = resting.transform.position;

        // The dropper drags the held fruit right through the resting one: nothing collides, nothing is reported.
        for (int i = 0; i <= 60; i++) { held.transform.position = new Vector3(-3 + 3f * i / 60, 0.6f, 0); host.Step(); }
        Assert.DoesNotContain(ContactLog.lines, l => l.Contains("held"));
        Assert.True(Vector3.Distance(rest, resting.transform.position) < 1e-3f);
        Assert.Equal(new Vector3(0, 0.6f, 0), held.transform.position);

        // Lifted above the free half of the slot and released: it lands beside the resting fruit.
        held.transform.position = new Vector3(0.5f, 3f, 0);
        host.Step();
        SetHeld(held, false);
        host.StepSeconds(1f);
        Assert.Contains(ContactLog.lines, l => l.EndsWith("held Enter resting"));
        Assert.Contains(ContactLog.lines, l => l.EndsWith("resting Enter held"));

        // The hammer holds a fruit still (kinematic, colliders on) and lets it go: the contact simply carries on.
        ContactLog.lines.Clear();
        held.isKinematic = true;
        host.Step(10);
        held.isKinematic = false;
        host.Step(10);
        var heard = ContactLog.For("resting").FindAll(l => l.EndsWith(" held"));
        Assert.Equal(20, heard.Count);
        Assert.All(heard, l => Assert.Contains(" Stay ", l));

        // Game over: everything freezes where it is and the contacts end.
        ContactLog.lines.Clear();
        SetHeld(held, true);
        SetHeld(resting, true);
        host.Step();
        var frozen = held.transform.position;
        host.StepSeconds(1f);
        Assert.Equal(frozen, held.transform.position);
        Assert.DoesNotContain(ContactLog.lines, l => l.Contains(" Stay ") || l.Contains(" Enter "));
        Assert.Equal(0, World.touchingPairs);
    }

    [Fact]
    public void MovedLayerAndDisabledColliderTakeEffectAtTheNextStep()
    {
        using var host = Host(1f / 60f);
        int ghost = LayerMask.Define("Ghost");
        Physics.IgnoreLayerCollision(ghost, Walls);
        Box("floor", Vector3.Zero, new Vector2(10, 1), layer: Walls);
        var a = Ball("a", new Vector3(-2, 1, 0), 0.5f);
        var b = Ball("b", new Vector3(2, 1, 0), 0.5f);
        host.StepSeconds(0.5f);
        a.gameObject.layer = ghost;
        b.GetComponent<CircleCollider>()!.enabled = false;
        host.StepSeconds(1f);
        Assert.True(a.transform.position.Y < -2, "a ghost falls through the walls");
        Assert.True(b.transform.position.Y < -2, "a body without an enabled collider falls through everything");
        Assert.Null(Physics.OverlapPoint(new Vector2(2, b.transform.position.Y)));
        Assert.Same(a.GetComponent<CircleCollider>(), Physics.OverlapPoint(new Vector2(-2, a.transform.position.Y)));
    }

    /// <summary>A box switched off and on again (the shake's lid) keeps its shape only where nothing changed: one
    /// resized, rescaled or moved while off must come back as it is now.</summary>
    [Theory]
    [InlineData("unchanged", 1.0f)]
    [InlineData("resized", 2.0f)]
    [InlineData("rescaled", 2.0f)]
    [InlineData("moved", 1.5f)]
    public void ABoxSwitchedBackOnHasItsShapeAsItIsNow(string change, float top)
    {
        using var host = Host(1f / 60f);
        var floor = Box("floor", Vector3.Zero, new Vector2(10, 2), layer: Walls);
        var box = floor.GetComponent<BoxCollider>()!;
        host.Step(2);
        box.enabled = false;
        host.Step(2);
        switch (change)
        {
            case "resized": box.size = new Vector2(10, 4); break;
            case "rescaled": floor.transform.localScale = new Vector3(1, 2, 1); break;
            case "moved": floor.transform.position = new Vector3(0, 0.5f, 0); break;
        }
        box.enabled = true;
        var ball = Ball("ball", new Vector3(0, 5, 0), 0.5f);
        host.StepSeconds(2f);
        Assert.InRange(ball.transform.position.Y, top + 0.5f - 0.03f, top + 0.5f + 0.01f);
    }

    [Fact]
    public void ForcesPushOnlyForTheStepAndImpulsesChangeVelocityAtOnce()
    {
        using var host = Host(0.02f);
        var ball = Ball("ball", Vector3.Zero, 0.5f);
        ball.useGravity = false;
        ball.mass = 2f;
        ball.AddForce(new Vector3(10, 0, 0)); // 5 units/s² for one step of 0.02 s
        host.Step();
        Assert.Equal(0.1f, ball.velocity.X, 3);
        host.Step();
        Assert.Equal(0.1f, ball.velocity.X, 3);
        ball.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);
        Assert.Equal(2f, ball.velocity.Y, 3);
        ball.AddForce(new Vector3(0, -2, 0), ForceMode.VelocityChange);
        Assert.Equal(0f, ball.velocity.Y, 3);
        Assert.Equal(2f, ball.LiveBody!.Mass, 3);
    }

    /// <summary>A box slid along on a body that does not move (the shake's lid coming down in steps): it collides where
    /// it now is and no longer where it was, with the fixture it had.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABoxSlidAlongCollidesWhereItNowIs(bool kinematic)
    {
        using var host = Host(1f / 60f);
        var holder = new GameObject("holder");
        if (kinematic) { var rb = holder.AddComponent<Rigidbody>(); rb.isKinematic = true; rb.useGravity = false; }
        var shelf = new GameObject("shelf", holder.transform) { layer = Walls };
        var box = shelf.AddComponent<BoxCollider>();
        box.size = new Vector2(4, 1);
        var left = Ball("left", new Vector3(-1, 1, 0), 0.5f);
        host.StepSeconds(1f);
        Assert.InRange(left.transform.position.Y, 0.97f, 1.01f);
        var fixture = box.fixture;
        box.offset = new Vector2(3, 0); // slid right: its left end is now at x = 1
        host.StepSeconds(0.1f);
        var right = Ball("right", new Vector3(3.5f, 2, 0), 0.5f);
        host.StepSeconds(1.5f);
        Assert.True(left.transform.position.Y < 0, $"the ball where the box was is still held at {left.transform.position.Y}");
        Assert.InRange(right.transform.position.Y, 0.97f, 1.01f);
        Assert.Same(fixture, box.fixture);
    }
}
