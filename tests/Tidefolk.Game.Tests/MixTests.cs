using Tidefolk.Engine;
using Tidefolk.Game;
using Xunit.Abstractions;

namespace Tidefolk.Game.Tests;

/// <summary>
/// The game's sound as mastered: every clip's level and edges, and ten minutes of an autoplay game heard through
/// the recording device (mixed and limited as the sound card's mix is), judged with a mastering engineer's meters.
/// </summary>
public sealed class MixTests(ITestOutputHelper output)
{
    /// <summary>The largest step between two samples of the mix: a full-scale sine at 2 kHz steps by 0.28; every
    /// sound of the game lies well under that except a tick, which the pluck's raw noise onset was (1.5).</summary>
    const float MaxStep = 0.25f;

    static string Kind(AudioClip c) => c.name.Split(':')[0];

    static IEnumerable<(string part, AudioClip clip)> OneShots()
    {
        foreach (var c in GameSounds.MergeClips) yield return ("merge", c);
        yield return ("drop", GameSounds.Drop);
        yield return ("ui", GameSounds.ButtonClick);
        for (int v = 0; v < 3; v++) foreach (var c in GameSounds.Voices(v)) yield return ("name", c);
        for (int m = 0; m < ModeCatalogue.All.Length; m++)
            if (ModeCatalogue.VoiceClips(m) is { } clips) foreach (var c in clips) yield return ("name", c);
    }

    [Fact]
    public void Every_sound_starts_and_ends_in_silence_keeps_its_headroom_and_sits_at_its_level()
    {
        int fade = (int)(Synth.EdgeFadeSeconds * Synth.SampleRate);
        var loudness = new Dictionary<string, List<float>>();
        foreach (var (part, clip) in OneShots())
        {
            var s = clip.samples;
            float peak = AudioMeter.SamplePeak(s);
            Assert.True(peak <= GameMix.VoicePeak + 1e-4f, $"{clip.name} peaks at {peak}, over its headroom");
            // The attack starts from silence and is no sharper than the sound that follows it (its next 10 ms):
            // no step out of nothing. With the step bound over the whole clip, no onset can tick.
            Assert.Equal(0f, s[0]);
            float attack = AudioMeter.MaxStep(s, 1, fade).step, body = AudioMeter.MaxStep(s, fade, fade + Synth.SampleRate / 100).step;
            Assert.True(attack <= body + 1e-6f, $"{clip.name}: its attack steps by {attack}, the sound after it by {body}");
            Assert.True(MathF.Abs(s[^1]) <= 1e-6f, $"{clip.name} ends on {s[^1]}, not in silence");
            Assert.True(AudioMeter.MaxStep(s).step <= MaxStep, $"{clip.name} steps by {AudioMeter.MaxStep(s).step}");
            float l = AudioMeter.Loudness(s, clip.sampleRate);
            (loudness.TryGetValue(part, out var list) ? list : loudness[part] = new()).Add(l);
            output.WriteLine($"{part,-6} {clip.name,-22} loudness {l:0.0} dB, peak {Db.FromGain(peak):0.0} dBFS");
        }
        // The merge sounds lie within ±1 dB of one level, so any two are within 2 dB; names stand over them.
        Assert.All(loudness["merge"], l => Assert.InRange(l, GameMix.MergeLoudness - 1f, GameMix.MergeLoudness + 1f));
        Assert.True(loudness["merge"].Max() - loudness["merge"].Min() <= 2f);
        Assert.True(loudness["name"].Min() >= loudness["merge"].Max() + 3f, "the names should stand over the merge sounds");
        // The music plays 10 dB or more under the names even before it ducks, and its loop's seam steps no more
        // than its notes do inside.
        var music = GameSounds.Music();
        float musicHeard = AudioMeter.Loudness(music.samples, music.sampleRate) + Db.FromGain(GameMix.MusicVolume);
        Assert.True(loudness["name"].Min() - musicHeard >= 10f, $"the music ({musicHeard:0.0} dB) sits too close to the names");
        float seam = MathF.Abs(music.samples[0] - music.samples[^1]);
        Assert.True(seam <= AudioMeter.MaxStep(music.samples).step, $"the music's loop seam steps by {seam}");
    }

