using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// What stands on the box rides its shake: the danger line's two ends, the character on the rim and the progress badge
/// keep their place on the rocking container in every frame of a shake, and stand exactly where they stood once it is
/// over.
/// </summary>
public sealed class ShakeRidersTests
{
    /// <summary>Window shapes and modes: the portrait window, both sides of the tall (0.56) and square framing edges, the
    /// extremes of 9:21 and 21:9, and the 3D view.</summary>
    public static TheoryData<int, int, int> Shapes => new()
    {
        { 540, 960, 7 }, { 560, 1000, 7 }, { 559, 1000, 7 }, { 960, 960, 7 }, { 961, 960, 7 }, { 400, 933, 7 },
        { 933, 400, 7 }, { 1600, 900, 7 }, { 3840, 2160, 7 }, { 540, 960, 12 }, { 1920, 1080, 14 }, { 400, 933, 15 },
    };

    /// <summary>Pixels a rider may stand off its place on the box (the drawn pose's rounding).</summary>
    const float Slack = 1.5f;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheLineTheCharacterAndTheBadgeRideTheBox(int w, int h, int mode)
    {
        using var b = new BoosterHarness(prefs: p => { p.SetInt("shakesKey", 1); p.SetInt("Modes", mode); }, width: w, height: h);
        var g = b.h;
        b.StartPlaying(waitForVideo: false);
        for (int i = 0; i < 4; i++) g.PlaceFruit((FruitType)(i % 3 + 1), -1.2f + 0.8f * i, GameScene.FloorTop + 0.6f, free: true);
        b.host.StepSeconds(1f);

        var container = b.b.shakeScript.transform;
        var line = g.Ui.dangerLine.GetComponent<SpriteRenderer>()!;
        var cutie = ModesManager.Instance!.cutie!;
        var badge = g.Ui.ui.progressionImage!;
        Assert.True(line.isVisible, $"the danger line should show in play at {w}x{h} in mode {mode}");
        float half = line.sprite!.size.X * 0.5f;
        (string what, Func<Vector3> at)[] points =
        [
            ("the danger line's left end", () => line.transform.TransformPoint(new Vector3(-half, 0f, 0f))),
            ("the danger line's right end", () => line.transform.TransformPoint(new Vector3(half, 0f, 0f))),
            ("the rim character", () => cutie.transform.position),
            ("the progress badge", () => badge.transform.position),
        ];
        var rest = points.Select(p => p.at()).ToArray();
        var onBox = rest.Select(p => container.InverseTransformPoint(p)).ToArray();

        var shakeButton = g.Ui.ui.GetPanel(UIPanels.Game)!.panel!.transform.Find("ShakeButton")!.gameObject.GetComponent<Button>()!;
        g.Tap(shakeButton);
        Assert.True(b.Count("shake") == 1, $"the shake button should start a shake at {w}x{h}");

        var cam = g.Camera;
        var faults = new List<string>();
        float farthest = 0f; // how far the box moved their places on it, so the test sees a real shake
        int frame = 0;
        while (b.Count("shakeOff") == 0 && frame++ < 400)
        {
            b.host.Step();
            for (int i = 0; i < points.Length; i++)
            {
                var now = points[i].at();
                var there = container.TransformPoint(onBox[i]);
                var sNow = cam.WorldToScreenPoint(now);
                var sThere = cam.WorldToScreenPoint(there);
                float off = new Vector2(sNow.X - sThere.X, sNow.Y - sThere.Y).Length();
                farthest = MathF.Max(farthest, Vector3.Distance(there, rest[i]));
                if (off > Slack)
                    faults.Add($"frame {frame}: {points[i].what} is drawn at ({sNow.X:0},{sNow.Y:0}), {off:0.0} px off its place on the box at ({sThere.X:0},{sThere.Y:0})");
            }
        }
        Assert.True(b.Count("shakeOff") == 1, $"the shake should end within {frame} frames at {w}x{h}");
        Assert.True(farthest > 0.5f, $"the shake should move the box (its top moved at most {farthest:0.00} units at {w}x{h})");
        Assert.True(faults.Count == 0, $"at {w}x{h} in mode {mode}, {faults.Count} faults:\n" + string.Join("\n", faults.Take(12)));

        // Back where they stood, exactly, from shake-off on.
        for (int f = 0; f < 3; f++)
        {
            for (int i = 0; i < points.Length; i++)
                Assert.True(points[i].at() == rest[i], $"{points[i].what} stands at {points[i].at()} {f} frames after shake-off, it stood at {rest[i]} before the shake ({w}x{h}, mode {mode})");
            b.host.Step();
        }
    }
}
