using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>A content picture decoded into premultiplied RGBA bytes, ready to go to the GPU.</summary>
readonly record struct DecodedPicture(string path, int width, int height, byte[] rgba);

/// <summary>
/// Reads content pictures (PNG) into premultiplied RGBA, off the GPU: from the content folder only and from regular
/// files only (a pipe would block), premultiplied by the graphics library's own colour step, so a picture decoded
/// here has the very pixels <c>Texture2D.FromStream</c> would give it. <see cref="StartDecodingAhead"/> decodes
/// every picture under sprites/ on a worker thread, so that the main thread only uploads them.
/// </summary>
sealed class PictureFiles
{
    /// <summary>Larger pictures are a mistake in the content, refused before any pixel is decoded.</summary>
    const int MaxSidePx = 8192;

    readonly ConcurrentQueue<DecodedPicture> decoded = new();
    Thread worker;
    volatile bool workerDone;

    /// <summary>Decodes one picture; null and the reason when it can't be read.</summary>
    public static DecodedPicture? Decode(string path, out string error)
    {
        error = null;
        try
        {
            var full = Path.GetFullPath(P.ContentPaths.Get(path));
            if (!P.DataFiles.IsInside(Path.GetFullPath(P.ContentPaths.Root), full)) { error = "it is outside the content folder"; return null; }
            using var file = P.SafeFile.OpenRead(full);
            using var stream = new SKManagedStream(file);
            using var codec = SKCodec.Create(stream, out var result);
            if (codec == null) { error = "not a picture (" + result + ")"; return null; }
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0 || w > MaxSidePx || h > MaxSidePx) { error = $"the picture is {w}×{h}, more than {MaxSidePx}×{MaxSidePx}"; return null; }
            // No colour space on the target: the pixels come out as stored, as the graphics library's loader reads them.
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var rgba = new byte[w * h * 4];
            unsafe
            {
                fixed (byte* p = rgba)
                {
                    var r = codec.GetPixels(info, (IntPtr)p);
                    if (r != SKCodecResult.Success) { error = "it could not be decoded (" + r + ")"; return null; }
                }
            }
            DefaultColorProcessors.PremultiplyAlpha(rgba);
            return new DecodedPicture(path, w, h, rgba);
        }
        catch (Exception e) { error = e.Message; return null; }
    }

    /// <summary>Every picture under sprites/ (sub-folders too), as content paths in a fixed order.</summary>
    public static List<string> ContentPictures()
    {
        var found = new List<string>();
        var root = P.ContentPaths.Root;
        var dir = P.ContentPaths.Get("sprites");
        if (!Directory.Exists(dir)) return found;
        foreach (var f in Directory.EnumerateFiles(dir, "*.png", SearchOption.AllDirectories))
            found.Add(Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'));
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>Starts the worker that decodes <paramref name="paths"/> in order; a picture that fails is left for its first use to report.</summary>
    public void StartDecodingAhead(IReadOnlyList<string> paths)
    {
        worker = new Thread(() =>
        {
            try
            {
                foreach (var path in paths)
                    if (Decode(path, out _) is { } picture) decoded.Enqueue(picture);
            }
            catch (Exception e) { P.Debug.LogError($"pictures couldn't be decoded ahead: {e.Message}"); }
            finally { workerDone = true; }
        }) { IsBackground = true, Name = "picture decoding", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>The next picture the worker has decoded, if any.</summary>
    public bool TryTakeDecoded(out DecodedPicture picture) => decoded.TryDequeue(out picture);

    /// <summary>Whether the worker has finished and everything it decoded has been taken.</summary>
    public bool AllTaken => worker == null || (workerDone && decoded.IsEmpty);
}
