/*
 * Opens the game at different window sizes and compares the camera, the canvas scaler and the
 * anchors with the expected numbers. The size is given to GameHarness or changed later through
 * Screen, and a few frames are stepped so that the fit has run before anything is read. The
 * framing also sets the base that the game-over pull-back starts from and a revive returns to, so
 * the later tests combine losing, reviving and resizing. AssertBoardInView is the shared check
 * that the board and the score plate stay on screen.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The camera's framing by window shape, the UI fit, the game-over pull-back and the revive, and window resizes.</summary>
public sealed class CameraFitTests
{
    /// <summary>
    /// Read anew on each use, and only valid once a harness has built its scene.
    /// </summary>
    static ModesSceneBuilder.Built Scene => ModesSceneBuilder.current!;

    /// <summary>
    /// The columns are width, height, 3D or not, orthographic or not, orthographic size, and the
    /// camera's x, y and z. The size is 0 in the 3D rows because it is not checked there.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, false, true, 5.8f, 0f, -0.4f, -10f)]
    [InlineData(1080, 1920, false, true, 5f, 0f, -0.6f, -10f)]
    [InlineData(1920, 1080, false, true, 4.5f, 0f, -0.5f, -10f)]
    // 3D: stood back and higher narrower than square (the dropper's row below the top controls), close from square up
    [InlineData(1080, 2400, true, false, 0f, 0f, 1.5f, -12f)]
    [InlineData(1080, 1920, true, false, 0f, 0f, 1.5f, -12f)]
    [InlineData(990, 1000, true, false, 0f, 0f, 1.5f, -12f)]  // just under the close framing's aspect
    [InlineData(1000, 1000, true, false, 0f, 0f, 0.6f, -10f)] // at it
    [InlineData(1920, 1080, true, false, 0f, 0f, 0.6f, -10f)]
    public void TheCameraFramesTheBoardByTheWindowsShape(int w, int h, bool threeD, bool ortho, float size, float x, float y, float z)
    {
        using var g = new GameHarness(width: w, height: h, prefs: p => p.SetInt("Modes", threeD ? 12 : 7));
        g.Step(2);
        var cam = g.Camera;
        Assert.Equal(ortho, cam.orthographic);
        Assert.Equal(new Vector3(x, y, z), cam.transform.position);
        if (ortho)
        {
            Assert.Equal(size, cam.orthographicSize);
            Assert.Equal(Quaternion.Identity, cam.transform.rotation);
            // CameraManager must have taken the fitted size as its base, since the pull-back and
            // the revive are reckoned from it.
            Assert.Equal(size, Scene.cameraManager.startCameraSize);
        }
        else
        {
            // Looking 7° down.
            var forward = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
            // For a unit vector tilted 7° down, the Y part is -sin 7°, about -0.122; an X of 0
            // shows that the camera is not turned sideways.
            Assert.Equal(-MathF.Sin(7f * MathF.PI / 180f), forward.Y, 4);
            Assert.Equal(0f, forward.X, 5);
            Assert.Equal(new Vector3(x, y, z), Scene.cameraManager.cameraPos);
        }
        AssertBoardInView(g);
    }

    /// <summary>The container's corners, the dropper's cloud and the score plate are all on the screen.</summary>
    static void AssertBoardInView(GameHarness g)
    {
        var cam = g.Camera;
        // Measured to the outer edge of the drawn walls, not to the inner play area, so the art
        // has to be visible as well.
        float outer = GameScene.InnerHalfWidth + GameScene.WallArtThickness;
        var points = new[]
        {
            new Vector3(-outer, GameScene.FloorTop - GameScene.FloorArtThickness, 0), new Vector3(outer, GameScene.FloorTop - GameScene.FloorArtThickness, 0),
            new Vector3(-outer, GameScene.WallTop, 0), new Vector3(outer, GameScene.WallTop, 0),
            g.Dropper.transform.position + new Vector3(0, 1.1f, 0), // the top of the cloud
        };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.InRange(s.X, 0f, Screen.width);
            Assert.InRange(s.Y, 0f, Screen.height);
        }
        var plate = GameSceneUI.current!.ui.GetPanel(UIPanels.Game)!.panel!.transform.Find("ScorePlate")!.gameObject;
        // The plate's rectangle is taken through its own transform to screen space, so scaling and
        // anchoring by the canvas are included in the bounds.
        UiLayout.Resolve(plate, out var toScreen, out var rect);
        var b = UiLayout.Bounds(toScreen, rect);
        Assert.True(b.xMin >= 0 && b.yMin >= 0 && b.xMax <= Screen.width && b.yMax <= Screen.height, $"the score plate is at {b}");
    }

    [Fact]
    public void ATallWindowTakesTheTallBranchOfTheUiFit()
    {
        using var g = new GameHarness(width: 1080, height: 2400);
        g.Step(2);
        var adjust = Scene.cameraAdjust;
        var plate = adjust.mobileUis[0].GetComponent<RectTransform>()!;
        Assert.Equal(0f, plate.anchoredPosition.X); // built at −150, shifted by 150
        Assert.Equal(new Vector2(1080, 1920), adjust.canvasScaler!.referenceResolution);
        // A match of 0 scales the canvas by width alone, so a tall window keeps the reference
        // width of 1080 and gains height.
        Assert.Equal(0f, adjust.canvasScaler.matchWidthOrHeight);
        var safe = Scene.safeArea;
        // With no cut in the screen the safe area is the whole window, so the anchors span 0 to 1.
        Assert.Equal(Vector2.Zero, safe._minAnchor);
        Assert.Equal(Vector2.One, safe._maxAnchor);
    }

    [Fact]
    public void ANotchedScreenFitsTheGamePanelToItsSafeArea()
    {
        // the run's screen is cut at the bottom and the top before its first scene
        using var g = new GameHarness(width: 1080, height: 2400, prefs: _ => Screen.SetSafeArea(new Rect(0, 60, 1080, 2240)));
        g.Step(2);
        var safe = Scene.safeArea;
        Assert.Equal(new Vector2(0f, 60f / 2400f), safe._minAnchor);
        // The safe rectangle starts at 60 and is 2240 high, so its top is 60 + 2240 = 2300 of the
        // 2400 pixels.
        Assert.Equal(new Vector2(1f, 2300f / 2400f), safe._maxAnchor);
        var game = GameSceneUI.current!.ui.GetPanel(UIPanels.Game)!.panel!.GetComponent<RectTransform>()!;
        Assert.Equal(safe._minAnchor, game.anchorMin);
        Assert.Equal(safe._maxAnchor, game.anchorMax);
    }

    [Fact]
    public void ANineBySixteenWindowIsNotWiderThanTheReference()
    {
        // Exactly the reference shape, the borderline case: it has to take the narrow branch and
        // not the wide one.
        using var g = new GameHarness(width: 1080, height: 1920);
        g.Step(2);
        var adjust = Scene.cameraAdjust;
        Assert.Equal(0f, adjust.mobileUis[0].GetComponent<RectTransform>()!.anchoredPosition.X);
        Assert.Equal(new Vector2(1080, 1920), adjust.canvasScaler!.referenceResolution);
        var pause = adjust.topSideButtons[2].GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(1, 1), pause.anchorMin); // still in its corner
    }

    [Fact]
    public void AWideWindowMeasuresTheCornersFromTheCentreAndScalesByHeight()
    {
        using var g = new GameHarness(width: 1920, height: 1080);
        // the screen fit's own numbers; moving the top controls beside the board afterwards is tested with the panels
        GameObject.FindObjectOfType<HudBesideBoard>()!.enabled = false;
        g.Step(2);
        var adjust = Scene.cameraAdjust;
        Assert.Equal(new Vector2(1920, 1080), adjust.canvasScaler!.referenceResolution);
        // A match of 1 scales by height alone, so extra width leaves the size of the controls
        // unchanged.
        Assert.Equal(1f, adjust.canvasScaler.matchWidthOrHeight);
        var score = adjust.topSideButtons[0].GetComponent<RectTransform>()!;  // built at x 240 from the left edge
        var pause = adjust.topSideButtons[2].GetComponent<RectTransform>()!;  // built at x −124 from the right edge
        Assert.Equal(new Vector2(0.5f, 1f), score.anchorMin);
        Assert.Equal(new Vector2(0.5f, 1f), score.anchorMax);
        // Half of the 1080 wide reference is 540, so 240 from the left edge becomes 240 - 540 =
        // -300 from the centre, and 124 from the right edge becomes 540 - 124 = 416.
        Assert.Equal(240f - 540f, score.anchoredPosition.X);
        Assert.Equal(540f - 124f, pause.anchoredPosition.X);
        Assert.Equal(-124f, pause.anchoredPosition.Y);
        // centred (the mode plate was built at x −150; no tall shift here); their heights are the menu's wide places
        var title = adjust.topCenterUis[0].GetComponent<RectTransform>()!;
        Assert.Equal(0f, title.anchoredPosition.X);
        var modePlate = adjust.topCenterUis[2].GetComponent<RectTransform>()!;
        Assert.Equal(0f, modePlate.anchoredPosition.X);
    }

    /// <summary>On a wide window the UI is laid out on a canvas 1080 units tall instead of 1920: the menu's stack must
    /// still fit, one element under the other, inside the window.</summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(900, 900)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void TheMenuStackFitsWithoutOverlapsAtEveryWindowShape(int w, int h)
    {
        using var g = new GameHarness(width: w, height: h);
        g.Step(120); // the menu's entrance has ended
        var menu = Scene.cameraAdjust.canvasScaler!.transform.Find("MainMenu")!;
        // The order is part of the test, since each element is compared with the one named before
        // it.
        string[] topToBottom = ["Title", "ModePlate", "BestPlate", "StartHint", "PlayButton", "SettingsButton", "LeaderboardButton"];
        var rects = topToBottom.Select(n => menu.Find(n)!.gameObject.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            // One pixel of slack at the top allows for rounding in the scaled layout.
            Assert.True(rects[i].yMin >= 0 && rects[i].yMax <= h + 1, $"{topToBottom[i]} leaves the {w}x{h} window: {rects[i]}");
            // Screen y grows upward, so the top of the lower element must not pass the bottom of
            // the one above it.
            if (i > 0) Assert.True(rects[i].yMax <= rects[i - 1].yMin, $"{topToBottom[i]} ({rects[i]}) overlaps {topToBottom[i - 1]} ({rects[i - 1]}) at {w}x{h}");
        }
    }

    /// <summary>
    /// Loses twice in one game: the first pull-back is cut short by a revive, the second runs to
    /// its end, which shows that the interruption did not shift the base.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LosingPullsTheCameraBackAndARevivePutsItBackEvenMidway(bool threeD)
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", threeD ? 13 : 7));
        g.StartGame();
        var cm = Scene.cameraManager;
        var cam = g.Camera;
        float Measure() => threeD ? cam.transform.position.Z : cam.orthographicSize;
        float start = Measure();
        float change = threeD ? cm.moveDistance : cm.sclDistance;
        Assert.Equal(threeD ? -1f : 0.8f, change);

        g.Game.SetGameoverState();
        g.Host.StepSeconds(cm.changeDuration * 0.5f);
        float mid = Measure();
        // Dividing by the signed change gives a share of the way that is positive in both views,
        // about 0.5 at half time; the wide range allows for whole frames.
        Assert.InRange((mid - start) / change, 0.3f, 0.7f); // on its way, linearly
        ModesTests.EnterRevive(g.Game);
        // Checked without stepping a frame: the revive sets the camera back at once and does not
        // ease it.
        Assert.Equal(start, Measure());
        // The running change must be stopped and forgotten, or its next step would pull the camera
        // back again after the revive.
        Assert.Null(cm.cameraRoutine);
        g.Host.StepSeconds(cm.changeDuration);
        Assert.Equal(start, Measure()); // the stopped change does not come back

        g.Game.SetGameoverState();
        g.Host.StepSeconds(cm.changeDuration + 0.2f);
        Assert.Equal(start + change, Measure(), 4);
        ModesTests.EnterRevive(g.Game);
        Assert.Equal(start, Measure());
        if (threeD) Assert.Equal(cm.cameraPos, cam.transform.position);
    }

    /// <summary>
    /// Resizes while the camera is pulled back. The base has to follow the new window and the
    /// offset of 0.8 has to stay on top of it, as 5 + 0.8 = 5.8 becomes 4.5 + 0.8 = 5.3.
    /// </summary>
    [Fact]
    public void AResizedWindowIsFramedAgainAndAPullBackKeepsItsOffset()
    {
        using var g = new GameHarness(width: 540, height: 960);
        g.StartGame();
        var cam = g.Camera;
        var cm = Scene.cameraManager;
        try
        {
            Assert.Equal(5f, cam.orthographicSize);
            g.Game.SetGameoverState();
            g.Host.StepSeconds(cm.changeDuration + 0.2f);
            Assert.Equal(5.8f, cam.orthographicSize, 4);
            Screen.SetSize(1280, 720);
            g.Step();
            Assert.Equal(4.5f, cm.startCameraSize);
            Assert.Equal(4.5f + 0.8f, cam.orthographicSize, 4);
            Assert.Equal(new Vector3(0, -0.5f, -10), cam.transform.position);
            Assert.Equal(new Vector2(1920, 1080), Scene.cameraAdjust.canvasScaler!.referenceResolution);
            Assert.Equal(1f, Scene.cameraAdjust.canvasScaler.matchWidthOrHeight);
            AssertBoardInView(g);

            // Minimised: nothing is fitted to it; back at a tall size, the tall layout returns whole.
            Screen.SetMinimized(true);
            Screen.SetSize(1, 1);
            g.Step();
            // A 1 by 1 window would count as square, yet the base from the 1280 by 720 window must
            // stand while minimised.
            Assert.Equal(4.5f, cm.startCameraSize);
            Screen.SetMinimized(false);
            Screen.SetSize(1080, 2400);
            g.Step();
            Assert.Equal(5.8f, cm.startCameraSize);
            Assert.Equal(new Vector2(1080, 1920), Scene.cameraAdjust.canvasScaler.referenceResolution);
            Assert.Equal(0f, Scene.cameraAdjust.canvasScaler.matchWidthOrHeight);
            var score = Scene.cameraAdjust.topSideButtons[0].GetComponent<RectTransform>()!;
            Assert.Equal(new Vector2(0, 1), score.anchorMin);
            // The wide layout had moved this control to an offset from the centre; back at a tall
            // size it must have its built anchor and its 240 again, not a converted value.
            Assert.Equal(240f, score.anchoredPosition.X);
            Assert.Equal(0f, Scene.cameraAdjust.mobileUis[0].GetComponent<RectTransform>()!.anchoredPosition.X);
            ModesTests.EnterRevive(g.Game);
            // The revive returns to the base of the present window, 5.8, and not to the 5 at which
            // the game began.
            Assert.Equal(5.8f, cam.orthographicSize);
        }
        finally
        {
            // Runs even when an assertion fails, and before the harness is disposed, so the game
            // closes at the size it was opened with.
            Screen.SetMinimized(false);
            Screen.SetSize(540, 960);
        }
    }
}
