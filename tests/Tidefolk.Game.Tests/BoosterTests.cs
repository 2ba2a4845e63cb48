/*
 * Checks the shake and hammer boosters through a whole running game. Most tests seed the stock
 * through prefs, build a BoosterHarness, start play, put fruit on the board, and trigger a booster
 * by its button or by SetShake and SetHummer. They then step the host and compare the stock, the
 * recorded events, the moving bodies and the scene objects with what is expected. Durations come
 * from the frame numbers of two events multiplied by the frame length. Waits are capped in frames,
 * so a booster that does not finish fails its test instead of hanging it.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class BoosterTests
{
    /// <summary>
    /// Goes from an empty prefs store to a gift and then to both ends of the count. The gift of 2
    /// reaches all three boosters: shakes 0 to 2, revives 0 to 2, hammers 1 to 3.
    /// </summary>
    [Fact]
    public void A_fresh_install_shows_one_hammer_and_no_shakes_or_revives_and_gifts_are_saved()
    {
        using var b = new BoosterHarness();
        b.h.ReachMenu();
        var s = b.stock;
        Assert.Same(s.shakeNotAvailable, s.shakeImage!.sprite);
        Assert.Same(s.reviveNotAvailable, s.reviveImage!.sprite);
        Assert.Same(s.hummerAvailable, s.hummerImage!.sprite);
        Assert.False(s.shakesText!.gameObject.activeSelf, "a fresh install has no shakes: no count shown");
        Assert.False(s.revivesText!.gameObject.activeSelf, "a fresh install has no revives: no count shown");
        Assert.True(s.hummersText!.gameObject.activeSelf, "a fresh install's one hammer shows its count");
        Assert.Equal("1", s.hummersText.text);

        b.b.freeShakes.AddShakesRevives(2);
        b.host.Step();
        Assert.Equal((2, 2, 3), (Prefs.GetInt("shakesKey"), Prefs.GetInt("reviveKey"), Prefs.GetInt("hummerKey")));
        Assert.Same(s.shakeAvailable, s.shakeImage.sprite);
        Assert.Equal("2", s.shakesText.text);
        Assert.True(s.revivesText.gameObject.activeSelf, "revives in stock show their count");
        // Read from disk and not through Prefs, so the gift must have been written out by now and
        // not merely held in memory.
        var saved = File.ReadAllText(Path.Combine(b.h.DataDir, "prefs.json"));
        Assert.Contains("shakesKey", saved);

        // a count below 1 shows the not-available look; counts saturate instead of wrapping
        s.RemoveShakes(); s.RemoveShakes(); s.RemoveShakes();
        // Three removals from a stock of 2 go 2, 1, 0, -1: the count itself is not held at zero,
        // only its display switches below 1.
        Assert.Equal(-1, s.ReturnShakes());
        Assert.Same(s.shakeNotAvailable, s.shakeImage.sprite);
        Assert.False(s.shakesText.gameObject.activeSelf, "a count below 1 hides the count");
        // The stock is already 3 here, so a plain addition would wrap to a negative number; the
        // sum has to stop at int.MaxValue.
        s.AddHummers(int.MaxValue);
        Assert.Equal(int.MaxValue, s.ReturnHummers());
    }

    /// <summary>
    /// Starts with two shakes, so the stock tells which requests were accepted: 2 falls to 1 at the
    /// tap, stays at 1 through the refused request, and reaches 0 with the accepted one.
    /// </summary>
    [Fact]
    public void A_stock_shake_pays_at_once_ends_two_seconds_later_and_locks_requests_for_0_4_s()
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("shakesKey", 2));
        b.StartPlaying();
        b.DropAndSettle();
        int start = b.host.Frames;
        b.h.Tap(b.b.shake);
        Assert.Equal(1, Prefs.GetInt("shakesKey"));
        Assert.Equal(1, b.Count("shake"));
        // This event is raised for a shake paid from stock too, not only for one earned by a
        // video.
        Assert.Equal(1, b.Count("rewardedShakeHummer"));
        Assert.False(b.h.Dropper.canControl, "a shake should take the dropper's control");
        Assert.True(b.host.RunUntil(() => b.Count("shakeOff") == 1, 300), "the shake never ended");
        float seconds = (b.FrameOf("shakeOff") - b.FrameOf("shake")) * b.h.FrameDelta;
        // Events land on whole frames, so the length may be off by up to two and a half frames on
        // either side of two seconds.
        Assert.InRange(seconds, 2.0f - 2.5f * b.h.FrameDelta, 2.0f + 2.5f * b.h.FrameDelta);

        // refused during the 0.4 s of real time after shake-off, although the motion is over
        b.host.StepSeconds(0.3f);
        // Only 0.3 s have passed since the shake-off, so the request is refused and must cost
        // nothing.
        b.game.SetShake();
        Assert.Equal(1, b.Count("shake"));
        Assert.Equal(1, b.stock.ReturnShakes());
        // Together with the 0.3 s above this makes 0.45 s, just past the 0.4 s lock.
        b.host.StepSeconds(0.15f);
        b.game.SetShake();
        Assert.Equal(2, b.Count("shake"));
        Assert.Equal(0, b.stock.ReturnShakes());
        _ = start;
    }

    /// <summary>
    /// Records the container body on every frame of one shake, relative to its rest position, and
    /// then checks the extremes of the path and of the tilt.
    /// </summary>
    [Fact]
    public void The_shake_lifts_rocks_and_jolts_the_container_body_and_sets_it_back()
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("shakesKey", 1));
        b.StartPlaying(waitForVideo: false);
        var body = b.b.shakeScript.rb!;
        var rest = body.position;
        var lidRest = b.b.lid.transform.position;
        b.game.SetShake();
        // No frame has run since the request: the lid drops by one unit inside the SetShake call
        // itself.
        Assert.Equal(lidRest.Y - 1f, b.b.lid.transform.position.Y, 3);
        var path = new List<Vector3>();
        var angles = new List<float>();
        // The length cap ends the loop after 400 frames if no shake-off comes; the assertion after
        // it then reports the failure.
        while (b.Count("shakeOff") == 0 && path.Count < 400)
        {
            b.host.Step();
            path.Add(body.position - rest);
            float z = Transform.ZDegrees(body.rotation);
            // Angles above 180 are turned into negative tilts, 350 into -10 for example, so that
            // Max and Min give the two sides of the rocking.
            angles.Add(z > 180 ? z - 360 : z);
        }
        Assert.True(b.Count("shakeOff") == 1, "the shake never ended");
        float maxX = path.Max(p => p.X), minX = path.Min(p => p.X);
        Assert.InRange(maxX, 0.97f, 1.03f);
        Assert.InRange(minX, -1.03f, -0.97f);
        // Exact float comparison works here because maxX and minX were picked from these same
        // stored values.
        var high = path[path.FindIndex(p => p.X == maxX)];
        var low = path[path.FindIndex(p => p.X == minX)];
        Assert.InRange(high.Y, 1.4f - 0.05f, 1.4f + 0.05f);  // (x+1, y+0.4+1)
        Assert.InRange(low.Y, -0.6f - 0.05f, -0.6f + 0.05f); // (x−1, y+0.4−1)
        Assert.InRange(angles.Max(), 14f, 15.5f);
        Assert.InRange(angles.Min(), -15.5f, -14f);
        // The rest pose is read two frames after the shake-off, not on the frame that raised it.
        b.host.Step(2);
        Assert.True((body.position - rest).Length() < 0.01f, "the container should be back at rest");
        Assert.True((b.b.lid.transform.position - lidRest).Length() < 0.01f, "the lid should be back at its rest");
        Assert.False(b.b.table!.activeSelf, "the 2D view never shows the table");
    }

    /// <summary>
    /// Requests each booster while something stands in its way and checks that a refusal raises no
    /// event and costs no stock. The order matters: first no dropped fruit, then a running shake,
    /// then an armed hammer.
    /// </summary>
    [Fact]
    public void The_hammer_needs_a_fruit_in_play_and_excludes_the_shake()
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("shakesKey", 1));
        b.StartPlaying();
        // only the held fruit: refused even with a hammer in stock, and no video either
        b.game.SetHummer();
        Assert.False(b.game.hummerOn, "a hammer with only the held fruit should be refused");
        Assert.Equal(1, b.stock.ReturnHummers());
        // Shows that the refusal does not fall back on offering a rewarded video.
        Assert.Equal(0, b.video.showRequests);

        b.DropAndSettle();
        b.game.SetShake();
        Assert.True(b.game.shakeOn, "a shake with a fruit in play should start");
        b.game.SetHummer(); // during a shake
        Assert.Equal(0, b.Count("hummer"));
        Assert.Equal(1, b.stock.ReturnHummers());
        Assert.True(b.host.RunUntil(() => !b.game.shakeOn, 400), "the shake never ended");

        b.game.SetHummer();
        Assert.Equal(1, b.Count("hummer"));
        // The earlier shake emptied the stock, so one is added; the refusal that follows can then
        // only come from the armed hammer.
        b.stock.AddShakes(1);
        b.game.SetShake(); // while the hammer is armed
        Assert.Equal(1, b.Count("shake"));
        Assert.Equal(1, b.stock.ReturnShakes());
    }

    /// <summary>
    /// Uses two fruits: one dropped normally, which is to be smashed, and one placed behind the
    /// Hammer button, which has to survive the click that arms the booster.
    /// </summary>
    [Fact]
    public void The_hammer_smashes_the_tapped_fruit_without_score_and_its_own_button_smashes_nothing()
    {
        using var b = new BoosterHarness();
        b.StartPlaying();
        var dropped = b.DropAndSettle();
        // a fruit right under the Hammer button: the button's own click must not reach it
        var buttonAt = GameHarness.ScreenCenter(b.b.hammer);
        var cam = Camera.main!;
        // The 10 is the depth from the camera, which stands at z -10 in the flat view, so the
        // point lands on the board's plane at z 0. Only its X and Y are used.
        var world = cam.ScreenToWorldPoint(new Vector3(buttonAt.X, buttonAt.Y, 10f));
        var under = b.Place(FruitType.Doi, world.X, world.Y);
        int score = b.h.Dropper.GetComponent<FruitManager>() != null ? GameObject.FindObjectOfType<ScoreManager>()!.score : 0;
        var device = (SilentAudioDevice)AudioSystem.device;

        b.h.Tap(b.b.hammer);
        Assert.Equal(1, b.Count("hummer"));
        // The default of 1 makes a missing key read as 1, so a 0 proves that the payment was
        // stored.
        Assert.Equal(0, Prefs.GetInt("hummerKey", 1));
        Assert.True(b.b.prompt.activeSelf, "the hammer's prompt should be up while aiming");
        // Gives the button's click a few frames in which it could still reach the fruit under it.
        b.host.Step(3);
        Assert.True(under.gameObject.activeSelf && under.canBeMerged, "the button's click smashed the fruit under it");
        Assert.Null(b.b.hummer.hummerObj);

        // a release over empty space changes nothing
        b.host.Tap(b.ScreenOf(new Vector3(0f, 6.5f, 0f)));
        Assert.True(b.b.hummer.boosterOn, "a release over empty space should leave the hammer aiming");

        // Taken just before the hit, so the button's click and the earlier drop do not count
        // towards the merge sound.
        int plays = device.playCount;
        b.host.Tap(b.ScreenOf(dropped.transform.position));
        Assert.False(b.b.hummer.boosterOn, "a release on a fruit in play should take it");
        Assert.NotNull(b.b.hummer.hummerObj);
        // The flag is cleared as soon as the fruit is taken, before the smash, so it cannot merge
        // away under the swinging hammer.
        Assert.False(dropped.canBeMerged, "the hammered fruit can no longer merge");
        Assert.True(b.host.RunUntil(() => !dropped.gameObject.activeSelf, 120), "the fruit was never smashed");
        // RunUntil stopped once the fruit was found inactive, so this frame stands for the smash;
        // the hammer's end is measured from it and is due half a second later.
        int smashed = b.host.Frames;
        Assert.True(device.playCount > plays, "the merge sound should play");
        Assert.Equal(score, GameObject.FindObjectOfType<ScoreManager>()!.score);
        Assert.True(b.host.RunUntil(() => b.Count("hummerOff") == 1, 120), "the hammer never ended");
        Assert.InRange((b.FrameOf("hummerOff") - smashed) * b.h.FrameDelta, 0.5f - 2.5f * b.h.FrameDelta, 0.5f + 2.5f * b.h.FrameDelta);
        Assert.False(b.game.hummerOn, "the hammer should be over once it has cleared");
        Assert.False(b.b.prompt.activeSelf, "the prompt should be hidden once the hammer has cleared");
        // The hammer object is looked for one frame after the off event, not on the same frame.
        b.host.Step();
        Assert.Null(b.b.hummer.hummerObj);
        Assert.Empty(GameObject.FindObjectsOfType<HummerScript>());
    }
}

/// <summary>
/// Uses two hammers in one game, because anything the first leaves behind, such as an old object, a
/// finished arm or a kept target, would only show up in the second.
/// </summary>
public sealed class BoosterHammerAgainTests
{
    [Fact]
    public void A_second_hammer_in_the_same_game_swings_and_smashes_its_own_fruit_and_leaves_no_hammer_behind()
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("hummerKey", 2));
        b.StartPlaying(waitForVideo: false);
        var first = b.Place(FruitType.Doi, -1.5f, 2f);
        var second = b.Place(FruitType.Trei, 1.5f, 2f);
        b.host.Step(60);
        for (int hit = 1; hit <= 2; hit++)
        {
            var target = hit == 1 ? first : second;
            b.game.SetHummer();
            // Events add up over the loop, so the expected count equals the number of the hit.
            Assert.Equal(hit, b.Count("hummer"));
            b.host.Step(3);
            b.host.Tap(b.ScreenOf(target.transform.position));
            var hammer = b.b.hummer.hummerObj;
            Assert.NotNull(hammer);
            Assert.True(hammer!.activeInHierarchy, $"hit {hit}: no hammer shown");
            Assert.Single(GameObject.FindObjectsOfType<HummerScript>());
            // the hammer swings up to the fruit: its arm turns before the smash
            var arm = hammer.transform.Find("Arm")!;
            // The local rotation is compared, so the arm has to turn in relation to the hammer;
            // moving the whole hammer would not satisfy the check.
            float before = Transform.ZDegrees(arm.localRotation);
            b.host.Step(5);
            Assert.NotEqual(before, Transform.ZDegrees(arm.localRotation));
            Assert.True(b.host.RunUntil(() => !target.gameObject.activeSelf, 120), $"hit {hit}: the fruit was never smashed");
            // After the first hit the other fruit must still be there, or the second round would
            // have nothing to smash.
            if (hit == 1) Assert.True(second.gameObject.activeSelf, "the first hit took the other fruit too");
            Assert.True(b.host.RunUntil(() => b.Count("hummerOff") == hit, 120), $"hit {hit}: the hammer never ended");
            b.host.Step();
            Assert.Null(b.b.hummer.hummerObj);
            Assert.Empty(GameObject.FindObjectsOfType<HummerScript>());
            // Checked through the reference taken earlier, since hummerObj is null by now and
            // could not tell whether the old object is still showing.
            Assert.False(hammer.activeInHierarchy, $"hit {hit}: the hammer stayed on screen");
        }
        Assert.Equal(0, b.stock.ReturnHummers());
    }
}

public sealed class BoosterEdgeTests
{
    /// <summary>
    /// Interrupts a shake at 0.9 s with another one. The second must start from the true rest pose
    /// and not from the tilted, displaced one it finds, which the usual extremes and the final rest
    /// position confirm.
    /// </summary>
    [Fact]
    public void A_second_shake_during_a_shake_stops_only_the_first_and_runs_its_own_path_to_the_end()
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("shakesKey", 1));
        b.StartPlaying(waitForVideo: false);
        var body = b.b.shakeScript.rb!;
        var rest = body.position;
        b.game.SetShake();
        b.host.StepSeconds(0.9f); // the first shake is rocking and jolting
        // Started on the script itself and not through SetShake; the single shake in stock is
        // already spent.
        b.b.shakeScript.OnButtonClick();
        float maxX = 0f, maxAngle = 0f;
        int start = b.host.Frames;
        while (b.host.Frames - start < 200 && b.Count("shakeOff") < 1)
        {
            b.host.Step();
            if (b.host.Frames - start > 31) // the second shake's own rocking, after its 0.5 s lift
            {
                maxX = MathF.Max(maxX, (body.position - rest).X);
                float z = Transform.ZDegrees(body.rotation);
                // Tilts to the other side read above 180 and count as 0, because only the largest
                // positive tilt is wanted here.
                maxAngle = MathF.Max(maxAngle, z > 180 ? 0 : z);
            }
        }
        // one shake-off: the first shake's sequences were stopped, the second ran both of its own
        Assert.Equal(1, b.Count("shakeOff"));
        Assert.InRange((b.FrameOf("shakeOff") - start) * b.h.FrameDelta, 2.0f - 2.5f * b.h.FrameDelta, 2.0f + 2.5f * b.h.FrameDelta);
        Assert.InRange(maxX, 0.97f, 1.03f);
        Assert.InRange(maxAngle, 14f, 15.5f);
        // Leaves time for a leftover sequence of the first shake to raise a second shake-off,
        // which the next count would reveal.
        b.host.Step(30);
        Assert.Equal(1, b.Count("shakeOff"));
        Assert.True((body.position - rest).Length() < 0.01f, "the container should be back at rest");
    }

    /// <summary>
    /// Covers two separate cases in one game: calling off an armed hammer, then a shake whose
    /// optional scene objects are missing.
    /// </summary>
    [Fact]
    public void A_cancelled_hammer_hides_its_prompt_and_a_shake_without_lid_or_table_still_runs()
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("shakesKey", 1));
        b.StartPlaying(waitForVideo: false);
        b.DropAndSettle();
        b.game.SetHummer();
        b.host.Step(40);
        Assert.True(b.b.prompt.activeSelf, "the hammer's prompt should be up while aiming");
        b.game.NoHummer(); // the booster is called off while aiming
        Assert.False(b.b.prompt.activeSelf, "a hammer called off should hide its prompt");
        Assert.False(b.b.hummer.boosterOn, "a hammer called off should stop aiming");

        // Both references are cleared before the shake starts, so each of its steps that moves the
        // lid or the table has to cope with null.
        b.b.shakeScript.capac = null;
        b.b.shakeScript.masa3d = null;
        b.game.SetShake();
        Assert.True(b.host.RunUntil(() => b.Count("shakeOff") == 1, 300), "the shake should end without its lid and table");
    }
}

public sealed class ShakePileTests
{
    /// <summary>
    /// Fills the box with staggered rows of mixed ranks, lets them settle for two seconds, shakes
    /// once, and checks after one more second that each fruit still active lies inside the walls
    /// and above the floor.
    /// </summary>
    [Fact]
    public void A_shake_of_a_pile_up_to_the_rim_keeps_every_fruit_in_the_box()
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("shakesKey", 1));
        b.StartPlaying(waitForVideo: false);
        var placed = new List<Fruit>();
        var ranks = new[] { FruitType.Unu, FruitType.Doi, FruitType.Trei, FruitType.Patru };
        int k = 0;
        // Rows are 1.1 apart and leave 0.6 free at the floor and the rim. Each row has five
        // fruits, at -2.4, -1.2, 0, 1.2 and 2.4; the bound of 2.41 keeps rounding from losing the
        // last.
        for (float y = GameScene.FloorTop + 0.6f; y < GameScene.WallTop - 0.6f; y += 1.1f)
            for (float x = -2.4f; x <= 2.41f; x += 1.2f)
            {
                // Arguments are evaluated from left to right, so the offset sees k already raised.
                // The first fruit gets rank Unu and x -2.4 + 0.1 = -2.3, the second Doi and x -1.2
                // without an offset.
                var f = b.Place(ranks[k++ % ranks.Length], x + (k % 2) * 0.1f, y);
                // Place leaves a fruit kinematic; without this the pile would hang in the air and
                // the shake could not throw it.
                f.TurnKinematic(false);
                placed.Add(f);
            }
        b.host.StepSeconds(2f);
        b.game.SetShake();
        Assert.True(b.host.RunUntil(() => b.Count("shakeOff") == 1, 300), "the shake never ended");
        b.host.StepSeconds(1f);
        foreach (var f in placed)
        {
            if (!f.gameObject.activeSelf) continue; // merged on the way
            var p = f.transform.position;
            Assert.InRange(p.X, -GameScene.InnerHalfWidth, GameScene.InnerHalfWidth);
            // A fruit may rest up to two units above the rim, since the pile already reaches
            // nearly that high before the shake.
            Assert.InRange(p.Y, GameScene.FloorTop, GameScene.WallTop + 2f);
        }
    }
}

public sealed class BoosterHammerTargetTests
{
    /// <summary>
    /// The places where a release must not use up the hammer; each becomes one run of the theory
    /// below.
    /// </summary>
    public enum Release { EmptySpace, Wall, HeldFruit, FruitAfterItsMerge }

    /// <summary>
    /// Each run first releases on one refused place and then on a real target, so it also shows
    /// that the refusal left the hammer usable.
    /// </summary>
    [Theory]
    [InlineData(Release.EmptySpace)]
    [InlineData(Release.Wall)]
    [InlineData(Release.HeldFruit)]
    [InlineData(Release.FruitAfterItsMerge)]
    public void A_release_off_a_fruit_in_play_keeps_the_hammer_aiming_and_the_next_one_on_a_fruit_sets_the_hammer_under_it(Release refused)
    {
        using var b = new BoosterHarness();
        b.StartPlaying(waitForVideo: false);
        var inPlay = b.Place(FruitType.Trei, 1.2f, -2f);
        // Placed like the other fruit and made ineligible only after the hammer is armed, so it
        // differs from a valid target in the one flag.
        var merged = b.Place(FruitType.Doi, -1.2f, -2f);
        b.host.Step(30);
        b.game.SetHummer();
        Assert.True(b.b.hummer.boosterOn, "the hammer should be armed with fruits in play");
        b.host.Step(3);
        merged.canBeMerged = false; // as the game leaves a fruit through its post-merge delay
        // The wall point lies in the middle of the wall's drawn thickness. The last case covers
        // FruitAfterItsMerge and aims at the fruit whose flag was just cleared.
        var at = refused switch
        {
            Release.EmptySpace => new Vector3(0f, 6.5f, 0f),
            Release.Wall => new Vector3(-GameScene.InnerHalfWidth - GameScene.WallArtThickness * 0.5f, -1f, 0f),
            Release.HeldFruit => b.h.Dropper.currentFruit!.transform.position,
            _ => merged.transform.position,
        };
        b.host.Tap(b.ScreenOf(at));
        b.host.Step(2);
        Assert.True(b.b.hummer.boosterOn, $"a release on the {refused} should leave the hammer aiming");
        Assert.True(b.b.prompt.activeSelf, $"a release on the {refused} should leave the prompt up");
        Assert.Null(b.b.hummer.hummerObj);
        Assert.True(merged.gameObject.activeSelf, "the fruit after its merge should stay on the board");
        Assert.Equal(0, b.stock.ReturnHummers()); // the one hammer in stock is paid once, whatever the refused releases

        var p = inPlay.transform.position;
        b.host.Tap(b.ScreenOf(p));
        Assert.False(b.b.hummer.boosterOn, "a release on a fruit in play should take it");
        Assert.Same(inPlay, b.b.hummer.fruit);
        var hammer = b.b.hummer.hummerObj;
        Assert.NotNull(hammer);
        var h = hammer!.transform.position;
        // The target was placed kinematic at (1.2, -2), so the hammer belongs at about (1.2,
        // -2.7). The tolerance of a thousandth only absorbs rounding.
        Assert.True(MathF.Abs(h.X - p.X) < 1e-3f && MathF.Abs(h.Y - (p.Y - 0.7f)) < 1e-3f,
            $"the hammer should stand 0.7 under the fruit at {p}, not at {h}");
    }
}
