using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Rebound.Smoke.Tests;

/// <summary>
/// The window keeps each camera's sorted list of renderers between frames and passes over a sprite that stood still
/// outside the view without looking at it again. Played through real runs, with the window also sorting afresh and
/// giving every sprite it passed over a full look: the kept order must always be the fresh one, and no sprite passed
/// over may be inside the view (platforms and saw blades moving, rings passed, checkpoints taken, the ball popping,
/// the won screen and the next scene coming).
/// </summary>
public class WorldKeepingSmokeTests
{
    readonly ITestOutputHelper output;

    public WorldKeepingSmokeTests(ITestOutputHelper output) { this.output = output; }

    [DisplayTheory]
    [InlineData("Level30", "1500", "English")]  // saw blades moved by velocity, the view scrolling over them
    [InlineData("Level17", "1500", "Arabic")]   // a dark level: platforms riding, rings passed, checkpoints
    [InlineData("Level8", "1200", "Spanish")]   // rotators and platforms, the exit opening
    public void What_the_window_keeps_of_the_world_is_what_a_full_look_finds(string scene, string frames, string language)
    {
        var (code, printed) = DesktopSmokeTests.RunCheckMode("REBOUND_CHECK_WORLD", scene, frames, language, scene + ".replay");
        output.WriteLine(printed);
        Assert.Equal(0, code);
        var summary = Regex.Match(printed, @"world check: (\d+) passes sorted afresh and compared, (\d+) sprites passed over looked at in full, (\d+) differed");
        Assert.True(summary.Success, "the window didn't report its world check");
        Assert.True(int.Parse(summary.Groups[1].Value) >= int.Parse(frames), $"too few camera passes compared: {summary.Value}");
        // Sprites were passed over, so the keeping was put to the test.
        Assert.True(long.Parse(summary.Groups[2].Value) > 1000, $"too few sprites passed over: {summary.Value}");
        Assert.Equal("0", summary.Groups[3].Value);
        Assert.DoesNotContain("world check: pass", printed);
    }
}
