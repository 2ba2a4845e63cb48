using System.Globalization;

namespace Tidefolk.Game;

/// <summary>The menu's DAILY button with the line under it (today's counted score, the best daily score, the run of
/// days), and RECORDS beside it.</summary>
internal static class DailyButtons
{
    public static Button Menu(Transform menu)
    {
        var daily = UiArtWidgets.Button(menu, "DailyButton", UiArtStyle.Orange, "DAILY", UiArtIcon.Play, new Vector2(0.5f, 0.075f), new Vector2(-300, 0), new Vector2(320, 130), Press, 48f);
        UiArtWidgets.Label(menu, "DailyLine", Line(DailyChallenge.Today), new Vector2(0.5f, 0.075f), new Vector2(-300, -96), new Vector2(420, 56), 32f, UiArt.Foam);
        UiArtWidgets.Button(menu, "RecordsButton", UiArtStyle.Blue, "RECORDS", UiArtIcon.Trophy, new Vector2(0.5f, 0.075f), new Vector2(300, 0), new Vector2(320, 130), OpenRecords, 40f);
        return daily;
    }

    static void OpenRecords()
    {
        if (GameObject.FindObjectOfType<RecordsScreen>() == null) RecordsScreen.Show();
    }

    /// <summary>Today's game, as an order of the run: the day goes into the recording with it.</summary>
    static void Press() => EngineRuntime.Current.Commands.Post(new RunCommand(GameCommands.StartDaily, DailyChallenge.Today));

    internal static string Line(int today)
    {
        var inv = CultureInfo.InvariantCulture;
        string todays = DailyChallenge.CountedScore(today) is int s ? s.ToString("N0", inv) : "not played";
        int streak = DailyChallenge.Streak(today);
        return $"today {todays} · best {Prefs.GetInt(DailyChallenge.BestKey, 0).ToString("N0", inv)} · {streak} {(streak == 1 ? "day" : "days")}";
    }
}
