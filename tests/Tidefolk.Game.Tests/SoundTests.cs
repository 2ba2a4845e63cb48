/*
 * Plays the real game through a harness built around a recording device, then judges the sound
 * from the device's list of started clips. A test makes its recording, builds and starts a
 * harness, causes merges or drops, steps the clock and filters the list by kind of clip. Merges go
 * straight to the merge manager between frames, so a time read right after one is the time of that
 * merge. Steps are counted in frames of 1/60 s: 6 frames make 0.1 s, 30 make half a second. The
 * clip sets and the wav output are checked on their samples and bytes.
 */
using System.Numerics;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>
/// Everything the player hears, through the real game scene on the headless host with a recording audio device:
/// which clip started, how loud, at what game time.
/// </summary>
public sealed class SoundTests
{
    /// <summary>A recording device for one test's run (handed to the harness, which makes it the run's device).</summary>
    sealed class Recording : IDisposable
    {
        public readonly RecordingAudioDevice device;
        /// <summary>
        /// Mixing is needed only where a test reads levels or writes a wav; counting clip starts
        /// works without it.
        /// </summary>
        public Recording(bool mix = false) { device = new RecordingAudioDevice(mix: mix); }
        public void Dispose() { }
    }

    /// <summary>
    /// Looked up at each use, so it follows the running game; use it only once a harness has been
    /// built, since `!` does not guard against a null instance.
    /// </summary>
    static AudioManager Audio => AudioManager.Instance!;

    /// <summary>
    /// Compares with the fixed set of pops, not the manager's own array, so it still works after a
    /// test has replaced that array.
    /// </summary>
    static bool IsMergeClip(AudioClip c) => Array.IndexOf(GameSounds.MergeClips, c) >= 0;
    // the voices in force: the mode's own when it has them
    static bool IsVoice(AudioClip c) => Array.IndexOf(Audio.brainRotSounds, c) >= 0;

    /// <summary>
    /// The result is a snapshot: ask again after further steps to see clips started since.
    /// </summary>
    static List<RecordingAudioDevice.Played> Plays(RecordingAudioDevice d, Func<AudioClip, bool> which) =>
        d.plays.Where(p => which(p.clip)).ToList();

    /// <summary>A real merge of two fruits of <paramref name="producing"/> − 1 at (x, y): the merge manager's own path.</summary>
    static void MergeInto(GameHarness g, FruitType producing, float x = 0f, float y = -4f)
    {
        // To make Trei it places two Doi. Asked for Unu it places two Unu and so makes Doi; a test
        // that needs Unu itself must use MergeTwo with Treispe.
        var from = producing == FruitType.Unu ? FruitType.Unu : producing - 1; // two Unu can only make Doi; Unu comes from the top
        var a = g.PlaceFruit(from, x - 0.3f, y);
        var b = g.PlaceFruit(from, x + 0.3f, y);
        g.Merger.ProcessMerge(a, b);
        // The merged fruit goes back to its pool at once, so merges placed at one spot never chain.
        var inPlay = new List<Fruit>();
        // This clears every active fruit, not just the merge's product, except the one the dropper
        // holds, which the game still needs for its next drop.
        g.Dropper.GetAllActiveFruits(inPlay);
        foreach (var f in inPlay) if (f != g.Dropper.currentFruit) f.Merge();
    }

