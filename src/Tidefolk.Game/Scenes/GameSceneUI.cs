/*
 * Builds the game scene's interface in a single pass and wires it to the objects in GameSceneRefs.
 * Build creates the manager components first, because the buttons take their callbacks from them,
 * then the panels, then the full-screen layers above the panels. Next it registers the panels with
 * the UI manager and sets up the pieces that live on the board, such as the danger line and the
 * hook. Finally it gathers the controls into a Built, publishes it through current, and passes it
 * to four further builders. Panel and Adopt are the helpers for panel roots and for score labels
 * that already exist.
 */
using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The game scene's presentation and flow objects: the UI canvas with its seven panels, the scene cover and
/// input blocker, the danger line and its watch, the aim line, the hook, the next-fruit preview, the start
/// hint, the mode badge and the pause overlay. Values set here are the scene editor's.
/// </summary>
public static class GameSceneUI
{
    /// <summary>The privacy-policy page (configuration may point elsewhere).</summary>
    public const string PrivacyPolicyUrl = "https://tidefolk.example/privacy";

    /// <summary>Size of the menu's round buttons and the step between their centres, in canvas units.</summary>
    public const float RoundSize = 144f, RoundStep = 168f;

    /// <summary>What the scene built for the UI: tests and the autoplay player find the controls here.</summary>
    public sealed class Built
    {
        /// <summary>
        /// All the fields are required, so a control left out of the initializer in Build is a
        /// compile error and not a null found later by a reader.
        /// </summary>
        public required UIManager ui;
        public required GameoverManager gameover;
        public required PauseMenu pause;
        /// <summary>
        /// Replay and home exist once per end screen: replay, home and results sit on the Failed
        /// card, finishReplay and finishHome on the GameOver card, and pauseHome on the Pause card.
        /// </summary>
        public required Button play, replay, home, results, finishReplay, finishHome, settings, modes, privacy,
            settingsBack, modesBack, settingsPrivacy, pauseButton, resume, restart, pauseHome;
        /// <summary>
        /// This is only the picture of the line. The height that the watch holds is
        /// gameover.deadLineY, a separate number, so moving this object does not change it.
        /// </summary>
        public required GameObject dangerLine;
    }

    /// <summary>The last scene built (for tests, the autoplay player and the window's keyboard).</summary>
    public static Built? current { get => GameRun.Current.gameSceneUI; private set => GameRun.Current.gameSceneUI = value; }

