using Tidefolk.Game;
using Tidefolk.Host;

namespace Tidefolk;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.Attach(args);
        if (!OptionParser.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(OptionParser.HelpText());
            return 0;
        }
        if (PlayerBuild.Handle(options) is int done) return done;
        // Warnings and errors always reach standard error; info lines only when asked for (the renderer test
        // scene's lines are its output).
        var consoleLevel = options.Verbose || options.TestScene ? Tidefolk.Engine.LogLevel.Info : Tidefolk.Engine.LogLevel.Warning;
        Tidefolk.Engine.Log.SetSinks(new Tidefolk.Engine.ConsoleLogSink { minimum = consoleLevel });
        ShutdownSignals.Install();
        int? boardMode = options.Extra.TryGetValue("--bench-board", out var board) ? BenchBoardLaunch.Apply(options, board) : null;
        if (options.BenchDraw && !options.SizeGiven) { options.Width = 1080; options.Height = 1920; }

        var (scenes, start, sceneError) = GameLaunch.ResolveScenes(options, TidefolkGame.Scenes);
        if (sceneError != null)
        {
            Console.Error.WriteLine(sceneError);
            return 2;
        }
        bool gameHeadless = options.Headless && !options.TestScene && !options.BenchDraw && options.Scene == null;
        // Without --data-dir the headless game keeps its preferences in memory: no folder to prepare then.
        if ((options.DataDir != null || !gameHeadless) && !Tidefolk.Engine.DataPaths.TryPrepare(GameLaunch.DataDir(options), out string why))
        {
            Console.Error.WriteLine($"Tidefolk: cannot use the data folder {GameLaunch.DataDir(options)}: {why}");
            return 4;
        }
        // One game per data folder: a second one would write its own copy of the progress over the first one's.
        int lockExit = 0;
        using var folderLock = options.DataDir != null || !gameHeadless ? LockDataFolder(GameLaunch.DataDir(options), options, out lockExit) : null;
        if (lockExit != 0) return lockExit;
        Tidefolk.Engine.RunTape? replay = null;
        if (options.Replay != null)
        {
            replay = Tidefolk.Engine.RunTape.TryLoad(options.Replay, out string tapeError);
            string? refusal = replay == null ? tapeError : Tidefolk.Engine.RunTape.Incompatibility(replay);
            if (refusal != null)
            {
                Console.Error.WriteLine($"Tidefolk: the recording {options.Replay} cannot be played: {refusal}.");
                return 2;
            }
            if (Tidefolk.Engine.RunTape.ForeignPlatform(replay!) is string caveat) Console.Error.WriteLine($"Tidefolk: {caveat}.");
        }
        if (options.Continue && Tidefolk.Game.GameTapes.TryLoadPlayable(Tidefolk.Game.GameTapes.SavedGamePath(GameLaunch.DataDir(options))) == null)
        {
            Console.Error.WriteLine($"Tidefolk: there is no unfinished game to continue in {GameLaunch.DataDir(options)}.");
            return 2;
        }
        // Painted pictures kept between launches: under the named data folder, else the user's cache (not for a headless
        // game without a data folder, which leaves nothing on disk).
        TidefolkGame.KeepPictures(options.DataDir == null ? null : GameLaunch.DataDir(options), userCache: !gameHeadless);
        if (gameHeadless)
        {
            // The real game on the fixed clock: the autoplay player and the one-line summary.
            return GameSummaryRun.Run(new GameSummaryRunOptions
            {
                Seed = options.Seed ?? 7,
                Frames = options.Frames ?? 36000,
                Autoplay = options.Autoplay,
                Bench = options.Bench,
                DataDir = options.DataDir == null ? null : GameLaunch.DataDir(options),
                LegacyPrefsDir = options.LegacyPrefs,
                RecordAudio = options.RecordAudio,
                Replay = replay,
                Continue = options.Continue,
                DailyDay = options.Daily,
                LeaderboardUrl = options.LeaderboardUrl,
                RecordTo = options.Record,
                EchoLog = true,
                EchoMinimum = consoleLevel,
                StopRequested = () => ShutdownSignals.Requested,
            });
        }
        // The game's composition root, handed to the host's start-up (the test scenes use the game's layers too).
        var configure = TidefolkGame.Configurer(new GameStartOptions { LegacyPrefsDir = options.LegacyPrefs, Portal = options.Portal, DailyDay = options.Daily, LeaderboardUrl = options.LeaderboardUrl, StartMode = options.Mode, Language = options.Language });
        if (boardMode is int mode) configure = BenchBoardLaunch.Configure(configure, mode);
        if (options.Headless) return HeadlessSceneRun.Run(options, scenes, start, configure);
        return new WindowHost(options, scenes, start, configure, TidefolkGame.WindowIcon).Run();
    }

    /// <summary>Exit code of a launch on a data folder that another game is using.</summary>
    public const int DataFolderInUseExit = 5;

    /// <summary>The data folder's lock for this run; null with <paramref name="exit"/> 5 (in use) or 4 (unusable) when it cannot be had.</summary>
    static Tidefolk.Engine.DataFolderLock? LockDataFolder(string dir, LaunchOptions options, out int exit)
    {
        exit = 0;
        switch (Tidefolk.Engine.DataFolderLock.TryAcquire(dir, out var folderLock, out string reason))
        {
            case Tidefolk.Engine.DataFolderLockResult.Acquired:
                return folderLock;
            case Tidefolk.Engine.DataFolderLockResult.InUse:
                Console.Error.WriteLine($"Tidefolk: the data folder {dir} is in use: {reason}. Close that game first, or start this one with another --data-dir.");
                if (!options.Headless)
                    BusyNotice.Show(["Tidefolk is already running.", "Another game is using this data folder;", "close it first, or choose another --data-dir."], options.Screenshot);
                exit = DataFolderInUseExit;
                return null;
            default:
                Console.Error.WriteLine($"Tidefolk: cannot use the data folder {dir}: {reason}");
                exit = 4;
                return null;
        }
    }
}
