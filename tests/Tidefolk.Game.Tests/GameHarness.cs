using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// The real game through the headless host: the build list of the executable, saved preferences and service
/// records in a temporary data folder, and a player who taps where things are drawn.
/// </summary>
public sealed class GameHarness : IDisposable
{
    readonly bool ownsDir;

    /// <param name="prefs">Runs before the first scene is built, after the values every launch writes.</param>
    /// <param name="portal">Run as hosted by a web portal (the launch option).</param>
    /// <param name="importOutput">Where the legacy import reports (the console when null).</param>
    /// <param name="language">The language the game shows (the launch option): English, whatever the machine's, so
    /// tests read the English texts; null takes the saved choice, else the system's, as a launch without the option does.</param>
    /// <param name="startMode">The mode the launch names (<c>--mode</c>); the loading scene starts in it.</param>
    /// <param name="audio">The run's audio device (a recording one, to hear what the game plays); silent when null.</param>
    public GameHarness(int seed = 7, string? dataDir = null, Action<PrefsStore>? prefs = null, int startScene = TidefolkGame.GameSceneIndex,
        IAudioDevice? audio = null, bool portal = false, string? legacyPrefsDir = null, int width = 540, int height = 960,
        TextWriter? importOutput = null, int? startMode = null, string? language = GameLanguage.English)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tidefolk-test-").FullName;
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
                if (audio != null) rt.Audio.device = audio;
                TidefolkGame.Configure(rt, new GameStartOptions { DataDir = DataDir, Config = GameConfig.Empty, Portal = portal, LegacyPrefsDir = legacyPrefsDir, StartMode = startMode, Language = language });
                rt.Application.urlOpener = Opened.Add;
                rt.Services.Get<GameRun>().legacyImportOutput = importOutput;
                // What the loading scene writes at every launch, before the game scene loads (started there, it writes them itself).
                if (startScene != TidefolkGame.LoadingSceneIndex)
                {
                    rt.Prefs.SetInt("FirstPlay", 1);
                    rt.Prefs.SetInt("is3dKey", 0);
                    rt.Prefs.SetInt("Modes", 7);
                }
                prefs?.Invoke(rt.Prefs);
            },
        });
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    /// <summary>Web addresses the game asked to open.</summary>
    public List<string> Opened { get; } = new();

    public GameManager Game => GameManager.instance ?? throw new InvalidOperationException("No game manager.");
    public FruitManager Dropper => FruitManager.Instance ?? throw new InvalidOperationException("No dropper.");
    public MergeManager Merger => GameObject.FindObjectOfType<MergeManager>()!;
    public ScoreManager Score => GameObject.FindObjectOfType<ScoreManager>()!;
    public Camera Camera => Camera.main!;
    public GameSceneUI.Built Ui => GameSceneUI.current ?? throw new InvalidOperationException("No game scene was built.");
    /// <summary>The danger-line watch.</summary>
    public GameoverManager Watch => Ui.gameover;
    public LocalAnalytics Analytics => (LocalAnalytics)GameServices.analytics;
    /// <summary>Seconds per frame of the host's fixed clock.</summary>
    public float FrameDelta => Host.Options.FrameDelta;

    public void Step(int frames = 1) => Host.Step(frames);

    // ---------------------------------------------------------------- starting a game

    /// <summary>Runs until the dropper holds a fruit and takes input (in the menu it holds one but ignores input).</summary>
    public Fruit WaitForHeldFruit()
    {
        Assert.True(Host.RunUntil(() => FruitManager.Instance.Alive() && Dropper.canControl && Dropper.currentFruit.Alive()
            && Dropper.currentFruit!.inthecloud == "y", 600), "the dropper never got a fruit");
        return Dropper.currentFruit!;
    }

    /// <summary>Enters play through the state machine's own entry (what Play calls) and waits for the held fruit.</summary>
    public Fruit StartGame()
    {
        Step();
        Game.SetGameState();
        Step();
        return WaitForHeldFruit();
    }

    /// <summary>From a fresh game scene to the main menu with its Play button shown.</summary>
    public void ReachMenu()
    {
        Assert.True(Host.RunUntil(() => GameSceneUI.current != null && Ui.play.gameObject.activeInHierarchy && !Ui.ui.fadeStart!.activeSelf, 600));
    }

    /// <summary>Taps Play in the menu and waits until the dropper holds a fruit it can release.</summary>
    public void PlayFromMenu()
    {
        ReachMenu();
        Tap(Ui.play);
        Assert.Equal(GameState.Game, Game.GetGameState());
        Assert.True(Host.RunUntil(() => Dropper.currentFruit.Alive() && Dropper.canControl && !Ui.ui.stopTouch!.activeSelf, 600));
    }

    // ---------------------------------------------------------------- the player

    public bool IsOpen(UIPanels panel) => Ui.ui.IsPanelOpen(panel);

    /// <summary>Where a UI object is on the screen, in pixels.</summary>
    public static Vector2 ScreenCenter(Component c)
    {
        UiLayout.Resolve(c.gameObject, out var toScreen, out var rect);
        return UiLayout.Bounds(toScreen, rect).center;
    }

    /// <summary>A press and release on the button where it is drawn, once it takes presses: a button that pops in
    /// ignores them until its pop lands, and a list fading in takes none while it cannot be seen (a player waits).</summary>
    public void Tap(Button button)
    {
        WaitUntilPressable(button);
        Assert.True(button.isActiveAndEnabled, $"{button.name} is not on screen");
        Host.Tap(ScreenCenter(button));
    }

    /// <summary>Steps while the button is shown but still popping in or faded out by its entrance (at most 2 s).</summary>
    public void WaitUntilPressable(Button button) =>
        Host.RunUntil(() => !button.gameObject.activeInHierarchy
            || (button.enabled && UiGroups.Alpha(button.gameObject) >= CanvasGroup.FadedAlpha), 120);

    /// <summary>Where a point of the board is on the screen, in pixels.</summary>
    public Vector2 ScreenAt(float worldX, float worldY)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Progression events of the game with this status in the analytics record.</summary>
    public int ProgressionEvents(string status) =>
        Analytics.Record.Lines.Count(l => l.Contains("\"progression\":\"Game\"") && l.Contains($"\"status\":\"{status}\""));

    // ---------------------------------------------------------------- fruits on the board

    /// <summary>The current mode's template of a rank; a rank the mode does not have (the short modes stop at
    /// Unspe) comes from the first mode that has it, so rank rules can be tried in every mode.</summary>
    public Template<Fruit> TemplateOf(FruitType rank)
    {
        foreach (var t in Dropper.fruitTemplates) if (t.prototype.fruitType == rank) return t;
        foreach (var mode in Dropper.fruits)
            foreach (var t in mode.fruitTemplates) if (t.prototype.fruitType == rank) return t;
        throw new InvalidOperationException($"no template of {rank}");
    }

    /// <summary>A fruit of <paramref name="rank"/> from the pool, in play on the board at (x, y) with a rotation about z;
    /// held still (kinematic) unless <paramref name="free"/>.</summary>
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

    /// <summary>
    /// Drops the held fruit and holds it still (physics off, as at rest) with its bottom <paramref name="aboveLine"/>
    /// above the danger line (to the last bit when <paramref name="exact"/>, as it is on the line itself); the watch sees it as
    /// a fruit in play from the next frame.
    /// </summary>
    public Fruit DropAndHoldAbove(float aboveLine, bool exact = false)
    {
        var fruit = Dropper.currentFruit!;
        Host.Tap(new Vector2(Screen.width / 2f, Screen.height * 0.45f));
        Assert.True(fruit.canBeMerged && fruit.dinamic, "the tap should have dropped the held fruit");
        fruit.EnablePhysics(false);
        // released at the dropper, the fruit was seen above the line for a frame: one frame below ends that run
        MoveBottomTo(fruit, Watch.deadLineY - 1f);
        Host.Step();
        Assert.False(Watch.timerOn);
        MoveBottomTo(fruit, Watch.deadLineY + aboveLine, exact: exact || aboveLine == 0f);
        return fruit;
    }

    /// <summary>The bottom edge of the fruit in world y, as the watch computes it.</summary>
    public static float BottomOf(Fruit fruit)
    {
        var b = fruit.boundsTransform!;
        return b.position.Y - b.localScale.Y * 0.5f;
    }

    /// <summary>Puts the fruit's bottom edge at world y <paramref name="bottom"/>, nudged to the last bit.</summary>
    public static void MoveBottomTo(Fruit fruit, float bottom, bool exact = false)
    {
        var b = fruit.boundsTransform!;
        float half = b.localScale.Y * 0.5f;
        var p = fruit.transform.position;
        float y = bottom + half - (b.position.Y - p.Y);
        fruit.transform.position = new Vector3(p.X, y, 0);
        // float rounding: nudge until the computed bottom is the wanted value to the last bit
        for (int i = 0; i < 64 && b.position.Y - half != bottom; i++)
        {
            y = b.position.Y - half > bottom ? MathF.BitDecrement(y) : MathF.BitIncrement(y);
            fruit.transform.position = new Vector3(p.X, y, 0);
        }
        if (exact) Assert.Equal(bottom, BottomOf(fruit));
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            if (ownsDir) { try { Directory.Delete(DataDir, true); } catch (IOException) { } }
        }
    }
}
