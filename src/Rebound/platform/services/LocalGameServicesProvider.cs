/*
 * Keeps a player profile, scores and saved games in SQLite and answers through callbacks. Each
 * public method checks its arguments and copies the player id on the calling thread, then hands
 * Run a delegate with its SQL. Run opens a fresh connection on a worker under a lock, and Open
 * creates missing tables before the delegate uses them. SignIn has to complete before scores or
 * saves are accepted, while a leaderboard can be loaded without it.
 */
using Microsoft.Data.Sqlite;

namespace Rebound.Platform;

/// <summary>
/// The game services with no server: a local profile, the leaderboards and the saved games in one SQLite
/// database in the data folder ("/GameServices.db", WAL journal, full sync, so an answered write survives a
/// crash). Signing in creates the profile the first time and finds it afterwards. The database work runs on a
/// worker thread, one operation at a time; completions come back on the main thread.
/// </summary>
public sealed class LocalGameServicesProvider : IGameServicesProvider
{
    public const string FileName = "GameServices.db";
    public const string LocalPlayerName = "You";
    /// <summary>The biggest saved game kept, as on the game's server.</summary>
    public const int MaxSavedGameBytes = 64 * 1024;

    /// <summary>
    /// Held for a whole operation, from opening the connection to closing it, so operations of this
    /// instance don't overlap.
    /// </summary>
    readonly object gate = new();
    readonly string path;
    /// <summary>
    /// Volatile because SignIn sets it on a worker while other threads read it. Null means not
    /// signed in, and nothing sets it back to null.
    /// </summary>
    volatile string playerId;

    /// <param name="databasePath">The database file; null puts it in the data folder as it is when the first operation runs.</param>
    public LocalGameServicesProvider(string databasePath = null)
    {
        path = databasePath;
    }

    public bool IsSignedIn => playerId != null;

