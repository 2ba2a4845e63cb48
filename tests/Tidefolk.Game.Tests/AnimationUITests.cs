/*
 * Plays AnimationUI's scale, fade, rotate and move lists and its delayed start on a headless host,
 * stepped frame by frame. Each test builds a Panel, whose callback fills the lists while the panel
 * is still inactive; Show then activates it, and stepping brings the animations to the moment
 * being asserted. A frame lasts 1/100 s, so a step count reads as hundredths of a second since
 * Show.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The entrance animations on a small panel: a canvas with one button, shown by activating its panel.</summary>
public class AnimationUITests
{
    const float Frame = 1f / 100f; // whole frames land exactly on the times the presets name

    sealed class Panel : IDisposable
    {
        public readonly HeadlessHost host;
        public GameObject panel = null!;
        public Button button = null!;
        public AnimationUI anim = null!;
        public int clicks;

        public Panel(Action<Panel> setUp)
        {
            host = HeadlessHost.Start(new HostOptions
            {
                FrameDelta = Frame,
                Scenes = [new SceneDefinition("Panel", _ =>
                {
                    var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(540, 960));
                    var p = UiFactory.CreatePanel(canvas.transform, "Panel", Color.white);
                    panel = p.gameObject;
                    button = UiFactory.CreateButton(panel.transform, "Button", null, "GO", new Vector2(0.5f, 0.5f),
                        new Vector2(200, 100), Vector2.Zero, () => clicks++);
                    // Deactivated before the component is added, so that activation, and with it
                    // the animations, waits until setUp has filled the lists and a test calls
                    // Show.
                    panel.SetActive(false);
                    anim = panel.AddComponent<AnimationUI>();
                    setUp(this);
                })],
            });
            // One frame passes with the panel still inactive, so a test's own frame count begins
            // at Show.
            host.Step();
        }

        public void Show() { panel.SetActive(true); }
        /// <summary>
        /// The button is anchored at the canvas centre with no offset, so the middle of the screen
        /// hits it.
        /// </summary>
        public void Tap() => host.Tap(new Vector2(Screen.width / 2f, Screen.height / 2f));
        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void A_pop_is_invisible_through_its_delay_overshoots_lands_at_one_and_its_button_waits_for_it()
    {
        using var p = new Panel(p => p.anim.scaleAnim.Add(new AnimationUI.UIScaleAnim
        { uiObj = p.button.gameObject, initialScale = 0f, targetScale = 1f, delay = 0.2f, duration = 0.3f }));
        p.Show();
        var t = p.button.transform;
        float peak = 0f;
        // The 0.2 s delay is 20 frames; 19 steps stop one frame short of its end.
        for (int i = 0; i < 19; i++)
        {
            p.host.Step();
            Assert.True(t.localScale.X == 0f, $"visible at frame {i + 1}: {t.localScale.X}"); // still in its delay
        }
        // Ends at frame 49, or 0.49 s, one frame before the pop lands at 0.2 + 0.3 = 0.5 s, so the
        // peak is on record while the button is still disabled.
        for (int i = 0; i < 30; i++) { p.host.Step(); peak = MathF.Max(peak, t.localScale.X); }
        Assert.True(peak > 1.02f, $"an OutBack pop overshoots (peak {peak})");
        Assert.False(p.button.enabled, "the button waits for the pop to land");
        p.Tap(); // two frames: the pop lands in the first
        // The tap began at 0.49 s, before the landing, so it must not count although the pop
        // finishes during it.
        Assert.Equal(0, p.clicks);
        p.host.Step(2);
        Assert.Equal(1f, t.localScale.X, 4);
        Assert.True(p.button.enabled);
        p.Tap();
        Assert.Equal(1, p.clicks);
    }

    [Fact]
    public void The_delayed_start_keeps_the_panel_transparent_for_its_real_seconds_even_with_game_time_held()
    {
        using var p = new Panel(p => p.anim.delayAnim = 0.4f);
        object hold = new();
        Time.Hold(hold);
        p.Show();
        var group = p.panel.GetComponent<CanvasGroup>()!;
        // 39 frames are 0.39 s, just inside the 0.4 s delay; two more reach 0.41 s. With game time
        // held, only a delay counted in real time can end there.
        p.host.Step(39);
        Assert.Equal(0f, group.alpha);
        p.host.Step(2);
        Assert.Equal(1f, group.alpha);
        Time.Release(hold);
    }

    [Fact]
    public void A_fade_in_from_a_negative_opacity_starts_at_zero_and_reaches_its_target()
    {
        var img = (Image?)null;
        using var p = new Panel(p =>
        {
            img = p.panel.GetComponent<Image>();
            p.anim.fadeInAnim.Add(new AnimationUI.UIFadeInAnim { uiObj = p.panel, initialOpacity = -0.5f, targetOpacity = 0.8f, duration = 0.5f });
        });
        p.Show();
        // Read without a step after Show: the starting opacity is applied by the activation
        // itself, and −0.5 must show as 0.
        Assert.Equal(0f, img!.color.a);
        p.host.Step(60);
        Assert.Equal(0.8f, img.color.a, 3);
    }

    [Fact]
    public void A_spin_turns_a_quarter_turn_each_duration_without_end()
    {
        using var p = new Panel(p => p.anim.rotateAnim.Add(new AnimationUI.UIRotateAnim { uiObj = p.button.gameObject, duration = 1f }));
        p.Show();
        p.host.Step(50);
        // Half of the 1 s duration gives half of 90°.
        Assert.Equal(45f, TweenMath.Wrap(Transform.ZDegrees(p.button.transform.rotation)), 1);
        p.host.Step(200); // 2.5 turns of a quarter: 225°
        // 250 frames are 2.5 s, so 2.5 × 90° = 225°, which Wrap brings to 225 − 360 = −135°.
        Assert.Equal(-135f, TweenMath.Wrap(Transform.ZDegrees(p.button.transform.rotation)), 1);
    }

    [Fact]
    public void Unloading_the_scene_mid_fade_and_mid_slide_writes_to_nothing_destroyed()
    {
        using var p = new Panel(p =>
        {
            p.anim.fadeOutAnim.Add(new AnimationUI.UIFadeOutAnim { uiObj = p.panel, duration = 1f });
            p.anim.moveAnim.Add(new AnimationUI.UIMoveAnim { uiObj = p.button.gameObject, initialPosition = new Vector2(0, -300), duration = 1f });
            p.anim.fadeInAnim.Add(new AnimationUI.UIFadeInAnim { uiObj = p.button.gameObject, targetOpacity = 1f, duration = 1f });
            p.anim.scaleAnim.Add(new AnimationUI.UIScaleAnim { uiObj = null, duration = 1f }); // a missing object is skipped
        });
        p.Show();
        p.host.Step(30);
        // Reloads the same scene 0.3 s into the 1 s animations. The rebuilt panel stays inactive,
        // so a tween still active at the end could only be left over from the first load.
        SceneManager.LoadScene(0);
        p.host.Step(120);
        Assert.DoesNotContain(p.host.LogCapture.Lines, e => e.level != LogLevel.Info);
        Assert.Equal(0, p.host.Runtime.Tweens.ActiveCount);
    }
}