    [Fact]
    public void Merge_sounds_are_limited_to_one_start_per_tenth_of_a_second_of_game_time()
    {
        using var rec = new Recording();
        using var g = new GameHarness(audio: rec.device);
        g.StartGame();
        MergeInto(g, FruitType.Doi);
        g.Step(3); // 0.05 s
        MergeInto(g, FruitType.Doi);
        Assert.Single(Plays(rec.device, IsMergeClip));
        g.Step(6); // 0.15 s after the first
        MergeInto(g, FruitType.Doi);
        var pops = Plays(rec.device, IsMergeClip);
        Assert.Equal(2, pops.Count);
        // Nine frames of 1/60 s separate the two pops, 0.15 s; the millisecond either side allows
        // for float rounding. The merge in between, at 0.05 s, was refused.
        Assert.InRange(pops[1].gameTime - pops[0].gameTime, 0.149f, 0.151f);
        Assert.Same(Audio.mergeSource!.clip, pops[1].clip); // the pop is the source's current clip

        // At time scale 0 the limit stands still: no second pop however long the pause.
        Time.timeScale = 0f;
        // The finally block restores the clock even when the assertion fails; the steps after it
        // also need game time to run again.
        try
        {
            // Thirty frames would be half a second, five times the limit, but at scale 0 game time
            // does not advance.
            g.Step(30);
            MergeInto(g, FruitType.Doi);
            Assert.Equal(2, Plays(rec.device, IsMergeClip).Count);
        }
        finally { Time.timeScale = 1f; }
        // Six running frames give 0.1 s of game time since the second pop, so the limit is just
        // over; the merge refused during the pause did not extend it.
        g.Step(6);
        MergeInto(g, FruitType.Doi);
        Assert.Equal(3, Plays(rec.device, IsMergeClip).Count);
    }

    [Fact]
    public void The_merge_pops_vary_and_are_all_used()
    {
        using var rec = new Recording();
        using var g = new GameHarness(audio: rec.device);
        g.StartGame();
        // Seven frames are about 0.117 s, just over the limit, so none of the 60 merges is
        // silenced for coming too soon.
        for (int i = 0; i < 60; i++) { MergeInto(g, FruitType.Doi); g.Step(7); }
        var used = Plays(rec.device, IsMergeClip).Select(p => p.clip).Distinct().Count();
        Assert.Equal(GameSounds.MergeClips.Length, used);
        Assert.True(GameSounds.MergeClips.Length >= 4);
    }

    [Fact]
    public void In_mode_3_merges_never_speak()
    {
        using var rec = new Recording();
        using var g = new GameHarness(audio: rec.device, prefs: p => p.SetInt("Modes", 3));
        g.StartGame();
        // Forty frames, two thirds of a second, outlast the half-second wait of a voice, so a
        // merge is not hidden by the one after it.
        for (var rank = FruitType.Doi; rank <= FruitType.Unspe; rank++) { MergeInto(g, rank); g.Step(40); }
        g.Step(120);
        Assert.Empty(Plays(rec.device, IsVoice));
        // Shows that the merges did reach the audio manager, so the lack of voices is not just a
        // lack of merges.
        Assert.NotEmpty(Plays(rec.device, IsMergeClip));
    }

    [Fact]
    public void In_mode_8_a_burst_speaks_once_for_its_highest_rank_half_a_second_after_it_reached_it()
    {
        using var rec = new Recording();
        using var g = new GameHarness(audio: rec.device, prefs: p => p.SetInt("Modes", 8));
        g.StartGame();
        MergeInto(g, FruitType.Trei);
        g.Step(6);
        MergeInto(g, FruitType.Cinci);
        float cinciAt = Time.time;
        g.Step(6);
        MergeInto(g, FruitType.Patru); // 0.2 s after the first: a lower rank does not restart the wait
        // A second and a half is long enough for a wrongly queued second voice, such as one for
        // Patru, to be heard as well.
        g.Step(90);
        var voice = Assert.Single(Plays(rec.device, IsVoice));
        Assert.Same(Audio.brainRotSounds[(int)FruitType.Cinci], voice.clip);
        // With Cinci made at 0.1 s the voice is due at 0.6 s. The upper bound allows one more
        // frame, because a wait that ends between two frames is noticed at the later one.
        Assert.InRange(voice.gameTime - cinciAt, 0.5f - 1e-3f, 0.5f + g.Host.Options.FrameDelta + 1e-3f);
    }

    /// <summary>A real merge of two fruits of <paramref name="from"/>, its fruit retired at once (two Treispe make Unu).</summary>
    static void MergeTwo(GameHarness g, FruitType from)
    {
        // Takes the rank that goes in, not the one that comes out, which lets it reach Unu where
        // MergeInto cannot.
        var a = g.PlaceFruit(from, -0.3f, -4f);
        var b = g.PlaceFruit(from, 0.3f, -4f);
        g.Merger.ProcessMerge(a, b);
        var inPlay = new List<Fruit>();
        g.Dropper.GetAllActiveFruits(inPlay);
        foreach (var f in inPlay) if (f != g.Dropper.currentFruit) f.Merge();
    }

