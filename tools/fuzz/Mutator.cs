/*
 * Produces damaged variants of a text file for fuzzing. Mutate decodes the seed file and either
 * swaps a few numbers or stacks rounds of MutateOnce, which picks one kind of damage and leaves
 * the work to the helpers. All of them draw from one Random, so an input can be reproduced only
 * with the same seed and the same earlier calls, and adding or reordering a draw changes what
 * existing seeds produce.
 */
using System.Text;

namespace Rebound.Fuzz;

/// <summary>
/// Turns a good file into a hostile one, deterministically from a seed: byte flips, cut and repeated ranges, numbers
/// swapped for extreme ones, elements or lines repeated thousands of times, deep nesting, truncation. Several
/// mutations stack on one input.
/// </summary>
sealed class Mutator
{
    static readonly string[] Extremes =
    {
        "0", "-1", "1", "-0", "NaN", "nan", "Infinity", "-Infinity", "3e38", "-3e38", "1e39", "2147483647", "-2147483648",
        "2147483648", "4294967295", "4294967296", "9223372036854775807", "1000000000000000000", "65536", "1000000", "0.0000001",
        "1e-45", "", " ", "x", "0x10", "1,2", "#ff00ff", "true", "../../../../etc/passwd", "/dev/zero", "/etc/hosts",
        "Level1", "Ball", "Ring", "+Right", "-Up", "Pad.A", "\u0000", "\u202e", "𝄞", "999999999999999999999999",
    };

    /// <summary>
    /// Each entry is a plain number, unlike Extremes, so swapping one in leaves the syntax around
    /// it intact.
    /// </summary>
    static readonly string[] Numbers =
    {
        "0", "-1", "1", "2", "3", "7", "12", "-0", "0.5", "-5", "100", "1000", "65535", "1024", "1025", "16384", "999999", "1000001",
        "3e38", "-3e38", "1e-30", "2147483647", "-2147483648", "536870912",
    };

    /// <summary>No input grows past this (above every file limit, so those are still tried).</summary>
    const int MaxBytes = 12 * 1024 * 1024;

    readonly Random random;

    public Mutator(int seed) => random = new Random(seed);

    public byte[] Mutate(byte[] seed)
    {
        // Invalid UTF-8 in the seed turns into replacement characters here, since the mutations
        // work on characters.
        var text = Encoding.UTF8.GetString(seed);
        if (random.Next(2) == 0)
        {
            // Half the inputs stay well-formed: only values change, so they get past the reader into the game.
            int changes = 1 + random.Next(3);
            for (int c = 0; c < changes; c++) text = ReplaceNumber(text, Numbers);
            return Encoding.UTF8.GetBytes(text);
        }
        // Two inputs in three get a single mutation, the rest two to four.
        int rounds = random.Next(3) == 0 ? 2 + random.Next(3) : 1;
        for (int r = 0; r < rounds && text.Length < MaxBytes; r++) text = MutateOnce(text);
        // The loop checks the size only before a round, so the last round can overshoot and is cut
        // back here.
        if (text.Length > MaxBytes) text = text[..MaxBytes];
        var bytes = Encoding.UTF8.GetBytes(text);
        // Flipping comes after encoding because only raw bytes can form invalid UTF-8.
        return random.Next(10) == 0 ? FlipBytes(bytes) : bytes;
    }

    string MutateOnce(string t)
    {
        // An earlier round may have cut the text to nothing (case 6 drawing 0), which leaves no
        // position to work on.
        if (t.Length == 0) return Pick(Extremes);
        switch (random.Next(11))
        {
            case 0: return ReplaceNumber(t);
            case 1: return ReplaceNumber(ReplaceNumber(ReplaceNumber(t)));
            case 2: return ReplaceQuoted(t);
            case 3: return Repeat(t, Line(t), random.Next(2, 3000));
            case 4: return Repeat(t, Element(t), random.Next(2, 3000));
            case 5: return Nest(t);
            case 6: return t[..random.Next(t.Length)];
            case 7: { int a = random.Next(t.Length), b = Math.Min(t.Length, a + random.Next(200)); return t[..a] + t[b..]; }
            case 8: { int a = random.Next(t.Length); return t[..a] + Pick(Extremes) + t[a..]; }
            case 9: { int a = random.Next(t.Length), n = Math.Min(t.Length - a, random.Next(1, 64)); return t[..a] + t.Substring(a, n) + t[a..]; }
            // The range may lie beyond a short text; Repeat clamps it.
            default: return Repeat(t, (random.Next(0, 200), random.Next(1, 60)), random.Next(2, 200));
        }
    }