    /// <summary>
    /// Expects the canvas, dropper, cloud, walls' measures and aim line in refs to exist already.
    /// The order of the sections matters: siblings created later on the canvas are drawn over
    /// earlier ones, and later sections use the locals of earlier ones.
    /// </summary>
    public static Built Build(Scene scene, GameSceneRefs refs)
    {
        var canvasObject = refs.canvas.gameObject;
        var root = canvasObject.transform;
        // Reuses a scaler that the canvas already has, so the settings below end up on one
        // component and not on a second copy.
        var scaler = canvasObject.GetComponent<CanvasScaler>() ?? canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(UiArtWidgets.ReferenceWidth, UiArtWidgets.ReferenceHeight);
        scaler.screenMatchMode = ScreenMatchMode.Expand;

        // One object carries the UI-wide components. It is created before any panel because the
        // button callbacks below are bound to ui and pause.
        var managerObject = new GameObject("UIManager");
        var ui = managerObject.AddComponent<UIManager>();
        ui.privacyPolicyUrl = PrivacyPolicyUrl;
        managerObject.AddComponent<Events>();
        var pause = managerObject.AddComponent<PauseMenu>();
        pause.ui = ui;

        // ---------------------------------------------------------------- main menu
        var menu = Panel(root, "MainMenu");
        // The dimmer is the first child, so it lies behind the rest of the menu. As a raycast
        // target it also catches touches that miss the buttons, which keeps them from reaching
        // what is behind the panel.
        UiArtWidgets.Image(UiArtWidgets.Stretch(menu.transform, "Dim"), UiArt.Solid(), UiArt.Deep.WithAlpha(0.45f), raycastTarget: true);
        // MenuWideLayout finds the menu's elements by these object names and throws when a
        // non-optional one is missing, so a rename here has to be made there too.
        UiArtWidgets.ShadowLabel(menu.transform, "Title", "Tidefolk", new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(1000, 240), 192f, UiArt.Cream);
        UiArtWidgets.Label(menu.transform, "Tagline", "drop · merge · grow", new Vector2(0.5f, 0.86f), new Vector2(0, -152), new Vector2(840, 88), 60f, UiArt.Foam);
        var bestPlate = UiArtWidgets.Rect(menu.transform, "BestPlate", new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(520, 140));
        UiArtWidgets.Image(bestPlate, UiArt.Plate(260, 70), Color.white);
        var bestIcon = UiArtWidgets.Rect(bestPlate.transform, "Crown", new Vector2(0, 0.5f), new Vector2(88, 0), new Vector2(88, 88));
        UiArtWidgets.Image(bestIcon, UiArt.Icon(UiArtIcon.Trophy), Color.FromHex("#FFD45C"));
        // The label's centre is 48 right of the plate's middle: on the 520-wide plate it covers
        // 260 + 48 ± 170, that is 138 to 478, which leaves the left end to the icon.
        Adopt(refs.menuBestScoreText, bestPlate.transform, new Vector2(0.5f, 0.5f), new Vector2(48, 0), new Vector2(340, 120), 80f, UiArt.Cream);

        // Kept in a local because PlayerManager receives this label's object as its startText
        // further down.
        var startHint = UiArtWidgets.Label(menu.transform, "StartHint", "slide to aim · release to drop", new Vector2(0.5f, 0.43f), Vector2.Zero, new Vector2(920, 80), 52f, UiArt.Foam);
        var play = TapeButtons.Menu(menu.transform, ui, managerObject);
        // The row of round buttons stays between the container's walls (about ±410 units on the narrowest screens).
        var modes = UiArtWidgets.RoundButton(menu.transform, "ModesButton", UiArtStyle.Purple, UiArtIcon.Modes, new Vector2(0.5f, 0.18f), new Vector2(-RoundStep, 0), RoundSize, () => ui.OpenPanelButton("Modes"));
        // The middle of the row. With a step of 168 and a size of 144 the gap between neighbours
        // is 24 units, and the outer edges lie 168 + 72 = 240 from the centre.
        var settings = UiArtWidgets.RoundButton(menu.transform, "SettingsButton", UiArtStyle.Cream, UiArtIcon.Settings, new Vector2(0.5f, 0.18f), new Vector2(0, 0), RoundSize, () => ui.OpenPanelButton("Settings"));
        var privacy = UiArtWidgets.RoundButton(menu.transform, "PrivacyButton", UiArtStyle.Blue, UiArtIcon.Shield, new Vector2(0.5f, 0.18f), new Vector2(RoundStep, 0), RoundSize, ui.PrivacyPolicyButton);
        // Shown once the leaderboard arrives; the UI hides it when it starts.
        var leaderboard = UiArtWidgets.Rect(menu.transform, "LeaderboardButton", new Vector2(0.5f, 0.07f), Vector2.Zero, new Vector2(160, 160));
        DailyButtons.Menu(menu.transform);
        // Comes last among the menu's parts, so whatever it puts on the menu now is drawn over the
        // buttons made before it.
        TapeButtons.NewGamePrompt(menu.transform, managerObject);

        // ---------------------------------------------------------------- game
        var game = Panel(root, "Game");
        var scorePlate = UiArtWidgets.Rect(game.transform, "ScorePlate", new Vector2(0, 1), new Vector2(240, -120), new Vector2(400, 144));
        UiArtWidgets.Image(scorePlate, UiArt.Plate(200, 72), Color.white);
        // a dark shadow under the caption keeps it readable over the pale sky above the plate
        UiArtWidgets.ShadowLabel(scorePlate.transform, "ScoreCaption", "SCORE", new Vector2(0.5f, 1), new Vector2(0, 20), new Vector2(360, 52), 40f, UiArt.Cream);
        Adopt(refs.gameScoreText, scorePlate.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(360, 112), 88f, Color.white);
        // Measured from the right edge, the bubble covers 256 to 424 units and the pause button 44
        // to 204, so 52 units stay free between them. Widening either one uses up that gap.
        var nextBubble = UiArtWidgets.Rect(game.transform, "NextFruit", new Vector2(1, 1), new Vector2(-340, -124), new Vector2(168, 168));
        UiArtWidgets.Image(nextBubble, UiArt.PreviewBubble(), Color.white);
        // the caption stands on a plate of its own: the cloud and the backdrops under it are pale
        UiArtWidgets.Image(UiArtWidgets.Rect(nextBubble.transform, "NextCaptionPlate", new Vector2(0.5f, 0), new Vector2(0, -28), new Vector2(140, 56)), UiArt.Plate(70, 28), Color.white);
        UiArtWidgets.Label(nextBubble.transform, "NextCaption", "NEXT", new Vector2(0.5f, 0), new Vector2(0, -28), new Vector2(200, 52), 40f, UiArt.Cream);
        // A twin's second ball, under the first (shown only while the next fruit is a twin).
        var nextPart = UiArtWidgets.Rect(nextBubble.transform, "NextPartImage", UiArtWidgets.Center, Vector2.Zero, new Vector2(112, 112));
        // No sprite yet: FruitManagerUI is given this image below. The aspect is preserved because
        // pictures of different proportions have to fit the same square.
        var nextPartImage = UiArtWidgets.Image(nextPart, null, Color.white);
        nextPartImage.preserveAspect = true;
        nextPart.gameObject.SetActive(false);
        // Created after NextPartImage so that it is drawn above it; swapping the two would put a
        // twin's second ball in front of the first.
        var nextFruit = UiArtWidgets.Rect(nextBubble.transform, "NextFruitImage", UiArtWidgets.Center, Vector2.Zero, new Vector2(FruitManagerUI.PictureSize, FruitManagerUI.PictureSize));
        var nextFruitImage = UiArtWidgets.Image(nextFruit, null, Color.white);
        nextFruitImage.preserveAspect = true;
        // Passes the method of the PauseMenu made at the top, so that component has to exist
        // before this panel is built.
        var pauseButton = UiArtWidgets.RoundButton(game.transform, "PauseButton", UiArtStyle.Cream, UiArtIcon.Pause, new Vector2(1, 1), new Vector2(-124, -124), 160, pause.Pause);

        // ---------------------------------------------------------------- failed
        var failed = Panel(root, "Failed");
        UiArtWidgets.Image(UiArtWidgets.Stretch(failed.transform, "Dim"), UiArt.Solid(), UiArt.Deep.WithAlpha(0.55f), raycastTarget: true);
        var failedCard = UiArtWidgets.Card(failed.transform, "Card", new Vector2(0, 40), new Vector2(880, 940), "Out of room!", UiArtStyle.Red);
        UiArtWidgets.Label(failedCard.transform, "ScoreCaption", "your score", new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(720, 72), 56f, UiArt.InkSoft);
        Adopt(refs.gameScoreTextGameOver, failedCard.transform, new Vector2(0.5f, 0.64f), Vector2.Zero, new Vector2(720, 160), 144f, UiArt.Ink);
        var replay = UiArtWidgets.Button(failedCard.transform, "ReplayButton", UiArtStyle.Green, "REPLAY", UiArtIcon.Replay, new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(600, 192), ui.NextButtonCallback, 80f);
        var home = UiArtWidgets.RoundButton(failedCard.transform, "HomeButton", UiArtStyle.Cream, UiArtIcon.Home, new Vector2(0.5f, 0.16f), new Vector2(-120, 0), 168, ui.BackHome);
        // The way from the Failed card to the results: it opens the GameOver panel by name,
        // whereas REPLAY on both cards goes straight to ui.NextButtonCallback.
        var results = UiArtWidgets.RoundButton(failedCard.transform, "ResultsButton", UiArtStyle.Blue, UiArtIcon.Next, new Vector2(0.5f, 0.16f), new Vector2(120, 0), 168, () => ui.OpenPanelButton("GameOver"));

        // ---------------------------------------------------------------- game over (the results)
        var finish = Panel(root, "GameOver");
        UiArtWidgets.Image(UiArtWidgets.Stretch(finish.transform, "Dim"), UiArt.Solid(), UiArt.Deep.WithAlpha(0.6f), raycastTarget: true);
        var finishCard = UiArtWidgets.Card(finish.transform, "Card", new Vector2(0, 40), new Vector2(880, 1040), "Game over", UiArtStyle.Orange);
        UiArtWidgets.Label(finishCard.transform, "ScoreCaption", "score", new Vector2(0.5f, 0.79f), Vector2.Zero, new Vector2(720, 68), 56f, UiArt.InkSoft);
        Adopt(refs.gameScoreTextGameOverFinish, finishCard.transform, new Vector2(0.5f, 0.69f), Vector2.Zero, new Vector2(720, 140), 128f, UiArt.Ink);
        UiArtWidgets.Label(finishCard.transform, "BestCaption", "best", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(720, 68), 56f, UiArt.InkSoft);
        Adopt(refs.menuBestScoreTextFinish, finishCard.transform, new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(720, 120), 104f, Color.FromHex("#E08A1E"));
        var finishReplay = UiArtWidgets.Button(finishCard.transform, "ReplayButton", UiArtStyle.Green, "REPLAY", UiArtIcon.Replay, new Vector2(0.5f, 0.29f), Vector2.Zero, new Vector2(600, 192), ui.NextButtonCallback, 80f);
        // Only the home button of the returned pair is kept, since Built has no field for the
        // other value.
        var (finishHome, _) = TapeButtons.Results(finishCard.transform, ui);

        // ---------------------------------------------------------------- settings
        var settingsPanel = Panel(root, "Settings");
        UiArtWidgets.Image(UiArtWidgets.Stretch(settingsPanel.transform, "Dim"), UiArt.Solid(), UiArt.Deep.WithAlpha(0.55f), raycastTarget: true);
        // The pair comes back with privacy first and back second. Both are buttons, so exchanging
        // the names would still compile and would swap the two controls for every reader of Built.
        var (settingsPrivacy, settingsBack) = SettingsPanelUI.Build(settingsPanel, ui);

        // ---------------------------------------------------------------- modes
        var modesGrid = ModesPanelBuilder.Build(root, ui);
        // The modes panel's root is made by its own builder, not by Panel. The whole modesGrid
        // stays in use, because two of the builders at the end need it as well.
        var modesPanel = modesGrid.panel;
        var modesBack = modesGrid.back;

        // ---------------------------------------------------------------- pause (an overlay over the game panel)
        var pausePanel = Panel(root, "Pause");
        UiArtWidgets.Image(UiArtWidgets.Stretch(pausePanel.transform, "Dim"), UiArt.Solid(), UiArt.Deep.WithAlpha(0.5f), raycastTarget: true);
        var pauseCard = UiArtWidgets.Card(pausePanel.transform, "Card", new Vector2(0, 40), new Vector2(840, 920), "Paused", UiArtStyle.Blue);
        var resume = UiArtWidgets.Button(pauseCard.transform, "ResumeButton", UiArtStyle.Green, "RESUME", UiArtIcon.Play, new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(600, 192), pause.Resume, 80f);
        var restart = UiArtWidgets.Button(pauseCard.transform, "RestartButton", UiArtStyle.Orange, "RESTART", UiArtIcon.Replay, new Vector2(0.5f, 0.41f), Vector2.Zero, new Vector2(560, 168), pause.Restart, 68f);
        var pauseHome = UiArtWidgets.Button(pauseCard.transform, "HomeButton", UiArtStyle.Cream, "HOME", UiArtIcon.Home, new Vector2(0.5f, 0.17f), Vector2.Zero, new Vector2(480, 160), pause.Home, 64f);

        // ---------------------------------------------------------------- blocker and cover, on top of the panels
        var startMenu = UiArtWidgets.Stretch(root, "StartMenu").gameObject;
        var stopTouch = UiArtWidgets.Stretch(root, "StopTouch");
        // Fully transparent and without a sprite, yet a raycast target: while its object is active
        // it takes the touches meant for the panels below, and nothing is seen.
        UiArtWidgets.Image(stopTouch, null, Color.clear, raycastTarget: true);
        var cover = UiArtWidgets.Stretch(root, "FadeStart");
        // Made after the panels and the blocker, so its opaque colour hides them all. The
        // CanvasGroup added next gives one alpha for fading the whole cover.
        UiArtWidgets.Image(cover, UiArt.Solid(), UiArt.Deep, raycastTarget: true);
        cover.gameObject.AddComponent<CanvasGroup>();

        // The gamepad's highlight: a soft glow laid over the focused button.
        var padHighlight = UiArtWidgets.Stretch(root, "PadHighlight");
        UiArtWidgets.Image(padHighlight, UiArt.Solid(), Color.white.WithAlpha(0.28f));
        // Starts hidden, as it is stretched over the whole canvas and would otherwise tint the
        // screen before any button has the focus.
        padHighlight.gameObject.SetActive(false);
        managerObject.AddComponent<PadNavigator>().highlight = padHighlight;
        managerObject.AddComponent<PanelBackKey>().ui = ui;

        // A short note over everything (e.g. when no browser can show the privacy policy).
        var note = UiArtWidgets.Rect(root, "Message", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(980, 260));
        UiArtWidgets.Image(note, UiArt.Plate(490, 130), Color.white);
        note.gameObject.AddComponent<CanvasGroup>();
        var noteText = UiArtWidgets.Stretch(note.transform, "Text").gameObject.AddComponent<Text>();
        noteText.fontSize = 46f;
        noteText.color = UiArt.Cream;
        // The note lies above the panels, so its text must not take touches intended for the
        // buttons beneath.
        noteText.raycastTarget = false;
        note.gameObject.SetActive(false);
        // The text and the group are handed over separately: one sets the words, the other the
        // opacity of plate and words together. The note itself starts inactive.
        ui.messageText = noteText;
        ui.messageGroup = note.gameObject.GetComponent<CanvasGroup>();

        // Each entry ties a panel's object to its UIPanels name. Creating a panel under the canvas
        // is not enough: without an entry here the UI manager's list does not hold it.
        ui.panels.Add(new UIManager.Panel { panel = menu, panelName = UIPanels.MainMenu });
        ui.panels.Add(new UIManager.Panel { panel = game, panelName = UIPanels.Game });
        ui.panels.Add(new UIManager.Panel { panel = failed, panelName = UIPanels.Failed });
        ui.panels.Add(new UIManager.Panel { panel = finish, panelName = UIPanels.GameOver });
        ui.panels.Add(new UIManager.Panel { panel = settingsPanel, panelName = UIPanels.Settings });
        ui.panels.Add(new UIManager.Panel { panel = modesPanel, panelName = UIPanels.Modes });
        ui.panels.Add(new UIManager.Panel { panel = pausePanel, panelName = UIPanels.Pause });
        ui.playButton = play.gameObject;
        // The argument true includes inactive children, so the caption is found even if it is
        // switched off at this moment.
        ui.textPlay = play.GetComponentInChildren<Text>(true);
        ui.fadeStart = cover.gameObject;
        ui.startMenu = startMenu;
        ui.stopTouch = stopTouch.gameObject;
        ui.leaderboardButton = leaderboard.gameObject;

        // ---------------------------------------------------------------- the board's flow pieces
        var watchObject = new GameObject("GameoverManager");
        var gameover = watchObject.AddComponent<GameoverManager>();
        // The line runs 0.6 under the rim: a fruit resting with its bottom above it reaches over the rim even
        // at the smallest rank, so the game ends when the pile reaches the top. Dropped fruits fall through
        // it in about half a second, well inside the 0.8 s of the short run, so a drop never ends a game.
        gameover.deadLineY = refs.containerTopY - 0.6f;
        gameover.durationThreshold = 2f;
        var dangerLine = new GameObject("DangerLine");
        // Takes the height from gameover.deadLineY, set just above, and does not work it out
        // again, so the drawn line and the watched height start out equal.
        dangerLine.transform.position = new Vector3(0, gameover.deadLineY, 0);
        var dangerSprite = UiArt.DangerLine();
        // Stretches the sprite to the inside width: for a half width of 3 and a sprite 4 units
        // wide the x scale is 6 / 4 = 1.5, which draws it 6 wide. The 1.4 changes only the
        // thickness.
        dangerLine.transform.localScale = new Vector3((2f * refs.containerInnerHalfWidth) / dangerSprite.size.X, 1.4f, 1);
        var dangerRenderer = dangerLine.AddComponent<SpriteRenderer>();
        dangerRenderer.sprite = dangerSprite;
        dangerRenderer.sortingOrder = 5;

        refs.fruitsParent.gameObject.AddComponent<FruitParent>();

        var dropper = refs.dropper;
        dropper.gameObject.AddComponent<KeyboardDropper>();
        // Space or Enter in the menu plays, as the Play button does.
        managerObject.AddComponent<KeyboardPlay>();
        managerObject.AddComponent<DailyGame>();
        // The component sits on the dropper but draws into the two images of the Game panel, which
        // is why that panel has to be built before this point.
        var preview = dropper.gameObject.AddComponent<FruitManagerUI>();
        preview.nextFruitImage = nextFruitImage;
        preview.nextPartImage = nextPartImage;
        preview.fruitManager = dropper;

        // A child of the cloud, so it follows the cloud's movement and is hidden along with it.
        var hookObject = new GameObject("Hook", refs.cloud.transform);
        hookObject.transform.localPosition = new Vector3(0, -0.36f, 0); // hangs under the cloud, over the fruit
        var hookRenderer = hookObject.AddComponent<SpriteRenderer>();
        hookRenderer.sprite = UiArt.Hook();
        hookRenderer.sortingOrder = 20;
        var hookAnimator = hookObject.AddComponent<Animator>();
        var hookTransform = hookObject.transform;
        // "open": the claws spring wide and settle back.
        hookAnimator.Register("open", 0.35f, t =>
        {
            // The half sine is 0 at t = 0 and t = 1 and peaks at t = 0.5, where the scale is 1.45
            // wide and 0.85 high. The closing callback sets the scale to exactly one, so no
            // rounding remainder stays behind.
            float open = MathF.Sin(MathF.PI * t);
            hookTransform.localScale = new Vector3(1f + 0.45f * open, 1f - 0.15f * open, 1f);
        }, () => hookTransform.localScale = Vector3.One);
        // Added after "open" is registered, so the animation is already there when this component
        // comes to the object.
        hookObject.AddComponent<HookManager>();
        var clearTitle = managerObject.AddComponent<MenuClearsDropper>();
        clearTitle.ui = ui;
        clearTitle.cloud = refs.cloud;

        var line = refs.fruitSpawnLine;
        // Uses the renderer that the line's object may already carry and adds one only if there is
        // none; the Laser below is treated the same way.
        var lr = line.GetComponent<LineRenderer>() ?? line.AddComponent<LineRenderer>();
        lr.startWidth = 0.045f;
        lr.endWidth = 0.045f;
        // White at both ends, with the opacity falling from 0.75 to 0.15, so the line fades out
        // towards its second point.
        lr.startColor = new Color(1, 1, 1, 0.75f);
        lr.endColor = new Color(1, 1, 1, 0.15f);
        // Lower than the danger line's 5, the hook's 20 and the badge's 30, so the aim line is
        // drawn behind all three.
        lr.sortingOrder = 1;
        lr.positionCount = 2;
        var laser = line.GetComponent<Laser>() ?? line.AddComponent<Laser>();
        // GetMask joins the named layers into one bit mask. The field lists layers to leave out,
        // the reverse of the mask usually given to a raycast, so adding a name here makes the line
        // pass through that layer.
        laser.layerMaskToIgnore = LayerMask.GetMask("Ignore Raycast", "UI");
        // Switched off only after it is fully set up; the scene starts with no aim line showing.
        line.SetActive(false);

        var hintObject = new GameObject("PlayerManager");
        var player = hintObject.AddComponent<PlayerManager>();
        player.startText = startHint.gameObject;

        var badgeObject = new GameObject("ProgressionBadge");
        // The x works out to minus the half width plus 0.35: for a half width of 3 it is -2.65,
        // just inside the left wall. The y puts the badge 0.9 above the rim.
        badgeObject.transform.position = new Vector3(-(2f * refs.containerInnerHalfWidth) * 0.5f + 0.35f, refs.containerTopY + 0.9f, 0);
        badgeObject.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        var badge = badgeObject.AddComponent<SpriteRenderer>();
        badge.sprite = UiArt.Icon(UiArtIcon.Star, 96);
        badge.color = Color.FromHex("#FFD45C");
        badge.sortingOrder = 30;
        // The badge is an object in the world, not on the canvas, so it belongs to no panel and
        // the UI manager needs this reference to reach it.
        ui.progressionImage = badge;

        var built = new Built
        {
            ui = ui,
            gameover = gameover,
            pause = pause,
            play = play,
            replay = replay,
            home = home,
            results = results,
            finishReplay = finishReplay,
            finishHome = finishHome,
            settings = settings,
            modes = modes,
            privacy = privacy,
            settingsBack = settingsBack,
            modesBack = modesBack,
            settingsPrivacy = settingsPrivacy,
            pauseButton = pauseButton,
            resume = resume,
            restart = restart,
            pauseHome = pauseHome,
            dangerLine = dangerLine,
        };
        // Published before the builders below run, so code they call can already read current. The
        // value is stored in GameRun.Current, and building the scene again replaces it.
        current = built;
        // These four run last because they take the finished Built and refs; a control created
        // after this point would not be in what they receive.
        GameSceneBoosters.Build(refs, built);
        ModesSceneBuilder.Build(refs, built, modesGrid);
        PanelMotionBuilder.Build(refs, built, modesGrid);
        PlayLayoutBuilder.Build(refs, built);
        return built;
    }

