using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>The player's ball: a glossy coral sphere with two faint seams so its roll shows.</summary>
public static class Ball
{
    public static void Small(SKCanvas c, int w, int h) => Sphere(c, w, highlightSize: 1f);

    /// <summary>The big ball is the same ball, larger, with a wider highlight.</summary>
    public static void Big(SKCanvas c, int w, int h) => Sphere(c, w, highlightSize: 1.25f);

    static void Sphere(SKCanvas c, int size, float highlightSize)
    {
        var k = size / 128f;
        var cx = size / 2f;
        var r = size / 2f - 3f * k;
        using var body = Draw.Circle(cx, cx, r);
        var bounds = body.Bounds;
        Draw.Fill(c, body, Draw.Radial(cx - r * 0.3f, cx - r * 0.35f, r * 1.45f,
            new[] { Ink.Coral.Light, Ink.Coral.Base, Ink.Coral.Dark }, new[] { 0f, 0.42f, 1f }));

        c.Save();
        c.ClipPath(body, antialias: true);
        Seams(c, cx, r, k);
        // the faint rim: light bounced back from below right
        using (var rim = Draw.StrokePaint(Ink.Coral.Light.WithAlpha(0.55f), 5f * k))
        {
            rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f * k);
            using var arc = new SKPath();
            arc.AddArc(Draw.Rect(cx, cx, 2 * r - 8 * k, 2 * r - 8 * k), 10, 100);
            c.DrawPath(arc, rim);
        }
        c.Restore();

        Draw.Stroke(c, body, Ink.Coral.Line, Draw.LinePx * k * 0.9f);
        Draw.Gloss(c, bounds, 0.85f, highlightSize);
        // a tiny hard glint in the middle of the soft highlight
        using var glint = Draw.FillPaint(SKColors.White.WithAlpha(0.9f));
        c.DrawOval(Draw.Rect(cx - r * 0.32f, cx - r * 0.5f, r * 0.22f * highlightSize, r * 0.12f * highlightSize), glint);
    }

    /// <summary>Two curved seams and a band, low contrast: enough to see the ball turn, not enough to look busy.</summary>
    static void Seams(SKCanvas c, float cx, float r, float k)
    {
        using var band = new SKPath();
        band.MoveTo(cx - r, cx + r * 0.15f);
        band.CubicTo(cx - r * 0.4f, cx - r * 0.25f, cx + r * 0.4f, cx + r * 0.55f, cx + r, cx + r * 0.15f);
        band.LineTo(cx + r, cx + r * 0.42f);
        band.CubicTo(cx + r * 0.4f, cx + r * 0.82f, cx - r * 0.4f, cx + r * 0.02f, cx - r, cx + r * 0.42f);
        band.Close();
        Draw.Fill(c, band, Ink.Coral.Dark.WithAlpha(0.34f));

        foreach (var side in new[] { -1f, 1f })
        {
            using var seam = new SKPath();
            seam.MoveTo(cx + side * r * 0.25f, cx - r);
            seam.CubicTo(cx + side * r * 0.75f, cx - r * 0.4f, cx + side * r * 0.75f, cx + r * 0.4f, cx + side * r * 0.25f, cx + r);
            Draw.Stroke(c, seam, Ink.Coral.Line.WithAlpha(0.38f), 4f * k);
            Draw.Stroke(c, seam, Ink.Coral.Light.WithAlpha(0.35f), 1.5f * k);
        }
    }

    /// <summary>The pop: a ring of coral droplets flying outward, drawn once and scaled up by the effect.</summary>
    public static void Burst(SKCanvas c, int w, int h)
    {
        var cx = w / 2f;
        const int drops = 12;
        for (var i = 0; i < drops; i++)
        {
            var a = i * 2 * Math.PI / drops;
            var dist = i % 2 == 0 ? 88f : 70f;
            var size = i % 2 == 0 ? 18f : 12f;
            var x = cx + (float)Math.Cos(a) * dist;
            var y = cx + (float)Math.Sin(a) * dist;
            c.Save();
            c.RotateDegrees((float)(a * 180 / Math.PI) + 90, x, y);
            using var drop = new SKPath();
            drop.MoveTo(x, y + size * 1.6f);
            drop.CubicTo(x + size, y + size * 0.4f, x + size, y - size, x, y - size);
            drop.CubicTo(x - size, y - size, x - size, y + size * 0.4f, x, y + size * 1.6f);
            drop.Close();
            Draw.Shape(c, drop, Draw.Lit(Ink.Coral, drop.Bounds), Ink.Coral.Line, 3f);
            c.Restore();
            using var glint = Draw.FillPaint(SKColors.White.WithAlpha(0.8f));
            c.DrawCircle(x - size * 0.3f, y - size * 0.3f, size * 0.25f, glint);
        }
        using var ring = Draw.Circle(cx, cx, 44);
        Draw.Stroke(c, ring, Ink.Coral.Light.WithAlpha(0.6f), 6f);
    }
}
