using System.Globalization;

namespace Rebound.Platform;

public enum BidiDirection { LeftToRight, RightToLeft }

/// <summary>Which of our two font families a run needs: Arabic script, or everything else.</summary>
public enum BidiScript { Other, Arabic }

/// <summary>
/// One directional run of a line. <see cref="Text"/> is in logical (reading) order, as a shaper wants it,
/// with paired brackets already mirrored when the run is right to left; <see cref="Start"/> and
/// <see cref="Length"/> point at the unmirrored characters of the line (HarfBuzz mirrors by itself).
/// </summary>
public readonly struct BidiRun
{
    public readonly string Text;
    public readonly int Start;
    public readonly int Length;
    public readonly BidiDirection Direction;
    public readonly BidiScript Script;
    /// <summary>Embedding level: 0 left to right paragraph text, 1 right to left, 2 numbers and Latin inside it.</summary>
    public readonly int Level;

    public BidiRun(string text, int start, int length, BidiDirection direction, BidiScript script, int level)
    {
        Text = text; Start = start; Length = length; Direction = direction; Script = script; Level = level;
    }

    public override string ToString() => $"{Text}|{(Direction == BidiDirection.RightToLeft ? "rtl" : "ltr")}|{Script}";
}

/// <summary>
/// A small bidirectional step for interface labels: paragraph direction from the first strong letter,
/// numbers and Latin inside Arabic kept left to right, runs handed back in visual order (left to right on
/// screen). It follows the weak, neutral and reordering rules of the Unicode algorithm closely enough for
/// short texts; explicit embeddings, isolates and bracket pairing are left out because our texts have none.
/// HarfBuzz shapes each run but does not reorder a mixed line, which is why this exists.
/// </summary>
public static class Bidi
{
    // Character classes, the subset of the Unicode bidi classes we tell apart.
    enum C : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

    /// <summary>Direction of a paragraph: its first strong letter decides; none at all means left to right.</summary>
    public static BidiDirection ParagraphDirection(string text) => ParagraphDirection(text, 0, text?.Length ?? 0);

    public static BidiDirection ParagraphDirection(string text, int start, int length)
    {
        for (int i = start; i < start + length; i++)
        {
            var c = Classify(text[i]);
            if (c == C.L) return BidiDirection.LeftToRight;
            if (c == C.R || c == C.AL) return BidiDirection.RightToLeft;
        }
        return BidiDirection.LeftToRight;
    }

