using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// What the player sees of a shake: at every window shape the container, the lid and the fruits in it stay inside the
/// window for the whole shake, the merge sparkles stay inside the walls, and the camera steps back and comes back
/// smoothly, home before the dropper takes the pointer again.
/// </summary>
public sealed class ShakeOnScreenTests
{
    /// <summary>Window shapes from 9:21 to 21:9: the reported portrait window first, the shapes where the framing
    /// changes (0.56 and square) on both sides, the smallest and the largest.</summary>
    public static TheoryData<int, int, int> Shapes => new()
    {
        { 540, 960, 7 }, { 1080, 1920, 7 }, { 960, 960, 7 }, { 961, 960, 7 }, { 560, 1000, 7 }, { 559, 1000, 7 },
        { 400, 933, 7 }, { 1080, 2400, 7 }, { 600, 1000, 7 }, { 800, 960, 7 }, { 1280, 1024, 7 }, { 1024, 768, 7 },
        { 1280, 720, 7 }, { 1900, 700, 7 }, { 933, 400, 7 }, { 400, 400, 7 }, { 3840, 2160, 7 },
        { 540, 960, 12 }, { 1080, 2400, 12 }, { 960, 960, 14 }, { 1920, 1080, 13 }, { 933, 400, 15 }, { 400, 933, 12 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheBoardAndItsSparklesStayOnScreenThroughAShake(int w, int h, int mode) => Shake(w, h, mode, 0, 0, null);

    /// <summary>A window resized in the middle of a shake: the shake's room is measured again for the new shape, and the
    /// view comes home to that shape's framing (the values the framing tests hold).</summary>
    [Theory]
    [InlineData(540, 960, 7, 1280, 720, 4.5f, -0.5f, -10f)]
    [InlineData(1280, 720, 7, 540, 960, 5f, -0.6f, -10f)]
    [InlineData(540, 960, 7, 1080, 2400, 5.8f, -0.4f, -10f)]
    [InlineData(540, 960, 12, 1080, 2400, 0f, 1.5f, -12f)]
    [InlineData(1080, 2400, 13, 1920, 1080, 0f, 0.6f, -10f)] // from the stood-back framing to the close one
    public void AWindowResizedMidShakeKeepsTheBoardOnScreen(int w, int h, int mode, int w2, int h2, float homeSize, float homeY, float homeZ) =>
        Shake(w, h, mode, w2, h2, (homeSize, homeY, homeZ));

    static void Shake(int w, int h, int mode, int w2, int h2, (float size, float y, float z)? home)
    {
        using var b = new BoosterHarness(prefs: p => { p.SetInt("shakesKey", 1); p.SetInt("Modes", mode); });
        var g = b.h;
        try
        {
            Screen.SetSize(w, h);
            b.StartPlaying(waitForVideo: false);
            var cam = g.Camera;
            var container = b.b.shakeScript.transform;
            // A pile to shake, and a merge by the right wall just before the press: its sparkles fly at the wall.
            for (int i = 0; i < 6; i++)
                g.PlaceFruit((FruitType)(i % 3 + 1), -1.6f + 0.6f * i, GameScene.FloorTop + 0.6f + 0.3f * (i % 2), free: true);
            b.host.StepSeconds(1f);
            MergeBy(g, container, +1, 0.5f);
            b.host.Step(3);

            float Measure() => cam.orthographic ? cam.orthographicSize : cam.transform.position.Z;
            float start = Measure();
            var startPos = cam.transform.position;
            var shakeButton = g.Ui.ui.GetPanel(UIPanels.Game)!.panel!.transform.Find("ShakeButton")!.gameObject.GetComponent<Button>()!;
            g.Tap(shakeButton);
            Assert.True(b.Count("shake") == 1, $"the shake button should start a shake at {w}x{h}");

            var faults = new List<string>();
            var camera = new List<float> { start };
            int frame = 0, merges = 0;
            bool controlBack = false, ended = false;
            while (frame++ < 600)
            {
                // Merges by either wall during the shake, where the container is at that moment.
                if (b.Count("shakeOff") == 0 && frame % 20 == 0) MergeBy(g, container, merges++ % 2 == 0 ? -1 : +1, 0.4f + 0.3f * (merges % 4));
                if (home != null && frame == 50)
                {
                    // Mid-rock: the framing tests' values for the new shape are the view's home now.
                    Screen.SetSize(w2, h2);
                    w = w2; h = h2;
                    bool ortho = cam.orthographic;
                    start = ortho ? home.Value.size : home.Value.z;
                    startPos = new Vector3(0f, home.Value.y, home.Value.z);
                    camera.Clear();
                }
                b.host.Step();
                camera.Add(Measure());
                LookAtTheBoard(g, container, $"frame {frame}", faults);
                if (!ended && b.Count("shakeOff") == 1)
                {
                    ended = true; // from here on the pointer may aim the hammer: the view is home
                    if (Measure() != start || cam.transform.position != startPos)
                        faults.Add($"frame {frame}: the shake ends with the camera at {Measure()} {cam.transform.position}, not home at {start} {startPos}");
                }
                if (!controlBack && g.Dropper.canControl)
                {
                    controlBack = true;
                    if (Measure() != start || cam.transform.position != startPos)
                        faults.Add($"frame {frame}: the dropper takes the pointer again with the camera at {Measure()} {cam.transform.position}, not home at {start} {startPos}");
                }
                if (controlBack && Sparkles().Count == 0) break;
            }
            Assert.True(controlBack, $"the dropper never took the pointer again after the shake at {w}x{h}");
            Assert.True(merges >= 4, $"only {merges} merges during the shake");
            Assert.True(faults.Count == 0, $"at {w}x{h} in mode {mode}, {faults.Count} faults:\n" + string.Join("\n", faults.Take(20)));
            if (home != null) { Assert.Equal(start, Measure()); Assert.Equal(startPos, cam.transform.position); return; } // the resize moved it at once

            // Smooth: no frame moves the camera by more than a tenth of its whole swing.
            float lo = camera.Min(), hi = camera.Max(), swing = hi - lo;
            for (int i = 1; i < camera.Count; i++)
                Assert.True(MathF.Abs(camera[i] - camera[i - 1]) <= 0.1f * swing + 1e-5f,
                    $"the camera jumps from {camera[i - 1]} to {camera[i]} at frame {i} (its whole swing {swing}) at {w}x{h}");
            Assert.Equal(start, Measure());
        }
        finally
        {
            Screen.SetSize(540, 960);
        }
    }

    /// <summary>The top controls placed beside the board after a resize in the middle of a shake stand where they stand
    /// after the same resize at rest: they are placed for the board as it is framed in play, not stepped back.</summary>
    [Theory]
    [InlineData(540, 960, 1600, 900)]
    [InlineData(540, 960, 1920, 1080)]
    [InlineData(1280, 720, 3840, 1646)]
    [InlineData(1600, 900, 800, 960)]
    public void TopControlsResizedMidShakeStandAsAtRest(int w, int h, int w2, int h2)
    {
        string[] names = ["ScorePlate", "NextFruit", "PauseButton"];
        Vector2[] Places() => names.Select(n => GameObject.Find(n)!.GetComponent<RectTransform>()!.anchoredPosition).ToArray();
        Vector2[] atRest, afterShake;
        using (var g = new GameHarness(width: w, height: h))
        {
            g.StartGame();
            Screen.SetSize(w2, h2);
            g.Host.StepSeconds(0.5f);
            atRest = Places();
        }
        using (var b = new BoosterHarness(prefs: p => p.SetInt("shakesKey", 1), width: w, height: h))
        {
            b.StartPlaying(waitForVideo: false);
            b.game.SetShake();
            b.host.StepSeconds(0.9f); // mid-rock, the view stood back
            Screen.SetSize(w2, h2);
            Assert.True(b.host.RunUntil(() => b.Count("shakeOff") == 1, 300), "the shake should end");
            b.host.StepSeconds(0.5f);
            afterShake = Places();
        }
        for (int i = 0; i < names.Length; i++)
            Assert.True(Vector2.Distance(atRest[i], afterShake[i]) < 0.01f,
                $"{names[i]} stands at {afterShake[i]} after a resize to {w2}x{h2} mid-shake, at {atRest[i]} after the same resize at rest");
    }

    /// <summary>Two fruits of one rank merged by a wall of the container, where it is now (<paramref name="side"/> −1 the
    /// left wall, +1 the right), <paramref name="up"/> above its floor.</summary>
    static void MergeBy(GameHarness g, Transform container, int side, float up)
    {
        float r = GameHarness.Radius(FruitType.Unu);
        float x = side * (GameScene.InnerHalfWidth - r - 0.02f);
        var pa = FromBox(container, new Vector3(x, GameScene.FloorTop + up, 0f));
        var pb = FromBox(container, new Vector3(x - side * 1.5f * r, GameScene.FloorTop + up, 0f));
        g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Unu, pa.X, pa.Y), g.PlaceFruit(FruitType.Unu, pb.X, pb.Y));
    }

