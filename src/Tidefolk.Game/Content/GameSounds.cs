namespace Tidefolk.Game;

/// <summary>The board's clips, from the engine's synthesizer: a pop per merged rank (bigger fruits sound lower) and a soft drop.</summary>
internal static class GameSounds
{
    public static AudioClip Drop => Synth.Thud(1.2f);

    public static AudioClip Merge(FruitType rank) => Synth.Pop(1.6f * MathF.Pow(0.92f, Math.Clamp((int)rank, 0, 12)));
}
