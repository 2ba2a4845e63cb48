/*
 * Checks how the dropper holds, moves, releases and replaces its fruit, by playing through a
 * GameHarness with pointer input and stepped frames. A release marks the fruit "n" in inthecloud
 * and takes control away; after spawnDelay the next fruit arrives marked "y" and control returns.
 * The tests cut into that cycle with frozen time, a mode change, an early press or a game over.
 * FruitManager's events and Time.timeScale are static, so tests that touch them undo it in a
 * finally block.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

public sealed class DropperTests
{
    /// <summary>A fruit let go while it still appears leaves the dropper at its full size, in every kind of board (its
    /// shape never grows in flight): from its first frame, the next frame, mid-way and once grown.</summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(7, 1)]
    [InlineData(12, 3)]
    [InlineData(14, 0)]
    [InlineData(14, 8)]
    [InlineData(15, 30)]
    public void AFruitLetGoAsItAppearsLeavesAtItsFullSize(int mode, int framesHeld)
    {
        // The view is stored to match the mode: 7 starts with is3dKey 0, while 12, 14 and 15 start
        // with 1.
        using var g = new GameHarness(prefs: p => { p.SetInt("Modes", mode); p.SetInt("is3dKey", mode >= 12 ? 1 : 0); });
        var held = g.StartGame();
        g.Step(framesHeld);
        // Lets go without any pointer input, so the release comes exactly framesHeld frames after
        // StartGame returns.
        g.Dropper.KeyboardRelease();
        Assert.True(held.dinamic, "the fruit should have been let go");
        Assert.False(held.startAnim.running, "its appear animation should be over");
        // An exact comparison on purpose: a scale left slightly short of one by the cut-off
        // animation fails.
        Assert.True(held.transform.localScale == Vector3.One, $"it should leave at its full size, not {held.transform.localScale}");
        g.Step(20);
        // Twenty frames into the fall, an appear animation still at work would have changed the
        // scale.
        Assert.True(held.transform.localScale == Vector3.One, $"it should not grow in flight: {held.transform.localScale}");
    }

    [Fact]
    public void ATapDropsTheHeldFruitWhereTheDropperIs()
    {
        using var g = new GameHarness();
        var held = g.StartGame();
        float x0 = g.Dropper.transform.position.X;
        int drops = 0;
        Action onDrop = () => drops++;
        // The event is static and would keep this handler after the test, hence the removal in the
        // finally block.
        FruitManager.onDrop += onDrop;
        try
        {
            // Press far to the right and let go on the next frame: the press only starts tracking.
            g.Host.Tap(g.ScreenAt(2.2f, GameScene.DropperY));
        }
        finally { FruitManager.onDrop -= onDrop; }
        Assert.Equal(1, drops);
        // The tap was at 2.2, yet the dropper must not have moved towards it.
        Assert.Equal(x0, g.Dropper.transform.position.X, 4);
        Assert.Equal("n", held.inthecloud);
        Assert.True(held.canBeMerged);
        Assert.True(held.dinamic);
        Assert.Equal(x0, held.transform.position.X, 2);
        // Control stays off until the next fruit is handed out.
        Assert.False(g.Dropper.canControl);
    }

    /// <summary>
    /// The limit is spatiu less half the fruit's width: 3 - 0.5 = 2.5. So 4.0 stops at 2.5, -4.0 at
    /// -2.5, 2.5 sits right on the limit, and 1.7 and -0.3 pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(4.0f, 2.5f)]
    [InlineData(-4.0f, -2.5f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(1.7f, 1.7f)]
    [InlineData(-0.3f, -0.3f)]
    public void TheDropperTravelsWithinSpatiuLessHalfTheFruit(float pointerX, float expectedX)
    {
        using var g = new GameHarness();
        g.StartGame();
        // Checked before the next line overwrites it, so the real starting value is covered as
        // well.
        Assert.Equal(GameScene.InnerHalfWidth, g.Dropper.spatiu);
        g.Dropper.spatiu = 3f; // a travel of 3 either side
        g.Dropper.sizeOfFruit = new Vector2(1f, 1f); // a held fruit whose bounds are 1 wide
        // The press and its frame start the tracking; the move after it is what carries the
        // dropper.
        g.Host.Press(g.ScreenAt(0f, GameScene.DropperY));
        g.Step();
        g.Host.Move(g.ScreenAt(pointerX, GameScene.DropperY));
        // Gives the dropper time to arrive, since the checks below are on where it comes to rest.
        g.Step(120);
        Assert.Equal(expectedX, g.Dropper.transform.position.X, 2);
        // The static position must agree with the dropper's own transform.
        Assert.Equal(expectedX, FruitManager.cloudxPos.X, 2);
        Assert.Equal(GameScene.DropperY, g.Dropper.transform.position.Y, 4);
        // The held fruit follows the dropper.
        Assert.Equal(expectedX, g.Dropper.currentFruit!.transform.position.X, 2);
        g.Host.Release();
        g.Step();
    }

    [Fact]
    public void TheDropperIgnoresThePointerInTheMenuAlthoughItHoldsAFruit()
    {
        using var g = new GameHarness();
        g.Step(3);
        Assert.Equal(GameState.Menu, g.Game.GetGameState());
        var held = g.Dropper.currentFruit;
        // Without a held fruit the test would prove nothing, as there would be nothing to drop.
        Assert.True(held.Alive());
        g.Host.Press(g.ScreenAt(0f, GameScene.DropperY));
        g.Step();
        g.Host.Move(g.ScreenAt(2f, GameScene.DropperY));
        g.Step(30);
        g.Host.Release();
        g.Step(2);
        Assert.Equal(0f, g.Dropper.transform.position.X, 4);
        // Still "y" after a full press, move and release: the menu let no drop through.
        Assert.Equal("y", held!.inthecloud);
    }

    [Fact]
    public void AReleaseHandsOutTheNextFruitAfterTheSpawnDelayAndThePreviewMovesOnAtOnce()
    {
        using var g = new GameHarness();
        var first = g.StartGame();
        int draws = 0;
        Action onNext = () => draws++;
        FruitManager.onNextFruitIndexSet += onNext;
        try
        {
            g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY));
            // The draw for the preview happens within the tap, before any of the delay has been
            // waited out.
            Assert.Equal(1, draws);
            // The two waits bracket the delay: at 0.8 of it the released fruit is still current,
            // and at 0.8 + 0.4 = 1.2 the next one has come.
            g.Host.StepSeconds(g.Dropper.spawnDelay * 0.8f);
            Assert.Same(first, g.Dropper.currentFruit);
            g.Host.StepSeconds(g.Dropper.spawnDelay * 0.4f);
        }
        finally { FruitManager.onNextFruitIndexSet -= onNext; }
        Assert.NotSame(first, g.Dropper.currentFruit);
        Assert.Equal("y", g.Dropper.currentFruit!.inthecloud);
        Assert.True(g.Dropper.canControl);
        // Still one: handing out the fruit does not draw again.
        Assert.Equal(1, draws);
    }

    [Fact]
    public void TheSpawnDelayAndTheAimLineWaitStandStillWhileTimeIsFrozen()
    {
        using var g = new GameHarness();
        var first = g.StartGame();
        var line = g.Dropper.fruitSpawnLine!;
        // Longer than the line's 0.05 s wait, so it is showing before the release hides it.
        g.Host.StepSeconds(0.2f);
        Assert.True(line.activeSelf);
        g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY));
        Assert.False(line.activeSelf);
        try
        {
            Time.timeScale = 0f;
            // Frames run but game time does not, so a spawn delay counted in frames or real time
            // would end here and fail the test.
            g.Step(300);
            Assert.Same(first, g.Dropper.currentFruit);
            Assert.False(g.Dropper.canControl);
            Time.timeScale = 1f;
            // Stops on the first frame with the new fruit, which leaves the line's own wait still
            // open for the checks below.
            Assert.True(g.Host.RunUntil(() => g.Dropper.currentFruit != first, 120));
            // The aim line shows 0.05 s after the new fruit, and not while time stands still.
            Assert.False(line.activeSelf);
            Time.timeScale = 0f;
            g.Step(300);
            Assert.False(line.activeSelf);
            Time.timeScale = 1f;
            // Twice the line's wait of 0.05 s, now that time runs again.
            g.Host.StepSeconds(0.1f);
            Assert.True(line.activeSelf);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void AStoredModeOutsideTheCatalogueStartsTheDefaultModeWithAWarning()
    {
        // The mode is stored before the game starts, so the dropper meets the bad index while
        // starting up.
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", 99));
        g.Step(3);
        Assert.Equal(FruitManager.DefaultModeIndex, g.Dropper.currentModeIndex);
        Assert.True(g.Host.LogCapture.Contains("Mode 99 is not in the fruit catalogue", LogLevel.Warning));
        Assert.True(g.Dropper.currentFruit.Alive());
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
        // Index 7 is written out here, so this line has to follow if DefaultModeIndex changes.
        Assert.Same(g.Dropper.fruits[7].fruitTemplates, g.Dropper.fruitTemplates);
    }

    [Fact]
    public void AModeChangeWhileAReleasesSpawnWaitsLeavesOneHeldFruit()
    {
        using var g = new GameHarness();
        g.StartGame();
        var modes = ModesManager.Instance!;
        g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY)); // the release's spawn now waits spawnDelay
        modes.SelectMode(7);
        // Three times the delay, so a spawn left over from the release would have added its fruit
        // by now.
        g.Host.StepSeconds(g.Dropper.spawnDelay * 3f);
        int held = 0;
        foreach (var f in GameObject.FindObjectsOfType<Fruit>())
            if (f.inthecloud == "y") held++;
        Assert.Equal(1, held);
        // Counts loose fruits as well as held ones, so the fruit released before the mode change
        // must be gone too.
        Assert.Equal(1, g.Dropper.CountActiveFruits());
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void APressMadeDuringTheSpawnDelayIsTakenOverOnceTheNextFruitArrives()
    {
        using var g = new GameHarness();
        var first = g.StartGame();
        g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY));
        g.Host.Press(g.ScreenAt(0f, GameScene.DropperY)); // while the dropper is still waiting
        g.Step();
        Assert.False(g.Dropper.canControl);
        // The press is down but not yet taken up, because the dropper has no control during the
        // delay.
        Assert.False(g.Dropper.isControlling);
        var next = g.WaitForHeldFruit();
        Assert.NotSame(first, next);
        g.Step();
        Assert.True(g.Dropper.isControlling); // held, not tracked: tracking starts without a new press
        g.Host.Move(g.ScreenAt(1.5f, GameScene.DropperY));
        g.Step(60);
        // The dropper follows the same press that began during the delay.
        Assert.Equal(1.5f, g.Dropper.transform.position.X, 2);
        int drops = 0;
        Action onDrop = () => drops++;
        FruitManager.onDrop += onDrop;
        try
        {
            g.Host.Release();
            g.Step();
        }
        finally { FruitManager.onDrop -= onDrop; }
        Assert.Equal(1, drops);
        Assert.Equal("n", next.inthecloud);
        // The release ends the tracking along with the drop.
        Assert.False(g.Dropper.isControlling);
    }

    [Fact]
    public void TheNextFruitIsDrawnTwiceWhenTheDropperStartsAndTwiceOnAModeChange()
    {
        using var g = new GameHarness();
        int draws = 0;
        Action onNext = () => draws++;
        // Subscribed before the first frame, or the draws made as the dropper starts would be
        // missed.
        FruitManager.onNextFruitIndexSet += onNext;
        try
        {
            g.Step();
            Assert.Equal(2, draws);
            g.Step(5);
            Assert.Equal(2, draws);
            var modes = ModesManager.Instance!;
            var before = g.Dropper.currentFruit;
            modes.SelectMode(7);
            // Two from the start and two from SelectMode make 4, checked with no frame in between:
            // the change draws at once.
            Assert.Equal(4, draws);
            // The old set's pools are dropped; the new set's come filled ahead of play, every fruit still waiting.
            Assert.NotEmpty(g.Dropper.fruitPools);
            Assert.All(g.Dropper.fruitPools, p => Assert.Contains(p.template, g.Dropper.fruitTemplates));
            Assert.All(g.Dropper.fruitPools, p => Assert.All(p, f => Assert.False(f.gameObject.activeSelf)));
            // The old held fruit is checked after a few frames, not right after the change.
            g.Step(3);
            Assert.False(before.Alive());
            Assert.True(g.Dropper.currentFruit.Alive());
            Assert.NotSame(before, g.Dropper.currentFruit);
        }
        finally { FruitManager.onNextFruitIndexSet -= onNext; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGameOverDuringTheSpawnDelayCancelsTheSpawn(bool duringDelay)
    {
        using var g = new GameHarness();
        var held = g.StartGame();
        // With true the game ends while a spawn is pending; with false the fruit is still in the
        // dropper.
        if (duringDelay) g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY));
        g.Game.SetGameoverState();
        // Twice the delay, so a spawn that was not cancelled would have happened.
        g.Host.StepSeconds(g.Dropper.spawnDelay * 2f);
        // The dropper's gameOver flag is expected in the row with a pending spawn and not in the
        // other, so it does not simply mirror the game's state.
        Assert.Equal(duringDelay, g.Dropper.gameOver);
        Assert.False(g.Dropper.canControl);
        // In the row with the tap this is the fruit already released, which stays current because
        // nothing replaces it.
        Assert.Same(held, g.Dropper.currentFruit); // no new held fruit after the game is over
        // Every fruit froze where it was.
        foreach (var f in g.Dropper.GetAllActiveFruits()) Assert.True(f.rb!.isKinematic);
    }

    [Fact]
    public void ActiveFruitsIncludeTheHeldFruitAndLeaveOutRetiredOnes()
    {
        using var g = new GameHarness();
        var first = g.StartGame();
        g.Host.Tap(g.ScreenAt(0f, GameScene.DropperY));
        var held = g.WaitForHeldFruit();
        var active = g.Dropper.GetAllActiveFruits();
        Assert.Contains(first, active);
        Assert.Contains(held, active);
        // Merge is called directly to retire the first fruit, so no second fruit of its kind has
        // to touch it.
        first.Merge();
        active = g.Dropper.GetAllActiveFruits();
        Assert.DoesNotContain(first, active);
        Assert.Contains(held, active);
        // The count must follow the same rule as the list, with the held fruit in and the retired
        // one out.
        Assert.Equal(active.Count, g.Dropper.CountActiveFruits());
    }
}