    /// <summary>The box's frame: where a point of the container stands when the container is at rest.</summary>
    static Vector3 InBox(Transform container, Vector3 world) =>
        container.InverseTransformPoint(world) + GameSceneBoosters.current!.shakeScript.originalPosition;

    static Vector3 FromBox(Transform container, Vector3 atRest) =>
        container.TransformPoint(atRest - GameSceneBoosters.current!.shakeScript.originalPosition);

    static void Backdrop(Camera cam, string when, List<string> faults)
    {
        var bg = ModesManager.Instance!.bg!.GetComponent<SpriteRenderer>()!;
        var bp = bg.transform.position;
        var reach = bg.worldSize * 0.5f;
        for (int c = 0; c < 4; c++)
        {
            var ray = cam.ScreenPointToRay(new Vector3((c & 1) * Screen.width, (c >> 1) * Screen.height, 0f));
            if (!cam.orthographic && Hits(ray, GameSceneBoosters.current!.table!.transform)) continue;
            var at = ray.origin + ray.direction * ((bp.Z - ray.origin.Z) / ray.direction.Z);
            if (MathF.Abs(at.X - bp.X) > reach.X || MathF.Abs(at.Y - bp.Y) > reach.Y)
                faults.Add($"{when}: the window's corner {c} sees ({at.X:0.00}, {at.Y:0.00}) past the backdrop's edge ({bp.X - reach.X:0.00}..{bp.X + reach.X:0.00}, {bp.Y - reach.Y:0.00}..{bp.Y + reach.Y:0.00})");
        }
    }

