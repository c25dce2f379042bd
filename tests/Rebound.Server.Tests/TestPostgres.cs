using Npgsql;

namespace Rebound.Server.Tests;

/// <summary>
/// The PostgreSQL server the tests may use: REBOUND_TEST_POSTGRES (set by .ci/run), else the private server
/// .ci/postgres-start makes by default, else the system's own socket. Each test gets a database of its own.
/// </summary>
public static class TestPostgres
{
    public const string EnvironmentVariable = "REBOUND_TEST_POSTGRES";
    static readonly Lazy<string> server = new(Find);

    public static bool Available => server.Value != null;
    public static string SkipReason => $"no PostgreSQL server reachable (set {EnvironmentVariable} or run .ci/postgres-start)";

    static string Find()
    {
        var candidates = new List<string>();
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) candidates.Add(fromEnvironment);
        candidates.Add("Host=/tmp/rebound-pg;Port=55432;Username=postgres;Database=postgres");
        candidates.Add("Host=/var/run/postgresql;Username=postgres;Database=postgres");
        foreach (var c in candidates)
        {
            try
            {
                var b = new NpgsqlConnectionStringBuilder(c) { Timeout = 3, Pooling = false };
                using var conn = new NpgsqlConnection(b.ToString());
                conn.Open();
                return c;
            }
            catch (Exception) { }
        }
        return null;
    }

    /// <summary>A new empty database; the connection string names it.</summary>
    public static string CreateDatabase()
    {
        var name = "rebound_test_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server.Value) { Pooling = false }.ToString()))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server.Value) { Database = name, MaxPoolSize = 200 }.ToString();
    }

    public static void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        try
        {
            using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server.Value) { Pooling = false }.ToString());
            conn.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", conn);
            cmd.ExecuteNonQuery();
        }
        catch (Exception) { }
    }
}

/// <summary>Runs the theory with the PostgreSQL engine, or reports that row skipped when no server is reachable.</summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresDataAttribute()
    {
        if (!TestPostgres.Available) Skip = TestPostgres.SkipReason;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => new[] { new object[] { "postgres" } };
}
