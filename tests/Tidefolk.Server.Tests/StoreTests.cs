/*
 * Runs one set of checks on SqlScoreStore against two databases. The abstract contract holds the
 * test bodies as protected methods without a fact attribute; the two sealed classes pass it a
 * StoreKind and expose each body as a fact. Each check starts from a new database and migrates it
 * before keeping players or scores. A check added to the contract runs only where a derived class
 * forwards to it.
 */
namespace Tidefolk.Server.Tests;

/// <summary>The score store on each database: its schema steps, idempotent keeping, boards and ranks.</summary>
public abstract class StoreContract(StoreKind kind)
{
    /// <summary>
    /// Each call makes a database of its own, in a randomly named folder or under a random database
    /// name, so checks can't see each other's rows. Nothing is migrated yet: the caller does that
    /// first, and disposes the store.
    /// </summary>
    async Task<SqlScoreStore> NewStore() => kind == StoreKind.Sqlite
        ? SqlScoreStore.Sqlite(Path.Combine(Temp.Folder("store"), "scores.db"))
        : SqlScoreStore.Postgres(await Postgres.NewDatabaseAsync());

    /// <summary>
    /// The sha is what makes a score the same recording, so any distinct text will do here. The
    /// frame values and version texts are constants, since no check looks at them.
    /// </summary>
    static NewScore Score(string sha, Player p, int mode, int score, long at, string? daily = null) =>
        new(sha, p.Id, mode, daily, score, 600, "v", "linux-x64", at);

    protected async Task The_schema_is_made_and_brought_forward_from_an_older_step()
    {
        await using var store = await NewStore();
        // Stops after the first step and reports the version reached, which leaves an older schema
        // to bring forward.
        Assert.Equal(1, await store.MigrateAsync(1, default));
        // Created between the two migrations: finding an equal player afterwards shows that the
        // later steps keep existing rows. It also means that creating a player has to work on the
        // first step's schema.
        var ana = await store.CreatePlayerAsync("Ana");
        Assert.Equal(Migrations.Latest, await store.MigrateAsync());
        Assert.Equal(Migrations.Latest, await store.MigrateAsync()); // again: nothing to do
        Assert.Equal(ana, await store.FindPlayerAsync(ana.Id));
        var (kept, added) = await store.AddScoreAsync(Score("a1", ana, 7, 10, 1), [1, 2, 3]);
        Assert.True(added);
        Assert.Equal([1, 2, 3], await store.FindTapeAsync("a1"));
        Assert.Equal(10, kept.Score);
    }

    protected async Task Servers_starting_together_migrate_once()
    {
        // One database made up front and named to all the stores; NewStore would give each its
        // own, and nothing would compete.
        string? shared = kind == StoreKind.Postgres ? await Postgres.NewDatabaseAsync() : Path.Combine(Temp.Folder("store"), "scores.db");
        // ToArray matters: a lazy sequence would build six new stores again when the loop below
        // disposes them.
        var stores = Enumerable.Range(0, 6).Select(_ => kind == StoreKind.Sqlite ? SqlScoreStore.Sqlite(shared) : SqlScoreStore.Postgres(shared)).ToArray();
        // Task.Run puts each call on a pool thread, so the migrations can overlap even where a
        // call works synchronously before its first await.
        var reached = await Task.WhenAll(stores.Select(s => Task.Run(() => s.MigrateAsync())));
        // Each store reports the latest version, whether it ran the steps itself or found them
        // done by another.
        Assert.All(reached, v => Assert.Equal(Migrations.Latest, v));
        foreach (var s in stores) await s.DisposeAsync();
    }

    protected async Task A_database_of_a_newer_server_is_refused()
    {
        await using var store = await NewStore();
        await store.MigrateAsync();
        var p = await store.CreatePlayerAsync("x");
        await store.AddScoreAsync(Score("n1", p, 0, 1, 1), [0]);
        // A later server's step, as it would leave its mark.
        await Raw(store, $"INSERT INTO schema_migrations (version, description, applied_at) VALUES ({Migrations.Latest + 1}, 'later', 0)");
        // The extra row arrives after a successful migration by this same store, so the refusal
        // depends on reading the recorded version again, not on remembering the earlier result.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => store.MigrateAsync());
        Assert.Contains($"schema version {Migrations.Latest + 1}, newer than this server's {Migrations.Latest}", e.Message);
    }

    /// <summary>
    /// Goes through the store, so the statement reaches that store's own database on either kind.
    /// </summary>
    static async Task Raw(SqlScoreStore store, string sql) => await store.ExecuteForTestsAsync(sql);

    protected async Task The_same_recording_kept_at_once_from_many_requests_is_kept_once()
    {
        await using var store = await NewStore();
        await store.MigrateAsync();
        var p = await store.CreatePlayerAsync("Once");
        // Twenty calls with one sha compete to insert it; looking first and inserting afterwards,
        // without a guard in the database, could let two through.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => store.AddScoreAsync(Score("same", p, 3, 77, 5), [9]))));
        Assert.Equal(1, results.Count(r => r.Added));
        // The nineteen that lose the race get the kept score back instead of an error.
        Assert.All(results, r => Assert.Equal(("same", 77), (r.Score.TapeSha, r.Score.Score)));
        Assert.Equal(1, await store.CountScoresAsync());
    }

