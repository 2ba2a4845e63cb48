/*
 * Checks how merges turn into points and how the best score is kept. Merges are made by handing
 * two placed fruits to the merger directly, so the score changes without waiting for physics. The
 * best score is followed further: written at game over, shown on the menu labels, kept over a
 * reload of the scene and read back by a second harness on the same data directory.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

public sealed class ScoreTests
{
    /// <summary>
    /// Up to Unspe each rank adds one more point than the step before (45 + 10 = 55), but Doispe
    /// gives 65, not 66, and Treispe and the wrapped Unu give 0, so a formula for the first ranks
    /// does not cover the table.
    /// </summary>
    [Theory]
    [InlineData(FruitType.Unu, FruitType.Doi, 1)]
    [InlineData(FruitType.Doi, FruitType.Trei, 3)]
    [InlineData(FruitType.Trei, FruitType.Patru, 6)]
    [InlineData(FruitType.Patru, FruitType.Cinci, 10)]
    [InlineData(FruitType.Cinci, FruitType.Sase, 15)]
    [InlineData(FruitType.Sase, FruitType.Sapte, 21)]
    [InlineData(FruitType.Sapte, FruitType.Opt, 28)]
    [InlineData(FruitType.Opt, FruitType.Noua, 36)]
    [InlineData(FruitType.Noua, FruitType.Zece, 45)]
    [InlineData(FruitType.Zece, FruitType.Unspe, 55)]
    [InlineData(FruitType.Unspe, FruitType.Doispe, 65)]
    [InlineData(FruitType.Doispe, FruitType.Treispe, 0)]
    [InlineData(FruitType.Treispe, FruitType.Unu, 0)]
    public void AMergeScoresThePointsOfTheRankItMakes(FruitType merged, FruitType made, int points)
    {
        using var g = new GameHarness();
        g.StartGame();
        Assert.Equal(made, MergeManager.NewRank(merged, 7));
        // Starts above 0 so that a merge which overwrote the score instead of adding to it would
        // fail.
        g.Score.score = 100;
        g.Merger.ProcessMerge(g.PlaceFruit(merged, -1f, -2f), g.PlaceFruit(merged, 1f, -2f));
        Assert.Equal(100 + points, g.Score.score);
        Assert.Equal((100 + points).ToString(System.Globalization.CultureInfo.InvariantCulture), g.Score.gameScoreText!.text);
        Assert.Equal(points, ScoreManager.PointsFor(made));
    }

    [Fact]
    public void TwoUnspeInAShortModeMakeAnUnuWorthNothing()
    {
        // In mode 3 the ranks end at Unspe, so two of them wrap round to Unu instead of making a
        // Doispe for 65.
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", 3));
        g.StartGame();
        g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Unspe, -1f, -2f), g.PlaceFruit(FruitType.Unspe, 1f, -2f));
        Assert.Equal(0, g.Score.score);
    }

    [Fact]
    public void TheLabelsShowZeroAndTheSavedBestWhenTheSceneStarts()
    {
        using var g = new GameHarness(prefs: p => p.SetInt(ScoreManager.bestScoreKey, 321));
        g.Step();
        Assert.Equal("0", g.Score.gameScoreText!.text);
        Assert.Equal("321", g.Score.menuBestScoreText!.text);
        Assert.Equal("321", g.Score.menuBestScoreTextFinish!.text);
    }

    [Theory]
    [InlineData(10, 6, 10)]  // not beaten: the saved best stays
    [InlineData(6, 6, 6)]    // equalled: nothing written
    [InlineData(7, 6, 7)]    // one short of the best: the saved best stays
    [InlineData(5, 15, 15)]  // beaten: saved
    public void TheBestScoreIsSavedOnlyWhenBeatenAndSurvivesARestart(int savedBest, int points, int expectedBest)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tidefolk-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new GameHarness(dataDir: dir, prefs: p => p.SetInt(ScoreManager.bestScoreKey, savedBest)))
            {
                g.StartGame();
                // Only 6 and 15 work as points: every other number places Cinci, scores 15 and
                // fails the next check.
                var rank = points == 6 ? FruitType.Trei : FruitType.Cinci; // Patru = 6, Sase = 15
                g.Merger.ProcessMerge(g.PlaceFruit(rank, -1f, -2f), g.PlaceFruit(rank, 1f, -2f));
                Assert.Equal(points, g.Score.score);
                int reports = 0;
                // Added before the game over so that it is there to receive the report.
                var board = new GameObject("LeaderBoard").AddComponent<LeaderBoard>();
                g.Game.SetGameoverState();
                reports = board.reportCount;
                Assert.Equal(1, reports);
                Assert.Equal(points, board.lastReportedScore);
                Assert.Equal(expectedBest, Prefs.GetInt(ScoreManager.bestScoreKey));
                Assert.Equal(expectedBest.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Score.menuBestScoreText!.text);
                g.Step();
                // A replay reloads the game scene: the score starts again, the best stays.
                SceneManager.LoadScene(TidefolkGame.GameSceneIndex);
                g.Step(2);
                Assert.Equal(0, g.Score.score);
                Assert.Equal(expectedBest, g.Score.bestScore);
            }
            // A new launch reads it from the file.
            using (var again = new GameHarness(dataDir: dir))
            {
                again.Step();
                // No prefs are handed to this harness, so the best can only have come from the
                // data directory.
                Assert.Equal(expectedBest, again.Score.bestScore);
                Assert.Equal(expectedBest.ToString(System.Globalization.CultureInfo.InvariantCulture), again.Score.menuBestScoreText!.text);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
