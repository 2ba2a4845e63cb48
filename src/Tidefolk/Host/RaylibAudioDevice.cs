using Raylib_cs;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// Plays clips through raylib. Each clip becomes a Sound (from a 32-bit float Wave of its samples) with a few
/// aliases so one-shots overlap. <see cref="TryOpen"/> returns null when no device opens: the host then stays silent.
/// <para>raylib mixes the sounds; the sum passes through the engine's <see cref="Limiter"/> on the sound card's
/// thread (raylib's processor on the whole mix), so the card never receives a sample above −1.5 dBFS however many
/// sounds meet, as the recorded mix does.</para>
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    const int VoicesPerClip = 4;

    sealed class ClipSounds
    {
        public Sound main;
        public readonly Sound[] voices = new Sound[VoicesPerClip];
        public readonly int[] owner = new int[VoicesPerClip];
        public readonly bool[] looping = new bool[VoicesPerClip];
        public int next;
    }

    struct VoiceRef { public int id; public ClipSounds? sounds; public int slot; }

    readonly List<ClipSounds> all = new();
    readonly VoiceRef[] table = new VoiceRef[256];
    int nextId;

    RaylibAudioDevice() { }

    /// <summary>
    /// Opens the default sound device. Unless <paramref name="verbose"/>, the sound system's own messages (raylib's
    /// and the native audio libraries', which print dozens of lines when there is no sound card) are held back and
    /// a missing device is one warning of ours.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(bool verbose = false)
    {
        try
        {
            if (verbose) Raylib.InitAudioDevice();
            else
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.None);
                try
                {
                    using var quiet = new QuietNativeOutput();
                    Raylib.InitAudioDevice();
                }
                finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio: no sound device; playing silently.");
                return null;
            }
            Raylib.AttachAudioMixedProcessor(&LimitMix);
            return new RaylibAudioDevice();
        }
        catch (Exception e)
        {
            Log.Warning($"Audio: the device failed to open ({e.Message}); playing silently.");
            return null;
        }
    }

    public bool isAudible => true;

    /// <summary>The master bus: raylib's device mixes stereo floats (at 48 kHz unless the card says otherwise; the
    /// look-ahead is 2 ms either way). Touched only on the sound card's thread.</summary>
    static readonly Limiter master = new(48000, channels: 2);
    static long mastered;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void LimitMix(void* buffer, uint frames)
    {
        if (buffer == null || frames == 0 || frames > int.MaxValue / 2) return;
        master.Process(new Span<float>(buffer, (int)frames * 2));
        mastered += frames;
    }

    ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clip.deviceHandle is ClipSounds cs) return cs;
        if (clip.samples.Length == 0) return null;
        fixed (float* data = clip.samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.samples.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 32, Channels = 1, Data = data };
            var main = Raylib.LoadSoundFromWave(wave); // converts and copies the samples
            if (!Raylib.IsSoundValid(main)) return null;
            cs = new ClipSounds { main = main };
            cs.voices[0] = main;
            for (int i = 1; i < VoicesPerClip; i++) cs.voices[i] = Raylib.LoadSoundAlias(main);
        }
        clip.deviceHandle = cs;
        all.Add(cs);
        return cs;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var cs = SoundsOf(clip);
        if (cs == null) return 0;
        // A free voice of this clip, else the oldest one is taken over.
        int slot = -1;
        for (int i = 0; i < VoicesPerClip; i++)
        {
            int k = (cs.next + i) % VoicesPerClip;
            if (!Raylib.IsSoundPlaying(cs.voices[k])) { slot = k; break; }
        }
        if (slot < 0) slot = cs.next;
        cs.next = (slot + 1) % VoicesPerClip;
        var snd = cs.voices[slot];
        Raylib.StopSound(snd);
        Raylib.SetSoundVolume(snd, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(snd);
        int id = ++nextId;
        if (id == int.MaxValue) nextId = 0;
        cs.owner[slot] = id;
        cs.looping[slot] = loop;
        table[id & (table.Length - 1)] = new VoiceRef { id = id, sounds = cs, slot = slot };
        return id;
    }

    bool Find(int voice, out ClipSounds cs, out int slot)
    {
        cs = null!; slot = -1;
        if (voice == 0) return false;
        var r = table[voice & (table.Length - 1)];
        if (r.id != voice || r.sounds == null || r.sounds.owner[r.slot] != voice) return false;
        cs = r.sounds; slot = r.slot;
        return true;
    }

    public void Stop(int voice)
    {
        if (!Find(voice, out var cs, out int slot)) return;
        cs.looping[slot] = false;
        cs.owner[slot] = 0;
        Raylib.StopSound(cs.voices[slot]);
    }

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice, out var cs, out int slot)) Raylib.SetSoundVolume(cs.voices[slot], Math.Clamp(volume, 0, 1));
    }

    public bool IsPlaying(int voice) => Find(voice, out var cs, out int slot) && (cs.looping[slot] || Raylib.IsSoundPlaying(cs.voices[slot]));

    /// <summary>Restarts looping voices that reached their end.</summary>
    public void Update()
    {
        for (int c = 0; c < all.Count; c++)
        {
            var cs = all[c];
            for (int i = 0; i < VoicesPerClip; i++)
                if (cs.looping[i] && cs.owner[i] != 0 && !Raylib.IsSoundPlaying(cs.voices[i])) Raylib.PlaySound(cs.voices[i]);
        }
    }

    public void Dispose()
    {
        foreach (var cs in all)
        {
            for (int i = 1; i < VoicesPerClip; i++) Raylib.UnloadSoundAlias(cs.voices[i]);
            Raylib.UnloadSound(cs.main);
        }
        all.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
        Log.Info($"Audio: the master limiter passed {mastered} frames to the sound card ({master.GuardedSamples} held by its guard).");
    }
}
