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
        var summary = Execute(options);
        Console.Out.WriteLine(options.Bench
            ? JsonSerializer.Serialize(summary, RunSummaryJsonContext.Default.RunSummary)
            : $"Tidefolk headless: {summary.frames} frames, {summary.drops} drops, {summary.merges} merges, score {summary.score}, best {summary.bestScore}, {summary.gameOvers} game overs, modes {string.Join(",", summary.modes)}, {summary.exceptions} exceptions.");
        return summary.exceptions == 0 ? 0 : 1;
    }

    /// <summary>Runs and returns the summary without printing it.</summary>
    public static RunSummary Execute(GameSummaryRunOptions options)
    {
        if (options.DataDir != null) Directory.CreateDirectory(options.DataDir);
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = TidefolkGame.Scenes,
            StartScene = TidefolkGame.LoadingSceneIndex,
            DataDir = options.DataDir,
            Seed = options.Seed,
            Configure = TidefolkGame.Configurer(new GameStartOptions { DataDir = options.DataDir, LegacyPrefsDir = options.LegacyPrefsDir }),
            EchoLog = options.EchoLog,
            EchoMinimum = options.EchoMinimum,
        });
        var counters = new Counters();
        counters.Attach(host);
        try
        {
            var player = options.Autoplay ? new Autoplay(host) : null;
            var sw = new Stopwatch();
            var steady = new Stopwatch();
            long measuredBytes = 0;
            int measuredFrames = 0;
            int maxFruits = 0;
            int frames = 0;
            bool startsFrame = false;
            for (int f = 0; f < options.Frames && options.StopRequested?.Invoke() != true; f++, frames++)
            {
                counters.sceneLoadedThisFrame = false;
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool timeSteady = f >= SteadyFrom;
                sw.Start();
                if (timeSteady) steady.Start();
                player?.BeforeFrame();
                host.Step();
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
            return new RunSummary(frames, counters.drops, counters.merges, score, best, counters.gameOvers, maxFruits,
                counters.shakes, counters.hammers, counters.revives, counters.videos,
                Math.Round(ms, 4), Math.Round(steadyMs, 4), Math.Round(bytes, 2), host.Runtime.ExceptionCount, counters.modes.ToArray());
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
