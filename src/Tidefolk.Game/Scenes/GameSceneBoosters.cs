using System.Numerics;

namespace Tidefolk.Game;

/// <summary>
/// The boosters' part of the game scene: the container as a kinematic body with its shake, the lid and the table,
/// the booster stock with the Shake and Hammer buttons on the game panel and the Revive button on the failed panel,
/// the hammer with its prompt and template, the rewarded-video component and the consent button of the main menu.
/// Container sizes are read from the scene, never assumed.
/// </summary>
public static class GameSceneBoosters
{
    /// <summary>What was built, for tests, the autoplay player and the window's screenshots.</summary>
    public sealed class Built
    {
        public required Button shake, hammer, revive, consent;
        public required ShakeScript shakeScript;
        public required BoosterHummer hummer;
        public required CollectablesManager collectables;
        public required FreeShakes freeShakes;
        public required GameObject lid, prompt;
        /// <summary>The 3D view's table, once the modes builder has made it.</summary>
        public GameObject? table;
    }

    public static Built? current { get => GameRun.Current.gameSceneBoosters; private set => GameRun.Current.gameSceneBoosters = value; }

    /// <summary>Seconds of the hammer's swing: wind-up, then the strike.</summary>
    public const float SwingSeconds = 0.45f;

    public static Built Build(GameSceneRefs refs, GameSceneUI.Built ui)
    {
        // ---------------------------------------------------------------- the container moves as one kinematic body
        var container = refs.container;
        CentreOrigin(container.transform, refs);
        refs.dropper.sparkleRoom = InsideOf(refs);
        var body = container.GetComponent<Rigidbody>() ?? container.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        var shake = container.AddComponent<ShakeScript>();

        float outerLeft = refs.leftWall.position.X - refs.leftWall.localScale.X * 0.5f;
        float outerRight = refs.rightWall.position.X + refs.rightWall.localScale.X * 0.5f;
        float floorBottom = refs.floor.position.Y - refs.floor.localScale.Y * 0.5f;

        // The lid rests a unit over the rim; the shake lowers it onto the rim.
        // It hangs on the container, so it rides the shake with the walls and its collider is one of theirs.
        var lid = new GameObject("capac", container.transform);
        var lidSprite = BoosterArt.Lid;
        var lidRenderer = lid.AddComponent<SpriteRenderer>();
        lidRenderer.sprite = lidSprite;
        lidRenderer.sortingOrder = 4;
        // As wide as the walls as drawn (their bodies reach further out, unseen): wider, its clasps showed beside
        // the box, under the score and next plates on a wide window.
        float drawnWidth = 2f * (GameScene.InnerHalfWidth + GameScene.WallArtThickness);
        lid.transform.localScale = new Vector3(drawnWidth / lidSprite.size.X, 1f, 1f);
        lid.transform.position = new Vector3((outerLeft + outerRight) * 0.5f, refs.containerTopY + 1f + lidSprite.size.Y * 0.5f, 0f);
        // Lowered onto the rim it closes the box, so a jolted pile cannot fly out over the top.
        lid.layer = refs.leftWall.gameObject.layer;
        // A board thicker than it looks, rising above it, so a fruit thrown up cannot pass through in one step.
        var lidBlock = new GameObject("LidBlock", lid.transform) { layer = lid.layer };
        lidBlock.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        var lidBox = lidBlock.AddComponent<BoxCollider>();
        lidBox.size = new Vector2(lidSprite.size.X, lidSprite.size.Y + 0.6f);
        lidBox.enabled = false; // the shake closes it
        shake.capac = lid;

        // The table the container stands on (masa3d) belongs to the 3D view: the modes builder makes it and hands it
        // to the shake.

        // ---------------------------------------------------------------- the stock and its buttons
        var uim = ui.ui;
        var gamePanel = uim.GetPanel(UIPanels.Game)!.panel!.transform;
        var failedPanel = uim.GetPanel(UIPanels.Failed)!.panel!.transform;
        var menuPanel = uim.GetPanel(UIPanels.MainMenu)!.panel!.transform;

        var stockObject = new GameObject("CollectablesManager");
        var stock = stockObject.AddComponent<CollectablesManager>();
        var free = stockObject.AddComponent<FreeShakes>();
        stock.shakeAvailable = BoosterArt.ButtonFace(BoosterArt.Booster.Shake, true);
        stock.shakeNotAvailable = BoosterArt.ButtonFace(BoosterArt.Booster.Shake, false);
        stock.hummerAvailable = BoosterArt.ButtonFace(BoosterArt.Booster.Hammer, true);
        stock.hummerNotAvailable = BoosterArt.ButtonFace(BoosterArt.Booster.Hammer, false);
        stock.reviveAvailable = BoosterArt.ButtonFace(BoosterArt.Booster.Revive, true);
        stock.reviveNotAvailable = BoosterArt.ButtonFace(BoosterArt.Booster.Revive, false);

        // In the bottom corners, under the floor: the row along the top belongs to the dropper, the score and the next
        // fruit, and a button there would sit in the dropper's path. Captions read inward, beside their buttons.
        var shakeButton = BoosterButton(gamePanel, "ShakeButton", new Vector2(0, 0), new Vector2(100, 86), 150f, stock.shakeNotAvailable, uim.ShakeCallback, "SHAKE", +1, out stock.shakeImage, out stock.shakesText);
        var hammerButton = BoosterButton(gamePanel, "HammerButton", new Vector2(1, 0), new Vector2(-100, 86), 150f, stock.hummerNotAvailable, uim.HummerCallback, "HAMMER", -1, out stock.hummerImage, out stock.hummersText);

        // The failed card grows to hold the Revive button above the replay.
        var card = failedPanel.Find("Card");
        if (card != null && card.gameObject.GetComponent<RectTransform>() is { } cardRt)
        {
            cardRt.sizeDelta = new Vector2(880, 1140);
            if (card.gameObject.GetComponent<Image>() is { } cardImage) cardImage.sprite = UiArt.Panel(440, 570);
            Place(card, "ScoreCaption", new Vector2(0.5f, 0.8f));
            Place(card, "GameScoreGameOver", new Vector2(0.5f, 0.7f));
            Place(card, "ReplayButton", new Vector2(0.5f, 0.3f));
            Place(card, "HomeButton", new Vector2(0.5f, 0.12f));
            Place(card, "ResultsButton", new Vector2(0.5f, 0.12f));
            ScoreBesideBest(card, refs.scoreManager);
        }
        var reviveParent = card ?? failedPanel;
        var revive = UiArtWidgets.Button(reviveParent, "ReviveButton", UiArtStyle.Orange, "REVIVE", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 200), uim.PlayReviveCallback, 84f);
        var caption = revive.transform.Find("Caption");
        if (caption?.gameObject.GetComponent<RectTransform>() is { } capRt) capRt.anchoredPosition += new Vector2(60, 0);
        var reviveIcon = UiArtWidgets.Rect(revive.transform, "ReviveIcon", new Vector2(0, 0.5f), new Vector2(118, 10), new Vector2(168, 168));
        stock.reviveImage = UiArtWidgets.Image(reviveIcon, stock.reviveNotAvailable, Color.white);
        stock.revivesText = CountLabel(reviveIcon.transform, 168f);

