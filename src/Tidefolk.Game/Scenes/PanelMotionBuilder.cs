namespace Tidefolk.Game;

/// <summary>
/// The panels' entrance animations, on the widgets inside them (each panel itself is faded by the UI): the failed
/// and results cards pop in with their buttons (a button ignores presses until its pop lands), the score plates
/// slide into place, the results' numbers slide and fade in, stars beside the best score and the Modes icon turn,
/// and the Modes list fades in with its scroll held still for a moment. Every card keeps inside the screen's height
/// (<see cref="CardFit"/>). Values set here are the scene editor's.
/// </summary>
public static class PanelMotionBuilder
{
    /// <summary>What was built, for tests and the window's screenshots.</summary>
    public sealed class Built
    {
        public required AnimationUI failedCard, resultsCard, gamePlates, menu, modesList;
        /// <summary>The stars that turn beside the best score on the results card.</summary>
        public required GameObject[] bestStars;
    }

    public static Built? current { get => GameRun.Current.panelMotion; private set => GameRun.Current.panelMotion = value; }

    /// <summary>The failed card's pop: hidden this long after its panel opens, then grows over <see cref="PopSeconds"/>.</summary>
    public const float PopDelay = 0.2f, PopSeconds = 0.3f;
    /// <summary>How far above its place a score plate starts its slide (canvas units).</summary>
    public const float PlateDrop = 300f;

    public static Built Build(GameSceneRefs refs, GameSceneUI.Built ui, ModesPanelBuilder.Built modesGrid)
    {
        var uim = ui.ui;
        var failed = uim.GetPanel(UIPanels.Failed)!.panel!.transform;
        var finish = uim.GetPanel(UIPanels.GameOver)!.panel!.transform;
        var game = uim.GetPanel(UIPanels.Game)!.panel!.transform;
        var menu = uim.GetPanel(UIPanels.MainMenu)!.panel!.transform;

        // ---------------------------------------------------------------- the failed card
        // The card's own pop holds its first button (Replay) until it lands; the others pop in after it, one by one.
        var scaler = refs.canvas.GetComponent<CanvasScaler>();
        var failedCard = failed.Find("Card")!.gameObject;
        var failedAnim = Fitted(failedCard, scaler);
        Pop(failedAnim, failedCard, 0f, PopDelay, PopSeconds);
        float after = PopDelay + PopSeconds;
        Pop(failedAnim, Find(failedCard, "ReviveButton"), 0.4f, after - 0.05f, 0.3f);
        Pop(failedAnim, Find(failedCard, "HomeButton"), 0.4f, after + 0.05f, 0.25f);
        Pop(failedAnim, Find(failedCard, "ResultsButton"), 0.4f, after + 0.1f, 0.25f);
        SlideAndFade(failedAnim, refs.gameScoreTextGameOver?.gameObject, new Vector2(0, -60), after - 0.1f, 0.35f);

        // ---------------------------------------------------------------- the results card
        var finishCard = finish.Find("Card")!.gameObject;
        var finishAnim = Fitted(finishCard, scaler);
        Pop(finishAnim, finishCard, 0f, 0.15f, 0.35f);
        Pop(finishAnim, Find(finishCard, "HomeButton"), 0.4f, 0.55f, 0.25f);
        SlideAndFade(finishAnim, refs.gameScoreTextGameOverFinish?.gameObject, new Vector2(-220, 0), 0.35f, 0.4f);
        SlideAndFade(finishAnim, refs.menuBestScoreTextFinish?.gameObject, new Vector2(220, 0), 0.5f, 0.4f);
        var stars = new GameObject[2];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = UiArtWidgets.Rect(finishCard.transform, "BestStar" + i, new Vector2(0.5f, 0.47f), new Vector2(i == 0 ? -310 : 310, 0), new Vector2(96, 96));
            UiArtWidgets.Image(star, UiArt.Icon(UiArtIcon.Star, 96), Color.FromHex("#FFD45C"));
            stars[i] = star.gameObject;
            Pop(finishAnim, star.gameObject, 0f, 0.6f + 0.1f * i, 0.3f);
            finishAnim.rotateAnim.Add(new AnimationUI.UIRotateAnim { uiObj = star.gameObject, duration = 1.5f });
        }

        // ---------------------------------------------------------------- the game panel's plates drop into place
        // The plates are placed by the screen fit, so what slides is their face inside them.
        var scorePlate = game.Find("ScorePlate")!.gameObject;
        var platesAnim = scorePlate.AddComponent<AnimationUI>();
        Slide(platesAnim, Face(scorePlate), new Vector2(0, PlateDrop), 0.1f, 0.45f);
        var next = game.Find("NextFruit");
        if (next != null) Slide(platesAnim, Face(next.gameObject), new Vector2(0, PlateDrop), 0.2f, 0.45f);

