using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>Draws a sprite into a canvas of the given pixel size.</summary>
public delegate void DrawRoutine(SKCanvas canvas, int width, int height);

/// <summary>One output image: its file under sprites/, pixel size, pivot (0..1 from the bottom left)
/// and, for stretchable interface pieces, the 9-slice border in pixels (left, top, right, bottom).</summary>
public sealed record SpriteDef(string File, int Width, int Height, DrawRoutine Draw)
{
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;
    public int[] Border { get; init; }
    /// <summary>Set for a tileset: tile size and the tile names in id order.</summary>
    public TilesetInfo Tileset { get; init; }
    public string Note { get; init; }
}

public sealed record TilesetInfo(int TileWidth, int TileHeight, int Columns, string[] Names);
