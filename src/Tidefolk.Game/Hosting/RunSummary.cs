namespace Tidefolk.Game;

/// <summary>What a headless run reports, in the order of its JSON line.</summary>
public sealed record RunSummary(
    int frames, int drops, int merges, int score, int bestScore, int gameOvers, int maxFruits,
    int shakes, int hammers, int revives, int videos, double msPerFrame, double bytesPerFrame, int exceptions);
