namespace Tidefolk.Engine;

/// <summary>A CPU-simulated burst of particles drawn as sprites (data; the host draws live particles).</summary>
public sealed class ParticleSystem : Renderer
{
    public float duration { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public int burstCount { get; set; } = 20;
    public float startLifetime { get; set; } = 0.6f;
    public float startSpeed { get; set; } = 3f;
    public float startSize { get; set; } = 0.15f;
    public Color startColor { get; set; } = Color.white;
    public float gravityModifier { get; set; } = 1f;
    public Sprite? sprite { get; set; }
    public bool isPlaying { get; private set; }
    public void Play() { isPlaying = true; }
    public void Stop() { isPlaying = false; }
    public void Clear() { }
}

/// <summary>Plays short procedural animations by trigger name, with end events.</summary>
public sealed class Animator : Component
{
    public void SetTrigger(string trigger) { }
    public void ResetTrigger(string trigger) { }
}
