using System.Text.Json;
using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// The campaign's per-level configuration, read once from content/levels/LevelInfo.json and shared, never changed.
/// Each array is indexed by level number − 1. The file is a JSON object whose "levels" array holds one object per
/// level, in order: {"level": 1, "ringCount": 3, "ballType": 0, "star3": 9000, "star2": 7000}.
/// </summary>
public sealed class LevelInfo
{
    public const int LevelCount = 34;
    public const string FileName = "LevelInfo.json";

    /// <summary>Rings the player must pass in the level.</summary>
    public int[] levelRingCount;
    /// <summary>Ball size at the level's start: 0 small, 1 big.</summary>
    public int[] levelballType;
    /// <summary>The level's star thresholds.</summary>
    public StarScores[] starScores;

    /// <summary>The configuration that ships in the content folder.</summary>
    public static LevelInfo LoadCampaign() => Load(ContentPaths.Get("levels", FileName));

    static LevelInfo shared;
    /// <summary>The campaign's one configuration record, read from content on first use and shared by every scene.</summary>
    public static LevelInfo Shared => shared ??= LoadCampaign();
    /// <summary>Forgets the shared record so the next use reads the file again (tests that change it).</summary>
    public static void ReloadShared() => shared = null;

    /// <summary>Reads a configuration file; a missing or malformed one is logged and gives levels with no rings and no thresholds.</summary>
    public static LevelInfo Load(string path)
    {
        try { return Parse(SafeFile.ReadAllText(path)); }
        catch (Exception e)
        {
            Debug.LogError($"LevelInfo couldn't be read from {path}: {e.Message}");
            return Blank(LevelCount);
        }
    }

    /// <summary>Reads the configuration's JSON text; throws with the reason when it has the wrong shape.</summary>
    public static LevelInfo Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no \"levels\" array");
        int count = levels.GetArrayLength();
        if (count != LevelCount) throw new InvalidDataException($"{count} levels, not {LevelCount}");
        var info = Blank(count);
        int i = 0;
        foreach (var level in levels.EnumerateArray())
        {
            int number = Field(level, "level", i);
            if (number != i + 1) throw new InvalidDataException($"entry {i + 1} is for level {number}");
            info.levelRingCount[i] = Field(level, "ringCount", i);
            info.levelballType[i] = Field(level, "ballType", i);
            info.starScores[i] = new StarScores(Field(level, "star3", i), Field(level, "star2", i));
            if (info.levelRingCount[i] < 0) throw new InvalidDataException($"level {number} has a negative ring count");
            if (info.levelballType[i] is not (0 or 1)) throw new InvalidDataException($"level {number} has ball type {info.levelballType[i]}, not 0 or 1");
            if (info.starScores[i].star2 < 0 || info.starScores[i].star3 < info.starScores[i].star2)
                throw new InvalidDataException($"level {number} needs 0 <= star2 <= star3");
            i++;
        }
        return info;
    }

    static LevelInfo Blank(int count) => new()
    {
        levelRingCount = new int[count],
        levelballType = new int[count],
        starScores = new StarScores[count],
    };

    static int Field(JsonElement level, string name, int index)
    {
        if (level.ValueKind == JsonValueKind.Object && level.TryGetProperty(name, out var value)
            && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)) return n;
        throw new InvalidDataException($"entry {index + 1} has no whole number \"{name}\"");
    }
}