    [Fact]
    public void Six_merges_a_name_a_drop_and_the_music_at_once_stay_under_the_ceiling_with_the_name_over_the_ducked_music()
    {
        using var rec = new RecordingAudioDevice(mix: true);
        using var h = new GameHarness(audio: rec, startScene: TidefolkGame.LoadingSceneIndex);
        h.PlayFromMenu(); // the launch's mode is a voiced one
        h.Host.StepSeconds(1f);
        var audio = AudioManager.Instance!;
        var fx = audio.mergeSource!;
        var music = Assert.Single(rec.plays, p => p.clip == GameSounds.Music());
        float before = rec.VolumeOf(music.voice);
        float at = h.Host.Runtime.Time.unscaledTime;
        // Everything at once, twice over (the voices pile up as a busy cascade's would), and a real merge whose
        // rank is named half a second later.
        for (int k = 0; k < 2; k++)
        {
            foreach (var c in GameSounds.MergeClips) fx.PlayOneShot(c);
            fx.PlayOneShot(GameSounds.Drop);
            h.Host.Step();
        }
        h.Merger.ProcessMerge(h.PlaceFruit(FruitType.Patru, -0.3f, -4f), h.PlaceFruit(FruitType.Patru, 0.3f, -4f));
        Assert.True(h.Host.RunUntil(() => rec.plays.Any(p => audio.brainRotSounds.Contains(p.clip)), 120), "no name was sung");
        var name = rec.plays.Last(p => audio.brainRotSounds.Contains(p.clip));
        foreach (var c in GameSounds.MergeClips) fx.PlayOneShot(c);
        fx.PlayOneShot(GameSounds.Drop);
        h.Host.StepSeconds(0.2f);
        float ducked = rec.VolumeOf(music.voice);
        h.Host.StepSeconds(3f);
        float after = rec.VolumeOf(music.voice);

        var track = rec.Track();
        var loud = track[(int)(at * RecordingAudioDevice.MixRate)..];
        float truePeak = AudioMeter.TruePeak(loud);
        output.WriteLine($"at once: peak {Db.FromGain(AudioMeter.SamplePeak(loud)):0.00} dBFS, true peak {Db.FromGain(truePeak):0.00} dBTP, " +
            $"limiter down to {Db.FromGain(rec.masterLimiter.CurrentGain):0.0} dB now; music {before:0.000} → {ducked:0.000} under the name → {after:0.000}");
        Assert.Equal(0, AudioMeter.ClippedSamples(loud));
        Assert.True(truePeak <= Db.ToGain(-1f), $"true peak {Db.FromGain(truePeak):0.00} dBTP");
        Assert.True(AudioMeter.SamplePeak(loud) > Db.ToGain(-3f), "the pile-up should have reached the limiter");
        // The mix adds no step of its own: none larger than the sounds' own largest steps added up.
        float own = AudioMeter.MaxStep(GameSounds.Music().samples).step + AudioMeter.MaxStep(name.clip.samples).step;
        foreach (var c in GameSounds.MergeClips.Append(GameSounds.Drop)) own += 3 * AudioMeter.MaxStep(c.samples).step;
        Assert.True(AudioMeter.MaxStep(loud).step <= own, $"a step of {AudioMeter.MaxStep(loud).step}, more than the sounds' own {own}");
        // Under the name the music dips by the duck, and comes back after it.
        Assert.InRange(ducked, before * Db.ToGain(GameMix.NameDuckDb) * 0.9f, before * Db.ToGain(GameMix.NameDuckDb) * 1.2f);
        Assert.Equal(before, after, 3);
        Assert.True(name.time > at);
    }

