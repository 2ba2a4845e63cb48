using System.Globalization;

namespace Tidefolk.Game;

/// <summary>
/// The day's game: one seed a UTC day, so everyone who plays that day gets the same fruits in the same order, in
/// Tidefolk Classic, 2D. The first finished game of a day counts; later ones that day are practice. The counted
/// score, the best daily score and the run of days in a row are kept with the saved preferences.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The mode every daily game is played in.</summary>
    public const int Mode = ModeCatalogue.DefaultMode;
    public const string CountedDayKey = "dailyCountedDay", ScoreKey = "dailyScore", BestKey = "dailyBest", StreakKey = "dailyStreak";
    /// <summary>The mode chosen before the daily game, given back when it ends.</summary>
    public const string ReturnModeKey = "dailyReturnMode";

    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Days since 1970-01-01 (UTC) of <paramref name="utc"/>.</summary>
    public static int DayOf(DateTime utc) => (int)Math.Floor((utc.ToUniversalTime() - Epoch).TotalDays);

    public static int Today => DayOf(DateTime.UtcNow);

    public static string DateOf(int day) => Epoch.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A day from "YYYY-MM-DD"; false for anything else (or a day before 1970 or after 9999).</summary>
    public static bool TryParseDay(string text, out int day)
    {
        day = 0;
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)) return false;
        if (d < Epoch) return false;
        day = DayOf(d);
        return true;
    }

    /// <summary>The day's seed: the day's number mixed so that neighbouring days start far apart.</summary>
    public static int SeedOf(int day)
    {
        uint x = (uint)day * 0x9E3779B1u ^ 0x7D1FE5u;
        x ^= x >> 16; x *= 0x85EBCA6Bu; x ^= x >> 13; x *= 0xC2B2AE35u; x ^= x >> 16;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <summary>The score counted for <paramref name="day"/>, or null when no game of that day has finished.</summary>
    public static int? CountedScore(int day) => Prefs.GetInt(CountedDayKey, int.MinValue) == day ? Prefs.GetInt(ScoreKey, 0) : null;

    /// <summary>The run of days in a row with a counted game, as it stands on <paramref name="today"/> (broken by a missed day).</summary>
    public static int Streak(int today)
    {
        int last = Prefs.GetInt(CountedDayKey, int.MinValue);
        return last == today || last == today - 1 ? Prefs.GetInt(StreakKey, 0) : 0;
    }

    /// <summary>Counts a finished game of <paramref name="day"/>: the first of the day sets the day's score and the run
    /// of days; the same game ending again after a revive raises its score.</summary>
    internal static void Count(int day, int score, bool sameGameAgain)
    {
        int last = Prefs.GetInt(CountedDayKey, int.MinValue);
        if (last == day && !sameGameAgain) return; // practice
        if (last != day)
        {
            Prefs.SetInt(StreakKey, last == day - 1 ? Prefs.GetInt(StreakKey, 0) + 1 : 1);
            Prefs.SetInt(CountedDayKey, day);
        }
        Prefs.SetInt(ScoreKey, score);
        if (score > Prefs.GetInt(BestKey, 0)) Prefs.SetInt(BestKey, score);
    }

    /// <summary>The daily game of this run, once one was started (a recorded order, so a replay starts it on the same day).</summary>
    public static DailyRun? Current => EngineRuntime.Current.Services.TryGet<DailyRun>();

    /// <summary>Starts <paramref name="day"/>'s game: Classic is chosen for it (the mode before is kept to give back) and the
    /// board is built afresh; play starts by itself.</summary>
    internal static void Begin(int day)
    {
        if (Current is not { } run)
        {
            Prefs.SetInt(ReturnModeKey, Prefs.GetInt("Modes", ModeCatalogue.DefaultMode));
            run = new DailyRun();
            EngineRuntime.Current.Services.Set(run);
        }
        run.Start(day);
        Prefs.SetInt("Modes", Mode);
        Prefs.SetInt("is3dKey", 0);
        SceneManager.LoadScene(TidefolkGame.GameSceneIndex);
    }

    /// <summary>Ends the daily game: the mode chosen before it is given back.</summary>
    internal static void End()
    {
        if (Current == null) return;
        EngineRuntime.Current.Services.Remove<DailyRun>();
        int mode = ModeCatalogue.Checked(Prefs.GetInt(ReturnModeKey, ModeCatalogue.DefaultMode));
        Prefs.SetInt("Modes", mode);
        Prefs.SetInt("is3dKey", ModeCatalogue.All[mode].is3d ? 1 : 0);
        Prefs.DeleteKey(ReturnModeKey);
    }
}

/// <summary>A run's daily game: its day and the stream its fruits come from.</summary>
public sealed class DailyRun
{
    public int Day { get; private set; }
    public int Seed => DailyChallenge.SeedOf(Day);
    /// <summary>The order of the day's fruits, the same for every player of the day.</summary>
    public System.Random Fruits { get; private set; } = new(0);
    /// <summary>This game is the day's counted one (its first finished game).</summary>
    internal bool Counting;
    internal bool Started;

    internal void Start(int day)
    {
        Day = day;
        Fruits = new System.Random(DailyChallenge.SeedOf(day));
        Counting = false;
        Started = false;
    }
}
