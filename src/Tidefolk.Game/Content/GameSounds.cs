namespace Tidefolk.Game;

/// <summary>The board's clips, from the engine's synthesizer: a pop per merged rank (bigger fruits sound lower) and a soft drop.</summary>
internal static class GameSounds
{
    public static AudioClip Drop => Synth.Thud(1.2f);

    /// <summary>The merge pops one is picked from at random: the same pop at a few pitches.</summary>
    public static AudioClip[] MergeClips { get; } = { Synth.Pop(1.7f), Synth.Pop(1.45f), Synth.Pop(1.25f), Synth.Pop(1.05f) };

    public static AudioClip Merge(FruitType rank) => Synth.Pop(1.6f * MathF.Pow(0.92f, Math.Clamp((int)rank, 0, 12)));
}
