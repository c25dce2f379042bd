using Rebound.Platform;

namespace Rebound.Desktop.Text;

/// <summary>Stand-in for the shaping text rasteriser: a 1 × 1 transparent bitmap for every label.</summary>
public sealed class TextRasterizer
{
    public TextRasterizer(string fontsDirectory) { }

    public TextBitmap Render(string text, float pixelSize, bool bold, Color fill, Color outline, float outlineWidthPx, int maxWidthPx, TextAlignment align) =>
        new() { Width = 1, Height = 1, Rgba = new byte[4] };
}

/// <summary>A rasterised label: premultiplied RGBA8888, rows from the top.</summary>
public sealed class TextBitmap
{
    public int Width, Height;
    public byte[] Rgba;
}
