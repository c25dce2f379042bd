using Rebound.State;

namespace Rebound.Platform;

/// <summary>
/// The map-wide facts of the loaded level, on an object named "LevelMap", for the camera, background and
/// lighting code to read. Filled in by the level loader before Awake.
/// </summary>
public sealed class LevelMap : Component
{
    public const string ObjectName = "LevelMap";

    /// <summary>The map's name: its file name without ".tmx" ("Level1").</summary>
    public string mapName;
    public LevelLight levelLight = LevelLight.Light;
    /// <summary>The two ends of the background's vertical gradient.</summary>
    public Color backgroundTop = new(0.56f, 0.83f, 1f);
    public Color backgroundBottom = new(0.9f, 0.96f, 1f);
    /// <summary>The map's size in tiles (= world units).</summary>
    public int widthInTiles, heightInTiles;
    /// <summary>The tile size the map was drawn with, in pixels.</summary>
    public int tileWidthPixels, tileHeightPixels;
    /// <summary>Every map property as written in the file, for settings that have no field of their own yet.</summary>
    public TiledProperties properties = new();
}
