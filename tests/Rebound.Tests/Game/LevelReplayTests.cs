/*
 * Plays the recorded levels through HeadlessRunner and reads the verdict from its exit code and
 * JSON report. Replays lists the recordings and feeds both the per-level theory and the search for
 * a three-star win, while another test matches map files to replay files. Each run gets its own
 * temporary data directory and swaps the static Debug.LogSink, which is put back afterwards.
 */
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>Every level's replay, played by the headless runner as CI and players would run it, wins its level.</summary>
public class LevelReplayTests
{
    public static IEnumerable<object[]> Replays()
    {
        var dir = ContentPaths.Get("replays");
        var files = Directory.GetFiles(dir, "Level*.replay");
        // GetFiles promises no order, so the names are sorted; ordinal order puts Level10 before
        // Level2.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) yield return new object[] { Path.GetFileNameWithoutExtension(f) };
    }

    [Theory]
    [MemberData(nameof(Replays))]
    public void The_replay_wins_its_level(string level)
    {
        var dataDir = Directory.CreateTempSubdirectory("rebound-replay").FullName;
        var oldSink = Debug.LogSink;
        var log = new List<string>();
        // The captured lines become the failure message when the exit code is not 0.
        Debug.LogSink = l => log.Add(l);
        try
        {
            var r = HeadlessRunner.Play(new LaunchOptions { replay = ContentPaths.Get("replays", level + ".replay"), dataDir = dataDir });
            Assert.True(r.exitCode == 0, string.Join("\n", log));
            Assert.Contains("\"scene\":\"" + level + "\"", r.json);
            Assert.Contains("\"result\":\"won\"", r.json);
        }
        finally
        {
            Debug.LogSink = oldSink;
            // A failed delete is ignored because an exception thrown in this block would replace
            // the test's own failure.
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }

    [Fact]
    public void Every_shipped_level_map_has_a_replay()
    {
        foreach (var map in Directory.GetFiles(ContentPaths.Get("levels"), "Level*.tmx"))
        {
            var name = Path.GetFileNameWithoutExtension(map);
            Assert.True(File.Exists(ContentPaths.Get("replays", name + ".replay")), $"{name} has no replay");
        }
    }

    [Fact]
    public void At_least_one_replay_wins_with_three_stars()
    {
        bool three = false;
        foreach (var row in Replays())
        {
            var level = (string)row[0];
            var dataDir = Directory.CreateTempSubdirectory("rebound-replay").FullName;
            var oldSink = Debug.LogSink;
            Debug.LogSink = _ => { };
            try
            {
                var r = HeadlessRunner.Play(new LaunchOptions { replay = ContentPaths.Get("replays", level + ".replay"), dataDir = dataDir });
                // The first three-star win ends the search, and the finally block still runs on
                // the break.
                if (r.json.Contains("\"stars\":3")) { three = true; break; }
            }
            finally { Debug.LogSink = oldSink; try { Directory.Delete(dataDir, true); } catch { } }
        }
        Assert.True(three);
    }
}
