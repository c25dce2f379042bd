/*
 * Covers the way from a Tiled map file to a running scene. Each test writes a map into a
 * TempLevels folder and then stops at one of three depths: ReadMap for the parsed data, Prepare
 * for validation, or LoadSceneNow for live objects. The rules under test are that a bad map is
 * refused whole with one clear line, that a problem with a single object's class or builder costs
 * only that object, and that positions, cells and properties are converted to the engine's
 * conventions.
 */
using Rebound.State;
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Tiled;

public sealed class TiledLoaderTests : IDisposable
{
    readonly TempLevels dir = new();
    readonly Engine engine = Engine.Create();

    /// <summary>
    /// The engine is disposed before the folder that its scene source reads from.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// The properties are raw XML, so a test can pass misspelt names or wrong values as they would
    /// stand in a file. The object is a point at pixel 16,16.
    /// </summary>
    static string MoverWith(int id, string properties) =>
        $"""<object id="{id}" type="Mover" x="16" y="16"><properties>{properties}</properties><point/></object>""";

    /// <summary>Each bad map: how to write it, and the parts the single error line must contain.</summary>
    static readonly Dictionary<string, (Action<TempLevels> write, string[] expected)> BadMaps = new()
    {
        ["missing file"] = (_ => { }, new[] { "Bad.tmx: file not found" }),
        ["malformed XML"] = (d => d.Write("Bad.tmx", "<map width=\"4\">\n <layer name=\"Ground\">\n</map>\n"),
            new[] { "Bad.tmx: malformed XML at line 3" }),
        ["wrong CSV cell count"] = (d => d.Map("Bad", ground: "0,0,0,\n1,1,1"),
            new[] { "Bad.tmx: layer 'Ground' has 6 cells, expected 12 (4×3)" }),
        ["cell is not a number"] = (d => d.Map("Bad", ground: "0,0,0,0,\n0,x,0,0,\n1,1,1,1"),
            new[] { "Bad.tmx: layer 'Ground': cell 1,1 is 'x'" }),
        ["tile outside every tileset"] = (d => d.Map("Bad", ground: "0,0,0,0,\n0,0,0,0,\n1,2,2,9"),
            new[] { "Bad.tmx: layer 'Ground': tile 9 at cell 3,2 belongs to no tileset" }),
        ["unsupported encoding"] = (d => d.Map("Bad", extraLayers: """<layer id="2" name="Decor" width="4" height="3"><data encoding="base64">AAAA</data></layer>"""),
            new[] { "Bad.tmx: layer 'Decor' uses encoding 'base64'", "CSV" }),
        ["missing tileset file"] = (d => d.Map("Bad", tilesets: """<tileset firstgid="1" source="missing.tsx"/>"""),
            new[] { "Bad.tmx: tileset file 'missing.tsx' not found" }),
        ["broken tileset file"] = (d => { d.Write("broken.tsx", "<tileset name=\"b\""); d.Map("Bad", tilesets: """<tileset firstgid="1" source="broken.tsx"/>"""); },
            new[] { "Bad.tmx: tileset broken.tsx: malformed XML at line 1" }),
        ["infinite map"] = (d => d.Write("Bad.tmx", """<map orientation="orthogonal" width="4" height="3" tilewidth="32" tileheight="32" infinite="1"/>"""),
            new[] { "Bad.tmx: infinite maps are not supported" }),
        ["unknown property"] = (d => d.Map("Bad", objects: MoverWith(12, """<property name="sped" type="float" value="2"/>""")),
            new[] { "Bad.tmx: object 12: unknown property 'sped'" }),
        ["property without a setter"] = (d => d.Map("Bad", objects: MoverWith(12, """<property name="ReadOnlyRange" type="float" value="2"/>""")),
            new[] { "Bad.tmx: object 12: unknown property 'ReadOnlyRange'" }),
        ["property of the wrong type"] = (d => d.Map("Bad", objects: MoverWith(12, """<property name="speed" value="fast"/>""")),
            new[] { "Bad.tmx: object 12: property 'speed' expects a number, got 'fast'" }),
        ["value unlike its declared type"] = (d => d.Map("Bad", objects: MoverWith(12, """<property name="count" type="int" value="many"/>""")),
            new[] { "Bad.tmx: object 12: property 'count' is declared int but holds 'many'" }),
        ["unknown enum name"] = (d => d.Map("Bad", objects: MoverWith(12, """<property name="axis" value="Diagonal"/>""")),
            new[] { "Bad.tmx: object 12: property 'axis' expects one of Horizontal, Vertical, got 'Diagonal'" }),
        ["unknown property of a builder"] = (d => d.Map("Bad", objects: """<object id="3" type="Gate" x="0" y="0"><properties><property name="opne" type="bool" value="true"/></properties></object>"""),
            new[] { "Bad.tmx: object 3: unknown property 'opne' for class 'Gate'" }),
        ["object template"] = (d => d.Map("Bad", objects: """<object id="4" template="door.tx" x="0" y="0"/>"""),
            new[] { "Bad.tmx: object 4: object templates are not supported" }),
        ["bad level light"] = (d => d.Map("Bad", mapProperties: """<property name="levelLight" value="Dusk"/>"""),
            new[] { "Bad.tmx: map property 'levelLight' expects one of Light, Dark, got 'Dusk'" }),
        ["bad background colour"] = (d => d.Map("Bad", mapProperties: """<property name="backgroundTop" value="sky"/>"""),
            new[] { "Bad.tmx: map property 'backgroundTop' expects a colour" }),
        ["unknown tile layer property"] = (d => d.Map("Bad", extraLayers: """<layer id="2" name="Decor" width="4" height="3"><properties><property name="solidd" type="bool" value="true"/></properties><data encoding="csv">0,0,0,0,0,0,0,0,0,0,0,0</data></layer>"""),
            new[] { "Bad.tmx: layer 'Decor': unknown property 'solidd'" }),
        ["several bad objects"] = (d => d.Map("Bad", objects: MoverWith(12, """<property name="sped" value="1"/>""") + MoverWith(13, """<property name="loop" value="yes"/>""")),
            new[] { "Bad.tmx: object 12: unknown property 'sped'", "(and 1 more problem)" }),
    };

