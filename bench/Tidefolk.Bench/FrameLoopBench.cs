using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidefolk.Engine;

namespace Tidefolk.Bench;

/// <summary>
/// One frame of the engine loop with 1,000 idle components, 100 running routines and 100 looping tweens.
/// Idle components either override Update with an empty body (they are called every frame) or have
/// no Update at all (they cost nothing). The target is 0 bytes allocated per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    sealed class IdleWithUpdate : Component { protected internal override void Update() { } }
    sealed class IdleWithoutUpdate : Component { }

    sealed class Runner : Component
    {
        static readonly WaitSeconds shortWait = new(0.05f);
        static readonly WaitRealSeconds shortRealWait = new(0.05f);

        protected internal override void Start()
        {
            // a mix of the waits the game uses, each routine looping for as long as the benchmark runs
            int kind = (int)(gameObject.id % 4);
            StartRoutine(kind switch
            {
                0 => EveryFrame(),
                1 => GameSeconds(),
                2 => RealSeconds(),
                _ => EndOfFrame(),
            });
            var tween = (int)(gameObject.id % 3) switch
            {
                0 => transform.TweenMove(new Vector3(1, 2, 0), 0.5f),
                1 => transform.TweenScale(1.5f, 0.4f).SetEase(Ease.OutBack),
                _ => transform.TweenRotate(new Vector3(0, 0, 90), 0.3f, RotateMode.FastBeyond360).SetEase(Ease.Linear),
            };
            tween.SetLoops(-1, LoopType.Restart);
        }

        static IEnumerator EveryFrame() { while (true) yield return null; }
        static IEnumerator GameSeconds() { while (true) yield return shortWait; }
        static IEnumerator RealSeconds() { while (true) yield return shortRealWait; }
        static IEnumerator EndOfFrame() { while (true) yield return WaitEndOfFrame.Instance; }
    }

    [Params(true, false)]
    public bool IdleHaveUpdate { get; set; }

    HeadlessHost host = null!;
    FrameLoop loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        bool withUpdate = IdleHaveUpdate;
        host = HeadlessHost.Start(new HostOptions
        {
            Seed = 1,
            Scenes = [new SceneDefinition("Bench", _ =>
            {
                for (int i = 0; i < 1000; i++)
                {
                    var go = new GameObject("idle" + i);
                    if (withUpdate) go.AddComponent<IdleWithUpdate>(); else go.AddComponent<IdleWithoutUpdate>();
                }
                for (int i = 0; i < 100; i++) new GameObject("runner" + i).AddComponent<Runner>();
            })],
        });
        loop = host.Loop;
        // warm: every routine and tween has started, lists and pools have their sizes
        for (int i = 0; i < 240; i++) loop.Frame(1f / 60f);
        if (host.Runtime.Routines.Count != 100 || host.Runtime.Tweens.ActiveCount != 100)
            throw new InvalidOperationException("The benchmark scene did not start its routines and tweens.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => loop.Frame(1f / 60f);
}

/// <summary>
/// What starting things costs once the pools are warm: per operation, twelve tweens made and chained
/// (settings, callbacks, a sequence with two parts, a delayed call), half of them stopped, and one frame;
/// and separately one timed routine started and run to its end.
/// Tweens should allocate nothing; a routine costs its handle and the caller's enumerator.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopChurnBench
{
    sealed class Target : Component { }

    HeadlessHost host = null!;
    FrameLoop loop = null!;
    Transform[] targets = null!;
    Target owner = null!;
    readonly Tween[] made = new Tween[12];
    int completions;
    Action onDone = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start(new HostOptions { Scenes = [new SceneDefinition("Bench", _ => { })] });
        loop = host.Loop;
        targets = new Transform[10];
        for (int i = 0; i < targets.Length; i++) targets[i] = new GameObject("t" + i).transform;
        owner = new GameObject("owner").AddComponent<Target>();
        onDone = () => completions++;
        for (int i = 0; i < 50; i++) Churn();
        for (int i = 0; i < 50; i++) StartOne();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Churn()
    {
        for (int i = 0; i < 10; i++)
        {
            var t = targets[i];
            made[i] = (i & 1) == 0
                ? t.TweenMove(new Vector3(i, 1, 0), 0.5f).SetEase(Ease.OutBack).SetDelay(0.1f).SetLink(owner.gameObject).OnComplete(onDone)
                : t.TweenScale(1.2f, 0.3f).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
        }
        made[10] = Tweens.Sequence()
            .Append(targets[0].TweenRotate(new Vector3(0, 0, 15), 0.1f))
            .Append(targets[0].TweenRotate(Vector3.Zero, 0.1f))
            .AppendCallback(onDone)
            .SetLink(owner.gameObject);
        made[11] = Tweens.DelayedCall(0.2f, onDone);
        for (int i = 0; i < made.Length; i += 2) made[i].Kill();
        loop.Frame(1f / 60f);
    }

    static IEnumerator Once() { yield return null; }

    [Benchmark]
    public void StartOne()
    {
        owner.StartRoutine(Once());
        loop.Frame(1f / 60f);
        loop.Frame(1f / 60f);
    }
}
