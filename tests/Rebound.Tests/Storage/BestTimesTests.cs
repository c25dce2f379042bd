/*
 * Checks that best times survive an interrupted write, that odd files are tolerated, and how step
 * counts are displayed. Both file tests open a DataFolder first, plant bytes in BestTimes.json,
 * then call Reload so that the answers come from the disk and not from memory.
 */
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Storage;

/// <summary>The best-times file beside the save: atomic, and never lost to a write cut short.</summary>
public class BestTimesTests
{
    [Fact]
    public void A_write_killed_half_way_leaves_the_old_best_times()
    {
        using var folder = new DataFolder();
        Assert.True(BestTimes.Submit(3, 1500, 100));
        var before = File.ReadAllBytes(folder.File("BestTimes.json"));

        // What a kill during the next write leaves: the new text only half written, in the temporary file beside it.
        BestTimes.Submit(4, 900, 100);
        // The finished write supplies the new bytes; putting the old ones back undoes it, so level
        // 4's 900 survives only in the cut-off text.
        var after = File.ReadAllBytes(folder.File("BestTimes.json"));
        File.WriteAllBytes(folder.File("BestTimes.json"), before);
        File.WriteAllBytes(folder.File("BestTimes.json.tmp"), after.AsSpan(0, after.Length / 2).ToArray());

        folder.Restart();
        BestTimes.Reload();
        Assert.Equal(1500, BestTimes.Best(3));
        Assert.Equal(0, BestTimes.Best(4));
        Assert.True(BestTimes.Submit(4, 900, 100), "the next write goes through over the leftover");
        folder.Restart();
        BestTimes.Reload();
        Assert.Equal(1500, BestTimes.Best(3));
        Assert.Equal(900, BestTimes.Best(4));
    }

    /// <summary>
    /// In the first row level 3's -5 counts as no time and reads as 0. The keys x and 0 must merely
    /// not break the load, as only level 3 is queried.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"levels\":{\"3\":{\"best\":-5},\"x\":{\"best\":7},\"0\":{\"best\":9}}}", 0)]
    [InlineData("{\"version\":1,\"levels\":{\"3\":{\"best\":1200}}}", 1200)]
    [InlineData("{\"version\":1,\"levels\":{\"3\":{\"best\":\"fast\"}}}", 0)]
    [InlineData("{\"version\":1,\"lev", 0)]
    [InlineData("", 0)]
    public void A_broken_or_odd_file_reads_as_no_times_and_is_replaced_by_the_next_record(string text, int best)
    {
        using var folder = new DataFolder();
        File.WriteAllText(folder.File("BestTimes.json"), text);
        BestTimes.Reload();
        Assert.Equal(best, BestTimes.Best(3));
        Assert.True(BestTimes.Submit(5, 700, 100));
        folder.Restart();
        BestTimes.Reload();
        Assert.Equal(700, BestTimes.Best(5));
    }

    /// <summary>
    /// Fifty steps make a second, so 301,234 steps are 6024.68 seconds, or 100 minutes and 24.68
    /// seconds: minutes run past 99 without turning into hours.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00.00")]
    [InlineData(1, "00:00.02")]
    [InlineData(50, "00:01.00")]
    [InlineData(2999, "00:59.98")]
    [InlineData(3000, "01:00.00")]
    [InlineData(301_234, "100:24.68")]
    public void Times_show_as_minutes_seconds_and_hundredths(int steps, string shown) => Assert.Equal(shown, BestTimes.Format(steps));
}
