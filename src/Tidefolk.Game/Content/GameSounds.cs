namespace Tidefolk.Game;

/// <summary>
/// The game's sounds, composed from the engine's synthesizer: the merge pops one is picked from at random, the
/// drop, a little sung name for every fruit rank (the voices of the voiced modes) and the background music loop,
/// each at its level in the <see cref="GameMix"/>.
/// </summary>
public static class GameSounds
{
    /// <summary>The soft release of a fruit from the cloud.</summary>
    public static AudioClip Drop => GameMix.Drop(Synth.Thud(1.2f));

    /// <summary>The soft click of a button (when the settings' button clicks are on).</summary>
    public static AudioClip ButtonClick => GameMix.Ui(Synth.Click());

    /// <summary>The merge sounds a merge picks from: pops at a few pitches, a water bloop and a plucked note.</summary>
    public static AudioClip[] MergeClips { get; } =
    {
        GameMix.Merge(Synth.Pop(1.7f)), GameMix.Merge(Synth.Pop(1.4f)), GameMix.Merge(Synth.Pop(1.15f)),
        GameMix.Merge(Synth.Bloop(300f, 950f)), GameMix.Merge(Synth.Bloop(220f, 700f, 0.16f)),
        GameMix.Merge(Synth.Pluck(784f, 0.3f)),
    };

    /// <summary>A pop whose pitch falls with the rank (bigger fruits sound lower).</summary>
    public static AudioClip Merge(FruitType rank) => GameMix.Merge(Synth.Pop(1.6f * MathF.Pow(0.92f, Math.Clamp((int)rank, 0, 12))));

    /// <summary>Number of fruit ranks, and so of voice clips in a set.</summary>
    public const int RankCount = 13;

    /// <summary>
    /// The sung names of the 13 ranks for one voice (0 is the default voice; a mode with a voice of its own passes
    /// another number): one to three syllables each, a lower voice for a bigger fruit. Index = <see cref="FruitType"/> value.
    /// </summary>
    public static AudioClip[] Voices(int voice = 0)
    {
        var clips = new AudioClip[RankCount];
        for (int r = 0; r < RankCount; r++) clips[r] = Voice((FruitType)r, voice);
        return clips;
    }

    /// <summary>The sung name of <paramref name="rank"/> in voice <paramref name="voice"/>.</summary>
    public static AudioClip Voice(FruitType rank, int voice = 0)
    {
        int r = Math.Clamp((int)rank, 0, RankCount - 1);
        return GameMix.Name(Synth.Cached($"voice:{voice}:{r}", () =>
        {
            // Each voice sits a few semitones from the others; within a voice the pitch falls a minor third
            // every four ranks, so the big fruits sound heavier.
            int shift = ((voice * 5) % 12 + 12) % 12 - 4;
            float pitch = 330f * MathF.Pow(2, (shift - r * 0.75f) / 12f);
            int syllables = 1 + (r * 7 + voice) % 3;
            const float syllable = 0.17f, gap = 0.035f;
            var s = Synth.Buffer(syllables * (syllable + gap) + 0.05f);
            for (int k = 0; k < syllables; k++)
            {
                int start = (int)(k * (syllable + gap) * Synth.SampleRate);
                // The last syllable lifts like a call; the vowels walk by rank and syllable.
                float lift = k == syllables - 1 && syllables > 1 ? 1.19f : 1f;
                Synth.AddChirp(s, start, syllable, pitch * lift, r + 2 * k + voice, r + 2 * k + voice + 3);
            }
            return s;
        }));
    }

    /// <summary>
    /// The background music: a gentle loop of four bars at 100 beats a minute (bass, arpeggio and a soft off-beat
    /// hat over four chords). Its length is a whole number of beats, so it loops without a seam.
    /// <paramref name="variant"/> transposes and picks the progression.
    /// </summary>
    public static AudioClip Music(int variant = 0, float bpm = 100f, int bars = 4) => GameMix.Music(Synth.Cached($"music:{variant}:{Synth.K(bpm)}:{bars}", () =>
    {
        float beat = 60f / bpm;
        int beats = Math.Max(1, bars) * 4;
        var s = new float[(int)MathF.Round(beats * beat * Synth.SampleRate)];
        int[][] progressions = [[0, 7, 9, 5], [0, 5, 7, 5], [9, 5, 0, 7]];
        var prog = progressions[((variant % 3) + 3) % 3];
        float root = 130.81f * MathF.Pow(2, (((variant * 5) % 12 + 12) % 12 - 5) / 12f); // around C3
        var noise = new Synth.Noise((uint)(97 + variant));
        for (int bt = 0; bt < beats; bt++)
        {
            int chord = prog[(bt / 4) % prog.Length];
            bool minor = chord == 9 || chord == 4;
            float chordRoot = root * MathF.Pow(2, chord / 12f);
            int start = (int)(bt * beat * Synth.SampleRate);
            // bass on every beat, an octave below
            Synth.AddNote(s, start, beat * 0.9f, chordRoot / 2, 0.35f, SynthWave.Triangle);
            // arpeggio: root, third, fifth, octave in eighths
            ReadOnlySpan<int> arp = [0, minor ? 3 : 4, 7, 12];
            for (int e = 0; e < 2; e++)
            {
                int step = (bt * 2 + e) % 4;
                Synth.AddNote(s, start + (int)(e * beat / 2 * Synth.SampleRate), beat * 0.45f, chordRoot * 2 * MathF.Pow(2, arp[step] / 12f), 0.18f, SynthWave.Soft);
            }
            // soft hat on the off-beat
            Synth.AddNoiseHit(s, start + (int)(beat / 2 * Synth.SampleRate), 0.04f, 0.06f, 0.008f, ref noise);
        }
        return s;
    }, loop: true));
}
