using System.Globalization;
using System.Text;

namespace Tidefolk.Game;

/// <summary>
/// The records screen, from the menu's RECORDS: games and time played, the daily run, every mode's best score and
/// highest rank with its best game one press away (WATCH), the merges made of each rank, and the computer's top ten.
/// Esc or CLOSE shuts it.
/// </summary>
public sealed class RecordsScreen : Component
{
    public Button? closeButton;
    /// <summary>Sharing finished games with the score server, off at first.</summary>
    public Button? share;
    Text? topTen;
    string localTop = "";
    Task<string?>? online, onlineMode, onlineDaily;

    /// <summary>With sharing on, asks the score server for its all-time top ten (off the game's thread); the line under
    /// the computer's top ten shows it when it comes.</summary>
    void AskOnline()
    {
        online = null;
        if (topTen == null) return;
        topTen.text = localTop;
        if (Prefs.GetInt(OnlineScores.SharePref, 0) != 1) return;
        string address = Prefs.GetString(OnlineScores.UrlPref, OnlineScores.DefaultUrl);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")) return;
        topTen.text = localTop + "\n" + GameLanguage.T("online: asking the score server...");
        var scores = GameServices.onlineScores;
        int mode = ModesManager.Instance.Alive() ? ModesManager.Instance!.modes : ModeCatalogue.DefaultMode;
        online = scores.TopLineForMe(uri.ToString(), null, null);
        onlineMode = scores.TopLineForMe(uri.ToString(), mode, null);
        onlineDaily = scores.TopLineForMe(uri.ToString(), null, DailyChallenge.DateOf(DailyChallenge.Today));
        onlineModeName = ModeCatalogue.All[ModeCatalogue.Checked(mode)].name;
    }

    string onlineModeName = "";

    /// <summary>The online lines once all three answers are in: all time, the mode in play, today's daily game.</summary>
    string OnlineLines() =>
        GameLanguage.T("online: ") + (online!.Result ?? GameLanguage.T("the score server cannot be reached")) +
        "\n" + onlineModeName + ": " + (onlineMode!.Result ?? "-") +
        "\n" + GameLanguage.T("today's daily: ") + (onlineDaily!.Result ?? "-");
    /// <summary>Each mode's WATCH, by mode; null where no best game is kept.</summary>
    public readonly Button?[] watch = new Button?[ModeCatalogue.Count];
    public readonly List<Text> lines = new();

