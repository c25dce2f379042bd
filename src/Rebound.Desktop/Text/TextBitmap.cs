namespace Rebound.Desktop.Text;

/// <summary>A rendered label: RGBA8888, premultiplied alpha, row-major, top row first, no row padding.</summary>
public sealed class TextBitmap
{
    public int Width, Height;
    public byte[] Rgba;

    /// <summary>What an empty label (or one that failed) draws as: one transparent pixel.</summary>
    public static TextBitmap Empty() => new() { Width = 1, Height = 1, Rgba = new byte[4] };
}
