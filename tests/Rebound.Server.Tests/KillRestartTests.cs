/*
 * Runs the server as a separate process, has several players write scores and saves at once, kills
 * it in mid-write and starts it again on the same database. Each writer records only what the
 * server answered with OK, and those records are the least that the second process must still
 * hold. ServerProcess starts the program, learns its address from its output and kills it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Rebound.Server.Tests;

/// <summary>The server as its own process, stopped with SIGKILL in the middle of writes and started again.</summary>
public class KillRestartTests
{
    const int Players = 8;
    /// <summary>
    /// Extra writing time after every player has had a first score and save acknowledged, so the
    /// kill falls among running requests.
    /// </summary>
    const double WriteSeconds = 1.5;
    /// <summary>Generous limits for a loaded machine: every wait ends as soon as its condition holds.</summary>
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(120), RequestLimit = TimeSpan.FromSeconds(60), FirstWritesLimit = TimeSpan.FromSeconds(120);

    sealed class ServerProcess : IDisposable
    {
        public readonly Process process;
        public readonly string url;

        public ServerProcess(TestDatabase db)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Rebound.Server.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            // The writers send without a pause, so the per-player request rate is set very high.
            foreach (var a in db.Arguments("--RequestsPerSecondPerPlayer", "100000")) psi.ArgumentList.Add(a);
            process = Process.Start(psi);
            var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The handlers are attached before reading begins, so the line with the address cannot
            // slip past. Data is null when the output ends.
            process.OutputDataReceived += (_, e) =>
            {
                const string marker = "rebound server listening on ";
                if (e.Data != null && e.Data.StartsWith(marker, StringComparison.Ordinal)) found.TrySetResult(e.Data[marker.Length..].Trim());
            };
            // The error output is redirected, so it has to be read even though it is ignored; a
            // full pipe would block the server.
            process.ErrorDataReceived += (_, _) => { };
            // An early exit ends the wait below with an error instead of using up the whole start
            // limit. Once the address is known, TrySetException has no effect, so a later kill
            // does no harm here.
            process.Exited += (_, _) => found.TrySetException(new InvalidOperationException("the server ended before listening"));
            process.EnableRaisingEvents = true;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!found.Task.Wait(StartLimit)) throw new TimeoutException("the server did not start");
            url = found.Task.Result;
        }

        public void Kill()
        {
            process.Kill(entireProcessTree: true);   // SIGKILL: no shutdown, no flush
            // The old process must be gone before another one opens the same database.
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_server_killed_in_the_middle_of_writes_loses_no_acknowledged_score_or_saved_game(string engine)
    {
        using var db = new TestDatabase(engine);
        var players = new Player[Players];
        // In these arrays slot i is written only by writer i, and the checks after the restart
        // read them once all writers have finished.
        var ackedScore = new long[Players];
        var ackedVersion = new long[Players];
        var ackedData = new byte[Players][];
        using (var first = new ServerProcess(db))
        {
            using var http = new HttpClient { BaseAddress = new Uri(first.url + "/"), Timeout = RequestLimit };
            for (int i = 0; i < Players; i++) players[i] = await Player.CreateAsync(http);
            using var stop = new CancellationTokenSource();
            Exception failedBeforeKill = null;
            bool killing = false;
            var writers = Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
            {
                var p = players[i];
                long score = 0;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        score++;
                        using (var r = await http.SendAsync(p.Score(score)))
                            if (r.StatusCode == HttpStatusCode.OK) ackedScore[i] = score;
                        // The saved data is the score's eight bytes, so every save by a player has
                        // different content.
                        var data = BitConverter.GetBytes(score);
                        // Sends the last acknowledged version as the base, starting from 0 when
                        // nothing has been saved.
                        using (var r = await http.SendAsync(p.Save(data, ackedVersion[i])))
                        {
                            if (r.StatusCode != HttpStatusCode.OK) continue;
                            // Version and data are recorded together, after the answer has been
                            // read; if the connection breaks before that, the save does not count
                            // as acknowledged.
                            ackedVersion[i] = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("version").GetInt64();
                            ackedData[i] = data;
                        }
                    }
                    catch (Exception e)
                    {
                        // Once the server is killed every request fails; before that a failure is the test's finding.
                        if (!Volatile.Read(ref killing)) Interlocked.CompareExchange(ref failedBeforeKill, e, null);
                        return;
                    }
                }
            })).ToArray();
            // Every player has had writes acknowledged (a busy machine may take a while), then more are in flight.
            var deadline = DateTime.UtcNow + FirstWritesLimit;
            // Also stops at the first early failure, so that it is reported at once and not after
            // the full limit.
            while (DateTime.UtcNow < deadline && failedBeforeKill == null && (ackedScore.Any(a => a == 0) || ackedVersion.Any(v => v == 0)))
                await Task.Delay(20);
            Assert.Null(failedBeforeKill);
            await Task.Delay(TimeSpan.FromSeconds(WriteSeconds));
            // A writer whose request fails from here on knows the server is gone.
            Volatile.Write(ref killing, true);
            // The kill follows the flag; the other way round, a writer could fail on the dead
            // server and report it as an early failure. The writers are stopped only afterwards,
            // so they are still sending when the process dies.
            first.Kill();
            stop.Cancel();
            await Task.WhenAll(writers);
        }
        Assert.All(ackedScore, s => Assert.True(s > 0));

        using var second = new ServerProcess(db);
        using var again = new HttpClient { BaseAddress = new Uri(second.url + "/"), Timeout = RequestLimit };
        for (int i = 0; i < Players; i++)
        {
            var p = players[i];
            using var s = await again.PostAsJsonAsync($"api/players/{p.id}/sessions", new { p.secret });   // the signing key survived too
            var token = (await s.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
            using var board = await again.SendAsync(p.Board(token: token));
            var own = (await board.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("own");
            // The stored score may be higher, because a write can be kept while its answer is lost
            // in the kill. With 41 acknowledged, 42 passes and 40 is a loss.
            Assert.True(own.GetProperty("score").GetInt64() >= ackedScore[i], $"player {i}: acknowledged {ackedScore[i]}, stored {own}");
            if (ackedVersion[i] == 0) continue;
            using var save = await again.SendAsync(p.Request(HttpMethod.Get, $"api/players/{p.id}/saves/progress", token: token));
            long version = long.Parse(save.Headers.GetValues("X-Save-Version").Single());
            Assert.True(version >= ackedVersion[i], $"player {i}: acknowledged version {ackedVersion[i]}, stored {version}");
            // The bytes are compared only when the versions match; a later version holds data
            // whose answer never reached the writer.
            if (version == ackedVersion[i]) Assert.Equal(ackedData[i], await save.Content.ReadAsByteArrayAsync());
        }
    }
}
