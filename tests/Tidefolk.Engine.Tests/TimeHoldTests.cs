/*
 * Checks that game time stands still while at least one owner holds it, and that a scale set
 * meanwhile takes effect on release. Holds are keyed by owner object, so plain objects serve as
 * owners, and Time.time is compared across counted frames.
 */
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public class TimeHoldTests
{
    /// <summary>
    /// A power of two, so adding frames brings in no rounding of its own.
    /// </summary>
    const float Frame = 1f / 64f;

    static HeadlessHost Host() =>
        HeadlessHost.Start(new HostOptions { FrameDelta = Frame, Scenes = [new SceneDefinition("Test", _ => { })] });

    [Fact]
    public void Holds_of_two_owners_never_undo_each_other()
    {
        using var host = Host();
        object pause = new(), overlay = new();
        host.Step();
        float t0 = Time.time;

        Time.Hold(pause);
        Time.Hold(overlay);
        Time.Hold(overlay); // one owner, one hold
        host.Step(4);
        Assert.Equal(t0, Time.time);
        Assert.Equal(0f, Time.timeScale);

        Time.Release(overlay); // the overlay closes: the pause still holds
        host.Step(4);
        Assert.Equal(t0, Time.time);
        Assert.True(Time.IsHeldBy(pause));

        Time.Release(pause);
        host.Step(4);
        Assert.Equal(t0 + 4 * Frame, Time.time, 5);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_scale_set_while_held_applies_once_released()
    {
        using var host = Host();
        object owner = new();
        Time.Hold(owner);
        Time.timeScale = 0.5f;
        Assert.Equal(0f, Time.timeScale);
        Time.Release(owner);
        Time.Release(owner); // releasing twice is harmless
        Assert.Equal(0.5f, Time.timeScale);
        float t0 = Time.time;
        // Two frames at half speed make one frame of game time: 2 * 0.5 / 64 = 1/64 s.
        host.Step(2);
        Assert.Equal(t0 + Frame, Time.time, 5);
    }
}
