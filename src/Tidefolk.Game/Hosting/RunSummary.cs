namespace Tidefolk.Game;

/// <summary>What a headless run reports, in the order of its JSON line. <c>msPerFrame</c> is the whole run's mean, start-up
/// compilation included; <c>steadyMsPerFrame</c> the mean after the first <see cref="GameSummaryRun.SteadyFrom"/> frames
/// (0 when the run is shorter), which is what a frame of play costs; <c>modes</c> lists the mode of every game played, in order; <c>seed</c> is the run's seed, and <c>daily</c> names the daily game played (its date and seed), so that two machines can compare.</summary>
public sealed record RunSummary(
    int frames, int drops, int merges, int score, int bestScore, int gameOvers, int maxFruits,
    int shakes, int hammers, int revives, int videos,
    double msPerFrame, double steadyMsPerFrame, double bytesPerFrame, int exceptions, int[] modes, int seed = 0, string? daily = null);

/// <summary>The summary's JSON writer, made at compile time (an ahead-of-time build has no reflection-based one).</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(RunSummary))]
internal sealed partial class RunSummaryJsonContext : System.Text.Json.Serialization.JsonSerializerContext { }
