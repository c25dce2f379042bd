namespace Rebound.Server;

/// <summary>What a saved-game write found: stored (with its new version), refused because the stored version differs, or over the request limit.</summary>
public readonly record struct SaveWrite(bool stored, long version, bool limited = false);

/// <summary>A request's place in its player's per-second allowance: the write happens only while the count stays within the limit.</summary>
public readonly record struct RequestBudget(string playerId, long second, int limit);

/// <summary>A stored saved game and its version.</summary>
public sealed record SavedGame(long version, byte[] data);

/// <summary>One leaderboard row.</summary>
public readonly record struct RankedScore(long rank, string player, string name, long score);

/// <summary>
/// Everything the server keeps, behind one interface with an engine per database. Every operation is one
/// short transaction that is durable when it returns, and the server holds nothing between requests, so any
/// number of copies can share one database. Values from requests only ever reach the database as parameters.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>Creates the tables and indexes that are missing; safe to run at every start, by several copies at once.</summary>
    Task EnsureSchemaAsync();

    /// <summary>The token signing key: the stored one, or <paramref name="candidate"/> stored now when there is none yet.</summary>
    Task<byte[]> GetOrCreateKeyAsync(string name, byte[] candidate);

    Task CreatePlayerAsync(string playerId, byte[] secretHash, string name);

    /// <summary>The stored hash of the player's secret; null for an unknown player.</summary>
    Task<byte[]> GetSecretHashAsync(string playerId);

    /// <summary>Counts one request of the player in the given second and returns the count so far in that second.</summary>
    Task<int> CountRequestAsync(string playerId, long second);

    /// <summary>
    /// Counts the request against <paramref name="budget"/> and, within it, keeps the better of the stored and the
    /// new score, in one transaction; returns the best now stored, or null when over the limit (nothing written).
    /// </summary>
    Task<long?> SubmitScoreAsync(string board, long score, RequestBudget budget);

    /// <summary>The best <paramref name="count"/> rows, best first (ties by who got there first).</summary>
    Task<List<RankedScore>> TopScoresAsync(string board, int count);

    /// <summary>The player's own row; null when they have no score on the board.</summary>
    Task<RankedScore?> PlayerScoreAsync(string board, string playerId);

    /// <summary>
    /// Counts the request against <paramref name="budget"/> and, within it, stores the saved game only when the stored
    /// version is <paramref name="expectedVersion"/> (0: none stored yet), in one transaction.
    /// </summary>
    Task<SaveWrite> PutSaveAsync(string slot, long expectedVersion, byte[] data, RequestBudget budget);

    Task<SavedGame> GetSaveAsync(string playerId, string slot);
}
