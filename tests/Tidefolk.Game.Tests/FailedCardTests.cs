using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The Failed card shows the game's score beside the best score, and "new best!" (popping in) only when the
/// game beat the best.</summary>
public sealed class FailedCardTests
{
    [Theory]
    [InlineData(0, 42, true, 42)]   // the first game with points beats an empty best
    [InlineData(100, 42, false, 100)]
    [InlineData(42, 42, false, 42)] // equal is not a new best
    [InlineData(41, 42, true, 42)]
    [InlineData(0, 0, false, 0)]    // no points, no cue
    public void TheCardShowsTheScoreBesideTheBestAndCuesANewBest(int best, int score, bool cue, int bestShown)
    {
        using var h = new GameHarness(prefs: p => p.SetInt(ScoreManager.bestScoreKey, best));
        h.PlayFromMenu();
        var scores = GameObject.FindObjectOfType<ScoreManager>()!;
        scores.score = score;
        scores.UpdateScoreText();
        h.Game.SetGameoverState();
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Failed) && !h.Ui.ui.stopTouch!.activeSelf, 240));
        h.Host.StepSeconds(1f);
        var card = h.Ui.ui.GetPanel(UIPanels.Failed)!.panel!.transform.Find("Card")!;
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), card.Find("GameScoreGameOver")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(bestShown.ToString(System.Globalization.CultureInfo.InvariantCulture), card.Find("BestScoreFailed")!.gameObject.GetComponent<Text>()!.text);
        var newBest = card.Find("NewBest")!.gameObject;
        Assert.True(newBest.activeInHierarchy == cue, cue ? "\"new best!\" should show" : "\"new best!\" should not show");
        if (cue) Assert.Equal(1f, newBest.transform.localScale.X, 2); // its pop has landed
        // The score sits left of the best on one row.
        var s = card.Find("GameScoreGameOver")!.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var b = card.Find("BestScoreFailed")!.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(s.xMax <= b.xMin && MathF.Abs(s.center.Y - b.center.Y) < 1f, $"score at {s}, best at {b}: expected side by side");
    }

    [Fact]
    public void ARevivedGameHidesTheCueUntilItEndsAgain()
    {
        using var h = new GameHarness(prefs: p => p.SetInt(ScoreManager.bestScoreKey, 10));
        h.PlayFromMenu();
        var scores = GameObject.FindObjectOfType<ScoreManager>()!;
        scores.score = 20;
        h.Game.SetGameoverState();
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Failed), 240));
        Assert.True(scores.newBestCue!.activeSelf);
        h.Game.SetReviveStateOn();
        h.Step();
        Assert.False(scores.newBestCue.activeSelf, "a revived game is not over: no cue");
    }
}
