/*
 * Sends submissions to the score server concurrently and compares what the clients were told with
 * what the store holds. The abstract contract carries the load test's body, and its two subclasses
 * run it on SQLite and on PostgreSQL. Another class sends the same recordings to two servers on
 * one database at the same moment. The last runs the server as a child process, kills it during
 * the work, starts it again on the same data folder and looks up the acknowledged scores. Created
 * stands for newly stored and OK for already kept, so replies can be counted against stored
 * scores.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Tidefolk.Server.Tests;

/// <summary>Many clients at once: every submission is stored once or refused with a reason; none is lost.</summary>
public abstract class LoadContract(StoreKind kind)
{
    /// <summary>
    /// The product is the 200 in the test's name. Clients must stay at or below the limit of 100 in
    /// the last board query, or the final count of entries could not match.
    /// </summary>
    const int Clients = 20, PerClient = 10;

    /// <summary>
    /// Carries no test attribute itself: each subclass exposes it through a public method with the
    /// attribute its store needs. It runs in two phases, one burst in which refusals are allowed,
    /// then a patient resend after which all must be kept.
    /// </summary>
    protected async Task Two_hundred_submissions_from_twenty_clients_are_each_stored_once_or_refused_with_a_reason()
    {
        var base_ = Recordings.Headless;
        // A burst of 200 is far more than 8 workers and 48 queue places take at once, so refusals
        // are expected. Ten sends per client fit within 60 a minute, but the retries of the second
        // phase may not.
        await using var server = await TestServer.StartAsync(kind, o => { o.CheckWorkers = 8; o.CheckQueueLength = 48; o.SubmitsPerMinute = 60; });
        var players = new PlayerReply[Clients];
        var clients = new HttpClient[Clients];
        for (int i = 0; i < Clients; i++)
        {
            // Hosts 11 to 30 give each client its own address, because the submission rate is
            // limited per address.
            clients[i] = server.Client(host: 11 + i);
            players[i] = await clients[i].NewPlayerAsync($"Load {i}");
        }
        // The label, such as c3-7, makes each recording distinct; equal ones would be answered as
        // duplicates and spoil the counts.
        byte[] TapeOf(int client, int n) => Recordings.Variant(base_, $"c{client}-{n}");
        // Built before the sending starts, so that the time spent building does not spread out the
        // burst.
        var tapes = Enumerable.Range(0, Clients).Select(i => Enumerable.Range(0, PerClient).Select(n => TapeOf(i, n)).ToArray()).ToArray();

        var outcomes = new ConcurrentBag<(int Client, int N, HttpStatusCode Status, string? Id, string Error)>();
        using var go = new ManualResetEventSlim();
        // The task that opens the gate is last in the sequence, so it is queued after the 200
        // senders. Senders that start later find the gate open and pass straight through.
        await Task.WhenAll(Enumerable.Range(0, Clients).SelectMany(i => Enumerable.Range(0, PerClient).Select(n => Task.Run(async () =>
        {
            go.Wait();
            var r = await clients[i].SubmitAsync(tapes[i][n], players[i].PlayerId);
            string? id = r.StatusCode == HttpStatusCode.Created ? (await r.Read<SubmitReply>()).Id : null;
            outcomes.Add((i, n, r.StatusCode, id, id == null ? await r.ErrorOf() : ""));
        }))).Append(Task.Run(go.Set)));

        Assert.Equal(Clients * PerClient, outcomes.Count);
        var stored = outcomes.Where(o => o.Status == HttpStatusCode.Created).ToList();
        var refused = outcomes.Where(o => o.Status != HttpStatusCode.Created).ToList();
        // The pattern binds tighter than the && operator, so a reason is demanded for both
        // statuses.
        Assert.All(refused, o => Assert.True(o.Status is HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests && o.Error.Length > 0,
            $"a submission was neither stored nor refused for load, with a reason: {(int)o.Status} {o.Error}"));
        // Without this a server that refused everything would pass the first phase.
        Assert.NotEmpty(stored);
        // Equality catches both faults: a lost score makes the store's count too small, and a
        // refused one stored anyway makes it too large.
        Assert.Equal(stored.Count, await server.Store.CountScoresAsync());
        foreach (var o in stored)
        {
            // Looking up the owner as well shows that concurrent requests did not swap their
            // players.
            var kept = await server.Store.FindScoreAsync(o.Id!);
            Assert.True(kept != null && kept.PlayerId == players[o.Client].PlayerId, $"acknowledged score {o.Id} of client {o.Client} is not kept as theirs");
        }

        // Everything sent again, a client at a time with its own pace: the kept ones are answered as duplicates, the
        // refused ones are kept now; in the end each of the 200 is kept exactly once.
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
        {
            for (int n = 0; n < PerClient; n++)
            {
                // The list of stored outcomes is only read from here on, so the client tasks can
                // share it without a lock.
                bool first = stored.Any(o => o.Client == i && o.N == n);
                for (int attempt = 0; ; attempt++)
                {
                    var r = await clients[i].SubmitAsync(tapes[i][n], players[i].PlayerId);
                    // After 60 retries the condition turns false and the refusal falls through to
                    // the status check below, which ends the loop by failing the test.
                    if (r.StatusCode is HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests && attempt < 60)
                    {
                        // Waits as long as the server asks, but at most 5 s, and 1 s when the
                        // reply gives no delay: a Retry-After of 30 waits 5.
                        await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, r.Headers.RetryAfter?.Delta?.TotalSeconds ?? 1)));
                        continue;
                    }
                    Assert.Equal(first ? HttpStatusCode.OK : HttpStatusCode.Created, r.StatusCode);
                    break;
                }
            }
        })));
        Assert.Equal(Clients * PerClient, await server.Store.CountScoresAsync());
        // Twenty players with ten scores each must give 20 entries, so the board lists a player
        // once and not once per score.
        var top = await clients[0].GetFromJsonAsync<TopReply>("/api/boards/top?limit=100");
        Assert.Equal(Clients, top!.Entries.Length);
    }
}

public sealed class SqliteLoadTests() : LoadContract(StoreKind.Sqlite)
{
    /// <summary>
    /// The trailing underscore matters: under the inherited method's exact name, this method would
    /// call itself.
    /// </summary>
    [Fact] public Task Two_hundred_submissions_from_twenty_clients_are_each_stored_once_or_refused_with_a_reason_() => Two_hundred_submissions_from_twenty_clients_are_each_stored_once_or_refused_with_a_reason();
}

public sealed class PostgresLoadTests() : LoadContract(StoreKind.Postgres)
{
    [PostgresFact] public Task Two_hundred_submissions_from_twenty_clients_are_each_stored_once_or_refused_with_a_reason_() => Two_hundred_submissions_from_twenty_clients_are_each_stored_once_or_refused_with_a_reason();
}

/// <summary>Several servers behind one address share one PostgreSQL: nothing they need lives in one server's memory.</summary>
public sealed class SharedDatabaseTests
{
    [PostgresFact]
    public async Task Two_servers_on_one_database_keep_a_recording_sent_to_both_at_once_once()
    {
        // Both servers get this one new database, so the count at the end holds only this test's
        // scores.
        string database = await Postgres.NewDatabaseAsync();
        await using var a = await TestServer.StartAsync(StoreKind.Postgres, database: database);
        await using var b = await TestServer.StartAsync(StoreKind.Postgres, database: database);
        var ca = a.Client(60);
        var cb = b.Client(61);
        var player = await ca.NewPlayerAsync("Both");
        // The player made on one server is known to the other.
        Assert.Equal("Both", (await b.Store.FindPlayerAsync(player.PlayerId))!.Name);
        var tapes = Enumerable.Range(0, 12).Select(i => Recordings.Variant(Recordings.Headless, $"s{i}")).ToArray();
        var replies = await Task.WhenAll(tapes.Select(async t =>
        {
            // The same bytes go to both servers without waiting in between, so only the shared
            // database can decide which one stores them.
            var both = await Task.WhenAll(ca.SubmitAsync(t, player.PlayerId), cb.SubmitAsync(t, player.PlayerId));
            // Sorted by status number, 200 before 201, because either server may win.
            return both.Select(r => r.StatusCode).Order().ToArray();
        }));
        Assert.All(replies, r => Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Created], r));
        Assert.Equal(tapes.Length, await a.Store.CountScoresAsync());
        var fromA = await ca.GetStringAsync("/api/boards/top");
        Assert.Equal(fromA, await cb.GetStringAsync("/api/boards/top"));
    }
}

/// <summary>The server process killed outright (SIGKILL) while submissions are under way keeps every score it acknowledged.</summary>
public sealed class KillTests
{
    [Fact]
    public async Task A_server_killed_mid_submission_loses_nothing_it_acknowledged()
    {
        string dir = Temp.Folder("killed");
        // Chosen once and used for both starts.
        int port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}");
        var tapes = Enumerable.Range(0, 40).Select(i => Recordings.Variant(Recordings.Headless, $"k{i}")).ToArray();
        var acked = new ConcurrentDictionary<string, int>();

        using (var server = StartProcess(dir, port))
        {
            await WaitHealthy(address, server);
            var clients = Enumerable.Range(0, 4).Select(i => Loopback.Client(address, 40 + i)).ToArray();
            using var enough = new SemaphoreSlim(0);
            var sends = tapes.Select((t, i) => Task.Run(async () =>
            {
                try
                {
                    var r = await clients[i % 4].SubmitAsync(t, name: $"K{i % 4}");
                    if (r.StatusCode != HttpStatusCode.Created) return;
                    var reply = await r.Read<SubmitReply>();
                    // Recorded before the release, so eight releases guarantee at least eight
                    // entries.
                    acked[reply.Id] = reply.Score;
                    enough.Release();
                }
                catch (HttpRequestException) { } // the server died under it: not acknowledged
                catch (IOException) { }
                catch (TaskCanceledException) { }
            })).ToArray();
            // Eight acknowledgements of 40 let the kill land while others are still under way.
            for (int i = 0; i < 8; i++) Assert.True(await enough.WaitAsync(TimeSpan.FromMinutes(2)), "the server acknowledged too few submissions before the kill");
            server.Kill(entireProcessTree: true); // SIGKILL, to the server and the checkers it started
            await server.WaitForExitAsync();
            // Once the senders have ended, the acknowledged scores no longer change and can be
            // compared.
            await Task.WhenAll(sends);
            foreach (var c in clients) c.Dispose();
        }
        // The upper bound of 39 proves that the kill interrupted something; with all 40
        // acknowledged the test would show nothing.
        Assert.InRange(acked.Count, 8, tapes.Length - 1);

        using (var again = StartProcess(dir, port))
        {
            await WaitHealthy(address, again);
            using var c = Loopback.Client(address, 50);
            foreach (var (id, score) in acked)
            {
                var r = await c.GetAsync($"/api/scores/{id}");
                Assert.True(r.StatusCode == HttpStatusCode.OK, $"acknowledged score {id} is gone after the kill");
                Assert.Equal(score, (await r.Read<ScoreReply>()).Score);
            }
            // The rest sent again are kept now (or found kept: a score stored just before its reply was lost), once each.
            int before = (int)(await Count(c));
            foreach (var t in tapes)
            {
                var r = await c.SubmitAsync(t, name: "After");
                Assert.True(r.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK or HttpStatusCode.Conflict, $"resent after the kill: {(int)r.StatusCode} {await r.ErrorOf()}");
            }
            Assert.True(before >= acked.Count, $"{before} kept after the kill, {acked.Count} were acknowledged");
            Assert.Equal(tapes.Length, await Count(c));
            again.Kill(entireProcessTree: true);
            await again.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Asks over HTTP, since the store belongs to another process.
    /// </summary>
    static async Task<long> Count(HttpClient c)
    {
        var health = await c.GetFromJsonAsync<System.Text.Json.JsonElement>("/api/health");
        return health.GetProperty("scores").GetInt64();
    }

    static Process StartProcess(string dir, int port)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(ServerApp).Assembly.Location, "--urls", $"http://127.0.0.1:{port}",
            $"--Tidefolk:DataDir={dir}", "--Tidefolk:CheckWorkers=4", "--Logging:LogLevel:Default=Warning"])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var p = Process.Start(start)!;
        // Redirected output has to be drained, or a full pipe would block the server. The handlers
        // discard it.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls every 100 ms for up to 60 s, and fails early if the process has already ended.
    /// </summary>
    static async Task WaitHealthy(Uri address, Process server)
    {
        using var c = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            // The message is built even when the check passes, and reading ExitCode of a running
            // process throws, hence the inner condition.
            Assert.False(server.HasExited, $"the server exited with {(server.HasExited ? server.ExitCode : 0)} before serving");
            try { if ((await c.GetAsync("/api/health")).IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        Assert.Fail("the server did not answer within 60 s");
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port; disposing the listener releases it for the
        // server.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