    public static RecordsScreen Show()
    {
        var inv = CultureInfo.InvariantCulture;
        var root = ServiceOverlay.Canvas("RecordsScreen", 2000);
        var screen = root.gameObject.AddComponent<RecordsScreen>();
        var card = UiArtWidgets.Card(root.transform, "Card", new Vector2(0, -20), new Vector2(960, 1640), "Records", UiArtStyle.Blue);
        var t = card.transform;
        int today = DailyChallenge.Today;
        screen.Line(t, "Played", GameLanguage.Format(GameRecords.Games == 1 ? "{0} game · {1} played" : "{0} games · {1} played",
            GameRecords.Games.ToString("N0", inv), GameRecords.Duration(GameRecords.Seconds)), 0.925f, 44f, UiArt.Ink);
        screen.Line(t, "Daily", DailyButtons.Line(today), 0.89f, 40f, UiArt.InkSoft);
        screen.Line(t, "Header", GameLanguage.T("mode") + "                          " + GameLanguage.T("best") + "     " + GameLanguage.T("top rank"), 0.85f, 34f, UiArt.InkSoft);

        string? dir = GameServices.dataDir;
        for (int m = 0; m < ModeCatalogue.Count; m++)
        {
            float y = 0.818f - m * 0.0335f;
            var theme = ModeCatalogue.All[m];
            int best = GameRecords.Best(m), rank = GameRecords.HighestRank(m);
            screen.lines.Add(UiArtWidgets.Label(t, "Mode" + m, theme.name, new Vector2(0.27f, y), Vector2.Zero, new Vector2(420, 54), 36f, UiArt.Ink));
            screen.lines.Add(UiArtWidgets.Label(t, "Best" + m, best > 0 ? best.ToString("N0", inv) : "-", new Vector2(0.56f, y), Vector2.Zero, new Vector2(200, 54), 36f, UiArt.Ink));
            screen.lines.Add(UiArtWidgets.Label(t, "Rank" + m, rank > 0 ? rank.ToString(inv) : "-", new Vector2(0.71f, y), Vector2.Zero, new Vector2(140, 54), 36f, UiArt.Ink));
            string? path = GameTapes.BestGamePath(dir, m);
            if (path != null && File.Exists(path))
            {
                int mode = m;
                screen.watch[m] = UiArtWidgets.Button(t, "Watch" + m, UiArtStyle.Green, "WATCH", null, new Vector2(0.87f, y), Vector2.Zero, new Vector2(170, 54), () => screen.Watch(mode), 28f);
            }
        }

        var sb = new StringBuilder(GameLanguage.T("merges by rank: "));
        for (int r = 0; r < 13; r++) sb.Append(r == 0 ? "" : r == 7 ? "\n" : "  ").Append((r + 1).ToString(inv)).Append('·').Append(GameRecords.Merges(r).ToString(inv));
        screen.Line(t, "Merges", sb.ToString(), 0.255f, 32f, UiArt.InkSoft, 100f);

        // The computer's top ten, with the best score in its place (as the leaderboard screen shows it).
        var top = GameServices.leaderboard is LocalLeaderboard local ? local.Load() : new List<int>();
        int bestEver = Prefs.GetInt(ScoreManager.bestScoreKey, 0);
        if (bestEver > 0 && !top.Contains(bestEver)) { top.Add(bestEver); top.Sort((a, b) => b.CompareTo(a)); if (top.Count > LocalLeaderboard.Places) top.RemoveAt(top.Count - 1); }
        string topLine = top.Count == 0 ? GameLanguage.T("top ten: no scores yet") : GameLanguage.T("top ten: ") + string.Join("  ", top.Select(s => s.ToString("N0", inv)));
        screen.localTop = topLine;
        screen.topTen = UiArtWidgets.Label(t, "TopTen", topLine, new Vector2(0.5f, 0.186f), Vector2.Zero, new Vector2(880, 124), 25f, UiArt.Ink);
        screen.lines.Add(screen.topTen);
        screen.AskOnline();

        screen.share = UiArtWidgets.Button(t, "ShareButton", UiArtStyle.Purple, ShareCaption(), null, new Vector2(0.5f, 0.123f), Vector2.Zero, new Vector2(620, 80), screen.ToggleShare, 34f);
        screen.closeButton = UiArtWidgets.Button(t, "CloseButton", UiArtStyle.Cream, "CLOSE", UiArtIcon.Close, new Vector2(0.5f, 0.055f), Vector2.Zero, new Vector2(420, 140), screen.Close, 56f);
        return screen;
    }

    /// <summary>A line of the card: it breaks only where its text does and shrinks to fit (a longer translation too).</summary>
    void Line(Transform t, string name, string text, float y, float size, Color color, float height = 56f)
    {
        var label = UiArtWidgets.Label(t, name, text, new Vector2(0.5f, y), Vector2.Zero, new Vector2(880, height), size, color);
        label.wrap = false;
        label.bestFit = true;
        label.minFontSize = size * 0.5f;
        lines.Add(label);
    }

    static string ShareCaption() => Prefs.GetInt(OnlineScores.SharePref, 0) == 1 ? "SHARE SCORES ONLINE: ON" : "SHARE SCORES ONLINE: OFF";

    /// <summary>Turns sharing finished games with the score server (its address from --leaderboard-url) on or off.</summary>
    void ToggleShare()
    {
        Prefs.SetInt(OnlineScores.SharePref, Prefs.GetInt(OnlineScores.SharePref, 0) == 1 ? 0 : 1);
        var caption = share?.GetComponentInChildren<Text>(true);
        if (caption != null) caption.text = ShareCaption();
        AskOnline();
    }

    /// <summary>Asks the window to play the mode's best game back.</summary>
    void Watch(int mode)
    {
        var tape = GameTapes.TryLoadPlayable(GameTapes.BestGamePath(GameServices.dataDir, mode), setAsideBad: true);
        if (tape != null) EngineRuntime.Current.Application.watchRequest = tape;
    }

    protected override void Update()
    {
        if (online is { IsCompleted: true } && onlineMode is { IsCompleted: true } && onlineDaily is { IsCompleted: true } && topTen != null)
        {
            topTen.text = localTop + "\n" + OnlineLines();
            online = onlineMode = onlineDaily = null;
        }
        if (Input.GetKeyDown(Key.Escape)) Close();
    }

    public void Close() => GameObject.Destroy(gameObject);
}
