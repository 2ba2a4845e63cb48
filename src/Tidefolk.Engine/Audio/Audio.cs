namespace Tidefolk.Engine;

/// <summary>A sound as mono float samples in memory.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name; this.samples = samples; this.sampleRate = sampleRate;
    }
    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public float length => samples.Length / (float)sampleRate;
    /// <summary>Set by the audio device: its handle for this clip.</summary>
    public object? deviceHandle { get; set; }
}

/// <summary>Plays clips. Playing never fails: with no device nothing is heard.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public bool mute { get; set; }
    public float volume { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public bool isPlaying { get; private set; }
    public void Play() { isPlaying = clip != null; }
    public void Stop() { isPlaying = false; }
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f) { }
}
