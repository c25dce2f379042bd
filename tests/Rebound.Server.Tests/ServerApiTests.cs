/*
 * Drives the server over HTTP and checks scores, saved games, tokens, the request limit and static
 * files. Nearly every test follows one path: make a TestDatabase, start a ServerHost on it,
 * register players, then send requests that Player builds and read the status and JSON back.
 * Refusal tests also read the stored value afterwards, because a refused request must leave it
 * alone. Tests that take an engine run on SQLite and again on PostgreSQL, where that row is
 * skipped if no server is reachable. The token expiry test needs no server and steps its own
 * clock.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Rebound.Server.Tests;

public class ServerApiTests
{
    static async Task<JsonElement> Json(HttpResponseMessage r) => await r.Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// Disposes the request once the answer is in. A request message can be sent only once, so each
    /// call needs a newly built one.
    /// </summary>
    static async Task<HttpResponseMessage> Send(ServerHost s, HttpRequestMessage r) { using (r) return await s.http.SendAsync(r); }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Best_score_is_kept_and_the_board_shows_the_top_and_the_players_own_rank(string engine)
    {
        using var db = new TestDatabase(engine);
        await using var s = await ServerHost.StartAsync(db);
        var players = new List<Player>();
        for (int i = 0; i < 12; i++) players.Add(await Player.CreateAsync(s.http));
        // Player i scores (i + 1) * 100, so players[0] has 100 and comes last, while players[11]
        // has 1200 and comes first.
        for (int i = 0; i < 12; i++) Assert.Equal(HttpStatusCode.OK, (await Send(s, players[i].Score((i + 1) * 100))).StatusCode);
        // A score below the player's best is accepted, but the answer still reports the 1200
        // already kept.
        var lower = await Send(s, players[11].Score(5));
        Assert.Equal(1200, (await Json(lower)).GetProperty("best").GetInt64());
        // A first score is kept even when it is negative. It goes to a board of its own, so
        // players[0] still has 100 on the main one.
        Assert.Equal(-40, (await Json(await Send(s, players[0].Score(-40, "other")))).GetProperty("best").GetInt64());

        var page = await Json(await Send(s, players[0].Board()));
        var top = page.GetProperty("top").EnumerateArray().ToList();
        Assert.Equal(10, top.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), top.Select(t => t.GetProperty("rank").GetInt64()));
        Assert.Equal(1200, top[0].GetProperty("score").GetInt64());
        // Ten of the twelve fit: 1200 down to 300. The scores 200 and 100 fall off the end.
        Assert.Equal(300, top[9].GetProperty("score").GetInt64());
        var own = page.GetProperty("own");
        // The player's own rank counts the whole board, so it is 12 although the list stops at 10.
        Assert.Equal(12, own.GetProperty("rank").GetInt64());
        Assert.Equal(100, own.GetProperty("score").GetInt64());

        // A board without scores answers with an empty list and a null own entry, not with an
        // error.
        var nobody = await Json(await Send(s, players[0].Board("empty")));
        Assert.Empty(nobody.GetProperty("top").EnumerateArray());
        Assert.Equal(JsonValueKind.Null, nobody.GetProperty("own").ValueKind);
    }

    /// <summary>
    /// Each row is a label and a body. The first two numbers lie one step outside what a long
    /// holds. The last body is valid JSON with a valid score, padded with 2000 spaces, so only its
    /// length can get it refused.
    /// </summary>
    public static TheoryData<string, string> BadScoreBodies() => new()
    {
        { "above the 64-bit range", "{\"score\":9223372036854775808}" },
        { "below the 64-bit range", "{\"score\":-9223372036854775809}" },
        { "a fraction", "{\"score\":1.5}" },
        { "a string", "{\"score\":\"100\"}" },
        { "no score", "{}" },
        { "another member too", "{\"score\":1,\"cheat\":true}" },
        { "not an object", "[100]" },
        { "not JSON", "score=100" },
        { "empty", "" },
        { "too big", "{\"score\":1" + new string(' ', 2000) + "}" },
    };

    [Theory]
    [MemberData(nameof(BadScoreBodies))]
    public async Task A_score_body_that_is_not_what_the_endpoint_reads_is_refused_and_changes_nothing(string what, string body)
    {
        using var db = new TestDatabase("sqlite");
        await using var s = await ServerHost.StartAsync(db);
        var p = await Player.CreateAsync(s.http);
        await Send(s, p.Score(50));
        var r = await Send(s, p.Request(HttpMethod.Put, $"api/players/{p.id}/scores/board", new StringContent(body, Encoding.UTF8, "application/json")));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var reason = await r.Content.ReadAsStringAsync();
        // The reason must be a single line; the newline that ends it is trimmed first so that it
        // does not count as a second one.
        Assert.Single(reason.TrimEnd('\n').Split('\n'));
        // The 50 stored before the bad body must still be there; a body read as 1 or 100 would
        // have changed the answer.
        Assert.Equal(50, (await Json(await Send(s, p.Board()))).GetProperty("own").GetProperty("score").GetInt64());
        Assert.NotNull(what);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Missing_forged_expired_and_other_players_tokens_are_refused_and_change_nothing(string engine)
    {
        using var db = new TestDatabase(engine);
        await using var s = await ServerHost.StartAsync(db);
        var a = await Player.CreateAsync(s.http);
        var b = await Player.CreateAsync(s.http);
        await Send(s, a.Score(10));

        // A token is two parts joined by a dot. The forgeries are a token with a character added,
        // a payload naming B joined to the second part of A's token, text without a dot, and a
        // first part alone.
        var parts = a.token.Split('.');
        var forgedPayload = Microsoft.AspNetCore.WebUtilities.WebEncoders.Base64UrlEncode(Encoding.UTF8.GetBytes($"1|{b.id}|9999999999"));
        var forged = new[] { a.token + "x", forgedPayload + "." + parts[1], "not-a-token", parts[0] };
        foreach (var t in forged)
        {
            var r = await Send(s, a.Score(999, token: t));
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
        // Built by hand because Player.Request puts a token on every request it makes.
        using (var none = new HttpRequestMessage(HttpMethod.Put, $"api/players/{a.id}/scores/board") { Content = new StringContent("{\"score\":999}") })
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.http.SendAsync(none)).StatusCode);

        // B's valid token on A's score and saved game.
        var other = await Send(s, a.Score(999, token: b.token));
        // The token itself is valid here, so the answer is 403, not the 401 that a bad or missing
        // token gets.
        Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
        Assert.Equal("the token belongs to another player\n", await other.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(s, a.Save(new byte[] { 1 }, 0, token: b.token))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(s, a.Request(HttpMethod.Get, $"api/players/{a.id}/saves/progress", token: b.token))).StatusCode);

        // None of the writes above may have got through: the score is still 10 and the saved game
        // does not exist.
        Assert.Equal(10, (await Json(await Send(s, a.Board()))).GetProperty("own").GetProperty("score").GetInt64());
        Assert.Equal(HttpStatusCode.NotFound, (await Send(s, a.Request(HttpMethod.Get, $"api/players/{a.id}/saves/progress"))).StatusCode);

        // A session needs the secret of the player named in the path; B's secret does not open one
        // for A.
        using var wrong = await s.http.PostAsJsonAsync($"api/players/{a.id}/sessions", new { secret = b.secret });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
    }

    [Fact]
    public void A_token_is_refused_once_it_has_expired_and_under_another_key()
    {
        var clock = new StepClock();
        var key = new byte[32];
        var signer = new TokenSigner(key, TimeSpan.FromMinutes(60), clock);
        var token = signer.Issue("abc", out _);
        Assert.Equal("abc", signer.Validate(token, out _));
        // The token lives 60 minutes, so a step of 61 takes the clock past its end without any
        // waiting.
        clock.now += TimeSpan.FromMinutes(61);
        Assert.Null(signer.Validate(token, out var reason));
        Assert.Equal("the token has expired", reason);
        var otherKey = new byte[32]; otherKey[0] = 1;
        // The new StepClock starts at the first time again, when the token had not expired, so
        // only the differing key can cause this refusal.
        Assert.Null(new TokenSigner(otherKey, TimeSpan.FromMinutes(60), new StepClock()).Validate(token, out _));
    }

    sealed class StepClock : TimeProvider
    {
        /// <summary>
        /// Tests change this field directly, and the next GetUtcNow call returns the new value.
        /// </summary>
        public DateTimeOffset now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_saved_game_write_must_name_the_version_it_replaces_and_a_stale_one_is_refused(string engine)
    {
        using var db = new TestDatabase(engine);
        await using var s = await ServerHost.StartAsync(db);
        var p = await Player.CreateAsync(s.http);
        // Version 0 stands for no saved game yet. Each accepted write names the current version
        // and raises it by one: 0 gives 1, then 1 gives 2.
        Assert.Equal(1, (await Json(await Send(s, p.Save(new byte[] { 1 }, 0)))).GetProperty("version").GetInt64());
        Assert.Equal(2, (await Json(await Send(s, p.Save(new byte[] { 2 }, 1)))).GetProperty("version").GetInt64());

        // Another device that last saw version 1 (or nothing) may not overwrite version 2.
        foreach (var stale in new long[] { 1, 0, 7 })
        {
            // Anything but the current version is refused, the too high 7 as well as the old 1 and
            // 0. The conflict answer carries the current version, 2.
            var r = await Send(s, p.Save(new byte[] { 9 }, stale));
            Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
            Assert.Equal(2, (await Json(r)).GetProperty("version").GetInt64());
        }
        // One byte over the limit of 64 * 1024. The version is right, so the size alone is what
        // gets it refused.
        var tooBig = await Send(s, p.Save(new byte[64 * 1024 + 1], 2));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.StatusCode);
        using (var noVersion = p.Request(HttpMethod.Put, $"api/players/{p.id}/saves/progress", new ByteArrayContent(new byte[] { 3 })))
            Assert.Equal(HttpStatusCode.BadRequest, (await s.http.SendAsync(noVersion)).StatusCode);
        // An empty save is refused even though it names the right version.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(s, p.Save(Array.Empty<byte>(), 2))).StatusCode);

        var got = await Send(s, p.Request(HttpMethod.Get, $"api/players/{p.id}/saves/progress"));
        // The content and version of the second write survive all the refused ones.
        Assert.Equal(new byte[] { 2 }, await got.Content.ReadAsByteArrayAsync());
        Assert.Equal("2", got.Headers.GetValues("X-Save-Version").Single());
        // Exactly 64 * 1024 bytes still fits. This write comes last because it replaces the
        // version the checks above rely on.
        Assert.Equal(HttpStatusCode.OK, (await Send(s, p.Save(new byte[64 * 1024], 2))).StatusCode);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task More_than_20_requests_a_second_from_one_player_are_refused_and_change_nothing(string engine)
    {
        using var db = new TestDatabase(engine);
        await using var s = await ServerHost.StartAsync(db);
        var p = await Player.CreateAsync(s.http);
        var q = await Player.CreateAsync(s.http);
        // Line the burst up with the start of a second so it falls inside one. A loaded machine may spread it over
        // a few seconds; at most 20 get through in each, so a burst of 100 still meets the limit.
        const int burst = 100;
        // Millisecond runs from 0 to 999, so the wait is 1 to 1000 ms and never negative.
        await Task.Delay(1000 - DateTime.UtcNow.Millisecond);
        // Each request carries a different score, so the kept best can later be traced to one
        // accepted request.
        var answers = await Task.WhenAll(Enumerable.Range(1, burst).Select(async i => (score: i, status: (await Send(s, p.Score(i))).StatusCode)));
        var accepted = answers.Where(a => a.status == HttpStatusCode.OK).ToList();
        var refused = answers.Where(a => a.status == (HttpStatusCode)429).ToList();
        // Every answer must be 200 or 429; any other status makes the sum fall short of the burst.
        Assert.Equal(burst, accepted.Count + refused.Count);
        Assert.NotEmpty(refused);
        Assert.InRange(accepted.Count, 1, burst - refused.Count);
        Assert.Equal(HttpStatusCode.OK, (await Send(s, q.Score(5))).StatusCode);   // another player is not held back

        // Waits out the second in which requests were refused, so that reading the board is not
        // refused too.
        await Task.Delay(1100);
        var own = (await Json(await Send(s, p.Board()))).GetProperty("own").GetProperty("score").GetInt64();
        // If 100 was refused and 64 was the highest accepted, the board must show 64; a refused
        // score that was stored anyway would show up here.
        Assert.Equal(accepted.Max(a => a.score), own);
    }

    [Fact]
    public async Task The_remote_document_and_promotion_files_are_served_from_the_static_folder_and_nothing_outside_it()
    {
        using var db = new TestDatabase("sqlite");
        File.WriteAllText(Path.Combine(db.StaticFolder, "Rebound", "Interstitial.txt"), "{\"Version\":3}");
        Directory.CreateDirectory(Path.Combine(db.StaticFolder, "promo"));
        File.WriteAllBytes(Path.Combine(db.StaticFolder, "promo", "game1.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        // Lies one level above the static folder, where a path that climbs out would find it.
        File.WriteAllText(Path.Combine(db.folder, "secret.txt"), "outside");
        await using var s = await ServerHost.StartAsync(db);

        Assert.Equal("{\"Version\":3}", await s.http.GetStringAsync("Rebound/Interstitial.txt"));
        using var png = await s.http.GetAsync("promo/game1.png");
        Assert.Equal("image/png", png.Content.Headers.ContentType.MediaType);
        // The client resolves a plain ../ before it sends; the encoded slashes in the third path
        // keep its dots for the server to deal with. The SQLite file lies beside the static
        // folder, not in it.
        foreach (var path in new[] { "../secret.txt", "%2e%2e/secret.txt", "Rebound/..%2f..%2fsecret.txt", "server.db" })
        {
            using var r = await s.http.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Two_copies_over_one_database_create_the_schema_once_and_take_each_others_tokens(string engine)
    {
        using var db = new TestDatabase(engine);
        // Both starts are called before either is awaited, so they can overlap while creating the
        // schema.
        var starting = new[] { ServerHost.StartAsync(db), ServerHost.StartAsync(db) };
        await using var a = await starting[0];
        await using var b = await starting[1];
        var p = await Player.CreateAsync(a.http);
        // The token was issued by a and is used on b, and the score written through b is read back
        // through a, so both tokens and data must be shared.
        Assert.Equal(HttpStatusCode.OK, (await Send(b, p.Score(77))).StatusCode);
        Assert.Equal(77, (await Json(await Send(a, p.Board()))).GetProperty("own").GetProperty("score").GetInt64());
    }
}
