/*
 * Builds a fixed scene that exercises the renderer and then keeps it moving. Definition hands
 * Build to the engine, and Build creates two cameras split by a layer mask, the board's sprites,
 * line and fountains, the 3D objects, the UI and the sound sources. Sprite and Fountain are its
 * helpers for the board, and BuildUi adds the canvas. Build ends by giving the star and the chime
 * source to a TestSceneDriver, whose Start registers the pulse and whose Update turns the star,
 * triggers the pulse and answers presses.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Host;

/// <summary>
/// The renderer test scene (--test-scene): a tiled background, three shaded sprites, a line, two particle
/// fountains, a lit sphere and cube in a perspective view in the lower part of the screen, and a UI layer.
/// The window test checks pixels where these land at 540×960; keep the layout and colours in step with it.
/// </summary>
public static class TestScene
{
    public const string Name = "TestScene";
    /// <summary>
    /// Static fields initialise in textual order, so the colours below are not set yet at this
    /// point. Build is only handed over here and must not run before they are.
    /// </summary>
    public static readonly SceneDefinition Definition = new(Name, Build);

    public static readonly Color Red = new(0.9f, 0.2f, 0.2f);
    /// <summary>
    /// Colours two sprites, the rounded square on the board and the flat circle in the 3D view, so
    /// a change shows in both.
    /// </summary>
    public static readonly Color Green = new(0.25f, 0.8f, 0.3f);
    public static readonly Color Blue = new(0.2f, 0.4f, 0.95f);
    public static readonly Color Yellow = new(1f, 0.9f, 0.1f);
    public static readonly Color Magenta = new(0.85f, 0.3f, 0.8f);

    static void Build(Scene scene)
    {
        // A layer index, not a mask: both cameras shift 1 by it to get their culling masks.
        int layer3d = LayerMask.Define("World3D");

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the view's height in world units. At 540×960 that makes 96 pixels per unit and a
        // visible width of about ±2.81, so the board's x positions have to stay inside that.
        cam.orthographicSize = 5;
        cam.backgroundColor = new Color(0.1f, 0.12f, 0.18f);
        // Every layer but the 3D one, the exact complement of the 3D camera's mask, so no object
        // is drawn by both.
        cam.cullingMask = ~(1 << layer3d);

        var bg = new GameObject("Background");
        // The view is 10 units high and about 5.6 wide at 540×960, so 12 by 12 leaves a margin on
        // all sides.
        bg.transform.localScale = new Vector3(12, 12, 1);
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.material = Material.TiledBackground(SpriteFactory.Pattern(PatternKind.Checker, new Color(0.13f, 0.2f, 0.3f), new Color(0.16f, 0.25f, 0.36f)), 0.5f);
        bgr.sortingOrder = -100;

        Sprite("Red", SpriteFactory.Shape(ShapeKind.Circle, Red, 128, new ShapeStyle { overlay = new ShapeFace(FaceLayers.All) }), new Vector3(-1.7f, 3, 0), 1.3f, 0);
        Sprite("Green", SpriteFactory.Shape(ShapeKind.RoundedSquare, Green), new Vector3(0, 3, 0), 1.3f, 1);
        var star = Sprite("Blue", SpriteFactory.Shape(ShapeKind.Star, Blue), new Vector3(1.7f, 3, 0), 1.3f, 2);
        // Same position and scale as the green square, with order 3 against its 1, so the eyes lie
        // on top of it.
        Sprite("Eyes", ShapeFace.Sprite(128, FaceLayers.Eyes, EyeStyle.Happy), new Vector3(0, 3, 0), 1.3f, 3);

        var lineGo = new GameObject("Line");
        var line = lineGo.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(-2.5f, 1.2f, 0));
        line.SetPosition(1, new Vector3(2.5f, 1.2f, 0));
        line.startWidth = line.endWidth = 0.2f;
        line.startColor = line.endColor = Yellow;
        line.sortingOrder = 5;

        Fountain("Sparks L", new Vector3(-1.4f, -0.8f, 0), new Color(1f, 0.6f, 0.15f));
        Fountain("Sparks R", new Vector3(1.4f, -0.8f, 0), new Color(0.5f, 0.9f, 1f));

        // The 3D view: its own camera drawing only the 3D layer into the lower part of the screen.
        var cam3Go = new GameObject("3D Camera");
        // The 3D camera and its objects are all placed around x = 100, so they have to be moved
        // together.
        cam3Go.transform.position = new Vector3(100, 0, -4);
        var cam3 = cam3Go.AddComponent<Camera>();
        cam3.orthographic = false;
        cam3.fieldOfView = 45;
        // Fractions of the screen: at 540×960 the view spans x 54 to 486 and about 29 to 298
        // pixels up from the bottom.
        cam3.rect = new Rect(0.1f, 0.03f, 0.8f, 0.28f);
        cam3.depth = 1;
        cam3.cullingMask = 1 << layer3d;
        cam3.backgroundColor = new Color(0.07f, 0.07f, 0.09f);

        var ball = new GameObject("Sphere") { layer = layer3d };
        ball.transform.position = new Vector3(100, 0, 0);
        ball.transform.localScale = new Vector3(1.6f, 1.6f, 1.6f);
        var mr = ball.AddComponent<MeshRenderer>();
        mr.shape = MeshShape.Sphere;
        mr.color = Magenta;

        var box = new GameObject("Cube") { layer = layer3d };
        box.transform.position = new Vector3(102.2f, -0.2f, 0.5f);
        box.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0);
        box.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        box.AddComponent<MeshRenderer>().shape = MeshShape.Cube;
        box.GetComponent<MeshRenderer>()!.color = new Color(0.3f, 0.85f, 0.9f);

        // A sprite in the perspective view too, behind the board plane.
        var flat = Sprite("3D Sprite", SpriteFactory.Shape(ShapeKind.Circle, Green, 128, new ShapeStyle { highlight = false }), new Vector3(98.3f, 0.3f, 1f), 1.2f, 0);
        // Sprite leaves the object on its default layer, which the 3D camera's mask leaves out;
        // without this line the circle would be missing from the view.
        flat.gameObject.layer = layer3d;

        BuildUi();

        var driver = new GameObject("Driver").AddComponent<TestSceneDriver>();
        // The driver's Start copies star and plays source, so both must be assigned before it
        // runs.
        driver.star = star;
        var src = driver.gameObject.AddComponent<AudioSource>();
        src.clip = Synth.Chime(880);
        driver.source = src;
        var music = new GameObject("Music");
        // The object stays inactive while its source is set up, so the clip, loop and volume are
        // in place when it is activated below.
        music.SetActive(false);
        var ms = music.AddComponent<AudioSource>();
        ms.clip = Tidefolk.Game.GameSounds.Music(0, 100, 2);
        ms.loop = true;
        ms.volume = 0.3f;
        ms.playOnAwake = true;
        music.SetActive(true);
    }

    /// <summary>
    /// Returns the renderer so that Build can go on with it: the star goes to the driver, the 3D
    /// circle gets another layer.
    /// </summary>
    static SpriteRenderer Sprite(string name, Sprite sprite, Vector3 pos, float scale, int order)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        return sr;
    }

    static void Fountain(string name, Vector3 pos, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        ps.burstCount = 20;
        ps.emissionRate = 40;
        // Longer than the 1 second loop, so particles of one round overlap the next; at 40 a
        // second about 48 are alive, besides the burst.
        ps.startLifetime = 1.2f;
        ps.startSpeed = 3.5f;
        ps.startSize = 0.25f;
        ps.shape = ParticleShape.Cone;
        ps.coneAngle = 25;
        ps.gravityModifier = 0.5f;
        ps.startColor = color;
        ps.sortingOrder = 10;
        // A fixed seed repeats the same random sequence in each run; both fountains share it and
        // differ only in place and colour.
        ps.SetRandomSeed(12345);
    }

    static void BuildUi()
    {
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(540, 960), 0.5f);
        var root = canvas.transform;

        var title = UiFactory.CreateText(root, "Title", "Tidefolk renderer test", 34, Color.white);
        title.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(500, 60), new Vector2(0, -40));

        // A faded panel holding the controls: it draws at half strength and takes no presses.
        var panel = UiFactory.CreateImage(root, "Faded Panel", SpriteFactory.RoundedRect(200, 100, 18, Color.white, new Color(0.3f, 0.35f, 0.5f), 3),
            new Color(0.95f, 0.95f, 1f), new Vector2(0.5f, 0.5f), new Vector2(400, 170), new Vector2(0, -95));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Text and slider are children of the panel, so the group's alpha covers them too; the
        // controls placed on root keep full strength.
        var panelText = UiFactory.CreateText(panel.transform, "Panel Text", "faded panel", 26, new Color(0.1f, 0.1f, 0.2f));
        panelText.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(380, 40), new Vector2(0, -10));
        UiFactory.CreateSlider(panel.transform, "Slider", new Vector2(0.5f, 0.5f), new Vector2(300, 36), new Vector2(0, -35), 0, 10, 6);

        UiFactory.CreateButton(root, "Play Button", SpriteFactory.RoundedRect(160, 70, 20, Color.white, null, 0, 6), "Play",
            new Vector2(0.5f, 0.5f), new Vector2(160, 70), new Vector2(-100, 60), static () => Log.Info("Test scene: button pressed"),
            new Color(1f, 0.7f, 0.2f), 30, Color.white);

        UiFactory.CreateToggle(root, "Sound Toggle", new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(60, 60), true,
            SpriteFactory.RoundedRect(56, 56, 12, Color.white), SpriteFactory.Icon(IconKind.SoundOn, Color.white, 64),
            static on => Log.Info($"Test scene: toggle {(on ? "on" : "off")}"));

        UiFactory.CreateImage(root, "Settings", SpriteFactory.Icon(IconKind.Gear, Color.white), Color.white,
            new Vector2(1, 1), new Vector2(64, 64), new Vector2(-50, -110)).gameObject.AddComponent<Button>();
    }
}

/// <summary>Keeps the test scene moving: the star turns, a pulse animation plays by trigger, a chime sounds once,
/// music loops and a press on the world pops.</summary>
public sealed class TestSceneDriver : Component
{
    public SpriteRenderer? star;
    public AudioSource? source;
    Animator? animator;
    float next;

    protected override void Start()
    {
        source?.Play();
        animator = gameObject.AddComponent<Animator>();
        // The pulse keeps this copy: assigning star later changes what Update turns, but not what
        // pulses.
        var s = star;
        animator.Register("pulse", 0.6f, t =>
        {
            if (s == null) return;
            // 1.3 is the star's scale from Build and must match it, or the star jumps when a pulse
            // starts. The sine is 0 at t = 0 and 1, and 1 at t = 0.5, so the scale goes from 1.3
            // to 1.404 and back. It is set outright, so pulses never add up.
            float k = 1.3f * (1 + 0.08f * MathF.Sin(t * MathF.PI));
            s.transform.localScale = new Vector3(k, k, 1);
        });
    }

    protected override void Update()
    {
        // A press over the UI is left to its controls and does not pop as well.
        if (Input.GetMouseButtonDown(0) && !EventSystem.current.IsPointerOverGameObject() && Camera.main is Camera cam)
        {
            var p = Input.mousePosition;
            // 10 is the distance from the main camera at z = -10 to the board at z = 0.
            var w = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 10));
            Log.Info(FormattableString.Invariant($"Test scene: press at world ({w.X:F2}, {w.Y:F2})"));
            // The argument follows the press across the board: 1 in the middle, 0.75 at x = -2.5
            // and 1.25 at x = 2.5.
            source?.PlayOneShot(Synth.Pop(1 + w.X * 0.1f));
        }
        // Scaled by frame time, so a full turn takes 18 seconds at any frame rate.
        if (star != null) star.transform.eulerZ += 20 * Time.deltaTime;
        if (Time.time >= next)
        {
            // next starts at 0, so the first pulse is triggered at once. Counting from the current
            // time means a long frame delays the next pulse rather than causing several in a row.
            next = Time.time + 1.5f;
            animator?.SetTrigger("pulse");
        }
    }
}
