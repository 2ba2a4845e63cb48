using System.Diagnostics;
using System.Globalization;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using Tidefolk.Engine;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tidefolk.Bench;

/// <summary>
/// The physics layer's overhead measured so that the machine's own swings cancel: on one thread, in one process, short
/// blocks of four ways of stepping take turns (the order turned round every other block), and each block gives its own
/// ratio to the bare Aether steps beside it. The figure is the median of the per-block ratios, with the quartiles and
/// the 10th–90th percentiles as its spread.
/// <para>"layer + pose sync" is all the physics layer does in a frame: its step (poses pushed in, kinematic moves, the
/// impact passes, poses written back, contacts collected and delivered) and the interpolated poses written to the
/// transforms. A game frame adds the rest of the engine's frame (input, the game's updates, tweens, routines).</para>
/// <para>The bare step is Aether's own World.Step of the game's world: the same bodies, the same contacts and the same
/// warm-start impulses, so the solver does the same work as in the game frame next to it (a tall pile's position
/// iterations run to the end or stop early depending on its exact state, which a copied world does not share: at 150
/// fruits the copies' step cost a fifth more or less than the game's). The bare world of copies is measured beside it
/// as a check; before and after, the two worlds' bodies, fixtures, contacts and settings are compared.</para>
/// Run: dotnet run -c Release --project bench/Tidefolk.Bench -- --ratio [--fruits 50,150,600] [--blocks 300] [--block 8]
/// </summary>
public static class OverheadRatio
{
    public static void Run(string[] args)
    {
        int[] fruits = { 50, 150, 600 };
        int blocks = 300, block = 8;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--fruits": fruits = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--blocks": blocks = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--block": block = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        Thread.CurrentThread.Priority = ThreadPriority.Highest;
        foreach (int n in fruits) Measure(n, blocks, block);
    }

