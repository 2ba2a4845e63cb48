/*
 * Holds the database schema as an ordered list of numbered steps, each written for both SQLite and
 * PostgreSQL. The two texts of a step must create the same tables and columns, because one store
 * interface serves both databases. The last step's number is the schema version the health route
 * reports.
 */
namespace Tidefolk.Server;

/// <summary>One step of the schema, in the SQL of each database.</summary>
public sealed record Migration(int Version, string Description, string Sqlite, string Postgres);

/// <summary>The schema's history, oldest first. A step is never edited once released: a change is a new step.</summary>
public static class Migrations
{
    /// <summary>
    /// The primary key on tape_sha lets a recording count once. Since tapes refers to scores, a
    /// score's row has to be in place before its recording. Times are BIGINT in PostgreSQL because
    /// Unix milliseconds do not fit its 32-bit INTEGER; SQLite's INTEGER holds 64 bits. The daily
    /// index leaves out rows without a day, so ordinary games add nothing to it.
    /// </summary>
    public static readonly IReadOnlyList<Migration> All =
    [
        new(1, "players and their checked scores",
            Sqlite: """
                CREATE TABLE players (id TEXT PRIMARY KEY, public_id TEXT NOT NULL UNIQUE, name TEXT NOT NULL, created_at INTEGER NOT NULL);
                CREATE TABLE scores (tape_sha TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), mode INTEGER NOT NULL,
                    daily TEXT NULL, score INTEGER NOT NULL, frames INTEGER NOT NULL, game_version TEXT NOT NULL, platform TEXT NOT NULL,
                    submitted_at INTEGER NOT NULL);
                CREATE INDEX scores_by_mode ON scores (mode, score DESC);
                CREATE INDEX scores_by_daily ON scores (daily, score DESC) WHERE daily IS NOT NULL;
                CREATE INDEX scores_by_player ON scores (player_id, score DESC);
                """,
            Postgres: """
                CREATE TABLE players (id TEXT PRIMARY KEY, public_id TEXT NOT NULL UNIQUE, name TEXT NOT NULL, created_at BIGINT NOT NULL);
                CREATE TABLE scores (tape_sha TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), mode INTEGER NOT NULL,
                    daily TEXT NULL, score INTEGER NOT NULL, frames INTEGER NOT NULL, game_version TEXT NOT NULL, platform TEXT NOT NULL,
                    submitted_at BIGINT NOT NULL);
                CREATE INDEX scores_by_mode ON scores (mode, score DESC);
                CREATE INDEX scores_by_daily ON scores (daily, score DESC) WHERE daily IS NOT NULL;
                CREATE INDEX scores_by_player ON scores (player_id, score DESC);
                """),
        new(2, "the recordings behind the scores, to watch or check again",
            Sqlite: "CREATE TABLE tapes (tape_sha TEXT PRIMARY KEY REFERENCES scores(tape_sha), bytes BLOB NOT NULL);",
            Postgres: "CREATE TABLE tapes (tape_sha TEXT PRIMARY KEY REFERENCES scores(tape_sha), bytes BYTEA NOT NULL);"),
        new(3, "the all-time board",
            Sqlite: "CREATE INDEX scores_by_score ON scores (score DESC);",
            Postgres: "CREATE INDEX scores_by_score ON scores (score DESC);"),
    ];

    /// <summary>
    /// Taken from the last entry, not the highest number, so a new step must go at the end with the
    /// next version.
    /// </summary>
    public static int Latest => All[^1].Version;
}
