using System.Diagnostics;
using System.Globalization;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Bench;

/// <summary>
/// Start-up and mode changes of the real game, headless, on its fixed clock: the time and bytes of building the game
/// scene (and its first frames), then each mode of a list picked as the Modes panel picks it, from the menu, with the
/// bytes allocated and the longest frame over the change and the frames after it (where work spread over frames
/// lands), counted on every thread (pictures paint on the thread pool). Each mode is picked twice: a first visit paints what was never painted, a second one shows what a change
/// costs once its art exists.
/// A pick is a click: the press on the mode's cell (which starts its pictures and voices in the background), <c>--press N</c>
/// frames (6 by default, a tenth of a second; 0 for none) and the release that selects it; the press's frames are
/// paced sixty a second as the window's are, and reported apart (their bytes count every thread's, the background work's too).
/// With <c>--data-dir DIR</c> the painted pictures are kept in DIR's picture cache: a first run paints and writes them,
/// a second one reads them.
/// Run: dotnet run -c Release --project bench/Tidefolk.Bench -- --modes [--list 12,3,14,7,15,0] [--after 60] [--press 6] [--data-dir DIR]
/// </summary>
public static class ModeChangeRun
{
    public static void Run(string[] args)
    {
        int[] list = { 12, 3, 14, 7, 15, 0, 12, 3, 14, 7, 15, 0 };
        int after = 60;
        string? dataDir = null;
        int press = 6;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--list": list = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--after": after = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--press": press = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--data-dir": dataDir = Path.GetFullPath(args[i + 1]); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        TidefolkGame.KeepPictures(dataDir, userCache: false);
        var sw = Stopwatch.StartNew();
        long b0 = GC.GetTotalAllocatedBytes(true);
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = TidefolkGame.Scenes,
            StartScene = TidefolkGame.GameSceneIndex,
            Seed = 7,
            Configure = TidefolkGame.Configurer(new GameStartOptions()),
        });
        double buildMs = sw.Elapsed.TotalMilliseconds;
        long buildBytes = GC.GetTotalAllocatedBytes(true) - b0;
        var (firstMs, firstBytes) = Frames(host, 60, out _);
        Console.WriteLine($"{{\"startMs\":{F(buildMs)},\"startBytes\":{buildBytes},\"first60FramesMs\":{F(firstMs)},\"first60FramesBytes\":{firstBytes},\"rssMiB\":{Environment.WorkingSet >> 20},\"liveHeapMiB\":{GC.GetTotalMemory(true) >> 20}}}");
        host.Step(600); // the menu settles
        double worstMs = 0;
        long worstBytes = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var modes = ModesManager.Instance ?? throw new InvalidOperationException("no Modes panel in the game scene");
            double pressMs = 0;
            long pressBytes = 0;
            if (press > 0)
            {
                long p0 = GC.GetTotalAllocatedBytes(true);
                var cell = modes.modesData[list[i]].modeButton!.GetComponent<ModeButtonPress>()!;
                cell.OnPointerDown(new PointerEventData());
                Frames(host, press, out pressMs, paced: true);
                pressBytes = GC.GetTotalAllocatedBytes(true) - p0;
            }
            long before = GC.GetTotalAllocatedBytes(true);
            var t = Stopwatch.StartNew();
            modes.SelectMode(list[i]);
            host.Step();
            double changeMs = t.Elapsed.TotalMilliseconds;
            long changeBytes = GC.GetTotalAllocatedBytes(true) - before;
            var (_, afterBytes) = Frames(host, after, out double longest);
            double maxMs = Math.Max(changeMs, longest);
            worstMs = Math.Max(worstMs, maxMs);
            worstBytes = Math.Max(worstBytes, changeBytes + afterBytes);
            Console.WriteLine($"{{\"mode\":{list[i]},\"pressLongestFrameMs\":{F(pressMs)},\"pressBytes\":{pressBytes},\"changeFrameMs\":{F(changeMs)},\"changeFrameBytes\":{changeBytes},\"longestFrameMs\":{F(maxMs)},\"bytesWithNext{after}\":{changeBytes + afterBytes},\"rssMiB\":{Environment.WorkingSet >> 20}}}");
            host.Step(120);
        }
        Console.WriteLine($"{{\"changes\":{list.Length},\"worstFrameMs\":{F(worstMs)},\"worstBytes\":{worstBytes},\"peakRssMiB\":{Process.GetCurrentProcess().PeakWorkingSet64 >> 20},\"liveHeapMiB\":{GC.GetTotalMemory(true) >> 20}}}");
    }

    /// <summary>Steps <paramref name="n"/> frames: their total time and bytes, and the longest one.</summary>
    /// <param name="paced">Frames sixty a second, as the window shows them (a press lasts as long as a player's).</param>
    static (double ms, long bytes) Frames(HeadlessHost host, int n, out double longest, bool paced = false)
    {
        longest = 0;
        long b = GC.GetTotalAllocatedBytes(true);
        var total = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            var t = Stopwatch.StartNew();
            host.Step();
            double ms = t.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            if (paced && ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
        }
        return (total.Elapsed.TotalMilliseconds, GC.GetTotalAllocatedBytes(true) - b);
    }

    static string F(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);
}
