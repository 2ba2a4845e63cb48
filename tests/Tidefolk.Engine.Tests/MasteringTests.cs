using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>The master bus's limiter and the meters that judge a mix.</summary>
public class MasteringTests
{
    const int Rate = 44100;

    /// <summary>Signals that sum past full scale in the ways a game's mix does.</summary>
    public static TheoryData<string> Loud => new() { "square burst", "six sines", "one-sample spike", "rising ramp", "stereo one side", "quiet" };

    static float[] Make(string which, int channels)
    {
        var s = new float[Rate / 2 * channels];
        var noise = new Synth.Noise(3);
        for (int f = 0; f < s.Length / channels; f++)
        {
            float t = f / (float)Rate, v = which switch
            {
                "square burst" => f > 2000 && f < 9000 ? (MathF.Sin(MathF.Tau * 220 * t) > 0 ? 3f : -3f) : 0f,
                "six sines" => 6 * 0.9f * MathF.Sin(MathF.Tau * 330 * t) * (f < 100 ? f / 100f : 1f),
                "one-sample spike" => f == 5000 ? 4f : 0.1f * noise.Next(),
                "rising ramp" => 3f * f / (s.Length / channels) * MathF.Sin(MathF.Tau * 1000 * t),
                "stereo one side" => 2.5f * MathF.Sin(MathF.Tau * 110 * t),
                _ => 0.3f * MathF.Sin(MathF.Tau * 440 * t),
            };
            for (int c = 0; c < channels; c++) s[f * channels + c] = which == "stereo one side" && c == 1 ? 0.2f * v : v;
        }
        return s;
    }

    [Theory]
    [MemberData(nameof(Loud))]
    public void No_sample_leaves_the_limiter_above_its_ceiling_and_its_gain_never_jumps(string which)
    {
        foreach (int channels in new[] { 1, 2 })
        {
            var limiter = new Limiter(Rate, channels);
            var input = Make(which, channels);
            var output = (float[])input.Clone();
            var gains = new float[input.Length / channels];
            // in blocks of an odd size, as a sound card asks
            for (int at = 0; at < output.Length; at += 333 * channels)
            {
                int n = Math.Min(333 * channels, output.Length - at);
                limiter.Process(output.AsSpan(at, n), gains.AsSpan(at / channels, n / channels));
            }
            float peak = AudioMeter.SamplePeak(output);
            Assert.True(peak <= limiter.CeilingGain, $"{which}, {channels} ch: peak {peak} over the ceiling {limiter.CeilingGain}");
            Assert.Equal(0, limiter.GuardedSamples); // the ramps alone held the ceiling
            // The gain falls along ramps no steeper than the look-ahead allows and rises slowly: no step larger than
            // a full swing spread over the look-ahead.
            float steepest = 0;
            for (int i = 1; i < gains.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(gains[i] - gains[i - 1]));
            Assert.True(steepest <= 1f / limiter.LatencyFrames + 1e-4f, $"{which}: the gain stepped by {steepest}");
            // What needs no limiting comes out untouched, a look-ahead later.
            if (which == "quiet")
                for (int i = limiter.LatencyFrames * channels; i < output.Length; i++)
                    Assert.Equal(input[i - limiter.LatencyFrames * channels], output[i], 6);
        }
    }

    [Fact]
    public void The_limiter_lowers_a_loud_passage_only_as_far_as_needed_and_recovers_after_it()
    {
        var limiter = new Limiter(Rate);
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++) s[i] = (i < Rate / 4 ? 2f : 0.5f) * MathF.Sin(MathF.Tau * 200 * i / Rate);
        var gains = new float[s.Length];
        limiter.Process(s, gains);
        // A steady sine twice full scale: the gain settles where its peak meets the ceiling.
        Assert.InRange(gains[Rate / 8], limiter.CeilingGain / 2 * 0.99f, limiter.CeilingGain / 2 * 1.001f);
        Assert.InRange(AudioMeter.SamplePeak(s.AsSpan(Rate / 8, 2000)), limiter.CeilingGain * 0.98f, limiter.CeilingGain);
        // Half a second after the loud passage the quiet one plays at full gain again.
        Assert.True(gains[^1] > 0.97f, $"the gain stayed at {gains[^1]}");
    }

    [Fact]
    public void The_meters_read_peaks_between_samples_clipped_samples_steps_and_loudness()
    {
        // A sine at a quarter of the rate, sampled at 45° off its crests: the samples reach 0.707 of the wave's peak.
        var s = new float[4096];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(MathF.Tau * (i + 0.5f) / 4f);
        Assert.InRange(AudioMeter.SamplePeak(s), 0.70f, 0.71f);
        Assert.InRange(AudioMeter.TruePeak(s), 0.98f, 1.02f);
        Assert.Equal(0, AudioMeter.ClippedSamples(s));
        Assert.Equal(2, AudioMeter.ClippedSamples([0f, 1f, -1f, 0.5f]));
        Assert.Equal((1.5f, 2), AudioMeter.MaxStep([0f, 0.5f, -1f, -0.8f]));
        // A 1 kHz sine at full scale: its RMS is −3 dB, and the presence shelf adds under a dB at 1 kHz.
        var tone = new float[Rate / 2];
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(MathF.Tau * 1000 * i / Rate);
        Assert.InRange(AudioMeter.Loudness(tone, Rate), -3f, -1.5f);
        // Levelled: a copy at the asked loudness, unless its peak would pass the limit given.
        var clip = new AudioClip("tone", tone, Rate);
        Assert.InRange(AudioMeter.Loudness(AudioMeter.Levelled(clip, -20f, 1f).samples, Rate), -20.05f, -19.95f);
        var capped = AudioMeter.Levelled(clip, 0f, 0.5f);
        Assert.InRange(AudioMeter.SamplePeak(capped.samples), 0.4999f, 0.5f);
        Assert.Equal("tone", capped.name);
        Assert.Equal(-200f, AudioMeter.Loudness(new float[1000], Rate));
    }
}
