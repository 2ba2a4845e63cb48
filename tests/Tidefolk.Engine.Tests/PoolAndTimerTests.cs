/*
 * Runs frame timers and template pools in a headless host that advances a fixed 1/64 s per step,
 * and checks on which frame each call or give-back happens. A test starts its host, builds its
 * objects, steps whole frames and then reads the results. The nested component holds the timer
 * under test and writes down the frame number of each call, so a test can tell a late call from a
 * missing or repeated one. The pool tests share one static template, but each builds its own pool
 * inside its own host, which is disposed when the test ends.
 */
using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public class PoolAndTimerTests
{
    // 1/64 s frames add up exactly, so a wait of whole frames ends on a known frame.
    const float Frame = 1f / 64f;

    /// <summary>
    /// The only scene is empty, so nothing runs in a frame except what the test itself creates.
    /// </summary>
    static HeadlessHost Host() =>
        HeadlessHost.Start(new HostOptions { FrameDelta = Frame, Scenes = [new SceneDefinition("Test", _ => { })] });

    sealed class Owner : Component
    {
        public FrameTimer timer;
        public readonly List<int> fired = new();
        /// <summary>
        /// Set by a test to have the next Update start a wait of this many seconds; null means
        /// nothing is to be started.
        /// </summary>
        public float? startInUpdate;
        protected internal override void Update()
        {
            // Cleared before the start so that one request starts one wait. Left set, it would
            // start the wait over in every Update, and the wait would not get to its end.
            if (startInUpdate is float s) { startInUpdate = null; StartTimer(s); }
        }
        /// <summary>
        /// The callback is static and captures nothing: the timer hands the owner back as its
        /// argument, and the call is recorded by frame number.
        /// </summary>
        public void StartTimer(float seconds, bool realTime = false) =>
            timer.Start(this, seconds, static o => ((Owner)o).fired.Add(Time.frameCount), realTime: realTime);
    }

    static Owner NewOwner(HeadlessHost host)
    {
        // One frame passes before the owner is returned, so the waits in the tests are measured
        // from a frame count read afterwards, not from zero.
        var o = new GameObject("owner").AddComponent<Owner>();
        host.Step();
        return o;
    }

    /// <summary>
    /// Zero and negative waits both end on the next frame. A wait of 4.5 frames still has half a
    /// frame left after the fourth step, so it ends on the fifth.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]              // no wait: the next frame
    [InlineData(-1f, 1)]
    [InlineData(4 * Frame, 4)]       // whole frames end on the frame their time is used up
    [InlineData(4.5f * Frame, 5)]
    public void ATimerEndsOnALaterFrameWhenItsGameTimeIsUsedUp(float seconds, int frames)
    {
        using var host = Host();
        var o = NewOwner(host);
        int start = Time.frameCount;
        o.StartTimer(seconds);
        Assert.True(o.timer.pending);
        // Stops one frame short of the expected end. For the one-frame cases this is Step(0), and
        // the check below only shows that Start does not call back at once.
        host.Step(frames - 1);
        Assert.Empty(o.fired);
        host.Step();
        Assert.Equal(new[] { start + frames }, o.fired);
        Assert.False(o.timer.pending);
        host.Step(10);
        Assert.Single(o.fired); // once
    }

    [Fact]
    public void ATimerStartedInUpdateEndsNoSoonerThanTheNextFrame()
    {
        using var host = Host();
        var o = NewOwner(host);
        o.startInUpdate = 0;
        host.Step();
        Assert.Empty(o.fired); // the scheduler counts after Update: not in the frame it began
        host.Step();
        Assert.Single(o.fired);
    }

    [Fact]
    public void GameTimeStandsStillAtTimeScaleZeroAndRealTimeDoesNot()
    {
        using var host = Host();
        var game = NewOwner(host);
        var real = NewOwner(host);
        // Set before both starts, so the two waits differ in nothing but the clock they count.
        Time.timeScale = 0;
        game.StartTimer(2 * Frame);
        real.StartTimer(2 * Frame, realTime: true);
        host.Step(10);
        Assert.Empty(game.fired);
        Assert.Single(real.fired);
        Time.timeScale = 1;
        // The ten frozen frames used up none of the game-time wait: its full two frames are still
        // to run.
        host.Step(2);
        Assert.Single(game.fired);
    }

    [Fact]
    public void StartingAgainReplacesTheWaitAndStopOrTheOwnersDeactivationEndsItWithoutItsCall()
    {
        using var host = Host();
        var o = NewOwner(host);
        o.StartTimer(4 * Frame);
        host.Step(3);
        o.StartTimer(4 * Frame); // starts over
        // Six frames after the first start, which alone would have ended on the fourth. An empty
        // list therefore shows that the second start dropped the first wait instead of adding
        // another.
        host.Step(3);
        Assert.Empty(o.fired);
        host.Step();
        Assert.Single(o.fired);

        // The list already holds one call from the wait above, so Assert.Single from here on means
        // that no further call was made.
        o.StartTimer(2 * Frame);
        o.timer.Stop();
        host.Step(5);
        Assert.Single(o.fired);

        o.StartTimer(2 * Frame);
        o.gameObject.SetActive(false);
        Assert.False(o.timer.pending);
        // Reactivating the owner does not bring the dropped wait back: five more frames add no
        // call.
        o.gameObject.SetActive(true);
        host.Step(5);
        Assert.Single(o.fired);
        o.gameObject.SetActive(false);
        o.StartTimer(0); // nothing starts on an inactive owner
        Assert.False(o.timer.pending);
    }

    [Fact]
    public void AFailingCallIsReportedAndOtherTimersStillFire()
    {
        using var host = Host();
        var bad = NewOwner(host);
        var good = NewOwner(host);
        // Both waits end in the same step, so the exception from this one has to be caught per
        // call for the other to be heard.
        bad.timer.Start(bad, 0, static _ => throw new InvalidOperationException("boom"));
        good.StartTimer(0);
        host.Step();
        Assert.Single(good.fired);
        Assert.Equal(1, host.Runtime.ExceptionCount);
        Assert.True(host.LogCapture.Contains("boom", LogLevel.Error));
    }

    /// <summary>
    /// Shared by the pool tests; it holds only a name and a build step, and the instances belong to
    /// the pool that makes them.
    /// </summary>
    static readonly Template<SpriteRenderer> Bubble = new("Bubble", go => go.AddComponent<SpriteRenderer>());

    [Fact]
    public void AFirstInactivePoolLendsTheFirstFreeInstanceAndGrowsWhenAllAreOut()
    {
        using var host = Host();
        var holder = new GameObject("holder").transform;
        var pool = TemplatePool.Of(Bubble, PoolLending.FirstInactive, holder);
        pool.Prewarm(2, Vector3.Zero);
        Assert.Equal(2, pool.Count);
        Assert.All(pool, b => Assert.False(b.gameObject.activeSelf));
        Assert.All(pool, b => Assert.Same(holder, b.transform.parent));

        var a = pool.Take(Vector3.Zero, Quaternion.Identity);
        var b = pool.Take(Vector3.Zero, Quaternion.Identity);
        var c = pool.Take(new Vector3(3, 0, 0), Quaternion.Identity); // all out: one more, where asked
        Assert.Equal(new[] { a, b, c }, pool);
        Assert.True(c.gameObject.activeInHierarchy);
        Assert.Equal(3f, c.transform.position.X);

        // Freed in the opposite order to the one they were made in, so that the Take below tells
        // the two orders apart: it yields a, though b was free first.
        b.gameObject.SetActive(false); // an instance goes back by deactivating itself
        a.gameObject.SetActive(false);
        Assert.Same(a, pool.Take(Vector3.Zero, Quaternion.Identity)); // the first in the order made
        pool.GiveBack(c);
        Assert.False(c.gameObject.activeSelf);

        GameObject.Destroy(b.gameObject); // destroyed with something else: never lent again
        // The destruction is carried out by the end of this frame. After it a is on loan and c is
        // free, so the first Take yields c and the next one has to make d.
        host.Step();
        Assert.Same(c, pool.Take(Vector3.Zero, Quaternion.Identity));
        var d = pool.Take(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(b, d);
        Assert.Equal(new[] { a, c, d }, pool);
    }

    [Fact]
    public void AnOldestGivenBackPoolLendsInReturnOrderAndGivesBackAfterGameTime()
    {
        using var host = Host();
        var owner = NewOwner(host);
        var pool = TemplatePool.Objects(Bubble, PoolLending.OldestGivenBack, owner.transform, owner);
        pool.Prewarm(2, Vector3.Zero);
        var first = pool.Take(Vector3.Zero, Quaternion.Identity);
        var second = pool.Take(Vector3.Zero, Quaternion.Identity);
        first.SetActive(true);
        second.SetActive(true);
        // GivenBack lists the free instances in lending order; with both prewarmed ones out it is
        // empty.
        Assert.Empty(pool.GivenBack);

        // Out on loan whatever its state: an inactive parent does not free it.
        var parent = new GameObject("parent");
        first.transform.SetParent(parent.transform);
        parent.SetActive(false);
        var third = pool.Take(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(3, pool.Count);

        pool.GiveBackAfter(first, 2 * Frame);
        pool.GiveBack(second);
        // The timed return of first ends on the second frame, after second came back at once, so
        // the queue reads second, first although first was asked for earlier.
        host.Step(2);
        Assert.Equal(new[] { second, first }, pool.GivenBack);
        Assert.False(first.activeSelf);

        // Given back early: the pending wait does not give it back again once lent anew.
        Assert.Same(second, pool.Take(Vector3.Zero, Quaternion.Identity));
        second.SetActive(true);
        pool.GiveBackAfter(third, 2 * Frame);
        pool.GiveBack(third);
        Assert.Same(first, pool.Take(Vector3.Zero, Quaternion.Identity));
        Assert.Same(third, pool.Take(Vector3.Zero, Quaternion.Identity));
        third.SetActive(true);
        // Twice the two-frame wait asked for above. Had the early GiveBack left that wait running,
        // it would have switched third off in the hands of its new borrower.
        host.Step(4);
        Assert.True(third.activeSelf);
        Assert.Empty(pool.GivenBack);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInstanceLentUnderAnotherObjectIsGivenBackUnderThePoolsParentOnlyWhenThePoolSaysSo(bool underParent)
    {
        using var host = Host();
        var owner = NewOwner(host);
        var pool = TemplatePool.Objects(Bubble, PoolLending.OldestGivenBack, owner.transform, owner);
        pool.givesBackUnderParent = underParent;
        pool.Prewarm(2, Vector3.Zero);
        var carrier = new GameObject("carrier");
        var lent = pool.Take(Vector3.Zero, Quaternion.Identity);
        // Moves the lent object out of the pool's parent, so its parent after the return shows
        // whether the pool put it back.
        lent.transform.SetParent(carrier.transform);
        lent.SetActive(true);
        pool.GiveBackAfter(lent, 2 * Frame); // the timed give-back, as the game's bursts go back
        host.Step(2);
        Assert.False(lent.activeSelf);
        Assert.Same(underParent ? owner.transform : carrier.transform, lent.transform.parent);
        Assert.Equal(underParent ? 0 : 1, carrier.transform.childCount);
        // The same when given back at once, and lent again from there.
        var other = pool.Take(Vector3.Zero, Quaternion.Identity);
        other.transform.SetParent(carrier.transform);
        pool.GiveBack(other);
        Assert.Same(underParent ? owner.transform : carrier.transform, other.transform.parent);
        // The object returned by the timer came back before the other one, so it is lent first,
        // whichever parent it now sits under.
        Assert.Same(lent, pool.Take(Vector3.Zero, Quaternion.Identity));
    }
}
