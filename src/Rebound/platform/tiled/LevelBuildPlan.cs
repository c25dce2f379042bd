using Rebound.State;
using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// Everything a map turns into, worked out and checked before anything is built: the tile layers' grids,
/// each object's builder or component with its field values, the map-wide settings. <see cref="Build"/>
/// then only creates objects and assigns values, so a bad map never leaves half a level behind.
/// </summary>
internal sealed class LevelBuildPlan
{
    /// <summary>Physics layer, collision and tag of the tile layers every level has.</summary>
    static readonly Dictionary<string, (int layer, bool solid, string tag)> KnownTileLayers = new(StringComparer.Ordinal)
    {
        ["Ground"] = (8, true, "Ground"),
        ["BlueTiles"] = (9, true, "Untagged"),
        ["Decor"] = (0, false, "Untagged"),
    };

    const string LayerProperty = "layer", SolidProperty = "solid", TagProperty = "tag", SortingOrderProperty = "sortingOrder";
    const string LevelLightProperty = "levelLight", BackgroundTopProperty = "backgroundTop", BackgroundBottomProperty = "backgroundBottom";

    sealed class TileLayerPlan
    {
        public string name;
        public int physicsLayer;
        public bool solid;
        public string tag;
        public int sortingOrder;
        public Color color;
        public int width, height;
        public Vector2 origin;
        public int[] cells;
        public string tileset;
        public int firstGid;
    }

    readonly TiledMap map;
    readonly string mapName;
    readonly LevelMapSettings settings = new();
    // Tile layer plans and object plans in file order; one of the two is null in each step.
    readonly List<(TileLayerPlan tiles, LevelObjectRegistry.ObjectPlan obj)> steps = new();

    sealed class LevelMapSettings
    {
        public LevelLight light = LevelLight.Light;
        public Color? top, bottom;
    }

    LevelBuildPlan(TiledMap map, string mapName) { this.map = map; this.mapName = mapName; }

    /// <summary>Checks the map against the registry. Throws one <see cref="SceneLoadException"/> line for the first problem (with a count of the rest).</summary>
    /// <param name="warn">whether objects of unknown classes are logged (not when a map is only checked ahead of its load)</param>
    public static LevelBuildPlan Create(TiledMap map, string mapName, LevelObjectRegistry registry, bool warn = true)
    {
        var plan = new LevelBuildPlan(map, mapName);
        var errors = new List<string>();
        plan.PlanMapSettings(errors);
        int tileLayerIndex = 0;
        foreach (var layer in map.layers)
        {
            if (layer is TiledTileLayer tl)
            {
                var p = plan.PlanTileLayer(tl, tileLayerIndex++, errors);
                if (p != null) plan.steps.Add((p, null));
            }
            else if (layer is TiledObjectLayer ol)
                foreach (var o in ol.objects)
                {
                    switch (registry.Plan(o, out var objectPlan, out var problem))
                    {
                        case LevelObjectRegistry.Resolution.Planned: plan.steps.Add((null, objectPlan)); break;
                        case LevelObjectRegistry.Resolution.Unknown: if (warn) Debug.LogWarning($"{map.fileName}: object {o.id}: {problem}; skipped"); break;
                        default: errors.Add($"object {o.id}: {problem}"); break;
                    }
                }
        }
        if (errors.Count > 0)
        {
            var more = errors.Count > 1 ? $" (and {errors.Count - 1} more problem{(errors.Count > 2 ? "s" : "")})" : "";
            throw new SceneLoadException($"{map.fileName}: {errors[0]}{more}");
        }
        return plan;
    }

    void PlanMapSettings(List<string> errors)
    {
        var props = map.properties;
        if (props.TryGet(LevelLightProperty, out var light))
        {
            if (PropertyBinder.TryConvert(light.value, typeof(LevelLight), out var v, out var expected)) settings.light = (LevelLight)v;
            else errors.Add($"map property '{LevelLightProperty}' {expected}, got '{TmxReader.Quote(light.value)}'");
        }
        settings.top = MapColour(BackgroundTopProperty, errors);
        settings.bottom = MapColour(BackgroundBottomProperty, errors);
    }

    Color? MapColour(string name, List<string> errors)
    {
        if (!map.properties.TryGet(name, out var p)) return null;
        if (PropertyBinder.TryConvert(p.value, typeof(Color), out var v, out var expected)) return (Color)v;
        errors.Add($"map property '{name}' {expected}, got '{TmxReader.Quote(p.value)}'");
        return null;
    }

