using Tidefolk.Host;

namespace Tidefolk.Host.Tests;

/// <summary>A window asked for larger than the screen opens at the largest size of the same shape that fits.</summary>
public sealed class WindowSizeTests
{
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)] // fits: unchanged
    [InlineData(1280, 1024, 1280, 1024, 1280, 1024)] // exactly the screen
    [InlineData(16000, 3000, 1280, 1024, 1280, 240)] // too wide: the width decides
    [InlineData(1080, 1920, 1280, 1024, 576, 1024)] // too tall: the height decides
    [InlineData(16384, 16384, 1920, 1080, 1080, 1080)]
    [InlineData(16384, 1, 1920, 1080, 1920, 1)] // never below one pixel
    [InlineData(900, 900, 0, 0, 900, 900)] // monitor unknown: as asked
    public void FitKeepsTheShapeInsideTheMonitor(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowSize.Fit(w, h, mw, mh));
    }

    [Fact]
    public void TheFirstOpenNeverAsksTheDisplayForMoreThanItsLimit()
    {
        Assert.Equal((4096, 1024), WindowSize.Initial(16384, 4096));
        Assert.Equal((540, 960), WindowSize.Initial(540, 960));
    }
}

/// <summary>Which presses of one frame toggle fullscreen (the window test taps the real keys through the X server).</summary>
public sealed class FullscreenKeysTests
{
    [Theory]
    [InlineData("F11", false, true)]
    [InlineData("Enter", true, true)] // Alt held from an earlier frame
    [InlineData("LeftAlt Enter", false, true)] // Alt and Enter tapped within one frame
    [InlineData("RightAlt KpEnter", false, true)]
    [InlineData("Enter", false, false)]
    [InlineData("Enter LeftAlt", false, false)] // Alt came after the Enter
    [InlineData("A LeftAlt Space", false, false)]
    [InlineData("", true, false)]
    public void PressesOfAFrame(string keys, bool altHeld, bool toggles)
    {
        var pressed = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Raylib_cs.KeyboardKey>);
        Assert.Equal(toggles, FullscreenKeys.ShouldToggle(pressed, altHeld));
    }
}
