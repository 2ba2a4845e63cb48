using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The game's sound effects, all one-shots on <see cref="mergeSource"/> so they overlap: a merge sound picked at
/// random for every merge (at most one start per 0.1 s of game time), a drop sound for every release, and in modes
/// 7 and up a voice clip naming the rank a burst of merges reached, played once after the burst settles.
/// <para>The waits (the 0.1 s rate limit, the voice delay and the return to the normal delay) are game-time
/// deadlines checked once a frame, so they stand still while the time scale is 0 and a merge allocates nothing.
/// A wait lasts at least one frame, as a timed routine's does.</para>
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? Instance { get => GameRun.Current.audioManager; set => GameRun.Current.audioManager = value; }

    public const string hapticOnKey = "HapticOn";
    public const string modesKey = "Modes";

    public AudioSource? mergeSource;
    public AudioClip[] mergeClips = Array.Empty<AudioClip>();
    public AudioClip? dropSound;
    /// <summary>Voice clips by the rank they name; a mode with its own voices replaces them.</summary>
    public AudioClip[] brainRotSounds = Array.Empty<AudioClip>();

    public FruitType currentHighestFruit = FruitType.Unu;
    public float normalDelayDuration = 0.5f;
    public float extendedDelayDuration = 1f;
    public float delayDuration;
    public int currentModeIndex;
    /// <summary>A merge sound started less than 0.1 s of game time ago.</summary>
    public bool playSound;
    public bool hapticOn;

    /// <summary>How long a merge sound keeps the next ones quiet.</summary>
    public const float mergeSoundInterval = 0.1f;

    // The pending waits: each is "running" while its flag is set; it ends on the first frame at or after its deadline
    // (and never in the frame that started it).
    // Which merge sound plays is drawn from a stream of its own, so sound never shifts the game's draws (a seed
    // replays the same fruits whether or not anything is heard).
    readonly System.Random pick = new(0x50F7);

    bool ratePending;
    float rateEnd;
    int rateFrame;
    bool voicePending;
    FruitType voiceRank;
    float voiceEnd;
    int voiceFrame;
    bool resetPending;
    float resetEnd;
    int resetFrame;

    /// <summary>A voice clip is waiting to play.</summary>
    public bool delayRoutine => voicePending;
    /// <summary>The longer delay after a voice clip is in force and waiting to return to normal.</summary>
    public bool resetDelayRoutine => resetPending;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref GameRun.Current.audioManager, this)) return;
        listens.On(GameEvents.onMergeProcessed, MergeProcessedCallback);
        listens.On(GameEvents.onDrop, DropCallback);
        listens.On(GameEvents.onModeChange, ModeChangeCallback);
    }

    protected override void OnDestroy()
    {
        listens.Drop();
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        hapticOn = Prefs.GetInt(hapticOnKey, 1) == 1;
        currentModeIndex = ModeCatalogue.Checked(Prefs.GetInt(modesKey, ModeCatalogue.DefaultMode));
        delayDuration = normalDelayDuration;
    }

    protected override void Update()
    {
        float now = Time.time;
        int frame = Time.frameCount;
        if (ratePending && frame > rateFrame && now >= rateEnd)
        {
            ratePending = false;
            playSound = false;
        }
        if (voicePending && frame > voiceFrame && now >= voiceEnd) PlayVoice(voiceRank, now, frame);
        if (resetPending && frame > resetFrame && now >= resetEnd)
        {
            resetPending = false;
            delayDuration = normalDelayDuration;
        }
    }

    void ModeChangeCallback() => currentModeIndex = ModeCatalogue.Checked(Prefs.GetInt(modesKey, ModeCatalogue.DefaultMode));

    void DropCallback() => PlayDropSound();

    /// <summary>A merge sound, unless one started less than 0.1 s ago; the hammer plays it too.</summary>
    public void PlayMergeSound()
    {
        if (playSound) return;
        playSound = true;
        // No clips or no source (a scene without them): the rate limit still runs, nothing is heard.
        var clips = mergeClips;
        if (clips != null && clips.Length > 0)
        {
            var clip = clips[pick.Next(clips.Length)];
            if (mergeSource != null && clip != null)
            {
                mergeSource.clip = clip;
                mergeSource.PlayOneShot(clip);
            }
        }
        ratePending = true;
        rateEnd = Time.time + mergeSoundInterval;
        rateFrame = Time.frameCount;
    }

    public void PlayDropSound()
    {
        if (mergeSource == null || dropSound == null) return;
        mergeSource.clip = dropSound;
        mergeSource.PlayOneShot(dropSound);
    }

    public void SetBRSounds(AudioClip[] brSounds) => brainRotSounds = brSounds ?? Array.Empty<AudioClip>();

    public void HapticOnOff(bool value) => hapticOn = value;

    void MergeProcessedCallback(FruitType fruitType, Vector2 mergePos)
    {
        PlayMergeSound();
        if (currentModeIndex < 7) return;
        // A pending clip for an equal or higher rank stays; a merge that made the smallest rank always restarts.
        if (voicePending && currentHighestFruit >= fruitType && fruitType != FruitType.Unu) return;
        currentHighestFruit = fruitType;
        voicePending = true;
        voiceRank = fruitType;
        voiceEnd = Time.time + delayDuration;
        voiceFrame = Time.frameCount;
    }

    void PlayVoice(FruitType rank, float now, int frame)
    {
        int i = (int)rank;
        var voices = brainRotSounds; // a mode may hand over no voices at all
        if (voices != null && i >= 0 && i < voices.Length && voices[i] != null && mergeSource != null)
            mergeSource.PlayOneShot(voices[i]);
        currentHighestFruit = FruitType.Unu;
        voicePending = false;
        delayDuration = extendedDelayDuration;
        resetPending = true;
        resetEnd = now + extendedDelayDuration;
        resetFrame = frame;
    }
}
