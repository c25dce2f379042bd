using Xunit.Abstractions;

namespace Rebound.Smoke.Tests;

/// <summary>The menu's screens drawn in a real window, in several languages, and the Arabic layout mirrored.</summary>
public class MenuSmokeTests
{
    readonly ITestOutputHelper output;

    public MenuSmokeTests(ITestOutputHelper output) { this.output = output; }

    static int Brightness((int r, int g, int b) c) => c.r + c.g + c.b;

    /// <summary>
    /// Page 3 has only the previous page's arrow (a dark disc): on the left of the screen, or on the right in
    /// Arabic. Sampled on the disc just above its arrow, against the sky at the same height on the other side.
    /// </summary>
    [DisplayTheory]
    [InlineData("MainScene", "English", false)]
    [InlineData("MenuPage3", "Arabic", true)]
    [InlineData("MenuPage3", "Spanish", false)]
    [InlineData("MenuQuit", "Turkish", false)]
    [InlineData("RatingPopup", "Russian", false)]
    public void Menu_screens_draw_and_Arabic_mirrors_the_page_arrows(string scene, string language, bool arrowOnTheRight)
    {
        var png = Path.Combine(Path.GetTempPath(), $"rebound-menu-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        var data = Directory.CreateTempSubdirectory("rebound-smoke-data").FullName;
        try
        {
            var (code, stdout, stderr) = DesktopSmokeTests.RunDesktop("--scene", scene, "--frames", "20", "--language", language, "--screenshot", png, "--data-dir", data);
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            Assert.True(File.Exists(png), "no screenshot was written");
            var bytes = File.ReadAllBytes(png);
            Assert.True(PngCheck.HasMoreThanOneColour(bytes), "the screenshot is a single flat colour");
            if (scene != "MenuPage3") return;
            int left = Brightness(PngCheck.PixelAt(bytes, 90, 340)), right = Brightness(PngCheck.PixelAt(bytes, 1190, 340));
            if (arrowOnTheRight) Assert.True(right < left - 60, $"the arrow's disc is on the right ({left} vs {right})");
            else Assert.True(left < right - 60, $"the arrow's disc is on the left ({left} vs {right})");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
            try { Directory.Delete(data, true); } catch { }
        }
    }
}