    /// <summary>
    /// Modes 6 and 7 stand on either side of the boundary; 0 and 15 check well away from it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(15, true)]
    public void Voices_speak_from_mode_7_on_and_never_below(int mode, bool speaks)
    {
        using var rec = new Recording();
        using var g = new GameHarness(audio: rec.device, prefs: p => p.SetInt("Modes", mode));
        g.StartGame();
        Assert.Equal(mode, Prefs.GetInt("Modes", -1));
        MergeInto(g, FruitType.Trei);
        // One second, twice the wait before a voice.
        g.Step(60);
        Assert.NotEmpty(Plays(rec.device, IsMergeClip));
        Assert.True(Plays(rec.device, IsVoice).Count == (speaks ? 1 : 0), $"mode {mode} should {(speaks ? "speak once" : "never speak")} after a merge");
    }

    /// <summary>
    /// Two merges 0.1 s apart in mode 8, the second making an equal, higher or lower rank, or Unu (which always
    /// restarts the wait, even after an Unu): one clip, for the rank that holds the wait, 0.5 s after the merge that set it.
    /// </summary>
    [Theory]
    [InlineData(FruitType.Trei, FruitType.Trei, FruitType.Trei, 0)]
    [InlineData(FruitType.Trei, FruitType.Patru, FruitType.Patru, 1)]
    [InlineData(FruitType.Trei, FruitType.Doi, FruitType.Trei, 0)]
    [InlineData(FruitType.Trei, FruitType.Unu, FruitType.Unu, 1)]
    [InlineData(FruitType.Unu, FruitType.Unu, FruitType.Unu, 1)]
    [InlineData(FruitType.Unu, FruitType.Doi, FruitType.Doi, 1)]
    [InlineData(FruitType.Treispe, FruitType.Unu, FruitType.Unu, 1)]
    [InlineData(FruitType.Doispe, FruitType.Treispe, FruitType.Treispe, 1)]
    [InlineData(FruitType.Treispe, FruitType.Doispe, FruitType.Treispe, 0)]
    public void Of_two_merges_in_a_burst_one_voice_speaks_for_the_rank_that_holds_the_wait(FruitType first, FruitType second, FruitType spoken, int setBy)
    {
        using var rec = new Recording();
        using var g = new GameHarness(audio: rec.device, prefs: p => p.SetInt("Modes", 8));
        g.StartGame();
        float dt = g.Host.Options.FrameDelta;
        var at = new float[2];
        int k = 0;
        foreach (var rank in new[] { first, second })
        {
            // Unu is made from two Treispe; any other rank from two of the rank below, so Patru
            // from two Trei.
            MergeTwo(g, rank == FruitType.Unu ? FruitType.Treispe : rank - 1);
            at[k++] = Time.time;
            g.Step(6);
        }
        g.Step(90);
        var voices = Plays(rec.device, IsVoice);
        Assert.True(voices.Count == 1, $"{first} then {second}: expected one voice, heard {voices.Count}");
        Assert.True(ReferenceEquals(Audio.brainRotSounds[(int)spoken], voices[0].clip),
            $"{first} then {second}: expected the voice of {spoken}, heard {voices[0].clip.name}");
        // `setBy` picks the merge the half second counts from. Trei then Patru speaks at 0.6 s,
        // counted from the second; Trei then Doi at 0.5 s, counted from the first. The accepted
        // window is about a frame wide, far less than the 0.1 s between merges, so the wrong merge
        // cannot pass.
        Assert.InRange(voices[0].gameTime - at[setBy], 0.5f - 1e-3f, 0.5f + dt + 1e-3f);
    }

