namespace Tidefolk.Game;

/// <summary>
/// Builds "TidefolkScene": the camera, the container, the dropper with the fruit catalogue of every
/// mode, the managers and the score labels, with every tunable set; then the UI (<see cref="GameSceneUI"/>).
/// </summary>
public static class GameScene
{
    public const string Name = "TidefolkScene";

    // The board's geometry, in world units. The container, the dropper and the score plates fit the camera's
    // framing at every window shape from 0.45 (tall phones) to 1.78 (landscape): the narrowest view is 2.6 wide
    // on either side of the centre.
    public const float InnerHalfWidth = 2.2f;
    /// <summary>The walls' and floor's bodies: thick, so no fruit escapes; most of it lies outside the view.</summary>
    public const float WallThickness = 1.2f;
    /// <summary>What shows of a wall: a plank along its inner side.</summary>
    public const float WallArtThickness = 0.3f;
    public const float FloorTop = -4.3f;
    public const float FloorThickness = 1.4f;
    /// <summary>What shows of the floor.</summary>
    public const float FloorArtThickness = 0.4f;
    public const float WallTop = 1.9f;
    public const float DropperY = 2.55f;
    /// <summary>The dropper's height in the 3D view.</summary>
    public const float DropperY3D = 3f;
    /// <summary>The 2D framing of a 9:16 window (the camera component frames every other shape).</summary>
    public const float CameraY = -0.6f;
    /// <summary>Half the view height of a 9:16 window.</summary>
    public const float CameraSize = 5f;
    /// <summary>The backdrops of the 2D and 3D views, grown from 32 × 12 and 42 × 16 units by two of their tiles (3.125
    /// and 4.76 units) on every side, so that they fill the view stepped back for a shake or a lost game; in whole tiles
    /// their patterns stay where they were.</summary>
    public static readonly Vector3 Backdrop2D = new(32f + 4f * 3.125f, 12f + 4f * 3.125f, 12f),
        Backdrop3D = new(42f + 4f / 0.21f, 16f + 4f / 0.21f, 16f);
    /// <summary>The 3D view's table, from its top down: deep enough that its front fills the bottom of the view stepped back
    /// for a shake.</summary>
    public const float TableThickness = 6f;
    /// <summary>The 3D view's vertical field of view, in degrees: the container fits a 0.45 window at 11 units.</summary>
    public const float FieldOfView = 58f;

    // How the fruits move: damping and surface.
    internal const float fruitDrag = 0.25f;
    /// <summary>Turning damping. It acts as rolling resistance: at 3 a big fruit leaning on a small one rolled off so
    /// slowly that towers stood for seconds; at 1.5 it rolls off in a fraction of a second and piles still settle.</summary>
    internal const float fruitAngularDrag = 1.5f;
    internal const float fruitFriction = 0.8f;
    internal const float fruitBounciness = 0f;

    /// <summary>Every mode of the list has its entry in the dropper's catalogue.</summary>
    public static int CatalogueSize => ModeCatalogue.Count;

