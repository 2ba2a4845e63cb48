using System.Globalization;

namespace Tidefolk.Game;

/// <summary>The menu's DAILY button with the line under it (today's counted score, the best daily score, the run of
/// days), and RECORDS beside it.</summary>
internal static class DailyButtons
{
    public static Button Menu(Transform menu)
    {
        // The ends of the row of round buttons (Modes, Settings, Privacy in the middle), the day's line under it.
        var daily = UiArtWidgets.RoundButton(menu, "DailyButton", UiArtStyle.Orange, UiArtIcon.Star, new Vector2(0.5f, 0.18f), new Vector2(-2 * GameSceneUI.RoundStep, 0), GameSceneUI.RoundSize, Press);
        UiArtWidgets.RoundButton(menu, "RecordsButton", UiArtStyle.Blue, UiArtIcon.Trophy, new Vector2(0.5f, 0.18f), new Vector2(2 * GameSceneUI.RoundStep, 0), GameSceneUI.RoundSize, OpenRecords);
        var line = UiArtWidgets.Label(menu, "DailyLine", "", new Vector2(0.5f, 0.18f), new Vector2(0, -110), new Vector2(760, 48), 30f, UiArt.Foam);
        ComposedText.Keep(line, () => Line(DailyChallenge.Today));
        return daily;
    }

    static void OpenRecords()
    {
        if (GameObject.FindObjectOfType<RecordsScreen>() == null) RecordsScreen.Show();
    }

    /// <summary>Today's game, as an order of the run: the day goes into the recording with it.</summary>
    static void Press()
    {
        // With an unfinished game saved, the daily game asks first, as NEW does.
        var offer = GameObject.FindObjectOfType<ContinueOffer>();
        if (offer != null) offer.AskThen(StartToday);
        else StartToday();
    }

    static void StartToday() => EngineRuntime.Current.Commands.Post(new RunCommand(GameCommands.StartDaily, DailyChallenge.Today));

    internal static string Line(int today)
    {
        var inv = CultureInfo.InvariantCulture;
        string todays = DailyChallenge.CountedScore(today) is int s ? s.ToString("N0", inv) : GameLanguage.T("not played");
        int streak = DailyChallenge.Streak(today);
        return GameLanguage.Format(streak == 1 ? "daily: today {0} · best {1} · {2} day" : "daily: today {0} · best {1} · {2} days",
            todays, Prefs.GetInt(DailyChallenge.BestKey, 0).ToString("N0", inv), streak);
    }
}
