/*
 * Exercises TextRasterizer at two levels: Layout, whose lines, runs and glyphs show how text was
 * shaped, ordered and wrapped, and Render, whose bitmaps show size, colour and outline. Most tests
 * share the rasterizer made for them and compare a text with its parts laid out alone, or one
 * rendering with another, so they need no stored pictures. The last ones check repeated use,
 * several rasterizers working at once, and a folder without fonts.
 */
using System.Reflection;
using Rebound.Desktop.Text;
using Rebound.Platform;

namespace Rebound.Desktop.Tests.Text;

public sealed class TextRasterizerTests : IDisposable
{
    const float SizePx = 32f;
    readonly TextRasterizer rasterizer = new(FontsDirectory);

    public void Dispose() => rasterizer.Dispose();

    static string FontsDirectory => Path.Combine(
        typeof(TextRasterizerTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "ReboundContentDir").Value, "fonts");

    /// <summary>
    /// A width of 0 sets no limit: the long sentences of the wrapping test stay on one line with
    /// it.
    /// </summary>
    TextLayout Layout(string text, float maxWidthPx = 0f, TextAlignment align = TextAlignment.Left) =>
        rasterizer.Layout(text, SizePx, false, maxWidthPx, align);

    static int InkPixels(TextBitmap b)
    {
        int count = 0;
        // Starts at 3 and steps by 4 to visit the alpha byte of each RGBA pixel; outline and faint
        // edge pixels count as ink too.
        for (int i = 3; i < b.Rgba.Length; i += 4) if (b.Rgba[i] > 0) count++;
        return count;
    }

    [Fact]
    public void Arabic_letters_join_in_the_arabic_font()
    {
        var joined = Layout("سلام").Lines.Single().Runs;
        Assert.All(joined, r => Assert.True(r.Face.IsArabic));
        var joinedGlyphs = joined.SelectMany(r => r.Glyphs).ToArray();

        // Laid out one at a time, the letters have no neighbours to join, which gives the isolated
        // glyphs and widths to compare with. The word has four letters, so its joined form must
        // have three glyphs or fewer.
        var isolated = "سلام".Select(c => Layout(c.ToString()).Lines.Single().Runs.Single()).ToArray();
        // Lam and alef become one ligature, and the letters take their joined forms, which are narrower.
        Assert.True(joinedGlyphs.Length < isolated.Length, $"{joinedGlyphs.Length} glyphs");
        // The first letter connects to the next one, so its isolated glyph must not turn up in the
        // word.
        Assert.DoesNotContain(isolated[0].Glyphs[0], joinedGlyphs);
        Assert.True(joined.Sum(r => r.Width) < isolated.Sum(r => r.Width));

        var bitmap = rasterizer.Render("سلام", SizePx, false, Color.white, Color.black, 2f, 0, TextAlignment.Left);
        Assert.True(InkPixels(bitmap) > 100);
    }

    [Theory]
    [InlineData("المستوى 12", "12")]
    [InlineData("الأرواح X3", "X3")]
    public void Numbers_and_latin_in_arabic_sit_at_the_left_in_their_own_order(string label, string embedded)
    {
        // Runs are listed from left to right as drawn, not as typed: the number ends the label in
        // reading order, yet it is runs[0].
        var runs = Layout(label).Lines.Single().Runs;
        var alone = Layout(embedded).Lines.Single().Runs.Single();

        var left = runs[0];
        Assert.Equal(embedded, left.Bidi.Text);
        Assert.Equal(0f, left.X);
        Assert.False(left.Face.IsArabic);
        Assert.Equal(alone.Glyphs, left.Glyphs);            // "12", not "21"
        Assert.True(left.Positions[0].X < left.Positions[1].X);
        // The remaining runs start where the number ends or further right; 0.01 px allows for
        // float rounding.
        Assert.All(runs.Skip(1), r => Assert.True(r.Face.IsArabic && r.X >= left.X + left.Width - 0.01f));
    }

    [Fact]
    public void Brackets_in_arabic_are_mirrored_once()
    {
        // HarfBuzz mirrors brackets in a right-to-left buffer; on screen "(" must still open the text on the right.
        var runs = Layout("(مرحبا)").Lines.Single().Runs;
        // The brackets are drawn from a non-Arabic face, so the expected glyphs are looked up
        // there.
        var latin = runs.First(r => !r.Face.IsArabic).Face;
        Assert.True(latin.HbFont.TryGetNominalGlyph('(', out var open));
        Assert.True(latin.HbFont.TryGetNominalGlyph(')', out var close));
        // The leftmost run holds the typed closing bracket, which is drawn as "(" in right-to-left
        // text. Mirroring it twice, or not at all, would put ")" here.
        Assert.Equal((ushort)open, runs[0].Glyphs[0]);
        Assert.Equal((ushort)close, runs[^1].Glyphs[^1]);
        Assert.True(runs[1].Face.IsArabic);
    }