    /// <summary>
    /// Only the case name is passed on, because the delegates in BadMaps can't be serialised by the
    /// test runner. The test looks the rest up by name, and each case shows under a readable title.
    /// </summary>
    public static IEnumerable<object[]> BadMapCases()
    {
        foreach (var name in BadMaps.Keys) yield return new object[] { name };
    }

    [Theory]
    [MemberData(nameof(BadMapCases))]
    public void A_bad_map_is_refused_with_one_line_naming_file_place_and_problem(string caseName)
    {
        // For "missing file" the write step does nothing, so Prepare finds no Bad.tmx at all.
        var (write, expected) = BadMaps[caseName];
        write(dir);
        // Prepare is called without the engine, so the exception itself can be inspected; when the
        // engine loads a scene, the failure is logged and returned as false.
        var e = Assert.Throws<SceneLoadException>(() => dir.Source().Prepare("Bad"));
        Assert.DoesNotContain('\n', e.Message);
        // Several parts can be required of one message. With two bad objects, it must describe
        // object 12 and end up counting the other as "(and 1 more problem)".
        foreach (var part in expected) Assert.Contains(part, e.Message);
    }

    [Fact]
    public void A_failed_load_keeps_the_current_scene()
    {
        dir.Map("Good", objects: MoverWith(1, ""));
        dir.Map("Broken", ground: "1,1");
        engine.AddSceneSource(dir.Source());
        Assert.True(engine.LoadSceneNow("Good"));
        // These references are taken before the failed loads, so the checks below can tell a kept
        // scene from one rebuilt with the same names.
        var ground = GameObject.Find("Ground");
        var mover = GameObject.FindObjectOfType<Mover>();

        using var log = new LogCapture();
        // The two loads fail at different points: Broken has a file that doesn't pass validation,
        // while no source offers Missing.
        Assert.False(engine.LoadSceneNow("Broken"));
        Assert.False(engine.LoadSceneNow("Missing"));

        Assert.Equal("Good", engine.ActiveScene.name);
        Assert.False(ground.IsDestroyed);
        // Being the same instance matters here: a reload of "Good" would also find a Ground, but a
        // new one.
        Assert.Same(ground, GameObject.Find("Ground"));
        Assert.Same(mover, GameObject.FindObjectOfType<Mover>());
        Assert.Contains(log.lines, l => l == "error: Broken.tmx: layer 'Ground' has 2 cells, expected 12 (4×3)");
        // A name that no source knows gets a message of its own, not the "file not found" of a map
        // that was asked for directly.
        Assert.Contains(log.lines, l => l.Contains("'Missing'") && l.Contains("no scene with that name"));
    }

