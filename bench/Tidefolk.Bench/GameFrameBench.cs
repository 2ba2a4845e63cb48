using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Bench;

/// <summary>
/// The real game scene with a settled board of about 150 fruits (the container's walls raised so they
/// fit): one whole frame of the game against the physics step alone on the same bodies, and a frame
/// in which a pair merges and pushes its neighbours (the merged fruit retired again, as the hammer does, so the board stays the
/// same). Targets: a frame within 1.15× of the bare step, 0 bytes per frame, merges included.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    public const int BoardSize = 150;

    HeadlessHost host = null!;
    PhysicsWorld world = null!;
    FruitManager dropper = null!;
    MergeManager merger = null!;
    Template<Fruit> unu = null!;
    readonly List<Fruit> scratch = new();

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start(new HostOptions { Scenes = TidefolkGame.Scenes, StartScene = TidefolkGame.GameSceneIndex, Seed = 7, Configure = TidefolkGame.Configurer() });
        Prefs.SetInt("Modes", 7);
        host.Step(2);
        GameManager.instance!.SetGameState();
        host.Step();
        dropper = FruitManager.Instance!;
        merger = GameObject.FindObjectOfType<MergeManager>()!;
        world = SceneManager.GetActiveScene().physics;
        unu = dropper.fruitTemplates[0];
        // the board's fruits are held unmergeable so that it keeps its fruits; merges are measured by the pair benchmark
        PhysicsOverheadBench.BuildBoard(host, dropper, BoardSize);
        // Every merge shoves its neighbours at the strongest push the slider allows.
        var push = GameObject.FindObjectOfType<MergePushEffect>()!;
        push.pushMagnitude = push.minMaxPushMagnitude.Y;
        // Warm the pools and the particle queue with merges.
        for (int i = 0; i < 240; i++) MergeFrame();
    }

    [Benchmark(Baseline = true)]
    public void PhysicsStepAlone() => world.Step(Time.fixedDeltaTime);

    [Benchmark]
    public void GameFrame() => host.Step();

    [Benchmark]
    public void GameFrameWithMerge() => MergeFrame();

    void MergeFrame()
    {
        // Two touching cherries above the pile, one held in place: they merge in this frame's physics step.
        var a = Place(-0.25f, true);
        var b = Place(0.25f, false);
        host.Step();
        if (a.gameObject.activeSelf) { a.Merge(); }
        if (b.gameObject.activeSelf) { b.Merge(); }
        dropper.GetAllActiveFruits(scratch);
        for (int i = 0; i < scratch.Count; i++)
            if (scratch[i].fruitType == FruitType.Doi && scratch[i].transform.position.Y > GameScene.WallTop + 9f) scratch[i].Merge();
    }

    Fruit Place(float x, bool held)
    {
        var f = dropper.GetFruitFromPool(unu, new Vector2(x, GameScene.WallTop + 10f));
        f.transform.position = new Vector3(x, GameScene.WallTop + 10f, 0f);
        f.transform.localScale = Vector3.One;
        f.canBeMerged = true;
        f.EnablePhysics(true);
        f.TurnKinematic(held);
        return f;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>How many fruits the board holds (printed by the run for the report).</summary>
    public int BoardCount => dropper.CountActiveFruits();
}
