using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>The level tileset: sandstone ground with lighter lips where it meets air, the cyan rebound
/// block, and eight decorations. Tile order is the Tiled id order the levels use.</summary>
public static class Tiles
{
    public const int TilePx = 128;
    public const int Columns = 8;

    public static readonly string[] Names =
    {
        "ground_fill", "ground_top", "ground_top_left", "ground_top_right", "rebound",
        "ground_bottom", "ground_left", "ground_right",
        "grass", "rock", "flower", "bush", "cloud", "crystal", "sign_right", "sign_up",
    };

    static readonly DrawRoutine[] Routines =
    {
        GroundFill, GroundTop, GroundTopLeft, GroundTopRight, Rebound,
        GroundBottom, GroundLeft, GroundRight,
        Decor.Grass, Decor.Rock, Decor.Flower, Decor.Bush, Decor.Cloud, Decor.Crystal, Decor.SignRight, Decor.SignUp,
    };

    public static void Sheet(SKCanvas c, int width, int height)
    {
        for (var i = 0; i < Routines.Length; i++)
        {
            c.Save();
            c.Translate(i % Columns * TilePx, i / Columns * TilePx);
            c.ClipRect(new SKRect(0, 0, TilePx, TilePx));
            Routines[i](c, TilePx, TilePx);
            c.Restore();
        }
    }

    // ---- the block every ground tile starts from ----

    const float MortarInsetPx = 3f;
    const float BevelPx = 11f;
    const float LipDepthPx = 30f;
    const float SideBandPx = 18f;

    /// <summary>A bevelled block on a mortar bed: light falls from the top left.</summary>
    static void Block(SKCanvas c, Tone tone, SKColor mortar, int seed)
    {
        c.DrawColor(mortar);
        var outer = new SKRect(MortarInsetPx, MortarInsetPx, TilePx - MortarInsetPx, TilePx - MortarInsetPx);
        using (var bevel = Draw.RoundRect(outer, 14))
            Draw.Fill(c, bevel, Draw.Linear(new SKPoint(outer.Left, outer.Top), new SKPoint(outer.Right, outer.Bottom),
                tone.Light, tone.Base, tone.Dark));
        var face = outer;
        face.Inflate(-BevelPx, -BevelPx);
        using (var facePath = Draw.RoundRect(face, 8))
            Draw.Fill(c, facePath, Draw.Vertical(face.Top, face.Bottom, Ink.Mix(tone.Light, tone.Base, 0.55f), tone.Base));
        using (var rim = Draw.RoundRect(outer, 14))
            Draw.Stroke(c, rim, tone.Line.WithAlpha(0.35f), 2f);
        Speckle(c, face, tone, seed);
    }

    /// <summary>A few darker and lighter grains so the sandstone is not flat plastic.</summary>
    static void Speckle(SKCanvas c, SKRect face, Tone tone, int seed)
    {
        var rng = new Random(seed);
        for (var i = 0; i < 9; i++)
        {
            var x = face.Left + 6 + (float)rng.NextDouble() * (face.Width - 12);
            var y = face.Top + 6 + (float)rng.NextDouble() * (face.Height - 12);
            var r = 1.5f + (float)rng.NextDouble() * 2.5f;
            var col = i % 3 == 0 ? tone.Light.WithAlpha(0.8f) : tone.Dark.WithAlpha(0.45f);
            using var p = Draw.FillPaint(col);
            c.DrawCircle(x, y, r, p);
        }
        // one soft stratum line across the face
        using var strata = new SKPath();
        var sy = face.Top + face.Height * (0.45f + (float)rng.NextDouble() * 0.2f);
        strata.MoveTo(face.Left + 8, sy);
        strata.CubicTo(face.MidX - 10, sy - 6, face.MidX + 10, sy + 6, face.Right - 8, sy - 2);
        Draw.Stroke(c, strata, tone.Dark.WithAlpha(0.25f), 3f);
    }

