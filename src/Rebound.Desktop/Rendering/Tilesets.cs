using System.Xml;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>A Tiled tileset (.tsx): one image cut into equal tiles, with optional margin and spacing.</summary>
sealed class Tileset
{
    public Texture2D image;
    public int tileWidth, tileHeight, columns, spacing, margin, tileCount;

    public Rectangle SourceOf(int tileIndex)
    {
        int col = tileIndex % columns, row = tileIndex / columns;
        return new Rectangle(margin + col * (tileWidth + spacing), margin + row * (tileHeight + spacing), tileWidth, tileHeight);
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

    Tileset Read(string tsxPath)
    {
        var doc = new XmlDocument();
        doc.Load(P.ContentPaths.Get(tsxPath));
        var root = doc.DocumentElement ?? throw new FormatException("empty file");
        var img = root["image"] ?? throw new FormatException("no <image>");
        int Attr(XmlElement e, string name, int fallback) =>
            int.TryParse(e.GetAttribute(name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
        var set = new Tileset
        {
            tileWidth = Attr(root, "tilewidth", 0),
            tileHeight = Attr(root, "tileheight", 0),
            spacing = Attr(root, "spacing", 0),
            margin = Attr(root, "margin", 0),
            columns = Attr(root, "columns", 0),
            tileCount = Attr(root, "tilecount", 0),
        };
        if (set.tileWidth <= 0 || set.tileHeight <= 0) throw new FormatException("tile size missing");
        var dir = Path.GetDirectoryName(tsxPath) ?? "";
        var imagePath = Path.Combine(dir, img.GetAttribute("source")).Replace('\\', '/');
        set.image = textures.File(imagePath) ?? throw new FormatException($"image '{imagePath}' missing");
        if (set.columns <= 0) set.columns = Math.Max(1, (set.image.Width - 2 * set.margin + set.spacing) / (set.tileWidth + set.spacing));
        return set;
    }
}
