using System.Globalization;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Server;

/// <summary>
/// What a recording says it scored. A game kept by the game names its mode and score in its notes and ends at
/// its game over; a headless recording (<c>--record</c>) carries its whole course, whose score and last mode count.
/// The claim is the recording's own: nothing a client sends beside it can change what is checked.
/// </summary>
public sealed record TapeClaim(int Score, int Mode, string? Daily, bool WholeCourse, string? Course)
{
    /// <summary>Reads the claim of <paramref name="tape"/>, or null with the reason it has none. A daily note may name
    /// no day after <paramref name="latestDay"/> (the server's today): a day's board opens on its day.</summary>
    public static TapeClaim? Of(RunTape tape, DateOnly latestDay, out string error)
    {
        error = "";
        string? daily = null;
        if (tape.Meta.TryGetValue(GameTapes.DailyKey, out var d))
        {
            if (!DateOnly.TryParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            {
                error = "its daily note is not a date (yyyy-MM-dd)";
                return null;
            }
            if (day > latestDay)
            {
                error = $"its daily game is of {d}, a day still to come";
                return null;
            }
            daily = d;
        }
        if (tape.Meta.TryGetValue(GameTapes.ScoreKey, out var s))
        {
            if (tape.Meta.TryGetValue(GameTapes.KindKey, out var kind) && kind != "game")
            {
                error = $"it is not a finished game (it is kept as \"{Printable(kind)}\")";
                return null;
            }
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int score)
                || !tape.Meta.TryGetValue(GameTapes.ModeKey, out var m)
                || !int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out int mode))
            {
                error = "its notes do not give a score and a mode as numbers";
                return null;
            }
            return new TapeClaim(score, mode, daily, WholeCourse: false, Course: null);
        }
        if (GameSummaryRun.RecordedSummary(tape) is string course)
        {
            if (!TryField(course, "score ", out var scoreText) || !int.TryParse(scoreText, NumberStyles.None, CultureInfo.InvariantCulture, out int score)
                || !TryField(course, "modes ", out var modes) || LastMode(modes) is not int mode)
            {
                error = "its course names no score or no game played";
                return null;
            }
            return new TapeClaim(score, mode, daily, WholeCourse: true, Course: course);
        }
        error = "it does not say what it scored (no score in its notes)";
        return null;
    }

    /// <summary>The latest day a daily note may name at <paramref name="now"/>: today, or tomorrow in the last quarter
    /// hour of today, so a player whose clock runs a little ahead is not refused at midnight.</summary>
    public static DateOnly LatestDay(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime.AddMinutes(15));

    /// <summary>Why the replayed run <paramref name="replayed"/> does not bear out this claim, or null when it does.</summary>
    public string? Disagreement(RunSummary replayed)
    {
        if (replayed.exceptions != 0) return $"its replay failed ({replayed.exceptions} errors in the game)";
        if (Daily != null)
        {
            if (!DailyChallenge.TryParseDay(Daily, out int day)) return $"its daily note names {Daily}, before the first daily game";
            string expected = $"{Daily} seed {DailyChallenge.SeedOf(day)}";
            if (replayed.daily != expected) return $"its replay is not the daily game of {Daily} (it played {replayed.daily ?? "no daily game"})";
        }
        if (WholeCourse)
        {
            string got = GameSummaryRun.CourseOf(replayed);
            return got == Course ? null : $"its replay did not reach the recorded game: recorded {Course}; replayed {got}";
        }
        int? lastMode = replayed.modes.Length > 0 ? replayed.modes[^1] : null;
        if (replayed.score != Score) return $"its replay scored {replayed.score}, the recording claims {Score}";
        if (lastMode != Mode) return $"its replay played mode {lastMode?.ToString(CultureInfo.InvariantCulture) ?? "none"}, the recording claims mode {Mode}";
        if (replayed.gameOvers < 1) return "its replay does not end in a game over";
        return null;
    }

    static bool TryField(string course, string name, out string value)
    {
        value = "";
        int at = course.StartsWith(name, StringComparison.Ordinal) ? 0 : course.IndexOf(", " + name, StringComparison.Ordinal);
        if (at < 0) return false;
        at = at == 0 && course.StartsWith(name, StringComparison.Ordinal) ? name.Length : at + 2 + name.Length;
        int end = course.IndexOf(", ", at, StringComparison.Ordinal);
        value = end < 0 ? course[at..] : course[at..end];
        return true;
    }

    static int? LastMode(string modes)
    {
        int comma = modes.LastIndexOf(',');
        string last = comma < 0 ? modes : modes[(comma + 1)..];
        return int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out int m) ? m : null;
    }

    internal static string Printable(string s)
    {
        var chars = s.Length > 40 ? s[..40].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
