using BenchmarkDotNet.Running;

namespace Tidefolk.Bench;

public static class Program
{
    // Every benchmark class in this assembly is picked up: run with --filter '*Name*'.
    // --ratio runs the interleaved game-frame / bare-Aether comparison instead (see OverheadRatio); --modes the
    // start-up and mode-change figures (see ModeChangeRun).
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--ratio") { OverheadRatio.Run(args); return; }
        if (args.Length > 0 && args[0] == "--modes") { ModeChangeRun.Run(args); return; }
        if (args.Length > 0 && args[0] == "--server") { ServerMeasure.Run(args).GetAwaiter().GetResult(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