    /// <summary>The ray meets the unturned box the transform scales a unit cube to.</summary>
    static bool Hits(Ray ray, Transform box)
    {
        var c = box.position;
        var h = box.lossyScale * 0.5f;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.origin.X : a == 1 ? ray.origin.Y : ray.origin.Z;
            float d = a == 0 ? ray.direction.X : a == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = (a == 0 ? c.X - h.X : a == 1 ? c.Y - h.Y : c.Z - h.Z), hi = (a == 0 ? c.X + h.X : a == 1 ? c.Y + h.Y : c.Z + h.Z);
            if (MathF.Abs(d) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            near = MathF.Max(near, MathF.Min(t0, t1));
            far = MathF.Min(far, MathF.Max(t0, t1));
        }
        return near <= far && far >= 0f;
    }

    static List<ParticleSystem> Sparkles()
    {
        var live = new List<ParticleSystem>();
        foreach (var ps in GameObject.FindObjectsOfType<ParticleSystem>())
            if (ps.isVisible && ps.particleCount > 0) live.Add(ps);
        return live;
    }

    /// <summary>Every drawn corner of the container's pictures and shapes, every fruit in play and every live sparkle
    /// inside the window; every sparkle inside the walls, in the container's frame as drawn.</summary>
    static void LookAtTheBoard(GameHarness g, Transform container, string when, List<string> faults)
    {
        var cam = g.Camera;
        void OnScreen(Vector3 p, string what)
        {
            var s = cam.WorldToScreenPoint(p);
            const float slack = 1f; // a corner on the window's edge, rounded
            if (s.X < -slack || s.Y < -slack || s.X > Screen.width + slack || s.Y > Screen.height + slack)
                faults.Add($"{when}: {what} at world ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) is drawn at ({s.X:0}, {s.Y:0}), outside the {Screen.width}x{Screen.height} window");
        }
        var riders = GameSceneBoosters.current!.shakeScript.riders;
        foreach (var r in container.gameObject.GetComponentsInChildren<Renderer>())
        {
            // What rides the box for a shake stands where play frames it at rest (ShakeRidersTests holds it on the box).
            if (!r.isVisible || Array.IndexOf(riders, r.gameObject) >= 0) continue;
            if (r is SpriteRenderer sr)
            {
                var size = sr.sprite?.size ?? Vector2.One;
                var pivot = sr.sprite?.pivot ?? new Vector2(0.5f, 0.5f);
                var t = sr.transform;
                var sc = t.lossyScale;
                for (int c = 0; c < 4; c++)
                {
                    float lx = ((c & 1) - pivot.X) * size.X * sc.X, ly = ((c >> 1) - pivot.Y) * size.Y * sc.Y;
                    OnScreen(t.position + Vector3.Transform(new Vector3(lx, ly, 0f), t.rotation), $"a corner of {sr.gameObject.name}");
                }
            }
            else if (r is MeshRenderer mr)
            {
                var m = mr.localToWorldMatrix;
                for (int c = 0; c < 8; c++)
                    OnScreen(Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, (c >> 2) - 0.5f), m), $"a corner of {mr.gameObject.name}");
            }
        }
        // The backdrop, or in the 3D view the table before it, fills the window: past them the sky colour shows in bands.
        Backdrop(cam, when, faults);
        foreach (var f in g.Dropper.GetAllActiveFruits())
        {
            if (f.inthecloud != "n" || !f.spriteRenderer!.isVisible) continue;
            float rad = GameHarness.Radius(f.fruitType) * MathF.Abs(f.transform.lossyScale.X);
            var p = f.transform.position;
            OnScreen(p + new Vector3(-rad, 0, 0), $"the left of {f.name}");
            OnScreen(p + new Vector3(rad, 0, 0), $"the right of {f.name}");
            OnScreen(p + new Vector3(0, -rad, 0), $"the bottom of {f.name}");
            OnScreen(p + new Vector3(0, rad, 0), $"the top of {f.name}");
        }
        foreach (var ps in Sparkles())
        {
            foreach (ref readonly var q in ps.particles)
            {
                var at = ps.DrawnPosition(q);
                float half = ps.SizeAt(q) * 0.5f;
                OnScreen(at, "a sparkle");
                var l = InBox(container, at);
                if (MathF.Abs(l.X) + half > GameScene.InnerHalfWidth + 1e-3f || l.Y - half < GameScene.FloorTop - 1e-3f)
                    faults.Add($"{when}: a sparkle {half * 2f:0.00} wide at ({l.X:0.00}, {l.Y:0.00}) in the box's frame is past its walls or floor (inner half width {GameScene.InnerHalfWidth}, floor {GameScene.FloorTop})");
            }
        }
    }
}
