/*
 * Compares the same scene events with the calm-motion preference on and off. Game builds a harness
 * with the mode and the preference already in its prefs, and the tests then lose the game or start
 * a shake and sample scales, angles and positions frame by frame. Most expectations are relative:
 * a calm value is checked against the full distance or the lively run, multiplied by the share in
 * AccessSettings. Each run is disposed before the next one starts.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>Calm motion through the real scenes: the camera's pull-back, the panels' pops and spins and the shake's
/// view motion are toned down; the shake still moves the board as before.</summary>
public sealed class CalmMotionTests
{
    /// <summary>
    /// Both values are set through prefs, so they are in place when the scenes are built. The tests
    /// use mode 7 for the flat view and 13 for the 3D view.
    /// </summary>
    static GameHarness Game(bool calm, int mode = 7) =>
        new(prefs: p => { p.SetInt("Modes", mode); p.SetInt(AccessSettings.CalmMotionKey, calm ? 1 : 0); });

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, AccessSettings.CalmPullBack)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, AccessSettings.CalmPullBack)]
    public void Losing_pulls_the_camera_back_by_a_quarter_with_calm_motion(bool calm, bool threeD, float share)
    {
        using var g = Game(calm, threeD ? 13 : 7);
        g.StartGame();
        var cm = GameObject.FindObjectOfType<CameraManager>()!;
        var cam = g.Camera;
        // A flat camera pulls back by growing its orthographic size, a 3D one by moving along z,
        // so each is measured by its own quantity.
        float Measure() => threeD ? cam.transform.position.Z : cam.orthographicSize;
        float start = Measure();
        g.Game.SetGameoverState();
        // The extra 0.2 s lets the change finish, so the final value is compared and not a point
        // on the way.
        g.Host.StepSeconds(cm.changeDuration + 0.2f);
        float full = threeD ? cm.moveDistance : cm.sclDistance;
        Assert.Equal(start + full * share, Measure(), 4);
    }

    /// <summary>The smallest and largest scale the lost game's card and buttons show as they pop in, and how far the
    /// menu's modes icon turns while the menu is open.</summary>
    static (float min, float max, float spun) Watch(GameHarness g)
    {
        g.ReachMenu();
        // Only the icons active in the open menu are kept; a hidden one would not turn and would
        // add nothing.
        var spins = GameObject.FindObjectsOfType<AnimationUI>().SelectMany(a => a.rotateAnim).Select(a => a.uiObj!).Where(o => o.activeInHierarchy).ToList();
        Assert.NotEmpty(spins);
        float spun = 0;
        for (int i = 0; i < 60; i++)
        {
            g.Step();
            foreach (var o in spins) spun = MathF.Max(spun, MathF.Abs(Transform.ZDegrees(o.transform.localRotation)));
        }
        g.StartGame();
        g.Game.SetGameoverState();
        // The inactive children are included because the panel's parts may still be hidden at this
        // point; the sampling loop below then skips each one until it is active.
        var failed = g.Ui.ui.GetPanel(UIPanels.Failed)!.panel!.GetComponentsInChildren<AnimationUI>(true);
        var pops = failed.SelectMany(a => a.scaleAnim).Select(a => a.uiObj!).ToList();
        Assert.True(pops.Count >= 3, $"the lost game's card pops its card and buttons: {pops.Count}");
        float min = float.MaxValue, max = 0;
        for (int i = 0; i < 150; i++)
        {
            g.Step();
            foreach (var o in pops.Where(o => o.activeInHierarchy)) { min = MathF.Min(min, o.transform.localScale.X); max = MathF.Max(max, o.transform.localScale.X); }
        }
        return (min, max, spun);
    }

    [Fact]
    public void Calm_motion_pops_the_panels_small_without_overshoot_and_stops_their_spins()
    {
        (float min, float max, float spun) lively, calm;
        using (var g = Game(false)) lively = Watch(g);
        using (var g = Game(true)) calm = Watch(g);
        Assert.True(lively.max > 1.02f, $"the lively pop overshoots its size (OutBack): max {lively.max}");
        Assert.True(lively.min < 0.1f, $"the lively card pops from nothing: min {lively.min}");
        Assert.True(lively.spun > 20f, $"the lively menu spins its modes icon: {lively.spun}°");
        Assert.True(calm.max <= 1.0001f, $"a calm pop never grows past its size: max {calm.max}");
        // Compares how far each pop shrinks from full size. If the lively card starts at 0, the
        // calm one may start no lower than 1 - CalmPop, with 0.01 to spare for the sampling by
        // frames.
        Assert.True(1 - calm.min <= (1 - lively.min) * AccessSettings.CalmPop + 0.01f, $"a calm pop starts near its size: {calm.min} (lively {lively.min})");
        Assert.Equal(0f, calm.spun);
    }

    [Fact]
    public void Calm_motion_keeps_the_shake_of_the_board_and_tones_down_the_table_under_it()
    {
        // Runs one shake in a 3D game of its own and returns the board's position after each of
        // 120 frames, with the deepest drop of the table below its rest as dip; a rise of the
        // table leaves dip at 0.
        List<Vector3> Shake(bool calm, out float dip)
        {
            using var g = Game(calm, 13);
            g.StartGame();
            var shake = GameObject.FindObjectOfType<ShakeScript>()!;
            Assert.NotNull(shake.masa3d);
            float rest = shake.masa3d!.transform.position.Y;
            shake.Shake();
            var path = new List<Vector3>();
            dip = 0;
            for (int i = 0; i < 120; i++)
            {
                g.Step();
                path.Add(shake.rb!.position);
                dip = MathF.Max(dip, rest - shake.masa3d.transform.position.Y);
            }
            return path;
        }
        var lively = Shake(false, out float livelyDip);
        var calm = Shake(true, out float calmDip);
        // The lists are compared element by element without tolerance, so calm motion must not
        // change the board's path on any frame.
        Assert.Equal(lively, calm); // the board shakes as it always did
        Assert.True(lively.Max(p => p.Y) - lively[0].Y > 0.2f, "the board is lifted by the shake");
        Assert.Equal(0.5f, livelyDip, 3);
        Assert.Equal(0.5f * AccessSettings.CalmTableDip, calmDip, 3);
    }
}
