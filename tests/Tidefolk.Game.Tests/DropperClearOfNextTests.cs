using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>In the 3D view the dropper's cloud and the fruit it holds are drawn clear of the next-fruit bubble (and its
/// caption) wherever along its rail the dropper stands, at every window shape.</summary>
public sealed class DropperClearOfNextTests
{
    public static TheoryData<int, int, int> Rows => new()
    {
        { 12, 540, 960 }, { 12, 1080, 1920 }, { 12, 960, 960 }, { 12, 1600, 900 },
        { 14, 540, 960 }, { 14, 1080, 1920 }, { 14, 960, 960 }, { 14, 1600, 900 },
        { 13, 400, 933 },  // the tallest shape
        { 15, 800, 960 },  // the bubble keeps its corner, the pause beside it
        { 15, 1280, 1024 },
        { 13, 1200, 2000 },
        { 14, 3840, 1646 }, // the widest
        { 12, 990, 1000 },  // just under the close framing's aspect
        { 13, 1000, 1000 }, // at it
        { 14, 1100, 1000 },
        { 15, 1190, 1000 },
        { 12, 1024, 768 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheCloudAndTheHeldFruitStayClearOfTheNextBubble(int mode, int w, int h)
    {
        using var g = new GameHarness(width: w, height: h, prefs: p => { p.SetInt("Modes", mode); p.SetInt("is3dKey", 1); });
        var held = g.StartGame();
        g.Step(60); // the plates have dropped into place
        Assert.False(g.Camera.orthographic, $"mode {mode} was expected in the 3D view");
        var bubble = Union(ScreenRect("NextFruit"), ScreenRect("NextCaptionPlate"));
        var dropper = g.Dropper.transform;
        var home = dropper.position;
        var heldOffset = held.transform.position - home;
        var cloud = dropper.Find("Cloud")!.gameObject.GetComponent<SpriteRenderer>()!;
        float reach = g.Dropper.spatiu - 0.5f * g.Dropper.sizeOfFruit.X;
        try
        {
            // Along the rail from one end to the other, both ends included.
            for (int i = 0; i <= 8; i++)
            {
                float x = -reach + 2f * reach * i / 8f;
                dropper.position = new Vector3(x, home.Y, home.Z);
                held.transform.position = dropper.position + heldOffset;
                var c = SpriteRect(g.Camera, cloud);
                Assert.False(Overlap(c, bubble), $"mode {mode} at {w}x{h}: the cloud {Show(c)} at x={x:0.00} was expected clear of the next bubble {Show(bubble)}");
                foreach (var r in held.gameObject.GetComponentsInChildren<MeshRenderer>())
                {
                    if (r.shape != MeshShape.Sphere) continue;
                    var b = BallRect(g.Camera, r);
                    Assert.False(Overlap(b, bubble), $"mode {mode} at {w}x{h}: the held fruit's {r.gameObject.name} {Show(b)} at x={x:0.00} was expected clear of the next bubble {Show(bubble)}");
                }
            }
        }
        finally
        {
            dropper.position = home;
            held.transform.position = home + heldOffset;
        }
    }

    static Rect ScreenRect(string name)
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException($"no {name}");
        UiLayout.Resolve(go, out var toScreen, out var rect);
        return UiLayout.Bounds(toScreen, rect);
    }

    /// <summary>The screen rectangle of a sprite's visible picture quad, its four corners projected.</summary>
    static Rect SpriteRect(Camera cam, SpriteRenderer s)
    {
        var t = s.transform;
        var size = s.sprite!.size;
        var pivot = s.sprite.pivot;
        var scale = t.lossyScale;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            var local = new Vector3((u - pivot.X) * size.X * scale.X, (v - pivot.Y) * size.Y * scale.Y, 0f);
            var p = cam.WorldToScreenPoint(t.position + Vector3.Transform(local, t.rotation));
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The screen square around a ball: its centre and its radius as the camera shows it.</summary>
    static Rect BallRect(Camera cam, MeshRenderer ball)
    {
        var c = ball.transform.position;
        float r = 0.5f * MathF.Abs(ball.transform.lossyScale.X);
        var p = cam.WorldToScreenPoint(c);
        var up = Vector3.Transform(Vector3.UnitY, cam.transform.rotation);
        var side = Vector3.Transform(Vector3.UnitX, cam.transform.rotation);
        float pr = MathF.Max(Vector2.Distance(new Vector2(p.X, p.Y), Flat(cam.WorldToScreenPoint(c + up * r))),
            Vector2.Distance(new Vector2(p.X, p.Y), Flat(cam.WorldToScreenPoint(c + side * r))));
        return new Rect(p.X - pr, p.Y - pr, 2f * pr, 2f * pr);
    }

    static string Show(Rect r) => $"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})";

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.xMin, b.xMin), y0 = MathF.Min(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
    }

    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
}
