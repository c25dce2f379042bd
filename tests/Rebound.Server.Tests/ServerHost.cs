/*
 * Gives the server tests what they run on. TestDatabase makes the storage and a temporary folder
 * and turns them into command line arguments; ServerHost starts the server with those and holds a
 * client for it; Player registers through that client and builds requests carrying its token. The
 * database must outlive every host that uses it, so tests declare it first and it is disposed
 * last. Requests are only built here; the caller sends and disposes them.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;

namespace Rebound.Server.Tests;

/// <summary>
/// A database for one test (an SQLite file in a temporary folder, or a fresh PostgreSQL database) and the
/// server arguments that point at it.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    public readonly string engine;
    public readonly string folder = Directory.CreateTempSubdirectory("rebound-server").FullName;
    /// <summary>
    /// Stays null for SQLite; Dispose uses that to tell whether there is a PostgreSQL database to
    /// drop.
    /// </summary>
    public readonly string postgres;

    public TestDatabase(string engine)
    {
        this.engine = engine;
        if (engine == "postgres") postgres = TestPostgres.CreateDatabase();
        // Made before the server starts, so that tests can put files in it first.
        Directory.CreateDirectory(Path.Combine(folder, "static", "Rebound"));
    }

    public string SqlitePath => Path.Combine(folder, "server.db");
    public string StaticFolder => Path.Combine(folder, "static");

    public string[] Arguments(params string[] extra)
    {
        // Port 0 lets the system pick a free port, so several hosts can run at once.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--StaticFolder", StaticFolder, "--RequestLog", "false" };
        if (engine == "postgres") args.AddRange(new[] { "--Storage:Engine", "postgres", "--Storage:PostgresConnection", postgres });
        else args.AddRange(new[] { "--Storage:Engine", "sqlite", "--Storage:SqlitePath", SqlitePath });
        args.AddRange(extra);
        return args.ToArray();
    }

    public void Dispose()
    {
        if (postgres != null) TestPostgres.DropDatabase(postgres);
        // Pooled connections keep the SQLite file open, which can stop the folder from being
        // deleted. A folder that still cannot be deleted does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The server running inside the test process on a free loopback port.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public readonly WebApplication app;
    public readonly string url;
    public readonly HttpClient http;

    ServerHost(WebApplication app)
    {
        this.app = app;
        // The real port is known only after the server has started, so the constructor must be
        // given a running app.
        url = app.Urls.First();
        // The slash at the end lets relative paths such as api/players be added to the address.
        http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public static async Task<ServerHost> StartAsync(TestDatabase db, params string[] extra) => new(await ServerApp.StartAsync(db.Arguments(extra)));

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its idle connections are closed before the server stops.
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A signed-in player as the tests drive one: its id, secret and token.</summary>
public sealed record Player(string id, string secret, string token)
{
    /// <summary>
    /// Takes two calls: registering gives the id and secret, and the secret then buys a token.
    /// Either one failing fails the test at once.
    /// </summary>
    public static async Task<Player> CreateAsync(HttpClient http)
    {
        using var reg = await http.PostAsync("api/players", null);
        Assert.Equal(System.Net.HttpStatusCode.Created, reg.StatusCode);
        var o = await reg.Content.ReadFromJsonAsync<JsonElement>();
        var id = o.GetProperty("playerId").GetString();
        var secret = o.GetProperty("secret").GetString();
        using var s = await http.PostAsJsonAsync($"api/players/{id}/sessions", new { secret });
        Assert.True(s.IsSuccessStatusCode, await s.Content.ReadAsStringAsync());
        var t = await s.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(id, secret, t.GetProperty("token").GetString());
    }

    public HttpRequestMessage Request(HttpMethod method, string path, HttpContent content = null, string token = null)
    {
        var r = new HttpRequestMessage(method, path) { Content = content };
        // A null token means the player's own; passing another one is how tests send forged or
        // foreign tokens.
        r.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token ?? this.token);
        return r;
    }

    public HttpRequestMessage Score(long score, string board = "board", string token = null) =>
        Request(HttpMethod.Put, $"api/players/{id}/scores/{board}", new StringContent($"{{\"score\":{score}}}", System.Text.Encoding.UTF8, "application/json"), token);

    public HttpRequestMessage Save(byte[] data, long replaces, string slot = "progress", string token = null)
    {
        var r = Request(HttpMethod.Put, $"api/players/{id}/saves/{slot}", new ByteArrayContent(data), token);
        // The body is the raw save, so the version it replaces travels in a header.
        r.Headers.Add("X-Save-Version", replaces.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return r;
    }

    public HttpRequestMessage Board(string board = "board", int top = 10, string token = null) =>
        Request(HttpMethod.Get, $"api/leaderboards/{board}?top={top}&player={id}", null, token);
}
