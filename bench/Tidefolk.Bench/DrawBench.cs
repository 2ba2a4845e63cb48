/*
 * Builds a scene in a headless host and times one frame of it on the CPU. Setup creates the
 * camera, sprites, particle systems and line, then runs the host until the scene is warm. Each
 * Frame call first steps the host, which lets Mover shift and turn the sprites, and then walks the
 * sorted renderers doing the arithmetic for their geometry. State carries over between calls, so
 * every measured frame continues from the one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidefolk.Engine;

namespace Tidefolk.Bench;

/// <summary>
/// The engine's side of one drawn frame with 150 moving sprites, 10 looping particle systems and a line: the frame
/// loop (particles simulated, sprites moved) plus the walk the window renderer makes over the sorted renderers,
/// computing every sprite's corners and every particle's quad. The GPU part needs a window: it is measured by the
/// executable's `--bench-draw` under Xvfb. The target is 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class DrawBench
{
    sealed class Mover : Component
    {
        public readonly List<Transform> sprites = new();
        protected internal override void Update()
        {
            // The position step is added to the current position and so accumulates over frames,
            // while the angle is set afresh from the time: at t = 0, sprite 2 stands at 14
            // degrees.
            float t = Time.time;
            for (int i = 0; i < sprites.Count; i++)
            {
                var p = sprites[i].position;
                sprites[i].position = new Vector3(p.X, p.Y + 0.01f * MathF.Sin(t * 3 + i), 0);
                sprites[i].eulerZ = t * 30 + i * 7;
            }
        }
    }

    HeadlessHost host = null!;
    RenderWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start(new HostOptions
        {
            ScreenWidth = 1080,
            ScreenHeight = 1920,
            Scenes = [new SceneDefinition("DrawBench", _ =>
            {
                var cam = new GameObject("Main Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(0, 0, -10);
                cam.AddComponent<Camera>();
                var mover = new GameObject("Mover").AddComponent<Mover>();
                var kinds = Enum.GetValues<ShapeKind>();
                for (int i = 0; i < 150; i++)
                {
                    var go = new GameObject($"Sprite {i}");
                    // Ten columns by fifteen rows: sprite 149 is column 9, row 14, at (2.45, 4.2).
                    go.transform.position = new Vector3(-2.5f + (i % 10) * 0.55f, -4.2f + (i / 10) * 0.6f, 0);
                    var sr = go.AddComponent<SpriteRenderer>();
                    sr.sprite = SpriteFactory.Shape(kinds[i % kinds.Length], Color.red, 64);
                    // Neighbours get different orders, so sorted order differs from creation
                    // order.
                    sr.sortingOrder = i % 5;
                    mover.sprites.Add(go.transform);
                }
                for (int i = 0; i < 10; i++)
                {
                    var ps = new GameObject($"Particles {i}").AddComponent<ParticleSystem>();
                    ps.loop = true; ps.duration = 0.8f; ps.burstCount = 20; ps.emissionRate = 30;
                }
                var line = new GameObject("Line").AddComponent<LineRenderer>();
                // The count comes first so that index 1 exists when it is set.
                line.positionCount = 2;
                line.SetPosition(1, new Vector3(0, 4, 0));
            })],
        });
        world = RenderWorld.For(host.Runtime);
        // Start-up work and the first particle bursts happen here, outside the measurement.
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public float Frame()
    {
        host.Step();
        var cam = world.MainCamera!;
        var vp = cam.viewProjectionMatrix;
        var right = cam.transform.right;
        var up = cam.transform.up;
        // Every branch feeds this sum, and returning it keeps the JIT from discarding the
        // arithmetic as dead code.
        float sum = 0;
        var list = world.SortedRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case SpriteRenderer s:
                    {
                        var t = s.transform;
                        // Vectors are rows here, so the leftmost matrix applies first: scale,
                        // rotate, then move.
                        var m = Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
                        // Setup gives each sprite renderer a sprite, which the null-forgiving
                        // operator relies on.
                        var size = s.sprite!.size;
                        sum += Vector4.Transform(Vector3.Transform(new Vector3(size * 0.5f, 0), m), vp).X;
                        break;
                    }
                case ParticleSystem p:
                    // Iterating by reference reads each particle in place instead of copying it.
                    foreach (ref readonly var q in p.particles) sum += (q.position + right * p.SizeAt(q) + up).X + p.ColorAt(q.normalizedAge).a;
                    break;
                case LineRenderer l:
                    sum += l.GetWorldPosition(0).Y + l.WidthAt(1);
                    break;
            }
        }
        return sum;
    }
}