    public void SignIn(Action<bool> completion)
    {
        // Two overlapping sign-ins still give one profile: the second waits for the lock and then
        // finds the row the first inserted.
        Run("sign-in", completion, false, c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id FROM profile ORDER BY created LIMIT 1";
            var id = cmd.ExecuteScalar() as string;
            if (id == null)
            {
                id = Guid.NewGuid().ToString("N");
                cmd.CommandText = "INSERT INTO profile(id, name, created) VALUES($id, $name, $created)";
                cmd.Parameters.AddWithValue("$id", id);
                cmd.Parameters.AddWithValue("$name", LocalPlayerName);
                cmd.Parameters.AddWithValue("$created", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                cmd.ExecuteNonQuery();
            }
            // Set only after the insert has gone through, so a database error leaves the sign-in
            // state unchanged.
            playerId = id;
            return true;
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        // Read once, so the check and the worker's query use the same player.
        var player = playerId;
        if (player == null || string.IsNullOrEmpty(leaderboardId)) { ServiceEventPump.Deliver(ServiceEventPump.ForCurrentEngine(), () => completion?.Invoke(false), "score report"); return; }
        Run("score report", completion, false, c =>
        {
            using var cmd = c.CreateCommand();
            // Keeps the best score: with 500 stored, reporting 300 leaves 500 and reporting 700
            // stores 700. Both answer true.
            cmd.CommandText = "INSERT INTO scores(board, player, score) VALUES($b, $p, $s) " +
                              "ON CONFLICT(board, player) DO UPDATE SET score = max(score, excluded.score)";
            cmd.Parameters.AddWithValue("$b", leaderboardId);
            cmd.Parameters.AddWithValue("$p", player);
            cmd.Parameters.AddWithValue("$s", score);
            cmd.ExecuteNonQuery();
            return true;
        });
    }

    public void WriteSavedGame(string slot, byte[] data, Action<bool> completion)
    {
        var player = playerId;
        // An empty array is accepted, unlike null; exactly 65,536 bytes still fits.
        if (player == null || string.IsNullOrEmpty(slot) || data == null || data.Length > MaxSavedGameBytes)
        {
            if (data != null && data.Length > MaxSavedGameBytes) Debug.LogError($"game services: a saved game of {data.Length} bytes is over the limit");
            ServiceEventPump.Deliver(ServiceEventPump.ForCurrentEngine(), () => completion?.Invoke(false), "saved-game write");
            return;
        }
        // The caller may change its array before the worker writes it.
        var copy = (byte[])data.Clone();
        Run("saved-game write", completion, false, c =>
        {
            using var cmd = c.CreateCommand();
            // The version starts at 1 and grows by one with each overwrite of the slot.
            cmd.CommandText = "INSERT INTO saves(player, slot, version, data) VALUES($p, $s, 1, $d) " +
                              "ON CONFLICT(player, slot) DO UPDATE SET version = version + 1, data = excluded.data";
            cmd.Parameters.AddWithValue("$p", player);
            cmd.Parameters.AddWithValue("$s", slot);
            cmd.Parameters.AddWithValue("$d", copy);
            cmd.ExecuteNonQuery();
            return true;
        });
    }

    public void ReadSavedGame(string slot, Action<byte[]> completion)
    {
        var player = playerId;
        if (player == null || string.IsNullOrEmpty(slot)) { ServiceEventPump.Deliver(ServiceEventPump.ForCurrentEngine(), () => completion?.Invoke(null), "saved-game read"); return; }
        Run("saved-game read", completion, null, c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT data FROM saves WHERE player = $p AND slot = $s";
            cmd.Parameters.AddWithValue("$p", player);
            cmd.Parameters.AddWithValue("$s", slot);
            // ExecuteScalar gives null when there is no row, so an unused slot reads as null.
            return cmd.ExecuteScalar() as byte[];
        });
    }

    public void LoadLeaderboard(string leaderboardId, int count, Action<LeaderboardPage> completion)
    {
        var player = playerId;
        Run("leaderboard", completion, null, c =>
        {
            var page = new LeaderboardPage();
            using var cmd = c.CreateCommand();
            // Equal scores are ordered by player id, so repeated loads list them in the same
            // order.
            cmd.CommandText = "SELECT s.player, coalesce(p.name, 'Player'), s.score FROM scores s LEFT JOIN profile p ON p.id = s.player " +
                              "WHERE s.board = $b ORDER BY s.score DESC, s.player LIMIT $n";
            cmd.Parameters.AddWithValue("$b", leaderboardId ?? "");
            // SQLite takes a negative LIMIT as no limit, so a negative count is raised to 0 and
            // gives no rows.
            cmd.Parameters.AddWithValue("$n", Math.Max(0, count));
            // The block closes the reader before the command gets new text below; the command
            // can't be changed while a reader is open on it.
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                {
                    var entry = new LeaderboardEntry(page.top.Count + 1, r.GetString(1), r.GetInt64(2));
                    page.top.Add(entry);
                    if (r.GetString(0) == player) page.own = entry;
                }
            }
            // Reached when the player's row lies below the top rows or doesn't exist; in the
            // second case own stays null.
            if (player != null && page.own == null)
            {
                // The rank is the number of strictly higher scores plus one: with 900, 700, 600
                // and the player's 500, three are higher and the rank is 4. The $b parameter is
                // still set from the first query.
                cmd.CommandText = "SELECT s.score, (SELECT count(*) FROM scores o WHERE o.board = s.board AND o.score > s.score) + 1 " +
                                  "FROM scores s WHERE s.board = $b AND s.player = $p";
                cmd.Parameters.AddWithValue("$p", player);
                using var r = cmd.ExecuteReader();
                if (r.Read()) page.own = new LeaderboardEntry(r.GetInt64(1), LocalPlayerName, r.GetInt64(0));
            }
            return page;
        });
    }

    /// <summary>Runs one database operation on a worker thread and delivers its result, or <paramref name="failed"/>, on the main thread.</summary>
    void Run<T>(string what, Action<T> completion, T failed, Func<SqliteConnection, T> work)
    {
        // The pump and the file path are settled on the calling thread, so a later change of
        // engine or data folder doesn't redirect an operation already started.
        var pump = ServiceEventPump.ForCurrentEngine();
        var file = path ?? DataFiles.GetPath(FileName);
        Task.Run(() =>
        {
            T result;
            try
            {
                lock (gate)
                {
                    using var c = Open(file);
                    result = work(c);
                }
            }
            catch (Exception e)
            {
                Debug.LogError($"game services {what}: {e.Message}");
                // An exception from opening or from the work ends here, so the completion still
                // runs.
                result = failed;
            }
            ServiceEventPump.Deliver(pump, () => completion?.Invoke(result), what);
        });
    }

    static SqliteConnection Open(string file)
    {
        var folder = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Runs on each open, so a deleted database is rebuilt by the next operation. The busy
        // timeout lets a statement wait up to 5 seconds for a lock held by another connection. The
        // upserts above name the primary keys of scores and saves as their conflict targets, so
        // keys and statements must change together.
        cmd.CommandText =
            "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000;" +
            "CREATE TABLE IF NOT EXISTS profile(id TEXT PRIMARY KEY, name TEXT NOT NULL, created INTEGER NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, PRIMARY KEY(board, player));" +
            "CREATE TABLE IF NOT EXISTS saves(player TEXT NOT NULL, slot TEXT NOT NULL, version INTEGER NOT NULL, data BLOB NOT NULL, PRIMARY KEY(player, slot));";
        cmd.ExecuteNonQuery();
        return c;
    }
}
