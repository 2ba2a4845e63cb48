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
    /// <summary>Hears every hook, but its stays only from colliders that carry its own collider's key.</summary>
    sealed class SameKey : Component
    {
        public readonly List<string> heard = new();
        protected internal override bool staysOnSameKey => true;
        protected internal override void OnCollisionEnter(Collision c) => heard.Add("Enter " + c.collider.name);
        protected internal override void OnCollisionStay(Collision c) => heard.Add($"{Time.frameCount} Stay {c.collider.name}");
        protected internal override void OnCollisionExit(Collision c) => heard.Add("Exit " + c.collider.name);
    }

    static int Stays(List<string> heard, string other) => heard.Count(h => h.EndsWith(" Stay " + other));

    [Theory]
    // keys of the listener's ball, its neighbour, the floor; whether the listener hears the stays of the two
    [InlineData(0, 0, 0, true, true)]      // nothing keyed: every stay, as for any other listener
    [InlineData(2, 2, 0, true, false)]     // the neighbour's key only
    [InlineData(2, 3, 2, false, true)]     // the floor's key only
    [InlineData(2, 3, 4, false, false)]    // no key in common: no stay at all
    [InlineData(-1, -1, 7, true, false)]   // any value is a key, a negative one too
    public void AListenerAskingForOneKeyHearsTheStaysOfThatKeyAndEveryEnterAndExit(int mine, int theirs, int floor, bool hearsNeighbour, bool hearsFloor)
    {
        using var host = Host(1f / 60f);
        var box = Box("floor", new Vector3(0, -0.5f, 0), new Vector2(8, 1));
        box.GetComponent<Collider>()!.contactKey = floor;
        var a = Ball("a", new Vector3(-0.5f, 0.5f, 0), 0.5f);
        a.GetComponent<Collider>()!.contactKey = mine;
        var keyed = a.gameObject.AddComponent<SameKey>();
        var b = Ball("b", new Vector3(0.5f, 0.5f, 0), 0.5f);
        b.GetComponent<Collider>()!.contactKey = theirs;
        host.StepSeconds(1f);
        Assert.True(hearsNeighbour == Stays(keyed.heard, "b") > 30, $"stays of b heard: {Stays(keyed.heard, "b")}, expected {(hearsNeighbour ? "every step" : "none")}");
        Assert.True(hearsFloor == Stays(keyed.heard, "floor") > 30, $"stays of the floor heard: {Stays(keyed.heard, "floor")}, expected {(hearsFloor ? "every step" : "none")}");
        if (!hearsNeighbour) Assert.Equal(0, Stays(keyed.heard, "b"));
        if (!hearsFloor) Assert.Equal(0, Stays(keyed.heard, "floor"));
        // Enters (and, lifted off, exits) reach it whatever the keys.
        Assert.Contains("Enter b", keyed.heard);
        Assert.Contains("Enter floor", keyed.heard);
        a.transform.position = new Vector3(-0.5f, 4f, 0);
        host.Step(2);
        Assert.Contains("Exit b", keyed.heard);
        Assert.Contains("Exit floor", keyed.heard);
    }

    [Fact]
    public void AKeyChangedBetweenStepsCountsFromTheNextStepAndANeighbourOnTheSameBodyHearsEveryStay()
    {
        using var host = Host(1f / 60f);
        Box("floor", new Vector3(0, -0.5f, 0), new Vector2(8, 1));
        var a = Ball("a", new Vector3(0, 0.5f, 0), 0.5f);
        var col = a.GetComponent<Collider>()!;
        col.contactKey = 5;
        var keyed = a.gameObject.AddComponent<SameKey>();
        var all = a.gameObject.AddComponent<NoWalls>(); // not keyed, on the same body
        host.StepSeconds(0.5f);
        Assert.Equal(0, Stays(keyed.heard, "floor"));
        int allBefore = all.heard.Count(h => h == "Stay floor");
        Assert.True(allBefore > 20, $"the unkeyed neighbour heard {allBefore} stays of the floor, expected one a step");
        col.contactKey = 0; // now the floor's key
        int frame = Time.frameCount;
        host.Step(1);
        Assert.Contains($"{frame + 1} Stay floor", keyed.heard);
        host.Step(9);
        Assert.Equal(10, Stays(keyed.heard, "floor"));
        Assert.Equal(allBefore + 10, all.heard.Count(h => h == "Stay floor"));
        col.contactKey = 6;
        host.Step(5);
        Assert.Equal(10, Stays(keyed.heard, "floor"));
    }
}
