/*
 * Checks the replay text format, the parsing of launch arguments, and the headless runner that
 * uses both. Replay tests parse text and compare written forms; runner tests play a scene or a
 * replay file to its end and read the exit code, step count, JSON or recording. The runner tests
 * silence Debug.LogSink and work in their own temporary folder, and Dispose undoes both.
 */
using Rebound.Platform;

namespace Rebound.Tests.Core;

public class ReplayFormatTests
{
    [Fact]
    public void A_replay_reads_back_what_it_writes()
    {
        var text = "# a run\nscene Level3\n0 +Right\n120 -Right\n121 +Up   # jump\n125 -Up\n130 +Pad.A\nend 900\n";
        var r = Replay.Parse(text);
        Assert.Equal("Level3", r.scene);
        Assert.Equal(900, r.endStep);
        // Five key events: the scene line, the end line and the comments are not counted.
        Assert.Equal(5, r.events.Count);
        Assert.True(r.events[4].isPad);
        // Compares the written form with its own re-reading, not with the source text, which
        // carries comments.
        var again = Replay.Parse(r.ToText());
        Assert.Equal(r.ToText(), again.ToText());
    }

    [Fact]
    public void Pointer_events_read_back_as_they_were_written()
    {
        var text = "scene ChallengeMode\n10 pointer down 0.1 0.25\n12 pointer move 0.05 0.2\n14 pointer up 0.05 0.2\n20 +Space\n";
        var r = Replay.Parse(text);
        Assert.Equal(4, r.events.Count);
        Assert.True(r.events[0].isPointer && r.events[0].down);
        Assert.Equal(new System.Numerics.Vector2(0.05f, 0.2f), r.events[1].at);
        Assert.False(r.events[2].down);
        Assert.Contains("12 pointer move 0.05 0.2\n", r.ToText());
        Assert.Equal(r.ToText(), Replay.Parse(r.ToText()).ToText());
    }

    /// <summary>
    /// Steps may not go down (10, then 5), for key and pointer lines alike. NaN needs its own case
    /// because every ordered comparison with it is false, so a plain "below 0 or above 1" test
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("10 pointer press 0.5 0.5", "'down', 'move' or 'up'")]
    [InlineData("10 pointer down 1.5 0.5", "from 0 to 1")]
    [InlineData("10 pointer down NaN 0.5", "from 0 to 1")]
    [InlineData("10 +Right\n5 pointer up 0.5 0.5", "backwards")]
    [InlineData("10 Right", "expected +KEY")]
    [InlineData("x +Right", "expected 'STEP")]
    [InlineData("10 +Jump", "unknown key 'Jump'")]
    [InlineData("10 +Pad.Q", "unknown pad button")]
    [InlineData("10 +Right\n5 -Right", "backwards")]
    [InlineData("end soon", "'end' needs")]
    [InlineData("10 +5", "unknown key")]
    public void A_bad_line_names_the_file_and_line(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => Replay.Parse(text, "L1.replay"));
        Assert.StartsWith("L1.replay:", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

public class LaunchOptionsTests
{
    [Fact]
    public void All_options_parse()
    {
        // Passing err as the message makes a failed parse show its reason.
        Assert.True(LaunchOptions.TryParse(new[] { "--scene", "Level2", "--data-dir", "/tmp/x", "--language", "Arabic", "--windowed", "--mute",
            "--frames", "120", "--screenshot", "out.png", "--replay", "a.replay", "--record", "b.replay", "--headless" }, out var o, out var err), err);
        // Compares ten options in one go; the casts give the expected tuple nullable types, and
        // --windowed comes out as fullscreen = false.
        Assert.Equal(("Level2", "/tmp/x", "Arabic", (bool?)false, true, (int?)120, "out.png", "a.replay", "b.replay", true),
            (o.scene, o.dataDir, o.language, o.fullscreen, o.mute, o.frames, o.screenshot, o.replay, o.record, o.headless));
    }

    /// <summary>
    /// A frame count must be at least 1, the two window modes exclude each other, and an option's
    /// value may not be another option, as in "--scene --mute".
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--scene")]
    [InlineData("--screenshot", "out.jpg")]
    [InlineData("--fullscreen", "--windowed")]
    [InlineData("--bogus")]
    [InlineData("--scene", "--mute")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out var o, out var err));
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }
}

public class HeadlessRunnerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("rebound-runner").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink from before it is
    /// silenced.
    /// </summary>
    readonly Action<string> oldSink = Debug.LogSink;

    public HeadlessRunnerTests() { Debug.LogSink = _ => { }; }

    public void Dispose()
    {
        Debug.LogSink = oldSink;
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public void A_run_stops_at_the_frame_count_and_reports_its_steps()
    {
        var r = HeadlessRunner.Play(new LaunchOptions { scene = "Level1", frames = 300, dataDir = dir });
        Assert.Equal(0, r.exitCode);
        // Equal counts mean that each headless frame runs one fixed step.
        Assert.Equal(300, r.steps);
        Assert.Contains("\"scene\":\"Level1\"", r.json);
        Assert.Contains("\"result\":\"running\"", r.json);
        Assert.Contains("\"steps\":300", r.json);
    }

    [Fact]
    public void An_unknown_scene_exits_with_an_error_code()
    {
        var r = HeadlessRunner.Play(new LaunchOptions { scene = "NoSuchScene", frames = 10, dataDir = dir });
        Assert.Equal(1, r.exitCode);
    }

    [Fact]
    public void A_recording_played_back_holds_the_same_keys_at_the_same_steps()
    {
        var replayPath = Path.Combine(dir, "in.replay");
        // No scene or frame count is passed in the options, so the replay supplies both: Level1
        // and 20 steps.
        File.WriteAllText(replayPath, "scene Level1\n3 +Right\n10 -Right\n12 +Space\n13 -Space\nend 20\n");
        var recordPath = Path.Combine(dir, "out.replay");
        var r = HeadlessRunner.Play(new LaunchOptions { replay = replayPath, record = recordPath, dataDir = dir });
        Assert.Equal(0, r.exitCode);
        Assert.Equal(20, r.steps);
        var rec = Replay.Load(recordPath);
        // Both files go through Load and ToText, so layout does not matter but scene, events,
        // steps and end must agree.
        Assert.Equal(Replay.Load(replayPath).ToText(), rec.ToText());
    }
}
