/*
 * Plays real games in a temporary data folder and checks what reaches a score server. Each test
 * first writes a preferences file that turns sharing on or leaves it off, then plays one game to
 * its end through the recording helpers. Sending happens in the background, so the tests poll the
 * server's store and the outbox folder until both agree or time runs out. The cases cover a server
 * that is up, one that starts only after the game, and sharing switched off.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Server.Tests;

/// <summary>The game's side: with "share scores online" on, a finished game reaches the score server from the
/// outbox, also when the server comes up only later; with it off nothing is sent or kept for sending.</summary>
public sealed class OnlineScoresTests
{
    /// <summary>
    /// A null url writes empty preferences, which leaves sharing off. Otherwise the url goes into
    /// the JSON as it is, so it must hold no quote or backslash. The file has to exist before the
    /// game is played.
    /// </summary>
    static string DataDirSharingWith(string? url)
    {
        string dir = Temp.Folder("player");
        string prefs = url == null
            ? """{"ints":{},"floats":{},"strings":{}}"""
            : "{\"ints\":{\"" + OnlineScores.SharePref + "\":1},\"floats\":{},\"strings\":{\"" + OnlineScores.UrlPref + "\":\"" + url + "\"}}";
        AtomicFile.Write(DataPaths.PrefsPath(dir), Encoding.UTF8.GetBytes(prefs));
        return dir;
    }

    /// <summary>Plays a quick seeded game to its end; returns its score and its recording's key.</summary>
    static (int Score, string Id) PlayOneGame(string dir)
    {
        Recordings.PlayToAQuickGameOver(dir);
        var kept = RunTape.TryLoad(GameTapes.LastGamePath(dir)!, out string error) ?? throw new InvalidOperationException($"no finished game: {error}");
        // The key is the last 32 bytes of the serialized recording as 64 lower-case hex digits,
        // the same id under which the server finds the score.
        var file = kept.Serialize();
        return (GameTapes.ScoreOf(kept), Convert.ToHexStringLower(file.AsSpan(file.Length - 32)));
    }

    /// <summary>
    /// A missing folder counts as an empty outbox.
    /// </summary>
    static string[] Outbox(string dir) =>
        Directory.Exists(Path.Combine(dir, OnlineScores.OutboxFolder)) ? Directory.GetFiles(Path.Combine(dir, OnlineScores.OutboxFolder)) : [];

    static async Task<bool> Eventually(Func<Task<bool>> condition, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (await condition()) return true;
            await Task.Delay(100);
        }
        // One more look after the deadline, so that a success during the last pause still counts.
        return await condition();
    }

    [Fact]
    public async Task A_finished_game_is_sent_from_the_outbox_and_ranked()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        string dir = DataDirSharingWith(server.Address.ToString());
        var (score, id) = PlayOneGame(dir);
        // Both conditions must hold in the same look: a stored score whose file still waits in the
        // outbox is not finished.
        Assert.True(await Eventually(async () => await server.Store.CountScoresAsync() == 1 && Outbox(dir).Length == 0, TimeSpan.FromSeconds(60)),
            $"the game was not sent: {await server.Store.CountScoresAsync()} scores kept, {Outbox(dir).Length} in the outbox");
        Assert.Equal(score, (await server.Store.FindScoreAsync(id))?.Score);
        Assert.Single(await server.Store.TopAsync(new Board(null, null), 10)); // by the one player the server made
        Assert.True(File.Exists(Path.Combine(dir, OnlineScores.PlayerFile)), "the player id the server made is kept for the next game");
        // The records screen's online line: the server's top ten, with this game in first place.
        string? line = await OnlineScores.TopLine(server.Address.ToString(), null, null);
        // The line shows scores with group separators, so 1234 is looked for as 1,234.
        Assert.True(line != null && line.StartsWith("1. ", StringComparison.Ordinal) && line.Contains(score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)),
            $"the online top ten was expected to list the game's {score}: {line}");
        // With nothing listening on the port the result is null, not an exception.
        Assert.Null(await OnlineScores.TopLine($"http://127.0.0.1:{FreePort()}", null, null));
    }

    [Fact]
    public async Task A_game_finished_while_the_server_is_away_is_kept_and_sent_when_it_comes()
    {
        int port = FreePort();
        string dir = DataDirSharingWith($"http://127.0.0.1:{port}");
        var (score, id) = PlayOneGame(dir);
        await Task.Delay(1500); // a try or two against no server
        // Failed tries must neither drop the file nor add a second one.
        Assert.Single(Outbox(dir));
        // The server takes the very port already written into the player's preferences.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, args: ["--urls", $"http://127.0.0.1:{port}"]);
        Assert.True(await Eventually(async () => await server.Store.CountScoresAsync() == 1 && Outbox(dir).Length == 0, TimeSpan.FromSeconds(60)),
            "the kept game was not sent once the server came");
        Assert.Equal(score, (await server.Store.FindScoreAsync(id))?.Score);
    }

    [Fact]
    public async Task With_sharing_off_nothing_is_sent_or_kept_to_send()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        string dir = DataDirSharingWith(null);
        PlayOneGame(dir);
        // Absence cannot be polled for, so a fixed pause gives an unwanted send time to show
        // itself.
        await Task.Delay(500);
        // Checks the folder itself, because Outbox gives the same answer for a missing folder and
        // an empty one.
        Assert.False(Directory.Exists(Path.Combine(dir, OnlineScores.OutboxFolder)), "an outbox was made with sharing off");
        Assert.Equal(0, await server.Store.CountScoresAsync());
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