    // Layer visibility is left out on purpose: designers hide layers while editing, and a level must not
    // lose its ground because of how the editor was left.
    TileLayerPlan PlanTileLayer(TiledTileLayer layer, int index, List<string> errors)
    {
        string what = $"layer '{layer.name}'";
        var known = KnownTileLayers.TryGetValue(layer.name, out var k) ? k : (layer: 0, solid: false, tag: "Untagged");
        var plan = new TileLayerPlan
        {
            name = layer.name,
            physicsLayer = known.layer,
            solid = known.solid,
            tag = known.tag,
            sortingOrder = index,
            width = layer.width,
            height = layer.height,
        };
        foreach (var p in layer.properties.All)
        {
            object v; string expected;
            switch (p.name)
            {
                case LayerProperty:
                    if (!PropertyBinder.TryConvert(p.value, typeof(int), out v, out expected) || (int)v < 0 || (int)v > 31)
                    { errors.Add($"{what}: property '{p.name}' expects a physics layer 0-31, got '{TmxReader.Quote(p.value)}'"); return null; }
                    plan.physicsLayer = (int)v; break;
                case SolidProperty:
                    if (!PropertyBinder.TryConvert(p.value, typeof(bool), out v, out expected)) { errors.Add($"{what}: property '{p.name}' {expected}, got '{TmxReader.Quote(p.value)}'"); return null; }
                    plan.solid = (bool)v; break;
                case SortingOrderProperty:
                    if (!PropertyBinder.TryConvert(p.value, typeof(int), out v, out expected)) { errors.Add($"{what}: property '{p.name}' {expected}, got '{TmxReader.Quote(p.value)}'"); return null; }
                    plan.sortingOrder = (int)v; break;
                case TagProperty:
                    plan.tag = p.value.Length == 0 ? "Untagged" : p.value; break;
                default:
                    errors.Add($"{what}: unknown property '{p.name}' (tile layers take {LayerProperty}, {SolidProperty}, {TagProperty}, {SortingOrderProperty})");
                    return null;
            }
        }

        // A grid draws from one tileset; mixing them in a layer would need a second grid.
        TiledTileset tileset = null;
        foreach (var gid in layer.gids)
        {
            if (gid == 0) continue;
            var ts = map.TilesetOf(gid);
            if (tileset == null) tileset = ts;
            else if (ts != tileset)
            {
                errors.Add($"{what} mixes tiles of tilesets '{tileset.name}' and '{ts.name}'; a layer draws from one tileset");
                return null;
            }
        }
        tileset ??= map.tilesets.Count > 0 ? map.tilesets[0] : null;
        plan.tileset = tileset?.contentPath;
        plan.firstGid = tileset?.firstGid ?? 1;

        // Tiled stores the top row first; the grid keeps the bottom row first so that cell y is world y.
        plan.cells = new int[layer.width * layer.height];
        for (int row = 0; row < layer.height; row++)
            Array.Copy(layer.gids, row * layer.width, plan.cells, (layer.height - 1 - row) * layer.width, layer.width);

        // A layer shorter than the map hangs from the map's top edge, as Tiled draws it.
        plan.origin = new Vector2(layer.offsetXPixels / map.tileWidth, map.height - layer.height - layer.offsetYPixels / map.tileHeight);
        var c = layer.tintColor ?? Color.white;
        plan.color = new Color(c.r, c.g, c.b, c.a * layer.opacity);
        return plan;
    }

    /// <summary>Creates the level's objects. Runs inside the engine's deferred build, so Awake sees every field set here.</summary>
    public void Build()
    {
        BuildLevelMap();
        foreach (var (tiles, obj) in steps)
        {
            if (tiles != null) BuildTileLayer(tiles);
            else BuildObject(obj);
        }
    }

    void BuildLevelMap()
    {
        var go = new GameObject(LevelMap.ObjectName);
        var m = go.AddComponent<LevelMap>();
        m.mapName = mapName;
        m.levelLight = settings.light;
        if (settings.top is { } top) m.backgroundTop = top;
        else if (map.backgroundColor is { } bg) m.backgroundTop = bg;
        if (settings.bottom is { } bottom) m.backgroundBottom = bottom;
        else if (map.backgroundColor is { } bg) m.backgroundBottom = bg;
        m.widthInTiles = map.width;
        m.heightInTiles = map.height;
        m.tileWidthPixels = map.tileWidth;
        m.tileHeightPixels = map.tileHeight;
        m.properties = map.properties;
    }

    static void BuildTileLayer(TileLayerPlan p)
    {
        var go = new GameObject(p.name) { tag = p.tag };
        go.layer = p.physicsLayer;
        var grid = go.AddComponent<TileGrid>();
        grid.width = p.width;
        grid.height = p.height;
        grid.origin = p.origin;
        grid.cells = p.cells;
        grid.tileset = p.tileset;
        grid.firstGid = p.firstGid;
        var renderer = go.AddComponent<TilemapRenderer>();
        renderer.color = p.color;
        renderer.sortingOrder = p.sortingOrder;
        if (p.solid) go.AddComponent<TileGridCollider2D>();
    }

    void BuildObject(LevelObjectRegistry.ObjectPlan plan)
    {
        var o = plan.source;
        var go = new GameObject(o.name.Length > 0 ? o.name : o.className);
        go.transform.position = o.position;
        go.transform.rotation = o.rotation;
        // A builder is game code and may throw; one broken object should not cost the player the level.
        try { LevelObjectRegistry.Apply(plan, go); }
        catch (Exception e)
        {
            Debug.LogError($"{map.fileName}: object {o.id} ({o.className}): building failed: {e.GetType().Name}: {e.Message}");
            GameObject.DestroyImmediate(go);
        }
    }
}
