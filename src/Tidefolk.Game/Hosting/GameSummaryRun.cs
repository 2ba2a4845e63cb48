using System.Diagnostics;
using System.Text.Json;

namespace Tidefolk.Game;

/// <summary>
/// Runs the real game (loading scene first) on the headless host for a number of frames, optionally with
/// the autoplay player, and prints one summary line. The same seed gives the same summary, timings aside.
/// </summary>
public static class GameSummaryRun
{
    /// <summary>Frames of a run that warm it up (the code compiles as it first runs); the steady figure starts after them.</summary>
    public const int SteadyFrom = 10_000;

    /// <summary>Runs and prints the summary; returns 0, or 1 when the engine caught exceptions.</summary>
    public static int Run(GameSummaryRunOptions options)
    {
        var summary = Execute(options, out var tape);
        if (options.RecordTo != null && tape != null && !TapeFiles.TryWrite(options.RecordTo, tape, out string why))
        {
            Console.Error.WriteLine($"Tidefolk: the recording could not be written to {options.RecordTo}: {why}.");
            return 1;
        }
        BestEffortOutput.Stdout.WriteLine(options.Bench
            ? JsonSerializer.Serialize(summary, RunSummaryJsonContext.Default.RunSummary)
            : $"Tidefolk headless: {summary.frames} frames, {summary.drops} drops, {summary.merges} merges, score {summary.score}, best {summary.bestScore}, {summary.gameOvers} game overs, modes {string.Join(",", summary.modes)}, {summary.exceptions} exceptions.");
        if (options.Replay != null && summary.frames == options.Replay.FrameCount && RecordedSummary(options.Replay) is string recorded && recorded != CourseOf(summary))
        {
            Console.Error.WriteLine($"Tidefolk: the replay did not reach the recorded game: recorded {recorded}, replayed {CourseOf(summary)}.");
            return 1;
        }
        return summary.exceptions == 0 ? 0 : 1;
    }

    /// <summary>The part of a summary that a run's course decides (no timings): what a replay must reach.</summary>
    public static string CourseOf(RunSummary s) =>
        $"frames {s.frames}, drops {s.drops}, merges {s.merges}, score {s.score}, best {s.bestScore}, game overs {s.gameOvers}, fruits {s.maxFruits}, shakes {s.shakes}, hammers {s.hammers}, revives {s.revives}, videos {s.videos}, modes {string.Join(",", s.modes)}";

    /// <summary>The course a recorded headless run reported, or null for a tape that does not say.</summary>
    public static string? RecordedSummary(RunTape tape) => tape.Meta.TryGetValue("summary", out var s) ? s : null;

    /// <summary>Runs and returns the summary without printing it.</summary>
    public static RunSummary Execute(GameSummaryRunOptions options) => Execute(options, out _);

