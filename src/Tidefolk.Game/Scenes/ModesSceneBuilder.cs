namespace Tidefolk.Game;

/// <summary>
/// The game scene's modes and framing: the modes component with the list of every mode (from
/// <see cref="ModeCatalogue"/>, as the dropper's catalogue is), the tiled background, the character on the rim, the
/// mode label and the new-mode dot in the menu, the 3D view's container, table and backdrop, and the camera and
/// screen-fit components. Values set here are the scene editor's.
/// </summary>
public static class ModesSceneBuilder
{
    /// <summary>What was built (for tests and the autoplay player).</summary>
    public sealed class Built
    {
        public required ModesManager modes;
        public required CameraManager cameraManager;
        public required CameraAdjust cameraAdjust;
        public required SafeArea safeArea;
        public required GameObject background, redDot, table, backdrop3d;
        public required Button[] modeButtons;
    }

    public static Built? current { get => GameRun.Current.modesScene; private set => GameRun.Current.modesScene = value; }

    public static Built Build(GameSceneRefs refs, GameSceneUI.Built ui, ModesPanelBuilder.Built grid)
    {
        var canvasRoot = refs.canvas.transform;
        var scaler = refs.canvas.GetComponent<CanvasScaler>()!;
        // One rule for every window: the canvas always holds the whole reference box the layout is built in (the
        // portrait one, or the landscape one on windows wider than square), so nothing built inside it leaves the window.
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        scaler.matchWidthOrHeight = 0f;

        // ---------------------------------------------------------------- background
        var bg = new GameObject("Background");
        bg.transform.position = new Vector3(0f, -0.4f, 4f);
        bg.transform.localScale = GameScene.Backdrop2D;
        var bgRenderer = bg.AddComponent<SpriteRenderer>();
        bgRenderer.sortingOrder = -100;
        bgRenderer.material = Material.TiledBackground(ModeArt.DefaultBackground, 0.32f);

        // ---------------------------------------------------------------- the character on the rim, the badge on the other
        var cutieObject = new GameObject("Cutie");
        cutieObject.transform.position = new Vector3(GameScene.InnerHalfWidth + 0.05f, GameScene.WallTop - 0.05f, -0.2f);
        cutieObject.transform.localScale = new Vector3(0.55f, 0.55f, 1f);
        var cutie = cutieObject.AddComponent<SpriteRenderer>();
        cutie.sortingOrder = 35;
        var badge = ui.ui.progressionImage;
        if (badge != null)
        {
            badge.transform.position = new Vector3(-GameScene.InnerHalfWidth - 0.05f, GameScene.WallTop + 0.28f, -0.2f);
            badge.transform.localScale = new Vector3(0.55f, 0.55f, 1f);
            badge.color = Color.white;
        }

        // ---------------------------------------------------------------- menu: the mode's name, the new-mode dot
        var menu = canvasRoot.Find("MainMenu")!;
        var modePlate = UiArtWidgets.Rect(menu, "ModePlate", new Vector2(0.5f, 0.62f), new Vector2(-150, 0), new Vector2(760, 120));
        UiArtWidgets.Image(modePlate, UiArt.Plate(380, 60), Color.white);
        var modeTxt = UiArtWidgets.Label(modePlate.transform, "ModeName", "", UiArtWidgets.Center, Vector2.Zero, new Vector2(720, 100), 60f, UiArt.Cream);
        var dotRt = UiArtWidgets.Rect(ui.modes.transform, "RedDot", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(56, 56));
        UiArtWidgets.Image(dotRt, UiArt.RoundButton(UiArtStyle.Red, 28), Color.white);

        // ---------------------------------------------------------------- the 3D view's container, table and backdrop
        float depth = WallDepth3D;
        float outer = GameScene.InnerHalfWidth + GameScene.WallArtThickness;
        float artBottom = GameScene.FloorTop - GameScene.FloorArtThickness;
        var wood = Color.FromHex("#9A6A45");
        // Planks as the 2D walls are: wood grain along their length, rounded edges that catch the light.
        refs.objects3d.Add(Cube(refs.leftWall, "LeftWall3D", new Vector2(-outer, artBottom), new Vector2(-GameScene.InnerHalfWidth, GameScene.WallTop), depth, wood,
            material: Material.Wood(grainAlongY: true, bevel: 0.07f)));
        refs.objects3d.Add(Cube(refs.rightWall, "RightWall3D", new Vector2(GameScene.InnerHalfWidth, artBottom), new Vector2(outer, GameScene.WallTop), depth, wood,
            material: Material.Wood(grainAlongY: true, bevel: 0.07f)));
        refs.objects3d.Add(Cube(refs.floor, "Floor3D", new Vector2(-GameScene.InnerHalfWidth, artBottom), new Vector2(GameScene.InnerHalfWidth, GameScene.FloorTop), depth, wood,
            material: Material.Wood(grainAlongY: false, bevel: 0.07f)));
        // The back wall carries the mode's backdrop picture (the modes component swaps it with the mode).
        var backdrop3d = Cube(refs.container.transform, "Backdrop3D", new Vector2(-GameScene.InnerHalfWidth, GameScene.FloorTop), new Vector2(GameScene.InnerHalfWidth, GameScene.WallTop), 0.1f,
            Color.white, z: depth * 0.5f - 0.05f, material: Material.Picture(ModeArt.DefaultBackground, BackWallTileScale, 0f));
        refs.objects3d.Add(backdrop3d);
        // The table (masa3d) stands under the container, not on it: the shake lowers it while the container lifts.
        var table = new GameObject("masa3d");
        table.transform.position = new Vector3(0f, artBottom - 0.5f * GameScene.TableThickness, 1.2f);
        table.transform.localScale = new Vector3(30f, GameScene.TableThickness, 7f);
        var tableMesh = table.AddComponent<MeshRenderer>();
        tableMesh.shape = MeshShape.Cube;
        tableMesh.color = Color.FromHex("#D9A16B");
        tableMesh.material = Material.Wood(grainAlongY: false, bevel: 0.12f, plank: 0.9f);
        refs.objects3d.Add(table);
        if (GameSceneBoosters.current is { } boosters)
        {
            boosters.shakeScript.masa3d = table;
            boosters.table = table;
            // What stands on the box rides its shake with it.
            boosters.shakeScript.riders = [ui.dangerLine, cutieObject, badge?.gameObject];
        }
        Lighting.direction = new Vector3(0.3f, -0.6f, 0.75f);
        Lighting.ambient = 0.42f;

        // ---------------------------------------------------------------- the modes component
        var modesObject = new GameObject("ModesManager");
        var mm = modesObject.AddComponent<ModesManager>();
        for (int i = 0; i < ModeCatalogue.Count; i++)
        {
            var theme = ModeCatalogue.All[i];
            bool classic = i == ModeCatalogue.DefaultMode; // the classic set shows the scene's own character and background
            mm.modesData.Add(new ModesManager.ModesData
            {
                modeButton = i < grid.modeButtons.Length ? grid.modeButtons[i] : null,
                selectedModeProgression = ModeArt.BadgeSprite(i, ModeArt.Badge.Progress),
                selectedModeProgressionPassed = ModeArt.BadgeSprite(i, ModeArt.Badge.Passed),
                selectedModeProgressionBoss = ModeArt.BadgeSprite(i, ModeArt.Badge.Boss),
                modeName = theme.name,
                is3d = theme.is3d,
                voiceMode = i,
                cutie = classic ? null : ModeArt.Cutie(i),
                textureBg = classic ? null : ModeArt.Background(i),
            });
        }
        mm.progressionImage = badge;
        mm.modeTxt = modeTxt;
        mm.spriteCutieOriginala = ModeArt.DefaultCutie;
        mm.cutie = cutie;
        mm.bgMat = bgRenderer;
        mm.textureBgOrig = ModeArt.DefaultBackground;
        mm.redDot = dotRt.gameObject;
        mm.objects2d = refs.objects2d;
        mm.objects3d = refs.objects3d;
        mm.bg = bg;
        mm.backWall = backdrop3d.GetComponent<MeshRenderer>();
        mm.lineRenderer = refs.fruitSpawnLine.GetComponent<LineRenderer>();
        mm.newModeInt = ModeCatalogue.NewMode;

        // ---------------------------------------------------------------- camera and screen fit
        var cameraManager = refs.camera.gameObject.AddComponent<CameraManager>();
        cameraManager.mainCamera = refs.camera;
        cameraManager.sclDistance = 0.8f;
        cameraManager.changeDuration = 0.6f;
        cameraManager.moveDistance = -1f;
        cameraManager.shake = GameSceneBoosters.current?.shakeScript;

        var game = canvasRoot.Find("Game")!;
        var fit = new GameObject("ScreenFit");
        var adjust = fit.AddComponent<CameraAdjust>();
        adjust.canvasScaler = scaler;
        adjust.topSideButtons = new[] { Child(game, "ScorePlate"), Child(game, "NextFruit"), Child(game, "PauseButton") };
        // the title's shadow is a label of its own: it moves with the title
        adjust.topCenterUis = new[] { Child(menu, "Title"), Child(menu, "Tagline"), modePlate.gameObject, Child(menu, "TitleShadow") };
        adjust.mobileUis = new[] { modePlate.gameObject };
        adjust.mobileButtons = new[] { new CameraAdjust.MobileButtons { mobileButtons = Child(menu, "PlayButton"), scale = 1.05f } };
        var inBox = fit.AddComponent<MenuInTheBox>();
        inBox.menu = menu.gameObject;
        inBox.canvas = refs.canvas;
        inBox.title = Rect(menu, "Title");
        inBox.titleShadow = Rect(menu, "TitleShadow");
        inBox.lid = GameSceneBoosters.current?.lid.GetComponent<SpriteRenderer>();
        // CONTINUE and the leaderboard's button are there only some of the time
        string[] column = ["Tagline", "ModePlate", "BestPlate", "StartHint", "PlayButton", "ContinueButton", "ModesButton", "SettingsButton",
            "PrivacyButton", "DailyButton", "RecordsButton", "DailyLine", "LeaderboardButton"];
        inBox.column = Array.ConvertAll(column, n => Rect(menu, n));
        inBox.fittedElsewhere = [Rect(menu, "PlayButton")];
        inBox.shiftedWhenTall = [modePlate];
        inBox.NoteBuilt();

        var safe = fit.AddComponent<SafeArea>();
        safe._rectTransform = game.gameObject.GetComponent<RectTransform>();
        safe.canvasScaler = scaler;

        var built = new Built
        {
            modes = mm,
            cameraManager = cameraManager,
            cameraAdjust = adjust,
            safeArea = safe,
            background = bg,
            redDot = dotRt.gameObject,
            table = table,
            backdrop3d = backdrop3d,
            modeButtons = grid.modeButtons,
        };
        current = built;
        return built;
    }

