/*
 * Builds the whole JSON tree from the catalog, one object per sprite, and then writes it in one
 * go. Sizes come from the definitions, not from the PNG files. Border, tile fields and note are
 * left out when unset, so a reader must expect missing keys.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rebound.ArtGen;

/// <summary>Writes sprites.json: what code needs to turn a file into a world-sized sprite.</summary>
public static class SpriteManifest
{
    /// <summary>
    /// SpriteCatalog derives its world sprite sizes from this, but shapes drawn at fixed pixel
    /// coordinates, such as the cup in Arcade.Stand, would not scale with it.
    /// </summary>
    public const int PixelsPerUnit = 128;

    public static void Write(string path, IReadOnlyList<SpriteDef> catalog)
    {
        var list = new JsonArray();
        foreach (var def in catalog)
        {
            // The name is the relative path without its extension: "ui/star.png" becomes
            // "ui/star".
            var entry = new JsonObject
            {
                ["name"] = Path.ChangeExtension(def.File, null).Replace('\\', '/'),
                ["file"] = def.File.Replace('\\', '/'),
                ["width"] = def.Width,
                ["height"] = def.Height,
                ["pixelsPerUnit"] = PixelsPerUnit,
                ["pivot"] = new JsonArray(def.PivotX, def.PivotY),
            };
            // A border needs four values; a shorter array would throw here.
            if (def.Border != null)
                entry["border"] = new JsonArray(def.Border[0], def.Border[1], def.Border[2], def.Border[3]);
            if (def.Tileset != null)
            {
                var names = new JsonArray();
                foreach (var n in def.Tileset.Names) names.Add(n);
                entry["tileWidth"] = def.Tileset.TileWidth;
                entry["tileHeight"] = def.Tileset.TileHeight;
                entry["columns"] = def.Tileset.Columns;
                entry["tiles"] = names;
            }
            if (def.Note != null) entry["note"] = def.Note;
            list.Add(entry);
        }
        var root = new JsonObject
        {
            ["pixelsPerUnit"] = PixelsPerUnit,
            ["pivotOrigin"] = "pivot is (x, y) in 0..1 of the image, measured from its bottom left",
            ["borderOrder"] = "9-slice border in pixels: left, top, right, bottom",
            ["sprites"] = list,
        };
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }
}
