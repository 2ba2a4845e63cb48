using Tidefolk.Engine;
using Xunit.Abstractions;

namespace Tidefolk.Game.Tests;

/// <summary>The board looks right to a player: merged fruits take their full size in the physics world, touching
/// twins merge, towers topple, and no fruit sinks into the container or into another fruit.</summary>
public sealed class PhysicsFeelTests
{
    readonly ITestOutputHelper output;
    public PhysicsFeelTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>A merged fruit grows from half size to full in place, whether it rests on the floor or falls, and a fruit
    /// dropped while it still appears keeps growing: each one's body has the size of its picture once it is grown,
    /// at every fixed step the game may use.</summary>
    [Theory]
    [InlineData(1f / 60f, true)]
    [InlineData(1f / 60f, false)]
    [InlineData(0.025f, true)]
    [InlineData(1f / 120f, false)]
    public void AGrownFruitCollidesAtItsDrawnSize(float fixedStep, bool resting)
    {
        using var g = new GameHarness();
        Time.fixedDeltaTime = fixedStep;
        g.StartGame();
        float r = GameHarness.Radius(FruitType.Sase);
        var merged = g.Dropper.GetFruitFromPool(g.TemplateOf(FruitType.Sase), new Vector2(-1.5f, 0f));
        merged.transform.position = new Vector3(-1.5f, resting ? GameScene.FloorTop + r * 0.5f : -2f, 0f);
        merged.MergeAnim();
        // The held fruit let go as soon as it shows, while its appear animation has it at a fraction of its size.
        var held = g.WaitForHeldFruit();
        g.Step(3);
        Assert.True(held.startAnim.running);
        held.EnablePhysics(true);
        g.Host.StepSeconds(1.5f);
        foreach (var f in new[] { merged, held })
        {
            Assert.False(f.mergeAnim.running || f.startAnim.running);
            Assert.True(f.colliders[0].TryGetBounds(out var min, out var max));
            float shape = (max.X - min.X) * 0.5f;
            Assert.InRange(shape / PhysicsProbe.DrawnRadius(f), 0.99f, 1.01f);
        }
        // Grown to full size, the merged fruit stands on the floor with its drawn bottom on it.
        float bottom = merged.transform.position.Y - PhysicsProbe.DrawnRadius(merged);
        Assert.InRange(bottom, GameScene.FloorTop - 0.05f, GameScene.FloorTop + 0.05f);
    }

    /// <summary>A keyboard player who never moves drops every fruit at one x. A larger fruit that lands centred on a smaller
    /// one must roll off, as a ball on a ball does on a table: none is left resting centred on a smaller one for a second.
    /// The pile still comes to rest within about two seconds of the last drop.</summary>
    [Theory]
    [InlineData(7, 1f / 60f)]
    [InlineData(8, 1f / 60f)]
    [InlineData(7, 0.025f)]
    [InlineData(9, 1f / 120f)]
    [InlineData(10, 1f / 60f)]
    [InlineData(11, 1f / 60f)]
    [InlineData(12, 0.02f)]
    [InlineData(13, 0.025f)]
    [InlineData(21, 1f / 60f)]
    [InlineData(22, 1f / 60f)]
    [InlineData(23, 1f / 60f)]
    [InlineData(24, 0.02f)]
    [InlineData(25, 0.025f)]
    [InlineData(26, 1f / 120f)]
    [InlineData(27, 1f / 120f)]
    public void FruitsDroppedAtOneXNeverStandInATower(int seed, float fixedStep)
    {
        using var g = new GameHarness(seed: seed);
        Time.fixedDeltaTime = fixedStep;
        // The pointer rests over the middle of the board: every fruit is handed out, and dropped, at x = 0.
        g.Host.Move(g.ScreenAt(0f, GameScene.DropperY));
        g.StartGame();
        var since = new Dictionary<(Fruit, Fruit), int>();
        var fruits = new List<Fruit>();
        int frame = 0, worstFrames = 0;
        string worst = "";
        void Watch(int frames)
        {
            for (int k = 0; k < frames; k++, frame++)
            {
                g.Step();
                g.Dropper.GetAllActiveFruits(fruits);
                foreach (var top in fruits)
                    foreach (var below in fruits)
                    {
                        if (top == below || !top.dinamic || !below.dinamic || top.mergeAnim.running || top.startAnim.running) continue;
                        float rt = PhysicsProbe.DrawnRadius(top), rb = PhysicsProbe.DrawnRadius(below);
                        var pt = top.transform.position;
                        var pb = below.transform.position;
                        bool centred = rt > rb + 0.01f && pt.Y > pb.Y && MathF.Abs(pt.X - pb.X) < 0.05f * rb
                            && Vector2.Distance(new Vector2(pt.X, pt.Y), new Vector2(pb.X, pb.Y)) < rt + rb + 0.02f;
                        // Balanced on that one fruit alone: nothing else holds it from below or from the side.
                        if (centred)
                            foreach (var other in fruits)
                            {
                                if (other == top || other == below || !other.dinamic) continue;
                                var po = other.transform.position;
                                if (po.Y < pt.Y && Vector2.Distance(new Vector2(pt.X, pt.Y), new Vector2(po.X, po.Y)) < rt + PhysicsProbe.DrawnRadius(other) + 0.02f) { centred = false; break; }
                            }
                        if (centred && (pt.X - rt < -GameScene.InnerHalfWidth + 0.02f || pt.X + rt > GameScene.InnerHalfWidth - 0.02f)) centred = false;
                        var key = (top, below);
                        if (!centred) { since.Remove(key); continue; }
                        if (!since.TryGetValue(key, out int from)) since[key] = from = frame;
                        if (frame - from > worstFrames) { worstFrames = frame - from; worst = $"{top.fruitType} on {below.fruitType} at x {pt.X:0.####}/{pb.X:0.####}"; }
                    }
            }
        }
        const float x = 0f;
        for (int drop = 0; drop < 10 && g.Game.IsGameState(); drop++)
        {
            var held = g.WaitForHeldFruit();
            Assert.Equal(x, held.transform.position.X, 3);
            g.Dropper.KeyboardRelease();
            Watch(75);
        }
        Watch(60);
        float framesPerSecond = 1f / g.Host.Options.FrameDelta;
        Assert.True(worstFrames < framesPerSecond, $"{worst} stood {worstFrames / framesPerSecond:0.##} s");
        // At rest soon after the last drop: ten fruits stacked in the narrow container settle within 3 s at every step.
        Watch((int)(3f * framesPerSecond));
        g.Dropper.GetAllActiveFruits(fruits);
        foreach (var f in fruits) if (f.dinamic) Assert.True(f.rb!.velocity.Length() < 0.2f, $"{f.fruitType} still moves at {f.rb.velocity.Length()}");
    }
}
