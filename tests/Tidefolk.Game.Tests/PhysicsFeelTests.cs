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
}
