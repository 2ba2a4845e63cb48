using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tidefolk.Game;

/// <summary>
/// Shares finished games with a score server when the player turns it on (the preference
/// <see cref="SharePref"/>, off by default, and the address <see cref="UrlPref"/>). At a game over the game's
/// recording is put in an outbox folder of the data folder (one atomic write); a background sender posts the
/// outbox oldest first and removes each recording the server answers for, backing off while the server is away or
/// busy, so no recording is lost and no frame waits. The sender touches no run state: it reads and writes only its
/// own files and keeps its last result in <see cref="LastResult"/>.
/// </summary>
public sealed class OnlineScores
{
    public const string SharePref = "shareScoresOnline", UrlPref = "leaderboardUrl";
    public const string DefaultUrl = "http://127.0.0.1:5280";
    public const string OutboxFolder = "outbox", PlayerFile = "online-player.json";
    /// <summary>The longest wait between two tries while the server is away.</summary>
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(10);

    readonly string? dataDir;
    readonly Lock gate = new();
    Task? sender;
    /// <summary>The sender is at work: it clears this, under the lock, in the same step as it finds the outbox empty.</summary>
    bool sending;
    string url = DefaultUrl;

    public OnlineScores(string? dataDir) { this.dataDir = dataDir; }

    /// <summary>What the sender last did ("sent ...", "refused ...", "waiting ..."), for the records screen and tests.</summary>
    public string LastResult { get; private set; } = "";

    public string? Outbox => dataDir == null ? null : Path.Combine(dataDir, OutboxFolder);

    /// <summary>Puts a finished game's recording in the outbox and wakes the sender; nothing when sharing is off.</summary>
    public void Submit(RunTape tape)
    {
        if (dataDir == null || Prefs.GetInt(SharePref, 0) != 1) return;
        string address = Prefs.GetString(UrlPref, DefaultUrl);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Log.Warning($"Scores are not shared: the score server's address is not a web address ({Printable.Cut(address, 200)}).");
            return;
        }
        byte[] file = tape.Serialize();
        string name = Convert.ToHexStringLower(file.AsSpan(file.Length - SHA256.HashSizeInBytes)) + ".tape";
        try { AtomicFile.Write(Path.Combine(Outbox!, name), file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The game could not be put in the outbox to share: {e.Message}");
            return;
        }
        Wake(uri.ToString());
    }

    void Wake(string address)
    {
        lock (gate)
        {
            url = address;
            if (sending) return;
            sending = true;
            // The sender carries none of the run's context: it must never reach the run's state from its thread.
            using (ExecutionContext.SuppressFlow()) sender = Task.Run(SendAll);
        }
    }

    /// <summary>Waits until the outbox is empty or <paramref name="timeout"/> passes (tests); true when empty.</summary>
    public bool WaitSent(TimeSpan timeout)
    {
        Task? running;
        lock (gate) running = sender;
        return running == null || running.Wait(timeout);
    }