    /// <summary>Splits text into lines at '\n' (each its own paragraph) and reorders every line.</summary>
    public static List<List<BidiRun>> Reorder(string text)
    {
        var lines = new List<List<BidiRun>>();
        if (string.IsNullOrEmpty(text)) return lines;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            lines.Add(ReorderLine(line, ParagraphDirection(line)));
        }
        return lines;
    }

    /// <summary>One line (no '\n'), its paragraph direction taken from the line itself.</summary>
    public static List<BidiRun> ReorderLine(string line) => ReorderLine(line, ParagraphDirection(line));

    /// <summary>
    /// One line with a given paragraph direction. A wrapped paragraph passes the direction of the whole
    /// paragraph, so a continuation line that happens to start with a number stays right to left.
    /// </summary>
    public static List<BidiRun> ReorderLine(string line, BidiDirection paragraph)
    {
        var runs = new List<BidiRun>();
        ReorderLine(line, paragraph, runs);
        return runs;
    }

    public static void ReorderLine(string line, BidiDirection paragraph, List<BidiRun> output)
    {
        output.Clear();
        int n = line?.Length ?? 0;
        if (n == 0) return;
        int paragraphLevel = paragraph == BidiDirection.RightToLeft ? 1 : 0;
        var types = new C[n];
        for (int i = 0; i < n; i++) types[i] = Classify(line[i]);
        ResolveWeak(types, paragraphLevel);
        ResolveNeutrals(types, paragraphLevel);
        var levels = ResolveLevels(line, types, paragraphLevel);
        BuildRuns(line, levels, output);
        ReorderRuns(output);
    }

    static void ResolveWeak(C[] t, int paragraphLevel)
    {
        int n = t.Length;
        C sos = paragraphLevel == 1 ? C.R : C.L;

        // W1: a combining mark takes the class of what it sits on.
        for (int i = 0; i < n; i++)
            if (t[i] == C.NSM) t[i] = i == 0 ? sos : t[i - 1];

        // W2, W3: digits after an Arabic letter are Arabic numbers; Arabic letters are then plain right to left.
        C lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (t[i] == C.L || t[i] == C.R || t[i] == C.AL) lastStrong = t[i];
            else if (t[i] == C.EN && lastStrong == C.AL) t[i] = C.AN;
        }
        for (int i = 0; i < n; i++) if (t[i] == C.AL) t[i] = C.R;

        // W4: one separator between two digits of the same kind joins them ("1.5", "12:30", "3-4", "1/2").
        for (int i = 1; i < n - 1; i++)
        {
            if (t[i] != C.ES && t[i] != C.CS) continue;
            var before = t[i - 1];
            if ((before == C.EN || before == C.AN) && t[i + 1] == before) t[i] = before;
        }

        // W5: '%', '$', '#' and the like next to European digits belong to the number ("50%").
        for (int i = 0; i < n; i++)
        {
            if (t[i] != C.ET) continue;
            int end = i;
            while (end < n && t[end] == C.ET) end++;
            bool touches = (i > 0 && t[i - 1] == C.EN) || (end < n && t[end] == C.EN);
            if (touches) for (int k = i; k < end; k++) t[k] = C.EN;
            i = end - 1;
        }

        // W6: separators left over are plain neutrals.
        for (int i = 0; i < n; i++)
            if (t[i] == C.ES || t[i] == C.ET || t[i] == C.CS) t[i] = C.ON;

        // W7: digits in Latin context are simply Latin ("Level 12", "X3").
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (t[i] == C.L || t[i] == C.R) lastStrong = t[i];
            else if (t[i] == C.EN && lastStrong == C.L) t[i] = C.L;
        }
    }

    // N1, N2: a stretch of spaces and punctuation takes the direction on both sides when they agree
    // (numbers count as right to left here), else the paragraph's.
    static void ResolveNeutrals(C[] t, int paragraphLevel)
    {
        int n = t.Length;
        C embedding = paragraphLevel == 1 ? C.R : C.L;
        for (int i = 0; i < n; i++)
        {
            if (t[i] != C.WS && t[i] != C.ON) continue;
            int end = i;
            while (end < n && (t[end] == C.WS || t[end] == C.ON)) end++;
            C before = i == 0 ? embedding : StrongForNeutrals(t[i - 1]);
            C after = end == n ? embedding : StrongForNeutrals(t[end]);
            C resolved = before == after ? before : embedding;
            for (int k = i; k < end; k++) t[k] = resolved;
            i = end - 1;
        }
    }

    static C StrongForNeutrals(C c) => c == C.L ? C.L : C.R;

    static int[] ResolveLevels(string line, C[] t, int paragraphLevel)
    {
        int n = t.Length;
        var levels = new int[n];
        for (int i = 0; i < n; i++)
        {
            // I1, I2: right to left goes up one level in left-to-right text; numbers go up to the next even level.
            if (paragraphLevel == 0)
                levels[i] = t[i] == C.R ? 1 : (t[i] == C.EN || t[i] == C.AN) ? 2 : 0;
            else
                levels[i] = t[i] == C.R ? 1 : 2;
        }
        // L1: spaces at the end of the line sit at the paragraph level, away from the last word.
        for (int i = n - 1; i >= 0 && IsWhitespace(line[i]); i--) levels[i] = paragraphLevel;
        return levels;
    }

    static void BuildRuns(string line, int[] levels, List<BidiRun> output)
    {
        int n = line.Length;
        var scripts = ResolveScripts(line, levels);
        int start = 0;
        for (int i = 1; i <= n; i++)
        {
            if (i < n && levels[i] == levels[start] && scripts[i] == scripts[start]) continue;
            int level = levels[start];
            bool rtl = (level & 1) == 1;
            var text = line.Substring(start, i - start);
            if (rtl) text = MirrorBrackets(text);
            output.Add(new BidiRun(text, start, i - start,
                rtl ? BidiDirection.RightToLeft : BidiDirection.LeftToRight,
                scripts[start] == 1 ? BidiScript.Arabic : BidiScript.Other, level));
            start = i;
        }
    }

    // Script per character inside a stretch of one level: letters say it, spaces, punctuation and European
    // digits follow the letter before them (or after them), so a run only splits where the font must change.
    static byte[] ResolveScripts(string line, int[] levels)
    {
        const byte Common = 255;
        int n = line.Length;
        var s = new byte[n];
        for (int i = 0; i < n; i++)
        {
            char c = line[i];
            if (IsArabicScript(c)) s[i] = 1;
            else if (char.IsLetter(c)) s[i] = 0;
            else s[i] = Common;
        }
        for (int i = 0; i < n; i++)
        {
            if (s[i] != Common) continue;
            if (i > 0 && levels[i - 1] == levels[i]) { s[i] = s[i - 1]; continue; }
            int j = i + 1;
            while (j < n && levels[j] == levels[i] && s[j] == Common) j++;
            byte pick = j < n && levels[j] == levels[i] && s[j] != Common ? s[j] : (byte)((levels[i] & 1) == 1 ? 1 : 0);
            s[i] = pick;
        }
        return s;
    }

    // L2: from the highest level down to the lowest odd one, reverse every stretch at or above that level.
    static void ReorderRuns(List<BidiRun> runs)
    {
        int highest = 0, lowest = int.MaxValue;
        foreach (var r in runs)
        {
            if (r.Level > highest) highest = r.Level;
            if (r.Level < lowest) lowest = r.Level;
        }
        int lowestOdd = (lowest & 1) == 1 ? lowest : lowest + 1;
        for (int level = highest; level >= lowestOdd; level--)
        {
            for (int i = 0; i < runs.Count; i++)
            {
                if (runs[i].Level < level) continue;
                int end = i;
                while (end < runs.Count && runs[end].Level >= level) end++;
                runs.Reverse(i, end - i);
                i = end - 1;
            }
        }
    }

    /// <summary>The bracket a right-to-left run shows in place of this one ("(" ↔ ")"), or the same character.</summary>
    public static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        '‹' => '›', '›' => '‹',
        _ => c,
    };

    static string MirrorBrackets(string text)
    {
        int i = 0;
        while (i < text.Length && Mirror(text[i]) == text[i]) i++;
        if (i == text.Length) return text;
        var chars = text.ToCharArray();
        for (; i < chars.Length; i++) chars[i] = Mirror(chars[i]);
        return new string(chars);
    }

    static bool IsWhitespace(char c) => c == ' ' || c == '\t' || c == '\u00A0' || c == '\u3000' ||
                                        (c >= '\u2000' && c <= '\u200A');

    /// <summary>Arabic letters, marks and Arabic-Indic digits: what the Arabic font must draw.</summary>
    public static bool IsArabicScript(char c) =>
        (c >= '\u0600' && c <= '\u06FF') || (c >= '\u0750' && c <= '\u077F') || (c >= '\u08A0' && c <= '\u08FF') ||
        (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');

    static C Classify(char c)
    {
        if (c >= '0' && c <= '9') return C.EN;
        switch (c)
        {
            case ' ': case '\t': case '\u3000': return C.WS;
            case '+': case '-': case '\u2212': return C.ES;
            case '%': case '#': case '$': case '°': case '‰': case '\u066A': return C.ET;
            case ',': case '.': case '/': case ':': case '\u00A0': case '\u060C': return C.CS;
            case '\u200E': return C.L;   // left-to-right mark
            case '\u200F': return C.R;   // right-to-left mark
            case '\u061C': return C.AL;  // Arabic letter mark
            case '\u200B': case '\u200C': case '\u200D': case '\u2060': case '\uFEFF': return C.NSM; // joiners: invisible to direction
        }
        if (c >= '\u2000' && c <= '\u200A') return C.WS;
        if ((c >= '\u0660' && c <= '\u0669') || c == '\u066B' || c == '\u066C' || (c >= '\u0600' && c <= '\u0605')) return C.AN;
        if (c >= '\u06F0' && c <= '\u06F9') return C.EN;
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category == UnicodeCategory.NonSpacingMark || category == UnicodeCategory.EnclosingMark) return C.NSM;
        if ((c >= '\u0590' && c <= '\u05FF') || (c >= '\u07C0' && c <= '\u085F') || (c >= '\uFB1D' && c <= '\uFB4F')) return C.R;
        if ((c >= '\u0600' && c <= '\u07BF') || (c >= '\u0860' && c <= '\u08FF') ||
            (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFE')) return C.AL;
        if (category == UnicodeCategory.CurrencySymbol) return C.ET;
        if (char.IsLetter(c) || category == UnicodeCategory.SpacingCombiningMark ||
            category == UnicodeCategory.OtherNumber && c > '\u00FF' || category == UnicodeCategory.DecimalDigitNumber ||
            category == UnicodeCategory.LetterNumber)
            return C.L;
        if (char.IsWhiteSpace(c)) return C.WS;
        return C.ON;
    }
}
