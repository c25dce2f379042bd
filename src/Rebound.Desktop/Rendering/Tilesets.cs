using System.Xml;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>A Tiled tileset (.tsx): one image cut into equal tiles, with optional margin and spacing.</summary>
sealed class Tileset
{
    /// <summary>
    /// The texture the image is drawn from and where the image lies in it: the image's own texture. Tiles are drawn
    /// point-sampled in a batch of their own anyway, and point sampling at a tile's edge picks between two texels
    /// by rounding, which a different place in a larger texture could tip the other way.
    /// </summary>
    public Texture2D image;
    public Rectangle placed;
    public int tileWidth, tileHeight, columns, spacing, margin, tileCount;

    /// <summary>Tiles whose rectangles are worked out once, ahead: a tileset's tiles, up to this many.</summary>
    const int MaxListedTiles = 4096;
    Rectangle[] sources;

    public Rectangle SourceOf(int tileIndex)
    {
        var listed = sources;
        if (listed != null && (uint)tileIndex < (uint)listed.Length) return listed[tileIndex];
        return Place(tileIndex);
    }

    /// <summary>Works every tile's rectangle out once (once the set's fields are read), so drawing a cell looks it up.</summary>
    public void ListSources()
    {
        if (tileCount <= 0 || columns <= 0) return;
        var listed = new Rectangle[Math.Min(tileCount, MaxListedTiles)];
        for (int i = 0; i < listed.Length; i++) listed[i] = Place(i);
        sources = listed;
    }

    Rectangle Place(int tileIndex)
    {
        int col = tileIndex % columns, row = tileIndex / columns;
        return new Rectangle(placed.X + margin + col * (tileWidth + spacing), placed.Y + margin + row * (tileHeight + spacing), tileWidth, tileHeight);
    }
}

/// <summary>Reads the .tsx files tile grids name, once each; the image is found beside the .tsx.</summary>
sealed class Tilesets
{
    readonly TextureStore textures;
    readonly Dictionary<string, Tileset> loaded = new();

    public Tilesets(TextureStore textures) { this.textures = textures; }

    public Tileset Get(string tsxPath)
    {
        if (string.IsNullOrEmpty(tsxPath)) return null;
        if (loaded.TryGetValue(tsxPath, out var t)) return t;
        try { t = Read(tsxPath); }
        catch (Exception e)
        {
            P.Debug.LogError($"tileset '{tsxPath}' couldn't be read: {e.Message}");
            t = null;
        }
        loaded[tsxPath] = t;
        return t;
    }

    /// <summary>Reads the tileset through the level reader, so it gets the same checks: a regular file, inside the content folder, within the limits.</summary>
    Tileset Read(string tsxPath)
    {
        var ts = P.TmxReader.ReadTileset(P.ContentPaths.Get(tsxPath), P.ContentPaths.Root);
        if (ts.imagePath == null) throw new FormatException("no <image>");
        var set = new Tileset
        {
            tileWidth = ts.tileWidth,
            tileHeight = ts.tileHeight,
            spacing = ts.spacing,
            margin = ts.margin,
            columns = ts.columns,
            tileCount = ts.tileCount,
        };
        set.image = textures.File(ts.imagePath) ?? throw new FormatException($"image '{ts.imagePath}' missing");
        set.placed = set.image.Bounds;
        if (set.columns <= 0) set.columns = Math.Max(1, (set.placed.Width - 2 * set.margin + set.spacing) / (set.tileWidth + set.spacing));
        set.ListSources();
        return set;
    }
}
