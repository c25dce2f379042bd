/*
 * Builds and starts the web server, and holds the limits, checks and helpers the request handlers
 * share. StartAsync calls BuildAsync, which picks the storage engine, creates the schema, loads
 * the signing key and maps the routes; the schema must come before the key, which is read from one
 * of its tables. Each request then passes through the logging and error middleware to a static
 * file or an Endpoints handler. The handlers call back here to check names, read small JSON bodies
 * and shape refusals.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.FileProviders;

namespace Rebound.Server;

/// <summary>
/// The game's server: device sign-in, leaderboards, saved games, and the static documents and promotion files
/// the game downloads. Every request is answered from the store alone; a refused request gets a 4xx status and
/// a one-line reason in plain text, and changes nothing. One log line is written per request.
/// </summary>
public static partial class ServerApp
{
    /// <summary>
    /// The refusal texts in Endpoints.PutSave spell this out as 64 KiB, so they must change along
    /// with it.
    /// </summary>
    public const int MaxSavedGameBytes = 64 * 1024;
    public const int MaxJsonBodyBytes = 1024;
    public const int MaxTopCount = 100;
    public const string SaveVersionHeader = "X-Save-Version";
    const int SecretBytes = 32;
    const int TokenKeyBytes = 32;

    [GeneratedRegex("^[0-9a-f]{32}$")] private static partial Regex PlayerIdPattern();
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")] private static partial Regex NamePattern();

    /// <summary>Builds the server from the command line and configuration, creates the schema and starts listening.</summary>
    public static async Task<WebApplication> StartAsync(string[] args)
    {
        var app = await BuildAsync(args);
        await app.StartAsync();
        // The addresses are read after the start because a port given as 0 gets its real number
        // only then.
        foreach (var url in app.Urls) Console.WriteLine("rebound server listening on " + url);
        return app;
    }

    public static async Task<WebApplication> BuildAsync(string[] args)
    {
        // The content root is the program's own folder, so relative storage and static paths don't
        // depend on the directory the server is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddSimpleConsole();
        var config = builder.Configuration;
        // The engine name is matched without regard to case, and an unknown one stops the start
        // instead of falling back to SQLite.
        IGameStore store = (config["Storage:Engine"] ?? "sqlite").ToLowerInvariant() switch
        {
            "sqlite" => new SqliteGameStore(Path.GetFullPath(config["Storage:SqlitePath"] ?? "data/rebound-server.db", builder.Environment.ContentRootPath)),
            "postgres" or "postgresql" => new PostgresGameStore(config["Storage:PostgresConnection"]),
            var other => throw new InvalidOperationException($"unknown storage engine '{other}': use sqlite or postgres"),
        };
        await store.EnsureSchemaAsync();
        // A new candidate is drawn at every start but kept only when no key is stored, so the key
        // stays the same across restarts and between copies sharing a database.
        var key = await store.GetOrCreateKeyAsync("token", RandomNumberGenerator.GetBytes(TokenKeyBytes));
        var signer = new TokenSigner(key, TimeSpan.FromMinutes(config.GetValue("TokenLifetimeMinutes", 60)));
        int perSecond = config.GetValue("RequestsPerSecondPerPlayer", 20);
        builder.Services.AddSingleton(store);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Rebound.Server");
        var requests = config.GetValue("RequestLog", true) ? new RequestLog() : null;
        // The container doesn't dispose an instance it was handed, so the store is disposed here,
        // once the server has stopped and no request needs it.
        app.Lifetime.ApplicationStopped.Register(() => { requests?.Dispose(); store.Dispose(); });

        app.Use(async (ctx, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            // A status can only be replaced while the response hasn't started; after that the
            // exception goes on up. Cancellation also passes through, as it is no storage failure.
            // The finally block writes the log line in every case.
            try { await next(ctx); }
            catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
            {
                log.LogError("storage failure on {Method} {Path}: {Message}", ctx.Request.Method, ctx.Request.Path.Value, e.Message);
                ctx.Response.Clear();
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await ctx.Response.WriteAsync("the storage is not available\n");
            }
            finally
            {
                requests?.Write(ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        });

        var staticFolder = Path.GetFullPath(config["StaticFolder"] ?? "static", builder.Environment.ContentRootPath);
        // PhysicalFileProvider throws when its folder doesn't exist, so the folder is made first.
        Directory.CreateDirectory(staticFolder);
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(staticFolder) });

        var api = new Endpoints(store, signer, perSecond);
        app.MapPost("/api/players", api.Register);
        app.MapPost("/api/players/{playerId}/sessions", api.SignIn);
        app.MapPut("/api/players/{playerId}/scores/{board}", api.SubmitScore);
        app.MapGet("/api/leaderboards/{board}", api.Leaderboard);
        app.MapPut("/api/players/{playerId}/saves/{slot}", api.PutSave);
        app.MapGet("/api/players/{playerId}/saves/{slot}", api.GetSave);
        app.MapFallback((HttpContext ctx) => Fail(StatusCodes.Status404NotFound, "no such address"));
        return app;
    }

    internal static IResult Fail(int status, string reason) => Results.Text(reason + "\n", "text/plain", statusCode: status);

    internal static bool IsPlayerId(string s) => s != null && PlayerIdPattern().IsMatch(s);
    internal static bool IsName(string s) => s != null && NamePattern().IsMatch(s);
    /// <summary>
    /// 16 random bytes give 32 lowercase hex digits, the form PlayerIdPattern expects.
    /// </summary>
    internal static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    internal static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(SecretBytes));
    /// <summary>
    /// The hash is taken over the secret's text, not its decoded bytes. Register and SignIn both
    /// rely on it, so a change here would make every stored hash stop matching.
    /// </summary>
    internal static byte[] HashSecret(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    /// <summary>Reads a small JSON object body; null with the reason when it is missing, too big or not an object.</summary>
    internal static async Task<(JsonElement body, string error)> ReadJsonObject(HttpRequest request)
    {
        if (request.ContentLength > MaxJsonBodyBytes) return (default, "the body is too big");
        // The one spare byte tells a full body from an oversized one: 1024 bytes pass, while a
        // 1025th fills the buffer and is refused, even when no length was declared.
        var buffer = new byte[MaxJsonBodyBytes + 1];
        int length = 0, n;
        while (length < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(length))) > 0) length += n;
        if (length > MaxJsonBodyBytes) return (default, "the body is too big");
        try
        {
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, length));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (default, "the body must be a JSON object");
            // The clone outlives the document, whose pooled memory is given back when it is
            // disposed on return.
            return (doc.RootElement.Clone(), null);
        }
        catch (JsonException) { return (default, "the body is not JSON"); }
    }

    /// <summary>The only member of a body that must hold exactly one.</summary>
    internal static bool OnlyMember(JsonElement body, string name, out JsonElement value)
    {
        value = default;
        int count = 0;
        foreach (var p in body.EnumerateObject())
        {
            count++;
            if (p.Name == name) value = p.Value;
        }
        // Counting repeats means {"score":1,"score":2} is refused instead of one value winning. A
        // single member of another name leaves the value Undefined and is refused too.
        return count == 1 && value.ValueKind != JsonValueKind.Undefined;
    }
}