    static void Ground(SKCanvas c, int seed) => Block(c, Ink.Sand, Ink.Mortar, seed);

    // ---- lips: the lighter band where ground meets air ----

    /// <summary>The top lip: a cream band across the whole tile with a scalloped lower edge whose
    /// period divides the tile, so a row of top tiles reads as one continuous lip.</summary>
    static SKPath TopLipPath(float left, float right)
    {
        var path = new SKPath();
        path.MoveTo(left, 0);
        path.LineTo(right, 0);
        path.LineTo(right, LipDepthPx - 4);
        const float scallopPx = 32f;
        for (var x = right; x > left + 0.5f; x -= scallopPx)
        {
            var x1 = Math.Max(left, x - scallopPx);
            path.QuadTo((x + x1) / 2, LipDepthPx + 9, x1, LipDepthPx - 4);
        }
        path.Close();
        return path;
    }

    static void TopLip(SKCanvas c, float left, float right)
    {
        using var lip = TopLipPath(left, right);
        c.Save();
        c.Translate(0, 5);
        Draw.Fill(c, lip, Ink.Sand.Line.WithAlpha(0.45f));
        c.Restore();
        Draw.Fill(c, lip, Draw.Vertical(0, LipDepthPx + 8, Ink.SandLip.Light, Ink.SandLip.Base, Ink.SandLip.Dark));
        using (var edge = new SKPath())
        {
            // outline only the lower scalloped edge: the sides continue into the neighbours
            edge.MoveTo(right, LipDepthPx - 4);
            const float scallopPx = 32f;
            for (var x = right; x > left + 0.5f; x -= scallopPx)
            {
                var x1 = Math.Max(left, x - scallopPx);
                edge.QuadTo((x + x1) / 2, LipDepthPx + 9, x1, LipDepthPx - 4);
            }
            Draw.Stroke(c, edge, Ink.SandLip.Line.WithAlpha(0.85f), 3f);
        }
        using var shine = new SKPath();
        shine.MoveTo(left + 4, 8);
        shine.LineTo(right - 4, 8);
        Draw.Stroke(c, shine, SKColors.White.WithAlpha(0.7f), 4f, SKStrokeCap.Butt);
        // the thin darker outline against the air above
        using var top = new SKPath();
        top.MoveTo(left, 1.5f);
        top.LineTo(right, 1.5f);
        Draw.Stroke(c, top, Ink.Sand.Line, 3f, SKStrokeCap.Butt);
    }

    /// <summary>A side band where the tile's left edge meets air; mirrored for the right edge.</summary>
    static void LeftBand(SKCanvas c, float top)
    {
        var band = new SKRect(0, top, SideBandPx, TilePx);
        using (var path = new SKPath())
        {
            path.AddRect(band);
            Draw.Fill(c, path, Draw.Horizontal(0, SideBandPx, Ink.SandLip.Light, Ink.SandLip.Dark));
        }
        using var edge = new SKPath();
        edge.MoveTo(SideBandPx, top);
        edge.LineTo(SideBandPx, TilePx);
        Draw.Stroke(c, edge, Ink.SandLip.Line.WithAlpha(0.85f), 3f, SKStrokeCap.Butt);
        using var outline = new SKPath();
        outline.MoveTo(1.5f, top);
        outline.LineTo(1.5f, TilePx);
        Draw.Stroke(c, outline, Ink.Sand.Line, 3f, SKStrokeCap.Butt);
    }

    static void MirrorX(SKCanvas c) { c.Translate(TilePx, 0); c.Scale(-1, 1); }

    public static void GroundFill(SKCanvas c, int w, int h) => Ground(c, 11);

    public static void GroundTop(SKCanvas c, int w, int h)
    {
        Ground(c, 12);
        TopLip(c, 0, TilePx);
    }

    const float CornerRadiusPx = 26f;

