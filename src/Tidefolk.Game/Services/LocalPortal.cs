using System.Globalization;
using System.Numerics;

namespace Tidefolk.Game;

/// <summary>
/// Desktop stand-in for the hosting web portal (--portal): its breaks are overlays in the window. A commercial
/// break counts down <see cref="commercialSeconds"/> of real time (or is closed); a rewarded break waits for the
/// player to watch it to the end or close it early. The game's time stands still while a break is on.
/// </summary>
public sealed class LocalPortal : IWebPortal
{
    public float commercialSeconds = 2.5f;
    PortalBreakScreen? screen;

    public bool breakOn => screen.Alive();
    public PortalBreakScreen? current => screen.Alive() ? screen : null;
    public int commercialBreaks { get; private set; }
    public int rewardedBreaks { get; private set; }

    public void PlayCommercialBreak(Action done)
    {
        if (breakOn) return;
        commercialBreaks++;
        screen = PortalBreakScreen.Show("Ad break", "a word from our sponsors...", null, commercialSeconds, _ => done());
    }

    public void PlayRewardedBreak(string reward, Action<bool> done)
    {
        if (breakOn) return;
        rewardedBreaks++;
        screen = PortalBreakScreen.Show("Bonus break", GameLanguage.T("watch to the end for a free " + reward), reward, 0f, done);
    }
}

/// <summary>The portal's break on screen: a card with a countdown (commercial) or two choices (rewarded).</summary>
public sealed class PortalBreakScreen : Component
{
    public Button? watchedButton, closeButton;
    public Text? countdown;
    public float seconds;
    float left;
    Action<bool>? done;
    /// <summary>The dropper whose input this break took (given back at its end), if it had input then.</summary>
    FruitManager? blockedDropper;

    public static PortalBreakScreen Show(string title, string caption, string? reward, float seconds, Action<bool> done)
    {
        var root = ServiceOverlay.Canvas("PortalBreak", 2100);
        var screen = root.gameObject.AddComponent<PortalBreakScreen>();
        screen.done = done;
        screen.seconds = screen.left = seconds;
        var card = UiArtWidgets.Card(root.transform, "Card", new Vector2(0, 40), new Vector2(880, 900), title, UiArtStyle.Purple);
        UiArtWidgets.Label(card.transform, "Caption", caption, new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(800, 140), 56f, UiArt.InkSoft);
        UiArtWidgets.Label(card.transform, "Host", "(played by the portal)", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(800, 80), 44f, UiArt.InkSoft);
        if (reward == null)
        {
            screen.countdown = UiArtWidgets.Label(card.transform, "Countdown", "", new Vector2(0.5f, 0.44f), Vector2.Zero, new Vector2(400, 160), 128f, UiArt.Ink);
            screen.closeButton = UiArtWidgets.Button(card.transform, "CloseButton", UiArtStyle.Cream, "CLOSE", UiArtIcon.Close,
                new Vector2(0.5f, 0.14f), Vector2.Zero, new Vector2(480, 160), () => screen.End(false), 64f);
        }
        else
        {
            screen.watchedButton = UiArtWidgets.Button(card.transform, "WatchedButton", UiArtStyle.Green, "WATCH IT ALL", UiArtIcon.Play,
                new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(640, 180), () => screen.End(true), 64f);
            screen.closeButton = UiArtWidgets.Button(card.transform, "CloseButton", UiArtStyle.Cream, "CLOSE EARLY", UiArtIcon.Close,
                new Vector2(0.5f, 0.14f), Vector2.Zero, new Vector2(560, 160), () => screen.End(false), 60f);
        }
        Time.Hold(screen);
        // the keyboard reaches the dropper under the screen: the break takes its input for as long as it lasts
        var dropper = FruitManager.Instance;
        if (dropper.Alive() && dropper!.allowInput)
        {
            dropper.BlockInputEnter();
            screen.blockedDropper = dropper;
        }
        screen.ShowCountdown();
        return screen;
    }

    protected override void Update()
    {
        if (seconds <= 0f) return;
        left -= Time.unscaledDeltaTime;
        ShowCountdown();
        if (left <= 0f) End(false);
    }

    void ShowCountdown()
    {
        if (countdown != null) countdown.text = Math.Max(0, (int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The break is over: watched to the end (<paramref name="watched"/>) or closed.</summary>
    public void End(bool watched)
    {
        var call = done;
        if (call == null) return;
        done = null;
        GiveInputBack();
        Time.Release(this);
        GameObject.Destroy(gameObject);
        call(watched);
    }

    void GiveInputBack()
    {
        var dropper = blockedDropper;
        blockedDropper = null;
        if (!dropper.Alive() || dropper!.allowInput) return;
        // a pause opened meanwhile keeps the input it took itself
        if (GameObject.FindObjectOfType<PauseMenu>() is { paused: true }) return;
        dropper.BlockInputExit();
    }

    protected override void OnDestroy()
    {
        GiveInputBack();
        Time.Release(this);
    }
}

/// <summary>
/// The portal stand-in's side of the hosting: tells the game's hooks when play starts and ends, plays a
/// commercial break between games, and offers rewarded breaks on keys (X: a shake during play, V: a revive
/// after a game over).
/// </summary>
public sealed class PortalHost : Component
{
    public PokiSdkScript? hooks;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake() => listens.On(GameEvents.onGameStateChanged, GameStateChangedCallback);

    protected override void OnDestroy() => listens.Drop();

    static IWebPortal Portal => GameServices.portal;

    void GameStateChangedCallback(GameState state)
    {
        if (!hooks.Alive()) return;
        switch (state)
        {
            case GameState.Game: hooks!.GameStart(); break;
            case GameState.Gameover: hooks!.GameOver(); break;
            case GameState.Menu:
                // a new game scene after a game: the break between games
                if (hooks!.interstitialOn && !Portal.breakOn)
                {
                    var h = hooks;
                    h.commercialBreak();
                    Portal.PlayCommercialBreak(() => { if (h.Alive()) h.commercialBreakComplete(); });
                }
                break;
        }
    }

    protected override void Update()
    {
        if (!hooks.Alive() || Portal.breakOn) return;
        var gm = GameManager.instance;
        if (!gm.Alive()) return;
        var state = gm!.GetGameState();
        if (Input.GetKeyDown(Key.X) && state is GameState.Game or GameState.Revive) OfferShake();
        else if (Input.GetKeyDown(Key.V) && state == GameState.Gameover) OfferRevive();
    }

    public void OfferShake()
    {
        var h = hooks!;
        if (!h.rewardedBreakShake()) return;
        Portal.PlayRewardedBreak("shake", watched => { if (h.Alive()) h.rewardedBreakShakeComplete(watched); });
    }

    public void OfferRevive()
    {
        var h = hooks!;
        if (!h.rewardedBreakRevive()) return;
        Portal.PlayRewardedBreak("revive", watched => { if (h.Alive()) h.rewardedBreakReviveComplete(watched); });
    }
}
