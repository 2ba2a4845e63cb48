using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The real game scene on the headless host, with its saved preferences in a temporary folder.</summary>
public sealed class GameFixture : IDisposable
{
    readonly bool ownsDir;

    public GameFixture(int seed = 7, string? dataDir = null, Action<PrefsStore>? prefs = null, int startScene = TidefolkGame.GameSceneIndex,
        int width = 540, int height = 960)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tidefolk-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = HeadlessHost.Start(new HostOptions
        {
            Scenes = TidefolkGame.Scenes,
            StartScene = startScene,
            DataDir = DataDir,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Configure = rt =>
            {
                // What the loading scene writes at every launch, before the game scene loads.
                rt.Prefs.SetInt("FirstPlay", 1);
                rt.Prefs.SetInt("is3dKey", 0);
                rt.Prefs.SetInt("Modes", 7);
                prefs?.Invoke(rt.Prefs);
            },
        });
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public GameManager Game => GameManager.instance!;
    public FruitManager Dropper => FruitManager.Instance!;
    public MergeManager Merger => GameObject.FindObjectOfType<MergeManager>()!;
    public ScoreManager Score => GameObject.FindObjectOfType<ScoreManager>()!;
    public Camera Camera => Camera.main!;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs until the dropper holds a fruit and takes input (in the menu it holds one but ignores input).</summary>
    public Fruit WaitForHeldFruit()
    {
        Assert.True(Host.RunUntil(() => FruitManager.Instance.Alive() && Dropper.canControl && Dropper.currentFruit.Alive()
            && Dropper.currentFruit!.inthecloud == "y", 600), "the dropper never got a fruit");
        return Dropper.currentFruit!;
    }

    /// <summary>Presses Play (the state machine's own entry) and waits for the held fruit.</summary>
    public Fruit StartGame()
    {
        Step();
        Game.SetGameState();
        Step();
        return WaitForHeldFruit();
    }

    public Vector2 ScreenAt(float worldX, float worldY)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0f));
        return new Vector2(s.X, s.Y);
    }

    public Template<Fruit> TemplateOf(FruitType rank)
    {
        foreach (var t in Dropper.fruitTemplates) if (t.prototype.fruitType == rank) return t;
        throw new InvalidOperationException($"no template of {rank}");
    }

    /// <summary>A fruit of <paramref name="rank"/> from the pool, in play on the board at (x, y) with a rotation about z.</summary>
    public Fruit PlaceFruit(FruitType rank, float x, float y, float degrees = 0f, bool free = false)
    {
        var f = Dropper.GetFruitFromPool(TemplateOf(rank), new Vector2(x, y));
        f.transform.position = new Vector3(x, y, 0f);
        f.transform.rotation = Transform.FromZDegrees(degrees);
        f.transform.localScale = Vector3.One;
        f.canBeMerged = true;
        f.EnablePhysics(true);
        if (!free) f.TurnKinematic(true);
        return f;
    }

    public static float Radius(FruitType rank) => FruitLooks.All[(int)rank].diameter * 0.5f;

    public void Dispose()
    {
        Host.Dispose();
        if (ownsDir) { try { Directory.Delete(DataDir, true); } catch (IOException) { } }
    }
}