    /// <summary>
    /// Makes a full-size panel root that is active when returned. Its CanvasGroup lets the panel be
    /// faded or made unresponsive as a whole, and the order of the calls decides which panel covers
    /// which.
    /// </summary>
    static GameObject Panel(Transform root, string name)
    {
        var rt = UiArtWidgets.Stretch(root, name);
        rt.gameObject.AddComponent<CanvasGroup>();
        return rt.gameObject;
    }

    /// <summary>Moves a label the score keeps up to date into its place on a panel.</summary>
    static void Adopt(Text? label, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        // A missing label is passed over, so the panel is then built without that text.
        if (label == null) return;
        // With false the label keeps its local values under the new parent instead of being
        // adjusted to hold its old place in the world; the lines below then set the layout.
        label.transform.SetParent(parent, false);
        label.gameObject.SetActive(true);
        var rt = label.GetComponent<RectTransform>() ?? label.gameObject.AddComponent<RectTransform>();
        // Both anchors are the same point, so sizeDelta is the label's real size: (340, 120) gives
        // exactly 340 by 120 whatever the parent measures. With the anchors apart it would be
        // added to the distance between them.
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = UiArtWidgets.Center;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        label.fontSize = fontSize;
        label.color = color;
        // The label is only for reading, so touches go through it to whatever lies underneath.
        label.raycastTarget = false;
    }
}
