/*
 * Defines the JSON bodies the server reads and sends, and the generated context that serializes
 * them. The handlers build these records from stored data, and their property names become the
 * wire names, so renaming one changes what clients see.
 */
using System.Text.Json.Serialization;

namespace Tidefolk.Server;

public sealed record ErrorReply(string Error);
/// <summary>
/// Name is nullable so that a body without it still binds and PlayerNames.Check can refuse it with
/// a reason.
/// </summary>
public sealed record NameRequest(string? Name);
public sealed record PlayerReply(string PlayerId, string PublicId, string Name);
public sealed record SubmitReply(string Id, bool Duplicate, int Score, int Mode, string? Daily, int Frames, string PlayerId, string PublicId,
    string Name, int? ModeRank, int? DailyRank);
public sealed record ScoreReply(string Id, int Score, int Mode, string? Daily, int Frames, long SubmittedAtMs);
public sealed record EntryReply(int Rank, string PublicId, string Name, int Score);
/// <summary>
/// EntryReply has no attribute of its own below; its metadata is generated because it is reached
/// through Entries.
/// </summary>
public sealed record TopReply(int? Mode, string? Daily, EntryReply[] Entries);
public sealed record RankReply(int? Mode, string? Daily, int Rank, int Score, int Players);
/// <summary>
/// QueueLength is the queue's capacity, while Waiting is how many checks are in it now.
/// </summary>
public sealed record HealthReply(string Status, string Store, int Schema, string GameVersion, string[] Platforms, int Workers, int QueueLength,
    int Waiting, long Checks, double MeanCheckMs, long Scores);

/// <summary>The server's replies, serialized without reflection; names in camelCase.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(PlayerReply))]
[JsonSerializable(typeof(SubmitReply))]
[JsonSerializable(typeof(ScoreReply))]
[JsonSerializable(typeof(TopReply))]
[JsonSerializable(typeof(RankReply))]
[JsonSerializable(typeof(HealthReply))]
public sealed partial class ServerJson : JsonSerializerContext;
