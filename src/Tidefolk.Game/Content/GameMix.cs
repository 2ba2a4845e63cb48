namespace Tidefolk.Game;

/// <summary>
/// The game's mix: every sound is brought to the loudness of its part in the mix (by <see cref="AudioMeter"/>'s
/// measure, the loudest 100 ms, K-weighted) and kept 6 dB under full scale at its peak, so several can sound at once
/// before the master bus's limiter has anything to do. Names sit 5 dB over the merge sounds and the music well
/// under both (and it ducks under a name); the merge sounds share one level, so no pick of the random one is louder.
/// </summary>
public static class GameMix
{
    /// <summary>The loudness of each part, in dB.</summary>
    public const float MergeLoudness = -20f, DropLoudness = -22f, NameLoudness = -15f, UiLoudness = -24f, MusicLoudness = -20f;
    /// <summary>The largest sample any one sound may reach: −6 dBFS.</summary>
    public const float VoicePeak = 0.5f;
    /// <summary>The music source's volume under the player's slider (the music clip is levelled to <see cref="MusicLoudness"/> first).</summary>
    public const float MusicVolume = 0.45f;
    /// <summary>How far the music dips while a name is sung, and how fast it goes down and comes back.</summary>
    public const float NameDuckDb = -9f, DuckAttackSeconds = 0.04f, DuckReleaseSeconds = 0.25f;

    static readonly Dictionary<(AudioClip, float), AudioClip> levelled = new();
    static readonly Lock gate = new();

    /// <summary><paramref name="clip"/> at <paramref name="loudnessDb"/> within the voice headroom; the same clip object every time.</summary>
    public static AudioClip At(AudioClip clip, float loudnessDb)
    {
        lock (gate)
        {
            if (levelled.TryGetValue((clip, loudnessDb), out var c)) return c;
            c = AudioMeter.Levelled(clip, loudnessDb, VoicePeak);
            levelled[(clip, loudnessDb)] = c;
            return c;
        }
    }

    public static AudioClip Merge(AudioClip clip) => At(clip, MergeLoudness);
    public static AudioClip Drop(AudioClip clip) => At(clip, DropLoudness);
    public static AudioClip Name(AudioClip clip) => At(clip, NameLoudness);
    /// <summary>As <see cref="Name"/>, not kept here: for a name its caller keeps and drops itself.</summary>
    public static AudioClip NameOnce(AudioClip clip) => AudioMeter.Levelled(clip, NameLoudness, VoicePeak);
    public static AudioClip Ui(AudioClip clip) => At(clip, UiLoudness);
    public static AudioClip Music(AudioClip clip) => At(clip, MusicLoudness);
}
