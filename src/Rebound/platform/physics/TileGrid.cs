using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// A rectangular grid of tiles, one world unit per cell. Cell (0, 0) is the bottom-left cell; its
/// lower-left corner sits at the object's position plus <see cref="origin"/>. A cell holds a tile id
/// (0 = empty). The physics layer turns the solid cells of a grid with a <c>TileGridCollider2D</c> into
/// merged chain outlines; the renderer draws each cell's tile from the tileset.
/// </summary>
public sealed class TileGrid : Component
{
    public int width, height;
    public Vector2 origin;
    /// <summary>Row-major, bottom row first: index = y * width + x.</summary>
    public int[] cells = Array.Empty<int>();
    /// <summary>Tile set the ids refer to (file name under content/, e.g. "levels/tiles.tsx"); the renderer uses it.</summary>
    public string tileset;
    /// <summary>The first global tile id of <see cref="tileset"/> in its map (Tiled's firstgid).</summary>
    public int firstGid = 1;
    /// <summary>Bumped whenever cells change, so colliders and renderers rebuild.</summary>
    public int version
    {
        get => versionValue;
        set { versionValue = value; edits++; }
    }

    int versionValue;

    /// <summary>
    /// Goes up whenever any grid's version changes or a grid is made: the physics step looks at its grids' colliders
    /// only when it moved, instead of asking each of them every step.
    /// </summary>
    internal static int edits;

    public TileGrid() { edits++; }

    public void Resize(int w, int h)
    {
        width = w; height = h; cells = new int[w * h]; version++;
    }

    public int GetTile(int x, int y) => x < 0 || y < 0 || x >= width || y >= height ? 0 : cells[y * width + x];
    public void SetTile(int x, int y, int id) { cells[y * width + x] = id; version++; }
    public bool IsSolid(int x, int y) => GetTile(x, y) != 0;

    /// <summary>The bounds of the used cells (x, y, width, height) in cells, as the camera clamps to them.</summary>
    public (int xMin, int yMin, int xMax, int yMax) CellBounds
    {
        get
        {
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    if (cells[y * width + x] != 0)
                    {
                        if (x < x0) x0 = x; if (y < y0) y0 = y; if (x > x1) x1 = x; if (y > y1) y1 = y;
                    }
            return x0 == int.MaxValue ? (0, 0, 0, 0) : (x0, y0, x1 + 1, y1 + 1);
        }
    }

    /// <summary>World-space rectangle (min, max) of the used cells.</summary>
    public (Vector2 min, Vector2 max) WorldBounds
    {
        get
        {
            var b = CellBounds;
            var o = transform.position + origin;
            return (o + new Vector2(b.xMin, b.yMin), o + new Vector2(b.xMax, b.yMax));
        }
    }

    public Vector2 CellToWorld(int x, int y) => transform.position + origin + new Vector2(x + 0.5f, y + 0.5f);

    public (int x, int y) WorldToCell(Vector2 world)
    {
        var p = world - transform.position - origin;
        return ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
    }
}