    public static void Build(Scene scene)
    {
        GameLayers.Define(EngineRuntime.Current.Physics);
        const int wallsLayer = GameLayers.Walls, fruitLayer = GameLayers.Fruit;
        Physics.gravity = new Vector3(0f, -9.81f, 0f);

        // Camera.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, CameraY, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = Color.FromHex("#9ADBEA");
        cam.fieldOfView = FieldOfView;

        // Container: thick walls and floor on "Walls".
        var wallMat = new PhysicsMaterial { friction = 0.5f, bounciness = 0f };
        var container = new GameObject("Container");
        float wallH = WallTop - (FloorTop - FloorThickness);
        float wallCy = (WallTop + FloorTop - FloorThickness) * 0.5f;
        var left = Block(container.transform, "LeftWall", new Vector2(-InnerHalfWidth - WallThickness * 0.5f, wallCy), new Vector2(WallThickness, wallH), wallsLayer, wallMat);
        var right = Block(container.transform, "RightWall", new Vector2(InnerHalfWidth + WallThickness * 0.5f, wallCy), new Vector2(WallThickness, wallH), wallsLayer, wallMat);
        var floor = Block(container.transform, "Floor", new Vector2(0f, FloorTop - FloorThickness * 0.5f), new Vector2(2f * InnerHalfWidth, FloorThickness), wallsLayer, wallMat);

        // What shows of the container in the 2D view: planks along the inner sides and the floor.
        float artLeft = -InnerHalfWidth - WallArtThickness, artRight = InnerHalfWidth + WallArtThickness;
        var leftArt = Art(left, "LeftWallArt", new Vector2(artLeft, FloorTop - FloorArtThickness), new Vector2(-InnerHalfWidth, WallTop));
        var rightArt = Art(right, "RightWallArt", new Vector2(InnerHalfWidth, FloorTop - FloorArtThickness), new Vector2(artRight, WallTop));
        var floorArt = Art(floor, "FloorArt", new Vector2(-InnerHalfWidth, FloorTop - FloorArtThickness), new Vector2(InnerHalfWidth, FloorTop));

        // Fruits' parent.
        var fruitsParent = new GameObject("Fruits");

        // Templates: the catalogue of every mode, from the same list as the modes component's.
        var fruitMat = new PhysicsMaterial { friction = fruitFriction, bounciness = fruitBounciness };
        int currentMode = ModeCatalogue.Checked(Prefs.GetInt("Modes", ModeCatalogue.DefaultMode));
        var catalogue = ModeFruitTemplates.Build(fruitLayer, fruitMat, currentMode);
        var templates = catalogue[ModeCatalogue.DefaultMode].fruitTemplates;
        var spawnable = catalogue[ModeCatalogue.DefaultMode].spawnableFruits;
        var looks = FruitLooks.All;

        // The dropper.
        var dropperGo = new GameObject("FruitManager");
        dropperGo.transform.position = new Vector3(0f, DropperY, 0f);
        var cloud = new GameObject("Cloud", dropperGo.transform);
        cloud.transform.localPosition = new Vector3(0f, 0.85f, 0f);
        var csr = cloud.AddComponent<SpriteRenderer>();
        csr.sprite = BoardArt.Cloud;
        csr.sortingOrder = 40;
        var line = new GameObject("FruitSpawnLine", dropperGo.transform);
        var lr = line.AddComponent<LineRenderer>();
        lr.positionCount = 2;
        lr.SetPosition(0, new Vector3(0f, DropperY, 0f));
        lr.SetPosition(1, new Vector3(0f, FloorTop, 0f));
        lr.startWidth = lr.endWidth = 0.05f;
        lr.startColor = lr.endColor = new Color(1f, 1f, 1f, 0.55f);
        lr.sortingOrder = -12;
        line.SetActive(false);

        var fm = dropperGo.AddComponent<FruitManager>();
        fm.fruits = catalogue;
        fm.fruitTemplates = templates;
        fm.spawnableFruits = spawnable;
        fm.fruitsParent = fruitsParent.transform;
        fm.fruitSpawnLine = line;
        fm.spawnDelay = 0.5f;
        fm.speed = 12f;
        fm.spatiu = InnerHalfWidth;
        fm.container = container.transform;
        fm.floorTop = FloorTop;
        fm.sizeOfFruit = new Vector2(looks[0].diameter, looks[0].diameter);
        // The scene's place for the dropper is the 2D one; it moves itself up in the 3D view.
        fm.mergeParticleTemplate = MergeParticleTemplate();
        // A busy board has up to 7 bursts playing at once, and a revive merges every pair on the board in one go: a full
        // board (about 40 fruits) plays up to 20.
        fm.initialParticlePoolSize = 24;

        // Managers.
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.gameObject.AddComponent<GameTapeKeeper>();
        gm.gameObject.AddComponent<RecordsKeeper>();
        var mm = new GameObject("MergeManager").AddComponent<MergeManager>();
        new GameObject("PoolManager").AddComponent<PoolManager>();
        new GameObject("PerformanceManager").AddComponent<PerformanceManager>();

        // Sound effects: every one-shot of the board plays through one source.
        var audioObject = new GameObject("AudioManager");
        var audio = audioObject.AddComponent<AudioManager>();
        audio.mergeSource = audioObject.AddComponent<AudioSource>();
        audio.mergeClips = GameSounds.MergeClips;
        audio.dropSound = GameSounds.Drop;
        audio.brainRotSounds = GameSounds.Voices();
        new GameObject("MergePushEffect").AddComponent<MergePushEffect>();

        // Canvas and score labels.
        var canvasGo = new GameObject("Canvas");
        var canvasRt = canvasGo.AddComponent<RectTransform>();
        canvasRt.anchorMin = Vector2.Zero;
        canvasRt.anchorMax = Vector2.One;
        canvasRt.sizeDelta = Vector2.Zero;
        var canvas = canvasGo.AddComponent<Canvas>();
        var gameScore = Label(canvasGo.transform, "GameScore", new Vector2(0.5f, 1f), new Vector2(0f, -140f), 128);
        var gameScoreOver = Label(canvasGo.transform, "GameScoreGameOver", new Vector2(0.5f, 0.6f), Vector2.Zero, 144);
        var gameScoreFinish = Label(canvasGo.transform, "GameScoreFinish", new Vector2(0.5f, 0.6f), Vector2.Zero, 144);
        var menuBest = Label(canvasGo.transform, "MenuBestScore", new Vector2(0.5f, 1f), new Vector2(0f, -280f), 72);
        var bestFinish = Label(canvasGo.transform, "BestScoreFinish", new Vector2(0.5f, 0.5f), Vector2.Zero, 80);

        var sm = new GameObject("ScoreManager").AddComponent<ScoreManager>();
        sm.gameScoreText = gameScore;
        sm.gameScoreTextGameOver = gameScoreOver;
        sm.gameScoreTextGameOverFinish = gameScoreFinish;
        sm.menuBestScoreText = menuBest;
        sm.menuBestScoreTextFinish = bestFinish;

        var refs = new GameSceneRefs
        {
            camera = cam,
            fruitsParent = fruitsParent.transform,
            dropper = fm,
            fruitSpawnLine = line,
            cloud = cloud,
            container = container,
            leftWall = left,
            rightWall = right,
            floor = floor,
            containerTopY = WallTop,
            containerInnerHalfWidth = InnerHalfWidth,
            floorTopY = FloorTop,
            suggestedDeadLineY = WallTop - 0.6f,
            canvas = canvas,
            gameScoreText = gameScore,
            gameScoreTextGameOver = gameScoreOver,
            gameScoreTextGameOverFinish = gameScoreFinish,
            menuBestScoreText = menuBest,
            menuBestScoreTextFinish = bestFinish,
            gameManager = gm,
            mergeManager = mm,
            scoreManager = sm,
        };
        refs.objects2d.Add(leftArt);
        refs.objects2d.Add(rightArt);
        refs.objects2d.Add(floorArt);
        GameSceneUI.Build(scene, refs);
    }

