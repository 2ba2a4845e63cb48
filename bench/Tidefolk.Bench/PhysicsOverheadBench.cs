using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using Tidefolk.Engine;
using Tidefolk.Game;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tidefolk.Bench;

/// <summary>
/// What the engine costs on top of Aether: one whole frame of the real game scene with a settled board of
/// <see cref="Fruits"/> fruits (its walls raised so they fit, the danger line's watch off), against one step of a bare
/// Aether world holding copies of the very same bodies, fixtures and velocities. The ratio column is the overhead;
/// the target is 1.15× at 150 fruits, and 0 bytes per frame.
/// BenchmarkDotNet runs the two one after the other, so the machine's swings between them show in the ratio; the
/// interleaved `--ratio` run (OverheadRatio) builds this same board and gives the figure to trust.
/// Run: dotnet run -c Release --project bench/Tidefolk.Bench -- --filter '*PhysicsOverheadBench*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 20)]
[MedianColumn]
public class PhysicsOverheadBench
{
    [Params(50, 150, 600)]
    public int Fruits;

    HeadlessHost host = null!;
    AWorld raw = null!;
    float dt;

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start(new HostOptions { Scenes = TidefolkGame.Scenes, StartScene = TidefolkGame.GameSceneIndex, Seed = 7, Configure = TidefolkGame.Configurer() });
        Prefs.SetInt("Modes", 7);
        host.Step(2);
        GameManager.instance!.SetGameState();
        host.Step();
        // The board stands far above the danger line: keep the game from ending.
        GameObject.FindObjectOfType<GameoverManager>()!.isGameover = true;
        dt = Time.fixedDeltaTime;
        BuildBoard(host, FruitManager.Instance!, Fruits);
        var ours = SceneManager.GetActiveScene().physics;
        raw = new AWorld(ours.world.Gravity);
        foreach (Body b in ours.world.BodyList)
        {
            if (!b.Enabled) continue;
            var copy = raw.CreateBody(b.Position, b.Rotation, b.BodyType);
            copy.LinearDamping = b.LinearDamping;
            copy.AngularDamping = b.AngularDamping;
            copy.IgnoreGravity = b.IgnoreGravity;
            copy.FixedRotation = b.FixedRotation;
            foreach (Fixture f in b.FixtureList) f.CloneOnto(copy);
            copy.LinearVelocity = b.LinearVelocity;
            copy.AngularVelocity = b.AngularVelocity;
        }
        // The copies start with tight broad-phase boxes and without the solver's warm-start impulses, while the game's
        // bodies keep the boxes their fall fattened (about 15 % more candidate contacts to test every step). Switching
        // the game's bodies off and on gives them fresh boxes and no impulses too; then both piles settle again side by
        // side, so that the two worlds test the same contacts, or their step costs differ by more than the overhead.
        foreach (Body b in ours.world.BodyList)
        {
            if (!b.Enabled) continue;
            b.Enabled = false;
            b.Enabled = true;
        }
        for (int i = 0; i < 900; i++)
        {
            raw.Step(dt);
            host.Step();
        }
    }

    /// <summary>Raises the walls to hold <paramref name="count"/> fruits of the small ranks, held unmergeable, and lets
    /// them settle (the game-frame benchmark's board too).</summary>
    internal static void BuildBoard(HeadlessHost host, FruitManager dropper, int count)
    {
        int walls = LayerMask.NameToLayer("Walls");
        int rows = (count + 6) / 7;
        float height = rows * 0.8f + 4f;
        float h = GameScene.InnerHalfWidth + GameScene.WallThickness * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            var w = new GameObject("RaisedWall") { layer = walls };
            w.transform.position = new Vector3(side * h, GameScene.WallTop + height * 0.5f, 0f);
            w.transform.localScale = new Vector3(GameScene.WallThickness, height, 1f);
            w.AddComponent<BoxCollider>();
        }
        int placed = 0;
        for (int row = 0; placed < count; row++)
        {
            for (int col = 0; col < 7 && placed < count; col++)
            {
                var t = dropper.fruitTemplates[(col + row) % 3];
                float x = -2.6f + col * 0.85f + (row % 2) * 0.2f;
                float y = GameScene.FloorTop + 0.5f + row * 0.8f;
                var f = dropper.GetFruitFromPool(t, new Vector2(x, y));
                f.transform.position = new Vector3(x, y, 0f);
                f.transform.localScale = Vector3.One;
                f.EnablePhysics(true);
                f.CancelBoolDelay();
                f.canBeMerged = false; // the board keeps its fruits
                placed++;
            }
        }
        host.Step(900 + rows * 80); // a tall board takes long to stop compressing
    }

    [Benchmark(Baseline = true, Description = "bare Aether step")]
    public void BareAether() => raw.Step(dt);

    [Benchmark(Description = "game frame")]
    public void GameFrame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    // For the interleaved ratio run (OverheadRatio): the two worlds and the game's step length.
    internal HeadlessHost Host => host;
    internal AWorld Raw => raw;
    internal PhysicsWorld Ours => SceneManager.GetActiveScene().physics;
    internal float StepLength => dt;
}
