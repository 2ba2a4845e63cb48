/*
 * Tests sound at three levels: the synthesised clips as raw samples, AudioSource playback through
 * a substituted device, and the recording device's mixed track and WAV output. The playback tests
 * start a headless host, then assign AudioSystem.device, and only then create a source, so what it
 * plays reaches the test's own device. Time passes only by stepping the host; the checks then read
 * the source's state, the device's counters, the captured log or the recorded track.
 */
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>
/// Joins the collection that runs alone because Synth.ClearCache empties a cache the whole process
/// shares; clearing it beside another test could break checks that expect the same clip instance
/// twice.
/// </summary>
[Collection(ProcessWide.Name)]
public class AudioTests
{
    public static TheoryData<string> Clips => new() { "pop", "pop2", "thud", "chime", "chirp", "bloop", "pluck", "click" };

    /// <summary>
    /// An unknown name falls through to the click, so a misspelt entry in Clips would test the
    /// click again instead of failing.
    /// </summary>
    static AudioClip Make(string which) => which switch
    {
        "pop" => Synth.Pop(),
        "pop2" => Synth.Pop(1.6f),
        "thud" => Synth.Thud(),
        "chime" => Synth.Chime(660),
        "chirp" => Synth.Chirp(300, 2),
        "bloop" => Synth.Bloop(),
        "pluck" => Synth.Pluck(),
        _ => Synth.Click(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void SynthesizedClipsAreAudibleAndWithinRange(string which)
    {
        var c = Make(which);
        Assert.True(c.samples.Length > 100);
        float peak = 0;
        double energy = 0;
        foreach (var s in c.samples)
        {
            Assert.InRange(s, -1f, 1f);
            Assert.False(float.IsNaN(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        // The loudest sample must come close to 0.9, which keeps the clips at similar peaks with
        // some headroom below 1.
        Assert.InRange(peak, 0.85f, 0.95f);
        // Mean square above 0.001 means an RMS above about 0.032. A single spike in near silence
        // would pass the peak check but fail here.
        Assert.True(energy / c.samples.Length > 1e-3, "too quiet");
        Assert.Equal(Synth.SampleRate, c.sampleRate);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void SynthesizedClipsAreTheSameSamplesEveryTime(string which)
    {
        var a = Make(which);
        // The same instance shows the cache at work. After it is cleared the clip has to be
        // synthesised anew, so equal samples then prove that the synthesis itself is repeatable.
        Assert.Same(a, Make(which));
        Synth.ClearCache();
        Assert.Equal(a.samples, Make(which).samples);
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples as a rough measure of pitch. Zero counts as
    /// positive: -1, 0, 1 gives one crossing and 1, 0, 1 gives none.
    /// </summary>
    static int ZeroCrossings(float[] s) { int n = 0; for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++; return n; }

    [Fact]
    public void PitchRaisesTheSound()
    {
        // The counts cover whole clips, not a second of sound, so clip length affects them too;
        // the factor of 1.5 is looser than the doubled argument.
        Assert.True(ZeroCrossings(Synth.Pop(2f).samples) > ZeroCrossings(Synth.Pop(1f).samples) * 1.5);
        Assert.True(ZeroCrossings(Synth.Bloop(600f, 1800f).samples) > ZeroCrossings(Synth.Bloop(200f, 600f).samples) * 2);
    }

    static HeadlessHost Host() => HeadlessHost.Start(new HostOptions { Scenes = [new SceneDefinition("Test", _ => { })] });

    [Fact]
    public void TheSilentDeviceKeepsTimeAndCountsPlays()
    {
        var device = new SilentAudioDevice();
        using var host = Host();
        AudioSystem.device = device;
        var src = new GameObject("audio").AddComponent<AudioSource>();
        src.clip = new AudioClip("beep", new float[4410], 44100); // 0.1 s
        src.Play();
        Assert.True(src.isPlaying);
        // 0.15 s outlasts the 0.1 s clip, so a single pass has ended; the looping pass below must
        // survive 0.5 s, five times its length.
        host.StepSeconds(0.15f);
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        host.StepSeconds(0.5f);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        src.PlayOneShot(Synth.Click(), 0.5f);
        // Two Play calls and one one-shot: the loop's repeats do not count as new plays.
        Assert.Equal(3, device.playCount);
        Assert.Same(Synth.Click(), device.lastClip);
        Assert.Equal(0.5f, device.lastVolume);
    }

    [Fact]
    public void MutedSourcesAndMissingClipsPlayNothingAndNeverFail()
    {
        var device = new SilentAudioDevice();
        using var host = Host();
        AudioSystem.device = device;
        var src = new GameObject("audio").AddComponent<AudioSource>();
        src.Play(); // no clip
        src.PlayOneShot(null);
        // Muting acts differently on the two calls: a one-shot never reaches the device, while
        // Play starts a voice at volume 0.
        src.mute = true;
        src.PlayOneShot(Synth.Pop());
        Assert.Equal(0, device.playCount);
        src.clip = Synth.Thud();
        src.Play(); // a muted source still runs its clip, silently
        Assert.Equal(1, device.playCount);
        Assert.Equal(0f, device.lastVolume);
    }

    /// <summary>
    /// Throws only when a voice is started or stopped, so updates and disposal still succeed.
    /// </summary>
    sealed class BrokenDevice : IAudioDevice
    {
        public bool isAudible => true;
        public int Play(AudioClip clip, float volume, bool loop) => throw new InvalidOperationException("device lost");
        public void Stop(int voice) => throw new InvalidOperationException("device lost");
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => false;
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void AFailingDeviceIsLoggedAndTheGameCarriesOn()
    {
        using var host = Host();
        AudioSystem.device = new BrokenDevice();
        var src = new GameObject("audio").AddComponent<AudioSource>();
        src.clip = Synth.Chime();
        src.Play();
        src.PlayOneShot(Synth.Pop());
        // Getting here shows that neither exception escaped to the caller; the source must not
        // claim to play a voice it never got.
        Assert.False(src.isPlaying);
        Assert.True(host.LogCapture.Contains("device lost", LogLevel.Warning));
    }

    [Fact]
    public void ASourceThatPlaysOnAwakeStartsWhenActivatedAndStopsWhenDeactivated()
    {
        var device = new SilentAudioDevice();
        using var host = Host();
        AudioSystem.device = device;
        var go = new GameObject("music");
        // Deactivated before the component is added, so the clip and flags are set by the time
        // activation starts the sound.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.clip = Synth.Chime();
        src.loop = true;
        src.playOnAwake = true;
        go.SetActive(true);
        Assert.True(src.isPlaying);
        go.SetActive(false);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void TheRecordingDeviceMixesWhatPlaysOnTheRealClockWithItsVolumesLoopsAndStops()
    {
        var inner = new SilentAudioDevice();
        var device = new RecordingAudioDevice(inner, mix: true);
        try
        {
            // Each step is 0.1 s. Being declared inside the try block, the host is disposed before
            // the finally block disposes the device it uses.
            using var host = HeadlessHost.Start(new HostOptions { Scenes = [new SceneDefinition("Test", _ => { })], FrameDelta = 0.1f });
            AudioSystem.device = device;
            var dc = new AudioClip("dc", Enumerable.Repeat(0.5f, 4410).ToArray(), 44100); // 0.1 s of a steady 0.5
            var src = new GameObject("audio").AddComponent<AudioSource>();
            src.PlayOneShot(dc, 0.5f);                 // at 0: 0.25 for 0.1 s
            host.Step();
            src.clip = dc; src.loop = true; src.Play(); // from 0.1: 0.5, looping
            host.Step(2);
            src.volume = 0.2f;                          // from 0.3: 0.1
            host.Step();
            src.Stop();                                 // from 0.4: nothing
            host.Step(2);
            var t = device.Track();
            // Steps of 1 + 2 + 1 + 2 make 0.6 s, or 26460 samples; the silence after Stop is part
            // of the track.
            Assert.Equal((int)Math.Round(0.6 * 44100), t.Length);
            // Sample 2000 lies at about 0.045 s, inside the one-shot: 0.5 × 0.5 = 0.25. The later
            // probes sit mid-step, away from the moments when the sound changes.
            Assert.Equal(0.25f, t[2000], 4);
            Assert.Equal(0.5f, t[(int)(0.15 * 44100)], 4);
            Assert.Equal(0.5f, t[(int)(0.25 * 44100)], 4); // the loop came round
            Assert.Equal(0.1f, t[(int)(0.35 * 44100)], 4);
            Assert.Equal(0f, t[(int)(0.5 * 44100)]);
            Assert.Equal(0f, device.Rms(0.45f, 0.6f));
            Assert.Equal(2, device.plays.Count);
            Assert.Equal(2, inner.playCount);            // the inner device played both as well
            Assert.Equal(0.1f, device.plays[1].time, 4);
            Assert.True(device.plays[1].loop);
            Assert.Equal(0.2f, Assert.Single(device.volumeChanges).volume, 4);

            using var wav = new MemoryStream();
            RecordingAudioDevice.WriteWav(wav, [0f, 1f, -1f, 2f], 8000);
            var b = wav.ToArray();
            Assert.Equal(44 + 8, b.Length);
            Assert.Equal(8000, BitConverter.ToInt32(b, 24));
            // Samples scale by 32767, so -1 becomes -32767 and not -32768, and the out-of-range 2
            // is clamped instead of wrapping round.
            Assert.Equal(new short[] { 0, 32767, -32767, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)));
        }
        finally { device.Dispose(); } // the run that used it is over
    }
}
