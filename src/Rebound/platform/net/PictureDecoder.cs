using SkiaSharp;

namespace Rebound.Platform;

/// <summary>
/// Turns downloaded bytes into a picture. The header is read first and a picture larger than the limit is refused
/// before a single pixel is decoded, so a file that claims 100,000 × 100,000 costs nothing; anything SkiaSharp
/// cannot decode whole (a renamed text file, a cut-off PNG) is refused with a reason.
/// </summary>
public static class PictureDecoder
{
    public static Texture2D Decode(byte[] data, int maxSidePx, out string error)
    {
        error = null;
        try
        {
            using var stream = new SKMemoryStream(data);
            using var codec = SKCodec.Create(stream, out var result);
            if (codec == null) { error = "not a picture (" + result + ")"; return null; }
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0 || w > maxSidePx || h > maxSidePx) { error = $"picture is {w}×{h}, more than {maxSidePx}×{maxSidePx}"; return null; }
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var picture = new Texture2D(w, h);
            unsafe
            {
                fixed (byte* p = picture.pixels)
                {
                    var r = codec.GetPixels(info, (IntPtr)p);
                    if (r != SKCodecResult.Success) { error = "picture could not be decoded (" + r + ")"; return null; }
                }
            }
            picture.Apply();
            return picture;
        }
        catch (Exception e) { error = "picture could not be decoded: " + e.Message; return null; }
    }
}
