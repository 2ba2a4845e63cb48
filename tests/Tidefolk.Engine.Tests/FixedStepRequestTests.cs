using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>The run's physics step as one arbiter of its owners' requests: the finest request is the step, a released
/// one hands the step to the finest left, and with none the step set outright applies.</summary>
public class FixedStepRequestTests
{
    const float Frame = 1f / 60f;

    static HeadlessHost Host() =>
        HeadlessHost.Start(new HostOptions { FrameDelta = Frame, Scenes = [new SceneDefinition("Test", _ => { })] });

    /// <summary>Each row: who acts ("a+0.02" requests, "a-" releases, "=0.01" sets outright) and the step after it.</summary>
    [Theory]
    [InlineData("a+0.02", 0.02f)]                    // a lone request is the step, coarser than the outright one too
    [InlineData("a+0.02 b+0.005", 0.005f)]           // the finer of two wins
    [InlineData("b+0.005 a+0.02", 0.005f)]           // whichever asked first
    [InlineData("a+0.02 b+0.02", 0.02f)]             // equal requests
    [InlineData("a+0.02 b+0.005 b-", 0.02f)]         // the finer one released: the next takes over
    [InlineData("a+0.02 b+0.005 a-", 0.005f)]        // the coarser one released: nothing changes
    [InlineData("a+0.02 b+0.005 a- b-", 0.0125f)]    // the last released: the step set outright
    [InlineData("a+0.005 a+0.02", 0.02f)]            // a second request of one owner replaces its first
    [InlineData("a+0.02 c-", 0.02f)]                 // releasing an owner that holds none changes nothing
    [InlineData("a+0.02 =0.01", 0.01f)]              // an outright step holds at once...
    [InlineData("a+0.02 =0.01 a+0.02", 0.02f)]       // ...until a request is next made
    [InlineData("a+0.02 =0.01 a-", 0.01f)]           // and is what a last release hands back
    public void TheFinestRequestIsTheStep(string acts, float expected)
    {
        using var host = Host();
        Time.fixedDeltaTime = 0.0125f;
        var owners = new Dictionary<char, object> { ['a'] = new(), ['b'] = new(), ['c'] = new() };
        foreach (var act in acts.Split(' '))
        {
            if (act[0] == '=') Time.fixedDeltaTime = float.Parse(act[1..], System.Globalization.CultureInfo.InvariantCulture);
            else if (act[1] == '+') Time.RequestFixedStep(owners[act[0]], float.Parse(act[2..], System.Globalization.CultureInfo.InvariantCulture));
            else Time.ReleaseFixedStep(owners[act[0]]);
        }
        Assert.True(Time.fixedDeltaTime == expected, $"after \"{acts}\" the step should be {expected}, is {Time.fixedDeltaTime}");
    }

    [Fact]
    public void TheFrameLoopStepsAtTheRequestedStep()
    {
        using var host = Host();
        object fine = new();
        host.Step();
        float t0 = Time.fixedTime;
        Time.RequestFixedStep(fine, Frame / 4);
        host.Step(3);
        Assert.True(MathF.Abs(Time.fixedTime - t0 - 3 * Frame) < 1e-5f, $"three frames should take twelve fine steps, took {(Time.fixedTime - t0) / (Frame / 4)}");
        Time.ReleaseFixedStep(fine);
        Assert.Equal(Frame, Time.fixedDeltaTime);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void ANonPositiveOrEndlessStepIsRefused(float step)
    {
        using var host = Host();
        object owner = new();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.RequestFixedStep(owner, step));
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.fixedDeltaTime = step);
        Assert.Equal(Frame, Time.fixedDeltaTime);
    }
}
