/*
 * Compares PictureFiles with the graphics library's own decoder, byte for byte, over the content
 * pictures. The reference pixels come from AsTheGraphicsLibraryLoadsIt, which calls the library's
 * internal PNG reader by reflection, so no graphics device is needed. The other tests check that
 * unsuitable paths are refused with a reason, and that the background worker delivers what it can
 * read and still reaches its end.
 */
using System.Reflection;
using Microsoft.Xna.Framework.Graphics;
using Rebound.Desktop.Rendering;

namespace Rebound.Desktop.Tests.Rendering;

/// <summary>Content pictures decoded off the GPU (and ahead, on a worker): the same pixels the graphics library's own loader makes.</summary>
public sealed class PictureFilesTests
{
    /// <summary>The graphics library's own PNG reader (inside it, not public), then its premultiplying step: what <c>Texture2D.FromStream</c> uploads.</summary>
    static (int w, int h, byte[] rgba) AsTheGraphicsLibraryLoadsIt(string path)
    {
        var library = typeof(Texture2D).Assembly;
        // Bound by name because the type isn't public; with throwOnError a library version that
        // renames it fails here, not later as a null reference.
        var result = library.GetType("StbImageSharp.ImageResult", throwOnError: true)!;
        var components = library.GetType("StbImageSharp.ColorComponents", throwOnError: true)!;
        var fromStream = result.GetMethod("FromStream", BindingFlags.Public | BindingFlags.Static)!;
        using var stream = File.OpenRead(Rebound.Platform.ContentPaths.Get(path));
        var image = fromStream.Invoke(null, new[] { stream, Enum.Parse(components, "RedGreenBlueAlpha") })!;
        var data = (byte[])result.GetProperty("Data")!.GetValue(image)!;
        // Changes the array in place, so it must run before data is returned; without it,
        // see-through pixels would differ from those Decode gives.
        DefaultColorProcessors.PremultiplyAlpha(data);
        return ((int)result.GetProperty("Width")!.GetValue(image)!, (int)result.GetProperty("Height")!.GetValue(image)!, data);
    }

    [Fact]
    public void Every_content_picture_decodes_to_the_pixels_the_graphics_library_would_load()
    {
        var paths = PictureFiles.ContentPictures();
        Assert.Contains("sprites/ball.png", paths);
        Assert.Contains("sprites/ui/btn_pause.png", paths);   // sub-folders are pictures too
        foreach (var path in paths)
        {
            var ours = PictureFiles.Decode(path, out var error);
            Assert.True(ours != null, $"{path}: {error}");
            var (w, h, rgba) = AsTheGraphicsLibraryLoadsIt(path);
            Assert.Equal((w, h), (ours.Value.width, ours.Value.height));
            Assert.True(rgba.AsSpan().SequenceEqual(ours.Value.rgba), $"{path}: the pixels differ from the graphics library's");
        }
    }

    [Theory]
    [InlineData("../README.md", "outside the content folder")]
    [InlineData("levels/Level1.tmx", "not a picture")]
    [InlineData("sprites/no-such-picture.png", "No such file")]
    public void What_is_not_a_content_picture_is_refused_with_a_reason(string path, string reason)
    {
        // Each row meets a different refusal: a path that climbs out of the content folder, a file
        // inside it of another kind, and a picture name with no file.
        Assert.Null(PictureFiles.Decode(path, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Decoding_ahead_hands_over_each_readable_picture_once_and_skips_the_rest()
    {
        var files = new PictureFiles();
        files.StartDecodingAhead(new[] { "sprites/ball.png", "levels/Level1.tmx", "sprites/ui/star.png" });
        var taken = new List<string>();
        // A deadline turns a stuck worker into a failed assertion instead of a test run that
        // hangs.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!files.AllTaken && DateTime.UtcNow < until)
        {
            // False only means that nothing is ready at this moment; AllTaken decides when to
            // stop.
            if (files.TryTakeDecoded(out var p)) taken.Add(p.path);
            else Thread.Sleep(1);
        }
        Assert.True(files.AllTaken, "the worker didn't finish");
        // Order counts here: the pictures come out as they were requested, with the level file
        // between them dropped.
        Assert.Equal(new[] { "sprites/ball.png", "sprites/ui/star.png" }, taken);
    }
}
