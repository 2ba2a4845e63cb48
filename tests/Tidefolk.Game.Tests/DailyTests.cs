using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The daily game: the same fruits in the same order for every player of a day, whatever their seed and saved
/// progress; Classic in 2D; the first finished game of a day counts and later ones are practice; the run of days
/// grows day by day and breaks on a missed day; the mode chosen before comes back.</summary>
public sealed class DailyTests
{
    const int Day = 20_821; // 2027-01-03

    /// <summary>Starts <paramref name="day"/>'s game from the menu as its button does, and waits for play.</summary>
    static void StartDaily(GameHarness g, int day)
    {
        g.ReachMenu();
        g.Host.Runtime.Commands.Post(new RunCommand(GameCommands.StartDaily, day));
        g.Step(2);
        Assert.True(g.Host.RunUntil(() => GameManager.instance.Alive() && g.Game.GetGameState() == GameState.Game, 600),
            $"the daily game was expected to start by itself (daily {DailyChallenge.Current?.Day} started {DailyChallenge.Current?.Started}, play {g.Ui.play.isActiveAndEnabled} {g.Ui.play.interactable}, state {g.Game.GetGameState()})");
        g.WaitForHeldFruit();
    }

    /// <summary>The ranks the dropper hands out over <paramref name="drops"/> drops, dropped where the seed says.</summary>
    static List<FruitType> Ranks(GameHarness g, int drops, int seed)
    {
        var ranks = new List<FruitType>();
        var aim = new Random(seed);
        for (int i = 0; i < drops; i++)
        {
            var held = g.WaitForHeldFruit();
            ranks.Add(held.fruitType);
            g.Host.Tap(g.ScreenAt(aim.NextSingle() * 4f - 2f, 3f));
            g.Step(40);
        }
        return ranks;
    }

    [Fact]
    public void EveryPlayerOfADayGetsTheSameFruitsInTheSameOrder()
    {
        List<FruitType> Play(int seed, int day, Action<PrefsStore>? history)
        {
            using var g = new GameHarness(seed: seed, prefs: history);
            StartDaily(g, day);
            Assert.Equal(DailyChallenge.Mode, ModesManager.Instance!.modes);
            Assert.Equal(0, Prefs.GetInt("is3dKey", -1));
            return Ranks(g, 25, seed);
        }
        var first = Play(1, Day, null);
        var second = Play(99, Day, p => { p.SetInt("Modes", 13); p.SetInt("is3dKey", 1); p.SetInt(ScoreManager.bestScoreKey, 7921); p.SetInt("hummerKey", 4); });
        Assert.Equal(first, second);
        var nextDay = Play(1, Day + 1, null);
        Assert.NotEqual(first, nextDay);
    }

    /// <summary>Rows: the days games end on, in order, with their scores; then the counted score, the best and the run
    /// of days on the last day. A later game of a day is practice; a missed day starts the run again.</summary>
    public static TheoryData<(int day, int score)[], int, int, int> Counting => new()
    {
        { [(Day, 120)], 120, 120, 1 },
        { [(Day, 120), (Day, 900)], 120, 120, 1 },                 // the second game of the day is practice
        { [(Day, 120), (Day + 1, 80)], 80, 120, 2 },               // the next day adds to the run; the best stays
        { [(Day, 120), (Day + 1, 80), (Day + 2, 300)], 300, 300, 3 },
        { [(Day, 120), (Day + 2, 50)], 50, 120, 1 },               // a missed day breaks the run
    };

    [Theory]
    [MemberData(nameof(Counting))]
    public void TheFirstFinishedGameOfADayCounts((int day, int score)[] games, int counted, int best, int streak)
    {
        string dir = Directory.CreateTempSubdirectory("tidefolk-daily-").FullName;
        foreach (var (day, score) in games)
        {
            using var g = new GameHarness(seed: 3, dataDir: dir);
            StartDaily(g, day);
            g.Score.score = score;
            g.Game.SetGameoverState();
            g.Step(3);
        }
        using var last = new GameHarness(seed: 3, dataDir: dir);
        int lastDay = games[^1].day;
        Assert.Equal(counted, DailyChallenge.CountedScore(lastDay));
        Assert.Equal(best, Prefs.GetInt(DailyChallenge.BestKey, 0));
        Assert.Equal(streak, DailyChallenge.Streak(lastDay));
        Assert.Equal(0, DailyChallenge.Streak(lastDay + 2)); // not played yesterday: no run today
    }

    [Fact]
    public void ARevivedDailyGameCountsItsWholeScore()
    {
        using var g = new GameHarness(seed: 3);
        StartDaily(g, Day);
        g.Score.score = 100;
        g.Game.SetGameoverState();
        g.Step(3);
        Assert.Equal(100, DailyChallenge.CountedScore(Day));
        g.Game.SetReviveState();
        g.Step(3);
        g.Score.score = 250;
        g.Game.SetGameoverState();
        g.Step(3);
        Assert.Equal(250, DailyChallenge.CountedScore(Day));
        Assert.Equal(1, DailyChallenge.Streak(Day));
    }

    /// <summary>The kept recording of a daily game names its day, which the score server checks against the replay;
    /// an ordinary game's names none.</summary>
    [Fact]
    public void ADailyGamesKeptRecordingNamesItsDayAndAnOrdinaryGamesNone()
    {
        using (var g = new GameHarness(seed: 3))
        {
            StartDaily(g, Day);
            g.Game.SetGameoverState();
            g.Step(5);
            var last = GameTapes.TryLoadPlayable(GameTapes.LastGamePath(g.DataDir));
            Assert.True(last != null, "the daily game's game over was expected to keep the last game");
            Assert.Equal("2027-01-03", last!.Meta.GetValueOrDefault(GameTapes.DailyKey));
        }
        using (var g = new GameHarness(seed: 3))
        {
            g.PlayFromMenu();
            g.Step(30);
            g.Game.SetGameoverState();
            g.Step(5);
            var last = GameTapes.TryLoadPlayable(GameTapes.LastGamePath(g.DataDir));
            Assert.True(last != null, "the game over was expected to keep the last game");
            Assert.False(last!.Meta.ContainsKey(GameTapes.DailyKey), $"an ordinary game was expected to name no day, got {last.Meta.GetValueOrDefault(GameTapes.DailyKey)}");
        }
    }

    [Fact]
    public void TheModeChosenBeforeComesBackWhenTheDailyBoardIsLeft()
    {
        using var g = new GameHarness(seed: 3, prefs: p => { p.SetInt("Modes", 12); p.SetInt("is3dKey", 1); });
        g.ReachMenu();
        Assert.Equal(12, ModesManager.Instance!.modes);
        StartDaily(g, Day);
        Assert.Equal(12, Prefs.GetInt(DailyChallenge.ReturnModeKey, -1));
        g.Game.SetGameoverState();
        Assert.True(g.Host.RunUntil(() => g.IsOpen(UIPanels.Failed) && !g.Ui.ui.stopTouch!.activeSelf, 600), "the Failed panel was expected");
        g.Tap(g.Ui.home);
        Assert.True(g.Host.RunUntil(() => DailyChallenge.Current == null && GameManager.instance.Alive() && g.Game.GetGameState() == GameState.Menu, 600),
            $"leaving the daily board was expected to end the daily game (daily {DailyChallenge.Current?.Day}, state {GameManager.instance?.GetGameState()})");
        g.Step(2); // the new board's managers start
        Assert.Equal(12, Prefs.GetInt("Modes", -1));
        Assert.Equal(12, ModesManager.Instance!.modes);
        Assert.Equal(1, Prefs.GetInt("is3dKey", -1));
    }
}