    /// <summary>Runs and returns the summary and the run's tape (its notes hold the summary's course).</summary>
    public static RunSummary Execute(GameSummaryRunOptions options, out RunTape? tape)
    {
        if (options.DataDir != null) PrivateFolder.Ensure(options.DataDir);
        // --record-audio headless: the recording device mixes on the fixed clock, so a run's sound is measured
        // without a sound card; the file is written as the device closes, after the run.
        using var recorder = options.Audio == null && options.RecordAudio != null
            ? new RecordingAudioDevice(wavPath: options.RecordAudio, maxSeconds: options.Frames / 60f + 1f)
            : null;
        var audio = options.Audio ?? recorder;
        var replay = options.Replay;
        var saved = options.Continue ? GameTapes.TryLoadPlayable(GameTapes.SavedGamePath(options.DataDir), setAsideBad: true) : null;
        var configure = TidefolkGame.Configurer(new GameStartOptions { DataDir = options.DataDir, LegacyPrefsDir = options.LegacyPrefsDir, DailyDay = options.DailyDay, LeaderboardUrl = options.LeaderboardUrl });
        var hostOptions = new HostOptions
        {
            Scenes = TidefolkGame.Scenes,
            StartScene = TidefolkGame.LoadingSceneIndex,
            DataDir = replay == null ? options.DataDir : null,
            StartPrefs = replay?.StartPrefs,
            Seed = replay?.Seed ?? options.Seed,
            Configure = audio == null ? configure : rt =>
            {
                configure(rt);
                rt.Audio.device = audio;
            },
            EchoLog = options.EchoLog,
            EchoMinimum = options.EchoMinimum,
        };
        using var host = saved != null ? HeadlessHost.Resume(hostOptions, saved) : HeadlessHost.Start(hostOptions);
        // A replay keeps nothing of its own on disk: its game's records were kept when it was played.
        if (replay != null) host.Runtime.Application.replaying = true;
        var counters = new Counters();
        counters.Attach(host);
        try
        {
            var player = options.Autoplay && replay == null ? new Autoplay(host) : null;
            var script = replay ?? (saved != null ? options.ContinueWith : null);
            var tapePlayer = script != null ? new TapePlayer(script) : null;
            if (tapePlayer != null && replay == null) tapePlayer.Skip(saved!.FrameCount);
            int frameLimit = tapePlayer != null ? Math.Min(options.Frames, script!.FrameCount - tapePlayer.FramesPlayed) : options.Frames;
            if (tapePlayer != null) player = null;
            var sw = new Stopwatch();
            var steady = new Stopwatch();
            long measuredBytes = 0;
            int measuredFrames = 0;
            int maxFruits = 0;
            int frames = 0;
            bool startsFrame = false;
            for (int f = 0; f < frameLimit && options.StopRequested?.Invoke() != true; f++, frames++)
            {
                counters.sceneLoadedThisFrame = false;
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool timeSteady = f >= SteadyFrom;
                sw.Start();
                if (timeSteady) steady.Start();
                player?.BeforeFrame();
                if (tapePlayer != null) tapePlayer.Step(host.Loop);
                else host.Step();
                host.LogCapture.Clear(); // nothing reads the run's log afterwards: kept, it would grow all run long
                sw.Stop();
                steady.Stop();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                // A scene load spans the frame that builds the scene and the next, where its objects start.
                bool loading = counters.sceneLoadedThisFrame || startsFrame;
                startsFrame = counters.sceneLoadedThisFrame;
                if (f >= options.WarmupFrames && !loading)
                {
                    measuredBytes += used;
                    measuredFrames++;
                }
                var fm = FruitManager.Instance;
                if (fm.Alive())
                {
                    int n = fm!.CountActiveFruits();
                    if (n > maxFruits) maxFruits = n;
                }
            }
            var sm = GameObject.FindObjectOfType<ScoreManager>();
            int score = sm?.score ?? 0;
            int best = Math.Max(Prefs.GetInt(ScoreManager.bestScoreKey, 0), sm?.bestScore ?? 0);
            double ms = frames > 0 ? sw.Elapsed.TotalMilliseconds / frames : 0;
            double steadyMs = frames > SteadyFrom ? steady.Elapsed.TotalMilliseconds / (frames - SteadyFrom) : 0;
            double bytes = measuredFrames > 0 ? (double)measuredBytes / measuredFrames : 0;
            var summary = new RunSummary(frames, counters.drops, counters.merges, score, best, counters.gameOvers, maxFruits,
                counters.shakes, counters.hammers, counters.revives, counters.videos,
                Math.Round(ms, 4), Math.Round(steadyMs, 4), Math.Round(bytes, 2), host.Runtime.ExceptionCount, counters.modes.ToArray(),
                host.Runtime.RunSeed, counters.daily);
            tape = host.Runtime.Tape?.ToTape(GameTapes.WithDailyNote(new Dictionary<string, string> { ["summary"] = CourseOf(summary) }));
            return summary;
        }
        finally
        {
            counters.Detach(host);
        }
    }

    sealed class Counters
    {
        public int drops, merges, gameOvers;
        public int shakes, hammers, revives, videos;
        /// <summary>The mode of each game, as play starts.</summary>
        public readonly List<int> modes = new();
        public bool sceneLoadedThisFrame;
        /// <summary>The daily game played, as "date seed N".</summary>
        public string? daily;
        readonly Action onDrop, onGameOver, onModeChange, onShake, onHummer;
        readonly Action<GameState> onState;
        readonly Action<string, AdInfo> onVideo;
        readonly Action<FruitType, Vector2> onMerge;
        readonly Action<Scene> onSceneLoaded;

        public Counters()
        {
            onDrop = () => drops++;
            onGameOver = () => gameOvers++;
            onMerge = (_, _) => merges++;
            onSceneLoaded = _ => sceneLoadedThisFrame = true;
            onModeChange = () => sceneLoadedThisFrame = true; // a new fruit set is built (once painted) like a scene
            onShake = () => shakes++;
            onHummer = () => hammers++;
            onState = state =>
            {
                if (state == GameState.Revive) revives++;
                if (state == GameState.Game && ModesManager.Instance.Alive()) modes.Add(ModesManager.Instance!.modes);
                if (state == GameState.Game && DailyChallenge.Current is { } run) daily = $"{DailyChallenge.DateOf(run.Day)} seed {run.Seed}";
            };
            onVideo = (_, _) => videos++;
        }

        public void Attach(HeadlessHost host)
        {
            FruitManager.onDrop += onDrop;
            GameManager.onGameOver += onGameOver;
            MergeManager.onMergeProcessed += onMerge;
            host.Runtime.Scenes.sceneLoaded += onSceneLoaded;
            GameManager.onGameStateChanged += onState;
            ModesManager.onModeChange += onModeChange;
            GameManager.onShake += onShake;
            GameManager.onHummer += onHummer;
            GameServices.rewardedVideo.rewardedAdDisplayed += onVideo;
        }

        public void Detach(HeadlessHost host)
        {
            FruitManager.onDrop -= onDrop;
            GameManager.onGameOver -= onGameOver;
            MergeManager.onMergeProcessed -= onMerge;
            host.Runtime.Scenes.sceneLoaded -= onSceneLoaded;
            GameManager.onGameStateChanged -= onState;
            ModesManager.onModeChange -= onModeChange;
            GameManager.onShake -= onShake;
            GameManager.onHummer -= onHummer;
            GameServices.rewardedVideo.rewardedAdDisplayed -= onVideo;
        }
    }
}
