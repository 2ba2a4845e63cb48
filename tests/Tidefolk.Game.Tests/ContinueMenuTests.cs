/*
 * Exercises what a launch offers when its data folder holds a game left in play, and how tapes of
 * games are asked for or replayed. Four of the tests first run a whole harness in a fresh
 * temporary folder and close it, then open a second harness on that folder; the saved file is what
 * links the two. The buttons' effects are read from the files on disk, the game state and the
 * application's resume and watch requests, which the tests inspect without carrying them out. The
 * last test records a hash per frame and compares it with a second run driven by the tape.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The menu of a launch after an unfinished game: CONTINUE beside PLAY; PLAY asks before it gives the game
/// up; a damaged saved game is set aside and offers nothing; the results' WATCH asks for the game just played.</summary>
public sealed class ContinueMenuTests
{
    /// <summary>A data folder holding a game left in play: a few drops, then the window closed.</summary>
    static string FolderWithUnfinishedGame()
    {
        string dir = Directory.CreateTempSubdirectory("tidefolk-unfinished-").FullName;
        // The harness is disposed as the method returns, and that closing in mid-game is what
        // leaves the saved game; callers must get the folder only afterwards.
        using var g = new GameHarness(seed: 5, dataDir: dir);
        g.PlayFromMenu();
        // Drops at x = -1, 0 and 1, with 60 frames after each.
        for (int i = 0; i < 3; i++) { g.Host.Tap(g.ScreenAt(-1f + i, 3f)); g.Step(60); }
        return dir;
    }

    /// <summary>
    /// Gives null both when no object has the name and when the object has no Button, so a test can
    /// assert absence with it.
    /// </summary>
    static Button? Find(string name) => GameObject.Find(name)?.GetComponent<Button>();

    /// <summary>
    /// NO is tried before YES because YES deletes the file, after which there would be nothing left
    /// to ask about.
    /// </summary>
    [Fact]
    public void PlayAsksBeforeItGivesTheUnfinishedGameUp()
    {
        string dir = FolderWithUnfinishedGame();
        string saved = GameTapes.SavedGamePath(dir)!;
        Assert.True(File.Exists(saved), "closing in play was expected to save the game");
        using var g = new GameHarness(seed: 5, dataDir: dir);
        g.ReachMenu();
        var cont = Find("ContinueButton");
        Assert.True(cont != null && cont.gameObject.activeInHierarchy, "CONTINUE was expected beside PLAY");

        g.Tap(g.Ui.play);
        var prompt = GameObject.Find("NewGamePrompt");
        Assert.True(prompt != null && prompt.activeInHierarchy, "PLAY was expected to ask first");
        Assert.Equal(GameState.Menu, g.Game.GetGameState());
        // Asking must not already have chosen: the state is still Menu and the host has no
        // request.
        Assert.Null(g.Host.Runtime.Application.resumeRequest);

        g.Tap(Find("NoButton")!);
        Assert.False(prompt!.activeInHierarchy, "NO was expected to close the question");
        Assert.True(File.Exists(saved), "NO was expected to keep the unfinished game");

        g.Tap(g.Ui.play);
        g.Tap(Find("YesButton")!);
        Assert.False(File.Exists(saved), "YES was expected to give the unfinished game up");
        Assert.Equal(GameState.Game, g.Game.GetGameState());
        Assert.False(cont!.gameObject.activeInHierarchy, "CONTINUE was expected gone once the game is given up");
    }

    [Fact]
    public void ContinueAsksTheHostToGoOnFromTheSavedGame()
    {
        string dir = FolderWithUnfinishedGame();
        // Loaded before the second harness opens the folder, so the comparison is with the tape as
        // closing left it.
        var saved = GameTapes.TryLoadPlayable(GameTapes.SavedGamePath(dir))!;
        using var g = new GameHarness(seed: 5, dataDir: dir);
        g.ReachMenu();
        g.Tap(Find("ContinueButton")!);
        var asked = g.Host.Runtime.Application.resumeRequest;
        Assert.True(asked != null, "CONTINUE was expected to ask the host to go on");
        Assert.Equal(saved.FrameCount, asked!.FrameCount);
        Assert.Equal(saved.Seed, asked.Seed);
    }

    [Fact]
    public void ADamagedSavedGameIsSetAsideAndNotOffered()
    {
        string dir = FolderWithUnfinishedGame();
        string saved = GameTapes.SavedGamePath(dir)!;
        var bytes = File.ReadAllBytes(saved);
        // Flipping all eight bits guarantees a different byte whatever it held (0x3C becomes 0xC3)
        // and keeps the file's length.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(saved, bytes);
        using var g = new GameHarness(seed: 5, dataDir: dir);
        g.ReachMenu();
        Assert.Null(Find("ContinueButton"));
        Assert.True(g.Ui.play.gameObject.activeInHierarchy, "PLAY was expected alone");
        Assert.False(File.Exists(saved), "the damaged file was expected set aside");
        Assert.True(Directory.GetFiles(dir, GameTapes.SavedGameFile + ".bad-*").Length == 1, "the damaged file was expected kept beside it, as .bad-<time>");
        Assert.Contains(g.Host.LogCapture.Lines, l => l.level == LogLevel.Warning && l.message.Contains("checksum"));

        // With nothing to give up, one tap starts the game without the prompt.
        g.Tap(g.Ui.play);
        Assert.Equal(GameState.Game, g.Game.GetGameState());
    }

    [Fact]
    public void WatchOnTheResultsAsksForTheGameJustPlayed()
    {
        string dir = Directory.CreateTempSubdirectory("tidefolk-watch-").FullName;
        using var g = new GameHarness(seed: 5, dataDir: dir);
        g.PlayFromMenu();
        g.Step(30);
        g.Game.SetGameoverState();
        g.Step(5);
        // Read before WATCH is tapped, so the request can be matched against the file by frame
        // count.
        var last = GameTapes.TryLoadPlayable(GameTapes.LastGamePath(dir));
        Assert.True(last != null, "the game over was expected to keep the last game");
        Assert.True(GameTapes.GameStartOf(last!) > 0, "the last game's notes were expected to say where the game starts");
        Assert.True(g.Host.RunUntil(() => g.IsOpen(UIPanels.Failed), 600), "the Failed panel was expected after the game over");
        g.Tap(g.Ui.results);
        Assert.True(g.Host.RunUntil(() => g.IsOpen(UIPanels.GameOver), 600), "the results were expected after the Failed panel's button");
        // Waits up to 600 frames for the touch blocker to go; the outcome is not asserted here, so
        // a blocker that stays shows up at the later assertions.
        g.Host.RunUntil(() => !g.Ui.ui.stopTouch!.activeSelf, 600);
        g.Step(60); // the card's pop lands
        var watch = Find("WatchButton");
        Assert.True(watch != null, "the results were expected to offer WATCH");
        g.Tap(watch!);
        // Without a request the right side is null, which fails the comparison.
        Assert.Equal(last!.FrameCount, g.Host.Runtime.Application.watchRequest?.FrameCount);
    }

    /// <summary>A run whose player gave an unfinished game up (NEW, YES) and played on replays frame for frame: the
    /// replay builds the same menu from the run's start state, not from the file (which YES removed).</summary>
    [Fact]
    public void ARunThatGaveAnUnfinishedGameUpReplaysFrameForFrame()
    {
        string dir = FolderWithUnfinishedGame();
        var marks = new List<ulong>();
        RunTape tape;
        using (var g = new GameHarness(seed: 6, dataDir: dir))
        {
            // Every step of the recorded run goes through here, so marks[i] belongs to frame i +
            // 1; a bare g.Step() would shift all later marks against the replay.
            void Frame() { g.Step(); marks.Add(CourseMark.Of()); }
            void TapAt(System.Numerics.Vector2 at) { g.Host.Press(at); Frame(); g.Host.Release(); Frame(); }
            // The null check comes first because the UI does not exist in the early frames.
            for (int i = 0; i < 600 && !(GameSceneUI.current != null && g.Ui.play.gameObject.activeInHierarchy && !g.Ui.ui.fadeStart!.activeSelf); i++) Frame();
            for (int i = 0; i < 90; i++) Frame(); // the menu's buttons land
            TapAt(GameHarness.ScreenCenter(g.Ui.play));
            for (int i = 0; i < 60; i++) Frame();
            TapAt(GameHarness.ScreenCenter(Find("YesButton")!));
            for (int i = 0; i < 90; i++) Frame();
            Assert.Equal(GameState.Game, g.Game.GetGameState());
            for (int i = 0; i < 6; i++)
            {
                // Six drops from x = -1.5 to 1.5, each taking 52 frames: two for the tap and 50 to
                // fall.
                TapAt(g.ScreenAt(-1.5f + 0.6f * i, 3f));
                for (int f = 0; f < 50; f++) Frame();
            }
            // Taken while the harness is still open, so the tape and the marks end at the same
            // frame.
            tape = g.Host.Runtime.Tape!.ToTape(new Dictionary<string, string>());
        }
        // Closing this run in play can leave a save of its own, so a file's existence proves
        // nothing. Only a loadable one shorter than half this run counts as the old game: with a
        // 1000-frame tape, one under 500 frames.
        Assert.False(File.Exists(GameTapes.SavedGamePath(dir)!) && GameTapes.TryLoadPlayable(GameTapes.SavedGamePath(dir)) is { } kept && kept.FrameCount < tape.FrameCount / 2,
            "YES was expected to give the old unfinished game up");

        // Seed and preferences come from the tape, while the folder is the one the recorded run
        // has already changed.
        using var replay = HeadlessHost.Start(new HostOptions
        {
            Scenes = TidefolkGame.Scenes,
            StartScene = TidefolkGame.GameSceneIndex,
            DataDir = dir,
            Seed = tape.Seed,
            StartPrefs = tape.StartPrefs,
            Configure = rt => TidefolkGame.Configure(rt, new GameStartOptions { DataDir = dir, Config = GameConfig.Empty }),
        });
        var player = new TapePlayer(tape);
        var again = new List<ulong>();
        while (player.Step(replay.Loop)) again.Add(CourseMark.Of());
        // Differing lengths count as a difference too, so a replay that stops early fails.
        string diff = CourseMark.FirstDifference(marks, again);
        Assert.True(diff == "", $"the replay was expected to take the recorded course: {diff}");
    }
}
