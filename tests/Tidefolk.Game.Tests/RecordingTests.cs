using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>A game's recording holds its whole course: played back in a new run it takes the recorded course frame for
/// frame, and an unfinished game saved at any moment (in a shake, with the hammer armed, after a revive, on a 3D or a
/// twin board) goes on after a restart exactly as the uninterrupted game did.</summary>
public sealed class RecordingTests
{
    const int Seed = 156; // a 3D ball mode, then a twin mode; shakes, hammers, a revive and videos

    /// <summary>The moments of an autoplayed game where a save is hardest to continue from.</summary>
    sealed class Moments
    {
        public int Shake = -1, Hammer = -1, Revive = -1, BallBoard = -1, TwinBoard = -1;
    }

    static HostOptions Options(string? dataDir, RunTape? from = null) => new()
    {
        Scenes = TidefolkGame.Scenes,
        StartScene = TidefolkGame.LoadingSceneIndex,
        DataDir = dataDir,
        Seed = from?.Seed ?? Seed,
        StartPrefs = from?.StartPrefs,
        Configure = rt => TidefolkGame.Configure(rt, new GameStartOptions { DataDir = dataDir, Config = GameConfig.Empty }),
    };

    /// <summary>The autoplayed game, uninterrupted: a mark a frame, its recording and its moments.</summary>
    static (List<ulong> marks, RunTape tape, Moments at) PlayUninterrupted(int frames)
    {
        var at = new Moments();
        var marks = new List<ulong>(frames);
        using var host = HeadlessHost.Start(Options(null));
        var player = new Autoplay(host);
        int frame = 0;
        Action onShake = () => { if (at.Shake < 0) at.Shake = frame; };
        Action onHammer = () => { if (at.Hammer < 0) at.Hammer = frame; };
        Action<GameState> onState = s => { if (s == GameState.Revive && at.Revive < 0) at.Revive = frame; };
        GameManager.onShake += onShake;
        GameManager.onHummer += onHammer;
        GameManager.onGameStateChanged += onState;
        try
        {
            for (; frame < frames; frame++)
            {
                player.BeforeFrame();
                host.Step();
                marks.Add(CourseMark.Of());
                if (GameManager.instance.Alive() && GameManager.instance!.IsGameState() && ModesManager.Instance.Alive())
                {
                    var body = ModeCatalogue.All[ModeCatalogue.Checked(ModesManager.Instance!.modes)].body;
                    if (body == ModeBody.Ball && at.BallBoard < 0) at.BallBoard = frame + 120;
                    if (body == ModeBody.Twin && at.TwinBoard < 0) at.TwinBoard = frame + 300;
                }
            }
        }
        finally
        {
            GameManager.onShake -= onShake;
            GameManager.onHummer -= onHammer;
            GameManager.onGameStateChanged -= onState;
        }
        Assert.Equal(0, host.Runtime.ExceptionCount);
        return (marks, host.Runtime.Tape!.ToTape(new Dictionary<string, string>()), at);
    }

    [Fact]
    public void ARecordedGamePlaysBackFrameForFrame()
    {
        var (marks, tape, at) = PlayUninterrupted(24_000);
        Assert.True(at.Shake > 0 && at.Hammer > 0 && at.Revive > 0 && at.BallBoard > 0 && at.TwinBoard > 0,
            $"the recorded game was expected to hold a shake, a hammer, a revive, a 3D and a twin board: {at.Shake}, {at.Hammer}, {at.Revive}, {at.BallBoard}, {at.TwinBoard}");

        var file = tape.Serialize();
        Assert.True(file.Length < 50_000, $"a recording of 24,000 frames was expected under 50 KB, it is {file.Length} B");
        var read = RunTape.TryParse(file, out string error);
        Assert.True(read != null, error);

        using var host = HeadlessHost.Start(Options(null, read));
        var player = new TapePlayer(read!);
        var again = new List<ulong>(marks.Count);
        while (player.Step(host.Loop)) again.Add(CourseMark.Of());
        string diff = CourseMark.FirstDifference(marks, again);
        Assert.True(diff == "", $"the replay was expected to take the recorded course: {diff}");
    }

    [Fact]
    public void AnUnfinishedGameGoesOnAfterARestartAsItWouldHave()
    {
        var (marks, tape, at) = PlayUninterrupted(24_000);
        var saves = new (string what, int frame)[]
        {
            ("in a shake", at.Shake + 40), ("with the hammer armed", at.Hammer + 1), ("after a revive", at.Revive + 30),
            ("on a 3D board", at.BallBoard), ("on a twin board", at.TwinBoard),
        };
        foreach (var (what, n) in saves)
        {
            Assert.True(n > 0 && 2 * n <= marks.Count + n, $"no moment {what} in the recorded game");
            string dir = Directory.CreateTempSubdirectory("tidefolk-continue-").FullName;
            try
            {
                // The game is played to frame n and closed: closing saves it.
                using (var first = HeadlessHost.Start(Options(dir)))
                {
                    var player = new Autoplay(first);
                    for (int f = 0; f < n; f++) { player.BeforeFrame(); first.Step(); }
                }
                var saved = GameTapes.TryLoadPlayable(GameTapes.SavedGamePath(dir));
                Assert.True(saved != null, $"closing {what} was expected to save the game");
                Assert.Equal(n, saved!.FrameCount);

                // A new launch goes on from it with the uninterrupted game's later inputs.
                int end = Math.Min(2 * n, marks.Count);
                var later = new List<ulong>(end - n);
                int best;
                using (var second = HeadlessHost.Resume(Options(dir), saved))
                {
                    var script = new TapePlayer(tape);
                    script.Skip(n);
                    while (script.FramesPlayed < end && script.Step(second.Loop)) later.Add(CourseMark.Of());
                    best = second.Runtime.Prefs.GetInt(ScoreManager.bestScoreKey);
                }
                string diff = CourseMark.FirstDifference(marks.GetRange(n, end - n), later, n);
                Assert.True(diff == "", $"continued {what} (frame {n}), the game was expected to go on as it did: {diff}");
                // The continued run took the data folder's preferences over.
                var prefs = new PrefsStore(new JsonFilePrefsBackend(Path.Combine(dir, HostStartup.PrefsFileName)));
                Assert.Equal(best, prefs.GetInt(ScoreManager.bestScoreKey));
            }
            finally { Directory.Delete(dir, true); }
        }
    }
}
