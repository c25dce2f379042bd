using Rebound.Platform;
using SkiaSharp;

namespace Rebound.Desktop.Text;

/// <summary>
/// Draws a label into a premultiplied RGBA bitmap for a texture: lines split at '\n' and word-wrapped at
/// <c>maxWidthPx</c>, each line put in visual order by the bidi step and shaped by HarfBuzz, drawn with the
/// outline stroked first and the fill on top. Fonts, shaping buffers and paints are opened once and reused,
/// so one instance serves the whole game. Not thread-safe: use it from one thread.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    // Pixels around the ink beyond the outline, so antialiased edges are never clipped.
    const float EdgePaddingPx = 1f;
    // Bigger bitmaps than this are a mistake upstream (a runaway size or text); they are clipped.
    const int MaxBitmapSidePx = 4096;

    readonly TextShaper shaper;
    readonly SKPaint fillPaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    readonly SKPaint strokePaint = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
    bool disposed;

    public TextRasterizer(string fontsDirectory)
    {
        shaper = new TextShaper(fontsDirectory ?? "");
        if (!shaper.HasFonts) Debug.LogError("text: no fonts found in " + fontsDirectory + "; labels will be blank");
    }

    public TextBitmap Render(string text, float pixelSize, bool bold, Color fill, Color outline, float outlineWidthPx,
                             int maxWidthPx, TextAlignment align)
    {
        if (string.IsNullOrEmpty(text) || disposed || !shaper.HasFonts || !(pixelSize > 0f)) return TextBitmap.Empty();
        try
        {
            float outlinePx = outlineWidthPx > 0f && outline.a > 0f ? outlineWidthPx : 0f;
            float padding = outlinePx + EdgePaddingPx;
            var layout = Layout(text, pixelSize, bold, maxWidthPx > 0 ? maxWidthPx - 2f * padding : 0f, align);
            return Draw(layout, pixelSize, fill, outline, outlinePx, padding);
        }
        catch (Exception e)
        {
            Debug.LogError("text: cannot render \"" + text + "\": " + e.Message);
            return TextBitmap.Empty();
        }
    }

    /// <summary>
    /// Lines, runs and glyph positions of a label without drawing it. <paramref name="maxWidthPx"/> is the
    /// room for the text itself (no padding); 0 or less means no wrapping.
    /// </summary>
    internal TextLayout Layout(string text, float pixelSize, bool bold, float maxWidthPx, TextAlignment align)
    {
        var layout = new TextLayout();
        if (string.IsNullOrEmpty(text)) return layout;
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.EndsWith('\r') ? raw[..^1] : raw;
            BreakParagraph(paragraph, pixelSize, bold, maxWidthPx, layout.Lines);
        }
        PlaceLines(layout, align);
        return layout;
    }

    // Wrapping happens on the logical text, at spaces, before each line is reordered: the reading order
    // decides which words share a line, and every line keeps the paragraph's direction.
    void BreakParagraph(string paragraph, float pixelSize, bool bold, float maxWidthPx, List<LayoutLine> lines)
    {
        var direction = Bidi.ParagraphDirection(paragraph);
        var whole = shaper.ShapeLine(paragraph, direction, pixelSize, bold);
        if (maxWidthPx <= 0f || whole.Width <= maxWidthPx || paragraph.IndexOf(' ') < 0) { lines.Add(whole); return; }

        var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string current = null;
        LayoutLine currentLine = null;
        foreach (var word in words)
        {
            if (current == null)
            {
                current = word;
                currentLine = shaper.ShapeLine(current, direction, pixelSize, bold);
                continue;
            }
            var candidate = current + " " + word;
            var candidateLine = shaper.ShapeLine(candidate, direction, pixelSize, bold);
            if (candidateLine.Width <= maxWidthPx) { current = candidate; currentLine = candidateLine; continue; }
            // A single word wider than the room stays whole on its own line rather than being cut.
            lines.Add(currentLine);
            current = word;
            currentLine = shaper.ShapeLine(current, direction, pixelSize, bold);
        }
        if (currentLine != null) lines.Add(currentLine);
    }

    static void PlaceLines(TextLayout layout, TextAlignment align)
    {
        float width = 0f;
        foreach (var line in layout.Lines) width = MathF.Max(width, line.Width);
        // Baselines on whole pixels keep the glyphs crisp; every line's box comes from the fonts it uses.
        float y = 0f;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            line.Baseline = MathF.Round(y + line.Ascent);
            y = line.Baseline + line.Descent;
            line.X = align switch
            {
                TextAlignment.Center => MathF.Round((width - line.Width) * 0.5f),
                TextAlignment.Right => width - line.Width,
                _ => 0f,
            };
        }
        layout.Width = width;
        layout.Height = y;
    }

    TextBitmap Draw(TextLayout layout, float pixelSize, Color fill, Color outline, float outlinePx, float padding)
    {
        var ink = InkBounds(layout);
        int left = (int)MathF.Floor(ink.Left - padding), top = (int)MathF.Floor(ink.Top - padding);
        int width = (int)MathF.Ceiling(ink.Right + padding) - left, height = (int)MathF.Ceiling(ink.Bottom + padding) - top;
        if (width > MaxBitmapSidePx || height > MaxBitmapSidePx)
        {
            Debug.LogError($"text: label of {width}x{height} px clipped to {MaxBitmapSidePx} px");
            width = Math.Min(width, MaxBitmapSidePx);
            height = Math.Min(height, MaxBitmapSidePx);
        }
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var blob = BuildBlob(layout, pixelSize, -left, -top);
            if (blob != null)
            {
                if (outlinePx > 0f)
                {
                    // The stroke is centred on the glyph edge: twice the width gives the full outline outside.
                    strokePaint.Color = ToSkColor(outline);
                    strokePaint.StrokeWidth = outlinePx * 2f;
                    canvas.DrawText(blob, 0f, 0f, strokePaint);
                }
                fillPaint.Color = ToSkColor(fill);
                canvas.DrawText(blob, 0f, 0f, fillPaint);
            }
            canvas.Flush();
        }
        return new TextBitmap { Width = width, Height = height, Rgba = CopyPixels(bitmap, width, height) };
    }

    // The line boxes joined with every glyph's ink, since a glyph can overhang its advance.
    static SKRect InkBounds(TextLayout layout)
    {
        var bounds = new SKRect(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var line in layout.Lines)
        {
            Union(ref bounds, new SKRect(line.X, line.Baseline - line.Ascent, line.X + line.Width, line.Baseline + line.Descent));
            foreach (var run in line.Runs)
            {
                if (run.Ink.IsEmpty) continue;
                float ox = line.X + run.X, oy = line.Baseline;
                Union(ref bounds, new SKRect(run.Ink.Left + ox, run.Ink.Top + oy, run.Ink.Right + ox, run.Ink.Bottom + oy));
            }
        }
        return bounds.Left > bounds.Right ? SKRect.Empty : bounds;
    }

    static void Union(ref SKRect a, SKRect b)
    {
        a = new SKRect(MathF.Min(a.Left, b.Left), MathF.Min(a.Top, b.Top), MathF.Max(a.Right, b.Right), MathF.Max(a.Bottom, b.Bottom));
    }

    static SKTextBlob BuildBlob(TextLayout layout, float pixelSize, float dx, float dy)
    {
        using var builder = new SKTextBlobBuilder();
        bool any = false;
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                if (run.Glyphs.Length == 0) continue;
                var points = new SKPoint[run.Positions.Length];
                float ox = line.X + run.X + dx, oy = line.Baseline + dy;
                for (int i = 0; i < points.Length; i++) points[i] = new SKPoint(run.Positions[i].X + ox, run.Positions[i].Y + oy);
                run.Face.SkFont.Size = pixelSize;
                builder.AddPositionedRun(run.Glyphs, run.Face.SkFont, points);
                any = true;
            }
        }
        return any ? builder.Build() : null;
    }

    static byte[] CopyPixels(SKBitmap bitmap, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var source = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes, packed = width * 4;
        if (rowBytes == packed) source[..pixels.Length].CopyTo(pixels);
        else for (int y = 0; y < height; y++) source.Slice(y * rowBytes, packed).CopyTo(pixels.AsSpan(y * packed, packed));
        return pixels;
    }

    static SKColor ToSkColor(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        shaper.Dispose();
        fillPaint.Dispose();
        strokePaint.Dispose();
    }
}
