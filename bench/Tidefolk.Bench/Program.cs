using BenchmarkDotNet.Running;

namespace Tidefolk.Bench;

public static class Program
{
    // Every benchmark class in this assembly is picked up: run with --filter '*Name*'.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
