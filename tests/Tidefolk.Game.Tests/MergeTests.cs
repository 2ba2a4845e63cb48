/*
 * Checks how fruits merge in a running game: which pairs merge, in which frame, at what place,
 * rotation and rank, and how pooled fruits and particle bursts are lent and returned. Some tests
 * place free, overlapping fruits just above the floor and step the host so that their contact
 * starts the merge; others call ProcessMerge directly and need no contact. Where merges are
 * counted, a MergeLog has to be created before the step or call it watches, since it hears only
 * later events. StartGame comes before any fruit is placed.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

public sealed class MergeTests
{
    /// <summary>
    /// Collects every merge event raised while it lives, stamped with the frame number. The event
    /// is static and outlasts a test, so the log must be disposed or it would go on receiving the
    /// merges of later games.
    /// </summary>
    internal sealed class MergeLog : IDisposable
    {
        public readonly List<(FruitType rank, Vector2 pos, Quaternion rot, int frame)> merges = new();
        readonly Action<FruitType, Vector2, Quaternion> handler;
        public MergeLog()
        {
            // Kept in a field because unsubscribing needs the same delegate; a second lambda with
            // the same body would not be removed.
            handler = (r, p, q) => merges.Add((r, p, q, Time.frameCount));
            MergeManager.onMergeProcessedRotation += handler;
        }
        public void Dispose() => MergeManager.onMergeProcessedRotation -= handler;
    }

    /// <summary>
    /// Returns the first active fruit of the rank whose inthecloud is "n", skipping those with
    /// another value, or null when there is none.
    /// </summary>
    static Fruit? ActiveFruitOf(FruitType rank)
    {
        foreach (var f in FruitManager.Instance!.GetAllActiveFruits())
            if (f.fruitType == rank && f.inthecloud == "n") return f;
        return null;
    }

    [Fact]
    public void TwoTouchingFruitsOfOneRankMergeOnceAtTheirMidpointWithTheirMeanRotation()
    {
        // Mode 3 keeps the mean rotation for the low ranks (modes 7 and up spawn merged fruits upright).
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", 3));
        g.StartGame();
        float r = GameHarness.Radius(FruitType.Trei);
        // The lower fruit starts 0.01 above the floor. The centres below are 2r - 0.1 apart
        // sideways, so the two overlap by almost 0.1 and are in contact on the first step.
        float y = GameScene.FloorTop + r + 0.01f;
        var a = g.PlaceFruit(FruitType.Trei, -r + 0.05f, y, 30f, free: true);
        var b = g.PlaceFruit(FruitType.Trei, r - 0.05f, y + 0.02f, -10f, free: true);
        using var log = new MergeLog();
        g.Step();
        Assert.Single(log.merges);
        var m = log.merges[0];
        Assert.Equal(FruitType.Patru, m.rank);
        Assert.False(a.gameObject.activeSelf);
        Assert.False(b.gameObject.activeSelf);
        // The midpoint of where the physics world held the two (their drawn poses lag the step).
        var pa = a.rb!.position; var pb = b.rb!.position;
        Assert.Equal((pa.X + pb.X) * 0.5f, m.pos.X, 4);
        Assert.Equal((pa.Y + pb.Y) * 0.5f, m.pos.Y, 4);
        var mean = MergeManager.CalculateAverageRotation(a.rb!.rotation, b.rb!.rotation);
        Assert.Equal(Transform.ZDegrees(mean), Transform.ZDegrees(m.rot), 2);
        // The fruits start at 30 and -10 degrees, whose mean is 10. The range leaves room for what
        // the one step may turn them, while the exact check above uses the bodies' own rotations.
        Assert.InRange(Transform.ZDegrees(m.rot), 5f, 15f);
        var merged = ActiveFruitOf(FruitType.Patru);
        Assert.NotNull(merged);
        Assert.Equal(m.pos.X, merged!.transform.position.X, 4);
        Assert.Equal(Transform.ZDegrees(mean), merged.transform.eulerZ, 2);
        // A further second of play shows that the same contact does not report a second merge.
        g.Host.StepSeconds(1f);
        Assert.Single(log.merges);
    }

    [Fact]
    public void ThreeTouchingFruitsMergeOnePairThisFrameAndTheThirdStays()
    {
        using var g = new GameHarness();
        g.StartGame();
        float r = GameHarness.Radius(FruitType.Cinci);
        float y = GameScene.FloorTop + r + 0.01f;
        // Centres stand 2r - 0.08 apart, so the middle fruit touches both others while the outer
        // two do not touch. Whichever pair merges uses up the middle one and leaves the third
        // without a partner.
        var fruits = new[]
        {
            g.PlaceFruit(FruitType.Cinci, -2f * r + 0.08f, y, free: true),
            g.PlaceFruit(FruitType.Cinci, 0f, y, free: true),
            g.PlaceFruit(FruitType.Cinci, 2f * r - 0.08f, y, free: true),
        };
        using var log = new MergeLog();
        g.Step();
        Assert.Single(log.merges);
        Assert.Equal(FruitType.Sase, log.merges[0].rank);
        int left = 0;
        // The fruit left over must still be mergeable; if the lost pairing left canBeMerged false,
        // it could not take part in a later merge.
        foreach (var f in fruits) if (f.gameObject.activeSelf) { left++; Assert.True(f.canBeMerged); }
        Assert.Equal(1, left);
        g.Step(30);
        Assert.Single(log.merges);
    }

    [Fact]
    public void TwoTouchingPairsMergeInConsecutiveFrames()
    {
        using var g = new GameHarness();
        g.StartGame();
        float r = GameHarness.Radius(FruitType.Doi);
        float y = GameScene.FloorTop + r + 0.01f;
        // Each pair overlaps by 0.05, and the pairs stand 4 units apart so that they do not touch
        // each other. Both are ready in the same frame, but only one merge is processed per frame,
        // so the second waits for the next step.
        g.PlaceFruit(FruitType.Doi, -2.5f, y, free: true); g.PlaceFruit(FruitType.Doi, -2.5f + 2f * r - 0.05f, y, free: true);
        g.PlaceFruit(FruitType.Doi, 1.5f, y, free: true); g.PlaceFruit(FruitType.Doi, 1.5f + 2f * r - 0.05f, y, free: true);
        using var log = new MergeLog();
        g.Step();
        Assert.Single(log.merges);
        g.Step();
        Assert.Equal(2, log.merges.Count);
        Assert.Equal(log.merges[0].frame + 1, log.merges[1].frame);
    }

    /// <summary>
    /// A physics contact reports its enter once, when it begins, and its stay on each later step
    /// while it lasts. A pair whose enter passed while one fruit could not merge therefore depends
    /// on the stay to merge at all.
    /// </summary>
    [Theory]
    // flat boards, the ball board, the twin boards (the modes the seeded autoplay runs play)
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void TouchingFruitsOfOneRankMergeOnTheirStayInTheFrameOneMayMergeAgainBesideAFruitOfAnotherRank(int mode)
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", mode));
        g.StartGame();
        float r = GameHarness.Radius(FruitType.Trei), rb = GameHarness.Radius(FruitType.Doi);
        float y = GameScene.FloorTop + r + 0.01f;
        var a = g.PlaceFruit(FruitType.Trei, -r + 0.05f, y, free: true);
        var b = g.PlaceFruit(FruitType.Trei, r - 0.05f, y, free: true);
        // Another rank pressed against b: its stays with both never merge anything.
        var other = g.PlaceFruit(FruitType.Doi, r - 0.05f + r + rb - 0.05f, GameScene.FloorTop + rb + 0.01f, free: true);
        a.canBeMerged = false; // its enter with b comes and goes without a merge
        using var log = new MergeLog();
        // Twenty steps let the contacts begin and persist while merging is blocked, so no enter is
        // left to start the merge later.
        g.Step(20);
        Assert.Empty(log.merges);
        Assert.True(a.gameObject.activeSelf && b.gameObject.activeSelf && other.gameObject.activeSelf);
        a.canBeMerged = true; // from now on only a stay can start the merge
        // Read before the step, so a merge in the very next frame is logged as this number plus
        // one.
        int frame = Time.frameCount;
        g.Step();
        Assert.True(log.merges.Count == 1, $"expected one merge in the next frame, saw {log.merges.Count}");
        Assert.Equal(frame + 1, log.merges[0].frame);
        Assert.Equal(FruitType.Patru, log.merges[0].rank);
        Assert.False(a.gameObject.activeSelf);
        Assert.False(b.gameObject.activeSelf);
        Assert.True(other.gameObject.activeSelf, "the fruit of another rank should still be in play");
        g.Step(10);
        Assert.Single(log.merges);
    }

    [Theory]
    [InlineData(3, FruitType.Doispe, FruitType.Unu)]
    [InlineData(3, FruitType.Treispe, FruitType.Unu)]
    [InlineData(0, FruitType.Doispe, FruitType.Unu)]
    public void RanksAboveAShortModesTopWrapToTheFirst(int mode, FruitType rank, FruitType expected)
    {
        // The short modes have no fruit of these ranks to merge; a stray one still wraps.
        Assert.Equal(ModeCatalogue.ShortRanks, ModeCatalogue.RankCount(mode));
        // NewRank takes the mode as an argument, so no game is started here: rank Doispe in mode
        // 3, for instance, gives Unu.
        Assert.Equal(expected, MergeManager.NewRank(rank, mode));
    }

    /// <summary>
    /// The rows lie on both sides of the change between modes 6 and 7: Unspe wraps to Unu in mode 6
    /// but becomes Doispe in mode 7, where the wrap comes at Treispe.
    /// </summary>
    [Theory]
    [InlineData(7, FruitType.Unu, FruitType.Doi)]
    [InlineData(7, FruitType.Zece, FruitType.Unspe)]
    [InlineData(7, FruitType.Unspe, FruitType.Doispe)]
    [InlineData(3, FruitType.Unspe, FruitType.Unu)]
    [InlineData(7, FruitType.Doispe, FruitType.Treispe)]
    [InlineData(7, FruitType.Treispe, FruitType.Unu)]
    [InlineData(6, FruitType.Unspe, FruitType.Unu)]
    [InlineData(6, FruitType.Doispe, FruitType.Unu)] // the last short mode wraps the top rank too
    [InlineData(12, FruitType.Unspe, FruitType.Doispe)]
    [InlineData(14, FruitType.Treispe, FruitType.Unu)]
    public void TheNewRankWrapsAtTheTopByMode(int mode, FruitType rank, FruitType expected)
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", mode));
        g.StartGame();
        // The fruits stand apart and do not rely on contact, as ProcessMerge is called directly.
        // Their midpoint, (0, -2), is where the new fruit must appear.
        var a = g.PlaceFruit(rank, -1f, -2f);
        var b = g.PlaceFruit(rank, 1f, -2f);
        using var log = new MergeLog();
        g.Merger.ProcessMerge(a, b);
        Assert.Single(log.merges);
        Assert.Equal(expected, log.merges[0].rank);
        var merged = ActiveFruitOf(expected);
        Assert.NotNull(merged);
        Assert.Equal(0f, merged!.transform.position.X, 4);
        Assert.Equal(-2f, merged.transform.position.Y, 4);
    }

    [Theory]
    [InlineData(FruitType.Unspe, "ModesPassed7")]
    [InlineData(FruitType.Doispe, "ModesBoss7")]
    public void MergingTheTopRanksMarksTheModesBadge(FruitType rank, string key)
    {
        using var g = new GameHarness();
        g.StartGame();
        var modes = ModesManager.Instance!; // the scene's, with a badge for every mode
        Assert.All(modes.modesData, m => Assert.NotNull(m.selectedModeProgressionPassed));
        g.Step();
        g.Merger.ProcessMerge(g.PlaceFruit(rank, -1f, -2f), g.PlaceFruit(rank, 1f, -2f));
        // Reading with a fallback of 0 makes a key that was never written fail. Both keys end in
        // 7, the mode these merges are expected to be credited to.
        Assert.Equal(1, Prefs.GetInt(key, 0));
    }

    [Fact]
    public void TheMeanOfPlusAndMinusNinetyDegreesIsUpright()
    {
        // The two quaternions have equal W and opposite Z, so Z cancels in the mean and only W
        // remains, scaled back to length 1. W is compared by size because q and -q are the same
        // rotation.
        var q = MergeManager.CalculateAverageRotation(Transform.FromZDegrees(90f), Transform.FromZDegrees(-90f));
        Assert.Equal(0f, Transform.ZDegrees(q), 3);
        Assert.Equal(1f, MathF.Abs(q.W), 4);
        // An all-zero quaternion is no rotation; it has to count as upright, so its mean with 40
        // degrees is 20.
        var fromZero = MergeManager.CalculateAverageRotation(new Quaternion(0, 0, 0, 0), Transform.FromZDegrees(40f));
        Assert.Equal(20f, Transform.ZDegrees(fromZero), 2);
    }

    [Fact]
    public void PoolsReuseRetiredFruitsAndParticles()
    {
        using var g = new GameHarness();
        // Set before StartGame so that the particle queue is filled with two bursts, as checked
        // further down.
        g.Dropper.initialParticlePoolSize = 2;
        g.StartGame();
        var t = g.TemplateOf(FruitType.Sapte);
        // Counts all instances made for the template, lent or not, because a lent fruit stays in
        // its pool's list. The particle queue differs: lending takes a burst out of it, so its
        // count is what is free.
        int Instances()
        {
            int n = 0;
            foreach (var p in g.Dropper.fruitPools) if (p.template == t) n = p.pool.Count;
            return n;
        }
        int made = Instances(); // filled as the scene started
        Assert.True(made >= 2, $"the pool of {t.name} was not filled ahead of play");
        var a = g.Dropper.GetFruitFromPool(t, Vector2.Zero);
        var b = g.Dropper.GetFruitFromPool(t, Vector2.Zero);
        Assert.NotSame(a, b);
        // Merge retires the fruit, which makes it the free instance that the next request must
        // return.
        a.Merge();
        var c = g.Dropper.GetFruitFromPool(t, Vector2.Zero);
        Assert.Same(a, c);
        Assert.Equal(made, Instances()); // lent from the pool, none made
        // Starts at 2 for the two fruits already out, so made - 2 requests lend the rest. With a
        // pool of exactly two the loop does not run.
        for (int i = 2; i < made; i++) g.Dropper.GetFruitFromPool(t, Vector2.Zero); // b and c are out already
        Assert.Equal(made, Instances());
        g.Dropper.GetFruitFromPool(t, Vector2.Zero);
        Assert.Equal(made + 1, Instances()); // all out: one more is made

        // Three merges within one burst: the queue of two lends both and makes one more.
        Assert.Equal(2, g.Dropper.particlePool.Count);
        // No frame passes between these merges, so no burst can finish and return before the third
        // asks for one.
        for (int i = 0; i < 3; i++) g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Unu, -2f + i, -2f), g.PlaceFruit(FruitType.Unu, -1.5f + i, -2f));
        Assert.Empty(g.Dropper.particlePool);
        // Long enough for the bursts to end. The extra one joins the queue as well, so the pool
        // grows from two to three.
        g.Host.StepSeconds(1.2f);
        Assert.Equal(3, g.Dropper.particlePool.Count);
        var pooled = g.Dropper.particlePool.ToArray();
        g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Unu, -2f, 0f), g.PlaceFruit(FruitType.Unu, -1.5f, 0f));
        // The oldest goes first.
        Assert.True(pooled[0].activeSelf);
        // The remaining two must also keep their order, which shows that bursts are taken from the
        // front and not merely that one was taken.
        Assert.Equal(new[] { pooled[1], pooled[2] }, g.Dropper.particlePool.ToArray());
    }

    [Fact]
    public void TheBurstFollowsItsFruitIsScaledByRankAndReturnsAfterItsDuration()
    {
        using var g = new GameHarness();
        g.StartGame();
        g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Zece, -1f, -2f), g.PlaceFruit(FruitType.Zece, 1f, -2f));
        var merged = ActiveFruitOf(FruitType.Unspe)!;
        var burst = merged.GetComponentInChildren<ParticleSystem>();
        Assert.NotNull(burst);
        Assert.Same(merged.transform, burst!.transform.parent);
        // The scale grows with rank from a base of 0.5; for Unspe it is 0.5 + 5/12, about 0.917.
        Assert.Equal(0.5f + 0.5f * 10f / 12f, burst.transform.localScale.X, 3);
        // Read while the burst is lent out, so its return must raise the count by exactly one.
        int queued = g.Dropper.particlePool.Count;
        g.Host.StepSeconds(burst.duration + 0.1f);
        Assert.False(burst.gameObject.activeSelf);
        Assert.Equal(queued + 1, g.Dropper.particlePool.Count);
    }

    [Fact]
    public void ABurstDestroyedWithItsFruitOnAModeChangeIsNeverHandedOutAgain()
    {
        using var g = new GameHarness();
        // With a single pooled burst, the merge below empties the queue. If the destroyed burst
        // were put back, the next merge would be handed that very one.
        g.Dropper.initialParticlePoolSize = 1;
        g.StartGame();
        var modes = ModesManager.Instance!;
        g.Step();
        g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Unu, -1f, -2f), g.PlaceFruit(FruitType.Unu, 1f, -2f));
        var burst = ActiveFruitOf(FruitType.Doi)!.GetComponentInChildren<ParticleSystem>()!.gameObject;
        modes.SelectMode(7); // every fruit destroys itself, and the burst with its fruit
        // Gives the lent burst's return time to fall due after the burst has been destroyed, which
        // is the moment a dead object could enter the queue.
        g.Host.StepSeconds(1.5f);
        Assert.False(burst.IsAlive);
        foreach (var p in g.Dropper.particlePool) Assert.True(p.IsAlive);
        g.WaitForHeldFruit();
        g.Merger.ProcessMerge(g.PlaceFruit(FruitType.Unu, -1f, -2f), g.PlaceFruit(FruitType.Unu, 1f, -2f));
        var next = ActiveFruitOf(FruitType.Doi)!.GetComponentInChildren<ParticleSystem>();
        Assert.NotNull(next);
        Assert.True(next!.IsAlive);
        // Covers the whole run, so an exception recorded by the runtime on touching the destroyed
        // burst fails the test even if the pool looks right.
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }
}
