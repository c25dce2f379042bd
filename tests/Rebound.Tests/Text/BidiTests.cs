/*
 * Pins down how Bidi splits text into directional runs and puts them in screen order. The theories
 * compare compact descriptions of the runs, built by Describe, while Visual imitates drawing to
 * show what a reader would see. Other tests cover the choice of paragraph direction, the splitting
 * of text into lines, and the link from each run back to its source characters. Bidi is called
 * directly on strings, so no engine or font is involved.
 */
using Rebound.Platform;

namespace Rebound.Tests.TextShaping;

public class BidiTests
{
    // Expected runs in visual order (left to right on screen) as "text|direction|script", joined by " + ".
    // Right-to-left run texts are in reading order, as HarfBuzz receives them.
    [Theory]
    [InlineData("Level 12", "Level 12|ltr|Other")]
    [InlineData("¡Nivel completado!", "¡Nivel completado!|ltr|Other")]
    [InlineData("Уровень 12", "Уровень 12|ltr|Other")]
    [InlineData("Bölüm 12 İyi ılık", "Bölüm 12 İyi ılık|ltr|Other")]
    [InlineData("مرحبا بالعالم", "مرحبا بالعالم|rtl|Arabic")]
    [InlineData("المستوى 12", "12|ltr|Other + المستوى |rtl|Arabic")]
    [InlineData("المستوى ١٢", "١٢|ltr|Arabic + المستوى |rtl|Arabic")]
    [InlineData("الأرواح X3", "X3|ltr|Other + الأرواح |rtl|Arabic")]
    [InlineData("لديك 3 أرواح", " أرواح|rtl|Arabic + 3|ltr|Other + لديك |rtl|Arabic")]
    [InlineData("12 مستوى", " مستوى|rtl|Arabic + 12|ltr|Other")]
    [InlineData("الوقت 12:30", "12:30|ltr|Other + الوقت |rtl|Arabic")]
    [InlineData("الصفحة 1/2", "1/2|ltr|Other + الصفحة |rtl|Arabic")]
    [InlineData("النتيجة 3-4 و 1,500", "1,500|ltr|Other +  و |rtl|Arabic + 3-4|ltr|Other + النتيجة |rtl|Arabic")]
    // After Arabic letters digits are Arabic numbers, and a sign or percent next to them stays on the
    // right-to-left side, as every text editor shows it to the translator.
    [InlineData("اكتمل 50%", "%|rtl|Arabic + 50|ltr|Other + اكتمل |rtl|Arabic")]
    [InlineData("حياة +3", "3|ltr|Other + حياة +|rtl|Arabic")]
    [InlineData("Bonus 50% +3", "Bonus 50% +3|ltr|Other")]
    [InlineData("Score مرحبا now", "Score |ltr|Other + مرحبا|rtl|Arabic +  now|ltr|Other")]
    [InlineData("Play العب", "Play |ltr|Other + العب|rtl|Arabic")]
    [InlineData("مرحبا!", "مرحبا!|rtl|Arabic")]
    [InlineData("...مرحبا", "...مرحبا|rtl|Arabic")]
    [InlineData("Hello!", "Hello!|ltr|Other")]
    [InlineData("(مرحبا)", ")مرحبا(|rtl|Arabic")]
    [InlineData("مرحبا (X3)", "(|rtl|Arabic + X3|ltr|Other + مرحبا )|rtl|Arabic")]
    [InlineData("Hello (مرحبا)", "Hello (|ltr|Other + مرحبا|rtl|Arabic + )|ltr|Other")]
    [InlineData("12345", "12345|ltr|Other")]
    [InlineData("3.5", "3.5|ltr|Other")]
    [InlineData("...", "...|ltr|Other")]
    [InlineData("", "")]
    public void Runs_come_back_in_visual_order(string text, string expected)
    {
        // Describe joins the runs left to right. In "المستوى 12" the number therefore comes first,
        // because a right-to-left line places its first word at the right. Empty text gives no
        // runs and so an empty description.
        Assert.Equal(expected, Describe(Bidi.ReorderLine(text)));
    }

