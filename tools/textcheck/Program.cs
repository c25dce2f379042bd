/*
 * Renders a fixed set of labels through one TextRasterizer, stacks the results in a single column
 * and saves them as a PNG. Main gathers all the bitmaps first, because the sheet's size depends on
 * their total height and greatest width. ToImage then turns each one into something Skia can draw,
 * and ContentDir supplies the font folder's parent when no second argument is given.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Rebound.Desktop.Text;
using Rebound.Platform;
using SkiaSharp;

namespace Rebound.TextCheck;

/// <summary>
/// Renders the interface's sample labels in every language into one PNG, so a person can look at the
/// shaping, the right-to-left order and the outline: dotnet run --project tools/textcheck -- /tmp/text.png [fontsDir]
/// </summary>
static class Program
{
    const float LabelSizePx = 40f;
    const float OutlinePx = 3f;
    const int MarginPx = 12;
    const int WrapWidthPx = 260;

    static readonly string[] Labels =
    {
        "Level 12",
        "Уровень 12",
        "Bölüm 12 İyi",
        "¡Nivel completado!",
        "المستوى 12",
        "الأرواح X3",
    };

    static int Main(string[] args)
    {
        string output = args.Length > 0 ? args[0] : "text.png";
        string fonts = args.Length > 1 ? args[1] : Path.Combine(ContentDir(), "fonts");
        using var rasterizer = new TextRasterizer(fonts);

        var bitmaps = new List<TextBitmap>();
        foreach (var label in Labels)
            bitmaps.Add(rasterizer.Render(label, LabelSizePx, false, Color.white, new Color(0.1f, 0.1f, 0.2f), OutlinePx, 0, TextAlignment.Left));
        // Large, to inspect the joins, mirrored brackets and Arabic-Indic digits.
        bitmaps.Add(rasterizer.Render("سلام (مرحبا) ١٢", 72f, false, Color.white, Color.black, 4f, 0, TextAlignment.Left));
        // Bold, wrapped and aligned, to see line breaking in both directions.
        bitmaps.Add(rasterizer.Render("المستوى 12 مكتمل (X3)", LabelSizePx, true, Color.yellow, Color.black, OutlinePx, 0, TextAlignment.Left));
        bitmaps.Add(rasterizer.Render("¡Nivel completado! Bölüm 12 İyi", 28f, true, Color.white, Color.black, 2f, WrapWidthPx, TextAlignment.Center));
        bitmaps.Add(rasterizer.Render("لقد أكملت المستوى 12 بثلاث نجوم", 28f, false, Color.white, Color.black, 2f, WrapWidthPx, TextAlignment.Right));

        // The height starts with the top margin and each bitmap adds its own height plus one
        // margin below, so heights of 50 and 60 give 12 + 62 + 72 = 146.
        int width = 0, height = MarginPx;
        foreach (var b in bitmaps) { width = Math.Max(width, b.Width); height += b.Height + MarginPx; }
        width += 2 * MarginPx;

        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(new SKColor(70, 110, 150));
            using var guide = new SKPaint { Color = new SKColor(255, 255, 255, 60), Style = SKPaintStyle.Stroke };
            int y = MarginPx;
            foreach (var b in bitmaps)
            {
                using var image = ToImage(b);
                // The half-pixel shift centres the thin outline on whole pixels. It is drawn
                // before the image, so the right and bottom edges lie beneath the bitmap's last
                // column and row.
                canvas.DrawRect(MarginPx - 0.5f, y - 0.5f, b.Width, b.Height, guide);
                canvas.DrawImage(image, MarginPx, y, SKSamplingOptions.Default, null);
                y += b.Height + MarginPx;
            }
        }
        // The canvas is already disposed here, so drawing has ended before the sheet is encoded.
        using (var data = sheet.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(output))
            data.SaveTo(file);
        Console.WriteLine($"wrote {output} ({width}x{height})");
        return 0;
    }

    /// <summary>
    /// Expects premultiplied RGBA, four bytes a pixel with no row padding; a longer array would be
    /// copied past the end of the pixel buffer. FromBitmap copies a mutable bitmap's pixels, so the
    /// returned image outlives the local bitmap, and the caller must dispose it.
    /// </summary>
    static SKImage ToImage(TextBitmap b)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(b.Width, b.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Marshal.Copy(b.Rgba, 0, bitmap.GetPixels(), b.Rgba.Length);
        return SKImage.FromBitmap(bitmap);
    }

    /// <summary>
    /// Reads the folder from the assembly's metadata; without that entry, the relative fallback
    /// depends on the working directory.
    /// </summary>
    static string ContentDir() =>
        typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ReboundContentDir")?.Value ?? "content";
}
