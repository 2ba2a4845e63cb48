/*
 * Submits recordings, names and ids that the server must turn down and checks the status, the
 * reason text and that the store stayed as it was. Each test starts its own SQLite server, often
 * with limits set so low that one or two requests reach them. The tampered recordings come from a
 * table of kinds and reasons, with Make building the bytes for each kind. Other tests cover size,
 * rate, queue and time limits, display names, player ids and the configured platforms, mostly with
 * an accepted request beside the refused ones.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Tidefolk.Engine;

namespace Tidefolk.Server.Tests;

/// <summary>Recordings that must not count: each is refused with its reason, and nothing of it is kept.</summary>
public sealed class RefusalTests
{
    /// <summary>
    /// Rows: the kind handed to Make, and a piece of text the server's error must contain. A new
    /// kind needs its own case in Make, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string, string> Tampered => new()
    {
        // One input changed (the pointer of the first drop moved across the board), checksum resealed.
        { "input", "its replay" },
        { "score", "its replay scored" },
        { "mode", "its replay played mode" },
        { "version", "made by version" },
        { "platform", "this server replays only linux-x64 recordings" },
        { "damaged", "damaged (its checksum does not match)" },
        { "foreign", "not a Tidefolk recording" },
        { "unfinished", "not a finished game" },
        { "no claim", "does not say what it scored" },
        { "bad daily", "daily note is not a date" },
        { "course", "did not reach the recorded game" },
    };

    /// <summary>
    /// Starts from a finished recording and spoils one aspect of it. The kinds that change fields
    /// serialize afterwards, so their checksum matches and the refusal has to come from a later
    /// check.
    /// </summary>
    static byte[] Make(string what)
    {
        var game = Recordings.Game;
        int score = Recordings.ScoreOf(game);
        string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
        switch (what)
        {
            case "input": return Recordings.TamperedInput().Tape;
            // Claims ten points more than the recording's own score, while the inputs stay as
            // played.
            case "score": return Recordings.With(game, m => m["score"] = Text(score + 10)).Serialize();
            // Moves to the next mode and wraps at 16, so 3 becomes 4 and 15 becomes 0; the claim
            // always differs from the mode played.
            case "mode": return Recordings.With(game, m => m["mode"] = Text((int.Parse(m["mode"], CultureInfo.InvariantCulture) + 1) % 16)).Serialize();
            case "version": return Recordings.With(game, version: "1.0.1+0000000").Serialize();
            case "platform": return Recordings.With(game, platform: "win-arm64").Serialize();
            case "damaged":
                var bytes = game.Serialize();
                // Flips one bit after serializing, so the stored checksum no longer fits the
                // bytes.
                bytes[bytes.Length / 2] ^= 0x40;
                return bytes;
            case "foreign": return "PK\u0003\u0004 not a recording at all, but long enough to be read"u8.ToArray();
            case "unfinished": return Recordings.With(game, m => m["kind"] = "unfinished").Serialize();
            case "no claim": return Recordings.With(game, m => { m.Remove("score"); m.Remove("mode"); }).Serialize();
            // Shaped like a date, but there is no month 13, so a check of the form alone would let
            // it through.
            case "bad daily": return Recordings.With(game, m => m["daily"] = "2027-13-01").Serialize();
            // Puts a 1 in front of the number of drops, so 42 would read 142. The score claim is
            // untouched, which leaves the summary as the only thing the replay can contradict.
            case "course": return Recordings.With(Recordings.Headless, m => m["summary"] = m["summary"].Replace("drops ", "drops 1", StringComparison.Ordinal)).Serialize();
        }
        throw new ArgumentException(what);
    }

    [Theory]
    [MemberData(nameof(Tampered))]
    public async Task A_tampered_recording_is_refused_with_its_reason_and_kept_nowhere(string what, string reason)
    {
        // A new server for each row, so the empty store and board below speak for this recording
        // alone.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var c = server.Client();
        var sent = await c.SubmitAsync(Make(what), name: "Eve");
        string error = await sent.ErrorOf();
        Assert.True(sent.StatusCode == HttpStatusCode.UnprocessableEntity, $"{what}: expected 422, got {(int)sent.StatusCode}: {error}");
        Assert.Contains(reason, error);
        // For the changed input the message must name both numbers, what the replay really scored
        // and what the recording still claims.
        if (what == "input") Assert.Contains($"its replay scored {Recordings.TamperedInput().Replayed}, the recording claims {Recordings.ScoreOf(Recordings.Game)}", error);
        Assert.Equal(0, await server.Store.CountScoresAsync());
        Assert.Empty((await c.GetFromJsonAsync<TopReply>("/api/boards/top"))!.Entries);
    }

    [Fact]
    public async Task Size_and_length_caps_refuse_before_any_replay()
    {
        // The caps are exactly the size and frame count of a good recording, which tests the
        // boundary: a file at the cap passes and a longer one does not.
        int cap = Recordings.Headless.Serialize().Length;
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => { o.MaxTapeBytes = cap; o.MaxFrames = Recordings.Headless.FrameCount; });
        var c = server.Client();
        var big = await c.SubmitAsync(Recordings.Variant(Recordings.Headless, "a note that makes the file longer than the cap"), name: "Big");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        Assert.Contains($"larger than {cap} bytes", await big.ErrorOf());
        var atCap = await c.SubmitAsync(Recordings.Headless.Serialize(), name: "Fits");
        Assert.Equal(HttpStatusCode.Created, atCap.StatusCode);
        var longer = Recordings.With(Recordings.Headless, frames: Recordings.FramesWith(Recordings.Headless, 0, (ref TapeFrame f) => { }));
        // Copies every field but declares one frame more, with one byte added to the frame data,
        // so that the frame count goes over the cap.
        var over = new RunTape
        {
            GameVersion = longer.GameVersion,
            Platform = longer.Platform,
            Seed = longer.Seed,
            StartPrefs = longer.StartPrefs,
            Meta = longer.Meta,
            FrameCount = longer.FrameCount + 1,
            FrameBytes = (byte[])[.. longer.FrameBytes.ToArray(), 0],
        };
        var tooLong = await c.SubmitAsync(over.Serialize(), name: "Long");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, tooLong.StatusCode);
        Assert.Contains($"longer than {Recordings.Headless.FrameCount} frames", await tooLong.ErrorOf());
        // Only the recording at the cap was stored.
        Assert.Equal(1, await server.Store.CountScoresAsync());
    }

    [Fact]
    public async Task A_client_over_its_rate_is_refused_while_another_address_is_served()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.SubmitsPerMinute = 2);
        var first = server.Client(host: 2);
        var statuses = new List<HttpStatusCode>();
        // Sent one after another, so the order of the statuses is certain. The labels differ, so
        // the third is refused for the rate and not answered as a duplicate.
        for (int i = 0; i < 3; i++) statuses.Add((await first.SubmitAsync(Recordings.Variant(Recordings.Headless, $"r{i}"), name: "Rae")).StatusCode);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], statuses);
        // The loop kept only statuses; this fourth request supplies a refusal whose text and
        // headers can be read.
        var refused = await first.SubmitAsync(Recordings.Variant(Recordings.Headless, "r3"), name: "Rae");
        Assert.Contains("too many requests from this address", await refused.ErrorOf());
        Assert.True(refused.Headers.RetryAfter != null, "a refusal for the rate says when to come back");
        // Another host number is another address with a rate of its own, so the first client's
        // refusals do not touch it.
        var other = server.Client(host: 3);
        Assert.Equal(HttpStatusCode.Created, (await other.SubmitAsync(Recordings.Variant(Recordings.Headless, "o"), name: "Oz")).StatusCode);
    }

    [Fact]
    public async Task A_full_queue_refuses_with_503_and_keeps_what_it_checked()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => { o.CheckWorkers = 1; o.CheckQueueLength = 1; });
        var c = server.Client();
        // All eight start together, because requests sent in turn would find the queue empty
        // again.
        var sent = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => c.SubmitAsync(Recordings.Variant(Recordings.Headless, $"q{i}"), name: "Qi")));
        var busy = sent.Where(r => r.StatusCode == HttpStatusCode.ServiceUnavailable).ToArray();
        Assert.True(busy.Length >= 5, $"one worker and one place in the queue take at most 2 or 3 of 8 at once; {busy.Length} were refused");
        Assert.All(busy, r => Assert.NotNull(r.Headers.RetryAfter));
        Assert.Contains("queue is full", await busy[0].ErrorOf());
        // A refused submission must leave no score behind, so the store holds as many as were
        // answered with Created.
        Assert.Equal(sent.Count(r => r.StatusCode == HttpStatusCode.Created), await server.Store.CountScoresAsync());
    }

    /// <summary>
    /// Rows: the name sent and the status expected. 24 characters is the longest accepted. Empty,
    /// blank and missing names are refused, and so are control characters and invisible ones such
    /// as U+202E and U+200B. Accents, emoji and markup are allowed.
    /// </summary>
    public static TheoryData<string?, HttpStatusCode> Names => new()
    {
        { "Ana", HttpStatusCode.Created },
        { new string('x', 24), HttpStatusCode.Created },
        { new string('x', 25), HttpStatusCode.BadRequest },
        { "", HttpStatusCode.BadRequest },
        { "  ", HttpStatusCode.BadRequest },
        { null, HttpStatusCode.BadRequest },
        { "bell\u0007", HttpStatusCode.BadRequest },
        { "two\nlines", HttpStatusCode.BadRequest },
        { "\u202Eevil", HttpStatusCode.BadRequest },
        { "zero\u200Bwidth", HttpStatusCode.BadRequest },
        { "Zoë 🌊", HttpStatusCode.Created },
        { "<script>", HttpStatusCode.Created },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Display_names_are_limited_and_refuse_control_characters(string? name, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var c = server.Client();
        // A null name is sent as a JSON null, which covers a request without a usable name.
        var r = await c.PostAsJsonAsync("/api/players", new { name });
        Assert.True(r.StatusCode == expected, $"name {name}: expected {expected}, got {r.StatusCode}: {await r.ErrorOf()}");
        if (expected != HttpStatusCode.Created) return;
        var p = await r.Read<PlayerReply>();
        Assert.Equal(name!.Trim(), p.Name);
        // Names go out JSON-escaped: markup never reaches a page as markup.
        string raw = await r.Content.ReadAsStringAsync();
        // The reply is buffered, so its text can be read again after it was parsed. The row with
        // markup gives this check its weight: its bracket has to arrive as a JSON escape.
        Assert.DoesNotContain("<", raw);
    }

    [Fact]
    public async Task Player_ids_are_checked_before_use()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var c = server.Client();
        var tape = Recordings.Variant(Recordings.Headless, "ids");
        // Text that is not an id gives 400, while 32 hex digits that belong to nobody give 404.
        // Neither attempt stores the recording, so the same one can be used again below.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.SubmitAsync(tape, "not-an-id")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await c.SubmitAsync(tape, new string('a', 32))).StatusCode);
        Assert.Equal(0, await server.Store.CountScoresAsync());
        // No id and no name: the first use makes a player, named after its public id.
        var anon = await (await c.SubmitAsync(tape)).Read<SubmitReply>();
        Assert.Matches("^[0-9a-f]{32}$", anon.PlayerId);
        // The default name takes the first four characters of the public id, not of the private
        // one that the player sends to prove who it is.
        Assert.Equal("Player " + anon.PublicId[..4], anon.Name);
        Assert.Equal(anon.Name, (await server.Store.FindPlayerAsync(anon.PlayerId))!.Name);

        // The player renames itself; the board shows the new name; a bad name changes nothing.
        async Task<HttpStatusCode> Rename(string name)
        {
            var put = new HttpRequestMessage(HttpMethod.Put, "/api/players/me") { Content = JsonContent.Create(new { name }) };
            // The address names no player; this header alone tells the server whom to rename.
            put.Headers.Add(ServerApp.PlayerHeader, anon.PlayerId);
            return (await c.SendAsync(put)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await Rename("Named Now"));
        Assert.Equal(HttpStatusCode.BadRequest, await Rename("bad\u0000name"));
        // The score was sent under the old name, so the board must look up the current one. A
        // single entry also shows that renaming made no second player.
        Assert.Equal(["Named Now"], (await c.GetFromJsonAsync<TopReply>("/api/boards/top"))!.Entries.Select(e => e.Name));
    }

    [Fact]
    public async Task The_platforms_a_server_replays_are_the_ones_configured_in_place_of_its_own()
    {
        // The configured list replaces the default instead of adding to it, which the health reply
        // confirms with exactly one platform.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, args: ["--Tidefolk:Platforms:0=win-arm64"]);
        var c = server.Client();
        var health = await c.GetFromJsonAsync<System.Text.Json.JsonElement>("/api/health");
        Assert.Equal(["win-arm64"], health.GetProperty("platforms").EnumerateArray().Select(e => e.GetString()));
        var sent = await c.SubmitAsync(Recordings.Headless.Serialize(), name: "Lin");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, sent.StatusCode);
        // Holds as long as the tests themselves run on a platform other than win-arm64, since the
        // recording carries the current one.
        Assert.Contains($"it was played on {RunTape.CurrentPlatform}, and this server replays only win-arm64 recordings", await sent.ErrorOf());
    }

    [Fact]
    public async Task A_replay_over_its_time_is_stopped_and_refused()
    {
        // With nothing added per frame the limit is 0.1 s whatever the recording's length, too
        // short for the replay to finish.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => { o.CheckStartSeconds = 0.1; o.CheckSecondsPerFrame = 0; });
        var c = server.Client();
        var sent = await c.SubmitAsync(Recordings.Headless.Serialize(), name: "Slow");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, sent.StatusCode);
        Assert.Contains("its replay took longer than 0.1 s", await sent.ErrorOf());
        Assert.Equal(0, await server.Store.CountScoresAsync());
    }
}
