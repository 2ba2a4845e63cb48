using System.Numerics;
using Tidefolk.Engine;
using static Tidefolk.Engine.Tests.PhysicsKit;

namespace Tidefolk.Engine.Tests;

/// <summary>Who hears which contact: a component hears only the layers it names, and a touching pair stays one pair
/// through a rebuilt shape.</summary>
public class PhysicsListenTests
{
    /// <summary>Hears every contact except those with the walls.</summary>
    sealed class NoWalls : Component
    {
        public readonly List<string> heard = new();
        protected internal override int contactLayers => ~(1 << Walls);
        protected internal override void OnCollisionEnter(Collision c) => heard.Add("Enter " + c.collider.name);
        protected internal override void OnCollisionStay(Collision c) => heard.Add("Stay " + c.collider.name);
        protected internal override void OnCollisionExit(Collision c) => heard.Add("Exit " + c.collider.name);
    }

    [Fact]
    public void AComponentHearsOnlyTheLayersItNamesWhileItsNeighbourHearsAll()
    {
        using var host = Host(1f / 60f);
        Container(Vector3.Zero, 3, 6, 2, kinematic: false);
        var a = Ball("a", new Vector3(-0.5f, 0.5f, 0), 0.5f);
        var picky = a.gameObject.AddComponent<NoWalls>();
        Ball("b", new Vector3(0.5f, 0.5f, 0), 0.5f, listen: true); // b's ContactLog hears everything
        ContactLog.lines.Clear();
        host.StepSeconds(1f);
        Assert.Contains("Enter b", picky.heard);
        Assert.Contains("Stay b", picky.heard);
        Assert.DoesNotContain(picky.heard, h => h.EndsWith(" Floor") || h.EndsWith(" Left") || h.EndsWith(" Right"));
        // The same contacts still reach a listener that hears every layer: b hears the floor and a.
        var heardByB = ContactLog.For("b");
        Assert.Contains(heardByB, l => l.EndsWith("Stay Floor"));
        Assert.Contains(heardByB, l => l.EndsWith("Stay a"));
    }

    [Fact]
    public void ABoxRebuiltWhileTouchingKeepsItsPairWithoutAnExitOrASecondEnter()
    {
        using var host = Host(1f / 60f);
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector2(8, 1), layer: Walls);
        var ball = Ball("ball", new Vector3(0, 0.5f, 0), 0.5f, listen: true);
        host.StepSeconds(0.5f);
        ContactLog.lines.Clear();
        // A box's shape is built anew when it changes size: Aether ends its contacts and begins them again.
        ground.GetComponent<BoxCollider>()!.size = new Vector2(9, 1);
        host.Step(5);
        var heard = ContactLog.For("ball");
        Assert.Equal(5, heard.Count(l => l.EndsWith("Stay ground")));
        Assert.DoesNotContain(heard, l => l.Contains("Exit") || l.Contains("Enter"));
        // Lifted off, the pair ends once.
        ball.transform.position = new Vector3(0, 3f, 0);
        host.Step(2);
        Assert.Single(ContactLog.For("ball"), l => l.EndsWith("Exit ground"));
    }
}