        // ---------------------------------------------------------------- the main menu
        var bestPlate = menu.Find("BestPlate")!.gameObject;
        var menuAnim = bestPlate.AddComponent<AnimationUI>();
        // the plate is placed by the screen fit (higher on a wide screen): what slides in is its face
        Slide(menuAnim, Face(bestPlate), new Vector2(-760, 0), 0.05f, 0.45f);
        var modesIcon = ui.modes.transform.Find("Icon");
        if (modesIcon != null) menuAnim.rotateAnim.Add(new AnimationUI.UIRotateAnim { uiObj = modesIcon.gameObject, duration = 2f });

        // ---------------------------------------------------------------- the Modes list fades in
        var content = modesGrid.scroll.content!.gameObject;
        if (content.GetComponent<CanvasGroup>() == null) content.AddComponent<CanvasGroup>();
        var modesCard = modesGrid.panel.transform.Find("Card")!.gameObject;
        var modesAnim = Fitted(modesCard, scaler);
        // The cards without entrance animations fit the height too.
        foreach (var name in new[] { UIPanels.Settings, UIPanels.Pause })
        {
            var card = uim.GetPanel(name)?.panel?.transform.Find("Card");
            if (card != null) card.gameObject.AddComponent<CardFit>().canvasScaler = scaler;
        }
        modesAnim.fadeInAnim.Add(new AnimationUI.UIFadeInAnim { uiObj = content, canvas = true, initialOpacity = 0f, targetOpacity = 1f, delay = 0.05f, duration = 0.4f });
        modesAnim.scrollrect = modesGrid.scroll;

        var built = new Built
        {
            failedCard = failedAnim,
            resultsCard = finishAnim,
            gamePlates = platesAnim,
            menu = menuAnim,
            modesList = modesAnim,
            bestStars = stars,
        };
        current = built;
        return built;
    }

    /// <summary>A card's fit to the screen's height, then its entrance animations (the fit sets what a pop of the card
    /// lands on before the pop reads it).</summary>
    static AnimationUI Fitted(GameObject card, CanvasScaler? scaler)
    {
        var fit = card.AddComponent<CardFit>();
        fit.canvasScaler = scaler;
        var anim = card.AddComponent<AnimationUI>();
        fit.pops = anim;
        return anim;
    }

    static GameObject? Find(GameObject parent, string name) => parent.transform.Find(name)?.gameObject;

    static void Pop(AnimationUI anim, GameObject? obj, float from, float delay, float duration)
    {
        if (obj == null) return;
        anim.scaleAnim.Add(new AnimationUI.UIScaleAnim { uiObj = obj, initialScale = from, targetScale = 1f, delay = delay, duration = duration });
    }

    static void Slide(AnimationUI anim, GameObject? obj, Vector2 from, float delay, float duration)
    {
        var rt = obj?.GetComponent<RectTransform>();
        if (rt == null) return;
        var rest = rt.anchoredPosition;
        anim.moveAnim.Add(new AnimationUI.UIMoveAnim { uiObj = obj, initialPosition = rest + from, targetPosition = rest, delay = delay, duration = duration });
    }

    static void SlideAndFade(AnimationUI anim, GameObject? obj, Vector2 from, float delay, float duration)
    {
        if (obj == null) return;
        Slide(anim, obj, from, delay, duration);
        float alpha = obj.GetComponent<Graphic>()?.color.a ?? 1f;
        anim.fadeInAnim.Add(new AnimationUI.UIFadeInAnim { uiObj = obj, initialOpacity = 0f, targetOpacity = alpha, delay = delay, duration = duration });
    }

    /// <summary>Moves a plate's picture and contents into a child that fills it, so the child can slide while the
    /// plate keeps the place the screen fit gives it. The plate's own picture is switched off, not removed.</summary>
    static GameObject Face(GameObject plate)
    {
        var face = UiArtWidgets.Stretch(plate.transform, "Face");
        var own = plate.GetComponent<Image>();
        if (own != null)
        {
            var copy = UiArtWidgets.Image(face, own.sprite, own.color, own.raycastTarget);
            copy.preserveAspect = own.preserveAspect;
            own.enabled = false;
        }
        var t = plate.transform;
        var children = new List<Transform>();
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i) != face.transform) children.Add(t.GetChild(i));
        foreach (var child in children) child.SetParent(face.transform, false); // in their drawing order
        return face.gameObject;
    }
}
