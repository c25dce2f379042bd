using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Rebound.Smoke.Tests;

/// <summary>
/// Labels redrawn in play (the score, the lives, the run's time) are put into their textures by the window's own
/// upload, which skips MonoGame's wait for the driver. Played through real runs with every such upload read back
/// from the texture: what the texture holds must be exactly the pixels given.
/// </summary>
public class UploadSmokeTests
{
    readonly ITestOutputHelper output;

    public UploadSmokeTests(ITestOutputHelper output) { this.output = output; }

    [DisplayTheory]
    [InlineData("Level1", "900", "English")]   // rings taken (the score), the won screen's labels
    [InlineData("Level6", "900", "Arabic")]    // a dark level, right to left
    public void Every_label_upload_reads_back_as_the_pixels_given(string scene, string frames, string language)
    {
        var (code, printed) = DesktopSmokeTests.RunCheckMode("REBOUND_CHECK_UPLOADS", scene, frames, language, scene + ".replay");
        output.WriteLine(printed);
        Assert.Equal(0, code);
        var summary = Regex.Match(printed, @"upload check: (\d+) uploads read back and compared, (\d+) differed");
        Assert.True(summary.Success, "the window didn't report its upload check");
        // The scene's labels at its start and the score changes in play, at the least.
        Assert.True(int.Parse(summary.Groups[1].Value) >= 5, $"too few uploads compared: {summary.Value}");
        Assert.Equal("0", summary.Groups[2].Value);
        Assert.DoesNotContain("upload check: ", printed.Replace(summary.Value, ""));
        Assert.DoesNotContain("OpenGL's upload calls aren't reachable", printed);
    }
}
