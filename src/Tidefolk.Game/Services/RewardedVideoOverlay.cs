using System.Numerics;

namespace Tidefolk.Game;

/// <summary>
/// The offline video of <see cref="LocalRewardedVideo"/>: a window-filling overlay on its own canvas above every
/// other, kept across scene loads. It shows a little film with a real-time countdown and a progress bar, and a
/// close control; while it is up it takes every press and Esc closes it. It also runs the service's clock.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    public const string ObjectName = "RewardedVideoStandIn";
    /// <summary>Above the game's canvas and every dialog.</summary>
    public const int SortingOrder = 30000;

    internal LocalRewardedVideo? service;
    public GameObject? root;
    public Button? closeButton;
    public Text? countdownText, captionText;
    public RectTransform? progressFill, filmFruit;
    float total, remaining;
    float filmClock;
    /// <summary>Real seconds the video stays on screen, fading, after an early close: long enough to read its line.</summary>
    public const float EarlyCloseSeconds = 1.4f;
    /// <summary>The line an early close shows on the video before it goes.</summary>
    public const string EarlyCloseLine = "closed early: the reward needs the full video";
    float closingLeft;
    CanvasGroup? group;
    /// <summary>The video is still on screen, fading out after an early close (it no longer takes input).</summary>
    public bool closingEarly => closingLeft > 0f;
    int closedFrame = -1;

    /// <summary>The video is on screen.</summary>
    public bool showing { get; private set; }
    /// <summary>Real seconds left on the countdown.</summary>
    public float secondsLeft => remaining;

    static RewardedVideoOverlay? last { get => GameRun.Current.lastVideoOverlay; set => GameRun.Current.lastVideoOverlay = value; }

    /// <summary>True while a video covers the game, and on the frame it was closed (so its Esc opens nothing).</summary>
    public static bool TakesInput => last.Alive() && (last!.showing || last.closedFrame == Time.frameCount);

    internal static RewardedVideoOverlay Create(LocalRewardedVideo service)
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(UiArtWidgets.ReferenceWidth, UiArtWidgets.ReferenceHeight);
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        var overlay = go.AddComponent<RewardedVideoOverlay>();
        overlay.service = service;
        overlay.BuildView(go.transform);
        last = overlay;
        return overlay;
    }

    void BuildView(Transform parent)
    {
        var rootRt = UiArtWidgets.Stretch(parent, "Video");
        root = rootRt.gameObject;
        // the blocker: every press anywhere lands here
        UiArtWidgets.Image(UiArtWidgets.Stretch(rootRt.transform, "Blackout"), UiArt.Solid(), new Color(0.02f, 0.05f, 0.09f, 0.94f), raycastTarget: true);
        UiArtWidgets.Label(rootRt.transform, "Sponsor", "A WORD FROM THE REEF", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(1000, 90), 64f, UiArt.Foam);

        var screen = UiArtWidgets.Rect(rootRt.transform, "Screen", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(860, 640));
        UiArtWidgets.Image(screen, UiArt.LoadingBackdrop(), Color.white);
        var fruitRt = UiArtWidgets.Rect(screen.transform, "FilmFruit", UiArtWidgets.Center, Vector2.Zero, new Vector2(240, 240));
        var look = FruitLooks.All[Math.Min(6, FruitLooks.All.Length - 1)];
        var fruitImage = UiArtWidgets.Image(fruitRt, FruitArt.For(look).body, Color.white);
        fruitImage.preserveAspect = true;
        filmFruit = fruitRt;

        countdownText = UiArtWidgets.ShadowLabel(rootRt.transform, "Countdown", "5", new Vector2(0.5f, 0.33f), Vector2.Zero, new Vector2(600, 200), 160f, Color.white);
        captionText = UiArtWidgets.Label(rootRt.transform, "Caption", "watch to the end for your booster", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(1000, 80), 52f, UiArt.Foam);

        var track = UiArtWidgets.Rect(rootRt.transform, "Progress", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(760, 40));
        UiArtWidgets.Image(track, BoosterArt.Bar(), UiArt.Ink.WithAlpha(0.8f));
        var fill = UiArtWidgets.Rect(track.transform, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, 28));
        fill.pivot = new Vector2(0f, 0.5f);
        fill.anchoredPosition = new Vector2(6, 0);
        UiArtWidgets.Image(fill, BoosterArt.Bar(), Color.FromHex("#7BE07F"));
        progressFill = fill;

        closeButton = UiArtWidgets.RoundButton(rootRt.transform, "CloseVideoButton", UiArtStyle.Cream, UiArtIcon.Close, new Vector2(1, 1), new Vector2(-110, -110), 150, Close);
        group = root.AddComponent<CanvasGroup>();
        root.SetActive(false);
    }

    /// <summary>Puts the video on screen with a countdown of <paramref name="seconds"/> real seconds.</summary>
    internal void Open(float seconds)
    {
        total = MathF.Max(0f, seconds);
        remaining = total;
        filmClock = 0f;
        showing = true;
        last = this;
        EndClosing();
        root?.SetActive(true);
        Refresh();
        if (total <= 0f) service?.WatchedToEnd();
    }

    /// <summary>The close control (and Esc): closes the video whether or not it was watched to the end.</summary>
    public void Close()
    {
        if (!showing) return;
        showing = false;
        closedFrame = Time.frameCount;
        bool early = remaining > 0f;
        service?.Closed();
        if (!early || root == null || group == null) { root?.SetActive(false); return; }
        // Closed before the end: the video stays a moment, taking no input, to say why no reward comes.
        closingLeft = EarlyCloseSeconds;
        group.blocksRaycasts = false;
        closeButton?.gameObject.SetActive(false);
        if (captionText != null) captionText.text = EarlyCloseLine;
    }

    void EndClosing()
    {
        closingLeft = 0f;
        if (group != null) { group.alpha = 1f; group.blocksRaycasts = true; }
        closeButton?.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (showing)
        {
            if (Input.GetKeyDown(Key.Escape)) { Close(); }
            else
            {
                filmClock += dt;
                if (remaining > 0f)
                {
                    remaining -= dt;
                    if (remaining <= 1e-5f)
                    {
                        remaining = 0f;
                        service?.WatchedToEnd();
                    }
                }
                Refresh();
            }
        }
        else if (closingLeft > 0f)
        {
            closingLeft -= dt;
            if (group != null) group.alpha = Math.Clamp(closingLeft / 0.4f, 0f, 1f); // fades over its last 0.4 s
            if (closingLeft <= 0f)
            {
                root?.SetActive(false);
                EndClosing();
            }
        }
        service?.Pump(dt);
    }

    protected override void OnDestroy()
    {
        // A run that ends with a video up must not leave the next one thinking it is covered.
        showing = false;
        if (last == this) last = null;
    }

    static readonly string[] digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>The countdown's text: no string is made per frame for the usual short videos.</summary>
    static string Seconds(int s) => s is >= 0 and <= 9 ? digits[s] : s.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void Refresh()
    {
        if (countdownText != null) countdownText.text = remaining > 0f ? Seconds((int)MathF.Ceiling(remaining - 1e-4f)) : "DONE";
        if (captionText != null) captionText.text = remaining > 0f ? "watch to the end for your booster" : "booster earned! close the video";
        if (progressFill != null)
        {
            float t = total > 0f ? 1f - remaining / total : 1f;
            progressFill.sizeDelta = new Vector2(748f * Math.Clamp(t, 0f, 1f), 28f);
        }
        if (filmFruit != null)
        {
            float bounce = MathF.Abs(MathF.Sin(filmClock * 3.2f));
            filmFruit.anchoredPosition = new Vector2(MathF.Sin(filmClock * 1.3f) * 220f, -160f + bounce * 300f);
            filmFruit.transform.localRotation = Transform.FromZDegrees(filmClock * 90f);
        }
    }
}
