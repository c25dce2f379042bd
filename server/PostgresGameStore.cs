using Npgsql;

namespace Rebound.Server;

/// <summary>
/// The store in PostgreSQL, for a shared deployment: every operation is one statement in its own transaction,
/// committed (and so durable) before the server answers. The per-second request counts are an unlogged table:
/// they are worth nothing after a crash and cost no disk flush.
/// </summary>
public sealed class PostgresGameStore : IGameStore
{
    /// <summary>Any fixed number: copies starting together take turns creating the schema.</summary>
    const long SchemaLockId = 0x5245424F554E44;
    readonly NpgsqlDataSource source;

    public PostgresGameStore(string connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString)) throw new ArgumentException("the PostgreSQL engine needs Storage:PostgresConnection");
        // The server sends the same few statements over and over: unless the deployment says otherwise, the driver
        // prepares them once per connection instead of having them parsed and planned on every request. The server
        // never changes a session's settings, so a connection needs no reset on its way back to the pool.
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 16;
        b.NoResetOnClose = true;
        source = NpgsqlDataSource.Create(b.ToString());
    }

    NpgsqlCommand Command(string sql, params (string name, object value)[] args)
    {
        var cmd = source.CreateCommand(sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public async Task EnsureSchemaAsync()
    {
        await using var c = await source.OpenConnectionAsync();
        await using var tx = await c.BeginTransactionAsync();
        await using var cmd = new NpgsqlCommand(
            $"SELECT pg_advisory_xact_lock({SchemaLockId});" +
            "CREATE TABLE IF NOT EXISTS server_keys(name TEXT PRIMARY KEY, value BYTEA NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS players(id TEXT PRIMARY KEY, secret_hash BYTEA NOT NULL, name TEXT NOT NULL, created BIGINT NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player TEXT NOT NULL, score BIGINT NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY(board, player));" +
            "CREATE INDEX IF NOT EXISTS scores_rank ON scores(board, score DESC, updated, player);" +
            "CREATE TABLE IF NOT EXISTS saves(player TEXT NOT NULL, slot TEXT NOT NULL, version BIGINT NOT NULL, data BYTEA NOT NULL, PRIMARY KEY(player, slot));" +
            "CREATE UNLOGGED TABLE IF NOT EXISTS request_counts(player TEXT PRIMARY KEY, second BIGINT NOT NULL, n INT NOT NULL);", c, tx);
        await cmd.ExecuteNonQueryAsync();
        await tx.CommitAsync();
    }

    public async Task<byte[]> GetOrCreateKeyAsync(string name, byte[] candidate)
    {
        // Two statements: the read takes a fresh snapshot, so it sees a key another copy stored at the same moment.
        await using (var insert = Command("INSERT INTO server_keys(name, value) VALUES(@n, @v) ON CONFLICT(name) DO NOTHING", ("n", name), ("v", candidate)))
            await insert.ExecuteNonQueryAsync();
        await using var select = Command("SELECT value FROM server_keys WHERE name = @n", ("n", name));
        return (byte[])await select.ExecuteScalarAsync();
    }

    public async Task CreatePlayerAsync(string playerId, byte[] secretHash, string name)
    {
        await using var cmd = Command("INSERT INTO players(id, secret_hash, name, created) VALUES(@id, @h, @name, @t)",
            ("id", playerId), ("h", secretHash), ("name", name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<byte[]> GetSecretHashAsync(string playerId)
    {
        await using var cmd = Command("SELECT secret_hash FROM players WHERE id = @id", ("id", playerId));
        return await cmd.ExecuteScalarAsync() as byte[];
    }

    public async Task<int> CountRequestAsync(string playerId, long second)
    {
        await using var cmd = Command(
            "INSERT INTO request_counts AS r(player, second, n) VALUES(@p, @s, 1) ON CONFLICT(player) DO UPDATE SET " +
            "n = CASE WHEN r.second = EXCLUDED.second THEN r.n + 1 ELSE 1 END, second = EXCLUDED.second RETURNING n",
            ("p", playerId), ("s", second));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    const string CountSql =
        "INSERT INTO request_counts AS r(player, second, n) VALUES(@p, @sec, 1) ON CONFLICT(player) DO UPDATE SET " +
        "n = CASE WHEN r.second = EXCLUDED.second THEN r.n + 1 ELSE 1 END, second = EXCLUDED.second RETURNING n";

    public async Task<long?> SubmitScoreAsync(string board, long score, RequestBudget budget)
    {
        // One statement, one round trip: the count, and the score only while the count is within the limit.
        await using var cmd = Command(
            $"WITH rl AS ({CountSql}), up AS (INSERT INTO scores AS s(board, player, score, updated) " +
            "SELECT @b, @p, @s, @t FROM rl WHERE rl.n <= @limit ON CONFLICT(board, player) DO UPDATE SET " +
            "updated = CASE WHEN EXCLUDED.score > s.score THEN EXCLUDED.updated ELSE s.updated END, " +
            "score = GREATEST(s.score, EXCLUDED.score) RETURNING score) SELECT score FROM up",
            ("b", board), ("p", budget.playerId), ("s", score), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()),
            ("sec", budget.second), ("limit", budget.limit));
        var best = await cmd.ExecuteScalarAsync();
        return best == null || best == DBNull.Value ? null : Convert.ToInt64(best);
    }

    public async Task<List<RankedScore>> TopScoresAsync(string board, int count)
    {
        var rows = new List<RankedScore>();
        await using var cmd = Command(
            "SELECT s.player, p.name, s.score FROM scores s JOIN players p ON p.id = s.player WHERE s.board = @b " +
            "ORDER BY s.score DESC, s.updated, s.player LIMIT @n", ("b", board), ("n", count));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) rows.Add(new RankedScore(rows.Count + 1, r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return rows;
    }

    public async Task<RankedScore?> PlayerScoreAsync(string board, string playerId)
    {
        await using var cmd = Command(
            "SELECT p.name, s.score, (SELECT count(*) FROM scores o WHERE o.board = s.board AND " +
            "(o.score > s.score OR (o.score = s.score AND (o.updated < s.updated OR (o.updated = s.updated AND o.player < s.player))))) + 1 " +
            "FROM scores s JOIN players p ON p.id = s.player WHERE s.board = @b AND s.player = @p", ("b", board), ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new RankedScore(r.GetInt64(2), playerId, r.GetString(0), r.GetInt64(1));
    }

    public async Task<SaveWrite> PutSaveAsync(string slot, long expectedVersion, byte[] data, RequestBudget budget)
    {
        var write = expectedVersion == 0
            ? "INSERT INTO saves(player, slot, version, data) SELECT @p, @s, 1, @d FROM rl WHERE rl.n <= @limit ON CONFLICT(player, slot) DO NOTHING RETURNING version"
            : "UPDATE saves SET version = version + 1, data = @d FROM rl WHERE rl.n <= @limit AND player = @p AND slot = @s AND version = @v RETURNING version";
        // The current version is read in the same statement, so a refusal can say which version is stored.
        await using var cmd = Command(
            $"WITH rl AS ({CountSql}), w AS ({write}) SELECT (SELECT n FROM rl), (SELECT version FROM w), " +
            "(SELECT version FROM saves WHERE player = @p AND slot = @s)",
            ("p", budget.playerId), ("s", slot), ("d", data), ("v", expectedVersion), ("sec", budget.second), ("limit", budget.limit));
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        int n = r.GetInt32(0);
        if (n > budget.limit) return new SaveWrite(false, 0, limited: true);
        if (!r.IsDBNull(1)) return new SaveWrite(true, r.GetInt64(1));
        return new SaveWrite(false, r.IsDBNull(2) ? 0 : r.GetInt64(2));
    }

    public async Task<SavedGame> GetSaveAsync(string playerId, string slot)
    {
        await using var cmd = Command("SELECT version, data FROM saves WHERE player = @p AND slot = @s", ("p", playerId), ("s", slot));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new SavedGame(r.GetInt64(0), (byte[])r.GetValue(1));
    }

    public void Dispose() => source.Dispose();
}