    static Transform Block(Transform parent, string name, Vector2 center, Vector2 size, int layer, PhysicsMaterial mat)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = new Vector3(center.X, center.Y, 0f);
        go.transform.localScale = new Vector3(size.X, size.Y, 1f);
        var box = go.AddComponent<BoxCollider>();
        box.size = Vector2.One;
        box.material = mat;
        return go.transform;
    }

    /// <summary>A picture of part of the container, on the body it belongs to (so it moves with it), covering the
    /// world rectangle from <paramref name="min"/> to <paramref name="max"/>.</summary>
    internal static GameObject Art(Transform body, string name, Vector2 min, Vector2 max)
    {
        var go = new GameObject(name, body);
        Place(go.transform, body, min, max, 1f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = BoardArt.Wall;
        sr.sortingOrder = 5;
        return go;
    }

    /// <summary>Places a child of an unrotated, scaled body over a world rectangle (and a depth for meshes).</summary>
    internal static void Place(Transform t, Transform body, Vector2 min, Vector2 max, float depth, float z = 0f)
    {
        var bp = body.position;
        var bs = body.localScale;
        var c = (min + max) * 0.5f;
        t.localPosition = new Vector3((c.X - bp.X) / bs.X, (c.Y - bp.Y) / bs.Y, z / bs.Z);
        t.localScale = new Vector3((max.X - min.X) / bs.X, (max.Y - min.Y) / bs.Y, depth / bs.Z);
    }

    static Text Label(Transform parent, string name, Vector2 anchor, Vector2 offset, float size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = offset;
        rt.sizeDelta = new Vector2(800f, size * 1.4f);
        var t = go.AddComponent<Text>();
        t.fontSize = size;
        t.color = Color.FromHex("#3A2A1E");
        t.raycastTarget = false;
        t.text = "0";
        go.SetActive(false);
        return t;
    }

    /// <summary>A fruit of one rank: body picture, eyes shown at game over, one circle body, and its size on "bounds".</summary>
    internal static Template<Fruit> FruitTemplate(FruitLook look, int fruitLayer, PhysicsMaterial mat)
    {
        var pictures = new FruitPictures(look);
        return new(look.name, go => FruitOf(go, look, pictures, fruitLayer, mat));
    }

    static Fruit FruitOf(GameObject go, FruitLook look, FruitPictures pictures, int fruitLayer, PhysicsMaterial mat)
    {
        go.layer = fruitLayer;
        Sprite bodySprite = pictures.Body, eyesSprite = pictures.Eyes;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = bodySprite;
        sr.sortingOrder = 10 + 2 * (int)look.rank;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = look.mass;
        rb.drag = fruitDrag;
        rb.angularDrag = fruitAngularDrag;
        rb.isKinematic = true;
        rb.useGravity = false;
        var col = go.AddComponent<CircleCollider>();
        col.radius = look.diameter * 0.5f;
        col.material = mat;
        col.enabled = false;
        var bounds = new GameObject("bounds", go.transform);
        bounds.transform.localScale = new Vector3(look.diameter, look.diameter, 1f);
        var ochi = new GameObject("ochi", go.transform);
        var esr = ochi.AddComponent<SpriteRenderer>();
        esr.sprite = eyesSprite;
        esr.sortingOrder = sr.sortingOrder + 1;
        ochi.SetActive(false);
        FruitMark.Attach(go, look, look.diameter, 0f, sr.sortingOrder + 1);
        var fruit = go.AddComponent<Fruit>();
        fruit.fruitType = look.rank;
        fruit.spriteRenderer = sr;
        return fruit;
    }

    /// <summary>The merge burst: a short spray of sparkles, scaled by rank when it plays.</summary>
    internal static Template<ParticleSystem> MergeParticleTemplate() => new("MergeBurst", go =>
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.duration = 0.6f;
        ps.loop = false;
        ps.playOnAwake = false;
        ps.burstCount = 18;
        ps.startLifetime = 0.5f;
        ps.startSpeed = 3.5f;
        ps.startSize = 0.3f;
        ps.startColor = new Color(1f, 0.97f, 0.8f);
        ps.gravityModifier = 0.4f;
        ps.sprite = BoardArt.Sparkle;
        ps.sortingOrder = 60;
        return ps;
    });
}
