using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The records: a game counts once as it starts; merges count by the rank they make and raise the mode's
/// highest rank; the best score of the mode rises at a game over (never falls); time played adds up; a reset clears
/// it all; the records screen shows them and plays a mode's best game back.</summary>
public sealed class RecordsTests
{
    static void MergeTwo(GameHarness g, FruitType rank)
    {
        float r = GameHarness.Radius(rank);
        float y = GameScene.FloorTop + r + 0.05f;
        g.PlaceFruit(rank, -r, y, free: true);
        g.PlaceFruit(rank, r, y, free: true);
        g.Step(30);
    }

    [Fact]
    public void PlayIsCountedIntoTheRecords()
    {
        string dir = Directory.CreateTempSubdirectory("tidefolk-records-").FullName;
        using (var g = new GameHarness(seed: 4, dataDir: dir))
        {
            g.PlayFromMenu();
            MergeTwo(g, FruitType.Doi);
            MergeTwo(g, FruitType.Patru);
            g.Host.StepSeconds(11f); // one flush of the time played
            g.Score.score = 640;
            g.Game.SetGameoverState();
            g.Step(3);
            int mode = ModesManager.Instance!.modes;
            Assert.Equal(1, GameRecords.Games);
            Assert.Equal(1, GameRecords.Merges((int)FruitType.Trei));
            Assert.Equal(1, GameRecords.Merges((int)FruitType.Cinci));
            Assert.Equal(0, GameRecords.Merges((int)FruitType.Doi));
            Assert.Equal((int)FruitType.Cinci + 1, GameRecords.HighestRank(mode));
            Assert.Equal(640, GameRecords.Best(mode));
            Assert.True(GameRecords.Seconds >= 11, $"at least 11 s of play were expected counted, {GameRecords.Seconds} s were");
        }
        // A second, lower game (a new one: the first, closed at its game over, is given up): counted, and the best stays.
        using (var g = new GameHarness(seed: 4, dataDir: dir))
        {
            g.ReachMenu();
            g.Tap(g.Ui.play);
            g.Tap(GameObject.Find("YesButton")!.GetComponent<Button>()!);
            Assert.Equal(GameState.Game, g.Game.GetGameState());
            g.Score.score = 90;
            g.Game.SetGameoverState();
            g.Step(3);
            Assert.Equal(2, GameRecords.Games);
            Assert.Equal(640, GameRecords.Best(ModesManager.Instance!.modes));
        }
    }

    [Fact]
    public void AResetOfProgressClearsTheRecords()
    {
        using var g = new GameHarness(seed: 4, prefs: p => { p.SetInt(GameRecords.GamesKey, 9); p.SetInt(GameRecords.BestKey(7), 5000); p.SetInt(DailyChallenge.BestKey, 300); });
        g.ReachMenu();
        GameObject.FindObjectOfType<SettingsManager>()!.ResetProgressYes();
        g.Step(3);
        Assert.Equal(0, GameRecords.Games);
        Assert.Equal(0, GameRecords.Best(7));
        Assert.Equal(0, Prefs.GetInt(DailyChallenge.BestKey, 0));
    }

    [Fact]
    public void TheRecordsScreenShowsThemAndPlaysAModesBestGameBack()
    {
        string dir = Directory.CreateTempSubdirectory("tidefolk-records-").FullName;
        using var g = new GameHarness(seed: 4, dataDir: dir, prefs: p => { p.SetInt(GameRecords.GamesKey, 3); p.SetInt(GameRecords.BestKey(7), 1234); p.SetInt(GameRecords.RankKey(7), 9); });
        g.PlayFromMenu();
        g.Step(20);
        g.Game.SetGameoverState(); // keeps this game as mode 7's best
        g.Step(3);
        Assert.True(File.Exists(GameTapes.BestGamePath(dir, 7)), "the game over was expected to keep mode 7's best game");
        g.Ui.ui.BackHome();
        g.ReachMenu();

        var button = GameObject.Find("RecordsButton")!.GetComponent<Button>()!;
        g.Tap(button);
        var screen = GameObject.FindObjectOfType<RecordsScreen>();
        Assert.True(screen != null, "RECORDS was expected to open the records screen");
        string shown = string.Join("\n", screen!.lines.Select(l => l.text));
        Assert.Contains("4 games", shown);
        Assert.Contains("1,234", shown);
        Assert.Contains(ModeCatalogue.All[7].name, shown);
        Assert.Null(screen.watch[0]);
        Assert.NotNull(screen.watch[7]);

        Assert.Equal(0, Prefs.GetInt(OnlineScores.SharePref, 0));
        g.Tap(screen.share!);
        Assert.Equal(1, Prefs.GetInt(OnlineScores.SharePref, 0));
        Assert.Contains("ON", screen.share!.GetComponentInChildren<Text>(true)!.text);
        g.Tap(screen.share!);
        Assert.Equal(0, Prefs.GetInt(OnlineScores.SharePref, 0));

        g.Tap(screen.watch[7]!);
        Assert.NotNull(g.Host.Runtime.Application.watchRequest);
        g.Host.Pointer.KeyDown(Key.Escape); g.Step(); g.Host.Pointer.KeyUp(Key.Escape); g.Step();
        Assert.Null(GameObject.FindObjectOfType<RecordsScreen>());
    }
}
