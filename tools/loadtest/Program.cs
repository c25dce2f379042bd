/*
 * Measures how the server holds up under steady load and whether it keeps what it acknowledged.
 * For each engine, RunAsync starts the server, signs the players in, warms up, and then drives
 * scores and saves as two separate phases. Score and Save record timings, errors and the last
 * acknowledged values in each SimPlayer, which Report and Verify read once the phases are over.
 * The server must be stopped before its database and folder are removed, so the clean-up sits in a
 * finally block in that order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;

// Load test of the game's server: starts it as its own process on a free loopback port over a fresh database,
// signs in a bounded number of simulated players, then for a bounded time lets each send score submits (and
// then saved-game writes) at a steady pace under the server's per-player limit. Prints requests per second and
// the 50th/99th percentile latency of each, then reads back every acknowledged write to check it is stored.
//
//   dotnet run --project tools/loadtest -c Release -- [--engine sqlite|postgres|both] [--players N] [--seconds S]
//       [--rate PER_PLAYER_PER_SECOND] [--postgres CONNECTION] [--quiet-log]

var options = Options.Parse(args);
// Exit code 2 means bad arguments, 1 means a run lost writes, and 0 means no run did.
if (options == null) return 2;
int failures = 0;
foreach (var engine in options.engines)
{
    string postgres = null;
    if (engine == "postgres")
    {
        // The command line wins over the environment variable. A skipped engine adds nothing to
        // failures, so the exit code can be 0 with only sqlite tested.
        postgres = options.postgres ?? Environment.GetEnvironmentVariable("REBOUND_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(postgres)) { Console.WriteLine("postgres: skipped (no --postgres and no REBOUND_TEST_POSTGRES; .ci/postgres-start prints one)"); continue; }
    }
    failures += await LoadRun.RunAsync(engine, postgres, options) ? 0 : 1;
}
return failures == 0 ? 0 : 1;

sealed class Options
{
    public List<string> engines = new() { "sqlite", "postgres" };
    public int players = 1000;
    public double seconds = 10;
    public double rate = 15;
    public string postgres;
    public bool quietLog;

    public const int MaxPlayers = 5000;
    public const double MaxSeconds = 120;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: for "--players 50"
            // at index 0, i becomes 1 here and 2 on the next round. When the value is missing i
            // stays put, so the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--engine":
                        var e = Value();
                        o.engines = e == "both" ? new() { "sqlite", "postgres" } : e is "sqlite" or "postgres" ? new() { e } : throw new FormatException("--engine is sqlite, postgres or both");
                        break;
                    case "--players": o.players = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--seconds": o.seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--rate": o.rate = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--postgres": o.postgres = Value(); break;
                    case "--quiet-log": o.quietLog = true; break;
                    default: throw new FormatException("unknown argument " + args[i]);
                }
            }
            catch (FormatException ex) { Console.Error.WriteLine("loadtest: " + ex.Message); return null; }
        }
        // Checked after the whole command line is read, so the defaults pass through the same
        // bounds.
        if (o.players < 1 || o.players > MaxPlayers || o.seconds <= 0 || o.seconds > MaxSeconds || o.rate <= 0 || o.rate > 20)
        {
            Console.Error.WriteLine($"loadtest: players 1-{MaxPlayers}, seconds up to {MaxSeconds}, rate up to the server's limit of 20 a second");
            return null;
        }
        return o;
    }
}

/// <summary>
/// One simulated player and what the server has confirmed to it. During a phase only the player's
/// own task writes here, one request at a time, and the totals are read after Drive has awaited all
/// tasks, so the lists and counters need no lock.
/// </summary>
sealed class SimPlayer
{
    public string id, secret, token;
    /// <summary>
    /// Highest score answered with OK; 0 means none, as the scores sent start at 1.
    /// </summary>
    public long ackedScore;
    /// <summary>
    /// Version the server gave the last acknowledged save, sent along with the next one; 0 until a
    /// save is acknowledged.
    /// </summary>
    public long ackedVersion;
    /// <summary>
    /// Exact bytes of the save that ackedVersion belongs to; the two change together.
    /// </summary>
    public byte[] ackedData;
    public readonly List<double> scoreMs = new(), saveMs = new();
    public int scoreErrors, saveErrors;
}

static class LoadRun
{
    const double WarmUpSeconds = 5;   // tiered compilation and the connection pools settle in this time

    public static async Task<bool> RunAsync(string engine, string postgres, Options o)
    {
        var folder = Directory.CreateTempSubdirectory("rebound-load").FullName;
        string database = null;
        // Port 0 lets the system pick a free port; StartServer learns the real address from the
        // server's log.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--StaticFolder", Path.Combine(folder, "static") };
        if (o.quietLog) args.AddRange(new[] { "--RequestLog", "false" });
        if (engine == "postgres")
        {
            database = CreateDatabase(postgres);
            args.AddRange(new[] { "--Storage:Engine", "postgres", "--Storage:PostgresConnection", database });
        }
        else args.AddRange(new[] { "--Storage:Engine", "sqlite", "--Storage:SqlitePath", Path.Combine(folder, "load.db") });

        // Raised from the log reader's task while this method runs, hence the Interlocked calls.
        long logLines = 0;
        using var server = StartServer(args, () => Interlocked.Increment(ref logLines), out var url);
        try
        {
            // Players beyond 2000 may have to wait for a free connection, and that wait is part of
            // the measured latency: with 5000 players up to 3000 requests can be queued here.
            var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 2000, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(30) };
            var players = new SimPlayer[o.players];
            // At most 64 sign-ins run at once. Each fills its own slot of the array, so no lock is
            // needed, and one failed sign-in ends the run.
            await Parallel.ForEachAsync(Enumerable.Range(0, o.players), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) => players[i] = await SignIn(http));

            // A short warm-up (connections opened, code compiled) that is not measured.
            await Drive(players, o, WarmUpSeconds, (p, n) => Score(http, p, n));
            // Drops only the timings and errors. ackedScore stays, so scores acknowledged during
            // the warm-up are still verified.
            foreach (var p in players) { p.scoreMs.Clear(); p.scoreErrors = 0; }
            // The added million keeps measured scores above the warm-up's: at 15 a second for 5
            // seconds the warm-up ends near 75, and this phase starts at 1,000,001, so submits
            // keep raising the player's score.
            var scores = await Drive(players, o, o.seconds, (p, n) => Score(http, p, n + 1_000_000));
            var saves = await Drive(players, o, o.seconds, (p, n) => Save(http, p, n));
            Report(engine, "score submits", o, players, p => p.scoreMs, p => p.scoreErrors, scores);
            Report(engine, "saved-game writes", o, players, p => p.saveMs, p => p.saveErrors, saves);
            var (checkedWrites, lost) = await Verify(http, players);
            Console.WriteLine($"{engine}: verified {checkedWrites} acknowledged writes, {lost} missing; server log lines: {Interlocked.Read(ref logLines)}");
            // Only lost writes fail the run; requests that were not acknowledged are reported but
            // do not change the result.
            return lost == 0;
        }
        finally
        {
            // The server holds its database open, so it has to be gone before the database is
            // dropped and the folder deleted. A folder that can't be deleted is left behind rather
            // than failing a finished run.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            if (database != null) DropDatabase(postgres, database);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static Process StartServer(List<string> args, Action onLine, out string url)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Rebound.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Turns on the .NET server garbage collector in the child process.
        psi.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(psi);
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The server's log is read as raw bytes and only its lines counted: reading it line by line would cost this
        // program more than the requests it sends.
        var stdout = p.StandardOutput.BaseStream;
        // Keeps reading after the address is found, because a full output pipe would block the
        // server in the middle of the test.
        _ = Task.Run(async () =>
        {
            var buffer = new byte[1 << 16];
            var head = new List<byte>();
            bool started = false;
            int n;
            while ((n = await stdout.ReadAsync(buffer)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    // Until the address appears, bytes are collected into lines; head outlives a
                    // single read, so a line split over two reads is still whole. Lines up to and
                    // including the one with the address are not counted.
                    if (!started)
                    {
                        if (buffer[i] != (byte)'\n') { head.Add(buffer[i]); continue; }
                        var line = System.Text.Encoding.UTF8.GetString(head.ToArray());
                        head.Clear();
                        const string marker = "rebound server listening on ";
                        int at = line.IndexOf(marker, StringComparison.Ordinal);
                        if (at >= 0) { found.TrySetResult(line[(at + marker.Length)..].Trim()); started = true; }
                    }
                    else if (buffer[i] == (byte)'\n') onLine();
                }
            }
            // Has no effect once the address is set, so the normal end of the server passes
            // quietly. If the server dies early, it ends the wait below at once instead of after
            // 60 seconds.
            found.TrySetException(new InvalidOperationException("the server ended before listening"));
        });
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginErrorReadLine();
        if (!found.Task.Wait(TimeSpan.FromSeconds(60))) { p.Kill(true); throw new TimeoutException("the server did not start"); }
        url = found.Task.Result;
        return p;
    }

    /// <summary>Every player sends one request per 1/rate seconds for the set time; returns the wall time taken.</summary>
    static async Task<double> Drive(SimPlayer[] players, Options o, double seconds, Func<SimPlayer, long, Task> send)
    {
        // At 15 a second this is about 67 ms.
        var interval = TimeSpan.FromSeconds(1 / o.rate);
        var start = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var random = new Random(7);
        var tasks = players.Select(p =>
        {
            // Spreads the first requests over one interval so the players don't all send together.
            // The number is drawn here, not inside the task, because Random is not thread-safe
            // while ToArray runs this part one player at a time. The fixed seed repeats the same
            // offsets in each phase.
            var offset = TimeSpan.FromTicks((long)(random.NextDouble() * interval.Ticks));
            return Task.Run(async () =>
            {
                long n = 0;
                var next = offset;
                while (next < end)
                {
                    // The wait runs to a planned time, not for a fixed pause after the answer, so
                    // latency doesn't lower the rate: after a 50 ms answer a player on a 67 ms
                    // interval waits only 17 ms more.
                    var wait = next - start.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                    await send(p, ++n);
                    next += interval;
                    // With a 67 ms interval and a first send at 0, an answer after 100 ms is
                    // within 133 ms, so the next request goes out at once to catch up. An answer
                    // after 200 ms moves the plan to 200, and the missed sends are dropped.
                    if (start.Elapsed > next + interval) next = start.Elapsed; // fell behind: don't burst past the limit
                }
            });
        }).ToArray();
        await Task.WhenAll(tasks);
        // Includes the wait for the last answers, so it can exceed the asked time; Report divides
        // by it to get requests per second.
        return start.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Registers a new player, then trades its secret for the session token that later requests
    /// carry. Either step throws on a failure status, as a player without a token could not take
    /// part.
    /// </summary>
    static async Task<SimPlayer> SignIn(HttpClient http)
    {
        using var reg = await http.PostAsync("api/players", null);
        reg.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await reg.Content.ReadAsStringAsync());
        var p = new SimPlayer { id = doc.RootElement.GetProperty("playerId").GetString(), secret = doc.RootElement.GetProperty("secret").GetString() };
        using var s = await http.PostAsync($"api/players/{p.id}/sessions", new StringContent(JsonSerializer.Serialize(new { p.secret }), Encoding.UTF8, "application/json"));
        s.EnsureSuccessStatusCode();
        using var t = JsonDocument.Parse(await s.Content.ReadAsStringAsync());
        p.token = t.RootElement.GetProperty("token").GetString();
        return p;
    }

    static async Task Score(HttpClient http, SimPlayer p, long n)
    {
        using var req = new HttpRequestMessage(HttpMethod.Put, $"api/players/{p.id}/scores/load")
        {
            Content = new StringContent("{\"score\":" + n.ToString(CultureInfo.InvariantCulture) + "}", Encoding.UTF8, "application/json"),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.token);
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            using var res = await http.SendAsync(req);
            // Refused requests are timed too and also count as errors. A timeout or broken
            // connection is counted only as an error, so it is missing from the request total and
            // the percentiles.
            p.scoreMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (res.StatusCode == HttpStatusCode.OK) p.ackedScore = Math.Max(p.ackedScore, n);
            else p.scoreErrors++;
        }
        catch (Exception) { p.scoreErrors++; }
    }

    static async Task Save(HttpClient http, SimPlayer p, long n)
    {
        var data = new byte[600];   // about the size of the game's cloud record
        // The first 8 bytes carry n and the rest stay zero, so each save in the phase differs and
        // Verify can tell the last one from an older one.
        BitConverter.TryWriteBytes(data, n);
        using var req = new HttpRequestMessage(HttpMethod.Put, $"api/players/{p.id}/saves/progress") { Content = new ByteArrayContent(data) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.token);
        // Names the version this save builds on, which is why a player's saves must go out one
        // after another.
        req.Headers.Add("X-Save-Version", p.ackedVersion.ToString(CultureInfo.InvariantCulture));
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            using var res = await http.SendAsync(req);
            var body = await res.Content.ReadAsStringAsync();
            p.saveMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (res.StatusCode != HttpStatusCode.OK) { p.saveErrors++; return; }
            using var doc = JsonDocument.Parse(body);
            // Set only after the answer has been parsed, so a failed save leaves the earlier
            // version and bytes as a matching pair.
            p.ackedVersion = doc.RootElement.GetProperty("version").GetInt64();
            p.ackedData = data;
        }
        catch (Exception) { p.saveErrors++; }
    }

    static void Report(string engine, string what, Options o, SimPlayer[] players, Func<SimPlayer, List<double>> times, Func<SimPlayer, int> errors, double seconds)
    {
        var all = players.SelectMany(times).ToArray();
        Array.Sort(all);
        // Takes the sorted value at position q times the count, rounded down: with 10 timings p50
        // is index 5 and p99 is index 9, the largest. With no timings it prints NaN.
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        int errs = players.Sum(errors);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{engine}: {what}: {o.players} players x {o.rate:0.#}/s for {o.seconds:0.#} s: {all.Length} requests, {all.Length / seconds:0} req/s, p50 {P(0.50):0.00} ms, p99 {P(0.99):0.00} ms, {errs} not acknowledged"));
    }

    /// <summary>Reads back every player's score and saved game: each acknowledged write must be there (or a later one).</summary>
    static async Task<(int checkedWrites, int lost)> Verify(HttpClient http, SimPlayer[] players)
    {
        await Task.Delay(1100);   // a fresh second for the per-player limit
        int checkedWrites = 0, lost = 0;
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (p, _) =>
        {
            using var board = new HttpRequestMessage(HttpMethod.Get, $"api/leaderboards/load?top=1&player={p.id}");
            board.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.token);
            using var b = await http.SendAsync(board);
            using var doc = JsonDocument.Parse(await b.Content.ReadAsStringAsync());
            var own = doc.RootElement.GetProperty("own");
            // A player with no acknowledged score passes. The stored score may be higher than
            // ackedScore, since a submit can be stored although its answer never arrived.
            bool scoreOk = p.ackedScore == 0 || (own.ValueKind == JsonValueKind.Object && own.GetProperty("score").GetInt64() >= p.ackedScore);
            using var get = new HttpRequestMessage(HttpMethod.Get, $"api/players/{p.id}/saves/progress");
            get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.token);
            using var s = await http.SendAsync(get);
            // Saves are held to the exact version and bytes last acknowledged.
            bool saveOk = p.ackedVersion == 0 || (s.StatusCode == HttpStatusCode.OK
                && long.Parse(s.Headers.GetValues("X-Save-Version").Single(), CultureInfo.InvariantCulture) == p.ackedVersion
                && (await s.Content.ReadAsByteArrayAsync()).AsSpan().SequenceEqual(p.ackedData));
            // Counts at most two writes a player, the best score and the last save, which stand
            // for the earlier ones they replaced: 1000 players give up to 2000. The bodies run in
            // parallel, so the totals are changed through Interlocked.
            Interlocked.Add(ref checkedWrites, (p.ackedScore > 0 ? 1 : 0) + (p.ackedVersion > 0 ? 1 : 0));
            if (!scoreOk) Interlocked.Increment(ref lost);
            if (!saveOk) Interlocked.Increment(ref lost);
        });
        return (checkedWrites, lost);
    }

    static string CreateDatabase(string server)
    {
        // A GUID in "N" form is only hex digits, so the name is unique and can stand unquoted in
        // the SQL, where a database name can't be a parameter.
        var name = "rebound_load_" + Guid.NewGuid().ToString("N");
        // Without pooling, disposing really closes the connection instead of leaving an idle one
        // on the server.
        using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Pooling = false }.ToString());
        c.Open();
        using (var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c)) cmd.ExecuteNonQuery();
        return new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 256 }.ToString();
    }

    /// <summary>
    /// Connects through the server's own connection string, because PostgreSQL refuses to drop the
    /// database a session is using; FORCE ends sessions still open on it. Errors are printed and
    /// swallowed, as this runs in a finally block and must not hide the run's result or its
    /// exception.
    /// </summary>
    static void DropDatabase(string server, string database)
    {
        try
        {
            var name = new NpgsqlConnectionStringBuilder(database).Database;
            using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Pooling = false }.ToString());
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) { Console.Error.WriteLine("loadtest: could not drop the test database: " + e.Message); }
    }
}
