using BenchmarkDotNet.Attributes;
using Tidefolk.Engine;

namespace Tidefolk.Bench;

/// <summary>
/// The course's own trigonometry against the platform's (the baseline), over 1,024 angles of play (−8 to 8 radians) and
/// 1,024 far ones (up to 10^6): the ratio column is what a call costs beside MathF's.
/// Run: dotnet run -c Release --project bench/Tidefolk.Bench -- --filter '*CourseMathBench*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class CourseMathBench
{
    readonly float[] near = new float[1024], far = new float[1024], ys = new float[1024];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        for (int i = 0; i < near.Length; i++)
        {
            near[i] = (float)(rng.NextDouble() * 16 - 8);
            far[i] = (float)(rng.NextDouble() * 2e6 - 1e6);
            ys[i] = (float)(rng.NextDouble() * 4 - 2);
        }
    }

    [Benchmark(Baseline = true)]
    public float PlatformSinCos() { float s = 0; foreach (float x in near) { var (a, b) = MathF.SinCos(x); s += a + b; } return s; }

    [Benchmark]
    public float CourseSinCos() { float s = 0; foreach (float x in near) { var (a, b) = CourseMath.SinCos(x); s += a + b; } return s; }

    [Benchmark]
    public float PlatformSinCosFar() { float s = 0; foreach (float x in far) { var (a, b) = MathF.SinCos(x); s += a + b; } return s; }

    [Benchmark]
    public float CourseSinCosFar() { float s = 0; foreach (float x in far) { var (a, b) = CourseMath.SinCos(x); s += a + b; } return s; }

    [Benchmark]
    public float PlatformAtan2() { float s = 0; for (int i = 0; i < near.Length; i++) s += MathF.Atan2(ys[i], near[i]); return s; }

    [Benchmark]
    public float CourseAtan2() { float s = 0; for (int i = 0; i < near.Length; i++) s += CourseMath.Atan2(ys[i], near[i]); return s; }

    [Benchmark]
    public float PlatformPow() { float s = 0; foreach (float x in ys) s += MathF.Pow(0.5f, x); return s; }

    [Benchmark]
    public float CoursePow() { float s = 0; foreach (float x in ys) s += CourseMath.Pow(0.5f, x); return s; }
}
