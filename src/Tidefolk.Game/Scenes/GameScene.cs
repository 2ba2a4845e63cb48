namespace Tidefolk.Game;

/// <summary>
/// Builds "TidefolkScene": the camera, the container, the dropper with the fruit catalogue of every
/// mode, the managers and the score labels, with every tunable set; then the UI (<see cref="GameSceneUI"/>).
/// </summary>
public static class GameScene
{
    public const string Name = "TidefolkScene";

    // The board's geometry, in world units.
    public const float InnerHalfWidth = 3f;
    public const float WallThickness = 1.2f;
    public const float FloorTop = -5.6f;
    public const float FloorThickness = 1.4f;
    public const float WallTop = 2.0f;
    public const float DropperY = 2.55f;
    public const float CameraY = -0.4f;
    /// <summary>Half the view height: the container and its walls fit a 540×960 portrait window with room for the score.</summary>
    public const float CameraSize = 8.2f;

    // How the fruits move: damping and surface.
    internal static float fruitDrag = 0.25f;
    /// <summary>Turning damping. It acts as rolling resistance: at 3 a big fruit leaning on a small one rolled off so
    /// slowly that towers stood for seconds; at 1.5 it rolls off in a fraction of a second and piles still settle.</summary>
    internal static float fruitAngularDrag = 1.5f;
    internal static float fruitFriction = 0.8f;
    internal static float fruitBounciness = 0f;

    /// <summary>Every mode index the saved "Modes" may hold gets an entry; modes with their own sets replace theirs.</summary>
    public const int CatalogueSize = 16;

    public static void Build(Scene scene)
    {
        int wallsLayer = LayerMask.Define("Walls");
        int fruitLayer = LayerMask.Define("Fruit");
        Physics.gravity = new Vector3(0f, -9.81f, 0f);

        // Camera.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, CameraY, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = Color.FromHex("#9ADBEA");

        var backdrop = new GameObject("Backdrop");
        backdrop.transform.position = new Vector3(0f, CameraY, 5f);
        backdrop.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
        var bsr = backdrop.AddComponent<SpriteRenderer>();
        bsr.sprite = BoardArt.Backdrop;
        bsr.sortingOrder = -100;

        // Container: thick walls and floor on "Walls".
        var wallMat = new PhysicsMaterial { friction = 0.5f, bounciness = 0f };
        var container = new GameObject("Container");
        float wallH = WallTop - (FloorTop - FloorThickness);
        float wallCy = (WallTop + FloorTop - FloorThickness) * 0.5f;
        var left = Block(container.transform, "LeftWall", new Vector2(-InnerHalfWidth - WallThickness * 0.5f, wallCy), new Vector2(WallThickness, wallH), wallsLayer, wallMat);
        var right = Block(container.transform, "RightWall", new Vector2(InnerHalfWidth + WallThickness * 0.5f, wallCy), new Vector2(WallThickness, wallH), wallsLayer, wallMat);
        var floor = Block(container.transform, "Floor", new Vector2(0f, FloorTop - FloorThickness * 0.5f), new Vector2(2f * InnerHalfWidth, FloorThickness), wallsLayer, wallMat);

        // Fruits' parent.
        var fruitsParent = new GameObject("Fruits");

        // Templates.
        var fruitMat = new PhysicsMaterial { friction = fruitFriction, bounciness = fruitBounciness };
        var looks = FruitLooks.All;
        var templates = new Template<Fruit>[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            FruitArt.For(looks[i]); // painted once per run, now rather than at the first merge into the rank
            templates[i] = FruitTemplate(looks[i], fruitLayer, fruitMat);
            _ = templates[i].prototype; // read by every merge (its rank) and by the preview (its sprite)
        }
        var spawnable = new Template<Fruit>[FruitLooks.SpawnableCount];
        Array.Copy(templates, spawnable, spawnable.Length);
        var catalogue = new FruitManager.FruitData[CatalogueSize];
        var defaultSet = new FruitManager.FruitData { fruitTemplates = templates, spawnableFruits = spawnable };
        for (int i = 0; i < catalogue.Length; i++) catalogue[i] = defaultSet;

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
        fm.sizeOfFruit = new Vector2(looks[0].diameter, looks[0].diameter);
        fm.mergeParticleTemplate = MergeParticleTemplate();
        fm.initialParticlePoolSize = 4;

        // Managers.
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        var mm = new GameObject("MergeManager").AddComponent<MergeManager>();
        new GameObject("PoolManager").AddComponent<PoolManager>();

        // Canvas and score labels.
        var canvasGo = new GameObject("Canvas");
        var canvasRt = canvasGo.AddComponent<RectTransform>();
        canvasRt.anchorMin = Vector2.Zero;
        canvasRt.anchorMax = Vector2.One;
        canvasRt.sizeDelta = Vector2.Zero;
        var canvas = canvasGo.AddComponent<Canvas>();
        var gameScore = Label(canvasGo.transform, "GameScore", new Vector2(0.5f, 1f), new Vector2(0f, -70f), 64);
        var gameScoreOver = Label(canvasGo.transform, "GameScoreGameOver", new Vector2(0.5f, 0.6f), Vector2.Zero, 72);
        var gameScoreFinish = Label(canvasGo.transform, "GameScoreFinish", new Vector2(0.5f, 0.6f), Vector2.Zero, 72);
        var menuBest = Label(canvasGo.transform, "MenuBestScore", new Vector2(0.5f, 1f), new Vector2(0f, -140f), 36);
        var bestFinish = Label(canvasGo.transform, "BestScoreFinish", new Vector2(0.5f, 0.5f), Vector2.Zero, 40);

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
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = BoardArt.Wall;
        sr.sortingOrder = 5;
        return go.transform;
    }

    static Text Label(Transform parent, string name, Vector2 anchor, Vector2 offset, float size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = offset;
        rt.sizeDelta = new Vector2(400f, size * 1.4f);
        var t = go.AddComponent<Text>();
        t.fontSize = size;
        t.color = Color.FromHex("#3A2A1E");
        t.raycastTarget = false;
        t.text = "0";
        go.SetActive(false);
        return t;
    }

    /// <summary>A fruit of one rank: body picture, eyes shown at game over, one circle body, and its size on "bounds".</summary>
    internal static Template<Fruit> FruitTemplate(FruitLook look, int fruitLayer, PhysicsMaterial mat) => new(look.name, go =>
    {
        go.layer = fruitLayer;
        var (bodySprite, eyesSprite) = FruitArt.For(look);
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
        var fruit = go.AddComponent<Fruit>();
        fruit.fruitType = look.rank;
        fruit.spriteRenderer = sr;
        return fruit;
    });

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
