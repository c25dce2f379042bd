/*
 * Turns each API call of the game into store calls and their outcome into a JSON, binary or error
 * result. The handlers check ids, names and tokens first, so a request that fails there costs no
 * store call. All but Register and SignIn go through Authorise, which returns null to let the call
 * go on. Reads and sign-ins spend the player's allowance through RateLimited, while score and save
 * writes hand a Budget to the store, which counts and writes in one transaction. The fields are
 * set once in the constructor, so concurrent requests can share one instance.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Rebound.Server;

/// <summary>The request handlers. Each checks its input before it touches the store; the store is the only state.</summary>
public sealed class Endpoints
{
    readonly IGameStore store;
    readonly TokenSigner signer;
    readonly int requestsPerSecond;

    public Endpoints(IGameStore store, TokenSigner signer, int requestsPerSecond)
    {
        this.store = store;
        this.signer = signer;
        this.requestsPerSecond = requestsPerSecond;
    }

    /// <summary>A new install: a fresh player id and a random secret; only the secret's hash is kept.</summary>
    public async Task<IResult> Register()
    {
        var id = ServerApp.NewPlayerId();
        var secret = ServerApp.NewSecret();
        // The default name is taken from the id: an id starting 3fa9c1 gives "Player 3FA9C1".
        var name = "Player " + id[..6].ToUpperInvariant();
        await store.CreatePlayerAsync(id, ServerApp.HashSecret(secret), name);
        // This reply is the one place the secret appears in clear; the store has only its hash, so
        // it can't be handed out again later.
        return Results.Json(new { playerId = id, secret, name }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>Signs a player in with their secret and hands out a signed token that expires.</summary>
    public async Task<IResult> SignIn(HttpContext ctx, string playerId)
    {
        if (!ServerApp.IsPlayerId(playerId)) return ServerApp.Fail(400, "not a player id");
        var (body, error) = await ServerApp.ReadJsonObject(ctx.Request);
        if (error != null) return ServerApp.Fail(400, error);
        if (!ServerApp.OnlyMember(body, "secret", out var s) || s.ValueKind != JsonValueKind.String) return ServerApp.Fail(400, "the body must be {\"secret\": text}");
        // The attempt is counted before the secret is compared, so wrong guesses use up the
        // allowance of the id they are made against.
        var limited = await RateLimited(playerId);
        if (limited != null) return limited;
        var stored = await store.GetSecretHashAsync(playerId);
        var given = ServerApp.HashSecret(s.GetString());
        // An unknown id and a wrong secret get the same answer. FixedTimeEquals takes a time that
        // doesn't depend on where two hashes of equal length differ.
        if (stored == null || !CryptographicOperations.FixedTimeEquals(stored, given)) return ServerApp.Fail(401, "unknown player or wrong secret");
        var token = signer.Issue(playerId, out var expires);
        return Results.Json(new { token, expiresAt = expires.ToUnixTimeSeconds() });
    }

    /// <summary>
    /// Nothing is counted until the store call, so a request refused for its token or body leaves
    /// the allowance untouched.
    /// </summary>
    public async Task<IResult> SubmitScore(HttpContext ctx, string playerId, string board)
    {
        if (!ServerApp.IsName(board)) return ServerApp.Fail(400, "not a leaderboard id");
        var refused = Authorise(ctx, playerId);
        if (refused != null) return refused;
        var (body, error) = await ServerApp.ReadJsonObject(ctx.Request);
        if (error != null) return ServerApp.Fail(400, error);
        if (!ServerApp.OnlyMember(body, "score", out var v) || v.ValueKind != JsonValueKind.Number)
            return ServerApp.Fail(400, "the body must be {\"score\": whole number}");
        // A JSON number can still fail here: 1.5 has a fraction, and 9223372036854775808 is one
        // past the largest long.
        if (!v.TryGetInt64(out var score)) return ServerApp.Fail(400, "the score is not a whole number in the 64-bit range");
        // The store answers with the best score it now holds, which is the older one when this
        // score is lower; null means the allowance was used up.
        var best = await store.SubmitScoreAsync(board, score, Budget(playerId));
        if (best == null) return TooMany();
        return Results.Json(new { best });
    }

    /// <summary>The top of a board and, with the caller's token, the caller's own row.</summary>
    public async Task<IResult> Leaderboard(HttpContext ctx, string board)
    {
        if (!ServerApp.IsName(board)) return ServerApp.Fail(400, "not a leaderboard id");
        int top = 10;
        var topText = ctx.Request.Query["top"];
        // Without the parameter top stays 10. When it is given more than once only the first value
        // counts, and text, 0 or 101 is refused rather than clamped.
        if (topText.Count > 0 && (!int.TryParse(topText[0], out top) || top < 1 || top > ServerApp.MaxTopCount))
            return ServerApp.Fail(400, $"top must be 1 to {ServerApp.MaxTopCount}");
        var playerId = ctx.Request.Query["player"].FirstOrDefault();
        if (playerId == null) return ServerApp.Fail(400, "the player is missing");
        var refused = Authorise(ctx, playerId);
        if (refused != null) return refused;
        var limited = await RateLimited(playerId);
        if (limited != null) return limited;
        var rows = await store.TopScoresAsync(board, top);
        var own = await store.PlayerScoreAsync(board, playerId);
        // The player ids are compared to set the "you" flag but aren't sent. The own row is looked
        // up separately, so it appears even when the caller ranks below the requested top, and is
        // null when they have no score.
        return Results.Json(new
        {
            top = rows.Select(r => new { rank = r.rank, name = r.name, score = r.score, you = r.player == playerId }),
            own = own is { } o ? new { rank = o.rank, name = o.name, score = o.score, you = true } : null,
        });
    }

    /// <summary>Stores a saved game when the caller names the version it replaces; a stale version is refused with 409.</summary>
    public async Task<IResult> PutSave(HttpContext ctx, string playerId, string slot)
    {
        if (!ServerApp.IsName(slot)) return ServerApp.Fail(400, "not a slot name");
        var refused = Authorise(ctx, playerId);
        if (refused != null) return refused;
        var versionText = ctx.Request.Headers[ServerApp.SaveVersionHeader];
        // NumberStyles.None accepts digits alone, so "-1", "+1" and " 1" are refused, as is a
        // missing or repeated header.
        if (versionText.Count != 1 || !long.TryParse(versionText[0], System.Globalization.NumberStyles.None, null, out var expected))
            return ServerApp.Fail(400, $"the {ServerApp.SaveVersionHeader} header must name the version being replaced (0 for none)");
        // This turns away a declared oversize before reading. ContentLength is null for a chunked
        // body and the comparison is then false, so the loop below checks the running total as
        // well.
        if (ctx.Request.ContentLength > ServerApp.MaxSavedGameBytes) return ServerApp.Fail(413, "a saved game is at most 64 KiB");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + n > ServerApp.MaxSavedGameBytes) return ServerApp.Fail(413, "a saved game is at most 64 KiB");
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0) return ServerApp.Fail(400, "the saved game is empty");
        var result = await store.PutSaveAsync(slot, expected, buffer.ToArray(), Budget(playerId));
        if (result.limited) return TooMany();
        // The reply carries the stored version, so the client can tell what it would be replacing;
        // 0 means the slot holds nothing.
        if (!result.stored)
            return Results.Json(new { reason = "the stored saved game is newer", version = result.version }, statusCode: StatusCodes.Status409Conflict);
        return Results.Json(new { version = result.version });
    }

    public async Task<IResult> GetSave(HttpContext ctx, string playerId, string slot)
    {
        if (!ServerApp.IsName(slot)) return ServerApp.Fail(400, "not a slot name");
        var refused = Authorise(ctx, playerId);
        if (refused != null) return refused;
        var limited = await RateLimited(playerId);
        if (limited != null) return limited;
        var save = await store.GetSaveAsync(playerId, slot);
        if (save == null) return ServerApp.Fail(404, "no saved game in this slot");
        // The client sends this number back in the same header on its next PutSave to show which
        // version it is replacing.
        ctx.Response.Headers[ServerApp.SaveVersionHeader] = save.version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Bytes(save.data, "application/octet-stream");
    }

    /// <summary>Null when the request carries a valid token of the player named in the address; otherwise the refusal.</summary>
    IResult Authorise(HttpContext ctx, string playerId)
    {
        if (!ServerApp.IsPlayerId(playerId)) return ServerApp.Fail(400, "not a player id");
        string header = ctx.Request.Headers.Authorization;
        // The scheme is matched by exact case, so "bearer x" is refused like a missing header.
        if (string.IsNullOrEmpty(header) || !header.StartsWith("Bearer ", StringComparison.Ordinal)) return ServerApp.Fail(401, "a sign-in token is needed");
        var tokenPlayer = signer.Validate(header["Bearer ".Length..].Trim(), out var reason);
        if (tokenPlayer == null) return ServerApp.Fail(401, reason);
        // A valid token isn't enough: it must name the same player as the request, or one player
        // could reach another's saves.
        if (tokenPlayer != playerId) return ServerApp.Fail(403, "the token belongs to another player");
        return null;
    }

    /// <summary>Null within the player's allowance of requests this second; otherwise the refusal. For requests that write nothing else.</summary>
    async Task<IResult> RateLimited(string playerId)
    {
        int n = await store.CountRequestAsync(playerId, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The count includes this request, so with a limit of 20 the 20th in a second passes and
        // the 21st is refused.
        return n > requestsPerSecond ? TooMany() : null;
    }

    /// <summary>
    /// The second comes from the server's clock, in the same unit RateLimited uses, because both
    /// feed one counter per player.
    /// </summary>
    RequestBudget Budget(string playerId) => new(playerId, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), requestsPerSecond);

    IResult TooMany() => ServerApp.Fail(429, $"more than {requestsPerSecond} requests a second");
}
