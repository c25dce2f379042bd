/*
 * Turns a plan's text into the scene to load and a list of steps, each pairing the keys to hold
 * with the condition that ends it. Parse goes through the text once, line by line, and stops with
 * a FormatException naming the file and line at the first one it can't read. The steps are plain
 * data: the runner tests their conditions against the live game and quotes their line and text
 * when one fails.
 */
using System.Globalization;
using Rebound.Platform;

namespace Rebound.ReplayPlan;

/// <summary>
/// A plan for playing a level: instructions run in order, each holding its keys from when it starts until its
/// condition holds. See README.md for the format.
/// </summary>
public sealed class Plan
{
    /// <summary>
    /// For and the AtLeast and AtMost kinds compare against Step.value; the others are yes-or-no
    /// states and leave it at 0.
    /// </summary>
    public enum Kind { For, XAtLeast, XAtMost, YAtLeast, YAtMost, Grounded, Airborne, RingsAtMost, LivesAtMost, Won, Aiming, Landed, ScoreAtLeast, Over }

    public sealed class Step
    {
        public int line;
        public Key[] keys = Array.Empty<Key>();
        public Kind kind;
        public float value;
        public string text;
    }

    /// <summary>
    /// Null until a 'scene' line is read, and Parse returns no plan while it is; a later 'scene'
    /// line replaces an earlier one.
    /// </summary>
    public string scene;
    public readonly List<Step> steps = new();

    /// <summary>
    /// Key names ignore case, but the other words of a plan don't: 'left' is accepted, 'Hold' is
    /// refused.
    /// </summary>
    static readonly Dictionary<string, Key> KeyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Left"] = Key.Left, ["Right"] = Key.Right, ["Up"] = Key.Up, ["Space"] = Key.Space,
    };

    /// <summary>True when the plan means to end at the arcade's game over rather than at a won level.</summary>
    public bool EndsAtGameOver => steps.Count > 0 && steps[^1].kind == Kind.Over;

    public static Plan Parse(string text, string fileName)
    {
        var plan = new Plan();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // Trimming also drops the '\r' of Windows line endings, since the text is split at
            // '\n' alone.
            line = line.Trim();
            if (line.Length == 0) continue;
            string where = $"{fileName}:{i + 1}";
            var words = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == "scene")
            {
                if (words.Length != 2) throw new FormatException($"{where}: 'scene' needs one name");
                plan.scene = words[1];
                continue;
            }
            if (words[0] != "hold") throw new FormatException($"{where}: expected 'hold KEYS until CONDITION' or 'hold KEYS for N'");
            var step = new Step { line = i + 1, text = line };
            int w = 1;
            var keys = new List<Key>();
            // Stops on 'until' or 'for' without consuming it. For "hold Left Space until x >=
            // 12.5", w ends at 3 and the rest is x, >= and 12.5.
            for (; w < words.Length && words[w] != "until" && words[w] != "for"; w++)
            {
                if (words[w] == "none") continue;
                if (!KeyNames.TryGetValue(words[w], out var k)) throw new FormatException($"{where}: unknown key '{words[w]}' (Left, Right, Up, Space or none)");
                keys.Add(k);
            }
            step.keys = keys.ToArray();
            // Must come before the slice below, which would throw a range error instead of naming
            // the line.
            if (w >= words.Length) throw new FormatException($"{where}: missing 'until' or 'for'");
            var rest = words[(w + 1)..];
            if (words[w] == "for")
            {
                step.kind = Kind.For;
                step.value = Number(rest, 0, where);
            }
            else if (rest.Length == 1)
            {
                step.kind = rest[0] switch
                {
                    "grounded" => Kind.Grounded,
                    "airborne" => Kind.Airborne,
                    "won" => Kind.Won,
                    "aiming" => Kind.Aiming,
                    "landed" => Kind.Landed,
                    "over" => Kind.Over,
                    _ => throw new FormatException($"{where}: unknown condition '{rest[0]}'"),
                };
            }
            else if (rest.Length == 3)
            {
                step.value = Number(rest, 2, where);
                step.kind = (rest[0], rest[1]) switch
                {
                    ("x", ">=") => Kind.XAtLeast,
                    ("x", "<=") => Kind.XAtMost,
                    ("y", ">=") => Kind.YAtLeast,
                    ("y", "<=") => Kind.YAtMost,
                    ("rings", "<=") => Kind.RingsAtMost,
                    ("lives", "<=") => Kind.LivesAtMost,
                    ("score", ">=") => Kind.ScoreAtLeast,
                    _ => throw new FormatException($"{where}: unknown condition '{string.Join(' ', rest)}'"),
                };
            }
            else throw new FormatException($"{where}: unknown condition '{string.Join(' ', rest)}'");
            plan.steps.Add(step);
        }
        if (plan.scene == null) throw new FormatException($"{fileName}: no 'scene' line");
        return plan;
    }

    /// <summary>
    /// Reads with the invariant culture, so 12.5 means the same on every machine; a missing word
    /// and an unreadable one give the same error.
    /// </summary>
    static float Number(string[] words, int index, string where)
    {
        if (index >= words.Length || !float.TryParse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"{where}: expected a number");
        return v;
    }
}
