/*
 * Builds pool managers by hand in a running game and checks what they hold, lend and take back.
 * Each test describes its pools, passes them to the helper, which switches the manager on, and
 * then reads the pools' object lists directly, so both the objects handed out and the list order
 * are checked. The manager has to be created after the first game step, because the newest manager
 * is the one the shared instance points to.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

public sealed class PoolManagerTests
{
    static readonly Template<SpriteRenderer> Bubble = new("Bubble", go => go.AddComponent<SpriteRenderer>());
    static readonly Template<SpriteRenderer> Spark = new("Spark", go => go.AddComponent<SpriteRenderer>());

    /// <summary>A pool manager whose pools are set before it is created, as the scene editor would.</summary>
    static PoolManager Make(params PoolManager.Pool[] pools)
    {
        var go = new GameObject("Pools");
        // Switched off while the pools are filled in: they are built at the moment the object is
        // switched on, without a game step, so pools added later would come too late for that.
        go.SetActive(false);
        var pm = go.AddComponent<PoolManager>();
        pm.pools.AddRange(pools);
        go.SetActive(true);
        return pm;
    }

    [Fact]
    public void PoolsAreBuiltOnCreationLendFreeObjectsFirstAndGrowWhenAllAreInUse()
    {
        using var g = new GameHarness();
        g.Step();
        var pool = new PoolManager.Pool { fruitType = FruitType.Trei, template = Bubble, initialSize = 2 };
        var pm = Make(pool);
        Assert.Same(pm, PoolManager.Instance); // the newest one wins
        Assert.Equal(2, pool.objects.Count);
        foreach (var o in pool.objects)
        {
            Assert.False(o.activeSelf);
            Assert.Same(pm.transform, o.transform.parent);
        }

        var a = pm.GetFromPool(FruitType.Trei)!;
        var b = pm.GetFromPool(FruitType.Trei)!;
        Assert.Equal(new[] { a, b }, pool.objects);
        Assert.True(a.activeSelf && b.activeSelf);
        var c = pm.GetFromPool(FruitType.Trei)!; // all in use: one more, handed out as made
        Assert.Equal(3, pool.objects.Count);
        Assert.Same(c, pool.objects[2]);
        Assert.True(c.activeInHierarchy);
        Assert.Null(pm.GetFromPool(FruitType.Unu));

        a.transform.SetParent(null);
        pm.ReturnToPool(a, FruitType.Zece); // the rank given back is not consulted
        Assert.False(a.activeSelf);
        Assert.Same(pm.transform, a.transform.parent);
        // With b and c still lent out, a is the one free object, so it is lent again and the list
        // stays at three.
        Assert.Same(a, pm.GetFromPool(FruitType.Trei));
        Assert.Equal(3, pool.objects.Count);
    }

    [Fact]
    public void ASecondPoolOfOneRankStopsTheBuildingThere()
    {
        using var g = new GameHarness();
        g.Step();
        var first = new PoolManager.Pool { fruitType = FruitType.Doi, template = Bubble, initialSize = 1 };
        var twin = new PoolManager.Pool { fruitType = FruitType.Doi, template = Spark, initialSize = 1 };
        var after = new PoolManager.Pool { fruitType = FruitType.Opt, template = Spark, initialSize = 1 };
        var pm = Make(first, twin, after);
        // Pools are built in list order. The first makes its one object, the second repeats Doi
        // and ends the building, so the Opt pool stays empty although its own rank is unique.
        Assert.Single(first.objects);
        Assert.Empty(twin.objects);
        Assert.Empty(after.objects);
        Assert.Null(pm.GetFromPool(FruitType.Opt));
        Assert.Same(first.objects[0], pm.GetFromPool(FruitType.Doi));
    }
}