    [Theory]
    [InlineData("Level", true)]
    [InlineData("Nope", false)]
    [InlineData("../levels/Level", false)]
    [InlineData("", false)]
    public void Has_answers_for_map_files_in_the_levels_folder_only(string name, bool expected)
    {
        // "../levels/Level" leads to this very file, so it must be turned down for its form and
        // not because nothing is there.
        dir.Map("Level");
        Assert.Equal(expected, dir.Source().Has(name));
    }

    [Fact]
    public void An_unknown_class_is_skipped_with_a_warning_and_the_rest_loads()
    {
        // "Rnig" stands before a valid Mover, so the Mover shows that the loader goes on after
        // skipping an object.
        dir.Map("Level", objects: """<object id="5" type="Rnig" x="0" y="0"><point/></object>""" + MoverWith(6, ""));
        engine.AddSceneSource(dir.Source());
        using var log = new LogCapture();
        Assert.True(engine.LoadSceneNow("Level"));

        // Comparing the whole list proves that the skip gives one warning and that nothing else is
        // logged.
        Assert.Equal(new[] { "warning: Level.tmx: object 5: unknown class 'Rnig'; skipped" }, log.lines);
        Assert.Null(GameObject.Find("Rnig"));
        Assert.NotNull(GameObject.FindObjectOfType<Mover>());
        Assert.NotNull(GameObject.Find("Ground"));
    }

    [Fact]
    public void A_builder_that_throws_loses_only_its_own_object()
    {
        // A registry made for this test keeps "Boom" out of the others.
        var registry = TempLevels.TestRegistry();
        registry.Register("Boom", (go, o) => throw new InvalidOperationException("no sprite"));
        dir.Map("Level", objects: """<object id="7" type="Boom" x="0" y="0"><point/></object>""" + MoverWith(8, ""));
        engine.AddSceneSource(dir.Source(registry));
        using var log = new LogCapture();
        // The load still succeeds. Builders run after the map has been accepted, so an exception
        // from one is logged with the object's id and class instead of undoing the scene.
        Assert.True(engine.LoadSceneNow("Level"));

        Assert.Contains(log.lines, l => l.StartsWith("error: Level.tmx: object 7 (Boom): building failed") && l.Contains("no sprite"));
        // The object that was being built must not stay in the scene half finished.
        Assert.Null(GameObject.Find("Boom"));
        Assert.NotNull(GameObject.FindObjectOfType<Mover>());
    }

