using System.Globalization;
using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// A Tiled map as read from a .tmx file, in Tiled's own terms (pixels, y down) plus the conversions
/// the level builder needs (world units, y up, one unit per tile).
/// </summary>
public sealed class TiledMap
{
    /// <summary>The file name the map came from ("Level1.tmx"), used in every message about it.</summary>
    public string fileName;
    public int width, height;
    public int tileWidth, tileHeight;
    /// <summary>Tiled's own map background colour attribute, when set.</summary>
    public Color? backgroundColor;
    public TiledProperties properties = new();
    public readonly List<TiledTileset> tilesets = new();
    /// <summary>Tile and object layers in file order (group layers are flattened).</summary>
    public readonly List<TiledLayer> layers = new();

    /// <summary>The tileset a global tile id belongs to, or null.</summary>
    public TiledTileset TilesetOf(int gid)
    {
        TiledTileset best = null;
        foreach (var t in tilesets)
            if (gid >= t.firstGid && gid < t.firstGid + t.tileCount && (best == null || t.firstGid > best.firstGid)) best = t;
        return best;
    }

    /// <summary>Tiled pixel coordinates (y down from the top) to world coordinates (y up from the bottom).</summary>
    public Vector2 ToWorld(float xPixels, float yPixels) =>
        new(xPixels / tileWidth, height - yPixels / tileHeight);
}

/// <summary>An external tileset (.tsx) and where its ids start in one map.</summary>
public sealed class TiledTileset
{
    public int firstGid;
    public string name;
    /// <summary>The .tsx path under content/ with forward slashes ("levels/tiles.tsx").</summary>
    public string contentPath;
    public int tileWidth, tileHeight;
    public int columns, tileCount;
    public int spacing, margin;
    /// <summary>The tileset image under content/ ("sprites/tiles.png"); null for a collection of single images.</summary>
    public string imagePath;
    public int imageWidth, imageHeight;
    /// <summary>Per-tile class and properties (local id → data), which tile objects inherit.</summary>
    public readonly Dictionary<int, TiledTileData> tiles = new();

    /// <summary>The source rectangle (pixels from the image's top left) of a local tile id.</summary>
    public (int x, int y, int width, int height) SourceRect(int localId)
    {
        int cols = Math.Max(1, columns);
        return (margin + localId % cols * (tileWidth + spacing), margin + localId / cols * (tileHeight + spacing), tileWidth, tileHeight);
    }
}

public sealed class TiledTileData
{
    public string className;
    public TiledProperties properties = new();
}

public abstract class TiledLayer
{
    public int id;
    public string name;
    public bool visible = true;
    public float opacity = 1f;
    public Color? tintColor;
    public float offsetXPixels, offsetYPixels;
    public TiledProperties properties = new();
}

public sealed class TiledTileLayer : TiledLayer
{
    public int width, height;
    /// <summary>Global tile ids with the flip bits masked off, row-major, top row first as Tiled stores them.</summary>
    public int[] gids;

    public int GidAt(int column, int rowFromTop) => gids[rowFromTop * width + column];
}

public sealed class TiledObjectLayer : TiledLayer
{
    public readonly List<TiledObject> objects = new();
}

public enum TiledShape { Rectangle, Point, Ellipse, Polygon, Polyline, Tile, Text }

/// <summary>
/// One object of an object layer. Raw values are Tiled's (pixels, y down, clockwise degrees); the
/// world values are what a created object uses: <see cref="position"/> is the centre of the object's
/// rectangle (the point itself for points, the first vertex's anchor for polygons).
/// </summary>
public sealed class TiledObject
{
    public int id;
    public string name = "";
    /// <summary>The object's class (Tiled 1.9 writes <c>class</c>, 1.8 and 1.10 <c>type</c>), or inherited from its tile.</summary>
    public string className = "";
    public TiledShape shape;
    public float xPixels, yPixels, widthPixels, heightPixels;
    /// <summary>Tiled's rotation: degrees clockwise around the object's anchor.</summary>
    public float rotationPixels;
    /// <summary>The tile of a tile object (flip bits masked off), 0 otherwise.</summary>
    public int gid;
    public TiledProperties properties = new();
    /// <summary>The layer the object sits in.</summary>
    public string layerName;

    // World values, set by the reader.
    public Vector2 position;
    public Vector2 size;
    /// <summary>Degrees counter-clockwise, as the game's transforms turn.</summary>
    public float rotation;
    /// <summary>Polygon and polyline vertices in world units, relative to <see cref="position"/>.</summary>
    public Vector2[] points = Array.Empty<Vector2>();

    public override string ToString() => $"object {id} ({className})";
}

/// <summary>Tiled's custom property types.</summary>
public enum TiledPropertyType { String, Int, Float, Bool, Color, File, Object }

public readonly struct TiledProperty
{
    public readonly string name;
    public readonly TiledPropertyType type;
    /// <summary>The value as written in the file.</summary>
    public readonly string value;
    public TiledProperty(string name, TiledPropertyType type, string value) { this.name = name; this.type = type; this.value = value; }
}

/// <summary>Custom properties in file order, checked against their declared types when read.</summary>
public sealed class TiledProperties
{
    readonly List<TiledProperty> items = new();

    public int Count => items.Count;
    public IReadOnlyList<TiledProperty> All => items;

    public bool TryGet(string name, out TiledProperty property)
    {
        foreach (var p in items) if (p.name == name) { property = p; return true; }
        property = default;
        return false;
    }

    public bool Has(string name) => TryGet(name, out _);

    /// <summary>Adds or replaces a property (later writes win, as an object overrides its tile's values).</summary>
    public void Set(TiledProperty property)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].name == property.name) { items[i] = property; return; }
        items.Add(property);
    }

    public string GetString(string name, string fallback = null) => TryGet(name, out var p) ? p.value : fallback;

    public int GetInt(string name, int fallback = 0) =>
        TryGet(name, out var p) && int.TryParse(p.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public float GetFloat(string name, float fallback = 0f) =>
        TryGet(name, out var p) && float.TryParse(p.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
        && MathF.Abs(v) <= LevelLimits.MaxPropertyMagnitude ? v : fallback;

    public bool GetBool(string name, bool fallback = false) =>
        TryGet(name, out var p) && bool.TryParse(p.value, out var v) ? v : fallback;

    public Color GetColor(string name, Color fallback) =>
        TryGet(name, out var p) && Color.TryParseHex(p.value, out var c) ? c : fallback;

    /// <summary>A copy of these properties (for an object that starts from its tile's values).</summary>
    public TiledProperties Clone()
    {
        var copy = new TiledProperties();
        copy.items.AddRange(items);
        return copy;
    }
}