    static void Measure(int fruits, int blocks, int block)
    {
        var bench = new PhysicsOverheadBench { Fruits = fruits };
        bench.Setup();
        try
        {
            var host = bench.Host;
            var raw = bench.Raw;
            var ours = bench.Ours;
            float dt = bench.StepLength;
            Console.WriteLine($"fruits {fruits}: same work? {Compare(ours, raw, host, dt)}");

            // Warm every path up (JIT tiers, caches) before anything counts.
            for (int i = 0; i < 300; i++) { raw.Step(dt); host.Step(); ours.Step(dt); ours.world.Step(dt); }

            // bare: Aether's own step of the game's world (the very bodies, contacts and warm-start impulses the game
            // frame steps); copy: the bare world of copies; frame: a whole game frame; layer: our layer's step alone;
            // layer + pose sync: that step and the interpolated poses written to the transforms, as a frame does.
            var ways = new (string name, Action run)[]
            {
                ("bare Aether step ", () => ours.world.Step(dt)),
                ("copied world step", () => raw.Step(dt)),
                ("game frame       ", () => host.Step()),
                ("our layer's step ", () => ours.Step(dt)),
                ("layer + pose sync", () => { ours.Step(dt); ours.Interpolate(1f); }),
            };
            var us = new double[ways.Length][];
            var ratio = new double[ways.Length][];
            for (int w = 0; w < ways.Length; w++) { us[w] = new double[blocks]; ratio[w] = new double[blocks]; }
            var ticks = new long[ways.Length];
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int gcs = GC.CollectionCount(0);
            for (int k = 0; k < blocks; k++)
            {
                // The order turns round every other block, so a drift within a block favours no one.
                for (int j = 0; j < ways.Length; j++)
                {
                    int w = (k & 1) == 0 ? j : ways.Length - 1 - j;
                    ticks[w] = Time(ways[w].run, block);
                }
                for (int w = 0; w < ways.Length; w++)
                {
                    us[w][k] = ticks[w] * 1e6 / Stopwatch.Frequency / block;
                    ratio[w][k] = (double)ticks[w] / ticks[0];
                }
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            for (int w = 0; w < ways.Length; w++) Console.WriteLine($"  {ways[w].name} {Spread(us[w], "µs")}");
            for (int w = 1; w < ways.Length; w++) Console.WriteLine($"  {ways[w].name} / bare {Spread(ratio[w], "x")}");
            double bareMedian = Median(us[0]);
            Console.WriteLine($"  overhead over a bare step of {bareMedian:0.0} µs: game frame {(Median(ratio[2]) - 1) * bareMedian:0.0} µs, layer + pose sync {(Median(ratio[4]) - 1) * bareMedian:0.0} µs");
            Console.WriteLine($"  {blocks} blocks of {block} steps each way; {(double)bytes / (ways.Length * blocks * block):0.##} B per step, {GC.CollectionCount(0) - gcs} gen-0 collections");
            Console.WriteLine($"  after: {Compare(ours, raw, host, dt)}");
        }
        finally { bench.Cleanup(); }
    }

    static long Time(Action a, int times)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < times; i++) a();
        return Stopwatch.GetTimestamp() - t0;
    }

    static double Median(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s[(s.Length - 1) / 2];
    }

    /// <summary>Median [quartiles] (10th–90th percentile).</summary>
    static string Spread(double[] values, string unit)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        double P(double q) => s[(int)Math.Round(q * (s.Length - 1))];
        string F(double v) => unit == "x" ? v.ToString("0.000", CultureInfo.InvariantCulture) : v.ToString("0.0", CultureInfo.InvariantCulture);
        return $"median {F(P(0.5))}{unit} [IQR {F(P(0.25))}–{F(P(0.75))}] (p10–p90 {F(P(0.1))}–{F(P(0.9))})";
    }

    /// <summary>What the two worlds hold and do, side by side; a difference is marked with "!=".</summary>
    static string Compare(PhysicsWorld ours, AWorld raw, HeadlessHost host, float dt)
    {
        var a = Census(ours.world);
        var b = Census(raw);
        // One game frame: how many fixed steps, how many Aether steps (a step solved in pieces counts each piece).
        float fixedBefore = host.Runtime.Time.fixedTime;
        int aetherBefore = ours.aetherSteps;
        host.Step(10);
        float fixedSteps = (host.Runtime.Time.fixedTime - fixedBefore) / dt;
        int aetherSteps = ours.aetherSteps - aetherBefore;
        string Cmp(string name, int x, int y) => x == y ? $"{name} {x}" : $"{name} {x} != {y}";
        return string.Join(", ",
            Cmp("bodies", a.bodies, b.bodies), Cmp("awake", a.awake, b.awake), Cmp("fixtures", a.fixtures, b.fixtures),
            Cmp("sensors", a.sensors, b.sensors), Cmp("contacts", a.contacts, b.contacts), Cmp("touching", a.touching, b.touching),
            $"disabled bodies in ours {a.disabled}",
            $"per frame {fixedSteps / 10:0.##} steps, {aetherSteps / 10.0:0.##} Aether steps of {dt * 1000:0.###} ms",
            $"iterations {Settings.VelocityIterations}/{Settings.PositionIterations}, sleep {Settings.AllowSleep}, continuous {Settings.ContinuousPhysics}",
            $"host frame {host.FrameDelta * 1000:0.###} ms");
    }

    static (int bodies, int disabled, int awake, int fixtures, int sensors, int contacts, int touching) Census(AWorld w)
    {
        int bodies = 0, disabled = 0, awake = 0, fixtures = 0, sensors = 0, contacts = 0, touching = 0;
        foreach (Body body in w.BodyList)
        {
            if (!body.Enabled) { disabled++; continue; }
            bodies++;
            if (body.Awake) awake++;
            foreach (Fixture f in body.FixtureList)
            {
                fixtures++;
                if (f.IsSensor) sensors++;
            }
        }
        foreach (var c in w.ContactList)
        {
            contacts++;
            if (c.IsTouching) touching++;
        }
        return (bodies, disabled, awake, fixtures, sensors, contacts, touching);
    }
}
