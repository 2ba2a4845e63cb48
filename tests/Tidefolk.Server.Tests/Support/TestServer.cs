/*
 * Hosts the real server inside the test process and gives tests HTTP clients to talk to it.
 * StartAsync builds the app over a database, starts it and reads back the address it was bound to;
 * Client then makes clients through Loopback, each from a chosen loopback address. Loopback's
 * extension methods send recordings, create players and read replies. The TestServer owns the
 * clients it hands out and disposes them with itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Tidefolk.Server.Tests;

public enum StoreKind { Sqlite, Postgres }

/// <summary>The real server in this process, on a free port of 127.0.0.1, over a new SQLite file or PostgreSQL database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly List<HttpClient> clients = [];

    /// <summary>
    /// Private, so an instance exists only once StartAsync has a running app and its real address.
    /// </summary>
    TestServer(WebApplication app, Uri address) { this.app = app; Address = address; }

    public Uri Address { get; }
    /// <summary>
    /// Lets a test look at what was kept without going through the HTTP API.
    /// </summary>
    public IScoreStore Store => app.Services.GetRequiredService<IScoreStore>();

    /// <summary>A server over a new database, or over <paramref name="database"/> (a PostgreSQL connection string another server shares).</summary>
    public static async Task<TestServer> StartAsync(StoreKind kind, Action<ServerOptions>? tune = null, string[]? args = null, string? database = null)
    {
        // A given database counts only for PostgreSQL; for SQLite it is ignored and the option
        // stays null.
        string? postgres = kind == StoreKind.Postgres ? database ?? await Postgres.NewDatabaseAsync() : null;
        string dir = Temp.Folder("server");
        // Port 0 lets the system pick a free port, so servers in parallel tests don't collide. The
        // caller's arguments follow the defaults.
        var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", .. args ?? []], o =>
        {
            o.DataDir = dir;
            o.Postgres = postgres;
            o.CheckWorkers = 4;
            o.SubmitsPerMinute = 1000;
            o.ReadsPerMinute = 10000;
            // Runs last, so a test can override any value above, such as setting a low rate limit
            // to reach it quickly.
            tune?.Invoke(o);
        });
        await app.StartAsync();
        // Read only after the start: until then the port is not yet bound and its number is
        // unknown.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, new Uri(address));
    }

    /// <summary>A client whose connections come from 127.0.0.<paramref name="host"/>: a client address of its own.</summary>
    public HttpClient Client(int host = 1)
    {
        var c = Loopback.Client(Address, host);
        clients.Add(c);
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, which closes their kept-open connections before the server stops.
        foreach (var c in clients) c.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public static class Loopback
{
    public static HttpClient Client(Uri address, int host)
    {
        // The number must be 0 to 255, or Parse throws; the machine must also accept the address
        // as its own for the bind below to work.
        var local = IPAddress.Parse($"127.0.0.{host}");
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting fixes the source address the server sees; port 0
                    // takes any free one.
                    s.Bind(new IPEndPoint(local, 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    // From here the stream closes the socket; until then the catch below has to,
                    // or a failed connect would leak it.
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch { s.Dispose(); throw; }
            },
        };
        // Longer than HttpClient's default of 100 seconds, since a submission is answered only
        // after its replay.
        return new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromMinutes(3) };
    }

    /// <summary>Sends a recording; with <paramref name="playerId"/> as that player, else as a new one named <paramref name="name"/>.</summary>
    public static async Task<HttpResponseMessage> SubmitAsync(this HttpClient c, byte[] tape, string? playerId = null, string? name = null)
    {
        var body = new ByteArrayContent(tape);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/scores") { Content = body };
        // Each header is sent only when its value is given, so with neither the server sees no
        // player at all.
        if (playerId != null) request.Headers.Add(ServerApp.PlayerHeader, playerId);
        if (name != null) request.Headers.Add(ServerApp.NameHeader, name);
        return await c.SendAsync(request);
    }

    public static async Task<PlayerReply> NewPlayerAsync(this HttpClient c, string name)
    {
        // Checked here, so a failed setup shows at once and not as a puzzling refusal later.
        var r = await c.PostAsJsonAsync("/api/players", new { name });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<PlayerReply>())!;
    }

    /// <summary>
    /// A JSON null would deserialize to null; it throws with the expected type's name instead.
    /// </summary>
    public static async Task<T> Read<T>(this HttpResponseMessage r) =>
        (await r.Content.ReadFromJsonAsync<T>()) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the reply");

    /// <summary>The reply's error text (or its whole body when it has none).</summary>
    public static async Task<string> ErrorOf(this HttpResponseMessage r)
    {
        // JSON without an error gives the whole text, and so does a body that is not JSON, an
        // empty one included.
        string text = await r.Content.ReadAsStringAsync();
        try { return System.Text.Json.JsonSerializer.Deserialize<ErrorReply>(text, Json)?.Error ?? text; }
        catch (System.Text.Json.JsonException) { return text; }
    }

    /// <summary>
    /// Web defaults match names without regard to case, as ReadFromJsonAsync does by default.
    /// </summary>
    static readonly System.Text.Json.JsonSerializerOptions Json = new(System.Text.Json.JsonSerializerDefaults.Web);
}
