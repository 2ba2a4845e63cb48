using Tidefolk.Host;

namespace Tidefolk.Host.Tests;

/// <summary>The window's rule that no mouse click is lost, frame by frame.</summary>
public sealed class ClickRuleTests
{
    /// <summary>
    /// Frames separated by spaces; in a frame, in order: <c>d</c> raylib shows the button down, <c>r</c> raylib reports
    /// a release, then the X server's raw edges <c>P</c> (press) and <c>R</c> (release); <c>.</c> nothing. The
    /// expected report is 1 (held) or 0 a frame.
    /// </summary>
    [Theory]
    [InlineData("a quick click between two frames", ". PR . .", "0 1 0 0")]
    [InlineData("a held click raylib sees (the raw press read a frame early)", "P d d R .", "0 1 1 0 0")]
    [InlineData("raylib holds the press while both raw edges arrive", "dPR .", "1 0")]
    [InlineData("raylib sees the press late and the release late", "P d dR .", "0 1 1 0")]
    [InlineData("two quick clicks in one frame are two", "PRPR . . . .", "1 0 1 0 0")]
    [InlineData("a quick click in the frame that reports the last one's release", ". PR PR . .", "0 1 0 1 0")]
    [InlineData("first frame, a quick click", "PR .", "1 0")]
    [InlineData("a release raylib reports whose press it never showed (no raw events)", ". r . .", "0 1 0 0")]
    [InlineData("a normal click's release is not another click", "d d r .", "1 1 0 0")]
    [InlineData("nothing", ". . .", "0 0 0")]
    public void Every_click_is_reported_once_as_a_press_and_a_release(string what, string frames, string expected)
    {
        var rule = new ClickRule();
        var got = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            bool down = frame.Contains('d');
            rule.Begin(down, frame.Contains('r'));
            foreach (char c in frame)
                if (c is 'P' or 'R') rule.Raw(c == 'P', down);
            got.Add(rule.Report(down) ? "1" : "0");
        }
        Assert.True(expected == string.Join(' ', got), $"{what}: expected {expected}, reported {string.Join(' ', got)}");
        Assert.Equal(0, rule.Owed);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    [InlineData(8, 3)]
    [InlineData(9, 4)]
    [InlineData(4, -1)] // the wheel's steps are no clicks
    [InlineData(7, -1)]
    public void X_buttons_map_to_the_engine_buttons(int xButton, int engine) => Assert.Equal(engine, RaylibInput.EngineButton(xButton));
}
