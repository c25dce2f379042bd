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

    // ---------------------------------------------------------------- labels of digits and signs

    /// <summary>Characters a label may hold to be drawn by <see cref="RenderSimple"/>: what scores, lives and timers show.</summary>
    public const string SimpleCharacters = "0123456789Xx:.,+-/%";
    /// <summary>Spare room a label's bitmap gets past its first text, in widest characters, so longer scores still fit.</summary>
    const int SpareCharacters = 4;

    /// <summary>How each simple character shapes on its own in one font, and which pairs shape differently together.</summary>
    sealed class SimpleFace
    {
        public FontFace face;
        public ushort[] glyph;
        public int[] advance, xOffset, yOffset;
        public bool[] pairDiffers; // [a * n + b]: "ab" does not shape as "a" then "b" (kerning, a ligature)
        public bool usable;
        // The size last drawn, with each character's ink at that size and the line box.
        public int sizeTenths = -1;
        public float pixelSize;
        public SKRect[] bounds;
        public float ascent, descent;
    }

    readonly SimpleFace[] simpleFaces = new SimpleFace[2];
    readonly ushort[] simpleGlyphs = new ushort[64];
    readonly SKPoint[] simplePoints = new SKPoint[64];
    readonly SKTextBlobBuilder simpleBuilder = new();

    static int SimpleIndex(char c) => SimpleCharacters.IndexOf(c);

    // The text blob is made and drawn through the library's own native calls: its managed wrapper for a blob is
    // an object (and a handle-table entry) a label change would otherwise leave behind.
    [System.Runtime.InteropServices.DllImport("libSkiaSharp")]
    static extern IntPtr sk_textblob_builder_make(IntPtr builder);
    [System.Runtime.InteropServices.DllImport("libSkiaSharp")]
    static extern void sk_canvas_draw_text_blob(IntPtr canvas, IntPtr blob, float x, float y, IntPtr paint);
    [System.Runtime.InteropServices.DllImport("libSkiaSharp")]
    static extern void sk_textblob_unref(IntPtr blob);
    static bool nativeBlobs = true;

    /// <summary>Draws the run in <see cref="simpleBuilder"/>: the outline (when given) first, then the fill.</summary>
    void DrawSimpleRun(SKCanvas canvas, Color? outline, float outlinePx, Color fill)
    {
        if (outline.HasValue)
        {
            strokePaint.Color = ToSkColor(outline.Value);
            strokePaint.StrokeWidth = outlinePx * 2f;
        }
        fillPaint.Color = ToSkColor(fill);
        if (nativeBlobs)
        {
            try
            {
                var blob = sk_textblob_builder_make(simpleBuilder.Handle);
                if (blob == IntPtr.Zero) return;
                if (outline.HasValue) sk_canvas_draw_text_blob(canvas.Handle, blob, 0f, 0f, strokePaint.Handle);
                sk_canvas_draw_text_blob(canvas.Handle, blob, 0f, 0f, fillPaint.Handle);
                sk_textblob_unref(blob);
                return;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                nativeBlobs = false;
                Debug.LogWarning("text: the native text blob calls aren't there; labels are drawn through the managed ones");
            }
        }
        using var managed = simpleBuilder.Build();
        if (managed == null) return;
        if (outline.HasValue) canvas.DrawText(managed, 0f, 0f, strokePaint);
        canvas.DrawText(managed, 0f, 0f, fillPaint);
    }

    SimpleFace SimpleFaceFor(bool bold)
    {
        ref var f = ref simpleFaces[bold ? 1 : 0];
        if (f != null) return f;
        f = new SimpleFace { face = shaper.FaceFor(BidiScript.Other, bold) };
        int n = SimpleCharacters.Length;
        if (f.face == null) return f;
        f.glyph = new ushort[n]; f.advance = new int[n]; f.xOffset = new int[n]; f.yOffset = new int[n];
        f.pairDiffers = new bool[n * n];
        f.bounds = new SKRect[n];
        var shaped = new List<(ushort glyph, int advance, int xOffset, int yOffset)>();
        f.usable = true;
        for (int i = 0; i < n; i++)
        {
            shaper.ShapeUnits(SimpleCharacters[i].ToString(), f.face, shaped);
            if (shaped.Count != 1 || shaped[0].glyph == 0) { f.usable = false; return f; }
            (f.glyph[i], f.advance[i], f.xOffset[i], f.yOffset[i]) = shaped[0];
        }
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
            {
                shaper.ShapeUnits(string.Concat(SimpleCharacters[a], SimpleCharacters[b]), f.face, shaped);
                f.pairDiffers[a * n + b] = shaped.Count != 2 ||
                    shaped[0] != (f.glyph[a], f.advance[a], f.xOffset[a], f.yOffset[a]) ||
                    shaped[1] != (f.glyph[b], f.advance[b], f.xOffset[b], f.yOffset[b]);
            }
        return f;
    }

    /// <summary>
    /// Draws a one-line label of <see cref="SimpleCharacters"/> into <paramref name="into"/> with exactly the pixels
    /// <see cref="Render"/> gives it, without shaping it again or allocating (once the font's characters are known
    /// and the bitmap has room). Returns false, drawing nothing, for any other text: the caller renders it in full.
    /// </summary>
    public bool RenderSimple(string text, float pixelSize, bool bold, Color fill, Color outline, float outlineWidthPx, LabelBitmap into)
    {
        if (string.IsNullOrEmpty(text) || text.Length > simpleGlyphs.Length || disposed || !(pixelSize > 0f)) return false;
        var f = SimpleFaceFor(bold);
        if (!f.usable) return false;
        int n = SimpleCharacters.Length, previous = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int k = SimpleIndex(text[i]);
            if (k < 0 || (previous >= 0 && f.pairDiffers[previous * n + k])) return false;
            previous = k;
        }
        var font = f.face.SkFont;
        int sizeTenths = (int)MathF.Round(pixelSize * 10f);
        font.Size = pixelSize;
        if (f.sizeTenths != sizeTenths || f.pixelSize != pixelSize)
        {
            font.GetGlyphWidths(f.glyph, Span<float>.Empty, f.bounds, null);
            var box = shaper.FaceFor(BidiScript.Other, bold);
            box.SkFont.Size = pixelSize;
            var metrics = box.SkFont.Metrics;
            f.ascent = -metrics.Ascent;
            f.descent = metrics.Descent;
            f.sizeTenths = sizeTenths;
            f.pixelSize = pixelSize;
            font.Size = pixelSize;
        }
        // The same sums, in the same order, as shaping the line and laying it out.
        float scale = pixelSize / f.face.UnitsPerEm, pen = 0f;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < text.Length; i++)
        {
            int k = SimpleIndex(text[i]);
            simpleGlyphs[i] = f.glyph[k];
            simplePoints[i] = new SKPoint(pen + f.xOffset[k] * scale, -f.yOffset[k] * scale);
            pen += f.advance[k] * scale;
            var g = f.bounds[k];
            if (g.IsEmpty) continue;
            left = MathF.Min(left, g.Left + simplePoints[i].X);
            right = MathF.Max(right, g.Right + simplePoints[i].X);
            top = MathF.Min(top, g.Top + simplePoints[i].Y);
            bottom = MathF.Max(bottom, g.Bottom + simplePoints[i].Y);
        }
        var ink = left > right ? SKRect.Empty : new SKRect(left, top, right, bottom);
        float ascent = f.ascent, descent = f.descent;
        if (!ink.IsEmpty) { ascent = MathF.Max(ascent, -ink.Top); descent = MathF.Max(descent, ink.Bottom); }
        float baseline = MathF.Round(0f + ascent);
        var bounds = new SKRect(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        Union(ref bounds, new SKRect(0f, baseline - ascent, 0f + pen, baseline + descent));
        if (!ink.IsEmpty) Union(ref bounds, new SKRect(ink.Left, ink.Top + baseline, ink.Right, ink.Bottom + baseline));

        float outlinePx = outlineWidthPx > 0f && outline.a > 0f ? outlineWidthPx : 0f;
        float padding = outlinePx + EdgePaddingPx;
        int bl = (int)MathF.Floor(bounds.Left - padding), bt = (int)MathF.Floor(bounds.Top - padding);
        int width = Math.Max(1, Math.Min(MaxBitmapSidePx, (int)MathF.Ceiling(bounds.Right + padding) - bl));
        int height = Math.Max(1, Math.Min(MaxBitmapSidePx, (int)MathF.Ceiling(bounds.Bottom + padding) - bt));
        int widest = 0;
        for (int k = 0; k < 10; k++) widest = Math.Max(widest, f.advance[k]);
        into.Ensure(width, height, (int)MathF.Ceiling(SpareCharacters * widest * scale));

        float dx = -bl, dy = baseline - bt;
        for (int i = 0; i < text.Length; i++) simplePoints[i] = new SKPoint(simplePoints[i].X + dx, simplePoints[i].Y + dy);
        var canvas = into.canvas;
        canvas.Clear(SKColors.Transparent);
        simpleBuilder.AddPositionedRun(simpleGlyphs.AsSpan(0, text.Length), font, simplePoints.AsSpan(0, text.Length));
        DrawSimpleRun(canvas, outlinePx > 0f ? outline : (Color?)null, outlinePx, fill);
        canvas.Flush();
        var source = into.bitmap.GetPixelSpan();
        int rowBytes = into.bitmap.RowBytes, packed = width * 4;
        for (int y = 0; y < height; y++) source.Slice(y * rowBytes, packed).CopyTo(into.Rgba.AsSpan(y * packed, packed));
        into.Width = width;
        into.Height = height;
        return true;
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
        simpleBuilder.Dispose();
    }
}
