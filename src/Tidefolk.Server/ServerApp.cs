/*
 * Wires the score server together and holds its HTTP handlers. BuildAsync settles the options
 * first, then opens and migrates the store, creates the replay checker and its queue, and maps the
 * routes; the handlers get these shared objects from the container. A submission goes through the
 * cheap checks, then a lookup for a recording already kept, then the queue for a replay, and is
 * stored only when the replay agrees with the recording's claim. The handlers share small helpers
 * that turn a bad header, query or recording into a JSON error with a fitting status.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Tidefolk.Engine;

namespace Tidefolk.Server;

/// <summary>The score server: JSON over HTTP, every submitted recording replayed before its score counts.</summary>
public static class ServerApp
{
    /// <summary>
    /// PlayerHeader carries the player's id and is read by KnownPlayer. NameHeader is read only on
    /// a submission without that id, to name the player about to be created.
    /// </summary>
    public const string PlayerHeader = "X-Player-Id", NameHeader = "X-Player-Name";
    public const string DefaultUrl = "http://127.0.0.1:5280";

    /// <summary>Builds the server from command-line arguments and configuration, with its store migrated.
    /// <paramref name="tune"/> changes the options after configuration (tests).</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<ServerOptions>? tune = null)
    {
        // The content root is the program's own folder, so appsettings.json is found there
        // whatever directory the server is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var options = new ServerOptions();
        builder.Configuration.GetSection("Tidefolk").Bind(options);
        // The connection string named Postgres is only a fallback: a value bound from the Tidefolk
        // section wins.
        options.Postgres ??= builder.Configuration.GetConnectionString("Postgres");
        // The default is filled in after binding, because the binder would add configured
        // platforms to an array that already had one.
        if (options.Platforms.Length == 0) options.Platforms = [RunTape.CurrentPlatform];
        // Runs after the defaults and before anything below reads the options, so a change made
        // here reaches the request limits, the store and the queue alike.
        tune?.Invoke(options);
        // UseUrls is called only when no address or port is configured, so the local default does
        // not replace a deployment's own choice.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["http_ports"])) builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel applies this limit to request bodies on all routes. Past it, reading the
            // body throws BadHttpRequestException, which Submit turns into a 413.
            k.Limits.MaxRequestBodySize = options.MaxTapeBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 << 10;
        });

        IScoreStore store = string.IsNullOrWhiteSpace(options.Postgres) ? SqliteIn(options) : SqlScoreStore.Postgres(options.Postgres);
        // Migration is awaited before the app is built, so no request can meet an older schema,
        // and a failure stops the start.
        await store.MigrateAsync();
        var checker = new ReplayChecker(options);
        var queue = new CheckQueue(options, checker);
        var stats = new CheckStats();
        builder.Services.AddSingleton(options).AddSingleton(store).AddSingleton(queue).AddSingleton(stats);
        // Inserted at the front so that the generated metadata in ServerJson is asked before any
        // other resolver, which gives replies its camelCase names and leaves out nulls.
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJson.Default));
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (ctx, ct) =>
            {
                // The wait is rounded up so the client does not come back too early: 3.2 s is sent
                // as 4. When the limiter gives no wait, 10 s is sent, the refill period of the
                // submit policy.
                var after = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? (int)Math.Ceiling(wait.TotalSeconds) : 10;
                ctx.HttpContext.Response.Headers.RetryAfter = after.ToString(CultureInfo.InvariantCulture);
                await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorReply($"too many requests from this address: try again in {after} s"), ServerJson.Default.ErrorReply, cancellationToken: ct);
            };
            // With the default of 30, an address may send 30 at once and then regains 30 / 6 = 5
            // tokens every 10 s, which is 30 a minute. Math.Max keeps both numbers at 1 or more,
            // since the limiter rejects a zero. With no queue, a request over the limit is refused
            // at once.
            r.AddPolicy("submit", ctx => RateLimitPartition.GetTokenBucketLimiter(ClientKey(ctx), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, options.SubmitsPerMinute),
                TokensPerPeriod = Math.Max(1, options.SubmitsPerMinute / 6),
                ReplenishmentPeriod = TimeSpan.FromSeconds(10),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            // Reads are counted in one-minute windows per address, and the count starts again with
            // each window. Each policy keeps its own count, so reading boards does not use up
            // submissions.
            r.AddPolicy("read", ctx => RateLimitPartition.GetFixedWindowLimiter(ClientKey(ctx), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, options.ReadsPerMinute),
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
        });

        var app = builder.Build();
        // The container does not dispose objects handed to it as instances, so it is done here
        // once the host has stopped. The queue goes before the store. The callback is synchronous,
        // hence the waits.
        app.Lifetime.ApplicationStopped.Register(() => { queue.DisposeAsync().AsTask().Wait(); store.DisposeAsync().AsTask().Wait(); });
        app.UseRateLimiter();
        Map(app);
        return app;
    }

    /// <summary>
    /// Without a configured folder, the database goes in a Tidefolk.Server folder beside the
    /// default data folder, not inside it. The folder is prepared here so that an unusable one
    /// stops the start with its reason.
    /// </summary>
    static IScoreStore SqliteIn(ServerOptions options)
    {
        string dir = string.IsNullOrWhiteSpace(options.DataDir)
            ? Path.Combine(Path.GetDirectoryName(DataPaths.DefaultDataDir())!, "Tidefolk.Server")
            : Path.GetFullPath(options.DataDir);
        if (!DataPaths.TryPrepare(dir, out string why)) throw new InvalidOperationException($"the server's data folder {dir} cannot be used: {why}");
        return SqlScoreStore.Sqlite(Path.Combine(dir, "scores.db"));
    }

    /// <summary>A client is its address (an IPv4-mapped address counts as the IPv4 one).</summary>
    static string ClientKey(HttpContext ctx)
    {
        // The result is the partition key of both limiters. Mapping to IPv4 keeps one client from
        // having two allowances under two spellings of its address. Connections without an address
        // share the single key "?".
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip == null) return "?";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    /// <summary>
    /// The nested group puts the read limit on its routes, including the POST and PUT for players.
    /// Submissions are mapped on the outer group, so they count against the submit limit alone.
    /// </summary>
    static void Map(WebApplication app)
    {
        var api = app.MapGroup("/api");
        var reads = api.MapGroup("").RequireRateLimiting("read");
        // The score count is a query to the store, so this route also fails when the store cannot
        // answer. The check figures come from this process's memory and start at zero with it.
        reads.MapGet("/health", async (IScoreStore store, CheckQueue queue, ServerOptions o, CheckStats stats, CancellationToken ct) => Results.Ok(new HealthReply(
            "ok", store.Kind, Migrations.Latest, RunTape.CurrentGameVersion, o.Platforms, queue.Workers, queue.Capacity, queue.Waiting,
            stats.Checks, stats.MeanMilliseconds, await store.CountScoresAsync(ct))));

        reads.MapPost("/players", async (NameRequest? body, IScoreStore store, CancellationToken ct) =>
        {
            // A missing body or name reaches Check as null and is refused as empty. On success the
            // pattern binds the trimmed name, and that form is stored.
            if (PlayerNames.Check(body?.Name, out string error) is not string name) return Error(400, error);
            var p = await store.CreatePlayerAsync(name, ct);
            return Results.Json(new PlayerReply(p.Id, p.PublicId, p.Name), ServerJson.Default.PlayerReply, statusCode: 201);
        });
        reads.MapGet("/players/me", async (HttpContext http, IScoreStore store, CancellationToken ct) =>
        {
            // KnownPlayer gives either a player or a refusal, which is why the refusal can be used
            // without a null test when p is null.
            var (p, refusal) = await KnownPlayer(http, store, ct);
            return p == null ? refusal! : Results.Ok(new PlayerReply(p.Id, p.PublicId, p.Name));
        });
        reads.MapPut("/players/me", async (HttpContext http, NameRequest? body, IScoreStore store, CancellationToken ct) =>
        {
            var (p, refusal) = await KnownPlayer(http, store, ct);
            if (p == null) return refusal!;
            if (PlayerNames.Check(body?.Name, out string error) is not string name) return Error(400, error);
            await store.RenamePlayerAsync(p.Id, name, ct);
            return Results.Ok(new PlayerReply(p.Id, p.PublicId, name));
        });
        reads.MapGet("/scores/{id}", async (string id, IScoreStore store, CancellationToken ct) =>
        {
            // A malformed id skips the store and gets the same 404 as an unknown one.
            var s = IsSha(id) ? await store.FindScoreAsync(id, ct) : null;
            return s == null ? Error(404, "no such score") : Results.Ok(new ScoreReply(s.TapeSha, s.Score, s.Mode, s.Daily, s.Frames, s.SubmittedAtMs));
        });
        reads.MapGet("/scores/{id}/tape", async (string id, IScoreStore store, CancellationToken ct) =>
        {
            var bytes = IsSha(id) ? await store.FindTapeAsync(id, ct) : null;
            return bytes == null ? Error(404, "no such recording") : Results.Bytes(bytes, "application/octet-stream");
        });
        reads.MapGet("/boards/top", async (HttpContext http, IScoreStore store, CancellationToken ct) =>
        {
            if (!TryBoard(http, out var board, out var refusal)) return refusal!;
            int limit = 10;
            // An absent limit leaves 10. A value that is present must parse whole: signs, spaces
            // and repeated parameters, which join with a comma, all give a 400.
            if (http.Request.Query["limit"] is { Count: > 0 } l && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > 100))
                return Error(400, "limit is a number from 1 to 100");
            var top = await store.TopAsync(board, limit, ct);
            return Results.Ok(new TopReply(board.Mode, board.Daily, [.. top.Select(e => new EntryReply(e.Rank, e.PublicId, e.Name, e.Score))]));
        });
        reads.MapGet("/boards/rank", async (HttpContext http, IScoreStore store, CancellationToken ct) =>
        {
            // The query is checked before the player, so a bad mode or date is a 400 even when the
            // player header is missing. A 404 further down means either an unknown player or one
            // without a score on this board.
            if (!TryBoard(http, out var board, out var refusal)) return refusal!;
            var (p, noPlayer) = await KnownPlayer(http, store, ct);
            if (p == null) return noPlayer!;
            var rank = await store.RankAsync(board, p.Id, ct);
            return rank == null ? Error(404, "the player has no score on this board") : Results.Ok(new RankReply(board.Mode, board.Daily, rank.Rank, rank.Score, rank.Players));
        });

        api.MapPost("/scores", Submit).RequireRateLimiting("submit");
    }

    /// <summary>A submission: the body is a recording file. It is checked whole, replayed, and kept only when the replay
    /// reaches the score the recording claims; the same recording sent again is answered from what was kept.</summary>
    static async Task<IResult> Submit(HttpContext http, IScoreStore store, CheckQueue queue, ServerOptions o, CheckStats stats, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Tidefolk.Server.Submissions");
        // This refuses an oversized upload before reading it. A chunked body has no ContentLength,
        // the comparison with null is false, and the limit is then enforced while reading.
        if (http.Request.ContentLength > o.MaxTapeBytes) return Error(413, $"the recording is larger than {o.MaxTapeBytes} bytes");
        byte[] file;
        try { file = await ReadBody(http.Request.Body, o.MaxTapeBytes, http.RequestAborted); }
        catch (BadHttpRequestException) { return Error(413, $"the recording is larger than {o.MaxTapeBytes} bytes"); }
        // ReadBody stops once it has passed the limit instead of throwing, so a longer result
        // means the body was too large and may be cut short.
        if (file.Length > o.MaxTapeBytes) return Error(413, $"the recording is larger than {o.MaxTapeBytes} bytes");

        // From here to the claim, each test needs only the parsed file, so an unsuitable recording
        // is refused with a 422 before it takes a place in the queue.
        var tape = RunTape.TryParse(file, out string error);
        if (tape == null) return Refuse(error);
        if (RunTape.Incompatibility(tape) is string other) return Refuse(other);
        if (!o.Platforms.Contains(tape.Platform, StringComparer.Ordinal))
            return Refuse($"it was played on {TapeClaim.Printable(tape.Platform)}, and this server replays only {string.Join(", ", o.Platforms)} recordings: "
                + "floating-point results may differ between platforms, so a replay here could not be trusted to reach its score");
        if (tape.FrameCount > o.MaxFrames) return Refuse($"it is longer than {o.MaxFrames} frames");
        if (TapeClaim.Of(tape, TapeClaim.LatestDay(DateTimeOffset.UtcNow), out error) is not TapeClaim claim) return Refuse(error);

        // The key is the recording's own SHA-256 (its last 32 bytes, checked above).
        string sha = Convert.ToHexStringLower(file.AsSpan(file.Length - 32));
        // Null means no id was sent; a new player is then created, but only after the replay has
        // borne out the claim. An id that is sent must be known, otherwise the request ends here.
        Player? player = null;
        if (http.Request.Headers.ContainsKey(PlayerHeader))
        {
            var (known, refusal) = await KnownPlayer(http, store, http.RequestAborted);
            if (known == null) return refusal!;
            player = known;
        }
        // Stays null when an id or no name was sent. A bad name is refused now, before a replay is
        // spent on it.
        string? newName = null;
        if (player == null && http.Request.Headers.TryGetValue(NameHeader, out var nameHeader)
            && (newName = PlayerNames.Check(nameHeader.ToString(), out error)) == null) return Error(400, error);

        // A recording already kept is answered without another replay.
        var kept = await store.FindScoreAsync(sha, http.RequestAborted);
        if (kept != null) return await Answer(store, kept, player, added: false);

        // Null means the queue has no room. The request's cancellation token is not passed on, so
        // a client that leaves does not cancel the check.
        var check = queue.TryEnqueue(file, tape.FrameCount);
        if (check == null)
        {
            http.Response.Headers.RetryAfter = "5";
            return Error(503, "every checker is busy and the queue is full: try again in a few seconds");
        }
        // Started after queueing, so the time covers any wait for a worker as well as the replay.
        // Failed checks are counted too.
        var sw = Stopwatch.StartNew();
        var outcome = await check;
        stats.Add(sw.Elapsed);
        // Without a summary the replay itself failed, and the reason is its message or a general
        // one. With a summary, Disagreement returns null only when the replay matches the claim.
        string? verdict = outcome.Summary == null ? outcome.Failure ?? "its replay failed" : claim.Disagreement(outcome.Summary);
        if (verdict != null)
        {
            log.LogInformation("Refused {Id} after its replay ({Ms} ms): {Reason}", sha, (int)sw.ElapsedMilliseconds, verdict);
            return Refuse(verdict);
        }

        // What follows runs to the end even if the client has gone: a checked score is kept either way.
        player ??= await store.CreatePlayerAsync(newName ?? "", CancellationToken.None);
        // The same recording may have been kept by another request while this one was replayed.
        // Then added is false and score is the row kept earlier, so the answer is built from score
        // and not from the claim.
        var (score, added) = await store.AddScoreAsync(new NewScore(sha, player.Id, claim.Mode, claim.Daily, claim.Score, tape.FrameCount,
            tape.GameVersion, tape.Platform, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), file, CancellationToken.None);
        if (added) log.LogInformation("Kept {Id}: {Score} in mode {Mode} ({Frames} frames, checked in {Ms} ms)", sha, claim.Score, claim.Mode, tape.FrameCount, (int)sw.ElapsedMilliseconds);
        return await Answer(store, score, player, added);
    }

    /// <summary>
    /// Ends both the early path for a known recording and the path after a fresh check. Ranks are
    /// asked for the score's player, not for this one score.
    /// </summary>
    static async Task<IResult> Answer(IScoreStore store, StoredScore s, Player? player, bool added)
    {
        if (player != null && s.PlayerId != player.Id) return Error(409, "this recording was sent by another player");
        player ??= await store.FindPlayerAsync(s.PlayerId, CancellationToken.None);
        // The mode board covers that mode over all days; the daily board covers that day over all
        // modes and is asked only for a daily game.
        var modeRank = await store.RankAsync(new Board(s.Mode, null), s.PlayerId, CancellationToken.None);
        var dailyRank = s.Daily == null ? null : await store.RankAsync(new Board(null, s.Daily), s.PlayerId, CancellationToken.None);
        var reply = new SubmitReply(s.TapeSha, !added, s.Score, s.Mode, s.Daily, s.Frames, player!.Id, player.PublicId, player.Name,
            modeRank?.Rank, dailyRank?.Rank);
        return Results.Json(reply, ServerJson.Default.SubmitReply, statusCode: added ? 201 : 200);
    }

    /// <summary>
    /// Reads in pieces of up to 16384 bytes and stops at the first that passes max, so the buffer
    /// never holds more than max + 16384 bytes.
    /// </summary>
    static async Task<byte[]> ReadBody(Stream body, int max, CancellationToken ct)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await body.ReadAsync(chunk, ct)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > max) break;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Exactly one half of the pair is set. A missing header is 401, a malformed id 400 and an
    /// unknown one 404; the form is tested first so that malformed text never reaches the store.
    /// </summary>
    static async Task<(Player? Player, IResult? Refusal)> KnownPlayer(HttpContext http, IScoreStore store, CancellationToken ct)
    {
        string? id = http.Request.Headers[PlayerHeader];
        if (id == null) return (null, Error(401, $"no player: send the {PlayerHeader} header the server gave"));
        if (!PlayerNames.IsPlayerId(id)) return (null, Error(400, $"the {PlayerHeader} header is not a player id"));
        var p = await store.FindPlayerAsync(id, ct);
        return p == null ? (null, Error(404, "no such player")) : (p, null);
    }

    /// <summary>
    /// A parameter left out stays null, which means no filter, so a query with neither asks for the
    /// board of all games. On false, refusal is set and board must not be used.
    /// </summary>
    static bool TryBoard(HttpContext http, out Board board, out IResult? refusal)
    {
        board = new Board(null, null);
        refusal = null;
        int? mode = null;
        string? daily = null;
        if (http.Request.Query["mode"] is { Count: > 0 } m)
        {
            // NumberStyles.None takes digits only, so a negative mode is refused as well as one
            // above 1000.
            if (!int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v > 1000) { refusal = Error(400, "mode is a number"); return false; }
            mode = v;
        }
        if (http.Request.Query["daily"] is { Count: > 0 } d)
        {
            if (!DateOnly.TryParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) { refusal = Error(400, "daily is a date (yyyy-MM-dd)"); return false; }
            // The text itself is kept, since the exact format allows one spelling per day and
            // TapeClaim keeps daily notes in the same form.
            daily = d;
        }
        board = new Board(mode, daily);
        return true;
    }

    /// <summary>
    /// A SHA-256 is 32 bytes, so 64 hex digits. Only lowercase passes, because Submit makes its
    /// keys in lowercase.
    /// </summary>
    static bool IsSha(string id) => id.Length == 64 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    static IResult Refuse(string why) => Error(422, "the recording is refused: " + why);

    static IResult Error(int status, string message) => Results.Json(new ErrorReply(message), ServerJson.Default.ErrorReply, statusCode: status);
}

/// <summary>How long checks take, for the health report.</summary>
public sealed class CheckStats
{
    /// <summary>
    /// Shared by concurrent requests, so both are changed and read through Interlocked.
    /// </summary>
    long checks, ticks;
    public long Checks => Interlocked.Read(ref checks);
    /// <summary>
    /// Zero before the first check avoids a division by zero. Three checks taking 1000 ms in total
    /// give 333.3.
    /// </summary>
    public double MeanMilliseconds => Checks == 0 ? 0 : Math.Round(TimeSpan.FromTicks(Interlocked.Read(ref ticks)).TotalMilliseconds / Checks, 1);
    /// <summary>
    /// The time is added before the count, so a reader that sees a count above zero also finds time
    /// in the total.
    /// </summary>
    public void Add(TimeSpan t) { Interlocked.Add(ref ticks, t.Ticks); Interlocked.Increment(ref checks); }
}
