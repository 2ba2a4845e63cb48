namespace Tidefolk.Game;

/// <summary>
/// Last touches to the game scene's layout: the mode's progress badge is pinned on the left wall's post, clear of every
/// place the dropper, its held fruit and a falling fruit pass; the score's caption stays on the screen; and the
/// panels' labels keep each phrase on one line, shrinking to fit their rectangle instead of breaking between words.
/// </summary>
public static class PlayLayoutBuilder
{
    /// <summary>Width and height of the badge in world units, whatever the mode's badge picture.</summary>
    public const float BadgeSize = 0.44f;
    /// <summary>Room between the badge and the inner side of the left wall, over which fruits fall.</summary>
    public const float BadgeGap = 0.04f;
    /// <summary>A label never shrinks below this part of its size.</summary>
    public const float SmallestText = 0.45f;

    public static void Build(GameSceneRefs refs, GameSceneUI.Built ui)
    {
        var badge = ui.ui.progressionImage;
        if (badge != null)
        {
            // Every mode's badge pictures share one size: the modes component swaps them on this renderer.
            var s = ModeArt.BadgeSprite(ModeCatalogue.DefaultMode, ModeArt.Badge.Progress).size;
            float picture = MathF.Max(s.X, s.Y);
            float scale = BadgeSize / picture;
            float half = BadgeSize * 0.5f;
            float x = -refs.containerInnerHalfWidth - BadgeGap - half;
            // Pinned on the post just under its top: clear of the held fruit, of the fall along the wall and of the
            // controls over the corners of a portrait screen.
            badge.transform.position = new Vector3(x, GameScene.WallTop - half - 0.04f, badge.transform.position.Z);
            badge.transform.localScale = new Vector3(scale, scale, 1f);
        }

        // The plate's caption stands inside the plate's top, over the number, never over the changing sky above it.
        var plate = ui.ui.GetPanel(UIPanels.Game)?.panel?.transform.Find("ScorePlate");
        var holder = plate?.Find("Face") ?? plate;
        if (holder?.Find("ScoreCaption")?.gameObject.GetComponent<RectTransform>() is { } captionRt)
            captionRt.anchoredPosition = new Vector2(captionRt.anchoredPosition.X, -28f);
        if (holder?.Find("ScoreCaptionShadow")?.gameObject.GetComponent<RectTransform>() is { } shadowRt)
            shadowRt.anchoredPosition = new Vector2(shadowRt.anchoredPosition.X, -32f); // its shadow, just under it
        if (holder?.Find("GameScore")?.gameObject.GetComponent<RectTransform>() is { } scoreRt)
        {
            scoreRt.anchoredPosition = new Vector2(scoreRt.anchoredPosition.X, -18f);
            scoreRt.sizeDelta = new Vector2(scoreRt.sizeDelta.X, 96f);
        }

        // On wide windows the top controls move beside the board, off the dropper's row.
        var game = ui.ui.GetPanel(UIPanels.Game)?.panel?.transform;
        if (game != null)
        {
            var hud = ui.ui.gameObject.AddComponent<HudBesideBoard>();
            hud.score = game.Find("ScorePlate")?.gameObject.GetComponent<RectTransform>();
            hud.next = game.Find("NextFruit")?.gameObject.GetComponent<RectTransform>();
            hud.pause = game.Find("PauseButton")?.gameObject.GetComponent<RectTransform>();
            hud.boardHalfWidth = refs.containerInnerHalfWidth + GameScene.WallArtThickness;
            hud.boardTopY = GameScene.WallTop;
            hud.dropper = refs.dropper;
            hud.cloud = refs.dropper.transform.Find("Cloud")?.gameObject.GetComponent<SpriteRenderer>();
        }

        FitLabels(refs.canvas.transform);
    }

    /// <summary>Every label under <paramref name="root"/> breaks lines only where its text does and shrinks to fit.</summary>
    public static void FitLabels(Transform root)
    {
        foreach (var text in root.gameObject.GetComponentsInChildren<Text>(true))
        {
            text.wrap = false;
            text.bestFit = true;
            text.minFontSize = MathF.Max(10f, text.fontSize * SmallestText);
        }
    }
}
