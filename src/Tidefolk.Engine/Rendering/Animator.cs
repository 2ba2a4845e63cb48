namespace Tidefolk.Engine;

/// <summary>
/// Plays short procedural animations by trigger name. An animation is registered under its trigger with a
/// duration and a function of the normalised time t (0..1) that poses the object; setting the trigger plays
/// it from the start (replacing the one playing). An animation can also be a tween made afresh by a factory at each
/// trigger (its completion is the animation's end). When it ends, its end event and <see cref="animationEnded"/> run.
/// </summary>
public sealed class Animator : Component
{
    sealed class Clip
    {
        public required string name;
        public float duration;
        public Action<float>? apply;
        public Action? onEnd;
        public Func<Tween>? factory;
        public Tween tween;
        public Action? tweenDone;
    }

    readonly Dictionary<string, Clip> clips = new();
    Clip? playing;
    float elapsed;
    string? pendingTrigger;

    /// <summary>Playback speed factor.</summary>
    public float speed { get; set; } = 1f;
    /// <summary>Animate on real time instead of game time.</summary>
    public bool useUnscaledTime { get; set; }
    /// <summary>Raised with the animation's name when it ends (not when replaced).</summary>
    public event Action<string>? animationEnded;

    public string? currentAnimation => playing?.name;
    public bool isPlaying => playing != null;
    /// <summary>Normalised time of the playing animation.</summary>
    public float normalizedTime => playing == null || playing.factory != null ? 0 : playing.duration <= 0 ? 1 : Math.Clamp(elapsed / playing.duration, 0, 1);

    /// <summary>Registers (or replaces) the animation a trigger plays.</summary>
    public void Register(string trigger, float duration, Action<float> apply, Action? onEnd = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(apply);
        clips[trigger] = new Clip { name = trigger, duration = MathF.Max(0, duration), apply = apply, onEnd = onEnd };
        if (pendingTrigger == trigger) { pendingTrigger = null; Begin(clips[trigger]); }
    }

    /// <summary>
    /// Registers an animation played by a tween: <paramref name="factory"/> makes it at each trigger; it is tied to this
    /// object's lifetime and its completion (which replaces any OnComplete the factory set) ends the animation.
    /// </summary>
    public void Register(string trigger, Func<Tween> factory, Action? onEnd = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(factory);
        var clip = new Clip { name = trigger, factory = factory, onEnd = onEnd };
        clip.tweenDone = () => Finish(clip); // made once, so a trigger allocates no delegate
        clips[trigger] = clip;
        if (pendingTrigger == trigger) { pendingTrigger = null; Begin(clip); }
    }

    /// <summary>Adds an end event to a registered animation.</summary>
    public void AddEndEvent(string trigger, Action onEnd)
    {
        if (clips.TryGetValue(trigger, out var c)) c.onEnd += onEnd;
        else throw new ArgumentException($"No animation is registered for the trigger '{trigger}'.", nameof(trigger));
    }

    public bool HasAnimation(string trigger) => clips.ContainsKey(trigger);

    /// <summary>Plays the animation of this trigger from the start; a trigger with no animation yet waits for one.</summary>
    public void SetTrigger(string trigger)
    {
        if (clips.TryGetValue(trigger, out var c)) Begin(c);
        else pendingTrigger = trigger;
    }

    public void ResetTrigger(string trigger) { if (pendingTrigger == trigger) pendingTrigger = null; }

    /// <summary>Ends the playing animation where it is, without its end event.</summary>
    public void StopPlayback()
    {
        var c = playing;
        playing = null;
        if (c?.factory != null && c.tween.IsActive()) c.tween.Kill();
    }

    void Begin(Clip c)
    {
        StopPlayback();
        playing = c;
        elapsed = 0;
        if (c.factory != null)
        {
            try { c.tween = c.factory().SetLink(gameObject).OnComplete(c.tweenDone); }
            catch (Exception e) { playing = null; Log.Error($"Animator ({name}) '{c.name}': {e}"); }
            return;
        }
        Apply(c, 0);
    }

    void Finish(Clip c)
    {
        if (playing != c) return;
        playing = null;
        c.onEnd?.Invoke();
        animationEnded?.Invoke(c.name);
    }

    void Apply(Clip c, float t)
    {
        try { c.apply!(t); }
        catch (Exception e) { playing = null; Log.Error($"Animator ({name}) '{c.name}': {e}"); }
    }

    protected internal override void Update() => Advance((useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed);

    /// <summary>Moves the playing animation on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var c = playing;
        if (c == null || c.factory != null) return; // a tween animation runs on the tween engine
        elapsed += MathF.Max(0, dt);
        if (elapsed < c.duration) { Apply(c, elapsed / c.duration); return; }
        Apply(c, 1);
        Finish(c);
    }
}
