/*
 * Paints the main menu's artwork in code, one picture per public method, onto a canvas the caller
 * supplies together with its size in pixels. Layers go down back to front, so the order of the
 * draw calls decides what covers what. The icon methods first lay a round button in their own tone
 * and then put a white symbol on it, mostly through Glyph, outlined in that tone's line colour.
 * The two cloud icons share CloudArrow and differ in the arrow's direction. No state is kept
 * between calls; only the title reads from disk, to load its font.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>The main menu's pieces: the title, the round icon buttons, the page dots and the focus ring.</summary>
public static class Menu
{
    /// <summary>
    /// Matches FocusRing's 10 px inset plus its 30 px corner radius, so the corner curves end this
    /// far from the edges. Change the three numbers together.
    /// </summary>
    public const int FocusRingBorderPx = 40;

    /// <summary>"REBOUND" in chunky coral letters with a dark outline, a ball bouncing over the O.</summary>
    public static void Title(SKCanvas c, int w, int h)
    {
        // A null result is not an error here: the title then falls back to the system's default
        // family in bold, and the letter shapes may differ between machines.
        var fontPath = FindFont("NotoSans-Bold.ttf");
        using var typeface = fontPath != null ? SKTypeface.FromFile(fontPath) : SKTypeface.FromFamilyName(null, SKFontStyle.Bold);
        using var font = new SKFont(typeface, h * 0.62f) { Embolden = true };
        const string word = "REBOUND";
        float width = font.MeasureText(word);
        float x = (w - width) / 2f, baseline = h * 0.78f;
        using var path = font.GetTextPath(word, new SKPoint(x, baseline));
        // The gradient, the shine and the ball are placed from the bounds of the letter shapes,
        // not from the measured text width, so they follow whichever font was loaded.
        var b = path.Bounds;
        using (var shadow = new SKPath(path))
        {
            shadow.Transform(SKMatrix.CreateTranslation(0, 12));
            Draw.Fill(c, shadow, Ink.Slate.Line.WithAlpha(0.45f));
        }
        // The stroke straddles the letter edges and the coral fill then covers its inner half,
        // leaving about 11 of the 22 px visible outside the letters.
        using (var outline = Draw.StrokeToPath(path, 22f))
            Draw.Fill(c, outline, Ink.Slate.Line);
        Draw.Fill(c, path, Draw.Vertical(b.Top, b.Bottom, Ink.Coral.Light, Ink.Coral.Base, Ink.Coral.Dark));
        using (var shine = new SKPath(path))
        {
            c.Save();
            // Limits the white overlay to the top 42% of the letters, which gives the shine its
            // straight lower edge.
            c.ClipRect(new SKRect(0, b.Top, w, b.Top + b.Height * 0.42f));
            Draw.Fill(c, shine, SKColors.White.WithAlpha(0.28f));
            c.Restore();
        }
        // The ball, mid-bounce above the letters, with a dotted arc behind it.
        float r = h * 0.12f, bx = b.Right - b.Width * 0.1f, by = b.Top - r * 0.2f;
        // t runs 0, 0.2 to 0.8, so the dots go from 55% to 79% of the word's width and stop short
        // of the ball at 90%. The squared term flattens the arc as it rises: the first dot lies
        // 1.6 r below the ball's centre, the last about 0.5 r above it.
        for (int i = 0; i < 5; i++)
        {
            float t = i / 5f;
            using var dot = Draw.Circle(b.Left + b.Width * (0.55f + 0.3f * t), by + r * 2.2f * (1 - t) * (1 - t) - r * 0.6f, 5f);
            Draw.Fill(c, dot, SKColors.White.WithAlpha(0.8f));
        }
        using var ball = Draw.Circle(bx, by, r);
        Draw.Shape(c, ball, Draw.Lit(Ink.Gold, ball.Bounds), Ink.Gold.Line, 5f);
        Draw.Gloss(c, ball.Bounds, 0.7f);
    }

    /// <summary>The game's own font, from the content folder above the working folder or the program.</summary>
    static string FindFont(string file)
    {
        // Tries the working folder and all its parents before the program's folder and its
        // parents; the first match wins. Parent is null at the root, which ends each climb.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "fonts", file);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    static void Glyph(SKCanvas c, SKPath path, SKColor line) => Draw.Shape(c, path, SKColors.White, line, 4f);

    /// <summary>Three bars of a podium.</summary>
    public static void Leaderboard(SKCanvas c, int w, int h)
    {
        Interface.RoundButton(c, w, h, Ink.Gold);
        float cx = w / 2f, floor = h * 0.7f, bw = w * 0.15f;
        float[] heights = { 0.22f, 0.36f, 0.16f };
        for (int i = 0; i < 3; i++)
        {
            float height = h * heights[i];
            // The middle bar is centred on cx and the others sit one bar width plus 4 px to either
            // side. With w = 200 the bars are 30 wide, centred at 66, 100 and 134.
            using var bar = Draw.RoundRect(new SKRect(cx + (i - 1) * (bw + 4) - bw / 2, floor - height, cx + (i - 1) * (bw + 4) + bw / 2, floor), 4);
            Glyph(c, bar, Ink.Gold.Line);
        }
    }

    /// <summary>
    /// The size s scales the whole cloud, which reaches from 0.42 s left to 0.47 s right of cx, and
    /// from 0.34 s above to 0.25 s below cy.
    /// </summary>
    static void Cloud(SKCanvas c, float cx, float cy, float s, SKColor line)
    {
        using var cloud = new SKPath();
        cloud.AddCircle(cx - s * 0.22f, cy + s * 0.04f, s * 0.2f);
        cloud.AddCircle(cx + s * 0.06f, cy - s * 0.08f, s * 0.26f);
        cloud.AddCircle(cx + s * 0.3f, cy + s * 0.08f, s * 0.17f);
        cloud.AddRoundRect(new SKRect(cx - s * 0.42f, cy + s * 0.02f, cx + s * 0.47f, cy + s * 0.25f), s * 0.1f, s * 0.1f);
        // Merges the overlapping parts into one contour; otherwise the outline would also be drawn
        // where they cross inside the cloud. If Simplify fails and returns null, a copy is used,
        // so each using disposes its own path.
        using var merged = cloud.Simplify() ?? new SKPath(cloud);
        Glyph(c, merged, line);
    }

    static void CloudArrow(SKCanvas c, int w, int h, bool up)
    {
        Interface.RoundButton(c, w, h, Ink.Sky);
        float cx = w / 2f, cy = h / 2f - 8;
        Cloud(c, cx, cy, w * 0.62f, Ink.Sky.Line);
        using var arrow = Draw.Arrow(cx + 2, cy + w * 0.05f, w * 0.3f, w * 0.07f, w * 0.2f, w * 0.1f);
        c.Save();
        // Positive angles turn clockwise on a canvas whose y grows downwards, so -90 points the
        // right-facing arrow up and 90 points it down. The pivot must equal the centre given to
        // Draw.Arrow, or the arrow swings off the cloud.
        c.RotateDegrees(up ? -90 : 90, cx + 2, cy + w * 0.05f);
        Draw.Fill(c, arrow, Ink.Sky.Dark);
        c.Restore();
    }

    public static void CloudSave(SKCanvas c, int w, int h) => CloudArrow(c, w, h, up: true);
    public static void CloudRestore(SKCanvas c, int w, int h) => CloudArrow(c, w, h, up: false);

    public static void Rate(SKCanvas c, int w, int h)
    {
        Interface.RoundButton(c, w, h, Ink.Berry);
        float cx = w / 2f;
        using var star = Draw.Star(cx, h / 2f, w * 0.27f, w * 0.12f, 5, 4);
        Glyph(c, star, Ink.Berry.Line);
    }

    /// <summary>Four small tiles: more games.</summary>
    public static void More(SKCanvas c, int w, int h)
    {
        Interface.RoundButton(c, w, h, Ink.Plum);
        float cx = w / 2f, cy = h / 2f - 2, s = w * 0.15f, gap = 5f;
        for (int i = 0; i < 4; i++)
        {
            // The parity of i picks the column and i < 2 the row, each tile half a gap from the
            // centre. With w = 200 the left column spans cx - 32.5 to cx - 2.5.
            float x = cx + (i % 2 == 0 ? -s - gap / 2 : gap / 2), y = cy + (i < 2 ? -s - gap / 2 : gap / 2);
            using var tile = Draw.RoundRect(new SKRect(x, y, x + s, y + s), 5);
            Glyph(c, tile, Ink.Plum.Line);
        }
    }

    public static void Settings(SKCanvas c, int w, int h)
    {
        Interface.RoundButton(c, w, h, Ink.Slate);
        float cx = w / 2f, cy = h / 2f - 2;
        using var gear = Draw.Star(cx, cy, w * 0.28f, w * 0.2f, 8, 3);
        using var hole = Draw.Circle(cx, cy, w * 0.09f);
        // Cuts a real hole, so the button shows through and the outline follows the inner rim too.
        // If the path operation returns null, the gear is drawn solid.
        using var shape = gear.Op(hole, SKPathOp.Difference) ?? new SKPath(gear);
        Glyph(c, shape, Ink.Slate.Line);
    }

    /// <summary>The power symbol on a red button.</summary>
    public static void Quit(SKCanvas c, int w, int h)
    {
        Interface.RoundButton(c, w, h, Ink.Blood);
        float cx = w / 2f, cy = h / 2f;
        using var arc = new SKPath();
        // Starts at one o'clock and sweeps 300 degrees clockwise, leaving a 60 degree gap centred
        // on the top, where the bar goes.
        arc.AddArc(Draw.Rect(cx, cy, w * 0.42f, w * 0.42f), -60, 300);
        Draw.OutlinedStroke(c, arc, SKColors.White, Ink.Blood.Line, w * 0.08f, 3f);
        using var bar = new SKPath();
        bar.MoveTo(cx, cy - w * 0.26f); bar.LineTo(cx, cy - w * 0.04f);
        Draw.OutlinedStroke(c, bar, SKColors.White, Ink.Blood.Line, w * 0.08f, 3f);
    }

    /// <summary>A page dot; the current page's is drawn with the same picture, tinted.</summary>
    public static void Dot(SKCanvas c, int w, int h)
    {
        using var dot = Draw.Circle(w / 2f, h / 2f, w / 2f - 4);
        Draw.Shape(c, dot, SKColors.White, Ink.Slate.Line, 4f);
    }

    /// <summary>The keyboard focus ring: a white rounded outline with a soft glow, tinted by the game.</summary>
    public static void FocusRing(SKCanvas c, int w, int h)
    {
        // The 20 px glow reaches 10 px either side of this rectangle's edge, so the 10 px inset
        // just keeps it on the canvas.
        var r = new SKRect(10, 10, w - 10, h - 10);
        using var ring = Draw.RoundRect(r, 30);
        using (var glow = Draw.StrokePaint(SKColors.White.WithAlpha(0.4f), 20f))
            c.DrawPath(ring, glow);
        Draw.Stroke(c, ring, SKColors.White, 11f);
    }
}
