/*
 * Pins down what tweens and sequences do frame by frame: clocks, eases, delays, loops, rotation,
 * stopping, pooled storage, and shakes and UI values. A test starts a headless host with a fixed
 * frame length, makes a tween, steps a counted number of frames and compares the value reached, so
 * the expected numbers follow from the frame count alone. StepTo does the counting through a done
 * variable that starts at 0 and is passed on from call to call. Tests on reuse compare the
 * handles' core, which tells a handle apart from the pooled storage behind it.
 */
using System.Collections;
using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public class TweenTests
{
    // 1/64 s frames add up exactly: 64 frames are one second, so loop boundaries land on known frames.
    const float Frame = 1f / 64f;
    /// <summary>
    /// Has to stay the inverse of Frame, since tests and StepTo turn seconds into frames with it.
    /// </summary>
    const int PerSecond = 64;

    static HeadlessHost Host() =>
        HeadlessHost.Start(new HostOptions { FrameDelta = Frame, Scenes = [new SceneDefinition("Test", _ => { })] });

    static Transform NewObject(string name = "obj") => new GameObject(name).transform;

    /// <summary>Steps to <paramref name="seconds"/> after the tween was made (tweens take their first step on the next frame).</summary>
    static void StepTo(HeadlessHost host, float seconds, ref int done)
    {
        // The time counts from the tween's start and not from the last call, so only the missing
        // frames are stepped: with done at 16, a call for 0.5 s aims at frame 32 and steps 16.
        // Times must not go down between calls, and frames stepped directly on the host are not
        // included in done.
        int target = (int)MathF.Round(seconds * PerSecond);
        host.Step(target - done);
        done = target;
    }

    static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Routines are started on a component, so this empty one gives a test something to run them
    /// on.
    /// </summary>
    sealed class Holder : Component { }

    // ------------------------------------------------------------------ time

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]   // a game-time tween stands still while the game is stopped
    [InlineData(true, 0f, true)]     // a real-time one runs on
    [InlineData(true, 1f, true)]
    public void TweensAndDelayedCallsFollowTheirClock(bool realTime, float timeScale, bool runs)
    {
        using var host = Host();
        var t = NewObject();
        int calls = 0;
        // The same flag goes to the tween and to the delayed call, so both follow one clock and a
        // single expectation covers them.
        t.TweenMoveX(10, 1f).SetEase(Ease.Linear).SetUpdate(realTime);
        var call = Tweens.DelayedCall(0.5f, () => calls++, ignoreTimeScale: realTime);
        Time.timeScale = timeScale;
        // Stops at frame 31, one short of the 0.5 s call, so the next step shows that it fires on
        // frame 32 and no sooner. The move is then half way: 10 * 0.5 = 5.
        host.Step(PerSecond / 2 - 1);
        Assert.Equal(0, calls);
        host.Step(1);
        Assert.Equal(runs ? 1 : 0, calls);
        Near(runs ? 5f : 0f, t.position.X);
        // A call that has fired is over and its handle goes inactive, while a frozen one is still
        // pending and stays active.
        Assert.Equal(!runs, call.IsActive());
        if (!runs)
        {
            // frozen, not lost: with time running again the call comes 0.5 s later, once
            Time.timeScale = 1f;
            host.Step(PerSecond / 2);
            Assert.Equal(1, calls);
            host.Step(PerSecond);
            Assert.Equal(1, calls);
        }
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndCompletionRunsOnceAtTheEnd()
    {
        using var host = Host();
        var t = NewObject();
        int completed = 0;
        var tw = t.TweenMoveX(10, 1f).OnComplete(() => completed++);
        int done = 0;
        StepTo(host, 0.5f, ref done);
        Near(7.5f, t.position.X); // OutQuad at half time: 1 - (1 - 0.5)²
        // Frame 63 of 64: the completion must still be pending and the handle alive, since both
        // change on the last frame together.
        StepTo(host, 1f - Frame, ref done);
        Assert.Equal(0, completed);
        Assert.True(tw.IsActive());
        StepTo(host, 1f, ref done);
        Assert.Equal(1, completed);
        Near(10f, t.position.X);
        Assert.False(tw.IsActive());
        StepTo(host, 2f, ref done);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The middles follow from the curves at 0.5: InQuad gives 0.5² = 0.25, OutCubic 1 - 0.5³ =
    /// 0.875, OutSine the sine of 45°. OutBack is above 1 there because it overshoots before it
    /// settles. Whatever the middle, a curve has to begin at 0 and end at 1, or a tween would miss
    /// its end values.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void EasesShapeTheMiddleAndEndExactly(Ease ease, float atHalf)
    {
        Near(atHalf, EaseCurves.Evaluate(ease, 0.5f));
        Near(0f, EaseCurves.Evaluate(ease, 0f));
        Near(1f, EaseCurves.Evaluate(ease, 1f));
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenTheTweenStarts()
    {
        using var host = Host();
        float x = 0;
        // The delay comes on top of the duration, so the move runs from 0.5 s to 1.5 s. With the
        // start read as 0.5 when the delay ends, x is 0.75 at 1 s; a start read when the tween was
        // made would give 0.5 there.
        Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        int done = 0;
        StepTo(host, 0.25f, ref done);
        Assert.Equal(0f, x);
        x = 0.5f; // changed during the delay: the tween starts from here
        StepTo(host, 0.5f, ref done);
        Near(0.5f, x);
        StepTo(host, 1f, ref done);
        Near(0.75f, x);
        StepTo(host, 1.5f, ref done);
        Near(1f, x);
    }

    // ------------------------------------------------------------------ loops

    [Theory]
    // type, loops, seconds after start, expected x (0 → 1 over 1 s, Linear)
    [InlineData(LoopType.Restart, 3, 0.5f, 0.5f)]
    [InlineData(LoopType.Restart, 3, 0.984375f, 0.984375f)]  // the last frame of the first loop
    [InlineData(LoopType.Restart, 3, 1.015625f, 0.015625f)]  // just after the boundary: back at the start
    [InlineData(LoopType.Restart, 3, 3f, 1f)]                // ends at the end
    [InlineData(LoopType.Yoyo, 3, 0.984375f, 0.984375f)]
    [InlineData(LoopType.Yoyo, 3, 1.015625f, 0.984375f)]     // turns back at the boundary
    [InlineData(LoopType.Yoyo, 3, 1.5f, 0.5f)]
    [InlineData(LoopType.Yoyo, 3, 2.015625f, 0.015625f)]     // forth again
    [InlineData(LoopType.Yoyo, 3, 3f, 1f)]                   // odd loop count ends at the end
    [InlineData(LoopType.Yoyo, 2, 2f, 0f)]                   // even loop count ends at the start
    [InlineData(LoopType.Incremental, 3, 1.015625f, 1.015625f)] // carries on from the end
    [InlineData(LoopType.Incremental, 3, 2.5f, 2.5f)]
    [InlineData(LoopType.Incremental, 3, 3f, 3f)]
    [InlineData(LoopType.Restart, -1, 10.25f, 0.25f)]       // forever
    [InlineData(LoopType.Yoyo, -1, 11.25f, 0.75f)]
    [InlineData(LoopType.Incremental, -1, 7.5f, 7.5f)]
    public void LoopsHaveTheRightValueAroundTheirBoundaries(LoopType type, int loops, float seconds, float expected)
    {
        using var host = Host();
        var t = NewObject();
        int completed = 0;
        var tw = t.TweenMoveX(1, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        int done = 0;
        // Whole seconds pick the loop and the rest is the place in it. At 1.015625 s, frame 65,
        // the second loop is 1/64 in: Restart gives 0.015625, Yoyo 1 - 0.015625 = 0.984375, and
        // Incremental 1 + 0.015625.
        StepTo(host, seconds, ref done);
        Near(expected, t.position.X);
        // A loop lasts one second, so the loop count is also the total length in seconds. A count
        // of -1 has no end and is ruled out by the first test.
        bool atEnd = loops > 0 && seconds >= loops;
        Assert.Equal(atEnd ? 1 : 0, completed);
        Assert.Equal(!atEnd, tw.IsActive());
    }

    [Fact]
    public void IncrementalRotationKeepsTurningBeyond360()
    {
        using var host = Host();
        var t = NewObject();
        t.TweenRotate(new Vector3(0, 0, 90), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        int done = 0;
        StepTo(host, 4.5f, ref done); // 405°
        // Four and a half loops of 90° make 405°, which reads back as 405 - 360 = 45.
        Near(45f, t.eulerZ, 1e-2f);
        StepTo(host, 6f, ref done);   // 540°
        // Half a turn can read back as 180 or as -180, so the sign is dropped.
        Near(180f, MathF.Abs(t.eulerZ), 1e-2f);
    }

    // ------------------------------------------------------------------ rotation

    [Theory]
    // start z, end z, mode, z at half time (Linear), z at the end; angles compared modulo 360
    [InlineData(10f, 350f, RotateMode.Fast, 0f, 350f)]            // the short way, through 0
    [InlineData(10f, 350f, RotateMode.FastBeyond360, 180f, 350f)] // the long way round
    [InlineData(0f, 270f, RotateMode.Fast, -45f, 270f)]
    [InlineData(0f, 720f, RotateMode.FastBeyond360, 360f, 0f)]    // two whole turns
    [InlineData(0f, 720f, RotateMode.Fast, 0f, 0f)]               // already there: no turn at all
    [InlineData(30f, 450f, RotateMode.LocalAxisAdd, 255f, 120f)]  // adds 450° about its own z
    public void RotationGoesTheShortWayOrBeyond360(float startZ, float endZ, RotateMode mode, float half, float end)
    {
        using var host = Host();
        var t = NewObject();
        t.eulerZ = startZ;
        // Angles are compared modulo 360, so two checkpoints cannot tell a still object from one
        // that made whole turns. The angle after each update is kept as well, to check the size of
        // the steps.
        var samples = new List<float>();
        t.TweenRotate(new Vector3(0, 0, endZ), 1f, mode).SetEase(Ease.Linear).OnUpdate(() => samples.Add(t.eulerZ));
        int done = 0;
        StepTo(host, 0.5f, ref done);
        // With LocalAxisAdd the end value is an amount and not a goal: 30 + 225 = 255 at half
        // time, and 30 + 450 = 480, which is 120, at the end.
        NearAngle(half, t.eulerZ);
        StepTo(host, 1f, ref done);
        NearAngle(end, t.eulerZ);
        // the path: never more than one frame's worth of turn between samples
        float expectedStep = MathF.Abs(mode switch
        {
            RotateMode.Fast => TweenMath.Wrap(endZ - startZ),
            RotateMode.FastBeyond360 => endZ - startZ,
            _ => endZ,
        }) / PerSecond;
        // For 10 to 350 the bound is 20 / 64 = 0.3125° a frame with Fast and 340 / 64 = 5.3125°
        // with FastBeyond360, so a Fast turn that took the long way would fail. From 0 to 720 with
        // Fast the bound is 0 and the object may not turn at all. Wrapping the difference keeps a
        // step across 0 from looking like a jump of nearly 360.
        for (int i = 1; i < samples.Count; i++)
            Assert.True(MathF.Abs(TweenMath.Wrap(samples[i] - samples[i - 1])) <= expectedStep + 1e-2f);
    }

    /// <summary>
    /// The difference is wrapped before it is compared, so 270 and -90, or 0 and 360, count as
    /// equal.
    /// </summary>
    static void NearAngle(float expected, float actual) =>
        Assert.True(MathF.Abs(TweenMath.Wrap(expected - actual)) < 1e-2f, $"expected {expected}°, got {actual}°");

    // ------------------------------------------------------------------ stopping

    [Theory]
    [InlineData("kill")]
    [InlineData("pauseAndForget")]
    [InlineData("killByTarget")]
    [InlineData("killDuringDelay")]
    public void StoppingATweenNeverCompletesIt(string how)
    {
        using var host = Host();
        var t = NewObject();
        int completed = 0;
        var tw = t.TweenMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        // Set after the tween was made but before its first step, so it still counts. At 0.25 s
        // the tween is then waiting and x has not left 0.
        if (how == "killDuringDelay") tw.SetDelay(0.5f);
        int done = 0;
        StepTo(host, 0.25f, ref done);
        float at = t.position.X;
        switch (how)
        {
            case "kill": case "killDuringDelay": tw.Kill(); break;
            // A pause is not an end: the handle stays active though nothing plays, which is why
            // the check on IsActive below differs for this case alone.
            case "pauseAndForget": tw.Pause(); break;
            // Kill by target returns how many tweens it stopped, here the one move.
            default: Assert.Equal(1, Tweens.Kill(t)); break;
        }
        // Goes well past 1.5 s, when even the delayed tween would have ended if it were still
        // running.
        StepTo(host, 3f, ref done);
        Assert.Equal(0, completed);
        Assert.Equal(at, t.position.X); // stays where it was stopped
        Assert.Equal(how == "pauseAndForget", tw.IsActive());
        Assert.False(tw.IsPlaying());
    }

    [Fact]
    public void CompletingJumpsToTheEndAndRunsTheCompletionOnce()
    {
        using var host = Host();
        var a = NewObject("a");
        var b = NewObject("b");
        int ca = 0, cb = 0;
        var ta = a.TweenMoveX(10, 1f).OnComplete(() => ca++);
        var tb = b.TweenMoveX(10, 1f).SetDelay(2f).OnComplete(() => cb++);
        // Eight frames in, the first tween is under way and the second still waits out its 2 s
        // delay, so completion is tried from both states.
        host.Step(8);
        ta.Complete();
        tb.Kill(complete: true); // completes although it had not even started
        Assert.Equal((1, 1), (ca, cb));
        Assert.Equal(10f, a.position.X);
        Assert.Equal(10f, b.position.X);
        // Both handles are spent by now, and the counts checked further down would show a
        // completion that ran twice.
        ta.Complete(); tb.Kill(true);
        // completing from its own OnUpdate: once, with no endless recursion
        int cc = 0, updates = 0;
        var c = NewObject("c");
        // The callback captures tc, which C# wants assigned before it is used there. When the
        // first update runs, tc already holds the real handle.
        Tween tc = default;
        tc = c.TweenMoveX(10, 1f).OnUpdate(() => { updates++; tc.Complete(); }).OnComplete(() => cc++);
        host.Step(PerSecond * 3);
        Assert.Equal((1, 1, 1), (ca, cb, cc));
        Assert.Equal(10f, c.position.X);
        // Two are allowed: the update that calls Complete, and at most one more for the jump to
        // the end.
        Assert.True(updates <= 2, $"{updates} updates");
    }

    /// <summary>
    /// A handle stands for one use of the storage and not for the storage itself, so calls through
    /// it must have no effect once its tween is done, even when the same storage is running another
    /// tween.
    /// </summary>
    [Fact]
    public void AHandleOfAFinishedTweenCannotSteerTheTweenThatReusesItsStorage()
    {
        using var host = Host();
        var t = NewObject();
        var old = t.TweenMoveX(1, 0.25f);
        host.Step(PerSecond); // done: its storage goes back to the pool
        Assert.False(old.IsActive());
        int completed = 0;
        var fresh = t.TweenMoveY(1, 0.5f).OnComplete(() => completed++);
        // The rest of the test depends on this: if the new tween had storage of its own, the calls
        // on the old handle would prove nothing.
        Assert.Same(old.core, fresh.core); // the pool gave the same storage back
        old.Kill();
        old.Pause();
        old.Complete();
        // Adding 100 makes a callback that landed on the wrong tween stand out from a second run
        // of the right one.
        old.OnComplete(() => completed += 100);
        Assert.True(fresh.IsPlaying());
        host.Step(PerSecond);
        Assert.Equal(1, completed);
        Near(1f, t.position.Y);
        // the dead handle is not the live one, though both point at the same storage; a copy of the live one is
        Assert.False(old == fresh);
        Assert.True(old != fresh);
        Assert.False(old.Equals((object)fresh));
        var copy = fresh;
        Assert.True(copy == fresh && copy.Equals((object)fresh) && copy.GetHashCode() == fresh.GetHashCode());
        Assert.False(old.IsActive());
        // A handle that was never set equals another such handle and counts as inactive, so a
        // Tween field can be asked before a tween is put in it.
        Assert.True(default(Tween) == default(Tween) && !default(Tween).IsActive());
    }

    /// <summary>
    /// The rule for plain tweens holds here with more at stake: a sequence handle also takes new
    /// parts and callbacks, which through an old handle could end up in the sequence now using the
    /// storage.
    /// </summary>
    [Fact]
    public void AFinishedSequenceLendsItsStorageToTheNextSequenceAndItsOldHandleSteersNothing()
    {
        using var host = Host();
        var t = NewObject();
        int oldCalls = 0;
        var old = Tweens.Sequence()
            .Append(t.TweenMoveX(1, 0.125f)).Append(t.TweenMoveX(0, 0.125f))
            .AppendCallback(() => oldCalls++);
        host.Step(PerSecond); // done: its storage and its parts go back to the pool
        Assert.False(old.IsActive());
        Assert.Equal(1, oldCalls);
        // A plain tween made first does not take the sequence's storage: that waits for the next sequence.
        var plain = t.TweenMoveZ(0, 0.0625f);
        Assert.NotSame(((Tween)old).core, plain.core);
        int calls = 0, completed = 0;
        var fresh = Tweens.Sequence()
            .Append(t.TweenMoveY(1, 0.25f)).Append(t.TweenMoveY(2, 0.25f))
            .AppendCallback(() => calls++).OnComplete(() => completed++);
        Assert.Same(((Tween)old).core, ((Tween)fresh).core);
        old.Kill();
        old.Pause();
        old.Complete();
        old.Append(t.TweenMoveX(5, 0.25f));
        old.AppendCallback(() => calls += 100);
        old.OnComplete(() => completed += 100);
        Assert.True(fresh.IsPlaying());
        // Two moves of 0.25 s make 0.5; with the third one joined it would be 0.75.
        Near(0.5f, fresh.Duration()); // the tween offered to the dead handle did not join the live sequence
        host.Step(PerSecond);
        Assert.Equal((1, 1), (calls, completed));
        Near(2f, t.position.Y);
        Assert.False(old == fresh);
    }

    [Theory]
    [InlineData("destroyTarget")]
    [InlineData("destroyLink")]
    [InlineData("destroyTargetParent")]
    [InlineData("destroyLinkOfVirtual")]
    public void ATweenWhoseObjectDiesMidwayStopsSilently(string how)
    {
        using var host = Host();
        var parent = NewObject("parent");
        var t = new GameObject("target", parent).transform;
        var link = new GameObject("link");
        int completed = 0;
        float value = 0;
        // The virtual tween changes a local variable and has no object as its target, so the link
        // is the only thing tying it to an object's life.
        Tween tw = how == "destroyLinkOfVirtual"
            ? Tweens.To(() => value, v => value = v, 1f, 1f)
            : t.TweenMoveX(10, 1f);
        // The link is set in each case, so the target can die while the link lives on and the
        // other way round; either death alone must stop the tween.
        tw.SetLink(link).OnComplete(() => completed++);
        int done = 0;
        StepTo(host, 0.5f, ref done);
        Assert.True(t.position.X > 0 || value > 0);
        float x = t.position.X, v0 = value;
        switch (how)
        {
            case "destroyTarget": GameObject.Destroy(t.gameObject); break;
            // The target is a child of this object and is destroyed along with it.
            case "destroyTargetParent": GameObject.Destroy(parent.gameObject); break;
            default: GameObject.Destroy(link); break;
        }
        host.Step(); // the destroy happens at the end of this frame
        Assert.False(tw.IsActive());
        // Read again because the tween could still move during the frame of the Destroy call; the
        // values from before that frame would not do for the comparison below.
        x = t.position.X; v0 = value;
        StepTo(host, 2f, ref done);
        Assert.Equal(0, completed);
        Assert.Equal(x, t.position.X);
        Assert.Equal(v0, value);
        // Stopping silently also means that no exception reached the host.
        Assert.Equal(0, host.Runtime.ExceptionCount);
    }

    [Fact]
    public void ACallbackThatThrowsIsReportedAndTheOthersRunOn()
    {
        using var host = Host();
        var t = NewObject();
        int others = 0;
        t.TweenMoveX(1, 0.25f).OnComplete(() => throw new InvalidOperationException("bad callback"));
        // Ends on the same frame as the move above, so a throw that got out of its own callback
        // could cost this one its completion.
        t.TweenMoveY(1, 0.25f).OnComplete(() => others++);
        Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("bad call"));
        host.Step(PerSecond);
        // One comes from the completion and one from the delayed call, so both kinds of callback
        // are guarded.
        Assert.Equal(2, host.Runtime.ExceptionCount);
        Assert.Equal(1, others);
        Assert.True(host.LogCapture.Contains("bad callback", LogLevel.Error));
    }

    // ------------------------------------------------------------------ sequences

    [Fact]
    public void SequencePlacesItsPartsInOrder()
    {
        using var host = Host();
        var t = NewObject();
        var log = new List<string>();
        // Frame numbers divided by 64 are exact in a float, so times can be compared as text in
        // the log.
        float now() => Time.frameCount / (float)PerSecond;
        // Before the prepend, the first move takes 0 to 1 s with the scale beside it, the callback
        // falls at 1, the interval runs to 1.5 and the move back to 2, while the inserted call
        // starts at 0.25 and fires at 0.75. PrependInterval shifts the lot by 0.25, so the call
        // fires at 1, the callback at 1.25, and the whole lasts 2.25.
        var seq = Tweens.Sequence()
            .Append(t.TweenMoveX(1, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add($"x@{now()}")))
            .Join(t.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"callback@{now()}"))
            .AppendInterval(0.5f)
            .Append(t.TweenMoveX(0, 0.5f).SetEase(Ease.Linear))   // starts from where the first move ended
            .Insert(0.25f, Tweens.DelayedCall(0.5f, () => log.Add($"inserted@{now()}")))
            .PrependInterval(0.25f)
            .OnComplete(() => log.Add($"done@{now()}"));
        Assert.Equal(2.25f, seq.Duration());
        // The frame count is not taken to be 0 when the sequence is made, so the expected log
        // times are offset by this frame.
        int start = Time.frameCount, done = 0;
        StepTo(host, 0.25f, ref done);
        Near(0f, t.position.X);                 // the prepended interval
        StepTo(host, 0.75f, ref done);
        Near(0.5f, t.position.X);
        Near(2f, t.localScale.X);               // joined: ran beside the first move, already done
        StepTo(host, 1.5f, ref done);
        Near(1f, t.position.X);                 // the interval holds it
        // The move back runs from 1.75 s to 2.25 s, so at 2 s it is half way from 1 to 0.
        StepTo(host, 2f, ref done);
        Near(0.5f, t.position.X);
        StepTo(host, 3f, ref done);
        Near(0f, t.position.X);
        float Off(float s) => start / (float)PerSecond + s;
        // The first move ends and the callback falls due at the same 1.25 s, and the move's
        // completion has to be logged first.
        Assert.Equal(new[] { $"inserted@{Off(1f)}", $"x@{Off(1.25f)}", $"callback@{Off(1.25f)}", $"done@{Off(2.25f)}" }, log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void KilledSequenceRunsNoMoreOfItsPartsAndNoCompletion()
    {
        using var host = Host();
        var t = NewObject();
        var log = new List<string>();
        var part = t.TweenMoveX(1, 1f).OnComplete(() => log.Add("part"));
        var seq = Tweens.Sequence().Append(part).AppendCallback(() => log.Add("cb")).OnComplete(() => log.Add("done"));
        part.Kill(); // a part is steered by its sequence: this does nothing
        host.Step(PerSecond / 2);
        Assert.True(part.IsActive());
        // Half way through the 1 s move, the part's completion, the callback and the sequence's
        // own completion are still to come, and none of them may run after this.
        seq.Kill();
        // The handle that could not be killed on its own ends together with its sequence.
        Assert.False(part.IsActive());
        host.Step(PerSecond * 2);
        Assert.Empty(log);
    }

    [Theory]
    // type, seconds, x, y, callbacks at the start; the timeline: callback, x 0 → 1 in 0.5 s, then y 0 → 1 in 0.5 s
    [InlineData(LoopType.Restart, 1.75f, 1f, 0.5f, 2)]
    [InlineData(LoopType.Restart, 2.25f, 0.5f, 0f, 3)]  // rewound: y back at its start; the callback runs every loop
    [InlineData(LoopType.Yoyo, 1.25f, 1f, 0.5f, 1)]     // backwards: y undone first
    [InlineData(LoopType.Yoyo, 1.75f, 0.5f, 0f, 1)]
    [InlineData(LoopType.Yoyo, 2f, 0f, 0f, 1)]          // two loops forth and back end at the start
    public void LoopingSequenceRewindsItsParts(LoopType type, float seconds, float expectedX, float expectedY, int startCallbacks)
    {
        using var host = Host();
        var t = NewObject();
        int atStart = 0;
        var seq = Tweens.Sequence()
            .AppendCallback(() => atStart++)
            .Append(t.TweenMoveX(1, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenMoveY(1, 0.5f).SetEase(Ease.Linear))
            .SetLoops(type == LoopType.Restart ? 3 : 2, type);
        int done = 0;
        // One pass lasts 1 s. Restart at 2.25 s is 0.25 into the third pass: x is 0.5, y is back
        // at 0 and the callback has run three times. Yoyo at 1.25 s plays backwards and stands at
        // 2 - 1.25 = 0.75 on the timeline, so x is 1 and y 0.5. The way back does not run the
        // callback again, so its count stays 1 even at 2 s.
        StepTo(host, seconds, ref done);
        Near(expectedX, t.position.X);
        Near(expectedY, t.position.Y);
        Assert.Equal(startCallbacks, atStart);
        // Three passes last 3 s and two last 2 s, so of these cases only Yoyo at 2 s has come to
        // its end.
        Assert.Equal(seconds < (type == LoopType.Restart ? 3f : 2f), seq.IsActive());
    }

    // ------------------------------------------------------------------ shake, colour, UI, values

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 90f)]
    [InlineData(false, 0f)]
    public void ShakeStaysWithinItsStrengthAndEndsWhereItBegan(bool fadeOut, float randomness)
    {
        using var host = Host();
        var t = NewObject();
        var start = new Vector3(2, 3, 0);
        t.localPosition = start;
        float maxOffset = 0, lastQuarter = 0, maxZ = 0;
        var tw = t.TweenShakePosition(1f, 0.5f, 10, randomness, false, fadeOut);
        // Attached in a statement of its own because the callback asks tw for its elapsed time, so
        // tw has to be assigned first.
        tw.OnUpdate(() =>
        {
            float d = Vector3.Distance(t.localPosition, start);
            maxOffset = MathF.Max(maxOffset, d);
            if (tw.Elapsed() >= 0.75f) lastQuarter = MathF.Max(lastQuarter, d);
            maxZ = MathF.Max(maxZ, MathF.Abs(t.localPosition.Z));
        });
        // Two frames more than the shake lasts, so it has ended and put the start back. The
        // position is compared exactly, so a small leftover offset would fail.
        host.Step(PerSecond + 2);
        Assert.Equal(start, t.localPosition);
        Assert.Equal(0f, maxZ); // in the board plane
        // The lower bound rules out a shake that hardly moves; the upper one is the strength of
        // 0.5 with room for rounding.
        Assert.True(maxOffset > 0.2f && maxOffset <= 0.5f + 1e-4f, $"max offset {maxOffset}");
        if (fadeOut) Assert.True(lastQuarter < 0.3f, $"a fading shake is still strong at the end: {lastQuarter}");
    }

    [Fact]
    public void AShakeMadeAgainReusesAShakesPathAndAllocatesNothing()
    {
        using var host = Host();
        var t = NewObject();
        var other = NewObject("other");
        // Storage for a few tweens and one shake, freed in the order made (the shake's last).
        for (int i = 0; i < 4; i++) other.TweenMove(new Vector3(i, 0, 0), 0.1f);
        t.TweenShakePosition(0.5f, 0.5f, 10);
        // One second outlasts the longest of these, the 0.5 s shake, so their storage is free
        // again before the measuring starts.
        host.Step(PerSecond);
        // A plain tween made first must not take the shake's storage from the next shake.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        other.TweenMove(new Vector3(5, 0, 0), 0.1f);
        t.TweenShakePosition(0.5f, 0.5f, 10);
        host.Step(PerSecond);
        // The counter is per thread, so work on other threads does not show. The span takes in the
        // 64 frames as well as the making of the tweens, so stepping them may not allocate either.
        long used = GC.GetAllocatedBytesForCurrentThread() - b0;
        Assert.True(used == 0, $"a second shake allocated {used} B");
    }

    [Fact]
    public void PunchKicksOutThenSpringsBackToTheStart()
    {
        using var host = Host();
        var t = NewObject();
        // Both begin at the resting scale, so they move only if the punch carries the scale beyond
        // it.
        float max = 1, min = 1;
        // A punch of 0.2 on a scale of 1 may reach 1.2 at most, which is the upper bound checked
        // below.
        t.TweenPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f, 10, 1f)
            .OnUpdate(() => { max = MathF.Max(max, t.localScale.X); min = MathF.Min(min, t.localScale.X); });
        host.Step(PerSecond);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.True(max > 1.15f && max <= 1.2f + 1e-4f, $"max {max}");
        Assert.True(min < 0.95f, $"min {min}"); // elastic: it swings past the start
    }

    [Fact]
    public void ColourAndAlphaTweensReachTheirTargets()
    {
        using var host = Host();
        var go = new GameObject("ui");
        var sprite = go.AddComponent<SpriteRenderer>();
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        var rect = go.AddComponent<RectTransform>();
        sprite.color = new Color(1, 0, 0, 1);
        image.color = new Color(0, 0, 0, 0);
        sprite.TweenFade(0, 1f).SetEase(Ease.Linear);
        image.TweenColor(new Color(1, 1, 1, 1), 1f).SetEase(Ease.Linear);
        group.TweenFade(0, 1f).SetEase(Ease.Linear);
        rect.TweenAnchorPos(new Vector2(100, -50), 1f).SetEase(Ease.Linear);
        // Half way along a linear ease the values are 0.5, 50 and -25, which floats hold exactly,
        // so they are compared without a tolerance.
        host.Step(PerSecond / 2);
        Assert.Equal(new Color(1, 0, 0, 0.5f), sprite.color); // the fade keeps the colour
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), image.color);
        Assert.Equal(0.5f, group.alpha);
        Assert.Equal(new Vector2(50, -25), rect.anchoredPosition);
        host.Step(PerSecond / 2);
        Assert.Equal(0f, sprite.color.a);
        Assert.Equal(Color.white, image.color);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsOwnTweens()
    {
        using var host = Host();
        var a = NewObject("a");
        var b = NewObject("b");
        a.TweenMoveX(1, 1f);
        a.TweenScale(2f, 1f);
        b.TweenMoveX(1, 1f);
        var seq = Tweens.Sequence().Append(a.TweenRotate(new Vector3(0, 0, 90), 1f)); // led by its sequence
        // Only the move and the scale count. The rotation has the same target but is steered by
        // its sequence, so it is left alone and still reaches 90° below.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(0, Tweens.Kill(a));
        Assert.True(seq.IsActive());
        host.Step(PerSecond);
        // The kill came before the first step, so position and scale never left their starting
        // values.
        Assert.Equal(Vector3.Zero, a.position);
        Assert.Equal(Vector3.One, a.localScale);
        Near(1f, b.position.X);
        NearAngle(90f, a.eulerZ);
    }

    [Fact]
    public void RoutineCanWaitForATween()
    {
        using var host = Host();
        var holder = new GameObject("h").AddComponent<Holder>();
        host.Step();
        // No frame count is negative, so a routine that never resumes fails the check at the end.
        // The tween takes 32 frames and the routine one more, which makes 33 after the start.
        int resumedAt = -1;
        IEnumerator Wait()
        {
            yield return holder.transform.TweenMoveX(1, 0.5f).WaitForCompletion();
            resumedAt = Time.frameCount;
        }
        int start = Time.frameCount;
        holder.StartRoutine(Wait());
        host.Step(PerSecond);
        Assert.Equal(start + PerSecond / 2 + 1, resumedAt); // the tween ends in frame 32's tween pass, routines see it next frame
    }
}
