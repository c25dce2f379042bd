/*
 * Plays the game, built by GameOnServer, against a server over HTTP: signing in, saving to and
 * restoring from the cloud, and reporting scores. The tests start an action and then step engine
 * frames until a flag or callback shows that it has ended. Transfer only tells that the waiting
 * ended, not that the save worked, so the outcome is read from the log, the toast, the progress or
 * the server itself. HungServer stands in for a server that stops answering. The game keeps its
 * state in statics, so the tests share a collection that does not run in parallel.
 */
using System.Net;
using System.Net.Sockets;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Server.Tests;

/// <summary>The game's HTTP provider against the real server (one engine at a time: these share the game's statics).</summary>
[Collection(GameCollection.Name)]
public class GameWithServerTests
{
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_cloud_save_restored_into_a_second_data_folder_gives_the_same_progress(string engine)
    {
        using var db = new TestDatabase(engine);
        await using var server = await ServerHost.StartAsync(db);
        string id, secret;
        byte[] saved;
        // The first game is disposed at the end of this block, before the second is built, because
        // both use the same statics. The id, secret and saved bytes are carried over in locals.
        using (var first = new GameOnServer(server.url))
        {
            Assert.IsType<HttpGameServicesProvider>(GameServices.provider);
            Assert.True(first.SignIn(), string.Join("\n", first.log));
            // Each level gets its own score, so a lost or shifted entry shows up in the byte
            // comparison: level 5 has 1 star and 5007 points.
            for (int i = 0; i < 12; i++) { first.Progress.levelsUnlocked[i] = true; first.Progress.levelStars[i] = i % 4; first.Progress.levelScores[i] = 1000 * i + 7; }
            Assert.True(first.Transfer(save: true));
            // Transfer also returns true after a failed save, so the log line is what proves that
            // this one went through.
            Assert.True(first.Logged("cloud save done"), string.Join("\n", first.log));
            saved = GameScoreFormat.ToBytes(first.Progress);
            id = SecurePrefs.GetString(HttpGameServicesProvider.PlayerIdKey, "");
            secret = SecurePrefs.GetString(HttpGameServicesProvider.SecretKey, "");
            Assert.Equal(32, id.Length);
            // The secret is kept enciphered: the preference file never holds it in the clear.
            PlayerPrefs.Save();
            // The preferences are saved just before this, so the search reads their current
            // content along with the other files in the data folder.
            foreach (var f in Directory.GetFiles(first.dataDir, "*", SearchOption.AllDirectories))
                Assert.DoesNotContain(secret, File.ReadAllText(f));
        }

        using var second = new GameOnServer(server.url);
        // The same player on another machine: the account's id and secret moved into this install's encrypting store.
        SecurePrefs.SetString(HttpGameServicesProvider.ServerKey, ((HttpGameServicesProvider)GameServices.provider).Server);
        SecurePrefs.SetString(HttpGameServicesProvider.PlayerIdKey, id);
        SecurePrefs.SetString(HttpGameServicesProvider.SecretKey, secret);
        // The fresh folder starts with different progress, so the equality at the end can only
        // come from the restore.
        Assert.NotEqual(saved, GameScoreFormat.ToBytes(second.Progress));
        Assert.True(second.SignIn());
        Assert.True(second.Transfer(save: false));
        Assert.Equal(saved, GameScoreFormat.ToBytes(second.Progress));
    }

    [Fact]
    public async Task Two_presses_during_one_sign_in_register_one_player()
    {
        using var db = new TestDatabase("sqlite");
        await using var server = await ServerHost.StartAsync(db);
        using var game = new GameOnServer(server.url);
        int answers = 0;
        // Both calls are made before a frame runs, so the second arrives while the first is still
        // under way. Both callbacks must report success.
        GameServices.provider.SignIn(ok => { if (ok) answers++; });
        GameServices.provider.SignIn(ok => { if (ok) answers++; });
        Assert.True(game.FramesUntil(() => answers == 2));
        // Counts the rows in the server's database file directly, since two successful callbacks
        // alone would not reveal a second player. SQLite returns the count as a long, hence 1L.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db.SqlitePath);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM players";
        Assert.Equal(1L, (long)cmd.ExecuteScalar());
    }

