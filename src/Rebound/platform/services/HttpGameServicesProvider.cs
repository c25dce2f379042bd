/*
 * Speaks JSON and raw bytes over HTTP to one server and turns each answer into a single completion
 * call. SignIn has to succeed first, since it sets the token and player id the other requests
 * carry. Each of those passes Ready, then goes to Send, which builds and sends the request on a
 * worker thread and lets a small reader function turn the response into a result. Signed-in state,
 * stored preferences and the toast are touched in the delegate handed to ServiceEventPump, not on
 * the worker. Save versions found by a reader therefore travel through a queue that the delivery
 * empties before it calls the completion.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Rebound.Platform;

/// <summary>
/// The game services on the game's own server. The first sign-in on an install registers a player and gets a
/// random secret, kept only in the encrypting store (with the server it belongs to, so it is never sent to
/// another server); every sign-in trades it for a signed token that lives in memory. The saved game carries the
/// version it replaces, so a copy made elsewhere since is never overwritten. Everything a server answers is
/// read as untrusted: sizes are bounded, shapes checked. An unreachable server shows the no-network notice,
/// and a request never waits more than <see cref="RequestTimeoutSeconds"/>.
/// </summary>
public sealed class HttpGameServicesProvider : IGameServicesProvider
{
    /// <summary>
    /// The limit holds for one request, not for a whole operation: a sign-in whose stored player is
    /// refused makes three in a row (session, registration, session), so it can take close to 15
    /// seconds.
    /// </summary>
    public const float RequestTimeoutSeconds = 5f;
    public const string ServerKey = "GameServicesServer";
    public const string PlayerIdKey = "GameServicesPlayer";
    public const string SecretKey = "GameServicesSecret";
    /// <summary>
    /// The slot name is appended, so slot "main" has its version under
    /// "GameServicesSaveVersion.main".
    /// </summary>
    public const string SaveVersionKeyPrefix = "GameServicesSaveVersion.";
    const string SaveVersionHeader = "X-Save-Version";
    const int MaxSavedGameBytes = 64 * 1024;
    const int MaxJsonBytes = 64 * 1024;
    const int MaxNameLength = 32;
    const string NoInternetText = "Internet not available";

    readonly HttpClient http;
    readonly string server;
    /// <summary>
    /// Null means signed out. It is set by a successful sign-in and cleared by Send's delivery
    /// after a 401.
    /// </summary>
    string token;
    /// <summary>
    /// Assigned just before the token, so it is set whenever Ready lets a request through. It keeps
    /// its value when the token is dropped.
    /// </summary>
    string playerId;

    /// <summary>The server's address, for example "http://127.0.0.1:5080"; throws for anything but an absolute http(s) address.</summary>
    public HttpGameServicesProvider(string serverUrl, HttpMessageHandler handler = null)
    {
        if (!TryParseServer(serverUrl, out var uri)) throw new ArgumentException($"'{serverUrl}' is not an http or https address");
        server = uri.AbsoluteUri.TrimEnd('/');
        // A handler passed in stays the caller's to dispose.
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = new Uri(server + "/");
        http.Timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
        // That is 131,072 bytes. SendAsync buffers the whole body before it returns, and a bigger
        // one makes it throw; the tighter limits for JSON and for saves are checked after that.
        http.MaxResponseContentBufferSize = MaxJsonBytes + MaxSavedGameBytes;
    }

    public static bool TryParseServer(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.UserInfo);

    public string Server => server;
    public bool IsSignedIn => token != null;

    // ---------------------------------------------------------------- sign-in

    /// <summary>Completions of the sign-in under way; a second press while it runs waits for the same answer.</summary>
    readonly List<Action<bool>> signInsWaiting = new();

    public void SignIn(Action<bool> completion)
    {
        signInsWaiting.Add(completion);
        // More than one entry means a sign-in is already running, and its delivery answers
        // everybody in the list.
        if (signInsWaiting.Count > 1) return;
        // Looked up on the calling thread, before the worker starts, so the answer goes to the
        // engine that was current when the call was made.
        var pump = ServiceEventPump.ForCurrentEngine();
        string id = null, secret = null;
        if (SecurePrefs.GetString(ServerKey, "") == server)
        {
            id = SecurePrefs.GetString(PlayerIdKey, "");
            secret = SecurePrefs.GetString(SecretKey, "");
            // Half a pair is useless, so it counts as none and SignInAsync registers a new player.
            if (id.Length == 0 || secret.Length == 0) id = secret = null;
        }
        Task.Run(async () =>
        {
            var result = await SignInAsync(id, secret);
            ServiceEventPump.Deliver(pump, () =>
            {
                // SignInAsync sets registered only in a result that also has a token, so the
                // credentials stored here have already opened a session. A sign-in with stored
                // credentials writes nothing.
                if (result.registered)
                {
                    SecurePrefs.SetString(ServerKey, server);
                    SecurePrefs.SetString(PlayerIdKey, result.id);
                    SecurePrefs.SetString(SecretKey, result.secret);
                    SecurePrefs.Save();
                }
                // A failed sign-in leaves an earlier token and player as they were.
                if (result.token != null) { playerId = result.id; token = result.token; }
                if (result.unreachable) Toast.Show(NoInternetText);
                // Copied and cleared before the calls, because a completion may call SignIn again:
                // it then finds an empty list and starts a new attempt instead of changing the
                // list during the loop.
                var waiting = signInsWaiting.ToArray();
                signInsWaiting.Clear();
                foreach (var done in waiting) done?.Invoke(result.token != null);
            }, "sign-in");
        });
    }

    /// <summary>
    /// The default value, all null and false, stands for a refusal or a bad answer; unreachable is
    /// kept apart because only that case shows the toast.
    /// </summary>
    readonly record struct SignInResult(string id, string secret, string token, bool registered, bool unreachable);

    /// <summary>
    /// Runs on a worker and doesn't throw for network or parsing errors; they become a result
    /// without a token. Null id and secret ask for a registration.
    /// </summary>
    async Task<SignInResult> SignInAsync(string id, string secret)
    {
        try
        {
            bool registered = false;
            // A new install registers and opens its session in the first pass. A stored player
            // answered with 401 uses the first pass up, and the second registers and tries again.
            // A 401 straight after registering is final, so the loop can't keep creating players.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                if (id == null)
                {
                    using var reg = await http.PostAsync("api/players", null);
                    if (reg.StatusCode != HttpStatusCode.Created) { LogRefusal("sign-in", reg); return default; }
                    using var doc = await ReadJson(reg);
                    id = Text(doc.RootElement, "playerId");
                    secret = Text(doc.RootElement, "secret");
                    // The id is checked here because later requests put it into their paths
                    // without escaping.
                    if (id == null || secret == null || !IsSafeSegment(id)) { Debug.LogError("game services sign-in: the server's answer has no player"); return default; }
                    registered = true;
                }
                var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["secret"] = secret });
                using var res = await http.PostAsync($"api/players/{Uri.EscapeDataString(id)}/sessions", new StringContent(body, Encoding.UTF8, "application/json"));
                if (res.IsSuccessStatusCode)
                {
                    using var doc = await ReadJson(res);
                    var t = Text(doc.RootElement, "token");
                    if (t == null) { Debug.LogError("game services sign-in: the server's answer has no token"); return default; }
                    return new SignInResult(id, secret, t, registered, false);
                }
                // The server no longer knows this install (a new database): register again, once.
                if (res.StatusCode == HttpStatusCode.Unauthorized && !registered) { id = secret = null; continue; }
                LogRefusal("sign-in", res);
                return default;
            }
            // Not reached in practice: the second pass starts without an id, so it registers, and
            // from there each branch returns.
            return default;
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            Debug.LogWarning($"game services sign-in: {server} is not reachable: {e.Message}");
            return new SignInResult(null, null, null, false, true);
        }
        catch (Exception e)
        {
            Debug.LogError($"game services sign-in: {e.Message}");
            return default;
        }
    }

    // ---------------------------------------------------------------- leaderboard

    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        if (!Ready("score report", completion, leaderboardId)) return;
        // The invariant culture keeps the number valid JSON whatever the system's language: -5
        // gives {"score":-5}.
        var body = "{\"score\":" + score.ToString(CultureInfo.InvariantCulture) + "}";
        Send("score report", completion, false, () => new HttpRequestMessage(HttpMethod.Put, $"api/players/{playerId}/scores/{Uri.EscapeDataString(leaderboardId)}")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        }, async res => res.IsSuccessStatusCode);
    }

    public void LoadLeaderboard(string leaderboardId, int count, Action<LeaderboardPage> completion)
    {
        if (!Ready("leaderboard", completion, leaderboardId)) return;
        // A count of 0 asks for 1 row and 500 asks for 100. The same n bounds the rows accepted
        // from the answer.
        int n = Math.Clamp(count, 1, 100);
        Send("leaderboard", completion, null, () => new HttpRequestMessage(HttpMethod.Get,
            $"api/leaderboards/{Uri.EscapeDataString(leaderboardId)}?top={n}&player={playerId}"), async res =>
        {
            if (!res.IsSuccessStatusCode) { LogRefusal("leaderboard", res); return null; }
            using var doc = await ReadJson(res);
            var page = new LeaderboardPage();
            // A missing list leaves the page empty, but a root that isn't an object makes
            // TryGetProperty throw, and Send then delivers null.
            if (doc.RootElement.TryGetProperty("top", out var top) && top.ValueKind == JsonValueKind.Array)
            {
                foreach (var row in top.EnumerateArray())
                {
                    // Rows that Entry rejects don't count: with n = 10 and 12 rows, one of them
                    // malformed near the top, the page gets the first 10 good ones.
                    if (page.top.Count == n) break;
                    if (Entry(row) is { } e) page.top.Add(e);
                }
            }
            if (doc.RootElement.TryGetProperty("own", out var own)) page.own = Entry(own);
            return page;
        });
    }

    // ---------------------------------------------------------------- saved games

    public void WriteSavedGame(string slot, byte[] data, Action<bool> completion)
    {
        if (!Ready("saved-game write", completion, slot)) return;
        // Refused before anything is sent; an empty array fails here just as null does.
        if (data == null || data.Length == 0 || data.Length > MaxSavedGameBytes)
        {
            Debug.LogError($"game services saved-game write: {data?.Length ?? 0} bytes is not a saved game the server keeps");
            Answer(completion, false);
            return;
        }
        var versionKey = SaveVersionKeyPrefix + slot;
        // "0" goes out for a slot whose version this install has never stored. A newer version is
        // stored just before a write's completion runs, so a write started from that completion
        // sends the new one.
        var known = SecurePrefs.GetString(versionKey, "0");
        // NumberStyles.None takes digits only, so a damaged value such as "-1" or " 7" falls back
        // to "0" and never reaches the header.
        if (!long.TryParse(known, NumberStyles.None, CultureInfo.InvariantCulture, out _)) known = "0";
        // The worker reads the bytes after this method has returned, when the caller may already
        // be reusing its array.
        var copy = (byte[])data.Clone();
        Send("saved-game write", completion, false, () =>
        {
            var req = new HttpRequestMessage(HttpMethod.Put, $"api/players/{playerId}/saves/{Uri.EscapeDataString(slot)}")
            {
                Content = new ByteArrayContent(copy),
            };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            req.Headers.Add(SaveVersionHeader, known);
            return req;
        }, async res =>
        {
            // The stored version stays unchanged here; a successful ReadSavedGame is what brings
            // it up to date.
            if (res.StatusCode == HttpStatusCode.Conflict)
            {
                Debug.LogWarning("game services saved-game write: the cloud copy is newer than the one this install last saw: restore it first");
                return false;
            }
            if (!res.IsSuccessStatusCode) { LogRefusal("saved-game write", res); return false; }
            using var doc = await ReadJson(res);
            if (!doc.RootElement.TryGetProperty("version", out var v) || !v.TryGetInt64(out var version) || version < 1) return false;
            RememberVersion(versionKey, version);
            return true;
        });
    }

    public void ReadSavedGame(string slot, Action<byte[]> completion)
    {
        if (!Ready("saved-game read", completion, slot)) return;
        var versionKey = SaveVersionKeyPrefix + slot;
        Send("saved-game read", completion, null, () => new HttpRequestMessage(HttpMethod.Get, $"api/players/{playerId}/saves/{Uri.EscapeDataString(slot)}"), async res =>
        {
            // An ordinary state for a new player, so it is logged as information and not as a
            // refusal.
            if (res.StatusCode == HttpStatusCode.NotFound) { Debug.Log("game services saved-game read: nothing saved in the cloud yet"); return null; }
            if (!res.IsSuccessStatusCode) { LogRefusal("saved-game read", res); return null; }
            // ContentLength is null when the server doesn't state it, and the comparison is then
            // false; the real length is checked once the bytes are read.
            if (res.Content.Headers.ContentLength > MaxSavedGameBytes) return null;
            var bytes = await res.Content.ReadAsByteArrayAsync();
            if (bytes.Length == 0 || bytes.Length > MaxSavedGameBytes) return null;
            // Without a usable version header the bytes are still delivered and the stored version
            // stays as it was.
            if (res.Headers.TryGetValues(SaveVersionHeader, out var values)
                && long.TryParse(values.FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version >= 1)
                RememberVersion(versionKey, version);
            return bytes;
        });
    }

    /// <summary>Stores the version of the cloud copy this install now holds; runs on the main thread with the completion.</summary>
    void RememberVersion(string key, long version) => pendingVersions.Enqueue((key, version));

    /// <summary>
    /// Filled on worker threads and emptied in Send's delivery, so that SecurePrefs isn't written
    /// from a worker.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentQueue<(string key, long version)> pendingVersions = new();

    // ---------------------------------------------------------------- plumbing

    /// <summary>False (with the failure delivered) when signed out or the name can't go into an address.</summary>
    bool Ready<T>(string what, Action<T> completion, string name)
    {
        if (token != null && IsSafeSegment(name)) return true;
        if (token == null) Debug.Log($"game services {what}: not signed in");
        else Debug.LogError($"game services {what}: '{name}' is not a name the server takes");
        // The default of T is the failure value in each use: false for a success flag, null for a
        // page or bytes.
        Answer(completion, default);
        return false;
    }

    /// <summary>
    /// Early failures take the same pump as real answers, so callers see them arrive in the same
    /// way.
    /// </summary>
    static void Answer<T>(Action<T> completion, T value) =>
        ServiceEventPump.Deliver(ServiceEventPump.ForCurrentEngine(), () => completion?.Invoke(value), "answer");

    /// <summary>
    /// The result stays at failed when make or read throws or the server answers 401, so readers
    /// never see a 401 and needn't catch anything. The completion is delivered in all of these
    /// cases.
    /// </summary>
    void Send<T>(string what, Action<T> completion, T failed, Func<HttpRequestMessage> make, Func<HttpResponseMessage, Task<T>> read)
    {
        var pump = ServiceEventPump.ForCurrentEngine();
        // Kept to compare on delivery: if a request sent with an old token gets its 401 after a
        // new sign-in, the new token must not be cleared.
        var bearer = token;
        Task.Run(async () =>
        {
            T result = failed;
            bool unreachable = false, signedOut = false;
            try
            {
                using var req = make();
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
                using var res = await http.SendAsync(req);
                if (res.StatusCode == HttpStatusCode.Unauthorized) { signedOut = true; LogRefusal(what, res); }
                else result = await read(res);
            }
            catch (Exception e) when (IsUnreachable(e))
            {
                Debug.LogWarning($"game services {what}: {server} is not reachable: {e.Message}");
                unreachable = true;
            }
            catch (Exception e) { Debug.LogError($"game services {what}: {e.Message}"); }
            ServiceEventPump.Deliver(pump, () =>
            {
                // Emptied before the completion runs, so a save started from it already finds the
                // new version. The queue is shared, so one request's delivery may store a version
                // another one found.
                while (pendingVersions.TryDequeue(out var v))
                {
                    SecurePrefs.SetString(v.key, v.version.ToString(CultureInfo.InvariantCulture));
                    SecurePrefs.Save();
                }
                // An expired or refused token: signed out, so the next press signs in again.
                if (signedOut && token == bearer) token = null;
                if (unreachable) Toast.Show(NoInternetText);
                completion?.Invoke(result);
            }, what);
        });
    }

    /// <summary>
    /// HttpClient reports its own timeout as TaskCanceledException, so a slow server counts as
    /// unreachable too.
    /// </summary>
    static bool IsUnreachable(Exception e) => e is HttpRequestException || e is TaskCanceledException || e is TimeoutException;

    /// <summary>
    /// Accepts 1 to 64 ASCII letters, digits, '_', '-' or '.'; "level_1" passes, while "level 1"
    /// and "a/b" don't.
    /// </summary>
    static bool IsSafeSegment(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.')) return false;
        return true;
    }

    /// <summary>
    /// The caller must dispose the document. Too much data or malformed JSON throws, which the
    /// catch blocks of SignInAsync and Send turn into a failure.
    /// </summary>
    static async Task<JsonDocument> ReadJson(HttpResponseMessage res)
    {
        var bytes = await res.Content.ReadAsByteArrayAsync();
        if (bytes.Length > MaxJsonBytes) throw new InvalidDataException("the server's answer is too big");
        return JsonDocument.Parse(bytes);
    }

    /// <summary>
    /// Gives null for a missing property or another JSON type; checking the kinds first keeps
    /// TryGetProperty and GetString from throwing.
    /// </summary>
    static string Text(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A row without a score, or with a rank below 1 or fractional, gives null and is left out,
    /// while a missing name only becomes empty.
    /// </summary>
    static LeaderboardEntry? Entry(JsonElement row)
    {
        if (row.ValueKind != JsonValueKind.Object) return null;
        if (!row.TryGetProperty("rank", out var r) || !r.TryGetInt64(out var rank) || rank < 1) return null;
        if (!row.TryGetProperty("score", out var s) || !s.TryGetInt64(out var score)) return null;
        var name = Text(row, "name") ?? "";
        if (name.Length > MaxNameLength) name = name[..MaxNameLength];
        return new LeaderboardEntry(rank, name, score);
    }

    static void LogRefusal(string what, HttpResponseMessage res)
    {
        string reason = "";
        // Blocking is short here because SendAsync has already buffered the body. If reading
        // fails, the status is still logged without a reason.
        try { reason = res.Content.ReadAsStringAsync().GetAwaiter().GetResult().Trim(); } catch { }
        if (reason.Length > 120) reason = reason[..120];
        Debug.LogWarning($"game services {what}: the server answered {(int)res.StatusCode} {reason}");
    }
}
