/*
 * Keeps players, scores and the tape behind each score in a database, and answers leaderboard
 * queries from them. The two factories differ only in the delegate that opens a connection; each
 * operation calls it for a connection of its own and disposes that at the end, so calls share no
 * transaction. The tables come from MigrateAsync, which has to run before the other operations. A
 * score is identified by its tape's hash: a tape sent again changes nothing. SQL goes through
 * Command, which binds the parameters, mostly by way of Exec or Scalar.
 */
using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tidefolk.Server;

/// <summary>
/// The score store over ADO.NET: the same statements serve SQLite and PostgreSQL (named parameters, ON CONFLICT),
/// and only the schema's steps are written per database. SQLite runs in WAL mode with full syncs, so an
/// acknowledged score survives a killed server; PostgreSQL commits synchronously.
/// </summary>
public sealed class SqlScoreStore : IScoreStore
{
    /// <summary>
    /// Hands back a connection that is already open and set up; the caller owns it and must dispose
    /// it, which returns it to its pool.
    /// </summary>
    readonly Func<CancellationToken, ValueTask<DbConnection>> open;
    /// <summary>
    /// Held only so that DisposeAsync can close it. It is null for SQLite, and the constructor
    /// derives the sqlite flag from that.
    /// </summary>
    readonly NpgsqlDataSource? postgres;
    readonly bool sqlite;

    SqlScoreStore(string kind, Func<CancellationToken, ValueTask<DbConnection>> open, NpgsqlDataSource? postgres)
    {
        Kind = kind; this.open = open; this.postgres = postgres; sqlite = postgres == null;
    }

    public string Kind { get; }

