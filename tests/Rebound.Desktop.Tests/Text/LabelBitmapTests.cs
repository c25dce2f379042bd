/*
 * Holds RenderSimple, the quick path for short numeric labels, to the result of the full Render.
 * One rasterizer and one LabelBitmap serve each test, and the bitmap is drawn over again and
 * again, so leftovers and regrowth would both be noticed. The tests cover equal pixels, the texts
 * that the quick path declines by returning false, and redrawing without managed allocation.
 */
using System.Reflection;
using Rebound.Desktop.Text;
using Rebound.Platform;

namespace Rebound.Desktop.Tests.Text;

/// <summary>Labels of digits and signs redrawn into one kept bitmap: the same pixels as a full render, and no garbage.</summary>
public sealed class LabelBitmapTests : IDisposable
{
    readonly TextRasterizer rasterizer = new(FontsDirectory);
    readonly LabelBitmap label = new();

    public void Dispose()
    {
        label.Dispose();
        rasterizer.Dispose();
    }

    /// <summary>
    /// Static because a field initializer above uses it, and those can't read instance members. The
    /// folder comes from metadata stored in the test assembly; First throws if the key is absent.
    /// </summary>
    static string FontsDirectory => Path.Combine(
        typeof(LabelBitmapTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "ReboundContentDir").Value, "fonts");

    static readonly Color Outline = new(0.1f, 0.1f, 0.2f, 1f);

    [Theory]
    [InlineData("0", 40f, false, 3f)]
    [InlineData("X3", 40f, true, 3f)]
    [InlineData("1234567890", 40f, false, 0f)]
    [InlineData("00:12.34", 26.5f, false, 2f)]
    [InlineData("+500", 61.3f, true, 4.5f)]
    [InlineData("-7/9%", 18f, false, 1f)]
    public void A_simple_label_has_the_pixels_of_a_full_render(string text, float sizePx, bool bold, float outlinePx)
    {
        var full = rasterizer.Render(text, sizePx, bold, Color.white, Outline, outlinePx, 0, TextAlignment.Right);
        // Drawn over a longer text first, so what it leaves behind would show.
        Assert.True(rasterizer.RenderSimple("88888888888", sizePx, bold, Color.white, Outline, outlinePx, label));
        Assert.True(rasterizer.RenderSimple(text, sizePx, bold, Color.white, Outline, outlinePx, label));
        Assert.Equal((full.Width, full.Height), (label.Width, label.Height));
        // The kept buffer may be longer than this label needs after the longer text, so only its
        // first width × height × 4 bytes are compared; the rows must lie there without gaps.
        Assert.Equal(full.Rgba, label.Rgba.AsSpan(0, full.Width * full.Height * 4).ToArray());
    }

    [Theory]
    [InlineData("Score 10")]   // a space (could wrap) and letters
    [InlineData("مرحبا")]
    [InlineData("1\n2")]
    [InlineData("")]
    public void Other_text_is_left_to_the_full_render(string text)
    {
        Assert.False(rasterizer.RenderSimple(text, 40f, false, Color.white, Outline, 3f, label));
    }

    [Fact]
    public void A_changing_score_allocates_nothing_once_the_bitmap_has_room()
    {
        // The strings are made before measuring, so their own allocation isn't counted.
        string[] scores = Enumerable.Range(0, 200).Select(i => (i * 150).ToString()).ToArray();
        // The warm-up draws the last score, 199 × 150 = 29850, which has the full five digits.
        // Digits such as 1 and 3 are first drawn inside the measured loop and must not allocate
        // either.
        rasterizer.RenderSimple(scores[^1], 40f, false, Color.white, Outline, 3f, label);
        rasterizer.RenderSimple(scores[0], 40f, false, Color.white, Outline, 3f, label);
        int capacity = label.CapacityWidth;
        // Counts the managed bytes of this thread only, so work on other threads can't spoil the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in scores) rasterizer.RenderSimple(s, 40f, false, Color.white, Outline, 3f, label);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(capacity, label.CapacityWidth);
        Assert.True(used == 0, $"{used} bytes for {scores.Length} scores");
    }
}