        // ---------------------------------------------------------------- the hammer
        var hummerObject = new GameObject("BoosterHummer");
        var hummer = hummerObject.AddComponent<BoosterHummer>();
        hummer.hummerPrepab = HammerTemplate();
        _ = BoosterArt.Hammer; // painted with the scene: painting it at the first swing cost that frame 260 KB
        var prompt = UiArtWidgets.Rect(gamePanel, "HummerPrompt", new Vector2(0.5f, 1f), new Vector2(0, -640), new Vector2(760, 150));
        UiArtWidgets.Image(prompt, UiArt.Plate(380, 75), Color.white);
        var promptIcon = UiArtWidgets.Rect(prompt.transform, "Icon", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(112, 112));
        UiArtWidgets.Image(promptIcon, BoosterArt.ButtonFace(BoosterArt.Booster.Hammer, false), Color.white);
        UiArtWidgets.Label(prompt.transform, "Text", "tap a fruit to smash it", UiArtWidgets.Center, new Vector2(50, 0), new Vector2(600, 120), 56f, UiArt.Cream);
        hummer.hummerUI = prompt.gameObject;

        // ---------------------------------------------------------------- rewarded videos and consent
        new GameObject("AdsManagerMax").AddComponent<AdsManagerMax>();
        var consent = UiArtWidgets.RoundButton(menuPanel, "ConsentButton", UiArtStyle.Cream, UiArtIcon.Shield, new Vector2(0, 0), new Vector2(120, 120), 150, uim.ResetConsent);
        if (consent.transform.Find("Icon")?.gameObject.GetComponent<Image>() is { } consentIcon)
        {
            consentIcon.sprite = BoosterArt.ConsentIcon();
            consentIcon.color = UiArt.Ink;
        }

