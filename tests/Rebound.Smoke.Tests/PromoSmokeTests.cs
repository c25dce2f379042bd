using Microsoft.AspNetCore.Builder;
using Rebound.Platform;
using Rebound.Server;
using Xunit.Abstractions;

namespace Rebound.Smoke.Tests;

/// <summary>A window fact that also needs the ffmpeg program: without either it is reported as skipped.</summary>
public sealed class DisplayAndFfmpegFactAttribute : FactAttribute
{
    public DisplayAndFfmpegFactAttribute()
    {
        if (!DisplayPresence.Present) Skip = DisplayPresence.SkipReason;
        else if (!FfmpegVideoDecoder.IsAvailable) Skip = "the ffmpeg program is not installed (Debian: apt-get install ffmpeg)";
    }
}

/// <summary>
/// The game's window against the game's own server on 127.0.0.1, serving the shipped document, pictures and videos
/// from server/static: the intro video over the menu and the More games panel filled from the server.
/// </summary>
public class PromoSmokeTests
{
    readonly ITestOutputHelper output;
    public PromoSmokeTests(ITestOutputHelper output) { this.output = output; }

    static string StaticFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var s = Path.Combine(dir.FullName, "server", "static");
            if (File.Exists(Path.Combine(s, "Rebound", "Interstitial.txt"))) return s;
        }
        throw new DirectoryNotFoundException("server/static not found above " + AppContext.BaseDirectory);
    }

    static async Task<WebApplication> StartServer(string folder) => await ServerApp.StartAsync(new[]
    {
        "--urls", "http://127.0.0.1:0", "--StaticFolder", StaticFolder(), "--Storage:Engine", "sqlite",
        "--Storage:SqlitePath", Path.Combine(folder, "server.db"), "--Logging:LogLevel:Default", "Warning",
    });

    static int Brightness((int r, int g, int b) c) => c.r + c.g + c.b;

    [DisplayAndFfmpegFact]
    public async Task The_intro_video_downloaded_from_the_server_plays_over_the_menu()
    {
        var folder = Directory.CreateTempSubdirectory("rebound-smoke-promo").FullName;
        var data = Path.Combine(folder, "data");
        var png = Path.Combine(folder, "intro.png");
        try
        {
            await using var server = await StartServer(folder);
            var url = server.Urls.First();
            var (code, stdout, stderr) = await Task.Run(() => DesktopSmokeTests.RunDesktop("--scene", "MainScene", "--frames", "150", "--screenshot", png, "--data-dir", data, "--server", url));
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            Assert.Contains("intro video: IntroVideo1.mp4 from frame 12 (120 frames at 30 a second)", stdout + stderr);
            for (int i = 1; i <= 3; i++) Assert.True(new FileInfo(Path.Combine(data, $"IntroVideo{i}.mp4")).Length > 10_000);
            var bytes = File.ReadAllBytes(png);
            // The video's bright sky fills the middle of the screen, over the dimmed menu.
            var sky = PngCheck.PixelAt(bytes, 420, 260);
            output.WriteLine($"video sky {sky}");
            Assert.True(Brightness(sky) > 500 && sky.b > sky.r, $"no video in the panel: {sky}");
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }

    [DisplayFact]
    public async Task The_more_games_panel_shows_the_four_games_the_server_lists()
    {
        var folder = Directory.CreateTempSubdirectory("rebound-smoke-promo").FullName;
        var png = Path.Combine(folder, "alsoplay.png");
        try
        {
            await using var server = await StartServer(folder);
            var url = server.Urls.First();
            var (code, stdout, stderr) = await Task.Run(() => DesktopSmokeTests.RunDesktop("--scene", "MenuAlsoPlay", "--frames", "90", "--screenshot", png, "--data-dir", Path.Combine(folder, "data"), "--server", url));
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            Assert.DoesNotContain("error fetching promo", stdout + stderr);
            var bytes = File.ReadAllBytes(png);
            // The third and fourth slots exist only in the server's list: sky where the window's cream would be.
            foreach (var (x, y) in new[] { (360, 400), (720, 400) })
            {
                var c = PngCheck.PixelAt(bytes, x, y);
                output.WriteLine($"slot at {x},{y}: {c}");
                Assert.True(c.b > c.r + 10, $"no downloaded picture at {x},{y}: {c}");
            }
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }
}