    protected async Task Boards_rank_each_players_best_with_ties_in_the_order_reached()
    {
        await using var store = await NewStore();
        await store.MigrateAsync();
        var ana = await store.CreatePlayerAsync("Ana");
        var bo = await store.CreatePlayerAsync("Bo");
        var cy = await store.CreatePlayerAsync("Cy");
        var di = await store.CreatePlayerAsync("Di");
        // (player, mode, score, time, daily)
        (Player, int, int, long, string?)[] rows =
        [
            (ana, 7, 50, 10, null), (ana, 7, 90, 20, "2027-01-03"), (bo, 7, 90, 15, "2027-01-03"), (cy, 7, 30, 5, null),
            (cy, 8, 500, 6, "2027-01-04"), (di, 7, 10, 1, "2027-01-03"), (bo, 7, 60, 30, null),
        ];
        // Numbers the shas s0 to s5. A repeated sha would count as the same recording and its row
        // would not be added.
        int n = 0;
        foreach (var (p, mode, score, at, daily) in rows) await store.AddScoreAsync(Score($"s{n++}", p, mode, score, at, daily), [0]);

        // Rank, name and score go into one text, so a single comparison checks the order as well
        // as the values.
        static string[] Names(IReadOnlyList<BoardEntry> top) => [.. top.Select(e => $"{e.Rank} {e.Name} {e.Score}")];
        // Bo reached 90 first (time 15 against Ana's 20 for her 90): listed first, both rank 1.
        Assert.Equal(["1 Bo 90", "1 Ana 90", "3 Cy 30", "4 Di 10"], Names(await store.TopAsync(new Board(7, null), 10)));
        // The limit counts entries, not ranks: two players sharing rank 1 already fill it.
        Assert.Equal(["1 Bo 90", "1 Ana 90"], Names(await store.TopAsync(new Board(7, null), 2)));
        // A null mode takes each player's best over all modes, so Cy stands with 500 from mode 8,
        // not 30 from mode 7. Bo and Ana share rank 2, and Di gets 4 because three players are
        // ahead.
        Assert.Equal(["1 Cy 500", "2 Bo 90", "2 Ana 90", "4 Di 10"], Names(await store.TopAsync(new Board(null, null), 10)));
        // Only rows noted with that day count: Ana's 50, Bo's 60 and Cy's scores are left out,
        // which moves Di up to 3.
        Assert.Equal(["1 Bo 90", "1 Ana 90", "3 Di 10"], Names(await store.TopAsync(new Board(null, "2027-01-03"), 10)));
        Assert.Equal(["1 Cy 500"], Names(await store.TopAsync(new Board(8, "2027-01-04"), 10)));
        Assert.Empty(await store.TopAsync(new Board(9, null), 10));

        // The three values are rank, best score and number of players on the board. Cy's 30 has
        // two better players ahead, so the rank is 1 + 2 = 3 of 4.
        Assert.Equal(new PlayerRank(3, 30, 4), await store.RankAsync(new Board(7, null), cy.Id));
        Assert.Equal(new PlayerRank(1, 90, 4), await store.RankAsync(new Board(7, null), ana.Id));
        Assert.Equal(new PlayerRank(1, 500, 4), await store.RankAsync(new Board(null, null), cy.Id));
        Assert.Equal(new PlayerRank(3, 10, 3), await store.RankAsync(new Board(null, "2027-01-03"), di.Id));
        // Ana has no score in mode 8, and that gives null, not a last place.
        Assert.Null(await store.RankAsync(new Board(8, null), ana.Id));
    }
}

/// <summary>
/// The trailing underscore keeps each fact's name apart from the body it calls; with the same name
/// the call would resolve to itself and recurse without end.
/// </summary>
public sealed class SqliteStoreTests() : StoreContract(StoreKind.Sqlite)
{
    [Fact] public Task The_schema_is_made_and_brought_forward_from_an_older_step_() => The_schema_is_made_and_brought_forward_from_an_older_step();
    [Fact] public Task Servers_starting_together_migrate_once_() => Servers_starting_together_migrate_once();
    [Fact] public Task A_database_of_a_newer_server_is_refused_() => A_database_of_a_newer_server_is_refused();
    [Fact] public Task The_same_recording_kept_at_once_from_many_requests_is_kept_once_() => The_same_recording_kept_at_once_from_many_requests_is_kept_once();
    [Fact] public Task Boards_rank_each_players_best_with_ties_in_the_order_reached_() => Boards_rank_each_players_best_with_ties_in_the_order_reached();
}

/// <summary>
/// PostgresFact skips these when neither environment variable is set. When the variable with the
/// start error is set they do run, and NewDatabaseAsync fails them with that reason.
/// </summary>
public sealed class PostgresStoreTests() : StoreContract(StoreKind.Postgres)
{
    [PostgresFact] public Task The_schema_is_made_and_brought_forward_from_an_older_step_() => The_schema_is_made_and_brought_forward_from_an_older_step();
    [PostgresFact] public Task Servers_starting_together_migrate_once_() => Servers_starting_together_migrate_once();
    [PostgresFact] public Task A_database_of_a_newer_server_is_refused_() => A_database_of_a_newer_server_is_refused();
    [PostgresFact] public Task The_same_recording_kept_at_once_from_many_requests_is_kept_once_() => The_same_recording_kept_at_once_from_many_requests_is_kept_once();
    [PostgresFact] public Task Boards_rank_each_players_best_with_ties_in_the_order_reached_() => Boards_rank_each_players_best_with_ties_in_the_order_reached();
}
