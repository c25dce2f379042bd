using HarfBuzzSharp;
using SkiaSharp;
using HbFont = HarfBuzzSharp.Font;

namespace Rebound.Desktop.Text;

/// <summary>
/// One font file opened twice: by Skia for drawing and by HarfBuzz for shaping. Glyph ids are the file's own,
/// so what HarfBuzz returns can be drawn by Skia directly. HarfBuzz works at the font's design units
/// (scale = units per em), which keeps positions exact at every pixel size.
/// </summary>
internal sealed class FontFace : IDisposable
{
    public readonly string Name;
    public readonly bool IsArabic;
    public readonly int UnitsPerEm;
    public readonly SKTypeface Typeface;
    /// <summary>Reused for every size: set <see cref="SKFont.Size"/> before use (text blobs copy it).</summary>
    public readonly SKFont SkFont;
    public readonly HbFont HbFont;
    readonly Blob blob;
    readonly Face face;

    FontFace(string path, bool isArabic)
    {
        Name = Path.GetFileNameWithoutExtension(path);
        IsArabic = isArabic;
        Typeface = SKTypeface.FromFile(path) ?? throw new InvalidDataException("Skia cannot read " + path);
        blob = Blob.FromFile(path);
        face = new Face(blob, 0);
        UnitsPerEm = face.UnitsPerEm;
        HbFont = new HbFont(face);
        HbFont.SetFunctionsOpenType();
        HbFont.SetScale(UnitsPerEm, UnitsPerEm);
        SkFont = new SKFont(Typeface, 16f) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
    }

    /// <summary>Opens a font file, or logs one line and returns null when it is missing or unreadable.</summary>
    public static FontFace TryLoad(string path, bool isArabic)
    {
        try
        {
            if (!File.Exists(path)) { Rebound.Platform.Debug.LogError("text: font file missing: " + path); return null; }
            return new FontFace(path, isArabic);
        }
        catch (Exception e)
        {
            Rebound.Platform.Debug.LogError("text: cannot open font " + path + ": " + e.Message);
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => HbFont.TryGetNominalGlyph((uint)codepoint, out var glyph) && glyph != 0;

    public void Dispose()
    {
        SkFont.Dispose();
        HbFont.Dispose();
        face.Dispose();
        blob.Dispose();
        Typeface.Dispose();
    }
}
