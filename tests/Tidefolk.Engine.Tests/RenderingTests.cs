/*
 * Checks particle systems, renderer order, sprite sizes, animators, materials and the
 * anti-aliasing setting through their public state, without drawing a picture. Each test that
 * needs a runtime first makes a fresh one current or starts a headless host, and only then creates
 * its objects. The particle tests build their system through one helper, which configures it
 * before activation sets off the burst. Time moves only when a test asks: Simulate and Advance
 * drive one component directly, while host steps go through the frame loop.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public class RenderingTests
{
    /// <summary>
    /// The host owns a running engine, so each caller holds it in a using. The tests pass an empty
    /// scene and add their objects afterwards.
    /// </summary>
    static HeadlessHost Host(Action<Scene> build) =>
        HeadlessHost.Start(new HostOptions { Scenes = [new SceneDefinition("Test", build)] });

    /// <summary>
    /// Needs a current runtime. The setup callback sees the component before it plays, so a burst
    /// count, position or frame set there already counts for the first burst.
    /// </summary>
    static ParticleSystem Particles(Action<ParticleSystem>? setup = null, bool playOnAwake = true)
    {
        var go = new GameObject("fx");
        // Switched off before the component is added: activation is what plays the system, so on a
        // live object the burst could go off with default values before setup ran.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = playOnAwake;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The variation is a share of the lifetime: 0.5 s with 0.2 gives lives from 0.4 s to 0.6 s.
    /// The two steps, to 0.35 s and 0.65 s, fall on either side of that range, so the counts hold
    /// whatever the random draws.
    /// </summary>
    [Fact]
    public void ActivatingAParticleSystemPlaysItsBurstAndTheParticlesDieAfterTheirLifetime()
    {
        new EngineRuntime().MakeCurrent();
        var ps = Particles(p => { p.burstCount = 12; p.startLifetime = 0.5f; p.lifetimeVariation = 0.2f; p.duration = 0.3f; });
        Assert.True(ps.isPlaying);
        Assert.Equal(12, ps.particleCount);
        ps.Simulate(0.35f);
        Assert.Equal(12, ps.particleCount); // shortest life is 0.4 s
        Assert.False(ps.isEmitting);         // the duration is over
        Assert.True(ps.isPlaying);           // but particles still live
        ps.Simulate(0.3f);                   // 0.65 s > longest life 0.6 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void PlayingAgainReusesTheSameParticleArray()
    {
        new EngineRuntime().MakeCurrent();
        // Lives long enough that no particle dies during the replays, whatever the random draws.
        var ps = Particles(p => { p.burstCount = 30; p.maxParticles = 40; p.startLifetime = 1.5f; p.lifetimeVariation = 0f; });
        // Only the number of particles in the first burst is kept; the array copied here is thrown
        // away.
        var first = ps.particles.ToArray().Length;
        // The particles the host draws: where the first one lives.
        ref readonly var drawnFirst = ref ps.particles[0];
        // Past the 1.5 s life, so the replays start from an empty system and any particles counted
        // later come from them.
        ps.Simulate(2f);
        Assert.Equal(0, ps.particleCount);
        for (int i = 0; i < 5; i++)
        {
            ps.Play();
            // Compares addresses, not values: a new array holding equal particles would still
            // fail. The reference was taken before the first burst died, so it also covers the
            // storage surviving an empty system.
            Assert.True(Unsafe.AreSame(in drawnFirst, in ps.particles[0]), $"play {i + 1} drew its particles from new storage");
            ps.Simulate(0.1f);
        }
        Assert.Equal(40, ps.capacity);
        Assert.Equal(30, first);
        Assert.Equal(40, ps.particleCount); // five bursts of 30 while alive, capped at maxParticles
        Assert.True(Unsafe.AreSame(in drawnFirst, in ps.particles[0]));
    }

    [Fact]
    public void ParticlesFlyFromTheObjectAndFallWithGravity()
    {
        new EngineRuntime().MakeCurrent();
        var ps = Particles(p =>
        {
            // Set during setup because the burst is placed at activation. With no shape radius all
            // eight particles start exactly on the object, and with no speed variation each covers
            // the same distance.
            p.transform.position = new Vector3(2, 1, 0);
            p.shapeRadius = 0; p.burstCount = 8; p.startSpeed = 2; p.speedVariation = 0; p.gravityModifier = 0; p.startLifetime = 5;
        });
        foreach (var q in ps.particles) Assert.Equal(new Vector3(2, 1, 0), q.position);
        ps.Simulate(0.5f);
        foreach (var q in ps.particles) Assert.Equal(1f, Vector3.Distance(new Vector3(2, 1, 0), q.position), 3); // 2 m/s × 0.5 s
        ps.gravityModifier = 1;
        // Read before the step, so that only the change is checked: 9.81 m/s² over 0.1 s takes
        // 0.981 off the vertical speed, whatever direction this particle flew in.
        float vy = ps.particles[0].velocity.Y;
        ps.Simulate(0.1f);
        Assert.Equal(vy - 0.981f, ps.particles[0].velocity.Y, 3);
    }

    /// <summary>Particles living on a moving object are drawn where it carries them: moved and turned with it after they
    /// burst, they keep their place on it (and in the world without a frame).</summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]   // no frame: the world
    [InlineData(true, 0f, 0f, 0f)]    // a frame that stays put
    [InlineData(true, 1.5f, -0.5f, 0f)]
    [InlineData(true, 0f, 0f, 15f)]   // the shake's lean
    [InlineData(true, -1f, 1.4f, -15f)]
    public void ParticlesOnAFrameAreDrawnWhereTheFrameCarriesThem(bool onFrame, float dx, float dy, float degrees)
    {
        new EngineRuntime().MakeCurrent();
        var box = new GameObject("box");
        box.transform.position = new Vector3(0f, -1.9f, 0f);
        var ps = Particles(p =>
        {
            p.transform.position = new Vector3(1f, -3f, 0f);
            p.burstCount = 10; p.startSpeed = 2; p.gravityModifier = 0; p.startLifetime = 5;
            if (onFrame) p.frame = box.transform;
        });
        // Lets the burst spread out first, so that the particles lie at different places when the
        // frame turns; a turn shows only away from its centre.
        ps.Simulate(0.2f);
        // Two records of the same moment: places relative to the box for the framed cases, and
        // world places for the case without a frame.
        var onBox = ps.particles.ToArray().Select(q => box.transform.InverseTransformPoint(ps.DrawnPosition(q))).ToArray();
        var inWorld = ps.particles.ToArray().Select(q => ps.DrawnPosition(q)).ToArray();
        // No Simulate follows the move, so any change in a drawn position comes from the frame
        // alone and not from flight.
        box.transform.position += new Vector3(dx, dy, 0f);
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        var after = ps.particles.ToArray();
        for (int i = 0; i < after.Length; i++)
        {
            // On a frame the point goes through the box's transform and back, so a small tolerance
            // absorbs rounding. Without a frame nothing may touch the position, and it must be
            // exactly equal.
            var drawn = ps.DrawnPosition(after[i]);
            if (onFrame)
                Assert.True(Vector3.Distance(onBox[i], box.transform.InverseTransformPoint(drawn)) < 1e-4f,
                    $"particle {i} should keep its place on the moved box, {onBox[i]}; it is drawn at {box.transform.InverseTransformPoint(drawn)} on it");
            else Assert.True(drawn == inWorld[i], $"particle {i} without a frame should stay at {inWorld[i]}, drawn at {drawn}");
        }
    }

    /// <summary>A confined burst's drawn squares never leave the room: it bounces off the sides it reaches, losing speed
    /// across them; a burst at the room's edge starts inside it.</summary>
    [Theory]
    [InlineData(0f, 0f, 0)]      // in the middle: reaches every side
    [InlineData(1.95f, 0f, 0)]   // by the right side: starts half over it
    [InlineData(-2f, -2f, 0)]    // on the bottom left corner
    [InlineData(0f, -2f, 1)]     // on a box's floor, turned in its frame
    [InlineData(2.2f, 3f, 1)]    // outside the room altogether: brought in
    public void AConfinedBurstStaysInsideItsRoom(float x, float y, int turned)
    {
        new EngineRuntime().MakeCurrent();
        var box = new GameObject("box");
        box.transform.position = new Vector3(0.5f, -1f, 0f);
        if (turned == 1) box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // Given in the box's own coordinates, from -2 to 2 both ways, so the room moves and turns
        // with the box.
        var room = new Rect(-2f, -2f, 4f, 4f);
        var ps = Particles(p =>
        {
            // The test's x and y are places in the room, turned into world coordinates here. At x
            // = 1.95 a square 0.4 wide would reach 2.15, beyond the side at 2, so its start has to
            // be pushed inward.
            p.transform.position = box.transform.TransformPoint(new Vector3(x, y, 0f));
            p.frame = box.transform;
            p.confinement = room;
            p.burstCount = 40; p.startSpeed = 6; p.startSize = 0.4f; p.gravityModifier = 1; p.startLifetime = 3; p.lifetimeVariation = 0;
        });
        int bounced = 0;
        var before = ps.particles.ToArray(); // no particle dies in the 2 s watched: each keeps its place in the array
        // Frame 0 is checked before any simulation, which tests where the burst is placed; the
        // later frames test the bounces.
        for (int f = 0; f <= 120; f++)
        {
            var now = ps.particles.ToArray();
            // Counts a particle when its X speed changes sign and keeps less than 0.36 of its
            // size: 6 turning to -2 counts, 6 turning to -3 does not. Without a bounce counted, a
            // burst that never reached a side would pass unnoticed.
            for (int i = 0; i < now.Length; i++)
            {
                // Off a side: its speed across it turns round and keeps the bounce's share.
                if (f > 0 && before[i].velocity.X * now[i].velocity.X < 0f && MathF.Abs(now[i].velocity.X) < 0.36f * MathF.Abs(before[i].velocity.X)) bounced++;
            }
            before = now;
            foreach (var q in ps.particles)
            {
                // Measured where the particle is drawn and back in the room's coordinates, with
                // its size at that moment, so it is the square's edges that must stay inside and
                // not just its centre.
                var l = box.transform.InverseTransformPoint(ps.DrawnPosition(q));
                float half = ps.SizeAt(q) * 0.5f;
                Assert.True(l.X - half >= room.xMin - 1e-4f && l.X + half <= room.xMax + 1e-4f && l.Y - half >= room.yMin - 1e-4f && l.Y + half <= room.yMax + 1e-4f,
                    $"frame {f}: a particle {2 * half:0.00} wide at ({l.X:0.000}, {l.Y:0.000}) leaves the room {room}");
            }
            ps.Simulate(1f / 60f);
        }
        Assert.True(bounced > 0, "some particles should have reached a side and bounced off it, slower");
    }

    [Fact]
    public void ALoopingSystemBurstsAgainEachDurationAndEmitsAtItsRate()
    {
        new EngineRuntime().MakeCurrent();
        // A life of 10 s without variation outlasts the test, so the count only grows and each
        // figure is bursts plus emission. At 1.1 s that is two bursts of 5 and 11 emitted, 21 in
        // all.
        var ps = Particles(p => { p.loop = true; p.duration = 1; p.burstCount = 5; p.emissionRate = 10; p.startLifetime = 10; p.lifetimeVariation = 0; });
        ps.Simulate(0.5f);
        Assert.Equal(5 + 5, ps.particleCount);
        ps.Simulate(0.6f); // crosses the loop: another burst
        Assert.Equal(5 + 11 + 5, ps.particleCount);
        Assert.True(ps.isEmitting);
        // Stopping ends emission but leaves the living particles alone. Had it gone on emitting,
        // the next half second would have brought the count to 26.
        ps.Stop();
        Assert.False(ps.isEmitting);
        ps.Simulate(0.5f);
        Assert.Equal(21, ps.particleCount);
    }

    [Fact]
    public void APooledEffectPutAwayIsClearedAndPlaysAfreshWhenTakenAgain()
    {
        using var host = Host(_ => { });
        var ps = Particles(p => { p.burstCount = 7; p.startLifetime = 3; });
        host.Step(10);
        // Deactivation alone must empty the system, with no call to Stop or Simulate. Otherwise
        // the next activation would show leftovers beside the fresh burst of 7.
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.gameObject.SetActive(true);
        Assert.Equal(7, ps.particleCount);
        host.StepSeconds(3.7f); // the frame loop advances it (longest life 3.6 s)
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void RenderersAreDrawnBySortingOrderThenCreationOrderAndOnlyWhileVisible()
    {
        var rt = new EngineRuntime().MakeCurrent();
        SpriteRenderer Make(string n, int order)
        {
            var r = new GameObject(n).AddComponent<SpriteRenderer>();
            r.sortingOrder = order;
            return r;
        }
        var a = Make("a", 5); var b = Make("b", -3); var c = Make("c", 5); var d = Make("d", 0);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.sortingOrder = -12;
        // Reads the sorted list anew at each call, so every check sees the changes made just
        // before it.
        string Order() => string.Join(",", RenderWorld.For(rt).SortedRenderers.Select(r => r.name));
        // a and c share order 5, and a comes first because it was created first.
        Assert.Equal("line,b,d,a,c", Order());
        line.sortingOrder = 12;
        // Two ways of hiding: c through its inactive object, d through the renderer's own switch.
        // The line's new order also has to take effect, moving it from first to last.
        c.gameObject.SetActive(false);
        d.enabled = false;
        Assert.Equal("b,a,line", Order());
        c.gameObject.SetActive(true);
        Assert.Equal("b,a,c,line", Order());
        Component.Destroy(a.gameObject);
        // No frame loop runs in this test, so the pending destroy is carried out by hand before
        // the list is read.
        rt.Lifecycle.FlushDestroys();
        Assert.Equal("b,c,line", Order());
    }

    [Fact]
    public void SpriteWorldSizeIsTheSpriteSizeTimesTheObjectScale()
    {
        new EngineRuntime().MakeCurrent();
        var parent = new GameObject("p");
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c", parent.transform);
        child.transform.localScale = new Vector3(1.5f, 0.5f, 1);
        var sr = child.AddComponent<SpriteRenderer>();
        // 200 by 100 pixels at 100 pixels per unit is 2 by 1 units. The scales multiply down the
        // hierarchy to 3 by 1, which gives 6 by 1.
        sr.sprite = new Sprite(new Texture("t", 200, 100), 100);
        Assert.Equal(new Vector2(6, 1), sr.worldSize);
    }

    [Fact]
    public void ATriggerPlaysItsAnimationOverItsDurationThenRaisesItsEndEventsOnce()
    {
        using var host = Host(_ => { });
        var anim = new GameObject("hook").AddComponent<Animator>();
        var seen = new List<float>();
        int ends = 0;
        var ended = new List<string>();
        // The callback receives progress from 0 to 1, not seconds: the last value is 1 although
        // the animation lasts 0.5 s.
        anim.Register("open", 0.5f, t => seen.Add(t), () => ends++);
        anim.animationEnded += ended.Add;
        host.Step();
        anim.SetTrigger("open");
        Assert.True(anim.isPlaying);
        // Twice the duration, so an end raised a second time would show in the counts.
        host.StepSeconds(1f);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count >= 30);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Equal(1, ends);
        Assert.Equal(["open"], ended);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void ARetriggeredAnimationRestartsWithoutEndingAndATriggerWaitsForItsAnimation()
    {
        new EngineRuntime().MakeCurrent();
        var anim = new GameObject("a").AddComponent<Animator>();
        int ends = 0;
        float last = -1;
        // Registering the name later starts the kept trigger at once, without a second SetTrigger.
        anim.SetTrigger("FadeAppear"); // no animation yet: kept
        anim.Register("FadeAppear", 1f, t => last = t, () => ends++);
        Assert.Equal("FadeAppear", anim.currentAnimation);
        anim.Advance(0.6f);
        // Restarting calls the callback with 0 straight away. The end then counts from here: after
        // 0.6 s more, 1.2 s since the first start, nothing has ended, and the further 0.5 s
        // completes the second run.
        anim.SetTrigger("FadeAppear");
        Assert.Equal(0f, last);
        anim.Advance(0.6f);
        Assert.Equal(0, ends);
        anim.Advance(0.5f);
        Assert.Equal(1, ends);
        anim.SetTrigger("missing");
        // Withdraws the waiting trigger, so registering the animation afterwards must not start
        // it.
        anim.ResetTrigger("missing");
        anim.Register("missing", 0.1f, _ => { });
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void ATweenAnimationIsMadeAfreshAtEachTriggerAndEndsWithItsTween()
    {
        using var host = Host(_ => { });
        var hook = new GameObject("hook");
        var anim = hook.AddComponent<Animator>();
        int ends = 0;
        // A factory is registered rather than a tween, so each trigger gets a new one. The target
        // is a position, not an offset: the second tween starts near y = 1 and still finishes at
        // 2.
        anim.Register("open", () => hook.transform.TweenMove(new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear), () => ends++);
        anim.SetTrigger("open");
        host.StepSeconds(0.25f);
        Assert.InRange(hook.transform.position.Y, 0.8f, 1.2f);
        anim.SetTrigger("open"); // the first tween is dropped: no end for it
        // 0.55 s after the first trigger, when the dropped tween would have finished, but only 0.3
        // s into the second. An end counted here would belong to the wrong tween.
        host.StepSeconds(0.3f);
        Assert.Equal(0, ends);
        Assert.True(anim.isPlaying);
        host.StepSeconds(0.4f);
        Assert.Equal(1, ends);
        Assert.False(anim.isPlaying);
        Assert.Equal(2f, hook.transform.position.Y, 3);
    }

    [Fact]
    public void AMaterialCopyKeepsTheTiledBackgroundPropertiesApart()
    {
        var tex = new Texture("bg", 4, 4);
        var m = Material.TiledBackground(tex, 0.32f);
        // The copy takes over the property values but shares the texture object, so changing a
        // number on one leaves the other alone while both show the same image.
        var copy = new Material(m);
        copy.SetFloat("_Scale", 0.21f);
        Assert.Equal(0.32f, m.GetFloat("_Scale"));
        Assert.Equal(0.21f, copy.GetFloat("_Scale"));
        Assert.Same(tex, copy.GetTexture("_Texture2D"));
        Assert.True(copy.HasProperty("_Texture2D"));
        Assert.False(copy.HasProperty("_Other"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(-3, 0)]
    public void AntiAliasingTakesZeroOrASampleCount(int set, int expected)
    {
        new EngineRuntime().MakeCurrent();
        // One sample and negative counts read back as 0, meaning off; 2 and 4 are kept as given.
        QualitySettings.antiAliasing = set;
        Assert.Equal(expected, QualitySettings.antiAliasing);
    }
}
