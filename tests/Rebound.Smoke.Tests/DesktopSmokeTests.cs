/*
 * Runs Rebound.Desktop as a separate process and judges it by its exit code, its printed text and
 * the screenshots it saves. The tests go through RunDesktop or one of its variants, which end in
 * RunDesktopWithout: it finds the built program, sets up the environment, reads both output
 * streams and enforces a time limit. Only the test with two copies starts a process itself,
 * because the first copy has to keep running. Tests that need a window are marked with the display
 * attributes; the others are plain xUnit tests. Screenshots and data folders are temporary and are
 * removed in finally blocks.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Rebound.Smoke.Tests;

/// <summary>Starts the built window program the way a player or a tool would and checks what comes out.</summary>
public class DesktopSmokeTests
{
    /// <summary>
    /// Limits one whole run of the program, start included, not the test around it.
    /// </summary>
    const int TimeoutMs = 120_000;
    readonly ITestOutputHelper output;

    public DesktopSmokeTests(ITestOutputHelper output) { this.output = output; }

    [DisplayFact]
    public void RenderTestSceneDrawsAndSavesAScreenshot()
    {
        // The process id and a new GUID keep tests running at the same time from writing to the
        // same file.
        var png = Path.Combine(Path.GetTempPath(), $"rebound-smoke-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _, stderr) = RunDesktop("--scene", "RenderTest", "--frames", "30", "--screenshot", png);
            // Written before the assertions, so a failed run still shows what the program printed.
            output.WriteLine(stderr);
            Assert.Equal(0, code);
            Assert.True(File.Exists(png), "no screenshot was written");
            // A window that drew nothing could still save a file, so the picture must hold at
            // least two colours.
            Assert.True(PngCheck.HasMoreThanOneColour(File.ReadAllBytes(png)), "the screenshot is a single flat colour");
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    [DisplayFact]
    public void AdPreviewShowsTheHouseAdvertOverTheLevel()
    {
        var png = Path.Combine(Path.GetTempPath(), $"rebound-ad-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            var (code, stdout, stderr) = RunDesktop("--scene", "AdPreview", "--frames", "90", "--screenshot", png);
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            // Both streams are searched, so it does not matter which one the message is printed
            // to.
            Assert.Contains("house advert: showing", stdout + stderr);
            Assert.True(File.Exists(png), "no screenshot was written");
            Assert.True(PngCheck.HasMoreThanOneColour(File.ReadAllBytes(png)), "the screenshot is a single flat colour");
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    /// <summary>The level as a player first sees it, the pause screen and the won screen, in two scripts and lighting.</summary>
    [DisplayTheory]
    [InlineData("Level1", "120", "English", null)]
    [InlineData("Level1", "960", "Arabic", "Level1.replay")]
    [InlineData("Level6", "120", "Russian", null)]
    [InlineData("ChallengeMode", "50", "Turkish", "ChallengeMode.replay")]
    [InlineData("ChallengeMode", "760", "Arabic", "ChallengeMode.replay")]
    public void LevelScreensDrawAndSaveAScreenshot(string scene, string frames, string language, string replay)
    {
        var png = Path.Combine(Path.GetTempPath(), $"rebound-level-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        var data = Directory.CreateTempSubdirectory("rebound-smoke-data").FullName;
        try
        {
            var args = new List<string> { "--scene", scene, "--frames", frames, "--language", language, "--screenshot", png, "--data-dir", data };
            // Without a replay the scene runs with no scripted input; with one, the frame count
            // decides how far into the replay the picture is taken.
            if (replay != null) { args.Add("--replay"); args.Add(Path.Combine(ContentDir(), "replays", replay)); }
            var (code, stdout, stderr) = RunDesktop(args.ToArray());
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            Assert.True(File.Exists(png), "no screenshot was written");
            Assert.True(PngCheck.HasMoreThanOneColour(File.ReadAllBytes(png)), "the screenshot is a single flat colour");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
            // A folder that cannot be removed must not turn a passed test into a failed one or
            // hide the real failure.
            try { Directory.Delete(data, true); } catch { }
        }
    }

    /// <summary>The sky is drawn by its own camera behind the game: darker blue at the top of the screen than lower down.</summary>
    [DisplayFact]
    public void The_sky_behind_the_arcade_runs_from_deep_blue_at_the_top_to_pale_lower_down()
    {
        var png = Path.Combine(Path.GetTempPath(), $"rebound-sky-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        var data = Directory.CreateTempSubdirectory("rebound-smoke-data").FullName;
        try
        {
            var (code, stdout, stderr) = RunDesktop("--scene", "ChallengeMode", "--frames", "20", "--screenshot", png, "--data-dir", data);
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            var bytes = File.ReadAllBytes(png);
            // Both points share the column 1200, so only the height differs: row 2 is at the top
            // and row 380 lower down.
            var top = PngCheck.PixelAt(bytes, 1200, 2);
            var lower = PngCheck.PixelAt(bytes, 1200, 380);
            Assert.True(top.b > 200 && top.r < 120, $"top of the sky {top} is not deep blue");
            // Paler is measured by red: if the top has 90, the lower point needs more than 120.
            Assert.True(lower.r > top.r + 30, $"the sky lower down {lower} is not paler than at the top {top}");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
            try { Directory.Delete(data, true); } catch { }
        }
    }

    /// <summary>A level keeps the screen saver away; the menu leaves it to the system.</summary>
    [DisplayTheory]
    [InlineData("Level2", true)]
    [InlineData("MainScene", false)]
    public void The_screen_saver_is_off_only_while_a_level_plays(string scene, bool keptAwake)
    {
        var data = Directory.CreateTempSubdirectory("rebound-smoke-data").FullName;
        try
        {
            var (code, stdout, stderr) = RunDesktop("--scene", scene, "--frames", "20", "--data-dir", data);
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            // Exactly one of the two messages must appear: Level2 prints the first and not the
            // second, MainScene the other way round.
            Assert.Equal(keptAwake, (stdout + stderr).Contains("screen saver off while the level plays"));
            Assert.Equal(!keptAwake, (stdout + stderr).Contains("screen saver allowed"));
        }
        finally { try { Directory.Delete(data, true); } catch { } }
    }

    /// <summary>A dark level keeps its sky's own indigo: the darkness falls on the level, not on the backdrop.</summary>
    [DisplayFact]
    public void A_dark_level_keeps_its_sky_readable()
    {
        var png = Path.Combine(Path.GetTempPath(), $"rebound-dark-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            var (code, stdout, stderr) = RunDesktop("--scene", "Level6", "--frames", "90", "--screenshot", png);
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            var bytes = File.ReadAllBytes(png);
            var sky = PngCheck.PixelAt(bytes, 640, 110);
            output.WriteLine($"sky {sky}");
            // The three channels must add up to at least 70, with more blue than red. For example
            // (10, 10, 30) adds up to 50 and fails, while (20, 20, 40) gives 80 and passes.
            Assert.True(sky.r + sky.g + sky.b >= 70 && sky.b > sky.r, $"the sky is near black: {sky}");
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    internal static string ContentDir()
    {
        // Climbs from the test binaries towards the root and takes the first folder that holds
        // content/levels, so it does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "levels"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The rows are a value that is not a number, an unknown flag, and two flags that contradict
    /// each other. No display is asked for, so these run everywhere.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--no-such-flag")]
    [InlineData("--fullscreen", "--windowed")]
    public void BadArgumentsExitWithTheUsage(params string[] args)
    {
        var (code, _, stderr) = RunDesktop(args);
        Assert.NotEqual(0, code);
        Assert.Contains("usage: Rebound.Desktop", stderr);
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExitsWithAnError()
    {
        // The variables are removed from the child process only. The test can therefore run on a
        // machine with or without a display.
        var (code, stdout, stderr) = RunDesktopWithout(new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER" }, new[] { "--scene", "Level1" });
        output.WriteLine(stdout + stderr);
        Assert.NotEqual(0, code);
        Assert.Contains("no display found", stderr);
        Assert.DoesNotContain("RingCount", stdout + stderr); // it stopped before building a level
    }

    [DisplayFact]
    public void A_bad_replay_in_the_window_ends_the_run_with_one_line()
    {
        var bad = Path.Combine(Path.GetTempPath(), $"rebound-bad-{Guid.NewGuid():N}.replay");
        // The scene line is valid and the key name is not, so the run must fail on the key.
        File.WriteAllText(bad, "scene Level1\n10 +Sideways\n");
        try
        {
            var (code, stdout, stderr) = RunDesktop("--replay", bad, "--frames", "30");
            output.WriteLine(stdout + stderr);
            // A bad replay has its own exit code, 2, unlike the 5 for a data folder already in
            // use.
            Assert.Equal(2, code);
            Assert.Contains("unknown key 'Sideways'", stderr);
            Assert.DoesNotContain("RingCount", stdout + stderr); // it never played on with the keyboard
        }
        finally { File.Delete(bad); }
    }

    [DisplayFact]
    public void A_second_copy_on_the_same_data_folder_says_the_game_is_running_and_exits()
    {
        var data = Directory.CreateTempSubdirectory("rebound-smoke-two").FullName;
        // Declared outside the try so that the finally block can end the process whatever fails.
        Process first = null;
        try
        {
            // The first copy runs until this test ends it, however fast the display lets it draw.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { DesktopDll(), "--scene", "MainScene", "--frames", "1000000", "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment["REBOUND_NO_SOUND"] = "1";
            first = Process.Start(psi)!;
            // The text is thrown away, but it has to be read: a full pipe would block the first
            // copy.
            first.OutputDataReceived += (_, _) => { };
            first.ErrorDataReceived += (_, _) => { };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            var lockFile = Path.Combine(data, "rebound.lock");
            // Looks for the lock file every 50 ms for up to 60 seconds, and gives up early if the
            // first copy has ended.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(lockFile) && !first.HasExited && waited.Elapsed.TotalSeconds < 60) Thread.Sleep(50);
            Assert.True(File.Exists(lockFile), "the first copy never took the data folder");

            var (code, stdout, stderr) = RunDesktop("--scene", "MainScene", "--frames", "5", "--data-dir", data);
            output.WriteLine(stdout + stderr);
            Assert.Equal(5, code);
            Assert.Contains("Rebound is already running with the data folder", stderr);
            // If the first copy had already gone, the second one's refusal would prove nothing.
            Assert.False(first.HasExited, "the first copy ended before the second was checked");

            // A copy that dies without cleaning up leaves the folder free for the next start.
            first.Kill(entireProcessTree: true);
            // Kill does not wait, so this makes sure the process has really ended before the
            // folder is used again.
            first.WaitForExit(TimeoutMs);
            (code, stdout, stderr) = RunDesktop("--scene", "MainScene", "--frames", "5", "--data-dir", data);
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
        }
        finally
        {
            // Reached after a failed assertion too. The process must end before its data folder is
            // deleted.
            if (first != null && !first.HasExited) first.Kill(entireProcessTree: true);
            first?.Dispose();
            try { Directory.Delete(data, true); } catch { }
        }
    }

    /// <summary>
    /// The plain run: nothing is removed from the environment, and only sound is switched off.
    /// </summary>
    internal static (int code, string stdout, string stderr) RunDesktop(params string[] args) => RunDesktopWithout(Array.Empty<string>(), args);

    /// <summary>The desktop program with these environment variables set.</summary>
    internal static (int code, string stdout, string stderr) RunDesktopWith(IReadOnlyDictionary<string, string> variables, params string[] args) =>
        RunDesktopWithout(Array.Empty<string>(), args, variables);

    /// <summary>
    /// A scene played in the window for a number of frames in a language, with one of the window's check modes on
    /// (<paramref name="checkVariable"/> set to 1), driven by a shipped replay when one is named, in a data folder of
    /// its own that is removed afterwards: its exit code and everything it printed.
    /// </summary>
    internal static (int code, string output) RunCheckMode(string checkVariable, string scene, string frames, string language, string replay)
    {
        var data = Directory.CreateTempSubdirectory("rebound-smoke-data").FullName;
        try
        {
            var args = new List<string> { "--scene", scene, "--frames", frames, "--language", language, "--data-dir", data };
            if (replay != null) { args.Add("--replay"); args.Add(Path.Combine(ContentDir(), "replays", replay)); }
            // The index initializer sets just this one variable on top of the inherited
            // environment.
            var (code, stdout, stderr) = RunDesktopWith(new Dictionary<string, string> { [checkVariable] = "1" }, args.ToArray());
            return (code, stdout + stderr);
        }
        finally { try { Directory.Delete(data, true); } catch { } }
    }

    /// <summary>
    /// All the helpers that run the program to its end come through here. Variables are removed
    /// first and set afterwards, so a name in both lists ends up set.
    /// </summary>
    static (int code, string stdout, string stderr) RunDesktopWithout(string[] unsetVariables, string[] args, IReadOnlyDictionary<string, string> variables = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Never touch the machine's own saves: every run gets a data folder of its own unless it names one.
        string ownData = null;
        // A caller that passes --data-dir owns that folder and deletes it; one made here is
        // deleted below once the program has ended.
        if (Array.IndexOf(args, "--data-dir") < 0)
        {
            ownData = Directory.CreateTempSubdirectory("rebound-smoke-run").FullName;
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(ownData);
        }
        psi.Environment["REBOUND_NO_SOUND"] = "1";
        foreach (var name in unsetVariables) psi.Environment.Remove(name);
        if (variables != null) foreach (var (name, value) in variables) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If one stream were left unread, the program could fill
        // its pipe, block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutMs))
        {
            // Takes any child processes along, so a hung run leaves nothing behind that holds the
            // display.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Rebound.Desktop did not finish in time");
        }
        if (ownData != null) try { Directory.Delete(ownData, true); } catch { }
        // Result waits until each stream has been read to its end, so text printed just before the
        // exit is included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The desktop program in its own build folder (same configuration as these tests), else the copy beside them.</summary>
    internal static string DesktopDll()
    {
        // The separator at the end is cut off because GetFileName would return an empty name
        // otherwise. The last folder is then the framework and the one above it the configuration,
        // such as Release.
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(here);
        var configuration = Path.GetFileName(Path.GetDirectoryName(here));
        // Tries the program's build path under each parent folder in turn, so the repository root
        // need not be known.
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Rebound.Desktop", "bin", configuration!, framework, "Rebound.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        var beside = Path.Combine(here, "Rebound.Desktop.dll");
        if (File.Exists(beside)) return beside;
        throw new FileNotFoundException("Rebound.Desktop.dll was not built");
    }
}
