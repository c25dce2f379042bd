/*
 * Turns a sprite definition into an in-memory image, and an image into a PNG file.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>Runs one sprite's drawing routine on a fresh transparent canvas and encodes the result.</summary>
public static class Renderer
{
    public static SKImage Render(SpriteDef def)
    {
        var info = new SKImageInfo(def.Width, def.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        def.Draw(canvas, def.Width, def.Height);
        canvas.Flush();
        // The snapshot outlives the surface, which is disposed on return; the caller owns the
        // image and must dispose it.
        return surface.Snapshot();
    }

    public static void WritePng(SKImage image, string path)
    {
        // GetFullPath comes first so that a bare file name still yields a directory.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
