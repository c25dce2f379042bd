using System.Globalization;
using HarfBuzzSharp;
using Rebound.Platform;
using SkiaSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Rebound.Desktop.Text;

/// <summary>
/// Turns one line of text into shaped runs: the bidi step splits and orders it, each run gets the font of its
/// script (Noto Sans Arabic for Arabic, Noto Sans for the rest, the other one for characters it lacks) and is
/// shaped by HarfBuzz with an explicit direction, so Arabic letters join and right-to-left runs come out reversed.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    public const string LatinRegularFile = "NotoSans-Regular.ttf";
    public const string LatinBoldFile = "NotoSans-Bold.ttf";
    public const string ArabicRegularFile = "NotoSansArabic-Regular.ttf";
    public const string ArabicBoldFile = "NotoSansArabic-Bold.ttf";

    readonly FontFace latin, latinBold, arabic, arabicBold;
    readonly Buffer buffer = new();
    readonly Language arabicLanguage = new("ar");
    readonly List<BidiRun> bidiRuns = new();

    public TextShaper(string fontsDirectory)
    {
        latin = FontFace.TryLoad(Path.Combine(fontsDirectory, LatinRegularFile), false);
        latinBold = FontFace.TryLoad(Path.Combine(fontsDirectory, LatinBoldFile), false);
        arabic = FontFace.TryLoad(Path.Combine(fontsDirectory, ArabicRegularFile), true);
        arabicBold = FontFace.TryLoad(Path.Combine(fontsDirectory, ArabicBoldFile), true);
    }

    public bool HasFonts => latin != null || latinBold != null || arabic != null || arabicBold != null;

    /// <summary>The font of a script, falling back to the other weight, then to the other family.</summary>
    public FontFace FaceFor(BidiScript script, bool bold)
    {
        var same = script == BidiScript.Arabic ? (bold ? arabicBold ?? arabic : arabic ?? arabicBold)
                                               : (bold ? latinBold ?? latin : latin ?? latinBold);
        if (same != null) return same;
        return script == BidiScript.Arabic ? (bold ? latinBold ?? latin : latin ?? latinBold)
                                           : (bold ? arabicBold ?? arabic : arabic ?? arabicBold);
    }

    public LayoutLine ShapeLine(string line, BidiDirection paragraph, float pixelSize, bool bold)
    {
        var result = new LayoutLine { Text = line, Direction = paragraph };
        Bidi.ReorderLine(line, paragraph, bidiRuns);
        // The line box is Noto Sans's for every script, so labels in all five languages share one height and
        // baseline; glyphs that reach further (Arabic marks and deep descenders) grow their own line only.
        var boxFace = FaceFor(BidiScript.Other, bold);
        if (boxFace != null)
        {
            boxFace.SkFont.Size = pixelSize;
            var metrics = boxFace.SkFont.Metrics;
            result.Ascent = -metrics.Ascent;
            result.Descent = metrics.Descent;
        }
        float x = 0f;
        foreach (var run in bidiRuns)
        {
            SplitByFont(line, run, bold);
            bool rtl = run.Direction == BidiDirection.RightToLeft;
            // Pieces are in reading order; a right-to-left run shows its last piece at the left.
            for (int k = 0; k < pieces.Count; k++)
            {
                var piece = pieces[rtl ? pieces.Count - 1 - k : k];
                var shaped = ShapeRun(line, run, piece.Start, piece.Length, piece.Face, pixelSize);
                shaped.X = x;
                x += shaped.Width;
                result.Runs.Add(shaped);
                if (shaped.Ink.IsEmpty) continue;
                result.Ascent = MathF.Max(result.Ascent, -shaped.Ink.Top);
                result.Descent = MathF.Max(result.Descent, shaped.Ink.Bottom);
            }
        }
        result.Width = x;
        return result;
    }

    readonly struct Piece
    {
        public readonly int Start, Length;
        public readonly FontFace Face;
        public Piece(int start, int length, FontFace face) { Start = start; Length = length; Face = face; }
    }

    readonly List<Piece> pieces = new();

    // Noto Sans Arabic has no brackets and Noto Sans no Arabic letters, so a run is cut where its characters
    // need the other font. Spaces and joiners stay with the piece before them (or after, at the start).
    void SplitByFont(string line, BidiRun run, bool bold)
    {
        pieces.Clear();
        var primary = FaceFor(run.Script, bold);
        if (primary == null) return;
        var secondary = FaceFor(run.Script == BidiScript.Arabic ? BidiScript.Other : BidiScript.Arabic, bold);
        int end = run.Start + run.Length, pieceStart = run.Start;
        FontFace pieceFace = null;
        for (int i = run.Start; i < end;)
        {
            int used = char.IsHighSurrogate(line[i]) && i + 1 < end && char.IsLowSurrogate(line[i + 1]) ? 2 : 1;
            int codepoint = used == 2 ? char.ConvertToUtf32(line[i], line[i + 1]) : line[i];
            var face = ChooseFace(codepoint, primary, secondary);
            if (face != null && pieceFace != null && face != pieceFace)
            {
                pieces.Add(new Piece(pieceStart, i - pieceStart, pieceFace));
                pieceStart = i;
            }
            if (face != null) pieceFace = face;
            i += used;
        }
        pieces.Add(new Piece(pieceStart, end - pieceStart, pieceFace ?? primary));
    }

    static FontFace ChooseFace(int codepoint, FontFace primary, FontFace secondary)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        if (category is UnicodeCategory.SpaceSeparator or UnicodeCategory.Control or UnicodeCategory.Format) return null;
        if (primary.HasGlyph(codepoint)) return primary;
        return secondary != null && secondary.HasGlyph(codepoint) ? secondary : primary;
    }

    LayoutRun ShapeRun(string line, BidiRun run, int start, int length, FontFace face, float pixelSize)
    {
        buffer.ClearContents();
        // The whole line goes in as context so joining looks across the run's ends; only the run is shaped.
        // The unmirrored characters go in: HarfBuzz mirrors brackets itself in a right-to-left buffer.
        buffer.AddUtf16(line, start, length);
        buffer.Direction = run.Direction == BidiDirection.RightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        if (run.Script == BidiScript.Arabic)
        {
            buffer.Script = Script.Arabic;
            buffer.Language = arabicLanguage;
        }
        buffer.GuessSegmentProperties();
        face.HbFont.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float scale = pixelSize / face.UnitsPerEm;
        var glyphs = new ushort[infos.Length];
        var points = new SKPoint[infos.Length];
        float pen = 0f;
        for (int i = 0; i < infos.Length; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            points[i] = new SKPoint(pen + positions[i].XOffset * scale, -positions[i].YOffset * scale);
            pen += positions[i].XAdvance * scale;
        }
        return new LayoutRun
        {
            Bidi = run, Start = start, Length = length, Face = face, Glyphs = glyphs, Positions = points, Width = pen,
            Ink = InkOf(face, pixelSize, glyphs, points),
        };
    }

    static SKRect InkOf(FontFace face, float pixelSize, ushort[] glyphs, SKPoint[] points)
    {
        if (glyphs.Length == 0) return SKRect.Empty;
        face.SkFont.Size = pixelSize;
        var bounds = new SKRect[glyphs.Length];
        face.SkFont.GetGlyphWidths(glyphs, Span<float>.Empty, bounds, null);
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < bounds.Length; i++)
        {
            var g = bounds[i];
            if (g.IsEmpty) continue;
            left = MathF.Min(left, g.Left + points[i].X);
            right = MathF.Max(right, g.Right + points[i].X);
            top = MathF.Min(top, g.Top + points[i].Y);
            bottom = MathF.Max(bottom, g.Bottom + points[i].Y);
        }
        return left > right ? SKRect.Empty : new SKRect(left, top, right, bottom);
    }

    /// <summary>
    /// Shapes <paramref name="text"/> (left to right, one font) and hands back HarfBuzz's glyphs and positions in
    /// font units; used once per font to learn how single characters shape, not while drawing.
    /// </summary>
    internal void ShapeUnits(string text, FontFace face, List<(ushort glyph, int advance, int xOffset, int yOffset)> into)
    {
        into.Clear();
        buffer.ClearContents();
        buffer.AddUtf16(text, 0, text.Length);
        buffer.Direction = Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        face.HbFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (int i = 0; i < infos.Length; i++)
            into.Add(((ushort)infos[i].Codepoint, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset));
    }

    public void Dispose()
    {
        buffer.Dispose();
        latin?.Dispose();
        latinBold?.Dispose();
        arabic?.Dispose();
        arabicBold?.Dispose();
    }
}
