/*
 * Turns a map file into a checked TiledMap, so the level builder meets only values that passed the
 * limits. ReadMap loads the XML, checks the map header, then reads tilesets before layers, because
 * cells and tile objects look up their ids in map.tilesets as they are read. ReadLayers walks the
 * layer elements, going into groups, and shares one LayerCounts so that limits hold for the whole
 * map. Numbers come in through attribute helpers that parse and range-check, and a fault leaves
 * through Fail as an exception. The class keeps no changing state, so separate reads do not affect
 * each other.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Rebound.Platform;

/// <summary>
/// Reads Tiled maps (.tmx) and their external tilesets (.tsx): orthogonal, finite maps with CSV tile layers,
/// as the Tiled editor saves them. Every problem is thrown as one <see cref="SceneLoadException"/> line
/// that starts with the file name, so a level designer can find it without a debugger.
/// </summary>
public static class TmxReader
{
    /// <summary>Tiled stores flips and rotations in the top four bits of a tile id; the game draws tiles unflipped.</summary>
    const uint FlipBitsMask = 0xF0000000u;

    static readonly Regex XmlLineSuffix = new(@"\s*Line \d+, position \d+\.\s*$", RegexOptions.CultureInvariant);

    /// <summary>Reads a map. <paramref name="contentRoot"/> is the content folder that tileset and image paths are made relative to.</summary>
    public static TiledMap ReadMap(string tmxPath, string contentRoot)
    {
        string file = Path.GetFileName(tmxPath);
        var root = LoadXml(tmxPath, file, LevelLimits.MaxMapFileBytes).Root;
        if (root == null || root.Name.LocalName != "map") throw Fail(file, "not a Tiled map (the root element is not <map>)");

        var map = new TiledMap { fileName = file };
        // A missing orientation counts as orthogonal; another value is refused because ToWorld
        // only scales x and y and could not place its tiles.
        string orientation = Attr(root, "orientation") ?? "orthogonal";
        if (orientation != "orthogonal") throw Fail(file, $"map orientation '{orientation}' is not supported (levels are orthogonal)");
        if (IntAttr(root, "infinite", 0, file, "map") != 0) throw Fail(file, "infinite maps are not supported (untick Infinite in the map properties)");
        // Each side is bounded on its own and CheckCells then bounds their product, since two
        // sides within their limits can still multiply to too many cells.
        map.width = PositiveIntAttr(root, "width", file, "map", LevelLimits.MaxMapWidthTiles);
        map.height = PositiveIntAttr(root, "height", file, "map", LevelLimits.MaxMapHeightTiles);
        CheckCells(map.width, map.height, file, "map");
        // The tile size must be above 0 because ToWorld, PlaceInWorld and ReadPoints divide by it.
        map.tileWidth = PositiveIntAttr(root, "tilewidth", file, "map", LevelLimits.MaxTilePixels);
        map.tileHeight = PositiveIntAttr(root, "tileheight", file, "map", LevelLimits.MaxTilePixels);
        var bg = Attr(root, "backgroundcolor");
        // An empty attribute is treated like a missing one and leaves backgroundColor null.
        if (!string.IsNullOrEmpty(bg))
        {
            if (!Color.TryParseHex(bg, out var c)) throw Fail(file, $"map backgroundcolor '{bg}' is not a colour");
            map.backgroundColor = c;
        }
        map.properties = ReadProperties(root, file, "map property");

        string mapDir = Path.GetDirectoryName(Path.GetFullPath(tmxPath));
        // Keep this loop ahead of ReadLayers: ParseCsv and ReadObject refuse an id that TilesetOf
        // cannot find, so with no tilesets loaded the first non-empty cell would fail.
        foreach (var ts in root.Elements("tileset"))
        {
            // Tested before the reference is followed, so the tileset file past the limit is not
            // opened.
            if (map.tilesets.Count == LevelLimits.MaxTilesets) throw Fail(file, $"the map has more than {LevelLimits.MaxTilesets} tilesets");
            map.tilesets.Add(ReadTilesetReference(ts, mapDir, contentRoot, file));
        }
        // One instance goes through the whole recursion; a fresh one per group would let a map
        // pass its limits by spreading layers over groups.
        var counts = new LayerCounts();
        ReadLayers(root, map, file, 0, counts);
        return map;
    }

    /// <summary>Reads an external tileset file on its own (the renderer uses this to find the image and tile size).</summary>
    public static TiledTileset ReadTileset(string tsxPath, string contentRoot)
    {
        string file = Path.GetFileName(tsxPath);
        // The location is tested before the file is opened. ReadTilesetReference makes the same
        // test for tilesets named by a map.
        if (!IsInsideContent(tsxPath, contentRoot)) throw Fail(file, "the tileset is outside the content folder");
        var root = LoadXml(tsxPath, file, LevelLimits.MaxTilesetFileBytes).Root;
        if (root == null || root.Name.LocalName != "tileset") throw Fail(file, "not a Tiled tileset (the root element is not <tileset>)");
        // firstGid stays 0 here, because ids start somewhere only within a map. Use SourceRect
        // with local ids on this result, not TilesetOf.
        var ts = new TiledTileset { contentPath = ContentRelative(tsxPath, contentRoot) };
        ReadTilesetBody(root, ts, Path.GetDirectoryName(Path.GetFullPath(tsxPath)), contentRoot, file);
        return ts;
    }

    // ---------------------------------------------------------------- files

    static XDocument LoadXml(string path, string file, int maxBytes)
    {
        // The bytes are held in memory because they are parsed twice, by CheckShape and then by
        // XDocument.Load; both passes therefore see the same content even if the file changes
        // meanwhile.
        byte[] bytes;
        // FileNotFoundException is an IOException, so its catch has to stay above the general one
        // to keep its own message. InvalidDataException is reported as the file being over
        // maxBytes.
        try { bytes = SafeFile.ReadAll(path, maxBytes); }
        catch (FileNotFoundException) { throw Fail(file, "file not found"); }
        catch (InvalidDataException) { throw Fail(file, $"the file is larger than {maxBytes / 1024} KB"); }
        catch (IOException e) { throw Fail(file, $"cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw Fail(file, $"cannot be read: {e.Message}"); }
        try
        {
            // Must run before XDocument.Load, which builds the whole tree in memory. Its limit
            // failures are SceneLoadExceptions and pass the catch below untouched, while broken
            // XML met in this pass is reported there with its line.
            CheckShape(bytes, file);
            using var reader = XmlReader.Create(new MemoryStream(bytes), Settings(bytes.Length));
            // SetLineInfo keeps line numbers on the elements; LineOf needs them to point at an
            // object that has no id.
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw Fail(file, $"malformed XML at line {e.LineNumber}: {XmlLineSuffix.Replace(e.Message, "").TrimEnd(' ', ':', '.')}");
        }
    }

    /// <summary>
    /// Used for both passes, so they accept the same documents. A DOCTYPE raises an XmlException,
    /// which LoadXml reports as malformed XML, and with no resolver nothing outside the file is
    /// fetched. The document limit is one above the byte count because 0 would mean no limit, and
    /// decoded text has no more characters than the file has bytes.
    /// </summary>
    static XmlReaderSettings Settings(int length) => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 1024,
        MaxCharactersInDocument = length + 1L,
    };

    /// <summary>
    /// One streaming pass before the tree is built: too many elements or too deep a nesting is refused here, in time
    /// that grows with the file's length, before it can cost memory, stack or time.
    /// </summary>
    static void CheckShape(byte[] bytes, string file)
    {
        using var reader = XmlReader.Create(new MemoryStream(bytes), Settings(bytes.Length));
        int elements = 0;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            // Counts before comparing, so exactly MaxXmlElements elements pass and the next one is
            // refused.
            if (++elements > LevelLimits.MaxXmlElements) throw Fail(file, $"the file has more than {LevelLimits.MaxXmlElements} elements");
            // Depth is 0 at the root, hence the >=: with a limit of 3, depths 0, 1 and 2 pass and
            // a fourth nested element fails.
            if (reader.Depth >= LevelLimits.MaxXmlDepth)
                throw Fail(file, $"elements nest more than {LevelLimits.MaxXmlDepth} deep (line {((IXmlLineInfo)reader).LineNumber})");
        }
    }

    /// <summary>
    /// Both paths are made full first, which folds away ".." parts, so the comparison is made on
    /// where the path really leads and not on how it was written.
    /// </summary>
    static bool IsInsideContent(string path, string contentRoot) =>
        DataFiles.IsInside(Path.GetFullPath(contentRoot), Path.GetFullPath(path));

    /// <summary>
    /// On Windows the relative path comes back with backslashes; replacing them gives the same
    /// content path on each platform.
    /// </summary>
    static string ContentRelative(string path, string contentRoot) =>
        Path.GetRelativePath(Path.GetFullPath(contentRoot), Path.GetFullPath(path)).Replace('\\', '/');

    // ---------------------------------------------------------------- tilesets

    static TiledTileset ReadTilesetReference(XElement e, string mapDir, string contentRoot, string file)
    {
        // The first id is at least 1, because 0 marks an empty cell in the layer data and must not
        // belong to a tileset.
        int firstGid = PositiveIntAttr(e, "firstgid", file, "tileset", MaxFirstGid);
        var source = Attr(e, "source");
        if (string.IsNullOrEmpty(source))
            throw Fail(file, $"tileset '{Quote(Attr(e, "name"))}' is embedded in the map; export it to a .tsx file (the renderer reads tilesets from their own files)");
        // The source is relative to the map's folder: "../tiles.tsx" from content/levels becomes
        // content/tiles.tsx. Path.Combine returns an absolute source unchanged, so the test below
        // judges that one as well.
        string tsxPath = Path.GetFullPath(Path.Combine(mapDir, source));
        string tsxFile = Path.GetFileName(tsxPath);
        // Content comes only from the content folder: a path that climbs out of it, or an absolute one elsewhere, is refused.
        if (!IsInsideContent(tsxPath, contentRoot)) throw Fail(file, $"tileset file '{Quote(source)}' is outside the content folder");
        if (!SafeFile.Exists(tsxPath)) throw Fail(file, $"tileset file '{Quote(source)}' not found");
        var ts = new TiledTileset { firstGid = firstGid, contentPath = ContentRelative(tsxPath, contentRoot) };
        try
        {
            // Failures in here carry the tileset's file name and are wrapped by the catch, giving
            // for example "Level1.tmx: tileset tiles.tsx: not a Tiled tileset".
            var doc = LoadXml(tsxPath, tsxFile, LevelLimits.MaxTilesetFileBytes);
            if (doc.Root == null || doc.Root.Name.LocalName != "tileset") throw Fail(tsxFile, "not a Tiled tileset");
            ReadTilesetBody(doc.Root, ts, Path.GetDirectoryName(tsxPath), contentRoot, tsxFile);
        }
        // Name both files: the map is what the designer opened, the tileset is where the fault is.
        catch (SceneLoadException inner) { throw Fail(file, $"tileset {inner.Message}"); }
        return ts;
    }

    /// <summary>
    /// Fills in what the .tsx file itself says, for both ReadTileset and ReadTilesetReference. The
    /// callers set contentPath and firstGid, which depend on where the file lies and which map uses
    /// it. Image paths are resolved from tsxDir, not from the map's folder.
    /// </summary>
    static void ReadTilesetBody(XElement e, TiledTileset ts, string tsxDir, string contentRoot, string file)
    {
        ts.name = Attr(e, "name") ?? "";
        ts.tileWidth = PositiveIntAttr(e, "tilewidth", file, "tileset", LevelLimits.MaxTilePixels);
        ts.tileHeight = PositiveIntAttr(e, "tileheight", file, "tileset", LevelLimits.MaxTilePixels);
        // The fallback of 0 sends a missing tilecount into the same refusal as a written 0.
        // TilesetOf needs a real count to know where this tileset's ids end.
        ts.tileCount = IntAttr(e, "tilecount", 0, file, "tileset");
        ts.columns = IntAttr(e, "columns", 0, file, "tileset");
        ts.spacing = IntAttr(e, "spacing", 0, file, "tileset");
        ts.margin = IntAttr(e, "margin", 0, file, "tileset");
        if (ts.tileCount <= 0) throw Fail(file, "tileset has no tiles (tilecount is missing or 0)");
        if (ts.tileCount > LevelLimits.MaxTilesPerTileset) throw Fail(file, $"tileset has {ts.tileCount} tiles, more than {LevelLimits.MaxTilesPerTileset}");
        // Zero columns are let through; SourceRect then counts with one column, so it does not
        // divide by zero.
        if (ts.columns < 0 || ts.columns > LevelLimits.MaxTilesPerTileset || ts.spacing < 0 || ts.spacing > LevelLimits.MaxTilePixels
            || ts.margin < 0 || ts.margin > LevelLimits.MaxTilePixels)
            throw Fail(file, "tileset columns, spacing or margin is out of range");
        var image = e.Element("image");
        // Without an image element imagePath stays null. With one, the path is checked and stored,
        // but the image itself is not opened; the sizes are what the file declares, 0 when absent.
        if (image != null)
        {
            var src = Attr(image, "source");
            if (string.IsNullOrEmpty(src)) throw Fail(file, "tileset image has no source");
            var imageFull = Path.GetFullPath(Path.Combine(tsxDir, src));
            if (!IsInsideContent(imageFull, contentRoot)) throw Fail(file, $"tileset image '{Quote(src)}' is outside the content folder");
            ts.imagePath = ContentRelative(imageFull, contentRoot);
            ts.imageWidth = IntAttr(image, "width", 0, file, "tileset image");
            ts.imageHeight = IntAttr(image, "height", 0, file, "tileset image");
        }
        foreach (var tile in e.Elements("tile"))
        {
            // A missing id becomes -1 and fails the range test below. These are local ids from 0
            // to tilecount - 1, and if one appears twice the later entry replaces the earlier.
            int id = IntAttr(tile, "id", -1, file, "tileset tile");
            if (id < 0 || id >= ts.tileCount) throw Fail(file, $"tile {Quote(Attr(tile, "id"))} is outside the tileset's {ts.tileCount} tiles");
            ts.tiles[id] = new TiledTileData
            {
                className = Attr(tile, "type") ?? Attr(tile, "class") ?? "",
                properties = ReadProperties(tile, file, $"tile {id}: property"),
            };
        }
    }

    // ---------------------------------------------------------------- layers

    sealed class LayerCounts { public int tileLayers, objectLayers, objects; public long cells; }

    /// <summary>
    /// Adds layers to the one flat list in document order, going down into a group at the place
    /// where it stands. Elements with other names, such as tileset and properties, fall through the
    /// switch and are skipped.
    /// </summary>
    static void ReadLayers(XElement parent, TiledMap map, string file, int depth, LayerCounts counts)
    {
        foreach (var e in parent.Elements())
        {
            switch (e.Name.LocalName)
            {
                case "layer":
                    // Counted before the layer is read, so the first layer over the limit costs no
                    // parsing.
                    if (++counts.tileLayers > LevelLimits.MaxTileLayers) throw Fail(file, $"the map has more than {LevelLimits.MaxTileLayers} tile layers");
                    map.layers.Add(ReadTileLayer(e, map, file, counts));
                    break;
                case "objectgroup":
                    if (++counts.objectLayers > LevelLimits.MaxObjectLayers) throw Fail(file, $"the map has more than {LevelLimits.MaxObjectLayers} object layers");
                    map.layers.Add(ReadObjectLayer(e, map, file, counts));
                    break;
                case "group":
                    // Depth is 0 for the map's own children: with a limit of 2, a group inside a
                    // group is read and a third level is refused.
                    if (depth >= LevelLimits.MaxGroupDepth) throw Fail(file, $"group layers nest more than {LevelLimits.MaxGroupDepth} deep");
                    ReadLayers(e, map, file, depth + 1, counts);
                    break;
                // Image layers are reference pictures for the designer; the game draws its own backgrounds.
            }
        }
    }

    static void ReadLayerCommon(XElement e, TiledLayer layer, string file)
    {
        layer.id = IntAttr(e, "id", 0, file, "layer");
        // The name is shortened and put on one line at once, because it goes into the messages
        // that follow. layer.name and the layerName of its objects can therefore differ from a
        // very long name in the file.
        layer.name = Quote(Attr(e, "name") ?? "");
        layer.visible = IntAttr(e, "visible", 1, file, $"layer '{layer.name}'") != 0;
        // Opacity is held to 0 to 1, unlike the offsets below, which use FloatAttr's default
        // coordinate range.
        layer.opacity = FloatAttr(e, "opacity", 1f, file, $"layer '{layer.name}'", 0f, 1f);
        layer.offsetXPixels = FloatAttr(e, "offsetx", 0f, file, $"layer '{layer.name}'");
        layer.offsetYPixels = FloatAttr(e, "offsety", 0f, file, $"layer '{layer.name}'");
        var tint = Attr(e, "tintcolor");
        if (!string.IsNullOrEmpty(tint))
        {
            if (!Color.TryParseHex(tint, out var c)) throw Fail(file, $"layer '{layer.name}': tintcolor '{tint}' is not a colour");
            layer.tintColor = c;
        }
        layer.properties = ReadProperties(e, file, $"layer '{layer.name}': property");
    }

    static TiledTileLayer ReadTileLayer(XElement e, TiledMap map, string file, LayerCounts counts)
    {
        var layer = new TiledTileLayer();
        // Comes first so that the layer has its name before the messages below are put together.
        ReadLayerCommon(e, layer, file);
        string what = $"layer '{layer.name}'";
        layer.width = PositiveIntAttr(e, "width", file, what, LevelLimits.MaxMapWidthTiles);
        layer.height = PositiveIntAttr(e, "height", file, what, LevelLimits.MaxMapHeightTiles);
        CheckCells(layer.width, layer.height, file, what);
        // Adds up across the map's tile layers, in long so the product cannot overflow, and is
        // tested before ParseCsv allocates the array.
        counts.cells += (long)layer.width * layer.height;
        if (counts.cells > LevelLimits.MaxTotalTileCells)
            throw Fail(file, $"the tile layers have more than {LevelLimits.MaxTotalTileCells} cells together ({what} passes it)");
        var data = e.Element("data") ?? throw Fail(file, $"{what} has no tile data");
        var encoding = Attr(data, "encoding");
        // Only plain CSV is read. A missing encoding is Tiled's form with one XML element per
        // tile, so it gets its own wording instead of an empty name.
        if (encoding != "csv")
            throw Fail(file, $"{what} uses {(encoding == null ? "XML tile elements" : $"encoding '{Quote(encoding)}'")}; save it with the CSV layer format");
        if (data.Element("chunk") != null) throw Fail(file, $"{what} is stored in chunks (infinite maps are not supported)");
        layer.gids = ParseCsv(data.Value, layer, map, file);
        return layer;
    }

    /// <summary>Reads the cells in one pass over the text, stopping at the first cell too many, so no text costs more than its length.</summary>
    static int[] ParseCsv(string text, TiledTileLayer layer, TiledMap map, string file)
    {
        // CheckCells has already bounded this product, so the int multiplication and the array
        // stay within the cell limit.
        int expected = layer.width * layer.height;
        var gids = new int[expected];
        int count = 0, i = 0, n = text.Length;
        while (true)
        {
            while (i < n && char.IsWhiteSpace(text[i])) i++;
            // Each turn takes the text up to the next comma and trims it. For two cells, "1, 0,\n"
            // gives "1", then "0", then an empty last piece that ends the loop with count 2. An
            // empty piece between commas, or wholly empty text, fails as not a tile number.
            int start = i;
            while (i < n && text[i] != ',') i++;
            int end = i;
            while (end > start && char.IsWhiteSpace(text[end - 1])) end--;
            bool last = i >= n;
            // Tolerate one trailing comma, which hand edits and some exporters leave behind.
            if (last && end == start && count > 0) break;
            // Tested before the cell is stored, so count is a valid index at the write below.
            if (count == expected)
                throw Fail(file, $"layer '{layer.name}' has more than {expected} cells, expected {expected} ({layer.width}×{layer.height})");
            var cell = text.AsSpan(start, end - start);
            // Parsed as unsigned because flip bits push the number past int's range.
            // NumberStyles.None admits digits alone, so a sign is refused. The message gives the
            // cell as column,row counted from 0 at the top left.
            if (!uint.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out var raw))
                throw Fail(file, $"layer '{layer.name}': cell {count % layer.width},{count / layer.width} is '{Quote(cell.ToString())}', not a tile number");
            // With the flip bits cleared 28 bits remain, so the cast cannot turn negative:
            // 2147483653 (0x80000005) becomes 5.
            int gid = (int)(raw & ~FlipBitsMask);
            // 0 is an empty cell and needs no tileset; other ids must have an owner.
            if (gid != 0 && map.TilesetOf(gid) == null)
                throw Fail(file, $"layer '{layer.name}': tile {gid} at cell {count % layer.width},{count / layer.width} belongs to no tileset");
            gids[count++] = gid;
            if (last) break;
            i++; // the comma
        }
        // Too many cells were refused inside the loop, so this catches too few.
        if (count != expected)
            throw Fail(file, $"layer '{layer.name}' has {count} cells, expected {expected} ({layer.width}×{layer.height})");
        return gids;
    }

    /// <summary>Width × height within the limit, worked out without overflowing.</summary>
    static void CheckCells(int width, int height, string file, string what)
    {
        // The cast comes before the multiplication: 100000 × 100000 is 10,000,000,000, which an
        // int product would wrap.
        long cells = (long)width * height;
        if (cells > LevelLimits.MaxMapCells) throw Fail(file, $"{what} is {width}×{height} = {cells} cells, more than {LevelLimits.MaxMapCells}");
    }

    // ---------------------------------------------------------------- objects

    static TiledObjectLayer ReadObjectLayer(XElement e, TiledMap map, string file, LayerCounts counts)
    {
        var layer = new TiledObjectLayer();
        ReadLayerCommon(e, layer, file);
        foreach (var o in e.Elements("object"))
        {
            // The count runs over the object layers together, not per layer.
            if (++counts.objects > LevelLimits.MaxObjects) throw Fail(file, $"the map has more than {LevelLimits.MaxObjects} objects");
            layer.objects.Add(ReadObject(o, layer, map, file));
        }
        return layer;
    }

    static TiledObject ReadObject(XElement e, TiledObjectLayer layer, TiledMap map, string file)
    {
        // The id is read first because later messages name the object by it; without one, the line
        // number has to serve.
        var idText = Attr(e, "id");
        if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            throw Fail(file, $"an object in layer '{layer.name}' (line {LineOf(e)}) has no id");
        string what = $"object {id}";
        if (Attr(e, "template") != null) throw Fail(file, $"{what}: object templates are not supported; detach the template in Tiled");

        // Width and height have a minimum of 0, so a negative size is refused. An empty type
        // attribute falls through to class, and a missing one does too.
        var o = new TiledObject
        {
            id = id,
            layerName = layer.name,
            name = Attr(e, "name") ?? "",
            className = NonEmpty(Attr(e, "type")) ?? Attr(e, "class") ?? "",
            xPixels = FloatAttr(e, "x", 0f, file, what),
            yPixels = FloatAttr(e, "y", 0f, file, what),
            widthPixels = FloatAttr(e, "width", 0f, file, what, 0f),
            heightPixels = FloatAttr(e, "height", 0f, file, what, 0f),
            rotationPixels = FloatAttr(e, "rotation", 0f, file, what, -LevelLimits.MaxRotationDegrees, LevelLimits.MaxRotationDegrees),
        };

        // A gid settles the shape before the child elements are looked at. An object with neither
        // a gid nor a shape element is a rectangle.
        var gidText = Attr(e, "gid");
        if (gidText != null)
        {
            if (!uint.TryParse(gidText, NumberStyles.None, CultureInfo.InvariantCulture, out var raw))
                throw Fail(file, $"{what}: gid '{Quote(gidText)}' is not a tile number");
            // Cleared as in ParseCsv. A result of 0 is refused just below, since first ids start
            // at 1 and no tileset holds it.
            o.gid = (int)(raw & ~FlipBitsMask);
            o.shape = TiledShape.Tile;
            var ts = map.TilesetOf(o.gid) ?? throw Fail(file, $"{what}: tile {o.gid} belongs to no tileset");
            // A tile object starts from its tile's class and properties; its own values win.
            if (ts.tiles.TryGetValue(o.gid - ts.firstGid, out var tile))
            {
                if (o.className.Length == 0) o.className = tile.className;
                // The tile's data is shared by the objects that use the tile. Without the copy,
                // the Set calls below would write one object's values into the tile and so into
                // the objects read after it.
                o.properties = tile.properties.Clone();
            }
        }
        else if (e.Element("point") != null) o.shape = TiledShape.Point;
        else if (e.Element("ellipse") != null) o.shape = TiledShape.Ellipse;
        else if (e.Element("polygon") is { } polygon) { o.shape = TiledShape.Polygon; o.points = ReadPoints(polygon, map, o, file); }
        else if (e.Element("polyline") is { } polyline) { o.shape = TiledShape.Polyline; o.points = ReadPoints(polyline, map, o, file); }
        else if (e.Element("text") != null) o.shape = TiledShape.Text;
        else o.shape = TiledShape.Rectangle;

        // Set replaces a property of the same name and adds the rest, so this has to follow the
        // clone for the object's values to win.
        foreach (var p in ReadProperties(e, file, $"{what}: property").All) o.properties.Set(p);
        // Needs the shape, which decides where the centre lies from the anchor.
        PlaceInWorld(o, map);
        return o;
    }

    /// <summary>
    /// Converts Tiled's anchor (top left for shapes, bottom left for tiles; y down; clockwise turns)
    /// to a world centre, size and counter-clockwise rotation.
    /// </summary>
    static void PlaceInWorld(TiledObject o, TiledMap map)
    {
        // Pixels become tiles: 32 pixels on 16-pixel tiles is 2 units.
        o.size = new Vector2(o.widthPixels / map.tileWidth, o.heightPixels / map.tileHeight);
        // Negating 0 would give negative zero, so an unturned object gets a plain 0.
        o.rotation = o.rotationPixels == 0f ? 0f : -o.rotationPixels;
        var anchor = map.ToWorld(o.xPixels, o.yPixels);
        // The offset from anchor to centre, with y up. On a map 10 tiles high with 16-pixel tiles,
        // a 32×16 rectangle at (32, 48) has anchor (2, 7) and size (2, 1), so its centre is (3,
        // 6.5). A tile object with the same numbers is anchored at its bottom left and lands at
        // (3, 7.5).
        Vector2 toCentre = o.shape switch
        {
            TiledShape.Point or TiledShape.Polygon or TiledShape.Polyline => Vector2.Zero,
            TiledShape.Tile => new Vector2(o.size.X * 0.5f, o.size.Y * 0.5f),
            _ => new Vector2(o.size.X * 0.5f, -o.size.Y * 0.5f),
        };
        // Tiled turns an object about its anchor, not its centre, so the offset has to be turned
        // before it is added.
        o.position = anchor + (o.rotation == 0f ? toCentre : Mathf.Rotate(toCentre, o.rotation));
    }

    static Vector2[] ReadPoints(XElement e, TiledMap map, TiledObject o, string file)
    {
        var text = Attr(e, "points") ?? "";
        // Asking for one piece more than the limit makes an overlong list show up in the length
        // test, while splitting stops there and leaves the rest in the last piece. A missing
        // attribute yields an empty array.
        var pairs = text.Split(' ', LevelLimits.MaxPolygonPoints + 1, StringSplitOptions.RemoveEmptyEntries);
        if (pairs.Length > LevelLimits.MaxPolygonPoints) throw Fail(file, $"object {o.id}: more than {LevelLimits.MaxPolygonPoints} points");
        var points = new Vector2[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
        {
            var xy = pairs[i].Split(',');
            // float.TryParse accepts "NaN" and "Infinity"; InRange is what refuses them.
            if (xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var px)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var py)
                || !InRange(px, -LevelLimits.MaxCoordinatePixels, LevelLimits.MaxCoordinatePixels)
                || !InRange(py, -LevelLimits.MaxCoordinatePixels, LevelLimits.MaxCoordinatePixels))
                throw Fail(file, $"object {o.id}: point '{Quote(pairs[i])}' is not 'x,y' within ±{LevelLimits.MaxCoordinatePixels:0} pixels");
            // These are offsets, so y is only negated and the map height plays no part: "16,32" on
            // 16-pixel tiles gives (1, -2).
            var local = new Vector2(px / map.tileWidth, -py / map.tileHeight);
            // Taken from rotationPixels because o.rotation is not set until PlaceInWorld, which
            // runs after the points are read. The points are stored already turned.
            float rotation = -o.rotationPixels;
            points[i] = rotation == 0f ? local : Mathf.Rotate(local, rotation);
        }
        return points;
    }

    // ---------------------------------------------------------------- properties

    static TiledProperties ReadProperties(XElement owner, string file, string what)
    {
        var result = new TiledProperties();
        var block = owner.Element("properties");
        // An owner without a properties block gets an empty set, not null, so callers can loop
        // over it directly.
        if (block == null) return result;
        int count = 0;
        foreach (var p in block.Elements("property"))
        {
            // Counts written entries, so repeats of one name count too, although Set keeps just
            // the last of them.
            if (++count > LevelLimits.MaxPropertiesPerElement) throw Fail(file, $"{what}: more than {LevelLimits.MaxPropertiesPerElement} properties");
            var name = Attr(p, "name") ?? "";
            if (name.Length > LevelLimits.MaxPropertyNameChars) throw Fail(file, $"{what} '{Quote(name)}': the name is longer than {LevelLimits.MaxPropertyNameChars} characters");
            var typeText = Attr(p, "type") ?? "string";
            // Multi-line strings are written as the element's text instead of a value attribute.
            var value = Attr(p, "value") ?? p.Value;
            if (value.Length > LevelLimits.MaxPropertyValueChars)
                throw Fail(file, $"{what} '{name}' holds {value.Length} characters, more than {LevelLimits.MaxPropertyValueChars}");
            var type = typeText switch
            {
                "string" => TiledPropertyType.String,
                "int" => TiledPropertyType.Int,
                "float" => TiledPropertyType.Float,
                "bool" => TiledPropertyType.Bool,
                "color" => TiledPropertyType.Color,
                "file" => TiledPropertyType.File,
                "object" => TiledPropertyType.Object,
                _ => throw Fail(file, $"{what} '{name}' has type '{Quote(typeText)}', which levels don't use (use string, int, float, bool, color, file or object)"),
            };
            // Checks that the text suits its declared type and drops the parsed number; the text
            // is stored and converted later by its users. Object values are whole-number ids, an
            // empty colour is accepted, and bool must be lowercase true or false. String and file
            // values pass unchecked.
            bool ok = type switch
            {
                TiledPropertyType.Int or TiledPropertyType.Object => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
                TiledPropertyType.Float => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                                           && InRange(f, -LevelLimits.MaxPropertyMagnitude, LevelLimits.MaxPropertyMagnitude),
                TiledPropertyType.Bool => value == "true" || value == "false",
                TiledPropertyType.Color => value.Length == 0 || Color.TryParseHex(value, out _),
                _ => true,
            };
            if (!ok) throw Fail(file, $"{what} '{name}' is declared {typeText} but holds '{Quote(value)}'");
            result.Set(new TiledProperty(name, type, value));
        }
        return result;
    }

    // ---------------------------------------------------------------- attributes

    static string Attr(XElement e, string name) => e.Attribute(name)?.Value;
    /// <summary>
    /// Turns an empty string into null so that ?? moves on to the next choice, as ReadObject does
    /// from type to class.
    /// </summary>
    static string NonEmpty(string s) => string.IsNullOrEmpty(s) ? null : s;
    static int LineOf(XElement e) => ((IXmlLineInfo)e).LineNumber;

    /// <summary>Tiled's own largest first tile id leaves room for the flip bits.</summary>
    const int MaxFirstGid = 1 << 28;

    /// <summary>
    /// The fallback covers a missing attribute alone. One that is present but empty or malformed is
    /// an error, so a typo does not quietly become the default.
    /// </summary>
    static int IntAttr(XElement e, string name, int fallback, string file, string what)
    {
        var s = Attr(e, name);
        if (s == null) return fallback;
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw Fail(file, $"{what} attribute '{name}' must be a whole number, got '{Quote(s)}'");
        return v;
    }

    static int PositiveIntAttr(XElement e, string name, string file, string what, int max)
    {
        // Tested separately so a missing attribute is reported as missing; IntAttr's fallback of 0
        // would otherwise read as "must be above 0, got 0".
        if (Attr(e, name) == null) throw Fail(file, $"{what} has no '{name}' attribute");
        int v = IntAttr(e, name, 0, file, what);
        if (v <= 0) throw Fail(file, $"{what} attribute '{name}' must be above 0, got {v}");
        if (v > max) throw Fail(file, $"{what} attribute '{name}' is {v}, more than the limit of {max}");
        return v;
    }

    /// <summary>
    /// The default bounds suit pixel coordinates; callers narrow them for opacity, sizes and
    /// rotation. The fallback is returned without a range check, so it has to lie within the bounds
    /// given.
    /// </summary>
    static float FloatAttr(XElement e, string name, float fallback, string file, string what,
        float min = -LevelLimits.MaxCoordinatePixels, float max = LevelLimits.MaxCoordinatePixels)
    {
        var s = Attr(e, name);
        if (s == null) return fallback;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Fail(file, $"{what} attribute '{name}' must be a number, got '{Quote(s)}'");
        if (!InRange(v, min, max))
            throw Fail(file, $"{what} attribute '{name}' is {Quote(s)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>
    /// Both ends are included.
    /// </summary>
    static bool InRange(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;

    /// <summary>A value from the file as an error message shows it: short, on one line.</summary>
    internal static string Quote(string s)
    {
        if (s == null) return "";
        // Cuts to MaxQuotedChars and then adds the ellipsis, so shortened text is one character
        // longer than the limit.
        var shown = s.Length <= LevelLimits.MaxQuotedChars ? s : s[..LevelLimits.MaxQuotedChars] + "…";
        // Text without control characters below U+0020 is returned without a copy. Otherwise each
        // control character, such as a newline or tab, becomes one space, which keeps the message
        // on one line.
        if (shown.AsSpan().IndexOfAnyInRange('\0', '\u001f') < 0) return shown;
        var chars = shown.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)". That works
    /// inside ?? and switch expressions, and lets the compiler see that the path ends there.
    /// </summary>
    internal static SceneLoadException Fail(string file, string problem) => new($"{file}: {problem}");
}