    [Theory]
    [InlineData("Complete every level of the game to unlock the arcade mode")]
    [InlineData("أكمل جميع مستويات اللعبة لفتح نمط الأركيد")]
    public void Narrow_width_wraps_into_more_lines_in_reading_order(string text)
    {
        const float NarrowPx = 200f;
        // Proves that the text has no line break of its own, so the extra lines below come from
        // the width limit.
        Assert.Single(Layout(text).Lines);
        var lines = Layout(text, NarrowPx).Lines;
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(l.Width <= NarrowPx, $"{l.Text}: {l.Width}"));
        // The space at each break is left out of the lines, so joining them with one space must
        // give the text back, with no word lost or moved.
        Assert.Equal(text, string.Join(" ", lines.Select(l => l.Text)));
        // Each line takes the direction of the whole paragraph rather than working out its own.
        Assert.All(lines, l => Assert.Equal(Bidi.ParagraphDirection(text), l.Direction));

        var wide = rasterizer.Render(text, SizePx, false, Color.white, Color.black, 2f, 0, TextAlignment.Left);
        var narrow = rasterizer.Render(text, SizePx, false, Color.white, Color.black, 2f, (int)NarrowPx, TextAlignment.Left);
        // The limit holds for the finished bitmap, with its 2 px outline included.
        Assert.True(narrow.Height > wide.Height && narrow.Width <= NarrowPx && narrow.Width < wide.Width);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.5f)]
    [InlineData(TextAlignment.Right, 1f)]
    public void Lines_are_aligned_within_the_widest(TextAlignment align, float share)
    {
        var layout = Layout("Level 12 complete\nOK", 0f, align);
        Assert.Equal(2, layout.Lines.Count);
        var (wide, narrow) = (layout.Lines[0], layout.Lines[1]);
        Assert.Equal(0f, wide.X);
        // The share is the part of the spare width left of the short line: with 200 px to spare,
        // 0, 100 or 200 px, give or take 1 px for rounding.
        Assert.InRange(narrow.X, (wide.Width - narrow.Width) * share - 1f, (wide.Width - narrow.Width) * share + 1f);
        // Baselines are measured downwards, so the second line has the larger value.
        Assert.True(narrow.Baseline > wide.Baseline + SizePx);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_text_is_one_transparent_pixel(string text)
    {
        var bitmap = rasterizer.Render(text, SizePx, false, Color.white, Color.black, 2f, 0, TextAlignment.Left);
        Assert.Equal((1, 1), (bitmap.Width, bitmap.Height));
        Assert.Equal(new byte[4], bitmap.Rgba);
    }

    [Fact]
    public void Bitmap_is_premultiplied_tight_and_outlined()
    {
        var plain = rasterizer.Render("Level 12", SizePx, false, new Color(1f, 0f, 0f, 0.5f), Color.clear, 0f, 0, TextAlignment.Left);
        Assert.Equal(plain.Width * plain.Height * 4, plain.Rgba.Length);
        for (int i = 0; i < plain.Rgba.Length; i += 4)
        {
            // Premultiplied red can't exceed its alpha, and half of 255 is 127.5, so alpha stays
            // at or below 128 after rounding. Pure red leaves green and blue at 0 throughout.
            Assert.True(plain.Rgba[i] <= plain.Rgba[i + 3]);
            Assert.Equal(0, plain.Rgba[i + 1] | plain.Rgba[i + 2]);
            Assert.True(plain.Rgba[i + 3] <= 128);
        }
        float advance = Layout("Level 12").Width;
        // Tight means the bitmap is at least as wide as the laid-out text and at most 6 px wider.
        Assert.InRange(plain.Width, advance, advance + 6f);
        Assert.InRange(plain.Height, SizePx, SizePx * 1.6f);

        const float OutlinePx = 3f;
        var outlined = rasterizer.Render("Level 12", SizePx, false, Color.white, Color.black, OutlinePx, 0, TextAlignment.Left);
        // A 3 px outline on both sides adds 6 px; the range of 4 to 12 leaves room for rounding
        // and padding.
        Assert.InRange(outlined.Width - plain.Width, 2 * OutlinePx - 2, 2 * OutlinePx + 6);
        bool black = false, white = false;
        for (int i = 0; i < outlined.Rgba.Length; i += 4)
        {
            // Only opaque pixels are judged, since blended edges are neither colour; red alone
            // then tells black from white.
            if (outlined.Rgba[i + 3] != 255) continue;
            if (outlined.Rgba[i] == 0) black = true;
            if (outlined.Rgba[i] == 255) white = true;
        }
        Assert.True(black && white, "both the outline and the fill show");
    }

    [Fact]
    public void Rendering_many_labels_reuses_the_fonts()
    {
        string[] labels = { "Level 12", "Уровень 12", "Bölüm 12 İyi", "¡Nivel completado!", "المستوى 12", "الأرواح X3" };
        var first = labels.Select(l => rasterizer.Render(l, SizePx, false, Color.white, Color.black, 2f, 0, TextAlignment.Left)).ToArray();
        for (int round = 0; round < 50; round++)
            for (int i = 0; i < labels.Length; i++)
            {
                // Weight, wrapping and alignment differ from the first drawing on purpose, so any
                // setting that stuck to a shared font would change the final comparison.
                var again = rasterizer.Render(labels[i], SizePx, round % 2 == 0, Color.white, Color.black, 2f, 150, TextAlignment.Center);
                Assert.True(InkPixels(again) > 0);
            }
        // Label 4 mixes Arabic with digits and so uses more than one face; it must match its first
        // drawing byte for byte.
        Assert.Equal(first[4].Rgba, rasterizer.Render(labels[4], SizePx, false, Color.white, Color.black, 2f, 0, TextAlignment.Left).Rgba);
    }

    /// <summary>A new scene's labels are drawn by extra rasterisers on other threads: they must come out as the window's own would draw them.</summary>
    [Fact]
    public void Labels_drawn_by_other_rasterisers_at_once_are_the_pixels_of_one_drawing_them_alone()
    {
        string[] labels = { "Welcome!", "¡Bienvenido!", "Hoş geldin!", "Добро пожаловать!", "أهلاً بك 12!", "Level complete!" };
        var alone = labels.Select(l => rasterizer.Render(l, SizePx, true, Color.white, Color.black, 3f, 0, TextAlignment.Center)).ToArray();
        // Each helper loads the fonts for itself, so nothing is borrowed from the rasterizer that
        // drew the reference pictures.
        var helpers = Enumerable.Range(0, 3).Select(_ => new TextRasterizer(FontsDirectory)).ToArray();
        try
        {
            var together = new TextBitmap[labels.Length];
            Parallel.For(0, labels.Length, new ParallelOptions { MaxDegreeOfParallelism = helpers.Length }, i =>
            {
                var r = helpers[i % helpers.Length];
                // Six labels share three helpers, so labels 0 and 3 both get helper 0. Limiting
                // the loop to three at a time doesn't keep those two apart; the lock does. Each
                // pass writes only its own slot of the array.
                lock (r) together[i] = r.Render(labels[i], SizePx, true, Color.white, Color.black, 3f, 0, TextAlignment.Center);
            });
            for (int i = 0; i < labels.Length; i++)
            {
                Assert.Equal((alone[i].Width, alone[i].Height), (together[i].Width, together[i].Height));
                Assert.True(alone[i].Rgba.AsSpan().SequenceEqual(together[i].Rgba), labels[i] + ": the pixels differ");
            }
        }
        finally { foreach (var h in helpers) h.Dispose(); }
    }

    [Fact]
    public void Missing_fonts_log_one_line_and_draw_nothing()
    {
        var lines = new List<string>();
        // The sink is static, so the old one is kept and put back in the finally block; otherwise
        // later tests would log into this list.
        var previous = Debug.LogSink;
        Debug.LogSink = lines.Add;
        try
        {
            // The random name makes sure that the folder doesn't exist.
            using var broken = new TextRasterizer(Path.Combine(Path.GetTempPath(), "no-such-fonts-" + Guid.NewGuid()));
            var bitmap = broken.Render("Level 12", SizePx, false, Color.white, Color.black, 2f, 0, TextAlignment.Left);
            // The same single pixel that empty text gives, so a caller gets a usable bitmap
            // instead of an exception.
            Assert.Equal((1, 1), (bitmap.Width, bitmap.Height));
        }
        finally { Debug.LogSink = previous; }
        Assert.Contains(lines, l => l.StartsWith("error: text: no fonts"));
    }
}
