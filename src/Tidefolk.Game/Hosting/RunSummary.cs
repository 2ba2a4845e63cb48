namespace Tidefolk.Game;

/// <summary>What a headless run reports, in the order of its JSON line; <c>modes</c> lists the mode of every game played, in order.</summary>
public sealed record RunSummary(
    int frames, int drops, int merges, int score, int bestScore, int gameOvers, int maxFruits,
    double msPerFrame, double bytesPerFrame, int exceptions, int[] modes);
