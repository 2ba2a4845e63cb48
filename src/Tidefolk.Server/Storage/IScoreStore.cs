namespace Tidefolk.Server;

/// <summary>An anonymous player: <see cref="Id"/> is the secret the player's game keeps and sends; others see only
/// <see cref="PublicId"/> and the name.</summary>
public sealed record Player(string Id, string PublicId, string Name);

/// <summary>A checked score about to be kept, keyed by the SHA-256 of its recording file.</summary>
public sealed record NewScore(string TapeSha, string PlayerId, int Mode, string? Daily, int Score, int Frames,
    string GameVersion, string Platform, long SubmittedAtMs);

public sealed record StoredScore(string TapeSha, string PlayerId, int Mode, string? Daily, int Score, int Frames, long SubmittedAtMs);

/// <summary>A board: all games (no filter), one mode's, one day's daily challenge, or one mode's games of that day.</summary>
public sealed record Board(int? Mode, string? Daily);

/// <summary>A player's best on a board; <see cref="Rank"/> is one more than the players with a better best.</summary>
public sealed record BoardEntry(int Rank, string PublicId, string Name, int Score, long AtMs);

public sealed record PlayerRank(int Rank, int Score, int Players);

/// <summary>Where scores are kept: one interface, SQLite embedded or PostgreSQL shared by several servers.
/// Nothing a server needs between requests lives in its memory.</summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }
    /// <summary>Creates the schema or brings it to the newest version; returns the version reached.</summary>
    Task<int> MigrateAsync(CancellationToken ct = default);
    /// <summary>A new player with random ids; an empty name becomes "Player" and the public id's first digits.</summary>
    Task<Player> CreatePlayerAsync(string name, CancellationToken ct = default);
    Task<Player?> FindPlayerAsync(string playerId, CancellationToken ct = default);
    Task<bool> RenamePlayerAsync(string playerId, string name, CancellationToken ct = default);
    Task<StoredScore?> FindScoreAsync(string tapeSha, CancellationToken ct = default);
    /// <summary>Keeps the score and its recording unless one with the same recording is kept already; returns the kept
    /// one and whether this call added it. Durable once it returns.</summary>
    Task<(StoredScore Score, bool Added)> AddScoreAsync(NewScore score, byte[] tape, CancellationToken ct = default);
    Task<IReadOnlyList<BoardEntry>> TopAsync(Board board, int limit, CancellationToken ct = default);
    Task<PlayerRank?> RankAsync(Board board, string playerId, CancellationToken ct = default);
    Task<long> CountScoresAsync(CancellationToken ct = default);
    /// <summary>The recording kept with a score, or null.</summary>
    Task<byte[]?> FindTapeAsync(string tapeSha, CancellationToken ct = default);
    /// <summary>Adds many scores (with their recordings) a few thousand a transaction: for filling a board to measure it.</summary>
    Task BulkAddAsync(IEnumerable<(NewScore Score, byte[] Tape)> scores, CancellationToken ct = default);
}
