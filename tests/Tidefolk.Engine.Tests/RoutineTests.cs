/*
 * Checks how routines wait, resume, nest, stop and fail while a headless host runs frame by frame.
 * A test starts a host, adds a Probe, starts a routine on it, steps the host and then reads the
 * probe's log or the routine's handle. A routine runs up to its first yield inside the
 * StartRoutine call, so expected frames and tick counts begin with the frame of that call.
 */
using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public class RoutineTests
{
    /// <summary>Records what its routines and hooks did, with the frame each happened in.</summary>
    sealed class Probe : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Taken by the next Update and then cleared, so one assignment starts one routine, from
        /// inside a frame and not between two steps.
        /// </summary>
        public Func<Probe, IEnumerator>? startInUpdate;
        protected internal override void Update()
        {
            if (startInUpdate == null) return;
            var body = startInUpdate(this);
            startInUpdate = null;
            StartRoutine(body);
        }
        protected internal override void LateUpdate() => log.Add($"LateUpdate@{Time.frameCount}");
        /// <summary>
        /// Tests search for the part before "@" and parse the number after it, so both depend on
        /// this format.
        /// </summary>
        public void Mark(string what) => log.Add($"{what}@{Time.frameCount}");
    }

    // 1/64 s frames add up exactly, so a wait of whole frames ends on a known frame.
    const float Frame = 1f / 64f;

    static HeadlessHost Host() =>
        HeadlessHost.Start(new HostOptions { FrameDelta = Frame, Scenes = [new SceneDefinition("Test", _ => { })] });

    static Probe NewProbe(HeadlessHost host, string name = "probe")
    {
        var p = new GameObject(name).AddComponent<Probe>();
        host.Step(); // started
        return p;
    }

    /// <summary>
    /// "begin" is logged during the StartRoutine call and "resumed" in the frame where the wait
    /// ends. The wait is a plain object because a routine may yield different kinds of thing, null
    /// among them.
    /// </summary>
    static IEnumerator WaitThenMark(Probe p, object wait)
    {
        p.Mark("begin");
        yield return wait;
        p.Mark("resumed");
    }

    [Theory]
    [InlineData("game", 1f, 32)]      // 0.5 s = 32 frames of game time
    [InlineData("game", 0.5f, 64)]    // half speed: twice the frames
    [InlineData("game", 0f, -1)]      // game time stands still: never resumes
    [InlineData("real", 1f, 32)]
    [InlineData("real", 0f, 32)]      // real time runs on while the game is stopped
    public void TimedWaitsFollowTheirClock(string clock, float timeScale, int framesToResume)
    {
        using var host = Host();
        var p = NewProbe(host);
        Time.timeScale = timeScale;
        object wait = clock == "game" ? new WaitSeconds(0.5f) : new WaitRealSeconds(0.5f);
        int start = Time.frameCount;
        p.StartRoutine(WaitThenMark(p, wait));
        host.Step(200);
        int resumed = p.log.FindIndex(s => s.StartsWith("resumed@", StringComparison.Ordinal));
        if (framesToResume < 0)
        {
            Assert.Equal(-1, resumed);
            // the wait was frozen, not lost: with time running again it needs its full 0.5 s
            Time.timeScale = 1f;
            // 31 frames are one short of 0.5 s * 64 = 32, which shows that none of the 200 stopped
            // frames counted. The single step after them must end the wait, in frame start + 232.
            host.Step(31);
            Assert.DoesNotContain(p.log, s => s.StartsWith("resumed", StringComparison.Ordinal));
            host.Step(1);
            Assert.Contains($"resumed@{start + 200 + 32}", p.log);
        }
        else Assert.Contains($"resumed@{start + framesToResume}", p.log);
    }

    public static TheoryData<string, int, bool> ShortWaits => new()
    {
        // yield, frames after the starting frame, resumes after that frame's LateUpdate
        { "null", 1, false },
        { "seconds0", 1, false },     // a zero wait is still a wait of one frame
        { "realtime0", 1, false },
        { "endOfFrame", 0, true },
    };

    [Theory]
    [MemberData(nameof(ShortWaits))]
    public void ShortWaitsFromUpdateResumeOnTheRightFrame(string yield, int framesLater, bool afterLateUpdate)
    {
        using var host = Host();
        var p = NewProbe(host);
        object? wait = yield switch
        {
            "null" => null,
            "seconds0" => new WaitSeconds(0),
            "realtime0" => new WaitRealSeconds(0),
            _ => WaitEndOfFrame.Instance,
        };
        // Starting from Update fixes the place in the frame, so a wait can still end later in the
        // same frame.
        p.startInUpdate = self => WaitThenMark(self, wait!);
        host.Step(3);
        // "begin@" has six characters, so [6..] leaves the frame number. Single also fails the
        // test if the routine began twice.
        int begin = int.Parse(p.log.Single(s => s.StartsWith("begin@", StringComparison.Ordinal))[6..]);
        int resumedAt = p.log.FindIndex(s => s.StartsWith("resumed@", StringComparison.Ordinal));
        Assert.Equal($"resumed@{begin + framesLater}", p.log[resumedAt]);
        int lateAt = p.log.IndexOf($"LateUpdate@{begin + framesLater}");
        // For endOfFrame the LateUpdate entry of that frame stands before "resumed"; for the other
        // waits it stands after, so the comparison gives false.
        Assert.Equal(afterLateUpdate, lateAt >= 0 && lateAt < resumedAt);
    }

    [Fact]
    public void StoppedRoutineNeverResumesAndItsHandleStaysHarmless()
    {
        using var host = Host();
        var p = NewProbe(host);
        var r = p.StartRoutine(WaitThenMark(p, new WaitSeconds(0.25f)));
        var other = p.StartRoutine(WaitThenMark(p, new WaitSeconds(0.25f)));
        // 0.25 s is 16 frames, so both routines are still waiting after 4, and the 30 steps below
        // cover the remaining 12.
        host.Step(4);
        p.StopRoutine(r);
        Assert.True(r.isDone);
        host.Step(30);
        Assert.Single(p.log, s => s.StartsWith("resumed", StringComparison.Ordinal)); // only the other one
        Assert.True(other.isDone);
        p.StopRoutine(r);       // again: nothing
        p.StopRoutine(other);   // an ended one: nothing
        p.StopRoutine(null);
        Assert.Equal(0, host.Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroyObject")]
    [InlineData("destroyParent")]
    [InlineData("destroyComponent")]
    public void RoutinesEndWithTheirObjectOrComponent(string how)
    {
        using var host = Host();
        var parent = new GameObject("parent");
        var p = new GameObject("child", parent.transform).AddComponent<Probe>();
        host.Step();
        int ticks = 0;
        // Ticks once in StartRoutine and once in each later frame, so two steps give 1 + 2 = 3.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = p.StartRoutine(Count());
        host.Step(2);
        Assert.Equal(3, ticks);
        switch (how)
        {
            case "deactivate": p.gameObject.SetActive(false); break;
            case "destroyObject": GameObject.Destroy(p.gameObject); break;
            case "destroyParent": GameObject.Destroy(parent); break;
            default: Component.Destroy(p); break;
        }
        // Three more frames would take ticks from 3 to 6 if the routine lived on, well past the
        // limit of 4.
        host.Step(3);
        Assert.True(ticks <= 4, $"the routine ran on: {ticks}"); // a destroy is deferred to the frame's end
        Assert.True(r.isDone);
        if (how == "deactivate")
        {
            p.gameObject.SetActive(true);
            host.Step(2);
            Assert.True(ticks <= 4, "a stopped routine does not come back with its object");
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectLogsAndGivesAnEndedHandle()
    {
        using var host = Host();
        var p = NewProbe(host);
        p.gameObject.SetActive(false);
        // The refusal goes to the log and not to the caller as an exception, and the handle
        // returned can still be queried and stopped.
        var r = p.StartRoutine(WaitThenMark(p, new WaitSeconds(0.1f)));
        Assert.True(r.isDone);
        Assert.DoesNotContain(p.log, s => s.StartsWith("begin", StringComparison.Ordinal));
        Assert.True(host.LogCapture.Contains("inactive", LogLevel.Error));
        p.StopRoutine(r);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirCallerAndCanBeAwaited()
    {
        using var host = Host();
        var p = NewProbe(host);
        IEnumerator Inner(string tag) { p.Mark(tag + ".in"); yield return null; p.Mark(tag + ".out"); }
        IEnumerator Outer()
        {
            p.Mark("outer");
            yield return Inner("nested");                  // a plain enumerator runs as part of this routine
            yield return p.StartRoutine(Inner("awaited")); // a routine handle: wait until it ends
            yield return new WaitSeconds(1f / 32f);
            p.Mark("outer.end");
        }
        // Traced from f: outer and nested.in run in StartRoutine, and nested.out in f + 1 leads on
        // to awaited.in without losing a frame. awaited.out falls in f + 2, the outer routine goes
        // on in f + 3, and its 1/32 s is two frames, which gives outer.end in f + 5.
        int f = Time.frameCount;
        p.StartRoutine(Outer());
        host.Step(6);
        var marks = p.log.Where(s => !s.StartsWith("LateUpdate", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            $"outer@{f}", $"nested.in@{f}", $"nested.out@{f + 1}", $"awaited.in@{f + 1}", $"awaited.out@{f + 2}", $"outer.end@{f + 5}",
        }, marks.Take(6));
    }

    [Fact]
    public void ExceptionInARoutineIsReportedAndOthersRunOn()
    {
        using var host = Host();
        var p = NewProbe(host);
        int ticks = 0;
        // The yield moves the throw into a later frame, so it happens while the host steps and not
        // inside StartRoutine.
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var bad = p.StartRoutine(Boom());
        p.StartRoutine(Count());
        host.Step(3);
        Assert.True(bad.isDone);
        Assert.Equal(1, host.Runtime.ExceptionCount);
        // One tick at the start and one in each of three frames: the failing routine, started
        // first, cost this one no frame.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void WaitUntilAndWaitWhileTestEveryFrame()
    {
        using var host = Host();
        var p = NewProbe(host);
        bool open = false;
        p.StartRoutine(WaitThenMark(p, new WaitUntil(() => open)));
        p.StartRoutine(WaitThenMark(p, new WaitWhile(() => !open)));
        host.Step(5);
        Assert.DoesNotContain(p.log, s => s.StartsWith("resumed", StringComparison.Ordinal));
        open = true;
        host.Step();
        // Time.frameCount still holds the number of the frame just run, so both waits must have
        // ended in the first frame after open changed.
        Assert.Equal(2, p.log.Count(s => s == $"resumed@{Time.frameCount}"));
    }
}
