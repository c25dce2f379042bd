namespace Rebound.Platform;

/// <summary>
/// Every limit a level map or a replay must keep, in one place (the README's level-format section lists them).
/// They are far above what a hand-built level needs and low enough that the largest map they allow loads in a
/// blink: a file past any of them is refused with one line naming the file and the limit, before it can cost
/// memory or time.
/// </summary>
public static class LevelLimits
{
    // ---- map files (.tmx) and tilesets (.tsx)
    public const int MaxMapFileBytes = 8 * 1024 * 1024;
    public const int MaxTilesetFileBytes = 1024 * 1024;
    /// <summary>Elements in one file, of any kind.</summary>
    public const int MaxXmlElements = 50_000;
    /// <summary>How deep elements may nest (a map, eight groups, a layer, an object and its properties fit).</summary>
    public const int MaxXmlDepth = 16;
    /// <summary>Group layers inside group layers.</summary>
    public const int MaxGroupDepth = 8;

    public const int MaxMapWidthTiles = 1024;
    public const int MaxMapHeightTiles = 1024;
    /// <summary>Cells of the map, and of each tile layer (width × height): ten times the largest level's.</summary>
    public const int MaxMapCells = 16_384;
    /// <summary>Cells of all tile layers together.</summary>
    public const int MaxTotalTileCells = 24_576;
    public const int MaxTilePixels = 1024;
    public const int MaxTileLayers = 8;
    public const int MaxObjectLayers = 16;
    public const int MaxTilesets = 8;
    public const int MaxTilesPerTileset = 4096;
    /// <summary>Objects in the whole map.</summary>
    public const int MaxObjects = 500;
    public const int MaxPolygonPoints = 256;

    public const int MaxPropertiesPerElement = 64;
    public const int MaxPropertyNameChars = 64;
    public const int MaxPropertyValueChars = 1024;

    /// <summary>Largest size of any coordinate, size or offset in a map, in pixels (about 8,000 tiles of 128 px).</summary>
    public const float MaxCoordinatePixels = 1_000_000f;
    /// <summary>Largest size of a number in an object's property (speeds, times, distances).</summary>
    public const float MaxPropertyMagnitude = 1_000_000f;
    /// <summary>Largest turn of an object, in degrees either way.</summary>
    public const float MaxRotationDegrees = 3600f;

    // ---- replays
    public const int MaxReplayBytes = 4 * 1024 * 1024;
    public const int MaxReplayEvents = 100_000;
    /// <summary>The last step a replay may name: two hours of play at 50 steps a second.</summary>
    public const long MaxReplaySteps = 360_000;
    /// <summary>How much of a bad replay line an error message shows.</summary>
    public const int MaxQuotedChars = 40;
}
