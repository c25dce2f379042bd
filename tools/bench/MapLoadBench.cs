/*
 * Generates one synthetic Tiled map in a temporary folder, then loads it repeatedly through a
 * fresh engine and reports the median and worst load times. Run drives everything: it takes the
 * sizes, has Write build the map text once, and repeats the load on that same file. Write also
 * leaves its layer and cell totals in static fields, which the report reads, so it has to run
 * first. The return value is 0 when the median meets the goal and 1 when it doesn't or a load
 * fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;
using Debug = Rebound.Platform.Debug;

namespace Rebound.Bench;

/// <summary>
/// <c>map-load [WIDTH HEIGHT RINGS]</c>: the time from a map file on disk to a built level scene (read, checked,
/// every object, tile grid and collider made), for the largest map the level limits allow, or for the size given.
/// Its ground is random solid tiles (the worst case for outlines), every tile layer full, every object a ring.
/// </summary>
static class MapLoadBench
{
    /// <summary>
    /// An unset or non-numeric BENCH_RUNS gives 7 runs.
    /// </summary>
    static readonly int Runs = int.TryParse(Environment.GetEnvironmentVariable("BENCH_RUNS"), out var r) ? r : 7;
    const double GoalMs = 200;
    const int TilePixels = 128;

    public static int Run(string[] args)
    {
        // args[0] is skipped, so the sizes start at index 1; each one left out falls back to a
        // value derived from LevelLimits.
        int width = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : LevelLimits.MaxMapWidthTiles;
        // Integer division rounds down, so width times the default height can't exceed
        // MaxMapCells.
        int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : LevelLimits.MaxMapCells / width;
        // One object fewer than the limit, because Write also places the ball.
        int rings = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : LevelLimits.MaxObjects - 1;
        bool atLimits = args.Length <= 1;
        var folder = Directory.CreateTempSubdirectory("rebound-mapload").FullName;
        var dataDir = Directory.CreateTempSubdirectory("rebound-mapload-data").FullName;
        try
        {
            var path = Path.Combine(folder, "Level1.tmx");
            File.WriteAllText(path, Write(width, height, rings));
            long bytes = new FileInfo(path).Length;
            var log = new List<string>();
            Debug.LogSink = l => { lock (log) log.Add(l); };
            var times = new List<double>();
            for (int run = 0; run < Runs; run++)
            {
                // Static state outlives an engine, so it is reset before each run to keep one load
                // from affecting the next.
                GameManager.ResetStatics();
                GameData.ResetShared();
                using var engine = Engine.Create("Bench");
                var registry = LevelObjectRegistry.CreateDefault();
                LevelObjects.Register(registry);
                var maps = new TiledSceneSource(folder, registry, ContentPaths.Root);
                engine.AddSceneSource(new LevelSceneSource(maps));
                GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir });
                GameManager.CurrentLevel = 1;
                // Only the load is timed; engine creation, registration and configuration are done
                // by now, and disposal comes after the clock stops.
                var sw = Stopwatch.StartNew();
                bool loaded = engine.LoadSceneNow("Level1");
                sw.Stop();
                if (!loaded)
                {
                    Console.Error.WriteLine("the map didn't load: " + string.Join(" | ", log.Take(5)));
                    return 1;
                }
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // With 7 sorted runs this picks index 3, the middle one; an even count such as 6 also
            // picks index 3, the upper of the two middle values.
            double median = times[times.Count / 2], worst = times[^1];
            Console.WriteLine($"map-load: {width}×{height} tiles, {layerCount} solid tile layers of {cellCount} random cells in all, {rings} rings and a ball, {bytes / 1024} KB{(atLimits ? " (the largest the level limits allow)" : "")}");
            Console.WriteLine($"  file to built scene: median {median:F1} ms, worst {worst:F1} ms of {Runs} runs (the first includes JIT warm-up); goal under {GoalMs} ms");
            bool ok = median < GoalMs;
            Console.WriteLine(ok ? "map-load: OK" : "map-load: OVER GOAL");
            return ok ? 0 : 1;
        }
        finally
        {
            // Reached on the early return too, and by then the loop's engine has been disposed.
            Directory.Delete(folder, true);
            Directory.Delete(dataDir, true);
        }
    }

    static int layerCount, cellCount;

    static string Write(int width, int height, int rings)
    {
        // The fixed seed makes the same arguments give the same cells and ring positions, so
        // results can be compared between invocations.
        var random = new Random(13);
        var tileset = ContentPaths.Get("levels", "tiles.tsx");
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<map version=\"1.10\" orientation=\"orthogonal\" width=\"{width}\" height=\"{height}\" tilewidth=\"{TilePixels}\" tileheight=\"{TilePixels}\" infinite=\"0\">\n");
        sb.Append(" <properties>\n  <property name=\"levelLight\" value=\"Light\"/>\n </properties>\n");
        sb.Append(CultureInfo.InvariantCulture, $" <tileset firstgid=\"1\" source=\"{tileset}\"/>\n");
        // Tile layers until the limit on all cells is used up (the last one shorter), every one solid: the costliest
        // tiles a map can hold.
        string[] names = { "Ground", "BlueTiles", "Solid3", "Solid4", "Solid5", "Solid6", "Solid7", "Solid8" };
        int[] gids = { 1, 9, 2, 3, 4, 5, 6, 7 };
        int left = LevelLimits.MaxTotalTileCells;
        // Stops when not even one full row fits in the budget. With width 100, height 50 and 12000
        // cells left, the layers get 50, 50 and 20 rows, and then nothing is left.
        for (int l = 0; l < names.Length && left >= width; l++)
        {
            int rows = Math.Min(height, left / width);
            left -= rows * width;
            sb.Append(CultureInfo.InvariantCulture, $" <layer id=\"{l + 1}\" name=\"{names[l]}\" width=\"{width}\" height=\"{rows}\">\n");
            // The first two layers, Ground and BlueTiles, are written without this property.
            if (l >= 2) sb.Append("  <properties><property name=\"solid\" type=\"bool\" value=\"true\"/></properties>\n");
            sb.Append("  <data encoding=\"csv\">\n");
            for (int i = 0; i < width * rows; i++)
            {
                // About half the cells are 0, which is an empty cell in TMX; the others all use
                // the layer's one tile id.
                sb.Append(random.Next(2) == 0 ? 0 : gids[l]);
                // CSV data has no comma after its last cell, but rows in between end with a comma
                // and then a newline.
                if (i < width * rows - 1) sb.Append(',');
                if ((i + 1) % width == 0) sb.Append('\n');
            }
            sb.Append("</data>\n </layer>\n");
            layerCount = l + 1;
            cellCount = LevelLimits.MaxTotalTileCells - left;
        }
        sb.Append(" <objectgroup id=\"9\" name=\"Objects\">\n");
        sb.Append(CultureInfo.InvariantCulture, $"  <object id=\"1\" name=\"Ball\" type=\"Ball\" x=\"{TilePixels * 2}\" y=\"{TilePixels * 2}\"><point/></object>\n");
        for (int i = 0; i < rings; i++)
        {
            // Positions are in pixels: NextDouble stays below 1, so a map 100 tiles wide gives x
            // from 0 up to 12800.
            float x = (float)(random.NextDouble() * width * TilePixels), y = (float)(random.NextDouble() * height * TilePixels);
            // Ids start at 2 because the ball has id 1.
            sb.Append(CultureInfo.InvariantCulture, $"  <object id=\"{i + 2}\" name=\"Ring\" type=\"Ring\" x=\"{x:0.#}\" y=\"{y:0.#}\"><point/></object>\n");
        }
        sb.Append(" </objectgroup>\n</map>\n");
        return sb.ToString();
    }
}