    async Task SendAll()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        var backoff = TimeSpan.FromSeconds(1);
        while (true)
        {
            string? next = Oldest();
            if (next == null)
            {
                lock (gate)
                {
                    if (Oldest() == null) { sending = false; return; }
                }
                continue;
            }
            string address;
            lock (gate) address = url;
            var (done, wait) = await SendOne(http, address, next);
            if (done) { backoff = TimeSpan.FromSeconds(1); continue; }
            await Task.Delay(wait ?? backoff);
            backoff = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, backoff.Ticks * 2));
        }
    }

    /// <summary>The score server's top ten of a board (a mode, a day of the daily game, or all time when both are null) as
    /// one line, or null when the server cannot be reached or answers with something else. Runs off the game's thread.</summary>
    public static Task<string?> TopLine(string address, int? mode, string? daily)
    {
        using (ExecutionContext.SuppressFlow()) return Task.Run(() => FetchTopLine(address, mode, daily));
    }

    static async Task<string?> FetchTopLine(string address, int? mode, string? daily)
    {
        try
        {
            string query = mode is int m ? $"?mode={m.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : daily != null ? $"?daily={Uri.EscapeDataString(daily)}" : "";
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var reply = await http.GetAsync(new Uri(new Uri(address), "/api/boards/top" + query), HttpCompletionOption.ResponseHeadersRead);
            if (!reply.IsSuccessStatusCode) return null;
            var body = await reply.Content.ReadAsByteArrayAsync();
            if (body.Length > 64 * 1024) return null;
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array) return null;
            var parts = new List<string>();
            foreach (var e in entries.EnumerateArray())
            {
                if (parts.Count == 10) break;
                string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? Printable.Cut(n.GetString() ?? "", 16) : "?";
                int score = e.TryGetProperty("score", out var sc) && sc.TryGetInt32(out int v) ? v : 0;
                parts.Add($"{parts.Count + 1}. {name} {score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)}");
            }
            return parts.Count == 0 ? "no scores yet" : string.Join("  ", parts);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or UriFormatException) { return null; }
    }

    string? Oldest()
    {
        try
        {
            var dir = new DirectoryInfo(Outbox!);
            if (!dir.Exists) return null;
            return dir.GetFiles("*.tape").OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).FirstOrDefault()?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Sends one recording: (true, _) when it is answered for (kept, or refused for good) and removed.</summary>
    async Task<(bool Done, TimeSpan? Wait)> SendOne(HttpClient http, string address, string path)
    {
        if (BoundedFileReader.TryRead(path, RunTape.MaxFileBytes, out var bytes, out _) != BoundedReadResult.Ok) { Remove(path); return (true, null); }
        string? player = ReadPlayer();
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(address), "/api/scores")) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (player != null) request.Headers.Add("X-Player-Id", player);
        try
        {
            using var reply = await http.SendAsync(request);
            string body = await reply.Content.ReadAsStringAsync();
            switch (reply.StatusCode)
            {
                case HttpStatusCode.Created or HttpStatusCode.OK:
                    if (player == null && Field(body, "playerId") is string made) WritePlayer(made);
                    LastResult = $"sent: {Field(body, "score")} points, rank {Field(body, "modeRank") ?? "-"}";
                    Remove(path);
                    return (true, null);
                case HttpStatusCode.NotFound or HttpStatusCode.Unauthorized when player != null:
                    // The server no longer knows this player (a new server): the next try makes a new one.
                    WritePlayer(null);
                    return (false, TimeSpan.Zero);
                case HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable or HttpStatusCode.RequestTimeout:
                    LastResult = "waiting: the score server is busy";
                    return (false, reply.Headers.RetryAfter?.Delta);
                case >= HttpStatusCode.InternalServerError:
                    LastResult = $"waiting: the score server answered {(int)reply.StatusCode}";
                    return (false, null);
                default:
                    // Refused for good (another version, damaged, a score its replay does not reach): never sent again.
                    LastResult = $"refused: {Field(body, "error") ?? ((int)reply.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture)}";
                    Remove(path);
                    return (true, null);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            LastResult = "waiting: the score server cannot be reached";
            return (false, null);
        }
    }

    static string? Field(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v)
                ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;
        }
        catch (JsonException) { return null; }
    }

    string PlayerPath => Path.Combine(dataDir!, PlayerFile);

    string? ReadPlayer()
    {
        if (BoundedFileReader.TryRead(PlayerPath, 4096, out var bytes, out _) != BoundedReadResult.Ok) return null;
        string? id = Field(System.Text.Encoding.UTF8.GetString(bytes), "playerId");
        return id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower) ? id : null;
    }

    void WritePlayer(string? id)
    {
        try
        {
            if (id == null) File.Delete(PlayerPath);
            else AtomicFile.Write(PlayerPath, System.Text.Encoding.UTF8.GetBytes($"{{\"playerId\":\"{id}\"}}")); // a 32-digit hex id: nothing to escape
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void Remove(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