        var built = new Built
        {
            shake = shakeButton,
            hammer = hammerButton,
            revive = revive,
            consent = consent,
            shakeScript = shake,
            hummer = hummer,
            collectables = stock,
            freeShakes = free,
            lid = lid,
            prompt = prompt.gameObject,
        };
        current = built;
        return built;
    }

    /// <summary>Puts the container's origin in the middle of its walls and floor, the pieces staying where they are, so
    /// the shake rocks it about its own centre: rocked about a point high above, the floor would sweep sideways fast
    /// enough to throw fruits through the walls.</summary>
    /// <summary>The box's inside between the walls' inner faces and above the floor, in the container's own frame; open
    /// at the top.</summary>
    static Rect InsideOf(GameSceneRefs refs)
    {
        Transform l = refs.leftWall, r = refs.rightWall, f = refs.floor;
        float left = l.localPosition.X + l.localScale.X * 0.5f, right = r.localPosition.X - r.localScale.X * 0.5f;
        float floor = f.localPosition.Y + f.localScale.Y * 0.5f;
        return new Rect(left, floor, right - left, float.PositiveInfinity);
    }

    static void CentreOrigin(Transform container, GameSceneRefs refs)
    {
        float top = refs.containerTopY;
        float bottom = refs.floor.position.Y - refs.floor.localScale.Y * 0.5f;
        var centre = new Vector3((refs.leftWall.position.X + refs.rightWall.position.X) * 0.5f, (top + bottom) * 0.5f, container.position.Z);
        int n = container.childCount;
        var kept = new Vector3[n];
        for (int i = 0; i < n; i++) kept[i] = container.GetChild(i).position;
        container.position = centre;
        for (int i = 0; i < n; i++) container.GetChild(i).position = kept[i];
    }

    /// <summary>The game's score on the left of the card's score row and the best score on its right, with the "new best"
    /// cue under them (shown when the game beat the best).</summary>
    static void ScoreBesideBest(Transform card, ScoreManager scores)
    {
        foreach (var (child, x, width) in new[] { ("ScoreCaption", -200f, 380f), ("GameScoreGameOver", -200f, 380f) })
            if (card.Find(child)?.gameObject.GetComponent<RectTransform>() is { } rt)
            {
                rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
                rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
            }
        if (card.Find("ScoreCaption")?.gameObject.GetComponent<Text>() is { } caption) caption.text = "score";
        UiArtWidgets.Label(card, "BestCaption", "best", new Vector2(0.5f, 0.8f), new Vector2(200, 0), new Vector2(380, 72), 56f, UiArt.InkSoft);
        scores.bestScoreTextFailed = UiArtWidgets.Label(card, "BestScoreFailed", "0", new Vector2(0.5f, 0.7f), new Vector2(200, 0), new Vector2(380, 160), 144f, NewBestColour);
        var cue = UiArtWidgets.Label(card, "NewBest", "new best!", new Vector2(0.5f, 0.61f), Vector2.Zero, new Vector2(600, 64), 56f, NewBestColour);
        cue.gameObject.AddComponent<NewBestCue>();
        cue.gameObject.SetActive(false);
        scores.newBestCue = cue.gameObject;
    }

    /// <summary>The best score's colour on the cards (an orange that reads on the cream card).</summary>
    static readonly Color NewBestColour = Color.FromHex("#C8620E");

    static void Place(Transform card, string child, Vector2 anchor)
    {
        if (card.Find(child)?.gameObject.GetComponent<RectTransform>() is not { } rt) return;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
    }

    /// <summary>A round booster button: its face picture (switched by the stock), a caption under it and the count on
    /// the face's badge.</summary>
    /// <param name="captionSide">+1: the caption reads to the right of the button; −1: to its left.</param>
    static Button BoosterButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Sprite? face,
        Action onClick, string caption, int captionSide, out Image? image, out Text? count)
    {
        var rt = UiArtWidgets.Rect(parent, name, anchor, position, new Vector2(size, size));
        var img = UiArtWidgets.Image(rt, face, Color.white, raycastTarget: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddPersistentListener(onClick);
        var captionAnchor = new Vector2(captionSide > 0 ? 1f : 0f, 0.5f);
        // on a plate of its own: the floor and the backdrops beside the buttons are pale
        float plateWidth = caption.Length * 28f + 40f;
        UiArtWidgets.Image(UiArtWidgets.Rect(rt.transform, "CaptionPlate", captionAnchor, new Vector2(captionSide * 112f, 0f), new Vector2(plateWidth, 60)),
            UiArt.Plate((int)(plateWidth / 2), 30), Color.white);
        UiArtWidgets.ShadowLabel(rt.transform, "Caption", caption, captionAnchor,
            new Vector2(captionSide * 112f, 0f), new Vector2(220, 60), 42f, UiArt.Cream);
        image = img;
        count = CountLabel(rt.transform, size);
        return button;
    }

    /// <summary>The count, on the badge painted at the face's upper right.</summary>
    static Text CountLabel(Transform face, float size)
    {
        float k = size / 96f;
        var label = UiArtWidgets.Label(face, "Count", "0", UiArtWidgets.Center, new Vector2(29 * k, 29 * k), new Vector2(40 * k, 40 * k), 25 * k, Color.white);
        label.gameObject.SetActive(false);
        return label;
    }

    /// <summary>The hammer: a pivot at the wrist, 1.5 right of and 0.3 under the spot it is placed at, with the head
    /// reaching up to the fruit. Its swing winds up and strikes, then calls <see cref="HummerScript.OnAnimationEnd"/>.</summary>
    internal static Template<HummerScript> HammerTemplate() => new("Hummer", go =>
    {
        var arm = new GameObject("Arm", go.transform);
        arm.transform.localPosition = new Vector3(1.5f, -0.3f, 0f);
        var sprite = BoosterArt.Hammer;
        var look = new GameObject("Hammer", arm.transform);
        // the grip end sits on the wrist; the head points along -x
        look.transform.localPosition = new Vector3(-sprite.size.X * 0.5f + 0.1f, 0f, 0f);
        var sr = look.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = 70;
        var script = go.AddComponent<HummerScript>();
        var animator = go.AddComponent<Animator>();
        const float strike = -46.5f, raised = -120f;
        var armTransform = arm.transform;
        animator.Register("swing", SwingSeconds, t =>
        {
            float z = t < 0.6f
                ? strike + (raised - strike) * EaseOut(t / 0.6f)
                : raised + (strike - raised) * (t - 0.6f) / 0.4f * ((t - 0.6f) / 0.4f);
            armTransform.localRotation = Transform.FromZDegrees(z);
        }, script.OnAnimationEnd);
        armTransform.localRotation = Transform.FromZDegrees(strike);
        return script;
    });

    static float EaseOut(float t) => 1f - (1f - t) * (1f - t);
}