    [Fact]
    public void Right_after_a_voice_clip_the_next_waits_a_second_and_half_a_second_again_once_that_second_is_over()
    {
        using var rec = new Recording();
        using var g = new GameHarness(audio: rec.device, prefs: p => p.SetInt("Modes", 8));
        g.StartGame();
        float dt = g.Host.Options.FrameDelta;
        MergeInto(g, FruitType.Trei);
        // Stops as soon as the first voice is recorded, so the next merge falls right after that
        // clip, where the longer wait applies.
        Assert.True(g.Host.RunUntil(() => Plays(rec.device, IsVoice).Count == 1, 120));

        MergeInto(g, FruitType.Doi); // right after the clip
        float doiAt = Time.time;
        Assert.True(g.Host.RunUntil(() => Plays(rec.device, IsVoice).Count == 2, 200));
        var second = Plays(rec.device, IsVoice)[1];
        Assert.Same(Audio.brainRotSounds[(int)FruitType.Doi], second.clip);
        Assert.InRange(second.gameTime - doiAt, 1f - 1e-3f, 1f + dt + 1e-3f);

        g.Step(70); // more than a second after that clip
        Assert.Equal(0.5f, Audio.delayDuration);
        MergeInto(g, FruitType.Doi);
        // Taken again, since the last check measures from this merge and not from the earlier Doi.
        doiAt = Time.time;
        Assert.True(g.Host.RunUntil(() => Plays(rec.device, IsVoice).Count == 3, 200));
        Assert.InRange(Plays(rec.device, IsVoice)[2].gameTime - doiAt, 0.5f - 1e-3f, 0.5f + dt + 1e-3f);
    }

    [Fact]
    public void Every_drop_sounds_and_drops_in_a_row_overlap()
    {
        using var rec = new Recording();
        using var g = new GameHarness(audio: rec.device);
        g.StartGame();
        for (int i = 0; i < 2; i++)
        {
            // A tap drops only a fruit that is held, so each round first waits for the dropper to
            // have one.
            g.WaitForHeldFruit();
            g.Host.Tap(g.ScreenAt(0f, 0f));
        }
        Assert.Equal(2, Plays(rec.device, c => c == GameSounds.Drop).Count);

        // Two drop sounds a frame apart both play: a one-shot never cuts the one before.
        Audio.PlayDropSound();
        g.Step();
        Audio.PlayDropSound();
        var drops = Plays(rec.device, c => c == GameSounds.Drop);
        // Both voices are checked at the same moment, with no step after the second start, so the
        // first must have outlived it.
        Assert.True(rec.device.IsPlaying(drops[^1].voice) && rec.device.IsPlaying(drops[^2].voice));
    }