    [Fact]
    public void Numbers_inside_arabic_keep_their_digit_order_on_screen()
    {
        // What a reader sees: right-to-left runs drawn reversed, the rest as is.
        Assert.Equal("12 ىوتسملا", Visual(Bidi.ReorderLine("المستوى 12")));
        // Only the Arabic run is reversed. Reversing the whole line would show "3X".
        Assert.Equal("X3 حاورألا", Visual(Bidi.ReorderLine("الأرواح X3")));
        // The run's text already holds mirrored brackets, ")" first. Reversing it for display puts
        // "(" back on the left, so the brackets still enclose the word.
        Assert.Equal("(ابحرم)", Visual(Bidi.ReorderLine("(مرحبا)")));
    }

    [Theory]
    [InlineData("Level", BidiDirection.LeftToRight)]
    [InlineData("Уровень", BidiDirection.LeftToRight)]
    [InlineData("مرحبا", BidiDirection.RightToLeft)]
    [InlineData("שלום", BidiDirection.RightToLeft)]
    [InlineData("12 مرحبا", BidiDirection.RightToLeft)]
    [InlineData("¡Hola مرحبا", BidiDirection.LeftToRight)]
    [InlineData("123 !?", BidiDirection.LeftToRight)]
    [InlineData("", BidiDirection.LeftToRight)]
    public void Paragraph_direction_comes_from_the_first_strong_letter(string text, BidiDirection expected)
    {
        // Digits, spaces and punctuation are passed over until a letter decides: "12 مرحبا" is
        // right-to-left despite its leading number. Text with no letter at all falls back to
        // left-to-right.
        Assert.Equal(expected, Bidi.ParagraphDirection(text));
    }

    [Fact]
    public void Each_line_is_its_own_paragraph()
    {
        // "\r\n" counts as one break and the "\n" after it as another, which leaves an empty third
        // line. Each line then picks its own direction, so "Level 12" isn't affected by the Arabic
        // above it.
        var lines = Bidi.Reorder("المستوى 12\nLevel 12\r\n\n12");
        Assert.Equal(4, lines.Count);
        Assert.Equal("12|ltr|Other + المستوى |rtl|Arabic", Describe(lines[0]));
        Assert.Equal("Level 12|ltr|Other", Describe(lines[1]));
        Assert.Empty(lines[2]);
        Assert.Equal("12|ltr|Other", Describe(lines[3]));
        // Empty text gives no lines at all, unlike an empty line inside a text, which keeps its
        // place as an empty list.
        Assert.Empty(Bidi.Reorder(""));
    }

    [Fact]
    public void A_wrapped_line_keeps_the_paragraph_direction()
    {
        // The continuation of an Arabic paragraph that starts with Latin still reads right to left.
        Assert.Equal(" حياة|rtl|Arabic + X3|ltr|Other", Describe(Bidi.ReorderLine("X3 حياة", BidiDirection.RightToLeft)));
        // The same text without a given direction takes it from the "X", which swaps the order of
        // the two runs.
        Assert.Equal("X3 |ltr|Other + حياة|rtl|Arabic", Describe(Bidi.ReorderLine("X3 حياة")));
    }

    [Fact]
    public void Runs_point_back_at_their_unmirrored_characters()
    {
        const string line = "مرحبا (X3)";
        foreach (var run in Bidi.ReorderLine(line))
        {
            // Start and Length index the line as it was passed in, not the screen order. A caller
            // can thus map a run to its source even though the runs come back rearranged.
            var source = line.Substring(run.Start, run.Length);
            // Right-to-left runs differ from their source only by mirrored characters: the source
            // "(" appears as ")" in the run.
            Assert.Equal(run.Direction == BidiDirection.RightToLeft ? Mirror(source) : source, run.Text);
        }
    }

    /// <summary>
    /// Mirrors character by character and keeps the order, so the length always matches the source.
    /// </summary>
    static string Mirror(string s) => new(s.Select(Bidi.Mirror).ToArray());

    /// <summary>
    /// Relies on BidiRun.ToString giving "text|direction|script", so a change to that format breaks
    /// the expected strings above.
    /// </summary>
    static string Describe(List<BidiRun> runs) => string.Join(" + ", runs.Select(r => r.ToString()));

    /// <summary>
    /// Reverses by char, which is enough for these samples but would split surrogate pairs and
    /// misplace combining marks.
    /// </summary>
    static string Visual(List<BidiRun> runs) => string.Concat(runs.Select(r =>
        r.Direction == BidiDirection.RightToLeft ? new string(r.Text.Reverse().ToArray()) : r.Text));
}
