using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// The best time of each level, in physics steps, in its own small file beside the save ("/BestTimes.json"), so the
/// save file keeps its format. Assisted runs (played under full speed) are kept apart: they are shown, never records.
/// The file is replaced atomically, so a crash or a kill during a write leaves the old times or the new, never less.
/// <code>{ "version": 1, "levels": { "3": { "best": 1234, "assisted": 1100, "assistedSpeed": 70 } } }</code>
/// </summary>
public static class BestTimes
{
    public const string FileName = "/BestTimes.json";
    public const int MaxFileBytes = 64 * 1024;
    public const int Version = 1;
    /// <summary>A physics step is 0.02 s.</summary>
    public const int CentisecondsPerStep = 2;

    public sealed class Entry
    {
        /// <summary>Best full-speed time in steps, 0 for none.</summary>
        public int best;
        /// <summary>Best assisted time in steps, 0 for none, and the speed it was played at.</summary>
        public int assisted, assistedSpeed;
    }

    static Dictionary<int, Entry> table;
    static string loadedFrom;

    /// <summary>The level's best full-speed time in steps, or 0 when it has none.</summary>
    public static int Best(int level) => Table.TryGetValue(level, out var e) ? e.best : 0;

    public static Entry Get(int level) => Table.TryGetValue(level, out var e) ? e : null;

    /// <summary>
    /// Records a won run. A full-speed run faster than the best is the new record (true); an assisted run only
    /// updates the level's assisted time and is never a record.
    /// </summary>
    public static bool Submit(int level, int steps, int speedPercent)
    {
        if (level < 1 || steps <= 0) return false;
        if (!Table.TryGetValue(level, out var e)) table[level] = e = new Entry();
        bool record = false;
        if (speedPercent >= GameSettings.FullSpeedPercent)
        {
            if (e.best == 0 || steps < e.best) { e.best = steps; record = true; }
            else return false;
        }
        else if (e.assisted == 0 || steps < e.assisted) { e.assisted = steps; e.assistedSpeed = speedPercent; }
        else return false;
        Write();
        return record;
    }

    /// <summary>Forgets what was read, so the next use reads the file again (a new run of the game).</summary>
    public static void Reload() { table = null; loadedFrom = null; }

    static Dictionary<int, Entry> Table
    {
        get
        {
            var path = DataFiles.GetPath(FileName);
            if (table == null || loadedFrom != path) { table = Read(); loadedFrom = path; }
            return table;
        }
    }

    static Dictionary<int, Entry> Read()
    {
        var result = new Dictionary<int, Entry>();
        if (!DataFiles.Exists(FileName)) return result;
        try
        {
            var bytes = DataFiles.ReadAllBytes(FileName, MaxFileBytes);
            if (JsonNode.Parse(bytes) is not JsonObject root || root["levels"] is not JsonObject levels) throw new FormatException("no \"levels\" object");
            foreach (var (key, node) in levels)
            {
                if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || node is not JsonObject o) continue;
                var e = new Entry { best = Steps(o["best"]), assisted = Steps(o["assisted"]), assistedSpeed = Steps(o["assistedSpeed"]) };
                if (e.best > 0 || e.assisted > 0) result[level] = e;
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"best times: {FileName} can't be read ({e.Message}); starting without them");
        }
        return result;
    }

    static int Steps(JsonNode n) => n is JsonValue v && v.TryGetValue<int>(out int i) && i > 0 ? i : 0;

    static void Write()
    {
        var levels = new JsonObject();
        var keys = new List<int>(table.Keys);
        keys.Sort();
        foreach (var level in keys)
        {
            var e = table[level];
            var o = new JsonObject();
            if (e.best > 0) o["best"] = e.best;
            if (e.assisted > 0) { o["assisted"] = e.assisted; o["assistedSpeed"] = e.assistedSpeed; }
            levels[level.ToString(CultureInfo.InvariantCulture)] = o;
        }
        var root = new JsonObject { ["version"] = Version, ["levels"] = levels };
        try { DataFiles.WriteAllBytes(FileName, Encoding.UTF8.GetBytes(root.ToJsonString())); }
        catch (Exception e) { Debug.LogError($"best times: {FileName} can't be written: {e.Message}"); }
    }

    /// <summary>Steps as the timer shows them: mm:ss.cc (a step is two hundredths of a second).</summary>
    public static string Format(int steps)
    {
        long centis = (long)steps * CentisecondsPerStep;
        long minutes = centis / 6000, seconds = centis / 100 % 60, hundredths = centis % 100;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture) + "." + hundredths.ToString("00", CultureInfo.InvariantCulture);
    }
}
