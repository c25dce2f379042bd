using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Rebound.Smoke.Tests;

/// <summary>
/// The window keeps the sprites each interface graphic drew and makes them again only when the graphic's look, the
/// layout or the view changes. Played through real runs, with the window also making every frame's interface afresh
/// and comparing: what it keeps must always be what the graphics draw now (a score or a best time ticking up, a
/// button held, fades, screens coming and going, a right-to-left layout).
/// </summary>
public class InterfaceKeepingSmokeTests
{
    readonly ITestOutputHelper output;

    public InterfaceKeepingSmokeTests(ITestOutputHelper output) { this.output = output; }

    [DisplayTheory]
    [InlineData("Level1", "960", "Arabic", "Level1.replay")]           // the greeting, rings and score, the won screen's stars
    [InlineData("Level17", "1500", "English", "Level17.replay")]       // a dark level: the score changes with nothing else
    [InlineData("ChallengeMode", "760", "Turkish", "ChallengeMode.replay")] // the best run's label counting
    [InlineData("PausePreview", "120", "Spanish", null)]              // the pause button pressed through the event system
    public void What_the_window_keeps_of_the_interface_is_what_its_graphics_draw(string scene, string frames, string language, string replay)
    {
        var (code, printed) = DesktopSmokeTests.RunCheckMode("REBOUND_CHECK_INTERFACE", scene, frames, language, replay);
        output.WriteLine(printed);
        Assert.Equal(0, code);
        var summary = Regex.Match(printed, @"interface check: (\d+) frames made afresh and compared, (\d+) differed");
        Assert.True(summary.Success, "the window didn't report its interface check");
        Assert.True(int.Parse(summary.Groups[1].Value) >= int.Parse(frames) / 2, $"too few frames compared: {summary.Value}");
        Assert.Equal("0", summary.Groups[2].Value);
        Assert.DoesNotContain("interface check: frame", printed);
    }
}
