/*
 * Tests reading level maps before they are needed, both by calling ReadAhead directly and through
 * the start-up warm-up thread. Each test writes small maps into a TempLevels folder, reads them
 * ahead, and then loads the scene through the engine. To tell whether a load used the early copy
 * or the file, Rewrite swaps the bottom row on disk and the test looks at which row the loaded
 * grid holds.
 */
using Rebound.Platform;

namespace Rebound.Tests.Tiled;

/// <summary>Maps read ahead of their loads: the copy serves the load while its file is unchanged, and never leaks between loads.</summary>
public sealed class MapReadAheadTests : IDisposable
{
    readonly TempLevels dir = new();
    readonly Engine engine = Engine.Create();

    /// <summary>
    /// The engine goes first, then the folder its scene source reads from.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        dir.Dispose();
    }

    int[] GroundCells() => GameObject.Find("Ground").GetComponent<TileGrid>().cells;

    /// <summary>
    /// A grid stores its bottom row first, so the last line of the map's CSV lands in elements 0 to
    /// 3 and the two empty rows follow.
    /// </summary>
    static readonly int[] BottomRow1221 = { 1, 2, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0 };
    static readonly int[] BottomRow2112 = { 2, 1, 1, 2, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>Rewrites the map with another bottom row of the same length, keeping or moving the file's time.</summary>
    void Rewrite(string name, bool keepTime)
    {
        var path = Path.Combine(dir.levels, name + ".tmx");
        // The time has to be taken before the rewrite, which sets a new one.
        var written = File.GetLastWriteTimeUtc(path);
        // "2,1,1,2" is as long as the default "1,2,2,1", so the file size can't give the change
        // away and only the time differs.
        dir.Map(name, ground: "0,0,0,0,\n0,0,0,0,\n2,1,1,2");
        // Two seconds is a large enough step to show even on file systems with coarse timestamps.
        File.SetLastWriteTimeUtc(path, keepTime ? written : written.AddSeconds(2));
    }

    [Fact]
    public void A_load_builds_the_map_read_ahead_while_its_file_is_unchanged()
    {
        dir.Map("Level");
        var source = dir.Source();
        engine.AddSceneSource(source);
        Assert.Equal(1, source.ReadAhead(new[] { "Level" }));
        Rewrite("Level", keepTime: true);   // same size, same time: the copy read ahead stands for the file

        Assert.True(engine.LoadSceneNow("Level"));
        // The file now holds 2,1,1,2, so finding 1,2,2,1 proves that the load used the copy.
        Assert.Equal(BottomRow1221, GroundCells());
    }

    [Fact]
    public void A_map_changed_after_it_was_read_ahead_is_read_again()
    {
        dir.Map("Level");
        var source = dir.Source();
        engine.AddSceneSource(source);
        source.ReadAhead(new[] { "Level" });
        Rewrite("Level", keepTime: false);

        Assert.True(engine.LoadSceneNow("Level"));
        Assert.Equal(BottomRow2112, GroundCells());
    }

    [Fact]
    public void A_map_that_does_not_read_ahead_is_reported_by_its_load_as_before()
    {
        dir.Map("Good");
        dir.Map("Broken", ground: "1,1");
        var source = dir.Source();
        engine.AddSceneSource(source);
        using var log = new LogCapture();

        // Of the four names only "Good" counts. A broken map, a missing one and a name that leaves
        // the folder are passed over silently.
        Assert.Equal(1, source.ReadAhead(new[] { "Broken", "Good", "Missing", "../levels/Good" }));
        Assert.Empty(log.lines);
        Assert.False(engine.LoadSceneNow("Broken"));
        // The error appears once, from the load, since the early attempt logged nothing.
        Assert.Equal(new[] { "error: Broken.tmx: layer 'Ground' has 2 cells, expected 12 (4×3)" }, log.lines);
    }

    [Fact]
    public void Each_load_of_a_map_read_ahead_gets_fresh_objects_and_cells()
    {
        dir.Map("Level", objects: """<object id="1" type="Mover" x="16" y="16"><properties><property name="steps" value="1, 2"/></properties><point/></object>""");
        var source = dir.Source();
        engine.AddSceneSource(source);
        source.ReadAhead(new[] { "Level" });

        Assert.True(engine.LoadSceneNow("Level"));
        // Changes both the cells and a component's array in the first scene. If the copy shared
        // either with the scene, the second load would show the 3 or the 99.
        GameObject.Find("Ground").GetComponent<TileGrid>().SetTile(0, 0, 3);
        GameObject.FindObjectOfType<Mover>().steps[0] = 99;
        Assert.True(engine.LoadSceneNow("Level"));

        Assert.Equal(BottomRow1221, GroundCells());
        Assert.Equal(new[] { 1, 2 }, GameObject.FindObjectOfType<Mover>().steps);
    }

    [Fact]
    public void The_warm_up_reads_the_levels_ahead_and_prepares_the_code_on_its_own_thread()
    {
        dir.Map("Level1");
        dir.Map("Level2", ground: "1,1");   // a broken map is left for its load to report
        var source = dir.Source();
        engine.AddSceneSource(source);
        using var log = new LogCapture();
        var worker = Rebound.Scenes.StartupWarmUp.Start(source, new[] { typeof(Engine).Assembly });
        // The time limit turns a hung worker into a failed test instead of a stuck run.
        Assert.True(worker.Join(TimeSpan.FromMinutes(2)), "the warm-up didn't finish");

        string line;
        lock (log.lines) line = Assert.Single(log.lines);
        // The count is 1 because Level2 is broken and the other campaign levels have no file in
        // this folder.
        Assert.StartsWith("warm-up: 1 level maps read ahead in ", line);
        Assert.Contains(" methods prepared in ", line);
        // Keeping the time makes the file look unchanged, so the row below can only come from the
        // warm-up's copy.
        Rewrite("Level1", keepTime: true);
        Assert.True(engine.LoadSceneNow("Level1"));
        Assert.Equal(BottomRow1221, GroundCells());
    }

    [Fact]
    public void Warm_up_reads_the_current_level_first_then_the_ones_after_it_then_the_rest()
    {
        // Starting at 33, the order runs to the last level, 34, and then wraps round to 1 and 2.
        var order = Rebound.Scenes.StartupWarmUp.LevelOrder(33).ToList();
        Assert.Equal(Rebound.State.GameManager.TotalLevelsInCampaign, order.Count);
        Assert.Equal(new[] { "Level33", "Level34", "Level1", "Level2" }, order.Take(4));
        // Together with the count above, this shows that the wrap neither skips nor repeats a
        // level.
        Assert.Equal(order.Count, order.Distinct().Count());
    }
}
