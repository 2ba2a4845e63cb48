using Tidefolk.Game;
using Tidefolk.Host;

namespace Tidefolk;

public static class Program
{
    public static int Main(string[] args)
    {
        BenchBoardLaunch.Register();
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
        GameLaunch.GameScenes = TidefolkGame.Scenes;
        if (options.Extra.TryGetValue("--bench-board", out var boardMode)) BenchBoardLaunch.Apply(options, boardMode);
        if (options.BenchDraw && !options.SizeGiven) { options.Width = 1080; options.Height = 1920; }

        var (scenes, start, sceneError) = GameLaunch.ResolveScenes(options);
        if (sceneError != null)
        {
            Console.Error.WriteLine(sceneError);
            return 2;
        }
        if (options.Headless && !options.TestScene && !options.BenchDraw && options.Scene == null)
        {
            // The real game on the fixed clock: the autoplay player and the one-line summary.
            return Tidefolk.Game.HeadlessRun.Run(new HeadlessRunOptions
            {
                Seed = options.Seed ?? 7,
                Frames = options.Frames ?? 36000,
                Autoplay = options.Autoplay,
                Bench = options.Bench,
                DataDir = options.DataDir == null ? null : GameLaunch.DataDir(options),
            });
        }
        if (options.Headless) return Tidefolk.Host.HeadlessRun.Run(options, scenes, start);
        return new WindowHost(options, scenes, start).Run();
    }
}
