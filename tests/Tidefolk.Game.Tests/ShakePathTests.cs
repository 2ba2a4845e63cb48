using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The container's own path through a shake, read from its body frame by frame.</summary>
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
        int frames = (int)MathF.Round(shake.duration / frameStep) + 2;
        for (int f = 0; f < frames; f++)
        {
            b.host.Step();
            var p = body.position - lifted;
            path.Add(new Vector2(p.X, p.Y));
        }
        // The turning points: where x changes direction.
        var corners = new List<Vector2>();
        for (int i = 1; i + 1 < path.Count; i++)
        {
            float before = path[i].X - path[i - 1].X, after = path[i + 1].X - path[i].X;
            Assert.True(MathF.Abs(after) > 0.01f, $"the container stood still at frame {i + 1} of the jolt, at {path[i + 1]}");
            if (before * after < 0f) corners.Add(path[i]);
        }
        // Ten steps: nine turns between them and the tenth corner where the return begins. A frame that does not fall on
        // a turn samples the path short of it: up to 0.05 at 50 frames a second (half a frame from a turn of the ease).
        Assert.True(corners.Count >= 9, $"{corners.Count} turns: {string.Join(" ", corners)}");
        for (int i = 0; i < 9; i++)
        {
            float s = i % 2 == 0 ? shake.posShake : -shake.posShake;
            Assert.True(Vector2.Distance(corners[i], new Vector2(s, s)) < 0.06f, $"turn {i} at {corners[i]}, not at ({s}, {s})");
        }
    }
}
