using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// Turns the solid cells of a tile grid into collision geometry, in cell units from the grid's lower-left corner.
/// Solid ground becomes closed outlines: one straight segment per run of cell sides, so a ball rolling along a
/// floor of any length meets no seam. Trigger grids become merged rectangles, so their inside counts too.
/// </summary>
internal static class TileOutline
{
    // Directions in turning order: east, north, west, south.
    static readonly int[] StepX = { 1, 0, -1, 0 };
    static readonly int[] StepY = { 0, 1, 0, -1 };

    /// <summary>
    /// Closed outlines of the solid regions, corner points only, walked with the solid side on the left
    /// (outer outlines counter-clockwise, holes clockwise). Where two regions touch only at a corner the walk
    /// keeps to its own region, so every outline is simple.
    /// </summary>
    public static List<List<Vector2>> TraceOutlines(TileGrid grid)
    {
        var loops = new List<List<Vector2>>();
        int w = grid.width, h = grid.height;
        if (w <= 0 || h <= 0) return loops;
        int vw = w + 1;
        var exists = new bool[(w + 1) * (h + 1) * 4];
        var used = new bool[exists.Length];

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!grid.IsSolid(x, y)) continue;
                if (!grid.IsSolid(x, y - 1)) exists[((y) * vw + x) * 4 + 0] = true;           // bottom side, heading east
                if (!grid.IsSolid(x + 1, y)) exists[((y) * vw + x + 1) * 4 + 1] = true;       // right side, heading north
                if (!grid.IsSolid(x, y + 1)) exists[((y + 1) * vw + x + 1) * 4 + 2] = true;   // top side, heading west
                if (!grid.IsSolid(x - 1, y)) exists[((y + 1) * vw + x) * 4 + 3] = true;       // left side, heading south
            }

        for (int start = 0; start < exists.Length; start++)
        {
            if (!exists[start] || used[start]) continue;
            int v0 = start / 4, d0 = start % 4;
            var loop = new List<Vector2>();
            int v = v0, d = d0;
            while (true)
            {
                used[v * 4 + d] = true;
                v = (v / vw + StepY[d]) * vw + (v % vw + StepX[d]);
                int next = NextDirection(exists, v, d);
                if (next < 0) break; // cannot happen on a closed outline; stop rather than loop forever
                if (next != d) loop.Add(new Vector2(v % vw, v / vw));
                if (v == v0 && next == d0) break;
                d = next;
            }
            if (loop.Count >= 3) loops.Add(loop);
        }
        return loops;
    }

    /// <summary>Left turn first, then straight on, then right: the walk hugs its own region at corner-only contacts.</summary>
    static int NextDirection(bool[] exists, int v, int d)
    {
        int left = (d + 1) & 3, right = (d + 3) & 3;
        if (exists[v * 4 + left]) return left;
        if (exists[v * 4 + d]) return d;
        if (exists[v * 4 + right]) return right;
        return -1;
    }

    /// <summary>Solid cells merged greedily into rectangles (x, y, width, height), rows first.</summary>
    public static List<(int x, int y, int w, int h)> MergeRectangles(TileGrid grid)
    {
        var rects = new List<(int, int, int, int)>();
        int w = grid.width, h = grid.height;
        if (w <= 0 || h <= 0) return rects;
        var taken = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (taken[y * w + x] || !grid.IsSolid(x, y)) continue;
                int x1 = x;
                while (x1 + 1 < w && !taken[y * w + x1 + 1] && grid.IsSolid(x1 + 1, y)) x1++;
                int y1 = y;
                while (y1 + 1 < h && RowFree(grid, taken, x, x1, y1 + 1)) y1++;
                for (int yy = y; yy <= y1; yy++)
                    for (int xx = x; xx <= x1; xx++) taken[yy * w + xx] = true;
                rects.Add((x, y, x1 - x + 1, y1 - y + 1));
            }
        return rects;
    }

    static bool RowFree(TileGrid grid, bool[] taken, int x0, int x1, int y)
    {
        for (int x = x0; x <= x1; x++)
            if (taken[y * grid.width + x] || !grid.IsSolid(x, y)) return false;
        return true;
    }
}
