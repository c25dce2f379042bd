using SkiaSharp;

namespace Rebound.Desktop.Text;

/// <summary>
/// One label's pixels, kept and drawn over again when its text changes (a score, the lives, a timer): the
/// bitmap is made once with room to spare, so a new text of about the same length allocates nothing.
/// <see cref="Rgba"/> holds the current text's <see cref="Width"/> x <see cref="Height"/> pixels, rows packed,
/// premultiplied RGBA8888 like <see cref="TextBitmap"/>.
/// </summary>
public sealed class LabelBitmap : IDisposable
{
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public int CapacityWidth { get; private set; }
    public int CapacityHeight { get; private set; }
    public byte[] Rgba { get; private set; } = Array.Empty<byte>();
    internal SKBitmap bitmap;
    internal SKCanvas canvas;

    /// <summary>Makes room for <paramref name="width"/> x <paramref name="height"/>; true when the storage had to grow.</summary>
    internal bool Ensure(int width, int height, int spareWidth)
    {
        if (bitmap != null && width <= CapacityWidth && height <= CapacityHeight) return false;
        canvas?.Dispose();
        bitmap?.Dispose();
        CapacityWidth = Math.Max(width + spareWidth, CapacityWidth);
        CapacityHeight = Math.Max(height, CapacityHeight);
        bitmap = new SKBitmap(new SKImageInfo(CapacityWidth, CapacityHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        canvas = new SKCanvas(bitmap);
        Rgba = new byte[CapacityWidth * CapacityHeight * 4];
        return true;
    }

    public void Dispose()
    {
        canvas?.Dispose();
        bitmap?.Dispose();
        canvas = null;
        bitmap = null;
    }
}
