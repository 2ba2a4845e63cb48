using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Decides which panel is on screen: one main panel at a time (overlays aside), following the game state;
/// fades the scene cover, brings the Play button in after a short delay each time the menu opens, fades
/// the mode badge with play, and forwards the menus' buttons.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>One panel of the UI.</summary>
    public sealed class Panel
    {
        public GameObject? panel;
        public UIPanels panelName;
        public CanvasGroup? canvasGroup;
        /// <summary>Hides the panel when its fade-out ends (made once, with the scene).</summary>
        internal Action? hide;
    }

    public List<Panel> panels = new();
    public GameObject? playButton;
    public Text? textPlay;
    public GameObject? fadeStart;
    public GameObject? startMenu;
    public GameObject? stopTouch;
    public GameObject? leaderboardButton;
    public CanvasGroup? canvasFade;
    /// <summary>Where <see cref="ShowMessage"/> writes; hidden until a message comes.</summary>
    public Text? messageText;
    /// <summary>The message's plate, faded out after <see cref="messageSeconds"/>.</summary>
    public CanvasGroup? messageGroup;
    /// <summary>Real seconds a message stays before it fades.</summary>
    public float messageSeconds = 3.5f;
    public bool overlay;
    public bool start;
    public bool firstPlay;
    public Tween? playTeen, textplayTeen;
    public float delayStartButton;
    public SpriteRenderer? progressionImage;
    /// <summary>The privacy-policy page; configuration may give another address.</summary>
    public string privacyPolicyUrl = "https://tidefolk.example/privacy";

    const float GameoverDelaySeconds = 0.4f;
    readonly WaitSeconds gameoverDelay = new(GameoverDelaySeconds);
    FrameTimer gameoverTimer;
    /// <summary>The replay's scene load, made once (the scene it loads is noted at the press).</summary>
    Action? reload;
    int reloadIndex;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake()
    {
        listens.On(GameEvents.onGameStateChanged, GameStateChangedCallback);
        listens.On(GameEvents.onModeChange, ModeChangeCallabck);
    }

    protected override void OnDestroy()
    {
        listens.Drop();
    }

    protected override void Start()
    {
        leaderboardButton?.SetActive(false);
        firstPlay = Prefs.GetInt("FirstPlay", 1) == 1;
        stopTouch?.SetActive(false);
        if (fadeStart != null)
        {
            fadeStart.SetActive(true);
            canvasFade = fadeStart.GetComponent<CanvasGroup>();
        }
        startMenu?.SetActive(false);
        for (int i = 0; i < panels.Count; i++) HideAfterFade(panels[i]);
        reload = ReloadNoted;
        delayStartButton = 0.5f;
        SetMenu();
        delayStartButton = 0.3f;
    }

    // ------------------------------------------------------------ buttons

    public void PlayButtonCallback()
    {
        // a state machine left over from an unloaded scene is no state machine
        if (GameManager.instance.Alive()) GameManager.instance!.SetGameState();
    }

    public void PlayReviveCallback() { if (GameManager.instance.Alive()) GameManager.instance!.SetReviveState(); }

    public void ShakeCallback() { if (GameManager.instance.Alive()) GameManager.instance!.SetShake(); }

    public void HummerCallback() { if (GameManager.instance.Alive()) GameManager.instance!.SetHummer(); }

    /// <summary>Shows the privacy consent form again, when the ad component is there.</summary>
    public void ResetConsent() { if (AdsManagerMax.Instance.Alive()) AdsManagerMax.Instance!.LoadAndShowCmpFlow(); }

    /// <summary>Covers the screen and reloads the current scene: the replay.</summary>
    public void NextButtonCallback()
    {
        fadeStart?.SetActive(true);
        int index = SceneManager.GetActiveScene().buildIndex;
        if (canvasFade == null) { SceneManager.LoadScene(index); return; }
        reloadIndex = index;
        canvasFade.TweenFade(1f, 0.2f).SetLink(gameObject).OnComplete(reload ??= ReloadNoted);
    }

    void ReloadNoted() => SceneManager.LoadScene(reloadIndex);

    public void BackHome()
    {
        if (FruitManager.Instance.Alive()) FruitManager.Instance!.BackHome();
        NextButtonCallback();
    }

    /// <summary>Opens the platform leaderboard's screen, when the game has a leaderboard.</summary>
    public void ShowLeaderBoard()
    {
        if (LeaderBoard.Instance.Alive()) LeaderBoard.Instance!.ShowLeaderBoard();
    }

    /// <summary>The build's privacy page when its configuration names one; otherwise the game's own statement.</summary>
    public void PrivacyPolicyButton()
    {
        var configured = GameServices.config.privacyPolicyUrl;
        if (string.IsNullOrEmpty(configured))
        {
            if (GameObject.FindObjectOfType<PrivacyScreen>() == null) PrivacyScreen.Show();
            return;
        }
        string url = configured;
        if (!GameServices.browser.Open(url))
            ShowMessage(BrowserOpener.IsWebAddress(url) ? GameLanguage.Format("No browser could be opened.\nThe privacy policy is at\n{0}", url) : "The privacy policy page is not available.");
    }

    /// <summary>A short note over the panels (the label <see cref="messageText"/>), gone after a few real seconds.</summary>
    public void ShowMessage(string message)
    {
        if (messageText == null) return;
        messageText.text = message;
        var group = messageGroup;
        var go = group != null ? group.gameObject : messageText.gameObject;
        go.SetActive(true);
        if (group == null) return;
        group.KillTweens();
        group.alpha = 1f;
        group.TweenFade(0f, 0.4f).SetDelay(messageSeconds).SetUpdate(true).SetLink(go).OnComplete(() => go.SetActive(false));
    }

    public void OpenPanelButton(string panelName)
    {
        if (!TryParsePanel(panelName, out var value)) return;
        OpenPanel(value, true, 0.1f);
    }

    public void OpenOverLayPannelButton(string panelName)
    {
        if (!TryParsePanel(panelName, out var value)) return;
        overlay = true;
        OpenPanel(value, true, 0.1f);
        overlay = false;
    }

    /// <summary>Exactly a value's name, case-sensitive; numbers and lists of names are not names.</summary>
    static bool TryParsePanel(string? panelName, out UIPanels value)
    {
        value = default;
        if (panelName != null && Enum.IsDefined(typeof(UIPanels), panelName))
        {
            value = Enum.Parse<UIPanels>(panelName, false);
            return true;
        }
        Log.Error("Invalid panel name: " + panelName);
        return false;
    }

    /// <summary>The panel entry of a name, or null (for code that drives the UI, like the pause key).</summary>
    public Panel? GetPanel(UIPanels name)
    {
        for (int i = 0; i < panels.Count; i++) if (panels[i].panelName == name) return panels[i];
        return null;
    }

    public bool IsPanelOpen(UIPanels name) => GetPanel(name)?.panel is { activeSelf: true };

    // ------------------------------------------------------------ panels

    void OpenPanel(UIPanels panelToShow, bool fade, float duration)
    {
        if (panelToShow == UIPanels.MainMenu) FadePlayButton();
        for (int i = 0; i < panels.Count; i++)
        {
            var entry = panels[i];
            var obj = entry.panel;
            if (entry.canvasGroup != null) entry.canvasGroup.alpha = 1f;
            if (obj == null) continue;
            if (entry.panelName == panelToShow)
            {
                if (obj.activeSelf) continue;
                obj.SetActive(true);
                if (fade && entry.canvasGroup != null)
                {
                    entry.canvasGroup.alpha = 0f;
                    entry.canvasGroup.TweenFade(1f, duration).SetEase(Tidefolk.Engine.Ease.Linear).SetLink(obj);
                }
            }
            else if (!overlay && obj.activeSelf)
            {
                if (fade && entry.canvasGroup != null)
                {
                    stopTouch?.SetActive(true);
                    entry.canvasGroup.TweenFade(0f, duration).SetEase(Tidefolk.Engine.Ease.Linear).SetLink(obj).OnComplete(HideAfterFade(entry));
                }
                else obj.SetActive(false);
            }
        }
    }

    Action HideAfterFade(Panel entry) => entry.hide ??= () =>
    {
        entry.panel?.SetActive(false);
        stopTouch?.SetActive(false);
    };

    void CloseAllPanels()
    {
        for (int i = 0; i < panels.Count; i++)
        {
            var obj = panels[i].panel;
            if (obj != null && obj.activeSelf) obj.SetActive(false);
        }
    }

    void FadePlayButton()
    {
        if (playTeen is Tween pending) { pending.Kill(); playTeen = null; }
        if (textplayTeen is Tween fading) { fading.Kill(); textplayTeen = null; }
        playButton?.SetActive(false);
        if (textPlay != null) textPlay.color = textPlay.color.WithAlpha(0f);
        var button = playButton;
        playTeen = Tweens.DelayedCall(delayStartButton + 0.1f, () => button?.SetActive(true), true).SetLink(gameObject);
        if (textPlay != null) textplayTeen = textPlay.TweenFade(1f, 0.3f).SetDelay(delayStartButton).SetLink(gameObject);
    }

    /// <summary>The cover over the menu fades out once the loading screen has faded away over it: the two fades one
    /// after the other, so the loading screen's title never shows through the menu's.</summary>
    IEnumerator UncoverAfterLoading(CanvasGroup cover)
    {
        while (GameObject.FindObjectOfType<MainMenu>() is { loadingPanel: { activeInHierarchy: true } }) yield return null;
        StartRoutine(FadeCanvasGroup(cover, 1f, 0f, 0.2f));
    }

    IEnumerator FadeCanvasGroup(CanvasGroup group, float startAlpha, float endAlpha, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.unscaledDeltaTime;
            group.alpha = startAlpha + Math.Clamp(elapsed / duration, 0f, 1f) * (endAlpha - startAlpha);
            yield return null;
        }
        fadeStart?.SetActive(false);
        group.alpha = endAlpha;
    }

    // ------------------------------------------------------------ game state

    void GameStateChangedCallback(GameState gameState)
    {
        switch (gameState)
        {
            case GameState.Game:
                SetGame();
                break;
            case GameState.Gameover:
                StartControlTimer();
                break;
            case GameState.Revive:
                if (progressionImage != null) progressionImage.TweenFade(1f, 0.3f).SetLink(progressionImage.gameObject);
                OpenPanel(UIPanels.Game, true, 0.1f);
                break;
        }
    }

    void ModeChangeCallabck() => OpenPanel(UIPanels.MainMenu, true, 0.1f);

    void SetMenu()
    {
        if (canvasFade != null) StartRoutine(UncoverAfterLoading(canvasFade));
        if (firstPlay)
        {
            firstPlay = false;
            Prefs.SetInt("FirstPlay", 0);
        }
        if (!start)
        {
            start = true;
            for (int i = 0; i < panels.Count; i++)
                panels[i].canvasGroup = panels[i].panel?.GetComponent<CanvasGroup>();
            CloseAllPanels();
        }
        progressionImage?.gameObject.SetActive(false);
        OpenPanel(UIPanels.MainMenu, false, 0f);
    }

    void SetGame()
    {
        OpenPanel(UIPanels.Game, true, 0.25f);
        GameServices.analytics.ProgressionEvent(ProgressionStatus.Start, "Game");
        if (progressionImage != null)
        {
            progressionImage.gameObject.SetActive(true);
            progressionImage.TweenFade(1f, 0.5f).SetLink(progressionImage.gameObject);
        }
    }

    void StartControlTimer()
    {
        // The failed panel opens a moment after the game ends; a second end within that moment waits as a routine.
        if (!gameoverTimer.pending) gameoverTimer.Start(this, GameoverDelaySeconds, static u => ((UIManager)u).SetGameover());
        else StartRoutine(InvokeSetGameover());
    }

    IEnumerator InvokeSetGameover()
    {
        yield return gameoverDelay;
        SetGameover();
    }

    void SetGameover()
    {
        GameServices.analytics.ProgressionEvent(ProgressionStatus.Fail, "Game");
        if (progressionImage != null) progressionImage.TweenFade(0f, 0.3f).SetLink(progressionImage.gameObject);
        OpenPanel(UIPanels.Failed, true, 0.1f);
    }
}
