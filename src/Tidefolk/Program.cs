using Tidefolk.Host;

namespace Tidefolk;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (options.BenchDraw && !options.SizeGiven) { options.Width = 1080; options.Height = 1920; }

        var (scenes, start, sceneError) = GameLaunch.ResolveScenes(options);
        if (sceneError != null)
        {
            Console.Error.WriteLine(sceneError);
            return 2;
        }
        if (options.Headless) return HeadlessRun.Run(options, scenes, start);
        return new WindowHost(options, scenes, start).Run();
    }
}
