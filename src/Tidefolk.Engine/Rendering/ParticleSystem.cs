namespace Tidefolk.Engine;

/// <summary>One live particle, in world space or in its system's <see cref="ParticleSystem.frame"/>.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    /// <summary>Rotation about the view axis, degrees.</summary>
    public float rotation;
    public float angularVelocity;
    /// <summary>0..1 along the particle's life.</summary>
    public readonly float normalizedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0, 1) : 1;
}

public enum ParticleShape
{
    /// <summary>Directions spread over the board plane (x, y).</summary>
    Circle,
    /// <summary>Directions spread over a sphere.</summary>
    Sphere,
    /// <summary>Directions within <see cref="ParticleSystem.coneAngle"/> of the object's up axis.</summary>
    Cone,
}

/// <summary>
/// A CPU-simulated burst of particles drawn as camera-facing sprites. It plays a burst when it starts
/// playing (on activation when <see cref="playOnAwake"/>), may emit continuously, and for
/// <see cref="duration"/> seconds (again and again when it loops). Particles live in one fixed array of
/// <see cref="maxParticles"/> entries made when the system is first enabled: playing again reuses it, nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    Particle[]? pool;
    int count;
    float playTime, emitCarry;
    uint rng = (uint)(EngineRuntime.Current.NextParticleSeed() * 2654435761u) | 1u;

    public float duration { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    /// <summary>Particles emitted at once when playing starts (and at each loop).</summary>
    public int burstCount { get; set; } = 20;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate { get; set; }
    public int maxParticles { get; set; } = 100;
    public float startLifetime { get; set; } = 0.6f;
    /// <summary>Each particle's lifetime is startLifetime × (1 ± this), 0..1.</summary>
    public float lifetimeVariation { get; set; } = 0.2f;
    public float startSpeed { get; set; } = 3f;
    public float speedVariation { get; set; } = 0.4f;
    public float startSize { get; set; } = 0.15f;
    public float sizeVariation { get; set; } = 0.3f;
    /// <summary>Size at the end of life as a share of the start size.</summary>
    public float endSizeFactor { get; set; } = 0.4f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour at the end of life; by default the start colour fading out.</summary>
    public Color? endColor { get; set; }
    public float gravityModifier { get; set; } = 1f;
    /// <summary>Velocity kept per second (1 = no drag).</summary>
    public float damping { get; set; } = 1f;
    public float startRotationSpeed { get; set; } = 180f;
    public ParticleShape shape { get; set; } = ParticleShape.Circle;
    /// <summary>Particles start within this radius of the object's position.</summary>
    public float shapeRadius { get; set; } = 0.05f;
    public float coneAngle { get; set; } = 30f;
    /// <summary>Simulate on real time instead of game time.</summary>
    public bool useUnscaledTime { get; set; }
    public Sprite? sprite { get; set; }

    /// <summary>An object the particles live on (null: the world): they are kept in its frame and drawn where it is, so
    /// a burst on a moving board moves with it. The frame is taken unscaled.</summary>
    public Transform? frame { get; set; }
    /// <summary>A room in the frame (or the world) that no particle's drawn square leaves: one that reaches a side
    /// bounces back off it, keeping <see cref="confineBounce"/> of its speed across it. Null: unbounded.</summary>
    public Rect? confinement { get; set; }
    public float confineBounce { get; set; } = 0.35f;

    /// <summary>Where a live particle is drawn, in the world.</summary>
    public Vector3 DrawnPosition(in Particle p) => frame == null ? p.position : frame.TransformPoint(p.position);

    public bool isPlaying { get; private set; }
    /// <summary>Still emitting (within the duration, or looping).</summary>
    public bool isEmitting { get; private set; }
    /// <summary>Playing or with particles still alive.</summary>
    public bool IsEmittingOrAlive() => isEmitting || count > 0;
    public int particleCount => count;
    /// <summary>Size of the particle array (0 before the first play).</summary>
    public int capacity => pool?.Length ?? 0;
    /// <summary>Seconds since playing started (wraps at each loop).</summary>
    public float time => playTime;

    /// <summary>Live particles, for the host to draw.</summary>
    public ReadOnlySpan<Particle> particles => pool == null ? ReadOnlySpan<Particle>.Empty : new ReadOnlySpan<Particle>(pool, 0, count);

    public Color ColorAt(float normalizedAge) => Color.Lerp(startColor, endColor ?? startColor.WithAlpha(0), normalizedAge);
    public float SizeAt(in Particle p) => p.size * (1 + (endSizeFactor - 1) * p.normalizedAge);

    /// <summary>Seeds the spread of this system (systems are seeded apart by creation order otherwise).</summary>
    public void SetRandomSeed(uint seed) => rng = seed | 1u;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EnsurePool(); // when first switched on (a pooled burst: as its pool is filled), not at its first play
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // A pooled effect put away is ready to play afresh.
        Stop();
        Clear();
    }

    /// <summary>Starts playing from the beginning: the burst is emitted at once.</summary>
    public void Play()
    {
        EnsurePool();
        isPlaying = true;
        isEmitting = true;
        playTime = 0;
        emitCarry = 0;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop()
    {
        isEmitting = false;
        if (count == 0) isPlaying = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        count = 0;
        if (!isEmitting) isPlaying = false;
    }

    /// <summary>Emits <paramref name="n"/> particles now (dropped beyond <see cref="maxParticles"/>).</summary>
    public void Emit(int n)
    {
        EnsurePool();
        var arr = pool!;
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        var f = frame;
        if (f != null)
        {
            origin = f.InverseTransformPoint(origin);
            rot = CourseMath.Multiply(CourseMath.Inverse(f.rotation), rot);
        }
        for (int i = 0; i < n && count < arr.Length; i++)
        {
            ref var p = ref arr[count++];
            var dir = RandomDirection(rot);
            p.position = origin + RandomInCircle() * shapeRadius;
            p.velocity = dir * startSpeed * (1 + speedVariation * (Next01() * 2 - 1));
            p.age = 0;
            p.lifetime = MathF.Max(0.01f, startLifetime * (1 + lifetimeVariation * (Next01() * 2 - 1)));
            p.size = MathF.Max(0, startSize * (1 + sizeVariation * (Next01() * 2 - 1)));
            p.rotation = Next01() * 360f;
            p.angularVelocity = startRotationSpeed * (Next01() * 2 - 1);
            Confine(ref p);
        }
    }

    /// <summary>Keeps the particle's drawn square inside <see cref="confinement"/>, bouncing it off the side it reached.</summary>
    void Confine(ref Particle p)
    {
        if (confinement is not { } room) return;
        float half = SizeAt(p) * 0.5f;
        Bounce(ref p.position.X, ref p.velocity.X, room.xMin + half, room.xMax - half);
        Bounce(ref p.position.Y, ref p.velocity.Y, room.yMin + half, room.yMax - half);
    }

    void Bounce(ref float at, ref float speed, float min, float max)
    {
        if (min > max) { at = (min + max) * 0.5f; speed = 0; return; } // a room narrower than the particle: its middle
        if (at < min) { at = min; if (speed < 0) speed = -speed * confineBounce; }
        else if (at > max) { at = max; if (speed > 0) speed = -speed * confineBounce; }
    }

    void EnsurePool()
    {
        int want = Math.Max(1, maxParticles);
        if (pool == null || pool.Length != want)
        {
            var fresh = new Particle[want];
            if (pool != null) { count = Math.Min(count, want); Array.Copy(pool, fresh, count); }
            pool = fresh;
        }
    }

    protected internal override void Update() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission, ageing, gravity, motion.</summary>
    public void Simulate(float dt)
    {
        if (!isPlaying || dt <= 0) return;
        if (isEmitting)
        {
            playTime += dt;
            if (emissionRate > 0)
            {
                emitCarry += emissionRate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                if (n > 0) Emit(n);
            }
            if (playTime >= duration)
            {
                if (loop && duration > 0)
                {
                    playTime %= duration;
                    Emit(burstCount);
                }
                else isEmitting = false;
            }
        }
        var arr = pool;
        if (arr != null)
        {
            var g = new Vector3(0, -9.81f * gravityModifier * dt, 0);
            if (frame != null) g = CourseMath.Rotate(g, CourseMath.Inverse(frame.rotation)); // down as the world has it
            bool confined = confinement.HasValue;
            float keep = damping >= 1 ? 1 : MathF.Pow(MathF.Max(0, damping), dt);
            for (int i = 0; i < count;)
            {
                ref var p = ref arr[i];
                p.age += dt;
                if (p.age >= p.lifetime)
                {
                    arr[i] = arr[--count]; // swap the last live particle in: the array stays packed
                    continue;
                }
                p.velocity = (p.velocity + g) * keep;
                p.position += p.velocity * dt;
                p.rotation += p.angularVelocity * dt;
                if (confined) Confine(ref p);
                i++;
            }
        }
        if (!isEmitting && count == 0) isPlaying = false;
    }

    Vector3 RandomDirection(Quaternion rot)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
                {
                    float z = Next01() * 2 - 1, a = Next01() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
                    return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                }
            case ParticleShape.Cone:
                {
                    float spread = coneAngle * MathF.PI / 180f * (Next01() * 2 - 1);
                    var d = new Vector3(-MathF.Sin(spread), MathF.Cos(spread), 0);
                    return Vector3.Transform(d, rot);
                }
            default:
                {
                    float a = Next01() * MathF.Tau;
                    return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                }
        }
    }

    Vector3 RandomInCircle()
    {
        float a = Next01() * MathF.Tau, r = MathF.Sqrt(Next01());
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
    }

    float Next01()
    {
        // xorshift32: cheap, allocation-free, and apart from the game's own random sequence.
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
