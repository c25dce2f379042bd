/*
 * Keeps players, scores, saves and request counts in a local SQLite file. Reads open their own
 * pooled connection and run at once, while writes are queued by Write as delegates and run by
 * WriterLoop on one connection, many to a commit. A write's task completes only after its batch
 * has committed or failed. EnsureSchemaAsync must finish before the other operations, since it
 * creates their tables. Dispose closes the queue and lets the loop finish what is waiting.
 */
using Microsoft.Data.Sqlite;

namespace Rebound.Server;

/// <summary>
/// The store in one SQLite file: WAL journal with full sync, so a write that has been answered survives the
/// process being killed; writers wait for each other through the busy timeout.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    const int BusyTimeoutMs = 10000;
    readonly string connectionString;

    public SqliteGameStore(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        // SQLite creates a missing file but not a missing folder.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        // Field initialisers run before the constructor body, so the queue already exists when the
        // loop starts. The connection string must be set before this line, because the loop opens
        // its connection with it.
        writer = Task.Run(WriterLoop);
    }

    async Task<SqliteConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        using var cmd = c.CreateCommand();
        // Per connection: full sync of every commit, and a wait instead of an error while another writer holds the file.
        cmd.CommandText = $"PRAGMA synchronous = FULL; PRAGMA busy_timeout = {BusyTimeoutMs};";
        await cmd.ExecuteNonQueryAsync();
        return c;
    }

    /// <summary>
    /// The driver refuses to run a command that doesn't carry its connection's open transaction, so
    /// the write delegates must use this overload.
    /// </summary>
    static SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql, params (string name, object value)[] args)
    {
        var cmd = Command(c, sql, args);
        cmd.Transaction = tx;
        return cmd;
    }

    static SqliteCommand Command(SqliteConnection c, string sql, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// This runs on its own connection rather than through Write because the journal mode can't be
    /// switched to WAL inside a transaction, and Write always has one open. WAL is recorded in the
    /// file, so later connections find it set.
    /// </summary>
    public async Task EnsureSchemaAsync()
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c,
            "PRAGMA journal_mode = WAL;" +
            "CREATE TABLE IF NOT EXISTS server_keys(name TEXT PRIMARY KEY, value BLOB NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS players(id TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, name TEXT NOT NULL, created INTEGER NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, updated INTEGER NOT NULL, PRIMARY KEY(board, player));" +
            "CREATE INDEX IF NOT EXISTS scores_rank ON scores(board, score DESC, updated);" +
            "CREATE TABLE IF NOT EXISTS saves(player TEXT NOT NULL, slot TEXT NOT NULL, version INTEGER NOT NULL, data BLOB NOT NULL, PRIMARY KEY(player, slot));" +
            "CREATE TABLE IF NOT EXISTS request_counts(player TEXT PRIMARY KEY, second INTEGER NOT NULL, n INTEGER NOT NULL);");
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The insert does nothing when the name exists, so the read returns the older key if there is
    /// one and the candidate otherwise.
    /// </summary>
    public Task<byte[]> GetOrCreateKeyAsync(string name, byte[] candidate) => Write((c, tx) =>
    {
        using (var insert = Command(c, tx, "INSERT INTO server_keys(name, value) VALUES($n, $v) ON CONFLICT(name) DO NOTHING", ("$n", name), ("$v", candidate)))
            insert.ExecuteNonQuery();
        using var select = Command(c, tx, "SELECT value FROM server_keys WHERE name = $n", ("$n", name));
        return (byte[])select.ExecuteScalar();
    });

    /// <summary>
    /// A duplicate id breaks the primary key; that error fails this job alone and reaches the
    /// caller through its task.
    /// </summary>
    public Task CreatePlayerAsync(string playerId, byte[] secretHash, string name) => Write((c, tx) =>
    {
        using var cmd = Command(c, tx, "INSERT INTO players(id, secret_hash, name, created) VALUES($id, $h, $name, $t)",
            ("$id", playerId), ("$h", secretHash), ("$name", name), ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        return cmd.ExecuteNonQuery();
    });

    public async Task<byte[]> GetSecretHashAsync(string playerId)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, "SELECT secret_hash FROM players WHERE id = $id", ("$id", playerId));
        return await cmd.ExecuteScalarAsync() as byte[];
    }

    /// <summary>
    /// Each player has one row, reused from second to second. With 3 requests counted in second
    /// 100, another in 100 returns 4, and the next in 101 starts again at 1.
    /// </summary>
    const string CountSql =
        "INSERT INTO request_counts(player, second, n) VALUES($p, $sec, 1) ON CONFLICT(player) DO UPDATE SET " +
        "n = CASE WHEN request_counts.second = excluded.second THEN request_counts.n + 1 ELSE 1 END, second = excluded.second RETURNING n";

    static int Count(SqliteConnection c, SqliteTransaction tx, string playerId, long second)
    {
        using var cmd = Command(c, tx, CountSql, ("$p", playerId), ("$sec", second));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public Task<int> CountRequestAsync(string playerId, long second) => Write((c, tx) => Count(c, tx, playerId, second));

    public Task<long?> SubmitScoreAsync(string board, long score, RequestBudget budget) => Write<long?>((c, tx) =>
    {
        // Returning null is a normal result, not a failure, so the count just made is still
        // committed while the score is left alone.
        if (Count(c, tx, budget.playerId, budget.second) > budget.limit) return null;
        // With 500 stored, submitting 300 returns 500 and changes nothing, while 700 replaces both
        // score and time. An equal score keeps the old time, so repeating it doesn't lose the
        // player's place in a tie.
        using var cmd = Command(c, tx,
            "INSERT INTO scores(board, player, score, updated) VALUES($b, $p, $s, $t) ON CONFLICT(board, player) DO UPDATE SET " +
            "updated = CASE WHEN excluded.score > scores.score THEN excluded.updated ELSE scores.updated END, " +
            "score = max(scores.score, excluded.score) RETURNING score",
            ("$b", board), ("$p", budget.playerId), ("$s", score), ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        return Convert.ToInt64(cmd.ExecuteScalar());
    });

    public async Task<List<RankedScore>> TopScoresAsync(string board, int count)
    {
        var rows = new List<RankedScore>();
        await using var c = await OpenAsync();
        await using var cmd = Command(c,
            "SELECT s.player, p.name, s.score FROM scores s JOIN players p ON p.id = s.player WHERE s.board = $b " +
            "ORDER BY s.score DESC, s.updated, s.player LIMIT $n", ("$b", board), ("$n", count));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) rows.Add(new RankedScore(rows.Count + 1, r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return rows;
    }

    /// <summary>
    /// The rank is one more than the number of rows ahead by score, then time, then player id. This
    /// must stay the same order as in TopScoresAsync, or the own row and the top list would
    /// disagree. With two players on 100 and one who reached 90 earlier, a score of 90 ranks 4th.
    /// </summary>
    public async Task<RankedScore?> PlayerScoreAsync(string board, string playerId)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c,
            "SELECT p.name, s.score, (SELECT count(*) FROM scores o WHERE o.board = s.board AND " +
            "(o.score > s.score OR (o.score = s.score AND (o.updated < s.updated OR (o.updated = s.updated AND o.player < s.player))))) + 1 " +
            "FROM scores s JOIN players p ON p.id = s.player WHERE s.board = $b AND s.player = $p", ("$b", board), ("$p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new RankedScore(r.GetInt64(2), playerId, r.GetString(0), r.GetInt64(1));
    }

    public Task<SaveWrite> PutSaveAsync(string slot, long expectedVersion, byte[] data, RequestBudget budget) => Write((c, tx) =>
    {
        if (Count(c, tx, budget.playerId, budget.second) > budget.limit) return new SaveWrite(false, 0, limited: true);
        // Version 0 may only create the slot, giving version 1; any other version must match the
        // stored row, which then moves up by one. If the slot is at 3, expecting 3 stores version
        // 4, while expecting 0 or 2 touches no row and returns nothing.
        using var cmd = expectedVersion == 0
            ? Command(c, tx, "INSERT INTO saves(player, slot, version, data) VALUES($p, $s, 1, $d) ON CONFLICT(player, slot) DO NOTHING RETURNING version",
                ("$p", budget.playerId), ("$s", slot), ("$d", data))
            : Command(c, tx, "UPDATE saves SET version = version + 1, data = $d WHERE player = $p AND slot = $s AND version = $v RETURNING version",
                ("$p", budget.playerId), ("$s", slot), ("$d", data), ("$v", expectedVersion));
        var stored = cmd.ExecuteScalar();
        if (stored != null && stored != DBNull.Value) return new SaveWrite(true, Convert.ToInt64(stored));
        // Read in the same transaction as the refused write, so no other write can come between; 0
        // reports an empty slot.
        using var current = Command(c, tx, "SELECT version FROM saves WHERE player = $p AND slot = $s", ("$p", budget.playerId), ("$s", slot));
        var v = current.ExecuteScalar();
        return new SaveWrite(false, v == null || v == DBNull.Value ? 0 : Convert.ToInt64(v));
    });

    public async Task<SavedGame> GetSaveAsync(string playerId, string slot)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, "SELECT version, data FROM saves WHERE player = $p AND slot = $s", ("$p", playerId), ("$s", slot));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new SavedGame(r.GetInt64(0), (byte[])r.GetValue(1));
    }

    // ---------------------------------------------------------------- writes: one writer, commits shared

    /// <summary>
    /// Every write goes through one writer connection. The writer takes all the writes waiting, runs each in a
    /// savepoint of one transaction (a failing one is rolled back alone) and commits them together: one sync to
    /// disk for the lot. Each caller hears back only after that commit, so an answered write is on disk.
    /// </summary>
    Task<T> Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        // Results are boxed as object so that jobs of different types fit in one queue, and Finish
        // casts them back. The delegate runs inside the writer loop, so it must not wait for
        // another Write, which could only run after it.
        var job = new WriteJob((c, tx) => work(c, tx));
        // An unbounded queue refuses a job only once Dispose has completed it.
        if (!writes.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteGameStore));
        return Finish<T>(job.done.Task);
    }

    static async Task<T> Finish<T>(Task<object> done) => (T)await done;

    sealed class WriteJob
    {
        public readonly Func<SqliteConnection, SqliteTransaction, object> work;
        /// <summary>
        /// Without this option a waiting request could continue inside the writer loop and hold up
        /// the other writes.
        /// </summary>
        public readonly TaskCompletionSource<object> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public WriteJob(Func<SqliteConnection, SqliteTransaction, object> work) => this.work = work;
    }

    /// <summary>
    /// Also the size of the result and error arrays in WriterLoop, which are indexed by place in
    /// the batch.
    /// </summary>
    const int MaxWritesPerCommit = 512;
    readonly System.Threading.Channels.Channel<WriteJob> writes =
        System.Threading.Channels.Channel.CreateUnbounded<WriteJob>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    Task writer;

    async Task WriterLoop()
    {
        SqliteConnection c = null;
        var batch = new List<WriteJob>();
        var results = new object[MaxWritesPerCommit];
        var errors = new Exception[MaxWritesPerCommit];
        // This returns false only when the queue is both completed and empty, so jobs accepted
        // before Dispose are still run.
        while (await writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxWritesPerCommit && writes.Reader.TryRead(out var j)) batch.Add(j);
            try
            {
                // Opened for the first batch, and again after a failed one has dropped the
                // connection.
                c ??= OpenAsync().GetAwaiter().GetResult();
                // A non-deferred transaction takes the write lock at once, so any wait for another
                // process comes before the first job rather than midway.
                using (var tx = c.BeginTransaction(deferred: false))
                {
                    for (int i = 0; i < batch.Count; i++)
                    {
                        // The arrays are reused between batches, so old entries are cleared before
                        // the job runs.
                        results[i] = null;
                        errors[i] = null;
                        tx.Save("w");
                        try
                        {
                            results[i] = batch[i].work(c, tx);
                            tx.Release("w");
                        }
                        catch (SqliteException e) when (e.SqliteErrorCode is not (5 or 6 or 10 or 11 or 13))   // busy, locked, I/O, corrupt, full: the whole commit fails
                        {
                            // Rolling back to a savepoint undoes its changes but leaves it open;
                            // the release removes it, so the next job can use the same name.
                            tx.Rollback("w");
                            tx.Release("w");
                            errors[i] = e;
                        }
                    }
                    tx.Commit();
                }
                // Tasks are completed only after the commit, since a caller told earlier could see
                // its write lost if the commit failed.
                for (int i = 0; i < batch.Count; i++)
                {
                    if (errors[i] != null) batch[i].done.TrySetException(errors[i]);
                    else batch[i].done.TrySetResult(results[i]);
                }
            }
            catch (Exception e)
            {
                // An error that gets here has left the transaction uncommitted, and its disposal
                // rolls it back, so every job in the batch is failed, including those that had run
                // without error. The connection is dropped too, and the next batch starts on a new
                // one.
                foreach (var j in batch) j.done.TrySetException(e);
                c?.Dispose();
                c = null;
            }
        }
        c?.Dispose();
    }

    public void Dispose()
    {
        // Completing the queue first is what lets the loop end; the wait then gives it up to 10
        // seconds to commit what is left. The pools are cleared last, to close idle connections
        // that would keep the file open.
        writes.Writer.TryComplete();
        try { writer?.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        SqliteConnection.ClearAllPools();
    }
}
