/*
 * Sends recordings of real headless games to a running server over HTTP and checks what it keeps,
 * ranks and refuses. Each contract body takes a shared tape from Recordings, starts a TestServer
 * on the chosen store, submits the tape and altered copies of it, then reads the boards back
 * through the API. The derived classes only choose the store and expose the bodies as facts. The
 * order of submissions matters, since later ranks, duplicates and counts rest on what was kept
 * before.
 */
using System.Net;
using System.Net.Http.Json;
using Tidefolk.Engine;

namespace Tidefolk.Server.Tests;

/// <summary>A seeded game played headless, sent, replayed by the server and ranked; on each store.</summary>
public abstract class SubmissionContract(StoreKind kind)
{
    protected async Task A_played_game_is_replayed_and_ranked()
    {
        // This tape is cached and shared by other tests, so it is never edited in place; the
        // altered ones below are copies made by Recordings.
        var tape = Recordings.Game;
        // The score the tape's own notes claim; the server has to reach the same number by
        // replaying the inputs.
        int claimed = Recordings.ScoreOf(tape);
        int mode = int.Parse(tape.Meta["mode"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(claimed > 0, $"the seeded game should score (its notes say {claimed})");
        await using var server = await TestServer.StartAsync(kind);
        var c = server.Client();
        var ana = await c.NewPlayerAsync("Ana");

        var sent = await c.SubmitAsync(tape.Serialize(), ana.PlayerId);
        // The failure text is built even when the check passes, so ErrorOf reads the body before
        // Read does. Both can, because SendAsync buffers the whole body by default.
        Assert.True(sent.StatusCode == HttpStatusCode.Created, $"expected 201, got {(int)sent.StatusCode}: {await sent.ErrorOf()}");
        var reply = await sent.Read<SubmitReply>();
        // The board was empty before, so the first score kept takes rank 1 in its mode.
        Assert.Equal((claimed, mode, 1, false), (reply.Score, reply.Mode, reply.ModeRank, reply.Duplicate));

        // A second player with a lower score (the same course, its score note lowered, is refused: the server keeps
        // only what it replayed), then another recording of the same game by a second player ranks equal.
        var bo = await c.NewPlayerAsync("Bo");
        // The copy is sealed with a new checksum, so it arrives as an intact file and it is the
        // replayed score that contradicts the note.
        var lowered = await c.SubmitAsync(Recordings.With(tape, m => m["score"] = (claimed - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).Serialize(), bo.PlayerId);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, lowered.StatusCode);
        // One extra note changes the bytes but not the course, so this counts as a new recording
        // and not as Ana's, which would be a conflict.
        var again = await c.SubmitAsync(Recordings.Variant(tape, "bo"), bo.PlayerId);
        Assert.Equal(HttpStatusCode.Created, again.StatusCode);

        var top = await c.GetFromJsonAsync<TopReply>($"/api/boards/top?mode={mode}");
        // The scores are equal, so both rank 1, and Ana is listed first because hers was kept
        // first.
        Assert.Equal([("Ana", claimed, 1), ("Bo", claimed, 1)], top!.Entries.Select(e => (e.Name, e.Score, e.Rank)));
        var all = await c.GetFromJsonAsync<TopReply>("/api/boards/top");
        Assert.Equal(2, all!.Entries.Length);
        // The neighbouring mode stays empty, which shows that the mode in the query really
        // filters.
        Assert.Empty((await c.GetFromJsonAsync<TopReply>($"/api/boards/top?mode={mode + 1}"))!.Entries);

        // Whose rank is wanted goes in a header, so the request is built by hand; GetFromJsonAsync
        // has no place for headers of a single request.
        var rank = new HttpRequestMessage(HttpMethod.Get, $"/api/boards/rank?mode={mode}");
        rank.Headers.Add(ServerApp.PlayerHeader, bo.PlayerId);
        var bosRank = await (await c.SendAsync(rank)).Read<RankReply>();
        // Rank 1 of 2 players: a tie puts nobody ahead of Bo.
        Assert.Equal((1, claimed, 2), (bosRank.Rank, bosRank.Score, bosRank.Players));

        // The same file again: answered from what was kept, not stored twice; sent by another player: refused.
        var dup = await c.SubmitAsync(tape.Serialize(), ana.PlayerId);
        // OK instead of Created tells the sender that nothing new was stored.
        Assert.Equal(HttpStatusCode.OK, dup.StatusCode);
        Assert.True((await dup.Read<SubmitReply>()).Duplicate);
        Assert.Equal(HttpStatusCode.Conflict, (await c.SubmitAsync(tape.Serialize(), bo.PlayerId)).StatusCode);
        // Five submissions were made: two were kept, one was refused for its score, one was a
        // duplicate and one a conflict.
        Assert.Equal(2, await server.Store.CountScoresAsync());
        // The kept file comes back byte for byte, so it can be replayed again.
        var keptTape = await c.GetByteArrayAsync($"/api/scores/{reply.Id}/tape");
        Assert.Equal(tape.Serialize(), keptTape);
    }

    protected async Task A_daily_games_recording_counts_on_its_days_board_and_a_daily_note_on_another_game_is_refused()
    {
        var tape = Recordings.HeadlessDaily;
        // Checked before any server starts, so a recording without its day fails here with a clear
        // reason and not later as a missing board entry.
        Assert.True(tape.Meta.TryGetValue(Tidefolk.Game.GameTapes.DailyKey, out var note) && note == Recordings.DailyDate,
            $"expected the daily run's recording to note its day {Recordings.DailyDate}, got {note ?? "no note"}");
        await using var server = await TestServer.StartAsync(kind);
        var c = server.Client();
        // Sent with a name and no player id, so the server makes a new player and returns the id
        // in its reply.
        var sent = await c.SubmitAsync(tape.Serialize(), name: "Cy");
        Assert.True(sent.StatusCode == HttpStatusCode.Created, $"expected 201, got {(int)sent.StatusCode}: {await sent.ErrorOf()}");
        var reply = await sent.Read<SubmitReply>();
        Assert.Equal(("Cy", 1, Recordings.DailyDate), (reply.Name, reply.DailyRank, reply.Daily));
        Assert.Matches("^[0-9a-f]{32}$", reply.PlayerId);
        var day = await c.GetFromJsonAsync<TopReply>($"/api/boards/top?daily={Recordings.DailyDate}");
        Assert.Equal([("Cy", reply.Score)], day!.Entries.Select(e => (e.Name, e.Score)));
        // The next day's board is empty: the score counts for its own day alone.
        Assert.Empty((await c.GetFromJsonAsync<TopReply>("/api/boards/top?daily=2027-01-04"))!.Entries);

        // An ordinary game noted as the day's, or the day's game noted as another day's: its replay gives it away.
        foreach (var forged in new[] { Recordings.With(Recordings.Headless, m => m[Tidefolk.Game.GameTapes.DailyKey] = Recordings.DailyDate),
                     Recordings.With(tape, m => m[Tidefolk.Game.GameTapes.DailyKey] = "2027-01-02") })
        {
            var refused = await c.SubmitAsync(forged.Serialize(), name: "Dee");
            // The text is checked along with the status because a wrong score claim is answered
            // with 422 too; the status alone would not show that the day was the reason.
            Assert.True(refused.StatusCode == HttpStatusCode.UnprocessableEntity && (await refused.ErrorOf()).Contains("not the daily game", StringComparison.Ordinal),
                $"expected 422 \"not the daily game\", got {(int)refused.StatusCode}: {await refused.ErrorOf()}");
        }
        // Both refused submissions left the day's board as it was, with no entry for Dee.
        Assert.Equal([("Cy", reply.Score)], (await c.GetFromJsonAsync<TopReply>($"/api/boards/top?daily={Recordings.DailyDate}"))!.Entries.Select(e => (e.Name, e.Score)));
    }
}

/// <summary>
/// Forwards to the contract on SQLite, which needs no outside server, so plain facts will do.
/// </summary>
public sealed class SqliteSubmissionTests() : SubmissionContract(StoreKind.Sqlite)
{
    [Fact] public Task A_played_game_is_replayed_and_ranked_() => A_played_game_is_replayed_and_ranked();
    [Fact] public Task A_daily_games_recording_counts_on_its_days_board_and_a_daily_note_on_another_game_is_refused_() => A_daily_games_recording_counts_on_its_days_board_and_a_daily_note_on_another_game_is_refused();
}

/// <summary>
/// The same bodies on PostgreSQL, skipped when the run offers none.
/// </summary>
public sealed class PostgresSubmissionTests() : SubmissionContract(StoreKind.Postgres)
{
    [PostgresFact] public Task A_played_game_is_replayed_and_ranked_() => A_played_game_is_replayed_and_ranked();
    [PostgresFact] public Task A_daily_games_recording_counts_on_its_days_board_and_a_daily_note_on_another_game_is_refused_() => A_daily_games_recording_counts_on_its_days_board_and_a_daily_note_on_another_game_is_refused();
}