    [Fact]
    public void Properties_land_on_the_component_fields_before_Awake()
    {
        // One property for each kind of field that Mover has. Those without a type attribute are
        // strings to Tiled, so the loader must convert them according to the field: "Vertical" to
        // an enum, "1.5, -2" to a vector, "1, 2,3" to an array, with or without spaces after the
        // commas.
        dir.Map("Level", objects: MoverWith(1, """
            <property name="count" type="int" value="3"/>
            <property name="speed" type="float" value="2.5"/>
            <property name="loop" type="bool" value="true"/>
            <property name="label" value="left gate"/>
            <property name="tint" type="color" value="#80336699"/>
            <property name="axis" value="Vertical"/>
            <property name="direction" value="1.5, -2"/>
            <property name="steps" value="1, 2,3"/>
            <property name="waits" value="0.5,1"/>
            <property name="Range" type="int" value="4"/>
            """));
        engine.AddSceneSource(dir.Source());
        Assert.True(engine.LoadSceneNow("Level"));

        var m = GameObject.FindObjectOfType<Mover>();
        Assert.Equal(3, m.count);
        Assert.Equal(2.5f, m.speed);
        // Would be 1, the field's default, if Awake ran before the properties were set.
        Assert.Equal(2.5f, m.speedAtAwake);
        Assert.True(m.loop);
        Assert.Equal("left gate", m.label);
        // Tiled writes the alpha first, so #80336699 has alpha 0x80, red 0x33, green 0x66 and blue
        // 0x99.
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 0x80 / 255f), m.tint);
        Assert.Equal(MoveAxis.Vertical, m.axis);
        Assert.Equal(new Vector2(1.5f, -2f), m.direction);
        Assert.Equal(new[] { 1, 2, 3 }, m.steps);
        Assert.Equal(new[] { 0.5f, 1f }, m.waits);
        // Declared int in the map but a float in the component: whole numbers are accepted for
        // float members. Range is also a property and not a field, so both kinds can be set.
        Assert.Equal(4f, m.Range);
    }

    [Fact]
    public void Component_classes_resolve_by_name_in_the_game_assembly()
    {
        // SpriteRenderer is found by its name alone, with no registration.
        dir.Map("Level", objects: """
            <object id="2" name="Sign" type="SpriteRenderer" x="32" y="32">
             <properties>
              <property name="flipX" type="bool" value="true"/>
              <property name="sortingOrder" type="int" value="-3"/>
              <property name="size" value="2,1"/>
             </properties>
             <point/>
            </object>
            """);
        // No registry is passed here, unlike in dir.Source(), so the test registrations can't help
        // to find the class.
        engine.AddSceneSource(new TiledSceneSource(dir.levels));
        Assert.True(engine.LoadSceneNow("Level"));

        var sign = GameObject.Find("Sign").GetComponent<SpriteRenderer>();
        Assert.True(sign.flipX);
        Assert.Equal(-3, sign.sortingOrder);
        // "2,1" has no declared type and is read as a vector because the member is one.
        Assert.Equal(new Vector2(2, 1), sign.size);
    }

    // Map: 4×3 tiles of 32 px, so world y = 3 - y / 32.
    [Theory]
    [InlineData("point", """<object id="1" x="48" y="80"><point/></object>""", 1.5f, 0.5f, 0f, 0f, 0f)]
    [InlineData("rectangle: anchored top left", """<object id="1" x="32" y="0" width="64" height="32"/>""", 2f, 2.5f, 2f, 1f, 0f)]
    [InlineData("ellipse", """<object id="1" x="32" y="0" width="64" height="32"><ellipse/></object>""", 2f, 2.5f, 2f, 1f, 0f)]
    [InlineData("tile object: anchored bottom left", """<object id="1" gid="1" x="0" y="96" width="32" height="32"/>""", 0.5f, 0.5f, 1f, 1f, 0f)]
    [InlineData("rectangle turned 90° clockwise about its corner", """<object id="1" x="0" y="0" width="64" height="32" rotation="90"/>""", -0.5f, 2f, 2f, 1f, -90f)]
    public void Objects_are_placed_at_their_world_centre(string what, string objectXml, float x, float y, float w, float h, float rotation)
    {
        // The rectangle at 32,0 sized 64×32 has its centre at pixel 64,16, which is 2 and 3 - 0.5
        // = 2.5 in the world. The tile object at 0,96 is anchored at its bottom, so its centre is
        // 16,80 and gives 0.5, 0.5. Turning the 64×32 rectangle 90° clockwise about 0,0 moves its
        // centre from 32,16 to -16,32, which gives -0.5, 2.
        dir.Map("Level", objects: objectXml);
        // ReadMap gives the parsed objects without building a scene, so the shapes need no class.
        var o = ObjectsOf(dir.Source().ReadMap("Level"))[0];
        // The turned case goes through sine and cosine, so the position is compared with a
        // tolerance.
        Assert.True(Near(new Vector2(x, y), o.position), $"{what}: {o.position}");
        Assert.Equal(new Vector2(w, h), o.size);
        // Tiled counts clockwise as positive with y down. The world has y up, so the sign flips
        // and 90 becomes -90.
        Assert.Equal(rotation, o.rotation);
    }

    [Fact]
    public void Polygon_points_are_world_units_around_the_anchor()
    {
        dir.Map("Level", objects: """<object id="1" x="32" y="32"><polygon points="0,0 32,0 0,32"/></object>""");
        var o = ObjectsOf(dir.Source().ReadMap("Level"))[0];
        Assert.Equal(TiledShape.Polygon, o.shape);
        // The anchor at pixel 32,32 is 1 and 3 - 1 = 2 in the world. A polygon has no width or
        // height here, so it isn't moved to a centre.
        Assert.Equal(new Vector2(1, 2), o.position);
        // The points stay relative to the anchor, but their y is negated: 32 pixels down in Tiled
        // is -1 here.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, -1) }, o.points);
    }

    [Fact]
    public void A_tile_object_takes_its_tiles_class_and_properties_and_its_own_win()
    {
        // Tile 4 (local id 3) is a Mover with speed 7 in the test tileset; Tiled 1.9's class attribute is read too.
        dir.Map("Level", objects: """
            <object id="1" gid="4" x="32" y="96" width="32" height="32"><properties><property name="count" type="int" value="2"/></properties></object>
            <object id="2" class="Mover" x="0" y="0"><properties><property name="speed" type="float" value="9"/></properties><point/></object>
            """);
        engine.AddSceneSource(dir.Source());
        Assert.True(engine.LoadSceneNow("Level"));

        // Walks the root objects instead of searching by type because the checks below depend on
        // map order: the tile object first, then the point.
        var movers = GameObject.Find("Ground").scene.GetRootGameObjects().Select(g => g.GetComponent<Mover>()).Where(m => m != null).ToArray();
        Assert.Equal(2, movers.Length);
        // The speed of 7 comes from the tile's entry in the tileset and the count of 2 from the
        // object itself, so the two sets of properties are merged. The object has no type of its
        // own and takes Mover from the tile as well.
        Assert.Equal((7f, 2), (movers[0].speed, movers[0].count));
        // Anchored bottom left at pixel 32,96, so the 32-pixel square has its centre at 48,80.
        Assert.Equal(new Vector2(1.5f, 0.5f), movers[0].transform.position);
        // This object names its class itself through the class attribute.
        Assert.Equal(9f, movers[1].speed);
    }

    [Fact]
    public void Grid_cells_run_bottom_row_first_with_flip_bits_dropped()
    {
        // Top row first as Tiled writes it; 2147483650 is tile 2 flipped horizontally, 1073741825 tile 1 flipped vertically.
        dir.Map("Level", ground: "3,0,0,0,\n0,0,0,0,\n1,2147483650,1073741825,0", mapProperties: """<property name="levelLight" value="Dark"/>""");
        engine.AddSceneSource(dir.Source());
        Assert.True(engine.LoadSceneNow("Level"));

        var grid = GameObject.Find("Ground").GetComponent<TileGrid>();
        // The 3 in the map's top left corner ends up at index 8, which is row 2 times 4 columns
        // plus column 0. The flipped tiles are plain 2 and 1 once the high bits are masked off;
        // left in, they would be numbers outside every tileset.
        Assert.Equal(new[] { 1, 2, 1, 0, 0, 0, 0, 0, 3, 0, 0, 0 }, grid.cells);
        // The rightmost column is empty, so the bounds stop at 3 although the map is 4 wide.
        Assert.Equal((0, 0, 3, 3), grid.CellBounds);
        // Gives the centre of a cell, hence the halves. Row 2 is the top one, because rows count
        // upwards.
        Assert.Equal(new Vector2(0.5f, 2.5f), grid.CellToWorld(0, 2));
        // Map properties end up on the LevelMap component of an object that the loader adds by
        // itself.
        Assert.Equal(LevelLight.Dark, GameObject.Find(LevelMap.ObjectName).GetComponent<LevelMap>().levelLight);
    }

    [Fact]
    public void Tile_layer_properties_override_the_layer_table()
    {
        // The three properties replace what a layer named Decor would get by its name alone.
        dir.Map("Level", extraLayers: """
            <layer id="2" name="Decor" width="4" height="3">
             <properties><property name="layer" type="int" value="12"/><property name="solid" type="bool" value="true"/><property name="tag" value="Ledge"/></properties>
             <data encoding="csv">0,0,0,0,0,0,0,0,0,0,0,0</data>
            </layer>
            """);
        engine.AddSceneSource(dir.Source());
        Assert.True(engine.LoadSceneNow("Level"));

        var decor = GameObject.Find("Decor");
        Assert.Equal((12, "Ledge"), (decor.layer, decor.tag));
        // The layer has no tiles at all, so the collider depends on the "solid" property and not
        // on the cells.
        Assert.NotNull(decor.GetComponent<TileGridCollider2D>());
        var ground = GameObject.Find("Ground");
        // Ground sets no properties and must keep layer 8 and its tag, which shows that an
        // override stays with its own layer.
        Assert.Equal((8, "Ground"), (ground.layer, ground.tag));
    }

    /// <summary>
    /// Returns the objects of the first object layer. Without one the list is empty, and a caller
    /// that takes element 0 would throw; maps written by TempLevels.Map always contain the
    /// "Objects" layer.
    /// </summary>
    static List<TiledObject> ObjectsOf(TiledMap map)
    {
        foreach (var l in map.layers) if (l is TiledObjectLayer ol) return ol.objects;
        return new List<TiledObject>();
    }

    /// <summary>
    /// The tolerance is in world units, where 1 is a whole tile, so it absorbs rounding but not a
    /// shift of even one pixel (1/32).
    /// </summary>
    static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
}