    [Fact]
    public void Ten_minutes_of_an_autoplay_game_never_clip_and_every_drop_merge_and_name_is_heard_over_music_that_never_stops()
    {
        const int frames = 36_600; // ten minutes and ten seconds of play at 60 frames a second
        using var rec = new RecordingAudioDevice(mix: true, maxSeconds: frames / 60f + 1f);
        var summary = GameSummaryRun.Execute(new GameSummaryRunOptions { Seed = 7, Frames = frames, Autoplay = true, Audio = rec });
        var track = rec.Track();
        float seconds = track.Length / (float)RecordingAudioDevice.MixRate;
        Assert.True(seconds >= 600f, $"only {seconds:0.0} s were recorded");
        Assert.True(summary.drops > 300 && summary.merges > 300, $"the game hardly played: {summary.drops} drops, {summary.merges} merges");

        // Never clipped; the true peak (between the samples) at or under −1 dBFS; no click anywhere.
        int clipped = AudioMeter.ClippedSamples(track);
        float peak = AudioMeter.SamplePeak(track), truePeak = AudioMeter.TruePeak(track);
        var (step, stepAt) = AudioMeter.MaxStep(track);
        output.WriteLine($"{seconds:0.0} s, {rec.plays.Count} sounds: peak {Db.FromGain(peak):0.00} dBFS, true peak {Db.FromGain(truePeak):0.00} dBTP, " +
            $"{clipped} clipped samples, largest step {step:0.000} at {stepAt / (float)RecordingAudioDevice.MixRate:0.000} s, limiter guard {rec.masterLimiter.GuardedSamples}");
        Assert.Equal(0, clipped);
        Assert.True(truePeak <= Db.ToGain(-1f), $"true peak {Db.FromGain(truePeak):0.00} dBTP");
        Assert.True(step <= MaxStep, $"a step of {step} at {stepAt / (float)RecordingAudioDevice.MixRate:0.000} s");

        // The music: one loop from the menu on, its voice's volume known at every moment.
        var musicClip = GameSounds.Music();
        var music = Assert.Single(rec.plays, p => p.clip == musicClip);
        var changes = rec.volumeChanges.Where(c => c.voice == music.voice).ToList();
        float MusicVolumeAt(float t)
        {
            float v = music.volume;
            foreach (var c in changes) { if (c.time > t) break; v = c.volume; }
            return v;
        }
        float MinMusicVolume(float from, float to)
        {
            float v = MusicVolumeAt(from);
            foreach (var c in changes) if (c.time > from && c.time < to) v = MathF.Min(v, c.volume);
            return v;
        }
        // The quietest half second of the loop sets how quiet the music may get where it plays.
        int half = RecordingAudioDevice.MixRate / 2;
        float loopFloor = float.MaxValue;
        for (int i = 0; i + half <= musicClip.samples.Length; i += half / 4) loopFloor = MathF.Min(loopFloor, AudioMeter.Rms(musicClip.samples, i, i + half));
        int silent = 0, windows = 0;
        for (float t = music.time + 0.5f; t + 0.5f < seconds; t += 0.5f)
        {
            float v = MinMusicVolume(t - 0.05f, t + 0.5f);
            if (v < 0.05f) continue; // muted by the game (a rewarded video): silence is right there
            windows++;
            float rms = AudioMeter.Rms(track, (int)(t * RecordingAudioDevice.MixRate), (int)((t + 0.5f) * RecordingAudioDevice.MixRate));
            if (rms < 0.5f * loopFloor * v) silent++;
        }
        output.WriteLine($"music: {windows} half seconds where it should play, {silent} silent");
        Assert.True(windows > 1000, $"the music played for only {windows / 2} s");
        Assert.Equal(0, silent);

        // The loop's seams, wherever the music played across one: no step stands out from its neighbours.
        int loop = musicClip.samples.Length, seams = 0;
        long start = (long)Math.Round(music.time * (double)RecordingAudioDevice.MixRate);
        for (long n = start + loop; n + 100 < track.Length; n += loop)
        {
            seams++;
            float at = MathF.Abs(track[(int)n] - track[(int)n - 1]);
            float around = 0;
            for (int i = (int)n - 100; i < n + 100; i++) if (i != n) around = MathF.Max(around, MathF.Abs(track[i] - track[i - 1]));
            Assert.True(at <= around + 1e-3f, $"a click at the loop's seam at {n / (float)RecordingAudioDevice.MixRate:0.000} s: {at} against {around} around it");
        }
        Assert.True(seams > 50, $"only {seams} seams were heard");

        // Every drop, merge and name is heard: its own level after its volume and the limiter, over the music.
        var musicRms = AudioMeter.Rms(musicClip.samples, 0, musicClip.samples.Length);
        int checkedSounds = 0;
        var quietest = new Dictionary<string, float>();
        // A name by its sound's key: a mode's voices are made again when it comes back after two other voiced modes.
        var names = new HashSet<string>(Enumerable.Range(0, ModeCatalogue.All.Length).SelectMany(m => ModeCatalogue.VoiceClips(m) ?? []).Concat(GameSounds.Voices()).Select(c => c.name));
        for (int i = 0; i < rec.plays.Count; i++)
        {
            var p = rec.plays[i];
            string kind = names.Contains(p.clip.name) ? "name" : Kind(p.clip) switch { "pop" or "bloop" or "pluck" => "merge", "thud" => "drop", _ => "" };
            if (kind == "" || p.time + 0.2f > seconds) continue;
            Assert.True(p.volume > 0, $"the {kind} at {p.time:0.00} s started silent");
            float heard = Db.FromGain(rec.heardLevels[i]);
            float under = Db.FromGain(musicRms * MusicVolumeAt(p.time + 0.05f));
            quietest[kind] = MathF.Min(quietest.GetValueOrDefault(kind, float.MaxValue), heard - under);
            Assert.True(heard >= -40f, $"the {kind} at {p.time:0.00} s was heard at only {heard:0.0} dBFS");
            Assert.True(heard >= under + (kind == "name" ? 10f : 3f), $"the {kind} at {p.time:0.00} s ({heard:0.0} dBFS) hardly stands over the music ({under:0.0} dBFS)");
            checkedSounds++;
        }
        output.WriteLine($"{checkedSounds} drops, merges and names checked; the least each stood over the music: " +
            string.Join(", ", quietest.Select(kv => $"{kv.Key} {kv.Value:0.0} dB")));
        Assert.True(quietest.ContainsKey("name"), "no name was sung: the run should reach a voiced mode");
        Assert.True(checkedSounds > 600);
    }
}