    /// <summary>The outer corner is rounded off to air; the lip wraps round it and runs down the side.</summary>
    static void TopCorner(SKCanvas c, bool right, int seed)
    {
        using var keep = Draw.RoundRect(new SKRect(0, 0, TilePx, TilePx), right ? 0 : CornerRadiusPx, right ? CornerRadiusPx : 0, 0, 0);
        c.Save();
        c.ClipPath(keep, antialias: true);
        Ground(c, seed);
        c.Save();
        if (right) MirrorX(c);
        LeftBand(c, LipDepthPx);
        TopLip(c, 0, TilePx);
        c.Restore();
        c.Restore();
        // outline of the rounded corner itself
        using var arc = new SKPath();
        var r = CornerRadiusPx;
        if (!right) { arc.MoveTo(1.5f, TilePx); arc.LineTo(1.5f, r); arc.ArcTo(new SKRect(1.5f, 1.5f, 1.5f + 2 * (r - 1.5f), 1.5f + 2 * (r - 1.5f)), 180, 90, false); arc.LineTo(TilePx, 1.5f); }
        else { arc.MoveTo(TilePx - 1.5f, TilePx); arc.LineTo(TilePx - 1.5f, r); arc.ArcTo(new SKRect(TilePx - 1.5f - 2 * (r - 1.5f), 1.5f, TilePx - 1.5f, 1.5f + 2 * (r - 1.5f)), 0, -90, false); arc.LineTo(0, 1.5f); }
        Draw.Stroke(c, arc, Ink.Sand.Line, 3f, SKStrokeCap.Butt);
    }

    public static void GroundTopLeft(SKCanvas c, int w, int h) => TopCorner(c, false, 13);
    public static void GroundTopRight(SKCanvas c, int w, int h) => TopCorner(c, true, 14);

    public static void GroundBottom(SKCanvas c, int w, int h)
    {
        Ground(c, 16);
        // the underside sits in shade: a darker rounded band with an outline against the air below
        using var band = new SKPath();
        band.MoveTo(0, TilePx);
        band.LineTo(0, TilePx - 14);
        const float scallopPx = 32f;
        for (var x = 0f; x < TilePx - 0.5f; x += scallopPx)
            band.QuadTo(x + scallopPx / 2, TilePx - 22, x + scallopPx, TilePx - 14);
        band.LineTo(TilePx, TilePx);
        band.Close();
        Draw.Fill(c, band, Draw.Vertical(TilePx - 22, TilePx, Ink.Sand.Dark, Ink.Mix(Ink.Sand.Dark, Ink.Sand.Line, 0.5f)));
        using var bottom = new SKPath();
        bottom.MoveTo(0, TilePx - 1.5f);
        bottom.LineTo(TilePx, TilePx - 1.5f);
        Draw.Stroke(c, bottom, Ink.Sand.Line, 3f, SKStrokeCap.Butt);
    }

    public static void GroundLeft(SKCanvas c, int w, int h)
    {
        Ground(c, 17);
        LeftBand(c, 0);
    }

    public static void GroundRight(SKCanvas c, int w, int h)
    {
        Ground(c, 18);
        MirrorX(c);
        LeftBand(c, 0);
    }

    /// <summary>The rebound block: cyan, with a bold upward chevron so it reads as "bounces you up".</summary>
    public static void Rebound(SKCanvas c, int w, int h)
    {
        Block(c, Ink.Cyan, Ink.Cyan.Line, 15);
        var cx = TilePx / 2f;
        using (var low = Draw.Chevron(cx, 84, 60, 24, 13))
            Draw.Shape(c, low, Ink.Mix(SKColors.White, Ink.Cyan.Light, 0.5f), Ink.Cyan.Line, 3f);
        using (var high = Draw.Chevron(cx, 46, 60, 24, 13))
            Draw.Shape(c, high, SKColors.White, Ink.Cyan.Line, 3f);
        Draw.Gloss(c, new SKRect(8, 6, 120, 70), 0.35f);
    }
}
