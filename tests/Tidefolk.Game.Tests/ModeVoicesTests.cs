using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>A mode's voices reach the sound effects. The voice clips are made once for the whole process and the two
/// voiced modes used last are kept, so a game beside this one could make a mode's clips anew between two looks at them:
/// the test runs alone.</summary>
[Collection(ProcessWide.Name)]
public sealed class ModeVoicesTests
{
    static ModesManager Modes => ModesManager.Instance!;

    [Fact]
    public void ModesVoicesReachTheSoundEffectsAndAModeWithoutThemKeepsThePreviousOnes()
    {
        using var g = new GameHarness();
        g.Step(2);
        var audio = AudioManager.Instance!;
        Assert.Same(Modes.modesData[7].brainRotSounds, audio.brainRotSounds);
        Modes.SelectMode(10);
        Assert.Same(Modes.modesData[10].brainRotSounds, audio.brainRotSounds);
        Modes.SelectMode(2); // no voices: the last ones stay
        Assert.Same(Modes.modesData[10].brainRotSounds, audio.brainRotSounds);
    }
}
