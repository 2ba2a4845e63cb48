/*
 * Checks both halves of judging a recording: TapeClaim.Of turns the notes of a tape into a claim
 * or a refusal with its reason, and Disagreement compares that claim with the summary of a
 * replayed run, giving null when they agree. No game is replayed here: WithNotes builds tapes
 * without frames and Run builds summaries by hand, so each table row controls exactly what is
 * claimed and what was played. The last test joins the halves by writing a summary into a note,
 * reading it back and comparing it with its source.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Server.Tests;

/// <summary>What a recording claims, read from its notes, and whether a replayed run bears it out.</summary>
public sealed class TapeClaimTests
{
    static RunTape WithNotes(params (string Key, string Value)[] notes)
    {
        // Keys are case-sensitive, and ToDictionary throws on a repeated key, so a case may give
        // each note only once.
        var meta = notes.ToDictionary(n => n.Key, n => n.Value, StringComparer.Ordinal);
        return new RunTape { GameVersion = "v", Platform = "linux-x64", Meta = meta, FrameCount = 0, FrameBytes = Array.Empty<byte>() };
    }

    /// <summary>
    /// Fixed so that the daily cases don't depend on the clock: 2027-03-01 is still accepted,
    /// 2027-03-02 is refused.
    /// </summary>
    static readonly DateOnly LatestDay = new(2027, 3, 1);

    /// <summary>
    /// Cases below cut or swap exact pieces of this text. Replace returns the text unchanged when
    /// it finds no match, so a change to the score or modes here must be repeated there, or those
    /// cases would test the full course.
    /// </summary>
    const string Course = "frames 900, drops 12, merges 5, score 41, best 41, game overs 0, fruits 14, shakes 0, hammers 0, revives 0, videos 0, modes 3,11";

    /// <summary>
    /// The third value is either the whole claim as "score mode daily wholeCourse", with "-" for no
    /// daily day, or a fragment of the refusal. The course's modes 3,11 give mode 11, and
    /// 2027-02-29 is no date because 2027 is not a leap year.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> Claims => new()
    {
        { "game", [("kind", "game"), ("mode", "7"), ("score", "120")], "120 7 - False" },
        { "game, no kind", [("mode", "0"), ("score", "0")], "0 0 - False" },
        { "daily", [("kind", "game"), ("mode", "7"), ("score", "5"), ("daily", "2027-02-28")], "5 7 2027-02-28 False" },
        { "course: last mode counts", [("summary", Course)], "41 11 - True" },
        { "course, one mode", [("summary", Course.Replace("modes 3,11", "modes 4", StringComparison.Ordinal))], "41 4 - True" },
        { "unfinished", [("kind", "unfinished"), ("mode", "7"), ("score", "9")], "not a finished game" },
        { "negative score", [("mode", "7"), ("score", "-5")], "not give a score and a mode as numbers" },
        { "no mode", [("score", "5")], "not give a score and a mode as numbers" },
        { "course, no game", [("summary", Course.Replace("modes 3,11", "modes ", StringComparison.Ordinal))], "names no score or no game played" },
        { "course, no score", [("summary", Course.Replace("score 41, ", "", StringComparison.Ordinal))], "names no score or no game played" },
        { "bad day", [("mode", "7"), ("score", "5"), ("daily", "2027-02-29")], "daily note is not a date" },
        { "daily of the latest day", [("mode", "7"), ("score", "5"), ("daily", "2027-03-01")], "5 7 2027-03-01 False" },
        { "daily of the day after", [("mode", "7"), ("score", "5"), ("daily", "2027-03-02")], "a day still to come" },
        { "nothing", [], "does not say what it scored" },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_is_read_from_the_notes_or_refused_with_its_reason(string label, (string, string)[] notes, string expected)
    {
        var claim = TapeClaim.Of(WithNotes(notes), LatestDay, out string error);
        string got = claim == null ? error : $"{claim.Score} {claim.Mode} {claim.Daily ?? "-"} {claim.WholeCourse}";
        // A claim must match in full, a refusal only in part. An outcome of the wrong kind fails
        // too, since its text doesn't fit the other form.
        Assert.True(claim == null ? error.Contains(expected, StringComparison.Ordinal) : got == expected, $"{label}: expected {expected}, got {got}");
    }

    /// <summary>
    /// The score fills two neighbouring places, and leaving out the modes gives an empty array, a
    /// run in which no game was played.
    /// </summary>
    static RunSummary Run(int score, int gameOvers, int exceptions, params int[] modes) =>
        new(900, 12, 5, score, score, gameOvers, 14, 0, 0, 0, 0, 0.2, 0, 0, exceptions, modes);

    /// <summary>
    /// Each failing row departs in one respect from a run that bears out 120 points in mode 7. The
    /// last mode decides: 3,7 agrees, while 7,8 is reported as mode 8.
    /// </summary>
    public static TheoryData<string, RunSummary, string?> Verdicts => new()
    {
        { "reached", Run(120, 1, 0, 3, 7), null },
        { "other score", Run(119, 1, 0, 7), "its replay scored 119, the recording claims 120" },
        { "other mode", Run(120, 1, 0, 7, 8), "its replay played mode 8, the recording claims mode 7" },
        { "no game", Run(120, 1, 0), "its replay played mode none, the recording claims mode 7" },
        { "no game over", Run(120, 0, 0, 7), "its replay does not end in a game over" },
        { "errors", Run(120, 1, 2, 7), "its replay failed (2 errors in the game)" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void A_finished_games_claim_holds_only_for_its_score_mode_and_game_over(string label, RunSummary replayed, string? expected)
    {
        var claim = new TapeClaim(120, 7, null, WholeCourse: false, Course: null);
        Assert.True(claim.Disagreement(replayed) == expected, $"{label}: expected {expected ?? "agreement"}, got {claim.Disagreement(replayed) ?? "agreement"}");
    }

    /// <summary>
    /// Seeds are computed with DailyChallenge, so the rows follow its formula. The 1969 row also
    /// has no replayed daily game, yet expects the message about the day itself.
    /// </summary>
    public static TheoryData<string, string, string?, string?> DailyVerdicts => new()
    {
        { "the day's game", "2027-01-03", $"2027-01-03 seed {DailyChallenge.SeedOf(DailyChallenge.DayOf(new DateTime(2027, 1, 3)))}", null },
        { "no daily game", "2027-01-03", null, "its replay is not the daily game of 2027-01-03 (it played no daily game)" },
        { "another day's game", "2027-01-03", $"2027-01-02 seed {DailyChallenge.SeedOf(DailyChallenge.DayOf(new DateTime(2027, 1, 2)))}", "its replay is not the daily game of 2027-01-03" },
        { "the day with another seed", "2027-01-03", "2027-01-03 seed 1", "its replay is not the daily game of 2027-01-03" },
        { "a day before the first daily game", "1969-12-31", null, "before the first daily game" },
    };

    [Theory]
    [MemberData(nameof(DailyVerdicts))]
    public void A_daily_claim_holds_only_when_its_replay_plays_that_days_game(string label, string day, string? replayedDaily, string? expected)
    {
        var claim = new TapeClaim(120, 7, day, WholeCourse: false, Course: null);
        // Score, mode and game over all match the claim, which leaves the daily game as the only
        // ground for disagreement.
        string? got = claim.Disagreement(Run(120, 1, 0, 7) with { daily = replayedDaily });
        // Comparing with true makes a null answer fail whenever a disagreement is expected.
        Assert.True(expected == null ? got == null : got?.Contains(expected, StringComparison.Ordinal) == true,
            $"{label}: expected {expected ?? "agreement"}, got {got ?? "agreement"}");
    }

    /// <summary>
    /// The edge is exact to the second: 23:44:59 plus fifteen minutes is still the same day,
    /// 23:45:00 plus fifteen is midnight of the next.
    /// </summary>
    [Theory]
    [InlineData("2027-01-03T12:00:00Z", "2027-01-03")]
    [InlineData("2027-01-03T23:44:59Z", "2027-01-03")]
    [InlineData("2027-01-03T23:45:00Z", "2027-01-04")]
    [InlineData("2027-01-04T00:00:00Z", "2027-01-04")]
    public void The_latest_daily_day_is_today_and_tomorrow_only_in_todays_last_quarter_hour(string now, string latest) =>
        Assert.Equal(DateOnly.Parse(latest, System.Globalization.CultureInfo.InvariantCulture),
            TapeClaim.LatestDay(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_headless_claim_holds_only_for_its_whole_course()
    {
        // Has no game over, which would sink a finished game's claim but must not sink a whole
        // course.
        var replayed = Run(41, 0, 0, 3, 11) with { drops = 12, merges = 5, maxFruits = 14 };
        var claim = TapeClaim.Of(WithNotes(("summary", GameSummaryRun.CourseOf(replayed))), LatestDay, out _)!;
        Assert.Null(claim.Disagreement(replayed));
        // Score and modes stay equal here, so only a comparison of the other course figures can
        // notice the one extra merge.
        Assert.Contains("did not reach the recorded game", claim.Disagreement(replayed with { merges = 6 }));
        Assert.Contains("did not reach the recorded game", claim.Disagreement(replayed with { maxFruits = 13 }));
    }
}