    static RectTransform? Rect(Transform parent, string name) => parent.Find(name)?.gameObject.GetComponent<RectTransform>();

    static GameObject Child(Transform parent, string name) =>
        parent.Find(name)?.gameObject ?? throw new InvalidOperationException($"the UI has no {name} under {parent.name}");

    /// <summary>Repeats of the mode's backdrop picture per world unit on the 3D view's back wall (nearer than the far
    /// backdrop, so a little finer).</summary>
    public const float BackWallTileScale = 0.3f;

    /// <summary>A lit box over a world rectangle, as a child of the body it belongs to (it moves with it).</summary>
    /// <summary>Depth of the 3D view's walls and floor, centred on the board's plane.</summary>
    public const float WallDepth3D = 1.6f;

    /// <summary>Where the progress badge stands in the 3D view: just before the left wall's face, on its post as in the flat
    /// view, and not hidden inside the wood.</summary>
    public const float BadgeZ3D = -WallDepth3D * 0.5f - 0.02f;

    static GameObject Cube(Transform body, string name, Vector2 min, Vector2 max, float depth, Color color, float z = 0f, Material? material = null)
    {
        var go = new GameObject(name, body);
        GameScene.Place(go.transform, body, min, max, depth, z);
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = MeshShape.Cube;
        mr.color = color;
        mr.material = material;
        return go;
    }
}
