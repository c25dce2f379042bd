/*
 * Runs the game as a child process and sends it a click with xdotool, following its progress only
 * through what it prints. Output callbacks fill a shared StringBuilder while the test polls it, so
 * every access takes the lock on log. The steps depend on their order: the level must have started
 * before the window is looked up, and the fade must be over before the click.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Rebound.Smoke.Tests;

/// <summary>A real pointer click into the game's window, as a touchpad tap makes it: press and release within one frame.</summary>
[Collection(AloneOnTheDisplay.Name)]
public class QuickClickSmokeTests
{
    // The pause button's centre in a 1280 × 720 window: 84 px wide, 20 px from the right edge and 16 px from the top.
    const int PauseButtonX = 1280 - 20 - 42, PauseButtonY = 16 + 42;
    readonly ITestOutputHelper output;

    public QuickClickSmokeTests(ITestOutputHelper output) { this.output = output; }

    [XdotoolFact]
    public void A_click_shorter_than_a_frame_opens_the_pause_screen()
    {
        var data = Directory.CreateTempSubdirectory("rebound-smoke-click").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The large frame count keeps the game from ending by itself before the click; the finally
        // block stops it.
        foreach (var a in new[] { DesktopSmokeTests.DesktopDll(), "--scene", "Level2", "--windowed", "--frames", "100000", "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment["REBOUND_NO_SOUND"] = "1";
        var log = new StringBuilder();
        using var game = Process.Start(psi)!;
        // These handlers run on other threads, and a null Data only marks the end of a stream.
        // Reading both streams also keeps a full pipe from blocking the game.
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(WaitFor(log, "RingCount", TimeSpan.FromSeconds(60)), "the level did not start");
            // The anchored pattern accepts only the exact title, --sync waits for the window to
            // appear, and the first match is used if there are several.
            var window = Run("search", "--sync", "--onlyvisible", "--name", "^Rebound$").Trim().Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "no game window found");
            Thread.Sleep(1000);                                    // the level's fade-in is over
            // Moving and clicking in one xdotool command puts the release right behind the press;
            // the coordinates are relative to the window.
            Run("mousemove", "--window", window, PauseButtonX.ToString(), PauseButtonY.ToString(), "click", "1");
            // The pause screen refreshes its settings as it opens, and says so in the log.
            Assert.True(WaitFor(log, "pasue ball speed", TimeSpan.FromSeconds(10)), "the quick click was lost");
        }
        finally
        {
            // The game is stopped before its data folder is deleted, and errors here are swallowed
            // so that cleanup can't hide a failed assertion.
            try { game.Kill(entireProcessTree: true); game.WaitForExit(10_000); } catch { }
            lock (log) output.WriteLine(log.ToString());
            try { Directory.Delete(data, true); } catch { }
        }
    }

    /// <summary>
    /// Searches the whole log every 50 ms, so text printed before the call counts as well.
    /// </summary>
    static bool WaitFor(StringBuilder log, string text, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            lock (log) if (log.ToString().Contains(text)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool.Path!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is drained before waiting for the exit, because a full pipe would keep xdotool
        // from finishing. The exit code isn't looked at: a search that finds nothing shows up as
        // empty text.
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(15_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return text;
    }
}
