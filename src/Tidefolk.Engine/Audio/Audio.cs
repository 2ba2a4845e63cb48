namespace Tidefolk.Engine;

/// <summary>A sound as mono float samples in memory, each in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        this.name = name; this.samples = samples; this.sampleRate = sampleRate;
    }
    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public int frequency => sampleRate;
    public float length => samples.Length / (float)sampleRate;
    /// <summary>Set by the audio device: its handle for this clip.</summary>
    public object? deviceHandle { get; set; }
    public override string ToString() => name;
}

/// <summary>What plays sound: the window's sound card, or nothing at all.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound is actually heard.</summary>
    bool isAudible { get; }
    /// <summary>Starts a clip and returns a voice handle (never fails; 0 means nothing is playing).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Called once a frame by the host (loops, finished voices).</summary>
    void Update();
}

/// <summary>
/// The device used headless and when no sound card opens: nothing is heard, but voices keep time
/// (a clip plays for its length on the runtime's real clock) and every play is counted.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    struct Voice { public int id; public float end; public bool loop; }
    readonly List<Voice> voices = new();
    int nextId;

    public bool isAudible => false;
    public int playCount { get; private set; }
    public AudioClip? lastClip { get; private set; }
    public float lastVolume { get; private set; }

    static float Now => EngineRuntime.HasCurrent ? EngineRuntime.Current.Time.unscaledTime : 0;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        playCount++;
        lastClip = clip;
        lastVolume = volume;
        Prune();
        int id = ++nextId;
        voices.Add(new Voice { id = id, end = Now + clip.length, loop = loop });
        return id;
    }

    public void Stop(int voice)
    {
        for (int i = 0; i < voices.Count; i++) if (voices[i].id == voice) { voices.RemoveAt(i); return; }
    }

    public void SetVolume(int voice, float volume) { }

    public bool IsPlaying(int voice)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].id == voice) return voices[i].loop || Now < voices[i].end;
        return false;
    }

    public void Update() => Prune();

    void Prune()
    {
        float now = Now;
        for (int i = voices.Count - 1; i >= 0; i--) if (!voices[i].loop && now >= voices[i].end) voices.RemoveAt(i);
    }

    public void Dispose() => voices.Clear();
}

/// <summary>The audio of one run: its device (silent until a window host opens a real one) and the master volume.</summary>
public sealed class AudioState
{
    IAudioDevice current = new SilentAudioDevice();
    public IAudioDevice device { get => current; set => current = value ?? new SilentAudioDevice(); }
    /// <summary>Master volume, 0..1.</summary>
    public float masterVolume { get; set; } = 1f;

    /// <summary>Moves the run onto <paramref name="next"/>: the looping sources that were playing start again there
    /// (a run played unseen on the silent device takes the window's device as it goes on live).</summary>
    public void Handover(IAudioDevice next)
    {
        var loops = GameObject.FindObjectsOfType<AudioSource>();
        var playing = new List<AudioSource>();
        foreach (var s in loops) if (s.loop && s.isPlaying) playing.Add(s);
        foreach (var s in playing) s.Stop();
        device = next;
        foreach (var s in playing) s.Play();
    }
}

/// <summary>The current run's audio device and master volume.</summary>
public static class AudioSystem
{
    public static IAudioDevice device { get => EngineRuntime.Current.Audio.device; set => EngineRuntime.Current.Audio.device = value; }
    /// <summary>Master volume, 0..1.</summary>
    public static float masterVolume { get => EngineRuntime.Current.Audio.masterVolume; set => EngineRuntime.Current.Audio.masterVolume = value; }
}

/// <summary>Plays clips. Playing never fails: with no device (or no clip) nothing is heard.</summary>
public sealed class AudioSource : Component
{
    int voice;
    bool muted;
    float vol = 1f, duck = 1f;

    public AudioClip? clip { get; set; }
    public bool mute { get => muted; set { muted = value; Refresh(); } }
    public float volume { get => vol; set { vol = Math.Clamp(value, 0, 1); Refresh(); } }
    /// <summary>A second gain, 0..1, that belongs to the mix (a music source dips under a voice) and leaves the
    /// player's <see cref="volume"/> alone.</summary>
    public float mixGain { get => duck; set { duck = Math.Clamp(value, 0, 1); Refresh(); } }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    /// <summary>The current clip is playing (a muted source still plays, silently).</summary>
    public bool isPlaying => voice != 0 && AudioSystem.device.IsPlaying(voice);

    float Effective(float scale = 1f) => muted ? 0 : vol * duck * scale * AudioSystem.masterVolume;

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays <see cref="clip"/> from the start (stopping it if it was playing).</summary>
    public void Play()
    {
        Stop();
        var c = clip;
        if (c == null) return;
        try { voice = AudioSystem.device.Play(c, Effective(), loop); }
        catch (Exception e) { voice = 0; Log.Warning($"Audio: could not play '{c.name}': {e.Message}"); }
    }

    public void Stop()
    {
        if (voice == 0) return;
        try { AudioSystem.device.Stop(voice); } catch (Exception e) { Log.Warning($"Audio: stop failed: {e.Message}"); }
        voice = 0;
    }

    public void Pause() => Stop();

    /// <summary>Plays a clip over whatever this source plays; one-shots overlap and cannot be stopped.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        float v = Effective(volumeScale);
        if (v <= 0) return;
        try { AudioSystem.device.Play(oneShot, v, false); }
        catch (Exception e) { Log.Warning($"Audio: could not play '{oneShot.name}': {e.Message}"); }
    }

    void Refresh()
    {
        if (voice == 0) return;
        try { AudioSystem.device.SetVolume(voice, Effective()); } catch (Exception e) { Log.Warning($"Audio: volume failed: {e.Message}"); }
    }
}
