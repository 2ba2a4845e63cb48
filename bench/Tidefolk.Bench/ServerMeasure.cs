/*
 * Times the score server's work and prints one console line per figure, keeping no results. Run
 * records games of several lengths, times their checks singly and then in parallel, and passes the
 * short game on to Latency and Sizes; its "sizes" form goes straight to Sizes. Latency starts a
 * real server in this process and posts to it over HTTP, while Sizes bypasses HTTP and fills the
 * stores directly. Both work in a temporary directory of their own, which is deleted once the
 * server or the stores are disposed.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Tidefolk.Engine;
using Tidefolk.Game;
using Tidefolk.Server;

namespace Tidefolk.Bench;

/// <summary>
/// The score server's figures (<c>--server</c>): the cost of one check (a child process replaying a recording) for a
/// short and a 10-minute run beside the floor of a check of an empty recording, checks per second on one core and
/// on all, the latency of one submission, and the database sizes after 100,000 scores. With TIDEFOLK_TEST_POSTGRES set
/// (tests/server/with-postgres.sh) the PostgreSQL size too.
/// </summary>
public static class ServerMeasure
{
    public static async Task Run(string[] args)
    {
        // The count is read by position, after the switch and one more word: `--server sizes 5000`
        // stores 5000 scores. An absent or unparsable number gives 100,000.
        int scores = args.Length > 2 && int.TryParse(args[2], out int n) ? n : 100_000;
        if (args.Length > 1 && args[1] == "sizes") { await Sizes(Record(3, 6000).Serialize(), scores); return; }
        var shortRun = Record(3, 6000);
        var tenMinutes = Record(3, 36000);
        // A single frame leaves next to nothing to replay, so its check time is nearly all fixed
        // cost, the divisor for the "x floor" figures below.
        var empty = Record(3, 1);
        var options = new ServerOptions { CheckWorkers = 1 };
        var checker = new ReplayChecker(options);

        // Serializes once outside the timing, then awaits the checks one after another so that
        // they never compete. The result is the element at n / 2 of the sorted times: index 3 of
        // 7, index 1 of 3, and for an even 2 the slower one. n must be at least 1.
        async Task<double> MedianCheck(RunTape t, int n)
        {
            var bytes = t.Serialize();
            var times = new List<double>();
            for (int i = 0; i < n; i++)
            {
                var sw = Stopwatch.StartNew();
                var outcome = await checker.CheckAsync(bytes, t.FrameCount, default);
                times.Add(sw.Elapsed.TotalMilliseconds);
                // A check without a summary ends the run, so the time of a failed replay can't
                // pass for a real figure.
                if (outcome.Summary == null) throw new InvalidOperationException(outcome.Failure);
            }
            times.Sort();
            return times[times.Count / 2];
        }

        await MedianCheck(empty, 2); // warm the disk cache
        double floor = await MedianCheck(empty, 7);
        double shortMs = await MedianCheck(shortRun, 7);
        double tenMs = await MedianCheck(tenMinutes, 3);
        Console.WriteLine($"check, 1 frame (floor: process start, game load): {floor:0} ms");
        Console.WriteLine($"check, 6000 frames ({shortRun.Serialize().Length} B): {shortMs:0} ms = {shortMs / floor:0.00} x floor; {1000 / shortMs:0.00} checks/s on one core");
        Console.WriteLine($"check, 36000 frames = 10 min ({tenMinutes.Serialize().Length} B): {tenMs:0} ms = {tenMs / floor:0.00} x floor; {1000 / tenMs:0.000} checks/s on one core");

        // All cores: as many workers as cores, 4 checks each of the short run.
        int cores = Environment.ProcessorCount;
        // The worker count is left to the default of ServerOptions, while the line printed below
        // takes its count from the processor count; the two have to agree for that line to hold.
        var all = new ReplayChecker(new ServerOptions());
        var batch = shortRun.Serialize();
        var wall = Stopwatch.StartNew();
        // Each task awaits its own 4 checks in turn, so about one check per core is pending at a
        // time. With 8 cores that makes 32 checks; done in 16 s, they print as 2.0 checks/s and
        // 0.25 per core.
        await Task.WhenAll(Enumerable.Range(0, cores).Select(_ => Task.Run(async () => { for (int i = 0; i < 4; i++) await all.CheckAsync(batch, shortRun.FrameCount, default); })));
        double perSecond = cores * 4 / wall.Elapsed.TotalSeconds;
        Console.WriteLine($"{cores} workers on {cores} cores, 6000-frame checks: {perSecond:0.0} checks/s = {perSecond / cores:0.00} per core");

        await Latency(shortRun);
        await Sizes(shortRun.Serialize(), scores);
    }

    static RunTape Record(int seed, int frames)
    {
        GameSummaryRun.Execute(new GameSummaryRunOptions { Seed = seed, Frames = frames, Autoplay = true }, out var tape);
        return tape!;
    }

    static async Task Latency(RunTape tape)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tidefolk-measure-{Guid.NewGuid():N}");
        // Port 0 lets the system pick a free port, so the address can be read only after
        // StartAsync. The submission limit is raised far above the 18 posts sent below.
        var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o => { o.DataDir = dir; o.SubmitsPerMinute = 10000; });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        async Task<double> Send(byte[] bytes)
        {
            var body = new ByteArrayContent(bytes);
            body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            var sw = Stopwatch.StartNew();
            var r = await http.PostAsync("/api/scores", body);
            double ms = sw.Elapsed.TotalMilliseconds;
            // A refused submission throws, so the medians hold only accepted ones.
            if ((int)r.StatusCode >= 300) throw new InvalidOperationException(await r.Content.ReadAsStringAsync());
            return ms;
        }
        var fresh = new List<double>();
        var dup = new List<double>();
        for (int i = 0; i < 9; i++)
        {
            // Only the note differs from round to round (m0 to m8), which makes the bytes new each
            // time while the replayed frames stay the same. Meta is copied, so the caller's tape
            // is not changed.
            var bytes = new RunTape
            {
                GameVersion = tape.GameVersion,
                Platform = tape.Platform,
                Seed = tape.Seed,
                StartPrefs = tape.StartPrefs,
                Meta = new Dictionary<string, string>(tape.Meta) { ["note"] = $"m{i}" },
                FrameCount = tape.FrameCount,
                FrameBytes = tape.FrameBytes,
            }.Serialize();
            fresh.Add(await Send(bytes));
            // Must follow the awaited first send: the same bytes are then already stored.
            dup.Add(await Send(bytes));
        }
        // Index 4 is the median of nine; it has to change with the loop count.
        fresh.Sort(); dup.Sort();
        Console.WriteLine($"submission of a 6000-frame game, SQLite, idle server: median {fresh[4]:0} ms (checked and kept); the same sent again {dup[4]:0.0} ms (answered from the store)");
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(dir, true);
    }

    static async Task Sizes(byte[] tape, int Scores)
    {
        const int Players = 5_000;
        string dir = Path.Combine(Path.GetTempPath(), $"tidefolk-measure-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var stores = new List<(string Name, SqlScoreStore Store, Func<Task<long>> Size)>();
        string file = Path.Combine(dir, "scores.db");
        var sqlite = SqlScoreStore.Sqlite(file);
        stores.Add(("SQLite", sqlite, () =>
        {
            // The size once the write-ahead log is folded into the file, as it is after a checkpoint.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                cmd.ExecuteNonQuery();
            }
            // The log's remaining length is added, so pages a checkpoint could not fold in still
            // count.
            return Task.FromResult(new FileInfo(file).Length + (File.Exists(file + "-wal") ? new FileInfo(file + "-wal").Length : 0));
        }
        ));
        if (Environment.GetEnvironmentVariable("TIDEFOLK_TEST_POSTGRES") is { Length: > 0 } admin)
        {
            // A new database per run makes the first size that of an empty schema. The GUID's "N"
            // form has only hex digits, so the name needs no quoting in the SQL.
            string db = $"tidefolk_measure_{Guid.NewGuid():N}";
            await using (var a = Npgsql.NpgsqlDataSource.Create(admin)) await a.CreateCommand($"CREATE DATABASE {db}").ExecuteNonQueryAsync();
            string cs = new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = db }.ToString();
            var pg = SqlScoreStore.Postgres(cs);
            stores.Add(("PostgreSQL", pg, async () =>
            {
                await using var s = Npgsql.NpgsqlDataSource.Create(cs);
                await using (var v = s.CreateCommand("VACUUM ANALYZE")) await v.ExecuteNonQueryAsync();
                return (long)(await s.CreateCommand("SELECT pg_database_size(current_database())").ExecuteScalarAsync())!;
            }
            ));
        }
        foreach (var (name, store, size) in stores)
        {
            await store.MigrateAsync();
            long empty = await size();
            // Created after the empty size is taken, so the bytes per score include a share of the
            // 5,000 player rows.
            var players = new List<Player>();
            for (int i = 0; i < Players; i++) players.Add(await store.CreatePlayerAsync($"Player {i}"));
            // Seeded anew for each store, so the stores draw the same sequence.
            var rng = new Random(1);
            var sw = Stopwatch.StartNew();
            // The sequence is lazy: hashing and random draws happen while BulkAddAsync reads it
            // and count in the insert time. Hashing the index gives each score its own key. Every
            // third score gets a day, 1 + i % 28: i = 30 gives day 03, i = 31 gives null.
            await store.BulkAddAsync(Enumerable.Range(0, Scores).Select(i => (new NewScore(
                Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i))), players[rng.Next(Players)].Id,
                rng.Next(16), i % 3 == 0 ? $"2027-01-{1 + i % 28:00}" : null, rng.Next(5000), 36000, "v", "linux-x64", 1_700_000_000_000 + i), tape)));
            double insert = sw.Elapsed.TotalSeconds;
            sw.Restart();
            var top = await store.TopAsync(new Board(7, null), 10);
            double topMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            await store.RankAsync(new Board(null, null), players[0].Id);
            double rankMs = sw.Elapsed.TotalMilliseconds;
            long full = await size();
            Console.WriteLine($"{name}: {Scores} scores of {Players} players with their {tape.Length}-byte recordings: {full / 1e6:0.0} MB (empty schema {empty / 1e3:0} kB; "
                + $"{(full - empty) / (double)Scores:0} B a score); bulk insert {insert:0.0} s; top ten of a mode {topMs:0.0} ms; an all-time rank {rankMs:0.0} ms");
            await store.DisposeAsync();
        }
        Directory.Delete(dir, true);
    }
}
