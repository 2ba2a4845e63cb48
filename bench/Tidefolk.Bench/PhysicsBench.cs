using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using Tidefolk.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tidefolk.Bench;

/// <summary>
/// One physics step of a full container: through the engine's layer (transform sync, contact diffing, dispatch to a
/// component that listens to every contact) against raw Aether stepping the very same bodies with the same settings.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 20)]
[MedianColumn]
public class PhysicsBench
{
    [Params(50, 100, 150)]
    public int Fruits;

    const float Dt = 1f / 60f;
    PhysicsWorld ours = null!;
    AWorld raw = null!;

    /// <summary>Counts contact hooks, as the game's fruit does on every contact.</summary>
    public sealed class Listener : Component
    {
        public static long calls;
        protected internal override void OnCollisionEnter(Collision c) { if (c.gameObject.layer != gameObject.layer) calls++; }
        protected internal override void OnCollisionStay(Collision c) { if (c.gameObject.layer != gameObject.layer) calls++; }
        protected internal override void OnCollisionExit(Collision c) => calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        PhysicsWorld.EnsureSettings();
        var rt = new EngineRuntime().MakeCurrent();
        rt.Time.fixedDeltaTime = Dt;
        var scene = rt.Scenes.EnsureDefault();
        BuildContainer(width: 7, height: 14, thick: 2);
        for (int i = 0; i < Fruits; i++)
        {
            float r = 0.3f + 0.05f * (i % 4);
            var go = new GameObject("fruit" + i);
            go.layer = LayerMask.NameToLayer("Fruit");
            // Staggered rows with a little jitter, so the fruits pile up instead of balancing in columns.
            float jitter = ((i * 37) % 11 - 5) * 0.02f;
            go.transform.position = new Vector3(-3f + (i % 8) * 0.85f + ((i / 8) % 2) * 0.4f + jitter, 1f + (i / 8) * 0.9f, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            go.AddComponent<CircleCollider>().radius = r;
            go.AddComponent<Listener>();
        }
        ours = scene.physics;
        for (int i = 0; i < 600; i++) ours.Step(Dt); // a settled, full container

        // The same bodies, fixtures and velocities in a bare Aether world.
        raw = new AWorld(new AVec(0, -9.81f));
        foreach (Body b in ours.world.BodyList)
        {
            var copy = raw.CreateBody(b.Position, b.Rotation, b.BodyType);
            copy.LinearDamping = b.LinearDamping;
            copy.AngularDamping = b.AngularDamping;
            copy.IgnoreGravity = b.IgnoreGravity;
            copy.FixedRotation = b.FixedRotation;
            foreach (Fixture f in b.FixtureList) f.CloneOnto(copy);
            copy.LinearVelocity = b.LinearVelocity;
            copy.AngularVelocity = b.AngularVelocity;
        }
        // Both start from this very state: no further stepping here, or the two piles would drift apart.
    }

    static void BuildContainer(float width, float height, float thick)
    {
        var root = new GameObject("Container");
        root.layer = LayerMask.NameToLayer("Walls");
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        void Wall(Vector3 at, Vector2 size)
        {
            var w = new GameObject("Wall", root.transform);
            w.layer = root.layer;
            w.transform.localPosition = at;
            w.AddComponent<BoxCollider>().size = size;
        }
        Wall(new Vector3(0, -thick / 2, 0), new Vector2(width + 2 * thick, thick));
        Wall(new Vector3(-width / 2 - thick / 2, height / 2, 0), new Vector2(thick, height + 2 * thick));
        Wall(new Vector3(width / 2 + thick / 2, height / 2, 0), new Vector2(thick, height + 2 * thick));
    }

    [Benchmark(Baseline = true, Description = "raw Aether step")]
    public void RawAether() => raw.Step(Dt);

    [Benchmark(Description = "our layer step")]
    public void OurLayer() => ours.Step(Dt);
}
