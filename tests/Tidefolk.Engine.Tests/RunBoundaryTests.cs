using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>What one run builds stays with it: a run closed while another is the current one closes its own objects
/// against its own state, and the other run goes on as it was.</summary>
public class RunBoundaryTests
{
    /// <summary>Notes, as its object is destroyed, the run its code sees and that run's frame count.</summary>
    sealed class ClosingWitness : Component
    {
        public static readonly List<(EngineRuntime run, int frame)> seen = new();
        protected internal override void OnDestroy() { lock (seen) seen.Add((EngineRuntime.Current, Time.frameCount)); }
    }

    static HeadlessHost Run(int frames, bool witness)
    {
        var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = [new SceneDefinition("Run", _ => { if (witness) new GameObject("Witness").AddComponent<ClosingWitness>(); })],
        });
        host.Step(frames);
        return host;
    }

    [Fact]
    public void ARunClosedBesideAnotherClosesAgainstItsOwnStateAndLeavesTheOtherCurrent()
    {
        ClosingWitness.seen.Clear();
        var first = Run(7, witness: true);
        var second = Run(3, witness: false); // the current run from here on
        first.Dispose();
        Assert.Equal([(first.Runtime, 7)], ClosingWitness.seen);
        Assert.Same(second.Runtime, EngineRuntime.Current);
        Assert.Equal(3, Time.frameCount);
        second.Dispose();
    }

    /// <summary>Forty balls of three sizes dropped into a box, overlapping at the start, so that the order in which the
    /// world meets their contacts shows in where they lie.</summary>
    static void Pile(Scene s)
    {
        PhysicsKit.Container(Vector3.Zero, 4f, 8f, 3f, kinematic: false);
        for (int i = 0; i < 40; i++)
            PhysicsKit.Ball("Ball" + i, new Vector3(-1.5f + i * 0.37f % 3f, 1f + i * 0.3f, 0), 0.2f + i % 3 * 0.07f);
    }

    static HeadlessHost PileRun(bool startOnPile) => HeadlessHost.Start(new HostOptions
    {
        Scenes = [new SceneDefinition("Empty", _ => { }), new SceneDefinition("Pile", Pile)],
        StartScene = startOnPile ? 1 : 0,
        Configure = rt => { rt.Physics.Define("Walls", PhysicsKit.Walls); rt.Physics.Define("Fruit", PhysicsKit.Fruit); },
    });

    /// <summary>Loads the pile and marks every frame of two seconds with the bits of every ball's position.</summary>
    static List<ulong> PileCourse(HeadlessHost host)
    {
        SceneManager.LoadScene(1);
        host.Step();
        var marks = new List<ulong>();
        for (int f = 0; f < 120; f++)
        {
            host.Step();
            ulong h = 14695981039346656037UL;
            foreach (var go in host.Runtime.AllObjects)
                if (go.GetComponent<Rigidbody>() is { } rb)
                {
                    h = (h ^ BitConverter.SingleToUInt32Bits(rb.position.X)) * 1099511628211UL;
                    h = (h ^ BitConverter.SingleToUInt32Bits(rb.position.Y)) * 1099511628211UL;
                }
            marks.Add(h);
        }
        return marks;
    }

    [Fact]
    public void ARunShutDownUnderAnotherKeepsItsPhysicsWorldToItself()
    {
        List<ulong> alone;
        using (var fresh = PileRun(startOnPile: false)) alone = PileCourse(fresh);
        using var first = PileRun(startOnPile: true);
        first.Step(60); // a settled pile: its world's broad phase has been busy
        using var second = PileRun(startOnPile: false); // current from here on
        first.Runtime.Shutdown();
        var beside = PileCourse(second);
        int parted = alone.Zip(beside).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(parted == alone.Count, $"the pile took another course from frame {parted + 1}");
    }

    /// <summary>A scene loaded again in the same run (a replay) plays its board as a new run would.</summary>
    [Fact]
    public void AReloadedBoardTakesTheCourseOfANewWorld()
    {
        using var host = PileRun(startOnPile: false);
        var first = PileCourse(host);
        var again = PileCourse(host);
        int parted = first.Zip(again).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(parted == first.Count, $"the reloaded pile took another course from frame {parted + 1}");
    }
}
