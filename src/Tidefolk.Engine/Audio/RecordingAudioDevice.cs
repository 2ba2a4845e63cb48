namespace Tidefolk.Engine;

/// <summary>
/// An audio device that keeps a record of everything played through it (which clip, how loud, when) and can mix
/// what it hears into a mono track on the runtime's real clock, written out as a WAV file. It passes every call on
/// to an inner device, if given, so the window can record while it plays. Tests read <see cref="plays"/>; the
/// window's --record-audio option writes the mix when the device is closed.
/// <para>The mix is mastered as the sound card's is: each voice's volume glides to a new value over 5 ms (a
/// volume change, a mute or a stop never steps the waveform), and the sum passes through the master bus's
/// <see cref="Limiter"/>, so the track holds what a player hears.</para>
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>One start of a clip: its voice, the volume it started at, and the real time, game time and frame.</summary>
    public readonly record struct Played(int voice, AudioClip clip, float volume, bool loop, float time, float gameTime, int frame);

    /// <summary>How loud a start was heard: the RMS of its own signal over its first 100 ms, after its volume and the limiter.</summary>
    public readonly record struct Heard(int voice, float level);

    /// <summary>A volume change of a playing voice (mute and unmute arrive as changes to 0 and back).</summary>
    public readonly record struct VolumeChange(int voice, float volume, float time, int frame);

    sealed class Voice
    {
        public int id, inner;
        public AudioClip clip = null!;
        public float volume, gain;
        public bool loop, stopping;
        public double heardEnergy;
        public int heardSamples;
        public int playIndex;
        public double blockEnergy;
        public int blockSamples;
        public bool done;
        public long startSample;
        public float start;
    }

    readonly IAudioDevice? inner;
    readonly string? wavPath;
    readonly bool mixing;
    readonly List<Played> played = new();
    readonly List<VolumeChange> changes = new();
    readonly List<Voice> voices = new();
    readonly List<float> heard = new();
    readonly Limiter master = new(MixRate);
    readonly float[] block = new float[Block], blockGain = new float[Block];
    readonly long maxSamples;
    float[] mix = Array.Empty<float>();
    long mixed; // samples of the track rendered so far
    int nextId;
    bool disposed;

    /// <summary>Mix rate of the recorded track.</summary>
    public const int MixRate = 44100;
    /// <summary>The longest track kept by default: 10 minutes; later sound is not recorded.</summary>
    public const long MaxSamples = 10L * 60 * MixRate;
    const int Block = 512;
    /// <summary>A voice's volume moves by at most this much a sample: a full swing takes 5 ms.</summary>
    const float GlidePerSample = 1f / (0.005f * MixRate);
    /// <summary>The stretch of a start whose level counts as how loud it was heard.</summary>
    const int HeardWindow = MixRate / 10;

    /// <param name="inner">The device that really plays (the window's sound card), or null.</param>
    /// <param name="mix">Keep a mix of what is heard (see <see cref="Track"/>).</param>
    /// <param name="wavPath">Write the mix to this WAV file when the device is disposed (implies mixing).</param>
    /// <param name="maxSeconds">The longest track kept (later sound is not recorded); 10 minutes unless given.</param>
    public RecordingAudioDevice(IAudioDevice? inner = null, bool mix = false, string? wavPath = null, float? maxSeconds = null)
    {
        this.inner = inner;
        this.wavPath = wavPath;
        mixing = mix || wavPath != null;
        maxSamples = maxSeconds is float m ? Math.Max(1, (long)(m * MixRate)) : MaxSamples;
    }

    /// <summary>The master bus's limiter (its guard count says whether its ramps alone kept the ceiling).</summary>
    public Limiter masterLimiter => master;

    /// <summary>For each start in <see cref="plays"/>, in order, how loud it was heard (0 until mixed, or when not mixing).</summary>
    public IReadOnlyList<float> heardLevels => heard;

    public bool isAudible => inner?.isAudible ?? false;

    public IReadOnlyList<Played> plays => played;
    public IReadOnlyList<VolumeChange> volumeChanges => changes;

    static TimeState? Clock => EngineRuntime.HasCurrent ? EngineRuntime.Current.Time : null;
    static float Now => Clock?.unscaledTime ?? 0f;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float now = Now;
        Render(now);
        int id = ++nextId;
        var t = Clock;
        played.Add(new Played(id, clip, volume, loop, now, t?.time ?? 0, t?.frameCount ?? 0));
        heard.Add(0);
        int innerVoice = inner?.Play(clip, volume, loop) ?? 0;
        // A start begins at its own volume: the clip's attack is its own fade in.
        voices.Add(new Voice { id = id, inner = innerVoice, clip = clip, volume = volume, gain = volume, loop = loop, startSample = SampleAt(now), start = now, playIndex = played.Count - 1 });
        return id;
    }

    public void Stop(int voice)
    {
        Render(Now);
        int i = IndexOf(voice);
        if (i < 0) return;
        if (inner != null) inner.Stop(voices[i].inner);
        // Stopped, it glides out over a few milliseconds in the mix; it is no longer playing for the caller.
        if (mixing) { voices[i].stopping = true; voices[i].volume = 0; }
        else voices.RemoveAt(i);
    }

    public void SetVolume(int voice, float volume)
    {
        float now = Now;
        Render(now);
        int i = IndexOf(voice);
        if (i < 0) return;
        voices[i].volume = volume;
        var t = Clock;
        changes.Add(new VolumeChange(voice, volume, now, t?.frameCount ?? 0));
        inner?.SetVolume(voices[i].inner, volume);
    }

    public bool IsPlaying(int voice)
    {
        int i = IndexOf(voice);
        if (i < 0 || voices[i].stopping) return false;
        var v = voices[i];
        return v.loop || Now < v.start + v.clip.length;
    }

    /// <summary>The volume a voice plays at now (0 once it has ended or been stopped).</summary>
    public float VolumeOf(int voice) => IsPlaying(voice) ? voices[IndexOf(voice)].volume : 0f;

    public void Update()
    {
        Render(Now);
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if ((!v.loop && Now >= v.start + v.clip.length && (!mixing || mixed >= maxSamples)) || (v.stopping && v.gain <= 0)) voices.RemoveAt(i);
        }
        inner?.Update();
    }

    int IndexOf(int voice)
    {
        for (int i = 0; i < voices.Count; i++) if (voices[i].id == voice && !voices[i].stopping) return i;
        return -1;
    }

    static long SampleAt(float seconds) => (long)Math.Round(seconds * (double)MixRate);

    /// <summary>Mixes every voice into the track up to the real time <paramref name="now"/>, through the master bus.</summary>
    void Render(float now)
    {
        if (!mixing) return;
        long end = Math.Min(SampleAt(now), maxSamples);
        if (end <= mixed) return;
        if (end > mix.Length) Array.Resize(ref mix, (int)Math.Min(maxSamples, Math.Max(end, mix.Length * 2L + MixRate)));
        while (mixed < end)
        {
            int n = (int)Math.Min(Block, end - mixed);
            var bus = block.AsSpan(0, n);
            bus.Clear();
            for (int k = 0; k < voices.Count; k++) voices[k].done = MixVoice(voices[k], bus, mixed);
            master.Process(bus, blockGain.AsSpan(0, n));
            // What each start sounded like comes out of the limiter: its energy scaled by the block's mean gain.
            double g2 = 0;
            for (int i = 0; i < n; i++) g2 += blockGain[i] * (double)blockGain[i];
            g2 /= n;
            for (int k = voices.Count - 1; k >= 0; k--)
            {
                var v = voices[k];
                if (v.blockSamples > 0)
                {
                    v.heardEnergy += v.blockEnergy * g2;
                    v.heardSamples += v.blockSamples;
                    heard[v.playIndex] = (float)Math.Sqrt(v.heardEnergy / v.heardSamples);
                }
                if (v.done) voices.RemoveAt(k);
            }
            bus.CopyTo(mix.AsSpan((int)mixed, n));
            mixed += n;
        }
    }

    /// <summary>Adds one voice to the bus block that starts at sample <paramref name="at"/>; true when the voice is over.</summary>
    static bool MixVoice(Voice v, Span<float> bus, long at)
    {
        v.blockEnergy = 0;
        v.blockSamples = 0;
        var src = v.clip.samples;
        if (src.Length == 0) return !v.loop;
        double step = v.clip.sampleRate / (double)MixRate;
        float gain = v.gain;
        bool over = false;
        for (int i = Math.Max(0, (int)(v.startSample - at)); i < bus.Length; i++)
        {
            long pos = at + i - v.startSample;
            long idx = (long)(pos * step);
            if (idx >= src.Length)
            {
                if (!v.loop) { over = true; break; }
                idx %= src.Length;
            }
            if (gain != v.volume) gain = gain < v.volume ? MathF.Min(v.volume, gain + GlidePerSample) : MathF.Max(v.volume, gain - GlidePerSample);
            float y = src[idx] * gain;
            bus[i] += y;
            if (pos < HeardWindow) { v.blockEnergy += y * (double)y; v.blockSamples++; }
            if (v.stopping && gain <= 0) { over = true; break; }
        }
        v.gain = gain;
        return over;
    }

    /// <summary>The mixed track so far (real time from the runtime's start), mono at <see cref="MixRate"/>.</summary>
    public ReadOnlySpan<float> Track()
    {
        Render(Now);
        return mix.AsSpan(0, (int)mixed);
    }

    /// <summary>Root-mean-square level of the track between two real times (0 when nothing was heard).</summary>
    public float Rms(float from, float to)
    {
        var t = Track();
        int a = (int)Math.Clamp(SampleAt(from), 0, t.Length), b = (int)Math.Clamp(SampleAt(to), a, t.Length);
        if (b <= a) return 0;
        double e = 0;
        for (int i = a; i < b; i++) e += t[i] * (double)t[i];
        return (float)Math.Sqrt(e / (b - a));
    }

    /// <summary>Writes the track as a 16-bit mono PCM WAV file (samples beyond full scale are clipped), through the
    /// engine's atomic private writer.</summary>
    public void WriteWav(string path)
    {
        var t = Track();
        using var ms = new MemoryStream(44 + t.Length * 2);
        WriteWav(ms, t, MixRate);
        AtomicFile.Write(path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    /// <summary>Writes mono float samples as a 16-bit PCM WAV stream.</summary>
    public static void WriteWav(Stream stream, ReadOnlySpan<float> samples, int sampleRate)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (wavPath != null)
            {
                WriteWav(wavPath);
                // Beside the track, what started when: "seconds<TAB>clip<TAB>volume" a line.
                var list = new System.Text.StringBuilder();
                foreach (var p in played)
                    list.Append(System.Globalization.CultureInfo.InvariantCulture, $"{p.time:0.000}\t{p.clip.name}\t{p.volume:0.###}").Append('\n');
                AtomicFile.Write(wavPath + ".plays.txt", System.Text.Encoding.UTF8.GetBytes(list.ToString()));
                Log.Info($"Audio: recorded {mixed / (float)MixRate:0.0} s and {played.Count} sounds to {wavPath}");
            }
        }
        catch (Exception e) { Log.Warning($"Audio: could not write the recording {wavPath}: {e.Message}"); }
        finally { inner?.Dispose(); }
    }
}