    [Fact]
    public async Task A_save_from_an_install_that_has_not_seen_the_newer_cloud_copy_is_refused_and_the_panel_still_closes()
    {
        using var db = new TestDatabase("sqlite");
        await using var server = await ServerHost.StartAsync(db);
        using var game = new GameOnServer(server.url);
        Assert.True(game.SignIn());
        Assert.True(game.Transfer(save: true));
        // Another device of the same player saved since: this install still knows only version 1.
        var id = SecurePrefs.GetString(HttpGameServicesProvider.PlayerIdKey, "");
        // Signs in as the same player from outside the game, using the id and secret that the
        // install has stored.
        var token = await SignInAs(server, id, SecurePrefs.GetString(HttpGameServicesProvider.SecretKey, ""));
        var other = new Player(id, null, token);
        // This save names version 1 as its base and is accepted, which moves the cloud copy past
        // the version the install knows.
        using (var r = await server.http.SendAsync(other.Save(new byte[] { 1, 2 }, 1))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        // True here means only that the flag dropped and the panel can close; the log and the
        // toast below show the refusal.
        Assert.True(game.Transfer(save: true));
        Assert.True(game.Logged("the cloud copy is newer"));
        Assert.Equal(GameServicesManager.SaveFailedText, Toast.CurrentText);
        // The cloud must still hold the other device's two bytes, which shows that the refused
        // save overwrote nothing.
        using var got = await server.http.SendAsync(other.Request(HttpMethod.Get, $"api/players/{id}/saves/progress"));
        Assert.Equal(new byte[] { 1, 2 }, await got.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Opens a session over plain HTTP and returns its token. An answer without a token makes
    /// GetProperty throw, which fails the calling test.
    /// </summary>
    static async Task<string> SignInAs(ServerHost server, string id, string secret)
    {
        using var s = await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(server.http, $"api/players/{id}/sessions", new { secret });
        var o = await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<System.Text.Json.JsonElement>(s.Content);
        return o.GetProperty("token").GetString();
    }

    [Fact]
    public async Task The_leaderboard_press_reports_the_total_and_the_board_shows_it()
    {
        using var db = new TestDatabase("sqlite");
        await using var server = await ServerHost.StartAsync(db);
        using var game = new GameOnServer(server.url);
        GameManager.TotalGameScore = 31337;
        game.Manager.SubmitLeaderboardScore(GameManager.TotalGameScore);   // signed out: only signs in
        Assert.True(game.FramesUntil(GameServicesManager.IsAuthenticated));
        LeaderboardPage page = null;
        GameServices.provider.LoadLeaderboard(BuildSettings.LeaderboardId, 10, p => page = p);
        Assert.True(game.FramesUntil(() => page != null));
        // An empty board proves that the press made while signed out sent no score.
        Assert.Empty(page.top);

        game.Manager.SubmitLeaderboardScore(GameManager.TotalGameScore);
        bool settled = false;
        // Waits for the score report to finish before the board is loaded again, so the load
        // cannot overtake it.
        GameServicesManager.AfterScoreReports(() => settled = true);
        Assert.True(game.FramesUntil(() => settled));
        // Cleared so that the wait below is for the new page; with the old one still set it would
        // return at once.
        page = null;
        GameServices.provider.LoadLeaderboard(BuildSettings.LeaderboardId, 10, p => page = p);
        Assert.True(game.FramesUntil(() => page != null));
        Assert.Equal(31337, Assert.Single(page.top).score);
        Assert.Equal(1, page.own.Value.rank);
    }

    [Fact]
    public async Task With_the_server_gone_the_game_says_there_is_no_network_clears_the_flag_and_keeps_the_progress()
    {
        using var db = new TestDatabase("sqlite");
        // Not declared with using, because the test shuts this server down halfway through, once
        // the game has signed in.
        var server = await ServerHost.StartAsync(db);
        using var game = new GameOnServer(server.url);
        Assert.True(game.SignIn());
        await server.DisposeAsync();
        game.Progress.levelScores[3] = 4444;
        // Taken after the local change, so a failed restore must leave the 4444 in place.
        var before = GameScoreFormat.ToBytes(game.Progress);

        Assert.True(game.Transfer(save: true));
        Assert.Equal("Internet not available", Toast.CurrentText);
        Assert.True(game.Transfer(save: false));
        Assert.Equal(before, GameScoreFormat.ToBytes(game.Progress));
        Assert.Equal("Internet not available", Toast.CurrentText);
    }

    [Fact]
    public void A_server_that_signs_in_and_then_never_answers_times_out_and_the_waiting_panel_still_closes()
    {
        using var hung = new HungServer();
        using var game = new GameOnServer(hung.url);
        Assert.True(game.SignIn());
        game.Progress.levelScores[1] = 222;
        var before = GameScoreFormat.ToBytes(game.Progress);
        foreach (var save in new[] { true, false })
        {
            var started = DateTime.UtcNow;
            // The test waits 5 seconds longer than the game's own transfer limit, so it is the
            // game's timeout that ends the wait.
            Assert.True(game.Transfer(save, seconds: GameServicesManager.TransferTimeoutSeconds + 5));
            // The lower bound, with half a second of slack, shows that the game did wait for the
            // request to time out; the upper bound shows that the flag dropped about when the
            // transfer limit ran out at the latest.
            Assert.InRange((DateTime.UtcNow - started).TotalSeconds, HttpGameServicesProvider.RequestTimeoutSeconds - 0.5, GameServicesManager.TransferTimeoutSeconds + 1);
        }
        Assert.Equal(before, GameScoreFormat.ToBytes(game.Progress));
    }

    /// <summary>Answers the two sign-in calls and then holds every other request open without a word.</summary>
    sealed class HungServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which is known only after Start; the url is
        /// built after that.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Filled by the accept loop and emptied of open connections by Dispose on another thread,
        /// so both take the lock.
        /// </summary>
        readonly List<Socket> held = new();
        public readonly string url;

        public HungServer()
        {
            listener.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            // The accept loop runs in the background until Dispose stops the listener; the pending
            // accept then throws and the catch ends the loop.
            Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var s = await listener.AcceptSocketAsync();
                        lock (held) held.Add(s);
                        // Each connection has its own task, so one that is held open does not
                        // block the next accept.
                        _ = Task.Run(() => Serve(s));
                    }
                }
                catch (Exception) { }
            });
        }

        static async Task Serve(Socket s)
        {
            try
            {
                var buffer = new byte[8192];
                while (true)
                {
                    int n = await s.ReceiveAsync(buffer);
                    // Zero bytes mean that the client has closed its side.
                    if (n == 0) return;
                    var head = System.Text.Encoding.ASCII.GetString(buffer, 0, n);
                    // The trailing space separates registering a player from POST calls below that
                    // path, which get a token. Data that starts with neither, such as a GET or a
                    // request body arriving by itself, gets no answer.
                    string body = head.StartsWith("POST /api/players ", StringComparison.Ordinal)
                        ? "{\"playerId\":\"0123456789abcdef0123456789abcdef\",\"secret\":\"s\"}"
                        : head.StartsWith("POST /api/players/", StringComparison.Ordinal) ? "{\"token\":\"t\"}" : null;
                    if (body == null) continue;   // hold it open
                    var status = head.StartsWith("POST /api/players ", StringComparison.Ordinal) ? "201 Created" : "200 OK";
                    // The character count can serve as Content-Length because both bodies are
                    // plain ASCII.
                    var answer = $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body}";
                    await s.SendAsync(System.Text.Encoding.ASCII.GetBytes(answer));
                }
            }
            catch (Exception) { }
        }

        public void Dispose()
        {
            // The listener stops before the sockets are closed; closing them makes the pending
            // receives fail, which ends the Serve tasks.
            listener.Stop();
            lock (held) foreach (var s in held) s.Dispose();
        }
    }
}

/// <summary>
/// Keeps the tests that name this collection from running beside other collections, as the engine's
/// statics allow one game at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "game engine";
}