    /// <summary>A SQLite database in <paramref name="file"/> (made when missing).</summary>
    public static SqlScoreStore Sqlite(string file)
    {
        string cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new SqlScoreStore("sqlite", async ct =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync(ct);
            using var pragma = c.CreateCommand();
            // Run at each open, because apart from the journal mode, which the database file
            // remembers, these settings belong to the connection. The busy timeout is in
            // milliseconds, so a writer waits up to 30 s for another's lock before it fails.
            pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
            await pragma.ExecuteNonQueryAsync(ct);
            return c;
        }, null);
    }

    public static SqlScoreStore Postgres(string connectionString)
    {
        // The same few statements run again and again: prepared once per connection, they skip parsing and planning.
        var cs = new NpgsqlConnectionStringBuilder(connectionString);
        // Zero is Npgsql's default and means no automatic preparing; a connection string that sets
        // its own number keeps it.
        if (cs.MaxAutoPrepare == 0) cs.MaxAutoPrepare = 32;
        var source = NpgsqlDataSource.Create(cs.ToString());
        return new SqlScoreStore("postgres", async ct => await source.OpenConnectionAsync(ct), source);
    }

    public Task<int> MigrateAsync(CancellationToken ct = default) => MigrateAsync(Migrations.Latest, ct);

    /// <summary>Brings the schema up to <paramref name="target"/> (tests make older databases with it).</summary>
    internal async Task<int> MigrateAsync(int target, CancellationToken ct)
    {
        // The steps and their rows in schema_migrations share one transaction, so a failure before
        // the commit leaves the recorded version as it was. The advisory lock lasts until that
        // transaction ends, and it is taken before the version is read, so a waiting server reads
        // the version the first one committed.
        await using var c = await open(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Servers starting together take turns: the first migrates, the others find the work done.
        if (!sqlite) await Exec(c, tx, "SELECT pg_advisory_xact_lock(4180227)", ct);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct);
        // An empty table counts as version 0, so a new database runs each step from version 1 up
        // to the target.
        int current = Convert.ToInt32(await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct) ?? 0);
        // Compared with the latest known version, not with the target: a database above the target
        // but still known is left alone and its version returned.
        if (current > Migrations.Latest)
            throw new InvalidOperationException($"the score database has schema version {current}, newer than this server's {Migrations.Latest}: run a newer server");
        foreach (var m in Migrations.All)
        {
            // Since current rises with each step, the list must be in ascending order; a lower
            // version after a higher one would be skipped. With the database at 2 and a target of
            // 4, steps 1 and 2 are passed over and 3 and 4 run.
            if (m.Version <= current || m.Version > target) continue;
            await Exec(c, tx, sqlite ? m.Sqlite : m.Postgres, ct);
            await Exec(c, tx, "INSERT INTO schema_migrations (version, description, applied_at) VALUES (@v, @d, @t)", ct,
                ("v", m.Version), ("d", m.Description), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            current = m.Version;
        }
        await tx.CommitAsync(ct);
        return current;
    }

    public async Task<Player> CreatePlayerAsync(string name, CancellationToken ct = default)
    {
        // Two separate random ids: the 32-digit one is the key other methods look a player up by,
        // and the 12-digit public one is what TopAsync puts on the boards. A public id starting
        // 3fa9 gives the default name "Player 3fa9".
        string publicId = RandomHex(6);
        // A player made without a name is "Player" and the first digits of the public id.
        var player = new Player(RandomHex(16), publicId, name.Length > 0 ? name : "Player " + publicId[..4]);
        await using var c = await open(ct);
        await Exec(c, null, "INSERT INTO players (id, public_id, name, created_at) VALUES (@id, @pub, @name, @t)", ct,
            ("id", player.Id), ("pub", player.PublicId), ("name", player.Name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        return player;
    }

    public async Task<Player?> FindPlayerAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await open(ct);
        await using var cmd = Command(c, null, "SELECT id, public_id, name FROM players WHERE id = @id", ("id", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new Player(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>
    /// True when the id matched a row, even if the name was already the same; an unknown id updates
    /// no rows and gives false. Unlike at creation, an empty name is stored as given.
    /// </summary>
    public async Task<bool> RenamePlayerAsync(string playerId, string name, CancellationToken ct = default)
    {
        await using var c = await open(ct);
        return await Exec(c, null, "UPDATE players SET name = @name WHERE id = @id", ct, ("id", playerId), ("name", name)) == 1;
    }

    public async Task<StoredScore?> FindScoreAsync(string tapeSha, CancellationToken ct = default)
    {
        await using var c = await open(ct);
        return await FindScore(c, null, tapeSha, ct);
    }

    /// <summary>
    /// Takes the caller's connection and transaction so that AddScoreAsync can read back a row it
    /// has not committed yet.
    /// </summary>
    static async Task<StoredScore?> FindScore(DbConnection c, DbTransaction? tx, string sha, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT tape_sha, player_id, mode, daily, score, frames, submitted_at FROM scores WHERE tape_sha = @sha", ("sha", sha));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // Columns are read by position, so this order must follow the SELECT list. Only daily may
        // be NULL.
        return new StoredScore(r.GetString(0), r.GetString(1), r.GetInt32(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetInt64(6));
    }

    /// <summary>
    /// Returns the row the database holds, not the one passed in: when the tape is already stored,
    /// that is the earlier submission, perhaps another player's, with Added false.
    /// </summary>
    public async Task<(StoredScore Score, bool Added)> AddScoreAsync(NewScore s, byte[] tape, CancellationToken ct = default)
    {
        await using var c = await open(ct);
        // Under read committed each PostgreSQL statement sees what was committed before it began,
        // so when a concurrent submission of the same tape wins, the SELECT after the skipped
        // insert finds the winner's row.
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        bool added = await InsertScore(c, tx, s, tape, ct);
        var kept = await FindScore(c, tx, s.TapeSha, ct) ?? throw new InvalidOperationException("a score just kept is not found");
        await tx.CommitAsync(ct);
        return (kept, added);
    }

    /// <summary>
    /// Only a repeated tape_sha is passed over quietly; a breach of any other constraint still
    /// raises an error.
    /// </summary>
    const string InsertScoreSql = """
        INSERT INTO scores (tape_sha, player_id, mode, daily, score, frames, game_version, platform, submitted_at)
        VALUES (@sha, @player, @mode, @daily, @score, @frames, @version, @platform, @t) ON CONFLICT (tape_sha) DO NOTHING
        """;

    /// <summary>
    /// The row count tells the cases apart: 1 for a new score, 0 for a tape already known. The
    /// tape's bytes are written only with a new score, in the caller's transaction, so neither is
    /// kept without the other.
    /// </summary>
    static async Task<bool> InsertScore(DbConnection c, DbTransaction tx, NewScore s, byte[] tape, CancellationToken ct)
    {
        int rows = await Exec(c, tx, InsertScoreSql, ct, ("sha", s.TapeSha), ("player", s.PlayerId), ("mode", s.Mode), ("daily", s.Daily), ("score", s.Score),
            ("frames", s.Frames), ("version", s.GameVersion), ("platform", s.Platform), ("t", s.SubmittedAtMs));
        if (rows == 1) await Exec(c, tx, "INSERT INTO tapes (tape_sha, bytes) VALUES (@sha, @bytes)", ct, ("sha", s.TapeSha), ("bytes", tape));
        return rows == 1;
    }

    /// <summary>
    /// Each chunk commits by itself: 12,000 scores make transactions of 5000, 5000 and 2000. If a
    /// later one fails the earlier ones stay, and running the import again skips what they stored.
    /// An empty sequence opens no connection.
    /// </summary>
    public async Task BulkAddAsync(IEnumerable<(NewScore Score, byte[] Tape)> scores, CancellationToken ct = default)
    {
        // Transactions of a few thousand: PostgreSQL slows down more than in proportion over one of 100,000 rows.
        foreach (var chunk in scores.Chunk(5000)) await BulkChunk(chunk, ct);
    }

    async Task BulkChunk((NewScore Score, byte[] Tape)[] scores, CancellationToken ct)
    {
        await using var c = await open(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // A provider without batch support sends the statements one by one, with the same rows as
        // the result.
        if (!c.CanCreateBatch)
        {
            foreach (var (s, tape) in scores) await InsertScore(c, tx, s, tape, ct);
        }
        else
        {
            // A round trip per thousand statements instead of one each.
            var batch = c.CreateBatch();
            batch.Transaction = tx;
            foreach (var (s, tape) in scores)
            {
                Add(batch, InsertScoreSql, ("sha", s.TapeSha), ("player", s.PlayerId), ("mode", s.Mode), ("daily", s.Daily), ("score", s.Score),
                    ("frames", s.Frames), ("version", s.GameVersion), ("platform", s.Platform), ("t", s.SubmittedAtMs));
                // Both statements are queued before either runs, so the score's row count cannot
                // decide whether to add the tape as InsertScore does; the conflict clause lets a
                // repeated tape pass instead.
                Add(batch, "INSERT INTO tapes (tape_sha, bytes) VALUES (@sha, @bytes) ON CONFLICT (tape_sha) DO NOTHING", ("sha", s.TapeSha), ("bytes", tape));
                // Each score adds two commands, so a batch goes out after 500 scores. A new batch
                // has no transaction until it is given one.
                if (batch.BatchCommands.Count < 1000) continue;
                await batch.ExecuteNonQueryAsync(ct);
                await batch.DisposeAsync();
                batch = c.CreateBatch();
                batch.Transaction = tx;
            }
            // Sends the remainder: 1200 scores make two full batches and a last one of 400
            // commands. A full chunk of 5000 ends on an empty batch, which is not executed.
            if (batch.BatchCommands.Count > 0) await batch.ExecuteNonQueryAsync(ct);
            await batch.DisposeAsync();
        }
        await tx.CommitAsync(ct);
    }

    static void Add(DbBatch batch, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = batch.CreateBatchCommand();
        cmd.CommandText = sql;
        Bind(cmd.Parameters, cmd.CreateParameter, args);
        batch.BatchCommands.Add(cmd);
    }

    public async Task<byte[]?> FindTapeAsync(string tapeSha, CancellationToken ct = default)
    {
        await using var c = await open(ct);
        // No row gives null, which the cast passes on.
        return await Scalar(c, null, "SELECT bytes FROM tapes WHERE tape_sha = @sha", ct, ("sha", tapeSha)) as byte[];
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(Board board, int limit, CancellationToken ct = default)
    {
        // The filter appears twice in the query, and both places need it: the inner one finds each
        // player's best on this board, the outer one keeps an equal score from another board out
        // of first_at. Its named parameters are bound once and serve both.
        var (where, args) = Filter(board);
        // Each player's best on the board; equal bests in the order they were first reached.
        string sql = $"""
            SELECT p.public_id, p.name, b.best, b.first_at FROM (
                SELECT s.player_id, s.score AS best, MIN(s.submitted_at) AS first_at FROM scores s
                JOIN (SELECT s.player_id, MAX(s.score) AS top FROM scores s {where} GROUP BY s.player_id) m ON m.player_id = s.player_id AND s.score = m.top
                {where} GROUP BY s.player_id, s.score
            ) b JOIN players p ON p.id = b.player_id ORDER BY b.best DESC, b.first_at ASC, p.public_id ASC LIMIT @limit
            """;
        await using var c = await open(ct);
        await using var cmd = Command(c, null, sql, [.. args, ("limit", limit)]);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<BoardEntry>();
        int rank = 0, previous = int.MinValue, row = 0;
        while (await r.ReadAsync(ct))
        {
            row++;
            int score = r.GetInt32(2);
            // Equal scores share a rank and the next lower score takes its row number: 900, 700,
            // 700, 500 rank 1, 2, 2, 4. The time only orders the rows within a tie.
            if (score != previous) { rank = row; previous = score; }
            list.Add(new BoardEntry(rank, r.GetString(0), r.GetString(1), score, r.GetInt64(3)));
        }
        return list;
    }

    /// <summary>
    /// The rank is one more than the number of players whose best is higher, which agrees with the
    /// ties in TopAsync. With bests of 900, 700, 700 and 500, a player at 700 has one above, so
    /// rank 2 of 4 players.
    /// </summary>
    public async Task<PlayerRank?> RankAsync(Board board, string playerId, CancellationToken ct = default)
    {
        var (where, args) = Filter(board);
        // The player condition needs its own WHERE when the board has no filter, and an AND when
        // it has one.
        string and = where.Length == 0 ? "WHERE" : where + " AND";
        await using var c = await open(ct);
        var best = await Scalar(c, null, $"SELECT MAX(s.score) FROM scores s {and} s.player_id = @player", ct, [.. args, ("player", playerId)]);
        // MAX over no rows still returns one row holding NULL, so a player without a score on this
        // board shows up as DBNull.
        if (best is null or DBNull) return null;
        int score = Convert.ToInt32(best);
        var better = await Scalar(c, null, $"SELECT COUNT(*) FROM (SELECT s.player_id FROM scores s {where} GROUP BY s.player_id HAVING MAX(s.score) > @best) x", ct,
            [.. args, ("best", score)]);
        var players = await Scalar(c, null, $"SELECT COUNT(DISTINCT s.player_id) FROM scores s {where}", ct, args);
        return new PlayerRank(Convert.ToInt32(better) + 1, score, Convert.ToInt32(players));
    }

    /// <summary>Runs one statement as it is: for tests that leave a database as another server would.</summary>
    internal async Task ExecuteForTestsAsync(string sql)
    {
        await using var c = await open(default);
        await Exec(c, null, sql, default);
    }

    public async Task<long> CountScoresAsync(CancellationToken ct = default)
    {
        await using var c = await open(ct);
        return Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM scores", ct));
    }

    static (string Where, (string, object?)[] Args) Filter(Board b)
    {
        var parts = new List<string>();
        var args = new List<(string, object?)>();
        if (b.Mode is int m) { parts.Add("s.mode = @mode"); args.Add(("mode", m)); }
        if (b.Daily is string d) { parts.Add("s.daily = @daily"); args.Add(("daily", d)); }
        return (parts.Count == 0 ? "" : "WHERE " + string.Join(" AND ", parts), args.ToArray());
    }

    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // SQLite's provider refuses a command without the transaction while one is open on its
        // connection, so code inside a transaction must pass it on.
        cmd.Transaction = tx;
        Bind(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    /// <summary>Adds the named values to a command's parameters; a null is a typed NULL (both databases need a type for it).</summary>
    static void Bind(DbParameterCollection parameters, Func<DbParameter> make, (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args)
        {
            var p = make();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            // The type is text whatever the column, so on PostgreSQL a value that may be null has
            // to be bound for a text column, as daily is.
            if (value == null) p.DbType = DbType.String;
            parameters.Add(p);
        }
    }

    /// <summary>
    /// Returns the number of rows changed, which the callers use to tell a hit (1) from a miss or a
    /// conflict (0).
    /// </summary>
    static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives null when there is no row but DBNull when the first value is NULL; callers that can
    /// meet either must check for both.
    /// </summary>
    static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>
    /// Gives two lowercase digits for each byte, drawn from the cryptographic generator.
    /// </summary>
    static string RandomHex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    public async ValueTask DisposeAsync()
    {
        // Pooled SQLite connections hold the file open after their callers dispose them. Clearing
        // the pools closes the idle ones, and does so for the whole process, not just this store's
        // file.
        if (postgres != null) await postgres.DisposeAsync();
        else SqliteConnection.ClearAllPools();
    }
}
