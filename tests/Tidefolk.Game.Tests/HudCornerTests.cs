using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The play screen's top controls (score plate, next-fruit bubble, pause) lie inside the window and clear of
/// one another at every shape, beside the board where there is room for them there and in their corners where not.</summary>
public sealed class HudCornerTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 960)]   // room beside the board for the bubble but not for the pause beside it
    [InlineData(960, 960)]
    [InlineData(1280, 1024)]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 1646)]
    public void TheTopControlsStayApartAndOnScreen(int w, int h)
    {
        using var g = new GameHarness(width: w, height: h);
        g.StartGame();
        g.Step(5);
        var names = new[] { "ScorePlate", "NextFruit", "PauseButton" };
        var rects = names.Select(n =>
        {
            var go = GameObject.Find(n) ?? throw new InvalidOperationException($"no {n}");
            UiLayout.Resolve(go, out var toScreen, out var rect);
            return UiLayout.Bounds(toScreen, rect);
        }).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f,
                $"{names[i]} was expected inside the {w}x{h} window, it is at {r}");
            for (int j = i + 1; j < rects.Length; j++)
            {
                var o = rects[j];
                bool overlap = r.xMin < o.xMax && o.xMin < r.xMax && r.yMin < o.yMax && o.yMin < r.yMax;
                Assert.False(overlap, $"{names[i]} {r} and {names[j]} {o} were expected apart at {w}x{h}");
            }
        }
    }
}