    [Fact]
    public void A_mode_without_voices_or_a_scene_without_clips_or_source_plays_nothing_and_does_not_throw()
    {
        using var rec = new Recording();
        using var g = new GameHarness(audio: rec.device, prefs: p => p.SetInt("Modes", 9));
        g.StartGame();
        // Three cases follow in turn: no arrays at all, arrays too short or empty, and good clips
        // with no source to play them.
        Audio.brainRotSounds = null!;
        Audio.mergeClips = null!;
        MergeInto(g, FruitType.Cinci);
        g.Step(60);
        Audio.SetBRSounds(new AudioClip[2]); // an entry missing for every rank above Doi, the rest empty
        Audio.mergeClips = Array.Empty<AudioClip>();
        MergeInto(g, FruitType.Cinci);
        g.Step(90);
        Audio.mergeSource = null;
        Audio.brainRotSounds = GameSounds.Voices();
        Audio.mergeClips = GameSounds.MergeClips;
        MergeInto(g, FruitType.Cinci);
        Audio.PlayDropSound();
        g.Step(90);
        // The list is left unfiltered, so the drop sound requested without a source must be absent
        // too.
        Assert.Empty(rec.device.plays);
        // Also catches an exception that the runtime counted during a step instead of passing it
        // on to the test.
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void Every_rank_has_its_own_sung_name_and_every_voice_its_own_clips()
    {
        var voices = GameSounds.Voices();
        Assert.Equal(13, voices.Length);
        Assert.Equal(13, voices.Distinct().Count());
        Assert.Same(voices[4], GameSounds.Voices()[4]); // made once
        Assert.DoesNotContain(GameSounds.Voices(1)[4], voices);
        foreach (var clip in voices.Concat(GameSounds.MergeClips).Append(GameSounds.Drop).Append(GameSounds.Music()))
        {
            Assert.True(clip.samples.Length > 100, clip.name);
            Assert.InRange(clip.length, 0.05f, 20f);
            float peak = 0; double energy = 0;
            foreach (var s in clip.samples) { Assert.True(float.IsFinite(s)); peak = MathF.Max(peak, MathF.Abs(s)); energy += s * s; }
            // Samples peak just under full scale, 1, which leaves the clip loud but not clipped.
            Assert.InRange(peak, 0.85f, 0.95f);
            // The mean square must exceed 0.001, an RMS of about 0.03; the peak alone would let
            // through a silent clip with a single click.
            Assert.True(energy / clip.samples.Length > 1e-3, $"{clip.name} is too quiet: {energy / clip.samples.Length}");
        }
        // A bigger fruit has a lower voice: the period of its first syllable (by autocorrelation) is longer.
        static int Period(AudioClip c)
        {
            // Skips the first 0.04 s, then compares 2048 samples with a shifted copy. The clip
            // must reach past the start, the window and the longest lag together, or the indexing
            // throws.
            int from = (int)(0.04f * c.sampleRate), n = 2048, best = 0;
            double bestSum = double.MinValue;
            // The lags cover pitches from 600 Hz down to just above 70 Hz; at 44100 samples a
            // second that is 73 to 629 samples.
            for (int lag = c.sampleRate / 600; lag < c.sampleRate / 70; lag++)
            {
                double sum = 0;
                for (int i = 0; i < n; i++) sum += c.samples[from + i] * c.samples[from + i + lag];
                // The sum is greatest where the shifted copy lines up with the sound, one period
                // on; on a tie the shorter lag stays.
                if (sum > bestSum) { bestSum = sum; best = lag; }
            }
            return best;
        }
        Assert.True(Period(voices[12]) > Period(voices[0]) * 1.3, $"{Period(voices[0])} vs {Period(voices[12])}");
    }

    [Theory]
    [InlineData(100f, 4)]
    [InlineData(120f, 2)]
    public void The_music_loop_is_a_whole_number_of_beats(float bpm, int bars)
    {
        var c = GameSounds.Music(0, bpm, bars);
        // Four beats to a bar: 4 bars at 100 bpm are 16 beats of 0.6 s, 9.6 s; 2 bars at 120 bpm
        // are 4 s. Any other length would make the beat slip at each repeat.
        Assert.Equal((int)MathF.Round(bars * 4 * 60f / bpm * Synth.SampleRate), c.samples.Length);
    }

    [Fact]
    public void A_recording_of_the_game_during_merges_is_not_silence_and_is_written_as_a_wav()
    {
        using var rec = new Recording(mix: true);
        using var g = new GameHarness(audio: rec.device);
        g.StartGame();
        g.Step(30);
        // Marks half a second with no merge, to compare with the merges that follow; unscaled time
        // is the timeline of the recording.
        float quietFrom = Time.unscaledTime;
        g.Step(30);
        float quietTo = Time.unscaledTime;
        var merges = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            merges.Add(Time.unscaledTime);
            MergeInto(g, FruitType.Trei);
            g.Step(20);
        }
        // Exactly zero: nothing at all may sound before the first merge.
        Assert.Equal(0f, rec.device.Rms(quietFrom, quietTo));
        foreach (var t in merges) Assert.True(rec.device.Rms(t, t + 0.1f) > 0.05f, $"silence after the merge at {t:0.00} s");

        string file = Path.Combine(g.DataDir, "merges.wav");
        rec.device.WriteWav(file);
        var bytes = File.ReadAllBytes(file);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        // In this 44-byte header the sample rate stands at byte 24 and the size of the data at
        // byte 40; the samples follow.
        int dataBytes = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, dataBytes);
        // Two bytes a sample, one channel: the file must last as long as the whole run, silence
        // included.
        Assert.InRange(dataBytes / 2 / 44100f, Time.unscaledTime - 0.05f, Time.unscaledTime + 0.05f);
        // The sample number is made whole before it is doubled, so the offset always falls on the
        // start of a 16-bit sample.
        int start = 44 + 2 * (int)(merges[0] * 44100);
        int loud = 0;
        // Looks through 4410 samples, the 0.1 s after the first merge, and counts those above
        // about 3% of full scale.
        for (int i = start; i < start + 2 * 4410; i += 2) if (Math.Abs(BitConverter.ToInt16(bytes, i)) > 1000) loud++;
        Assert.True(loud > 200, "the first merge is not in the file");
    }
}
