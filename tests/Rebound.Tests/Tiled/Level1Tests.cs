using Rebound.State;
using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;

namespace Rebound.Tests.Tiled;

/// <summary>The shipped first level, loaded the way the game loads it.</summary>
public sealed class Level1Tests : IDisposable
{
    readonly Engine engine = Engine.Create();
    public void Dispose() => engine.Dispose();

    GameObject Loaded(string name)
    {
        var o = GameObject.Find(name);
        Assert.NotNull(o);
        return o;
    }

    [Fact]
    public void Level1_builds_its_layers_ball_and_map_settings()
    {
        GameSetup.Configure(engine, new LaunchOptions());
        using var log = new LogCapture();
        Assert.True(engine.LoadSceneNow("Level1"), log.ToString());
        Assert.DoesNotContain(log.lines, l => l.StartsWith("error"));

        var ground = Loaded("Ground");
        var grid = ground.GetComponent<TileGrid>();
        Assert.Equal((86, 12), (grid.width, grid.height));
        Assert.Equal("Ground", ground.tag);
        Assert.Equal(8, ground.layer);
        Assert.NotNull(ground.GetComponent<TileGridCollider2D>());
        Assert.NotNull(ground.GetComponent<TilemapRenderer>());
        Assert.Equal("levels/tiles.tsx", grid.tileset);
        Assert.Equal(1, grid.firstGid);
        // Walls at both ends reach the top, so the used cells span the whole map.
        Assert.Equal((0, 0, 86, 12), grid.CellBounds);
        Assert.Equal(1, grid.GetTile(5, 0));   // fill at the bottom
        Assert.Equal(2, grid.GetTile(5, 2));   // grass lip on the start's surface
        Assert.Equal(0, grid.GetTile(5, 3));   // air above it
        Assert.Equal(3, grid.GetTile(20, 3));  // the first step's top-left corner
        Assert.Equal(4, grid.GetTile(34, 4));  // the ledge ends before the first dip ...
        Assert.Equal(2, grid.GetTile(35, 2));  // ... whose floor is low enough to hop out of, so nothing is lost
        Assert.Equal(0, grid.GetTile(35, 3));
        Assert.Equal(7, grid.GetTile(64, 5));  // the mesa's left face
        Assert.Equal(4, grid.GetTile(70, 6));  // the mesa's right end

        var blue = Loaded("BlueTiles");
        Assert.Equal(9, blue.layer);
        Assert.NotNull(blue.GetComponent<TileGridCollider2D>());
        var decor = Loaded("Decor");
        Assert.Equal(0, decor.layer);
        Assert.Null(decor.GetComponent<TileGridCollider2D>());
        Assert.NotNull(decor.GetComponent<TileGrid>());

        var ball = GameObject.FindWithTag("Ball");
        Assert.NotNull(ball);
        Assert.Equal("Ball", ball.name);
        Assert.Equal(10, ball.layer);
        Assert.Equal(new Vector2(3.5f, 3.5f), ball.transform.position);
        Assert.Equal(Rebound.Ball.ColliderRadiusSmall, ball.GetComponent<CircleCollider2D>().radius);
        Assert.NotNull(ball.GetComponent<Rigidbody2D>());
        Assert.Equal("sprites/ball.png", ball.GetComponent<SpriteRenderer>().sprite.texturePath);
        // The ball starts resting on the ground: its lowest point is the top of the cell under it.
        var (cx, cy) = grid.WorldToCell(ball.transform.position - new Vector2(0, 0.5f + 1e-3f));
        Assert.True(grid.IsSolid(cx, cy));

        var map = Loaded(LevelMap.ObjectName).GetComponent<LevelMap>();
        Assert.Equal("Level1", map.mapName);
        Assert.Equal(LevelLight.Light, map.levelLight);
        Assert.Equal((86, 12), (map.widthInTiles, map.heightInTiles));
        Assert.True(Color.TryParseHex("#8fd3ff", out var top));
        Assert.Equal(top, map.backgroundTop);
        // The first level greets the player, and holds exactly the rings its level info promises.
        Assert.True(map.properties.GetBool("welcome"));
        int rings = 0;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) rings += root.GetComponentsInChildren<Rebound.Ring>().Length;
        Assert.Equal(LevelInfo.Shared.levelRingCount[0], rings);
    }

    [Fact]
    public void Tileset_image_matches_the_layout_the_maps_use()
    {
        var ts = TmxReader.ReadTileset(ContentPaths.Get("levels", "tiles.tsx"), ContentPaths.Root);
        Assert.Equal("sprites/tiles.png", ts.imagePath);
        Assert.Equal((128, 128, 8), (ts.tileWidth, ts.tileHeight, ts.columns));
        Assert.Equal(ts.columns * ts.tileWidth, ts.imageWidth);
        Assert.Equal((ts.tileCount + ts.columns - 1) / ts.columns * ts.tileHeight, ts.imageHeight);

        // A replaced picture must keep the size the tileset declares, or every tile would be cut wrongly.
        var png = File.ReadAllBytes(ContentPaths.Get(ts.imagePath));
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((ts.imageWidth, ts.imageHeight), (width, height));
    }
}
