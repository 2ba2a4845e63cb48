using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>A mode's pictures made ahead of its pick. Alone in the process: another game's scene build in between could
/// let go of the pictures made ahead (the shared cache keeps the modes used last), and the pick would paint copies.</summary>
[Collection(ProcessWide.Name)]
public sealed class ModePressAheadTests
{
    static ModesManager Modes => ModesManager.Instance!;
    static ModesSceneBuilder.Built Scene => ModesSceneBuilder.current!;

    /// <summary>The press on a mode's cell starts its fruit pictures and voices in the background; the release that
    /// picks it a few frames later finds them made, and the fruits it hands out show them.</summary>
    [Theory]
    [InlineData(12)] // lit balls, voiced
    [InlineData(3)]  // flat fruits, no voices
    public void PressingAModesCellMakesItsPicturesAndVoicesBeforeTheClick(int mode)
    {
        using var h = new GameHarness(prefs: p => { p.SetInt("Modes", 7); p.SetInt("is3dKey", 0); });
        h.ReachMenu();
        h.Tap(h.Ui.modes);
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Modes), 120), "the Modes panel never opened");
        var cell = Scene.modeButtons[mode];
        var scroll = cell.transform.parent!.parent!.gameObject.GetComponent<ScrollRect>()!;
        scroll.content!.anchoredPosition = new Vector2(0f, mode / 2 * (320f + 24f)); // its row scrolled to the top
        h.Host.Step(30);
        var before = ArtPrepaint.StartedAhead(mode);
        h.WaitUntilPressable(cell);
        var at = GameHarness.ScreenCenter(cell);
        Assert.True(at.Y > 0 && at.Y < h.Host.Options.ScreenHeight, $"the cell of mode {mode} is off the screen at {at}");
        h.Host.Press(at);
        h.Host.Step();
        var ahead = ArtPrepaint.StartedAhead(mode);
        Assert.True(ahead != null && ahead != before, $"the press on mode {mode}'s cell started nothing ahead");
        Assert.True(SpinWait.SpinUntil(() => ahead!.IsCompleted, TimeSpan.FromSeconds(30)), "the pictures made ahead took more than 30 s");
        Assert.True(ahead!.IsCompletedSuccessfully, $"the work ahead failed: {ahead.Exception}");
        Assert.Equal(7, Modes.modes); // a press is not a pick
        var looks = ModeCatalogue.Looks(mode);
        var made = looks.Select(l => ModeCatalogue.All[mode].is3d ? FruitArt.BallFor(l) : FruitArt.BodyFor(l)).ToArray();
        h.Host.Release();
        h.Host.Step(2);
        Assert.Equal(mode, Modes.modes);
        for (int r = 0; r < looks.Length; r++)
            Assert.True(ReferenceEquals(made[r], h.Dropper.fruitTemplates[r].prototype.spriteRenderer!.sprite), $"rank {r} of mode {mode} shows a picture other than the one made ahead");
        if (ModeCatalogue.VoiceClips(mode) is { } voices) Assert.Same(voices, AudioManager.Instance!.brainRotSounds);
    }
}
