/*
 * Checks how a fruit behaves in physics, in a merge and at game over, with the game stepped
 * headlessly. Fruits are placed by the harness or tapped out of the dropper, and after some frames
 * the tests read their body, scale and flags. Merges are started by calling ProcessMerge directly,
 * so no collision is needed, and the result is picked out by its rank, one above the pair's.
 * RaycastEveryFrame adds a physics query to each frame for the tests of fruits that fall while
 * still growing.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

public sealed class FruitTests
{
    [Theory]
    [InlineData(true, 14f, 6f)]   // too fast after a contact: slowed to 6
    [InlineData(true, 13f, 13f)]  // exactly the limit: left alone
    [InlineData(false, 14f, 14f)] // never touched anything: never limited
    public void AFastFruitIsSlowedOnlyAfterItsFirstContact(bool touched, float speed, float expected)
    {
        using var g = new GameHarness();
        g.StartGame();
        var f = g.PlaceFruit(FruitType.Unu, 0f, 0f, free: true);
        // Without gravity and drag nothing but the speed limit can change the velocity in the one
        // step, so 13 stays 13.
        f.rb!.useGravity = false;
        f.rb.drag = 0f;
        f.touched = touched;
        f.rb.velocity = new Vector3(speed, 0f, 0f);
        g.Step();
        Assert.Equal(expected, f.rb.velocity.Length(), 1);
        // Length alone would also accept a fruit thrown back; slowing must keep its direction.
        Assert.True(f.rb.velocity.X > 0f);
    }

    [Fact]
    public void LandingOnTheFloorDoesNotCountAsAContact()
    {
        using var g = new GameHarness();
        g.StartGame();
        int reports = 0;
        Action<Fruit, Fruit> count = (_, _) => reports++;
        Fruit.onCollisionWithFruit += count;
        try
        {
            var f = g.PlaceFruit(FruitType.Trei, -2f, GameScene.FloorTop + 1.5f, free: true);
            g.Host.StepSeconds(1.5f);
            // Shows that the fruit has really come down, so touched is not false merely because it
            // is still in the air.
            Assert.InRange(f.transform.position.Y, GameScene.FloorTop, GameScene.FloorTop + 1f);
            Assert.False(f.touched);
            // Placed above the first fruit at the same x, so it lands on it. The contact marks
            // both as touched.
            var other = g.PlaceFruit(FruitType.Patru, -2f, GameScene.FloorTop + 2.5f, free: true);
            g.Host.StepSeconds(1.5f);
            Assert.True(f.touched);
            Assert.True(other.touched);
        }
        finally { Fruit.onCollisionWithFruit -= count; }
        Assert.Equal(0, reports); // different ranks never report
    }

    [Fact]
    public void AtGameOverEveryFruitFreezesShowsItsEyesAndTheHeldOneVanishesEvenWithTimeStopped()
    {
        using var g = new GameHarness();
        var held = g.StartGame();
        var board = g.PlaceFruit(FruitType.Sase, 1f, -3f, free: true);
        g.Step(5);
        var eyes = board.transform.Find("ochi")!;
        Assert.False(eyes.gameObject.activeSelf);
        // With scaled time stopped, the held fruit can shrink to nothing only if its animation
        // runs on unscaled time.
        Time.timeScale = 0f;
        g.Game.SetGameoverState();
        // No frame has run since the call, so eyes, freeze and collider must change within it.
        Assert.True(eyes.gameObject.activeSelf);
        Assert.True(board.rb!.isKinematic);
        Assert.False(board.colliders[0].enabled);
        g.Host.StepSeconds(0.3f);
        Assert.Equal(0f, held.transform.localScale.X, 3);
        Assert.Equal(1f, board.transform.localScale.X, 3);
        Time.timeScale = 1f;
    }

    [Fact]
    public void AMergedFruitGrowsFromHalfSizeAndCanMergeATenthOfASecondLater()
    {
        using var g = new GameHarness();
        g.StartGame();
        g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Trei, -1f, -2f), g.PlaceFruit(FruitType.Trei, 1f, -2f));
        Fruit? merged = null;
        foreach (var f in g.Dropper.GetAllActiveFruits()) if (f.fruitType == FruitType.Patru) merged = f;
        Assert.NotNull(merged);
        Assert.Equal(0.5f, merged!.transform.localScale.X, 3);
        // The merged fruit cannot merge at once nor after 0.05 s, can after 0.15 s, and has its
        // full size by 0.45 s.
        Assert.False(merged.canBeMerged);
        Assert.True(merged.dinamic);
        g.Host.StepSeconds(0.05f);
        Assert.False(merged.canBeMerged);
        g.Host.StepSeconds(0.1f);
        Assert.True(merged.canBeMerged);
        g.Host.StepSeconds(0.3f);
        Assert.Equal(1f, merged.transform.localScale.X, 3);
    }
}

/// <summary>A scene query in every frame's update, as the aim line makes.</summary>
public sealed class RaycastEveryFrame : Component
{
    /// <summary>
    /// The result is thrown away; making the query each frame is what matters.
    /// </summary>
    protected override void Update() => Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _);
}

public sealed class GrowingFruitTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a scene query every frame (the aim line casts one) must not hold the fruit either
    public void AMergedFruitFallsWhileItGrows(bool queryEveryFrame)
    {
        using var g = new GameHarness();
        if (queryEveryFrame) new GameObject("Query").AddComponent<RaycastEveryFrame>();
        g.StartGame();
        g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Doi, -0.4f, 0f), g.PlaceFruit(FruitType.Doi, 0.4f, 0f));
        Fruit? merged = null;
        foreach (var f in g.Dropper.GetAllActiveFruits()) if (f.fruitType == FruitType.Trei) merged = f;
        Assert.NotNull(merged);
        g.Step(12);
        Assert.True(merged!.transform.localScale.X < 1f, "still growing");
        // The pair lay at y = 0, so a drop of more than 0.12 in 12 steps, with the scale still
        // below 1, shows that the fruit falls during its growth.
        Assert.True(merged.transform.position.Y < -0.12f, $"the growing fruit hangs at y = {merged.transform.position.Y}");
    }

    [Fact]
    public void AFruitReleasedWhileItIsStillAppearingFalls()
    {
        using var g = new GameHarness();
        new GameObject("Query").AddComponent<RaycastEveryFrame>();
        g.StartGame();
        g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY));
        var next = g.WaitForHeldFruit();
        // A precondition: if the fruit were full size already, the second tap would not test a
        // release in mid-animation.
        Assert.True(next.transform.localScale.X < 1f, "the appear animation still runs");
        g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY));
        g.Step(12);
        Assert.Equal("n", next.inthecloud);
        Assert.True(next.transform.position.Y < GameScene.DropperY - 0.12f, $"the released fruit hangs at y = {next.transform.position.Y}");
    }
    [Fact]
    public void AFruitRevivedInItsPoolComesBackFromAMergeWithoutShrinking()
    {
        using var g = new GameHarness();
        g.StartGame();
        // A second fruit in the dropper, never dropped: the game over retires it to its pool, where the
        // game over and then the revive reach it as they reach every fruit.
        var pooled = g.Dropper.GetFruitFromPool(g.TemplateOf(FruitType.Trei), new Vector2(1f, GameScene.DropperY));
        pooled.StartAnim(0f);
        g.Game.SetGameoverState();
        Assert.False(pooled.gameObject.activeSelf);
        pooled.Reviver();
        g.Step(5);
        // Two Doi make a Trei, the rank of the pooled fruit, so the merge should take that one
        // from the pool.
        g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Doi, -0.4f, 0f), g.PlaceFruit(FruitType.Doi, 0.4f, 0f));
        Assert.True(pooled.gameObject.activeSelf, "the merge took the pooled fruit");
        // The smallest scale over 60 frames is kept because a leftover shrink could dip and
        // recover unseen by a check at the end. Growth starts at 0.5, and 1e-4 allows for
        // rounding.
        float smallest = pooled.transform.localScale.X;
        for (int i = 0; i < 60; i++)
        {
            g.Step();
            smallest = MathF.Min(smallest, pooled.transform.localScale.X);
        }
        Assert.True(smallest >= 0.5f - 1e-4f, $"the merged fruit shrank to {smallest}");
        Assert.Equal(1f, pooled.transform.localScale.X, 3);
    }
}
