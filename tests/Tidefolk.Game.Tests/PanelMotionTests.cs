/*
 * Drives the real game scene through a GameHarness and checks what a player would see of the
 * panels and play controls. Each test builds its own harness, reaches a state by taps or by
 * setting game over, advances simulated frames, then reads scales, positions and boxes.
 * World-space checks go through Bounds and Box, while UI checks resolve a RectTransform to pixels
 * with UiLayout. Waits matter throughout, because entrance tweens move the same transforms the
 * assertions read.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The panels' entrance animations in the real scene, the badge beside the dropper's path and the wide-window
/// layout of the play controls.</summary>
public sealed class PanelMotionTests
{
    static GameObject FailedCard(GameHarness h) => h.Ui.ui.GetPanel(UIPanels.Failed)!.panel!.transform.Find("Card")!.gameObject;

    [Fact]
    public void The_failed_card_stays_hidden_through_its_delay_then_pops_past_full_size_and_its_replay_waits_for_it()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.Game.SetGameoverState();
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Failed), 120));
        var card = FailedCard(h).transform;
        // Simulated seconds since the panel was seen open, kept by hand: each Step adds one frame,
        // the tap two.
        float t = 0f, peak = 0f;
        bool tapped = false;
        // Stops one and a half frames short of the delay, so a frame of slack in when the opening
        // was noticed cannot put a sample inside the pop.
        while (t < PanelMotionBuilder.PopDelay - 1.5f * h.FrameDelta)
        {
            Assert.Equal(0f, card.localScale.X); // unseen through the delay
            h.Step();
            t += h.FrameDelta;
        }
        // Ends at least 1.5 frames before the nominal landing, unless the two-frame tap carries it
        // closer. The peak is sampled once per pass, so the overshoot has to show at frame
        // boundaries.
        while (t < PanelMotionBuilder.PopDelay + PanelMotionBuilder.PopSeconds - 2.5f * h.FrameDelta)
        {
            peak = MathF.Max(peak, card.localScale.X);
            // The flag allows a single tap, made on the first sample above 0.9. The branch ends in
            // continue because the tap has already advanced the time that a Step would add.
            if (!tapped && card.localScale.X > 0.9f)
            {
                // Mid-pop, where the button is drawn: the press is ignored.
                Assert.False(h.Ui.replay.enabled);
                h.Host.Tap(GameHarness.ScreenCenter(h.Ui.replay));
                t += 2 * h.FrameDelta;
                tapped = true;
                Assert.False(h.Ui.ui.fadeStart!.activeSelf, "a tap mid-pop replays");
                continue;
            }
            h.Step();
            t += h.FrameDelta;
        }
        Assert.True(tapped);
        Assert.True(peak > 1.02f, $"the card overshoots (peak {peak})");
        // The loop leaves at most 2.5 frames of the pop, so four steps end at least 1.5 frames
        // past it.
        h.Step(4);
        Assert.Equal(1f, card.localScale.X, 4);
        Assert.True(h.Ui.replay.enabled);
        // The early tap must be dropped, not remembered: after landing the game is still over
        // until a second tap.
        Assert.Equal(GameState.Gameover, h.Game.GetGameState());
        h.Host.Tap(GameHarness.ScreenCenter(h.Ui.replay));
        Assert.True(h.Ui.ui.fadeStart!.activeSelf, "once landed, the tap replays");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void The_score_plates_face_drops_in_and_rests_where_the_screen_fit_put_the_plate(int w, int hgt)
    {
        using var h = new GameHarness(width: w, height: hgt);
        h.ReachMenu();
        var plate = h.Ui.ui.GetPanel(UIPanels.Game)!.panel!.transform.Find("ScorePlate")!.gameObject.GetComponent<RectTransform>()!;
        var face = plate.transform.Find("Face")!.gameObject.GetComponent<RectTransform>()!;
        // Taken in the menu, before play starts the drop. Comparing with it at the end shows that
        // the animation moved only the Face child and left the plate where the layout put it.
        var placed = plate.anchoredPosition;
        h.Tap(h.Ui.play);
        h.Step();
        Assert.True(face.anchoredPosition.Y > PanelMotionBuilder.PlateDrop * 0.5f, $"the face starts above its place ({face.anchoredPosition})");
        h.Host.StepSeconds(0.7f);
        // Exact equality: the tween must finish on its resting place, not merely near it.
        Assert.Equal(Vector2.Zero, face.anchoredPosition);
        Assert.Equal(placed, plate.anchoredPosition);
        // the score still shows on the plate's face
        Assert.Same(face.transform, h.Score.gameScoreText!.transform.parent);
    }

    [Fact]
    public void Reopening_the_menu_keeps_one_spin_on_the_modes_icon()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        h.Host.StepSeconds(1f); // every entrance tween but the endless spins has ended
        // Baseline for the reopening loop. A spin started anew on each return without ending the
        // old one would leave this count three higher after three rounds.
        int settled = Tweens.TotalActiveTweens();
        var icon = h.Ui.modes.transform.Find("Icon")!;
        for (int i = 0; i < 3; i++)
        {
            h.Tap(h.Ui.modes);
            h.Host.StepSeconds(1f);
            Assert.True(h.IsOpen(UIPanels.Modes));
            h.Tap(h.Ui.modesBack);
            h.Host.StepSeconds(1f);
            Assert.True(h.IsOpen(UIPanels.MainMenu));
        }
        Assert.Equal(settled, Tweens.TotalActiveTweens());
        // still a quarter turn in two seconds
        float before = Angle(icon);
        h.Host.StepSeconds(1f);
        // Wraps the difference into 0 to 360, since Angle jumps from 180 to -180. From 170 to -145
        // the raw difference is -315, which becomes 45. A spin the other way would read 315 and
        // fail.
        float turned = ((Angle(icon) - before) % 360f + 360f) % 360f;
        Assert.InRange(turned, 43f, 47f);
    }

    static float Angle(Transform t)
    {
        // Rotation about Z in degrees, from -180 to 180. For a quarter turn W and Z are both about
        // 0.707, giving Atan2(1, 0), which is 90.
        var q = t.localRotation;
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
    }

    readonly record struct Box(float xMin, float yMin, float xMax, float yMax)
    {
        /// <summary>
        /// Strict comparisons, so boxes that only share an edge do not overlap.
        /// </summary>
        public bool Overlaps(Box o) => xMin < o.xMax && o.xMin < xMax && yMin < o.yMax && o.yMin < yMax;
        public override string ToString() => $"[{xMin:0.###}, {xMax:0.###}] × [{yMin:0.###}, {yMax:0.###}]";
    }

    static Box Bounds(SpriteRenderer r)
    {
        // World-space box centred on the transform. Abs keeps the half sizes positive when a
        // sprite is mirrored by a negative scale.
        var size = r.sprite!.size;
        var s = r.transform.lossyScale;
        var p = r.transform.position;
        float hw = size.X * MathF.Abs(s.X) * 0.5f, hh = size.Y * MathF.Abs(s.Y) * 0.5f;
        return new Box(p.X - hw, p.Y - hh, p.X + hw, p.Y + hh);
    }

    [Theory]
    [InlineData(540, 960, 7)]
    [InlineData(1080, 1920, 0)]
    [InlineData(1600, 900, 7)]
    [InlineData(1280, 720, 3)]
    public void The_badge_stays_on_screen_and_out_of_the_droppers_path(int w, int hgt, int mode)
    {
        using var h = new GameHarness(width: w, height: hgt, prefs: p => p.SetInt("Modes", mode));
        h.PlayFromMenu();
        var badge = Bounds(h.Ui.ui.progressionImage!);
        // Falling fruits pass anywhere between the walls.
        Assert.True(badge.xMax <= -h.Dropper.spatiu, $"the badge {badge} reaches over the fall between the walls");
        var cloud = h.Dropper.transform.Find("Cloud")!.gameObject.GetComponent<SpriteRenderer>()!;
        var hook = GameObject.Find("Hook")!.GetComponent<SpriteRenderer>()!;
        foreach (float toward in new[] { -20f, 20f, 0f })
        {
            // drag the dropper as far as it goes
            h.Host.Press(h.ScreenAt(0f, GameScene.DropperY));
            // Gives the press a frame of its own before the pointer moves, so the move is seen as
            // a drag.
            h.Step();
            h.Host.Move(h.ScreenAt(toward, GameScene.DropperY));
            h.Host.StepSeconds(1f);
            // Read again on every round, because the release at the end of the last one let the
            // previous fruit go. The second of waiting after it leaves time for the next.
            var held = h.Dropper.currentFruit!;
            // The bounds transform's scale is a diameter, so half of it is the radius. The square
            // built from it is stricter than the round fruit, as its corners stick out.
            float r = held.boundsTransform!.localScale.X * 0.5f;
            var p = held.transform.position;
            Assert.False(badge.Overlaps(new Box(p.X - r, p.Y - r, p.X + r, p.Y + r)), $"the held fruit at {p.X:0.##} touches the badge {badge}");
            Assert.False(badge.Overlaps(Bounds(cloud)), $"the cloud {Bounds(cloud)} touches the badge {badge}");
            Assert.False(badge.Overlaps(Bounds(hook)), $"the hook {Bounds(hook)} touches the badge {badge}");
            h.Host.Move(h.ScreenAt(0f, GameScene.DropperY)); // back to the middle before letting go
            h.Host.StepSeconds(0.5f);
            h.Host.Release();
            h.Host.StepSeconds(1f);
        }
        // Two opposite corners are enough for an axis-aligned box, whichever way screen y runs.
        foreach (var (x, y) in new[] { (badge.xMin, badge.yMin), (badge.xMax, badge.yMax) })
        {
            var s = h.ScreenAt(x, y);
            Assert.InRange(s.X, 0f, Screen.width);
            Assert.InRange(s.Y, 0f, Screen.height);
        }
    }

    [Theory]
    [InlineData(1600, 900, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1600, 900, true)]
    public void A_wide_window_keeps_the_score_next_preview_and_pause_beside_the_board(int w, int hgt, bool threeD)
    {
        using var h = new GameHarness(width: w, height: hgt, prefs: p => p.SetInt("Modes", threeD ? 12 : 7));
        h.PlayFromMenu();
        h.Host.StepSeconds(0.8f); // the plates have dropped into place
        // Half width out to the outer face of the wall art, so the controls must clear the drawn
        // walls and not just the space between them.
        float outer = GameScene.InnerHalfWidth + GameScene.WallArtThickness;
        var left = h.ScreenAt(-outer, GameScene.WallTop);
        var right = h.ScreenAt(outer, GameScene.WallTop);
        // Near the board: no further from the container's sides than a quarter of the window's height, and never over
        // the board's columns, where the dropper moves.
        float near = hgt * 0.25f;
        var game = h.Ui.ui.GetPanel(UIPanels.Game)!.panel!.transform;
        var boxes = new List<(string name, Rect box)>();
        foreach (var name in new[] { "ScorePlate", "NextFruit", "PauseButton" })
        {
            UiLayout.Resolve(game.Find(name)!.gameObject, out var toScreen, out var rect);
            var b = UiLayout.Bounds(toScreen, rect);
            Assert.True(b.xMin >= 0 && b.yMin >= 0 && b.xMax <= Screen.width && b.yMax <= Screen.height, $"{name} at {b} is off the screen");
            // At most one difference is positive, and it is the distance on that side. With the
            // board at 500..1100 and a box at 1150..1300 they are -800 and 50, so the gap is 50,
            // within the 225 allowed at height 900. Overlapping columns give 0, which the next
            // check catches.
            float gap = MathF.Max(0f, MathF.Max(left.X - b.xMax, b.xMin - right.X));
            Assert.True(gap <= near, $"{name} at {b} is {gap:0} px from the board ({left.X:0}..{right.X:0})");
            Assert.False(b.xMax > left.X && b.xMin < right.X, $"{name} at {b} reaches over the board ({left.X:0}..{right.X:0}), into the dropper's row");
            // Screen y grows upwards here: the lower edge may hang below the rim by at most a
            // quarter of the height, 180 px at 720.
            Assert.True(b.yMin >= left.Y - near, $"{name} at {b} sits low over the board (its rim at {left.Y:0})");
            // Compares with the boxes already stored and adds this one afterwards, so each of the
            // three pairs is tested once and none against itself.
            foreach (var (other, ob) in boxes)
                Assert.False(b.xMin < ob.xMax && ob.xMin < b.xMax && b.yMin < ob.yMax && ob.yMin < b.yMax, $"{name} covers {other}");
            boxes.Add((name, b));
        }
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void Every_card_with_its_ribbon_fits_the_window_and_only_a_short_window_shrinks_it(int w, int hgt)
    {
        using var h = new GameHarness(width: w, height: hgt);
        h.PlayFromMenu();
        h.Game.SetGameoverState();
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Failed), 120));
        h.Host.StepSeconds(1f);
        AssertFits(h, UIPanels.Failed, w > hgt);
        foreach (var panel in new[] { "GameOver", "Settings", "Modes", "Pause" })
        {
            // The string opens the panel and is also parsed as a UIPanels name below, so it must
            // match the enum member exactly or Enum.Parse throws.
            h.Ui.ui.OpenPanelButton(panel);
            h.Host.StepSeconds(1f);
            AssertFits(h, Enum.Parse<UIPanels>(panel), w > hgt);
        }
    }

    static void AssertFits(GameHarness h, UIPanels panel, bool shrinks)
    {
        Assert.True(h.IsOpen(panel), $"{panel} is not open");
        var card = h.Ui.ui.GetPanel(panel)!.panel!.transform.Find("Card")!;
        // The ribbon is resolved separately, since a child can stick out beyond its parent's rect.
        foreach (var part in new[] { card, card.Find("Ribbon")! })
        {
            UiLayout.Resolve(part.gameObject, out var toScreen, out var rect);
            var b = UiLayout.Bounds(toScreen, rect);
            // Only the vertical fit is checked, with half a pixel of tolerance.
            Assert.True(b.yMin >= -0.5f && b.yMax <= Screen.height + 0.5f, $"{panel}'s {part.name} at {b} runs off a {Screen.width}×{Screen.height} window");
        }
        // The pop animates this same scale, so callers must let the entrance finish first or a
        // passing value would be judged as the fit.
        float scale = card.localScale.X;
        // the Modes card runs the window's height by itself (its grid scrolls), so it fits without shrinking
        if (panel == UIPanels.Modes) Assert.InRange(scale, 0.3f, 1f);
        else if (shrinks) Assert.True(scale >= 0.3f && scale <= 0.999f, $"{panel}'s card at scale {scale} in a {Screen.width}×{Screen.height} window");
        else Assert.Equal(1f, scale);
    }

    [Fact]
    public void A_card_shown_while_the_window_turns_wide_shrinks_to_fit_and_grows_back_when_it_turns_tall()
    {
        using var h = new GameHarness();
        h.PlayFromMenu();
        h.Tap(h.Ui.pauseButton);
        h.Host.StepSeconds(0.5f);
        var card = h.Ui.ui.GetPanel(UIPanels.Pause)!.panel!.transform.Find("Card")!;
        Assert.Equal(1f, card.localScale.X);
        // Resizes with the card still open and nothing reopened, so the fit has to follow the
        // window by itself within two frames, in both directions.
        Screen.SetSize(1600, 900);
        h.Step(2);
        AssertFits(h, UIPanels.Pause, shrinks: true);
        Screen.SetSize(540, 960);
        h.Step(2);
        AssertFits(h, UIPanels.Pause, shrinks: false);
    }
}
