using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Server.Tests;

/// <summary>Recordings of real headless games, played once per test run (one at a time: a run's game state is the
/// process's own) and shared by the tests.</summary>
public static class Recordings
{
    static readonly Lock gate = new();
    static RunTape? game, headless, headlessDaily;

    /// <summary>The day of <see cref="HeadlessDaily"/>: a day gone by, so the server takes it whatever today is.</summary>
    public const string DailyDate = "2027-01-03";

    /// <summary>A finished game as the game keeps it: the run from launch to the game over, with its mode and score.</summary>
    public static RunTape Game
    {
        get
        {
            lock (gate)
            {
                if (game != null) return game;
                string dir = Temp.Folder("game");
                PlayToAQuickGameOverAlone(dir);
                game = RunTape.TryLoad(GameTapes.LastGamePath(dir)!, out string error)
                    ?? throw new InvalidOperationException($"the seeded game kept no finished game: {error}");
                return game;
            }
        }
    }

    /// <summary>A player who starts a game and drops every fruit near the middle (five places in turn, none the mirror
    /// of another): the pile reaches the line within a few thousand frames, and the game keeps the finished game.</summary>
    public static void PlayToAQuickGameOver(string dir)
    {
        lock (gate) PlayToAQuickGameOverAlone(dir);
    }

    static void PlayToAQuickGameOverAlone(string dir)
    {
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = TidefolkGame.Scenes,
            StartScene = TidefolkGame.LoadingSceneIndex,
            DataDir = dir,
            Seed = 9,
            Configure = TidefolkGame.Configurer(new GameStartOptions { DataDir = dir }),
        });
        string last = GameTapes.LastGamePath(dir)!;
        bool started = false;
        for (int f = 0; f < 12_000 && !File.Exists(last); f++)
        {
            var gm = GameManager.instance;
            if (!started && gm.Alive() && gm!.GetGameState() == GameState.Menu && f > 120)
            {
                host.Runtime.Commands.Post(new RunCommand(GameCommands.StartPlay, 0));
                started = true;
            }
            if (started && f % 50 == 0) host.Press(new System.Numerics.Vector2(205 + 37 * (f / 50 % 5), 700));
            if (started && f % 50 == 3) host.Release();
            host.Step();
        }
    }

    /// <summary>A headless run's recording (<c>--record</c>): its notes carry the whole course it reached.</summary>
    public static RunTape Headless
    {
        get
        {
            lock (gate)
            {
                if (headless != null) return headless;
                GameSummaryRun.Execute(new GameSummaryRunOptions { Seed = 5, Frames = 900, Autoplay = true }, out var tape);
                headless = tape ?? throw new InvalidOperationException("the headless run made no recording");
                return headless;
            }
        }
    }

    /// <summary>A headless run of the daily game of <see cref="DailyDate"/>: its notes carry its course and its day.</summary>
    public static RunTape HeadlessDaily
    {
        get
        {
            lock (gate)
            {
                if (headlessDaily != null) return headlessDaily;
                DailyChallenge.TryParseDay(DailyDate, out int day);
                GameSummaryRun.Execute(new GameSummaryRunOptions { Seed = 5, Frames = 900, Autoplay = true, DailyDay = day }, out var tape);
                headlessDaily = tape ?? throw new InvalidOperationException("the headless daily run made no recording");
                return headlessDaily;
            }
        }
    }

    /// <summary>The finished game with one input changed: the pointer on the last held frame before a drop is moved to the
    /// other side of the board (the fruit is let go elsewhere). A drop is picked whose change gives another score in
    /// a replay here, so the recording's score note no longer tells the truth; returns that score too.</summary>
    public static (byte[] Tape, int Replayed) TamperedInput()
    {
        var t = Game;
        int claim = ScoreOf(t);
        int after = int.Parse(t.Meta[GameTapes.GameStartKey], System.Globalization.CultureInfo.InvariantCulture);
        for (int tries = 0; tries < 20; tries++)
        {
            int held = FirstRelease(t, after) - 1;
            var changed = With(t, frames: FramesWith(t, held, (ref TapeFrame f) => f.Input.pointer.X = f.ScreenWidth - f.Input.pointer.X));
            int replayed;
            lock (gate) replayed = GameSummaryRun.Execute(new GameSummaryRunOptions { Replay = changed, Frames = changed.FrameCount }).score;
            if (replayed != claim) return (changed.Serialize(), replayed);
            after = held + 1;
        }
        throw new InvalidOperationException("no changed drop of the seeded game changes its score");
    }

    /// <summary>Plays a headless game in this process, one at a time with the recordings above.</summary>
    public static RunSummary Play(GameSummaryRunOptions options)
    {
        lock (gate) return GameSummaryRun.Execute(options);
    }

    /// <summary>The claim a game tape makes.</summary>
    public static int ScoreOf(RunTape t) => GameTapes.ScoreOf(t);

    /// <summary><paramref name="t"/> with other notes, version, platform or frames; sealed with a new checksum.</summary>
    public static RunTape With(RunTape t, Action<Dictionary<string, string>>? meta = null, string? version = null, string? platform = null,
        byte[]? frames = null) => new()
        {
            GameVersion = version ?? t.GameVersion,
            Platform = platform ?? t.Platform,
            Seed = t.Seed,
            StartPrefs = t.StartPrefs,
            Meta = Edit(t.Meta, meta),
            FrameCount = t.FrameCount,
            FrameBytes = frames ?? t.FrameBytes.ToArray(),
        };

    /// <summary>A copy that differs only by a note, so it is a distinct submission of the same course.</summary>
    public static byte[] Variant(RunTape t, string note) => With(t, m => m["note"] = note).Serialize();

    static Dictionary<string, string> Edit(Dictionary<string, string> meta, Action<Dictionary<string, string>>? edit)
    {
        var copy = new Dictionary<string, string>(meta, StringComparer.Ordinal);
        edit?.Invoke(copy);
        return copy;
    }

    /// <summary>The frames re-encoded with frame <paramref name="index"/> changed by <paramref name="change"/>.</summary>
    public static byte[] FramesWith(RunTape t, int index, TapeFrameChange change)
    {
        var output = new List<byte>(t.FrameBytes.Length + 64);
        var cursor = t.Frames();
        var previous = TapeCoder.Origin;
        Span<byte> buffer = stackalloc byte[TapeCoder.MaxFrameBytes];
        while (cursor.MoveNext())
        {
            var f = cursor.Current;
            if (cursor.Index - 1 == index) change(ref f);
            int n = TapeCoder.Encode(previous, f, buffer);
            for (int i = 0; i < n; i++) output.Add(buffer[i]);
            previous = f;
        }
        return [.. output];
    }

    /// <summary>The index of the first frame where the pointer is let go during play after <paramref name="after"/>: a drop.</summary>
    public static int FirstRelease(RunTape t, int after)
    {
        var cursor = t.Frames();
        bool down = false;
        while (cursor.MoveNext())
        {
            bool now = cursor.Current.Input.primaryDown;
            if (down && !now && cursor.Index - 1 > after) return cursor.Index - 1;
            down = now;
        }
        throw new InvalidOperationException("the recording has no release");
    }
}

public delegate void TapeFrameChange(ref TapeFrame frame);

/// <summary>Temporary folders, removed when the test process ends.</summary>
public static class Temp
{
    static readonly string root = Path.Combine(Path.GetTempPath(), $"tidefolk-server-tests-{Environment.ProcessId}");

    static Temp() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { Directory.Delete(root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    };

    public static string Folder(string name)
    {
        string dir = Path.Combine(root, $"{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
