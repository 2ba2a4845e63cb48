using System.Numerics;
using Tidefolk.Engine;
using static Tidefolk.Engine.Tests.PhysicsKit;

namespace Tidefolk.Engine.Tests;

public class PhysicsShakeTests
{
    /// <summary>The shake booster's path for the container body, as kinematic moves each frame:
    /// lift 0.4 over 0.5 s, then ten 0.1 s rocking steps of ±15° (back over 0.25 s) while it jolts
    /// diagonally by ±1 unit in ten 0.1 s steps (back over 0.5 s).</summary>
    sealed class ShakePath : Component
    {
        public Vector3 rest;
        public float start = -1;
        public bool done;
        static float InOutSine(float x) => -(MathF.Cos(MathF.PI * x) - 1) / 2;
        static float OutQuad(float x) => 1 - (1 - x) * (1 - x);

        protected internal override void Update()
        {
            if (start < 0) return;
            float t = Time.time - start;
            var lift = new Vector3(0, 0.4f, 0);
            Vector3 pos;
            float angle = 0;
            if (t < 0.5f) pos = rest + lift * InOutSine(t / 0.5f);
            else
            {
                float u = t - 0.5f;
                // position: ten jolt steps then back
                if (u < 1f)
                {
                    int i = (int)(u / 0.1f);
                    float k = InOutSine(u / 0.1f - i);
                    float from = i == 0 ? 0 : (i % 2 == 1 ? 1 : -1);
                    float to = i % 2 == 0 ? 1 : -1;
                    float s = from + (to - from) * k;
                    pos = rest + lift + new Vector3(s, s, 0);
                }
                else if (u < 1.5f)
                {
                    float k = OutQuad((u - 1f) / 0.5f);
                    pos = Vector3.Lerp(rest + lift + new Vector3(-1, -1, 0), rest, k);
                }
                else { pos = rest; done = true; }
                // rotation: ten rocking steps then back
                if (u < 1f)
                {
                    int i = (int)(u / 0.1f);
                    float k = InOutSine(u / 0.1f - i);
                    float from = i == 0 ? 0 : (i % 2 == 1 ? 15 : -15);
                    float to = i % 2 == 0 ? 15 : -15;
                    angle = from + (to - from) * k;
                }
                else if (u < 1.25f) angle = -15 + 15 * OutQuad((u - 1f) / 0.25f);
            }
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(pos);
            rb.MoveRotation(Transform.FromZDegrees(angle));
        }
    }

    /// <summary>A closed kinematic box standing at (0, 1) with the shake's path on it, not yet started.</summary>
    static (GameObject box, ShakePath shake) ShakenBox(float width, float height, float thick)
    {
        var box = Container(new Vector3(0, 1, 0), width, height, thick, kinematic: true, lid: true);
        var shake = box.AddComponent<ShakePath>();
        shake.rest = box.transform.position;
        return (box, shake);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.025f)]
    public void FullContainerShakenNeverLosesAFruitThroughAWall(float step)
    {
        const float width = 6, height = 9, thick = 2;
        using var host = Host(step);
        var (box, shake) = ShakenBox(width, height, thick);
        var fruits = new List<Rigidbody>();
        var radii = new List<float>();
        for (int i = 0; i < 70; i++)
        {
            float r = 0.25f + 0.05f * (i % 4);
            float x = -2.5f + (i % 7) * 0.83f;
            float y = 1.6f + (i / 7) * 0.8f;
            fruits.Add(Ball("f" + i, new Vector3(x, y, 0), r));
            radii.Add(r);
        }
        host.StepSeconds(4f);
        shake.start = Time.time;
        int steps = 0;
        while (!shake.done || steps < 10)
        {
            host.Step();
            steps++;
            for (int i = 0; i < fruits.Count; i++)
            {
                var p = box.transform.InverseTransformPoint(fruits[i].transform.position);
                // How far the centre went past the inner face of a wall: past the wall's middle, it would be pushed out.
                float over = MathF.Max(MathF.Max(MathF.Abs(p.X) - width / 2, -p.Y), p.Y - height);
                Assert.True(over < thick / 2, $"{fruits[i].name} went {over:F2} into a wall at step {steps} (local {p})");
            }
        }
        host.StepSeconds(1.5f);
        for (int i = 0; i < fruits.Count; i++)
        {
            var p = box.transform.InverseTransformPoint(fruits[i].transform.position);
            Assert.True(MathF.Abs(p.X) <= width / 2 - radii[i] + 0.05f && p.Y >= radii[i] - 0.05f && p.Y <= height, $"{fruits[i].name} ended at {p}");
        }
        Assert.Equal(shake.rest, box.transform.position);
    }

    /// <summary>A pile packed wall to wall in a closed box and shaken: round a jammed ring of contacts the impulses cancel
    /// on every ball, so the solver handed them on from step to step and each corner of the jolt added to them. Opening
    /// the ring afterwards (two balls taken out, as a merge takes two fruits) let what the ring held go at once.</summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 120f)]
    public void AShakenJamHoldsNothingToLetGoWhenItOpens(float step)
    {
        const float width = 4, height = 4.2f, thick = 2;
        using var host = Host(step);
        var (box, shake) = ShakenBox(width, height, thick);
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 36; i++)
        {
            float r = 0.3f + 0.05f * (i % 3);
            balls.Add(Ball("b" + i, new Vector3(-1.6f + (i % 5) * 0.8f, 1.35f + (i / 5) * 0.55f, 0), r));
        }
        host.StepSeconds(2f);
        shake.start = Time.time;
        while (!shake.done) host.Step();
        host.StepSeconds(0.1f);
        int cut = World.jamsCut;
        // Two balls in the middle of the pile go, as two merged fruits do.
        balls.Sort((a, b) => Vector3.Distance(a.position, box.transform.position + new Vector3(0, height / 2, 0))
            .CompareTo(Vector3.Distance(b.position, box.transform.position + new Vector3(0, height / 2, 0))));
        balls[0].gameObject.SetActive(false);
        balls[1].gameObject.SetActive(false);
        float fastest = 0;
        string who = "";
        for (int f = 0; f < 30; f++)
        {
            host.Step();
            for (int i = 2; i < balls.Count; i++)
                if (Speed(balls[i]) > fastest) { fastest = Speed(balls[i]); who = $"{balls[i].name} at frame {f}"; }
        }
        Assert.True(fastest < 6f, $"{who} flew at {fastest:0.#} units/s when the pile opened (held impulses cut {cut} times)");
    }
}
