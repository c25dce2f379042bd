/*
 * Shared helpers for the map loading tests. TempLevels writes a small tileset and maps to a
 * temporary folder and hands out a scene source for it; Mover is a component whose fields the maps
 * fill in; LogCapture redirects the log so that tests can check its lines. Typically a test writes
 * a map, adds Source() to the engine, opens a LogCapture and loads the scene.
 */
using Rebound.Platform;

namespace Rebound.Tests.Tiled;

/// <summary>A throw-away content folder (levels/ + a 4-tile tileset) for small hand-written maps.</summary>
sealed class TempLevels : IDisposable
{
    public const int TilePixels = 32;
    public readonly string root;
    public readonly string levels;

    public TempLevels()
    {
        // The GUID gives each instance its own folder, so leftovers from an earlier run can't be
        // picked up.
        root = Path.Combine(Path.GetTempPath(), "rebound-tiled-" + Guid.NewGuid().ToString("N"));
        levels = Path.Combine(root, "levels");
        Directory.CreateDirectory(levels);
        // Two columns of 32-pixel tiles make the 64×64 image for four tiles. Only the description
        // is written, not the picture. Local id 3 is tile 4 in a map whose firstgid is 1, and it
        // carries the class Mover with speed 7.
        Write("tiles.tsx", $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <tileset version="1.10" tiledversion="1.10.2" name="tiles" tilewidth="{TilePixels}" tileheight="{TilePixels}" tilecount="4" columns="2">
             <image source="../sprites/tiles.png" width="64" height="64"/>
             <tile id="3" type="Mover"><properties><property name="speed" type="float" value="7"/></properties></tile>
            </tileset>
            """);
    }

    public void Write(string fileName, string text) => File.WriteAllText(Path.Combine(levels, fileName), text);

    /// <summary>Writes levels/NAME.tmx: a 4×3 map with a Ground layer whose bottom row is solid.</summary>
    public void Map(string name, string objects = "", string extraLayers = "", string mapProperties = "",
        string ground = "0,0,0,0,\n0,0,0,0,\n1,2,2,1", string groundLayerAttributes = "", string tilesets = """<tileset firstgid="1" source="tiles.tsx"/>""",
        string mapAttributes = "")
    {
        // Arguments are pasted in as raw XML or CSV without checks, which lets tests produce
        // broken maps. The header always declares 4×3, so a ground with another number of cells is
        // an error the loader must find.
        Write(name + ".tmx", $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.10" tiledversion="1.10.2" orientation="orthogonal" renderorder="right-down" width="4" height="3" tilewidth="{TilePixels}" tileheight="{TilePixels}" infinite="0" {mapAttributes}>
             <properties>{mapProperties}</properties>
             {tilesets}
             <layer id="1" name="Ground" width="4" height="3" {groundLayerAttributes}>
              <data encoding="csv">
            {ground}
            </data>
             </layer>
             {extraLayers}
             <objectgroup id="9" name="Objects">
            {objects}
             </objectgroup>
            </map>
            """);
    }

    public TiledSceneSource Source(LevelObjectRegistry registry = null) => new(levels, registry ?? TestRegistry());

    /// <summary>The default registry plus the test components.</summary>
    public static LevelObjectRegistry TestRegistry()
    {
        var r = LevelObjectRegistry.CreateDefault();
        r.RegisterComponent("Mover", typeof(Mover));
        // The list names the properties Gate accepts, so a misspelt "opne" in a map is refused.
        r.Register("Gate", (go, o) => go.tag = "Gate", new[] { "open" });
        return r;
    }

    public void Dispose()
    {
        // An IOException here, such as from a file still in use, only leaves a temporary folder
        // behind and doesn't fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

public enum MoveAxis { Horizontal, Vertical }

/// <summary>A level component with one field of every kind a map can set; it notes what it saw when it woke.</summary>
public sealed class Mover : Component
{
    public int count;
    public float speed = 1f;
    public bool loop;
    public string label = "";
    public Color tint = Color.white;
    public MoveAxis axis;
    public System.Numerics.Vector2 direction;
    public int[] steps = Array.Empty<int>();
    public float[] waits = Array.Empty<float>();
    public float Range { get; set; }
    /// <summary>
    /// Has no setter, so a map that tries to set it must be told that the property is unknown.
    /// </summary>
    public float ReadOnlyRange => Range;

    /// <summary>
    /// NaN marks that Awake hasn't run. Afterwards this holds the speed at that moment: the map's
    /// value if properties were set first, otherwise the default 1.
    /// </summary>
    public float speedAtAwake = float.NaN;
    public override void Awake() => speedAtAwake = speed;
}

/// <summary>Collects the log lines written while it is alive.</summary>
sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the old sink before it is
    /// replaced. Nested captures must be disposed innermost first to restore it properly.
    /// </summary>
    readonly Action<string> previous = Debug.LogSink;
    public readonly List<string> lines = new();
    public LogCapture() { Debug.LogSink = lines.Add; }
    public void Dispose() => Debug.LogSink = previous;
    public override string ToString() => string.Join("\n", lines);
}
