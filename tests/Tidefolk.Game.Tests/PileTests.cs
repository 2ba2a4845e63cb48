using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>How the pile behaves: it stays in the container at every fixed step the game may use, and settles.</summary>
public sealed class PileTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.025f)]
    public void DroppedFruitsStayInTheContainerAndSettleWithoutJitter(float fixedStep)
    {
        using var g = new GameHarness();
        Time.fixedDeltaTime = fixedStep;
        g.StartGame();
        // Twenty-four fruits of mixed ranks let fall from the dropper's height, half a second apart; they
        // are kept from merging so that the pile is the same whatever the draws of the game.
        // Spots across the whole width, from wall to wall (given for a container 3 wide on either side).
        float[] xs = { -2.6f, 2.6f, 0f, -1.3f, 1.3f, -2.0f, 2.0f, -0.6f, 0.6f, 0.1f, -2.4f, 2.3f };
        for (int i = 0; i < xs.Length; i++) xs[i] *= GameScene.InnerHalfWidth / 3f;
        FruitType[] ranks = { FruitType.Trei, FruitType.Unu, FruitType.Cinci, FruitType.Doi, FruitType.Patru, FruitType.Sase };
        var pile = new List<Fruit>();
        for (int i = 0; i < 24; i++)
        {
            var f = g.PlaceFruit(ranks[i % ranks.Length], xs[i % xs.Length], GameScene.DropperY, free: true);
            f.CancelBoolDelay();
            f.canBeMerged = false;
            pile.Add(f);
            for (int k = 0; k < 30; k++) { g.Step(); AssertInside(pile); }
        }
        // Within about four seconds of the last landing the pile is at rest (a tall pile in the narrow container settles last).
        g.Host.StepSeconds(4f);
        float fastest = 0f;
        foreach (var f in pile) fastest = MathF.Max(fastest, f.rb!.velocity.Length());
        Assert.True(fastest < 0.2f, $"the pile still moves at {fastest} units/s");
        // And stays put.
        var before = new Vector3[pile.Count];
        for (int i = 0; i < pile.Count; i++) before[i] = pile[i].transform.position;
        g.Step(60);
        for (int i = 0; i < pile.Count; i++)
            Assert.True(Vector3.Distance(before[i], pile[i].transform.position) < 0.02f, $"{pile[i].name} jitters: {before[i]} -> {pile[i].transform.position}");
        AssertInside(pile, resting: true);
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }

    /// <summary>No fruit has escaped: every centre is inside the container. A fast landing may press a fruit into the floor for a
    /// step or two; at rest (<paramref name="resting"/>) no fruit overlaps a wall or the floor by more than a little.</summary>
    static void AssertInside(List<Fruit> pile, bool resting = false)
    {
        foreach (var f in pile)
        {
            var p = f.transform.position;
            float r = resting ? f.boundsTransform!.lossyScale.X * 0.5f - 0.05f : 0f;
            Assert.InRange(p.X, -GameScene.InnerHalfWidth + r, GameScene.InnerHalfWidth - r);
            Assert.True(p.Y > GameScene.FloorTop + r, $"{f.name} is in the floor at y = {p.Y}");
        }
    }
}
