using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tidefolk.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tidefolk.Engine.Tests;

/// <summary>The room a world is given for Aether's buffers when it is made: play then grows none of them, and Aether
/// computes exactly what it computes in a world that grows them as it goes.</summary>
public class PhysicsRoomTests
{
    /// <summary>A box of static walls and rows of balls of four sizes dropped into it; halfway, every third ball is
    /// removed and a new row dropped (freed tree nodes and contacts are handed out again).</summary>
    static List<Body> Drop(AWorld w, int balls)
    {
        var wall = w.CreateBody(new AVec(0, 0), 0, BodyType.Static);
        wall.CreateRectangle(12, 2, 1, new AVec(0, -1));
        wall.CreateRectangle(2, 20, 1, new AVec(-4, 9));
        wall.CreateRectangle(2, 20, 1, new AVec(4, 9));
        var list = new List<Body>();
        for (int i = 0; i < balls; i++) list.Add(Ball(w, i));
        return list;
    }

    static Body Ball(AWorld w, int i)
    {
        var b = w.CreateBody(new AVec(-2.6f + (i % 7) * 0.85f + (i / 7 % 2) * 0.3f, 1f + (i / 7) * 0.9f), 0, BodyType.Dynamic);
        b.CreateCircle(0.3f + 0.05f * (i % 4), 1);
        return b;
    }

    /// <summary>Where every body ends and the order of the contacts: any change in the order Aether solves in shows.</summary>
    static string Play(AWorld w)
    {
        var balls = Drop(w, 45);
        for (int s = 0; s < 240; s++) w.Step(1f / 60f);
        for (int i = 0; i < balls.Count; i += 3) w.Remove(balls[i]);
        for (int i = 0; i < 12; i++) Ball(w, 200 + i).Position = new AVec(-2.5f + (i % 6) * 0.9f, 14f + (i / 6) * 0.9f);
        for (int s = 0; s < 240; s++) w.Step(1f / 60f);
        var sb = new System.Text.StringBuilder();
        foreach (Body b in w.BodyList)
            sb.Append(BitConverter.SingleToInt32Bits(b.Position.X)).Append(',').Append(BitConverter.SingleToInt32Bits(b.Position.Y)).Append(';');
        for (Contact c = w.ContactList.Next; c != w.ContactList; c = c.Next)
            sb.Append(w.BodyList.IndexOf(c.FixtureA.Body)).Append('-').Append(w.BodyList.IndexOf(c.FixtureB.Body)).Append(' ');
        return sb.ToString();
    }

    [Fact]
    public void AWorldGivenRoomPlaysExactlyAsOneThatGrows()
    {
        PhysicsWorld.EnsureSettings();
        var grows = new AWorld(new AVec(0, -9.81f));
        var roomy = new AWorld(new AVec(0, -9.81f));
        PhysicsWorld.AetherRoom.Give(roomy);
        var before = PhysicsWorld.AetherRoom.Measure(grows);
        string a = Play(grows);
        var after = PhysicsWorld.AetherRoom.Measure(grows);
        // The run makes the growing world grow its contacts, island, solver and tree: the room is put to use.
        Assert.True(after.pooled + after.contacts > 64 && after.treeCapacity > before.treeCapacity, $"{before} -> {after}");
        Assert.Equal(a, Play(roomy));
        // A second helping of room for a world that has it changes nothing either.
        var again = new AWorld(new AVec(0, -9.81f));
        PhysicsWorld.AetherRoom.Give(again);
        var sized = PhysicsWorld.AetherRoom.Measure(again);
        PhysicsWorld.AetherRoom.Give(again);
        Assert.Equal(sized, PhysicsWorld.AetherRoom.Measure(again));
        Assert.Equal(a, Play(again));
    }

    [Fact]
    public void APileFormingInAWorldGivenRoomAllocatesNothing()
    {
        PhysicsWorld.EnsureSettings();
        long Forming(AWorld w)
        {
            Drop(w, 45);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int s = 0; s < 300; s++) w.Step(1f / 60f);
            return GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        // Without room Aether grows as the pile forms (this run also compiles the step before the measured one).
        long grows = Forming(new AWorld(new AVec(0, -9.81f)));
        Assert.True(grows > 10_000, $"a growing world allocated {grows} B");
        var roomy = new AWorld(new AVec(0, -9.81f));
        PhysicsWorld.AetherRoom.Give(roomy);
        Assert.Equal(0, Forming(roomy));
    }

    [Fact]
    public void EveryWorldTheEngineMakesHasTheRoom()
    {
        // The look-ups into Aether's private fields run here: a version of Aether without one of them fails this test.
        PhysicsWorld.AetherRoom.Check();
        using var host = PhysicsKit.Host(1f / 60f);
        var m = PhysicsWorld.AetherRoom.Measure(PhysicsKit.World.world);
        Assert.True(m.contacts + m.pooled >= PhysicsWorld.AetherRoom.Contacts, m.ToString());
        Assert.True(m.islandBodies >= PhysicsWorld.AetherRoom.Bodies && m.islandContacts >= PhysicsWorld.AetherRoom.Contacts, m.ToString());
        Assert.True(m.solver >= PhysicsWorld.AetherRoom.Contacts && m.treeCapacity >= PhysicsWorld.AetherRoom.TreeNodes, m.ToString());
        Assert.True(m.moves >= PhysicsWorld.AetherRoom.Moves && m.pairs >= PhysicsWorld.AetherRoom.Pairs, m.ToString());
    }
}
