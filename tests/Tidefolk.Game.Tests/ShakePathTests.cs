using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The container's own path and its lid through a shake, read from the physics world frame by frame.</summary>
public sealed class ShakePathTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    public void The_jolt_reaches_both_corners_in_turn_and_never_stands_still(float frameStep)
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("shakesKey", 1));
        b.StartPlaying(waitForVideo: false);
        b.host.FrameDelta = frameStep;
        var shake = b.b.shakeScript;
        var body = shake.rb!;
        var lifted = shake.originalPosition + new Vector3(0f, shake.upPos, 0f);
        b.game.SetShake();
        // The lift takes 0.5 s; the jolt the next posvibrato * (duration / posvibrato) s.
        b.host.StepSeconds(0.5f);
        var path = new List<Vector2>();
        var angles = new List<float>();
        int frames = (int)MathF.Round(shake.duration / frameStep) + 2;
        for (int f = 0; f < frames; f++)
        {
            b.host.Step();
            var p = body.position - lifted;
            path.Add(new Vector2(p.X, p.Y));
            float z = Transform.ZDegrees(body.rotation);
            angles.Add(z > 180f ? z - 360f : z);
        }
        // The turning points: where x changes direction.
        var corners = new List<Vector2>();
        for (int i = 1; i + 1 < path.Count; i++)
        {
            float before = path[i].X - path[i - 1].X, after = path[i + 1].X - path[i].X;
            Assert.True(MathF.Abs(after) > 0.01f, $"the container stood still at frame {i + 1} of the jolt, at {path[i + 1]}");
            if (before * after < 0f) corners.Add(path[i]);
        }
        // Ten steps: nine turns between them and the tenth corner, (−1, −1), where the return begins. A frame that does not
        // fall on a turn samples the path short of it: up to 0.05 at 50 frames a second (half a frame from a turn of the ease).
        Assert.True(corners.Count >= shake.posvibrato, $"{corners.Count} turns: {string.Join(" ", corners)}");
        for (int i = 0; i < shake.posvibrato; i++)
        {
            float s = i % 2 == 0 ? shake.posShake : -shake.posShake;
            Assert.True(Vector2.Distance(corners[i], new Vector2(s, s)) < 0.06f, $"turn {i} at {corners[i]}, not at ({s}, {s})");
        }

        // The rocking runs beside the jolt: it leans +angle first, then alternates, the last lean (odd) the other way.
        var leans = new List<float>();
        for (int i = 1; i + 1 < angles.Count; i++)
            if ((angles[i] - angles[i - 1]) * (angles[i + 1] - angles[i]) < 0f) leans.Add(angles[i]);
        Assert.True(leans.Count >= shake.vibrato, $"{leans.Count} leans: {string.Join(" ", leans)}");
        for (int i = 0; i < shake.vibrato; i++)
        {
            float a = i % 2 == 0 ? shake.shakeAngle : -shake.shakeAngle;
            Assert.True(MathF.Abs(leans[i] - a) < 1f, $"lean {i} at {leans[i]:0.##}°, not at {a}°");
        }
    }

    static BoxCollider Lid(BoosterHarness b) => b.b.shakeScript.capac!.GetComponentInChildren<BoxCollider>(true)!;

    /// <summary>How deep the fruit lies inside the lid's shape as the physics world holds it (0 while the lid is open).</summary>
    static float DepthInLid(BoxCollider lid, Fruit f)
    {
        var p = f.rb!.position;
        return lid.enabled && lid.TryGetCircleDepth(new Vector2(p.X, p.Y), PhysicsProbe.DrawnRadius(f), out float d) ? d : 0f;
    }

    /// <summary>Looks at the fruit and the lid before each physics step and after each frame.</summary>
    sealed class LidWatch : Component
    {
        public BoxCollider? lid;
        public Fruit? fruit;
        public float deepest;
        public int steps, closedAt = -1;

        protected override void FixedUpdate()
        {
            steps++;
            if (closedAt < 0 && lid != null && lid.enabled) closedAt = steps;
            Look();
        }

        public void Look()
        {
            if (lid == null || fruit == null || !fruit.gameObject.activeSelf) return;
            deepest = MathF.Max(deepest, DepthInLid(lid, fruit));
        }
    }

    [Fact]
    public void The_lid_closes_only_where_no_fruit_lies_and_at_once_over_a_box_with_room()
    {
        using var b = new BoosterHarness(prefs: p => p.SetInt("shakesKey", 2));
        b.StartPlaying(waitForVideo: false);
        var lid = Lid(b);
        // A box with room: the lid shuts at the first step.
        b.game.SetShake();
        b.host.Step(2);
        Assert.True(lid.enabled, "the lid should close over an empty rim");
        Assert.True(b.host.RunUntil(() => b.Count("shakeOff") == 1, 300), "the shake never ended");
        Assert.False(lid.enabled, "the lid should open again at shake-off");
        b.host.StepSeconds(0.5f);

        // A fruit resting on the rim, on the left wall's top, where the lowered lid comes down (the game-over watch is
        // set out of its way).
        GameObject.FindObjectOfType<GameoverManager>()!.deadLineY = 20f;
        var onRim = b.Place(FruitType.Doi, -GameScene.InnerHalfWidth - GameScene.WallArtThickness * 0.5f, GameScene.WallTop + 0.4f);
        onRim.TurnKinematic(false);
        b.host.StepSeconds(1f);
        float r = PhysicsProbe.DrawnRadius(onRim);
        Assert.True(MathF.Abs(onRim.rb!.position.Y - (GameScene.WallTop + r)) < 0.05f, $"the fruit should rest on the rim, at {onRim.rb!.position}");
        var watch = new GameObject("LidWatch").AddComponent<LidWatch>();
        watch.lid = lid;
        watch.fruit = onRim;
        b.game.SetShake();
        int frames = 0;
        while (b.Count("shakeOff") < 2 && frames++ < 300)
        {
            b.host.Step();
            watch.Look();
        }
        Assert.True(b.Count("shakeOff") == 2, $"{b.Count("shake")} shakes, {b.Count("shakeOff")} ended, {b.game.GetGameState()}, stock {b.stock.ReturnShakes()}");
        Assert.True(watch.deepest < 0.05f, $"the fruit lay {watch.deepest:0.###} inside the lid");
        Assert.True(watch.closedAt > 0, "the lid should shut the box over the fruit on the rim");
    }
}