    string ReplaceNumber(string t) => ReplaceNumber(t, random.Next(2) == 0 ? Numbers : Extremes);

    /// <summary>
    /// Probes up to 20 random positions for a digit and widens the hit to the whole number: in
    /// "x=-12.5" a hit on the 2 replaces "-12.5". Minus signs are taken on the left only, so in
    /// "3-4" a hit on the 4 replaces all three characters, a hit on the 3 just that digit.
    /// </summary>
    string ReplaceNumber(string t, string[] values)
    {
        for (int tries = 0; tries < 20; tries++)
        {
            int i = random.Next(t.Length);
            if (!char.IsAsciiDigit(t[i])) continue;
            int a = i, b = i;
            while (a > 0 && (char.IsAsciiDigit(t[a - 1]) || t[a - 1] == '.' || t[a - 1] == '-')) a--;
            while (b < t.Length && (char.IsAsciiDigit(t[b]) || t[b] == '.')) b++;
            return t[..a] + Pick(values) + t[b..];
        }
        // Text with few digits can miss on all 20 tries and comes back unchanged.
        return t;
    }

    string ReplaceQuoted(string t)
    {
        // The first quote found may be a closing one. In a="1" b="2" the text replaced is then the
        // stretch between the two values, which breaks the markup itself.
        int q = t.IndexOf('"', random.Next(t.Length));
        if (q < 0) return t;
        int end = t.IndexOf('"', q + 1);
        if (end < 0) return t;
        return t[..(q + 1)] + Pick(Extremes) + t[end..];
    }

    (int start, int length) Line(string t)
    {
        // With no newline before the drawn position, -1 + 1 gives the start of the text. A draw on
        // a final newline gives an empty range, which Repeat leaves as it is.
        int a = t.LastIndexOf('\n', random.Next(t.Length)) + 1;
        int b = t.IndexOf('\n', a);
        // The newline belongs to the range, so repeated copies stay on lines of their own.
        return (a, (b < 0 ? t.Length : b + 1) - a);
    }

    (int start, int length) Element(string t)
    {
        // Finds a single tag, from '<' to the next '>', not an element with its children; without
        // one it falls back to a line.
        int a = t.LastIndexOf('<', random.Next(t.Length));
        if (a < 0) return Line(t);
        int b = t.IndexOf('>', a);
        return b < 0 ? Line(t) : (a, b + 1 - a);
    }

    static string Repeat(string t, (int start, int length) range, int times)
    {
        int start = Math.Clamp(range.start, 0, t.Length), length = Math.Clamp(range.length, 0, t.Length - start);
        var piece = t.Substring(start, length);
        // times includes the piece already present, so copies add at most MaxBytes characters:
        // 6000 characters allow 2098 times. The cap also keeps the capacity product below from
        // overflowing, and an empty piece must skip the division.
        if (piece.Length > 0) times = Math.Min(times, 1 + MaxBytes / piece.Length);
        var sb = new StringBuilder(t.Length + piece.Length * times);
        sb.Append(t, 0, start + length);
        for (int i = 1; i < times; i++) sb.Append(piece);
        sb.Append(t, start + length, t.Length - start - length);
        return sb.ToString();
    }

    string Nest(string t)
    {
        // Half the time shallow nesting of 2 to 19 levels, otherwise 100 to 59,999 to strain
        // recursive readers.
        int depth = random.Next(2) == 0 ? random.Next(2, 20) : random.Next(100, 60_000);
        int at = t.IndexOf("<objectgroup", StringComparison.Ordinal);
        if (at < 0) at = random.Next(t.Length);
        var open = new StringBuilder();
        for (int i = 0; i < depth; i++) open.Append("<group>");
        var close = open.ToString().Replace("<group>", "</group>");
        int end = t.IndexOf("</objectgroup>", at, StringComparison.Ordinal);
        // Without a closing tag the wrapped stretch is empty, and the opening tags are followed
        // directly by as many closing ones.
        end = end < 0 ? at : end + "</objectgroup>".Length;
        return t[..at] + open + t[at..end] + close + t[end..];
    }

    byte[] FlipBytes(byte[] b)
    {
        if (b.Length == 0) return b;
        int flips = 1 + random.Next(16);
        // Writes into the array it was given. Positions can repeat and a drawn value can equal the
        // old one, so fewer bytes than flips may change.
        for (int i = 0; i < flips; i++) b[random.Next(b.Length)] = (byte)random.Next(256);
        return b;
    }

    string Pick(string[] from) => from[random.Next(from.Length)];
}
