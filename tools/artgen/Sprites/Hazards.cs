/*
 * Paints the dangerous objects of the level as vector art, each by a stateless static method that
 * fills a w by h cell on the caller's canvas. Shapes go down from back to front, and where detail
 * must stay inside a shape the code clips to it, paints, restores, and then strokes the outline.
 * Bramble, beam and acid are built to join their neighbours, so their curves must repeat over w.
 * Saw and Void are round and place their points through P, which uses one centre value for both
 * axes and so expects a square cell.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>Hazards: each has its own silhouette (spikes, bramble, toothed disc, beam, liquid, hole) so
/// they read as dangerous without relying on colour.</summary>
public static class Hazards
{
    public static void Spike(SKCanvas c, int w, int h)
    {
        using (var plate = Draw.RoundRect(new SKRect(4, h - 22, w - 4, h - 3), 6))
            Draw.Shape(c, plate, Draw.Vertical(h - 22, h - 3, Ink.Steel.Base, Ink.Steel.Dark), Ink.Steel.Line);
        const int count = 3;
        // Three equal slots fill the width between margins of 6. For w = 128 a slot is about 38.7
        // wide, and the spike in it is 4 narrower, which leaves a gap between neighbours.
        var step = (w - 12f) / count;
        for (var i = 0; i < count; i++)
        {
            var x0 = 6 + i * step;
            var tip = new SKPoint(x0 + step / 2, 10);
            using var spike = Draw.SoftPolygon(3, new SKPoint(x0 + 2, h - 20), tip, new SKPoint(x0 + step - 2, h - 20));
            Draw.Fill(c, spike, Draw.Horizontal(x0, x0 + step, Ink.Steel.Light, Ink.Steel.Base, Ink.Steel.Dark));
            // red tips: the danger colour sits only where it hurts
            c.Save();
            // The red is a plain rectangle down to y = 46, and the clip is what gives it the shape
            // of the tip. The shine is also cut to the spike.
            c.ClipPath(spike, antialias: true);
            using (var tipPaint = Draw.FillPaint(Draw.Vertical(8, 52, Ink.Blood.Base, Ink.Blood.Dark)))
                c.DrawRect(new SKRect(x0, 0, x0 + step, 46), tipPaint);
            using (var shine = new SKPath())
            {
                shine.MoveTo(tip.X - 3, tip.Y + 14);
                shine.LineTo(x0 + step * 0.28f, h - 24);
                Draw.Stroke(c, shine, SKColors.White.WithAlpha(0.6f), 3f);
            }
            c.Restore();
            // Stroked after the restore so the clip does not remove the outer half of the line,
            // and last so that it covers the edge of the red.
            Draw.Stroke(c, spike, Ink.Steel.Line, Draw.LinePx);
        }
    }

    /// <summary>A bramble of thick vines studded with hooked thorns. Each vine is a wave with a whole period
    /// across the cell and the thorns repeat with it, so a row of bramble cells joins up.</summary>
    public static void Thorn(SKCanvas c, int w, int h)
    {
        // List order is paint order, so the back vines must stay ahead of the front ones.
        var vines = new (float y, float amp, float phase, bool back)[]
        {
            (52, 18, 0.6f, true), (86, 16, 2.8f, true), (44, 20, 3.6f, false), (90, 18, 0.2f, false),
        };
        foreach (var (vy, amp, phase, back) in vines)
        {
            float Y(float x) => vy + amp * (float)Math.Sin(x * 2 * Math.PI / w + phase);
            // This is the derivative of Y, so (1, Slope(x)) points along the vine at x. A change
            // to Y needs the same change here, or the thorns will lean away from the curve.
            float Slope(float x) => amp * (float)(2 * Math.PI / w * Math.Cos(x * 2 * Math.PI / w + phase));
            var tone = back ? new Tone(Ink.Bramble.Base, Ink.Bramble.Dark, Ink.Bramble.Line, Ink.Bramble.Line) : Ink.Bramble;
            // thorns first, so the vine covers their roots
            for (var i = 0; i < 6; i++)
            {
                var x0 = (i + (back ? 0.5f : 0f)) * w / 6f;
                // A thorn near one edge also has to appear at the other, so each is tried one cell
                // to the left and right and skipped when more than 24 outside. With w = 128, the
                // front thorn at 106.7 is drawn again at -21.3, where its tip can reach into the
                // cell.
                foreach (var dx in new[] { -w, 0, w })
                {
                    var x = x0 + dx;
                    if (x < -24 || x > w + 24) continue;
                    var t = new SKPoint(1, Slope(x));
                    var len = (float)Math.Sqrt(t.X * t.X + t.Y * t.Y);
                    t = new SKPoint(t.X / len, t.Y / len);
                    var side = i % 2 == 0 ? 1f : -1f;
                    // The unit tangent turned by a quarter gives the direction away from the vine,
                    // and side flips it for odd i. Six thorns, an even count, keep the sides
                    // alternating across the cell seam.
                    var n = new SKPoint(-t.Y * side, t.X * side);
                    var p = new SKPoint(x, Y(x));
                    var tipLen = back ? 18f : 24f;
                    // The root is 18 long and centred on the vine, while the tip is pushed 8 along
                    // the tangent, which gives the thorn its hook.
                    using var thorn = Draw.SoftPolygon(1.5f,
                        new SKPoint(p.X - t.X * 9, p.Y - t.Y * 9),
                        new SKPoint(p.X + n.X * tipLen + t.X * 8, p.Y + n.Y * tipLen + t.Y * 8),
                        new SKPoint(p.X + t.X * 9, p.Y + t.Y * 9));
                    Draw.Shape(c, thorn, Draw.Linear(p, new SKPoint(p.X + n.X * tipLen, p.Y + n.Y * tipLen), tone.Base,
                        back ? Ink.Bramble.Light : new SKColor(0xE8, 0xE6, 0xC0)), Ink.Bramble.Line, 2.5f);
                }
            }
            using var vine = new SKPath();
            // The vine starts and ends 8 pixels outside the cell, so its stroke ends do not show
            // at the seam.
            for (var x = -8; x <= w + 8; x += 4)
                if (x == -8) vine.MoveTo(x, Y(x)); else vine.LineTo(x, Y(x));
            Draw.OutlinedStroke(c, vine, tone.Base, Ink.Bramble.Line, back ? 11f : 14f, 3f);
            c.Save();
            c.Translate(0, -3);
            Draw.Stroke(c, vine, tone.Light.WithAlpha(0.6f), 3.5f);
            c.Restore();
        }
    }

    public static void Saw(SKCanvas c, int w, int h)
    {
        var cx = w / 2f;
        const int teeth = 18;
        var outer = w / 2f - 6;
        var inner = outer - 22;
        var pts = new SKPoint[teeth * 3];
        for (var i = 0; i < teeth; i++)
        {
            // each tooth: a steep leading face and a long raked back, like a real blade
            var a0 = i * 2 * Math.PI / teeth;
            var a1 = a0 + 2 * Math.PI / teeth * 0.2;
            var a2 = a0 + 2 * Math.PI / teeth * 0.95;
            // Each tooth takes three points. With 18 teeth a tooth spans 20 degrees: root at 0,
            // tip at 4, and the back ends at 19, slightly above the root circle. The next tooth's
            // first point closes the gap.
            pts[i * 3] = P(cx, inner, a0);
            pts[i * 3 + 1] = P(cx, outer, a1);
            pts[i * 3 + 2] = P(cx, inner + 4, a2);
        }
        using var blade = Draw.SoftPolygon(2f, pts);
        Draw.Shape(c, blade, Draw.Radial(cx - 30, cx - 34, outer * 1.3f, new[] { Ink.Steel.Light, Ink.Steel.Base, Ink.Steel.Dark }, new[] { 0f, 0.5f, 1f }), Ink.Steel.Line);
        // The fixed sizes here suit a large cell: at w = 256 the groove radius is 82, the holes
        // lie between 44 and 66 from the centre, and the hub stops at 26, so none of them touch.
        using (var groove = Draw.Circle(cx, cx, inner - 18))
            Draw.Stroke(c, groove, Ink.Steel.Dark.WithAlpha(0.6f), 3f);
        // lightening holes make the spin visible
        for (var i = 0; i < 5; i++)
        {
            var a = i * 2 * Math.PI / 5;
            var p = P(cx, inner * 0.55f, a);
            using var hole = Draw.Circle(p.X, p.Y, 11);
            Draw.Shape(c, hole, Ink.Slate.Dark, Ink.Steel.Line, 3f);
        }
        using (var hub = Draw.Circle(cx, cx, 26))
            Draw.Shape(c, hub, Draw.Lit(Ink.Blood, hub.Bounds), Ink.Blood.Line);
        using (var bolt = Draw.Circle(cx, cx, 8))
            Draw.Shape(c, bolt, Draw.Lit(Ink.Steel, bolt.Bounds), Ink.Steel.Line, 3f);
        using var shine = new SKPath();
        shine.AddArc(Draw.Rect(cx, cx, inner * 1.6f, inner * 1.6f), 200, 50);
        Draw.Stroke(c, shine, SKColors.White.WithAlpha(0.7f), 7f);
    }

    /// <summary>
    /// Point at angle a, in radians, on a circle centred at (c, c). Because y grows downwards,
    /// angles run clockwise from the right: P(64, 10, Math.PI / 2) is (64, 74).
    /// </summary>
    static SKPoint P(float c, float r, double a) => new(c + (float)(Math.Cos(a) * r), c + (float)(Math.Sin(a) * r));

    /// <summary>The emitter faces right; the level rotates it to face its partner.</summary>
    public static void LaserEmitter(SKCanvas c, int w, int h)
    {
        using (var mount = Draw.RoundRect(new SKRect(8, 18, 72, h - 18), 14))
            Draw.Shape(c, mount, Ink.Slate);
        foreach (var y in new[] { 38f, h - 38f })
        {
            using var rivet = Draw.Circle(24, y, 5);
            Draw.Shape(c, rivet, Draw.Lit(Ink.Steel, rivet.Bounds), Ink.Slate.Line, 2f);
        }
        // The barrel starts at x = 60, inside the mount that ends at 72, so the two overlap
        // without a gap.
        using (var barrel = Draw.RoundRect(new SKRect(60, 40, 104, h - 40), 8))
            Draw.Shape(c, barrel, Draw.Vertical(40, h - 40, Ink.Steel.Light, Ink.Steel.Base, Ink.Steel.Dark), Ink.Steel.Line);
        Draw.Blob(c, Draw.Rect(112, h / 2f, 40, 40), Ink.Blood.Base.WithAlpha(0.7f), 8);
        using var lens = Draw.Circle(108, h / 2f, 14);
        Draw.Shape(c, lens, Draw.Radial(104, h / 2f - 4, 16, new[] { SKColors.White, Ink.Blood.Light, Ink.Blood.Base }), Ink.Blood.Line, 3f);
    }

    /// <summary>A horizontal beam: the same profile in every column, so it tiles along its length.</summary>
    public static void LaserBeam(SKCanvas c, int w, int h)
    {
        var cy = h / 2f;
        // The outer stops are the same red at zero alpha, so the glow fades out at the top and
        // bottom of the cell without changing hue.
        using (var glow = Draw.FillPaint(Draw.Vertical(0, h, Ink.Blood.Base.WithAlpha(0f), Ink.Blood.Base.WithAlpha(0.45f), Ink.Blood.Base.WithAlpha(0f))))
            c.DrawRect(new SKRect(0, 0, w, h), glow);
        using (var beam = Draw.FillPaint(Draw.Vertical(cy - 9, cy + 9, Ink.Blood.Base, Ink.Blood.Light, Ink.Blood.Base)))
            c.DrawRect(new SKRect(0, cy - 9, w, cy + 9), beam);
        using (var core = Draw.FillPaint(SKColors.White.WithAlpha(0.95f)))
            c.DrawRect(new SKRect(0, cy - 3, w, cy + 3), core);
    }

    /// <summary>
    /// Mean height of the liquid's surface. The wave swings 5 either way, from 17 to 27, and the
    /// gradient and the breaking bubble are placed from this value too.
    /// </summary>
    const float AcidSurfacePx = 22f;

    /// <summary>A pool cell: wavy surface on top, bubbles inside; waves and bubbles repeat every cell width.</summary>
    public static void Acid(SKCanvas c, int w, int h)
    {
        using var liquid = new SKPath();
        liquid.MoveTo(0, h);
        for (var x = 0; x <= w; x += 4)
            liquid.LineTo(x, AcidSurfacePx + (float)Math.Sin(x * 2 * Math.PI / (w / 2f)) * 5f);
        liquid.LineTo(w, h);
        liquid.Close();
        Draw.Fill(c, liquid, Draw.Vertical(AcidSurfacePx - 6, h, Ink.Lime.Light, Ink.Lime.Base, Ink.Lime.Dark));
        using (var surface = new SKPath())
        {
            for (var x = 0; x <= w; x += 4)
            {
                // Must stay the same formula and step as the liquid's edge above, or the outline
                // would leave the fill. It is a separate open path so that the sides and bottom
                // get no line, which would show between joined cells.
                var y = AcidSurfacePx + (float)Math.Sin(x * 2 * Math.PI / (w / 2f)) * 5f;
                if (x == 0) surface.MoveTo(x, y); else surface.LineTo(x, y);
            }
            Draw.Stroke(c, surface, Ink.Lime.Line, Draw.LinePx, SKStrokeCap.Butt);
            c.Save();
            c.Translate(0, 6);
            Draw.Stroke(c, surface, Ink.Lime.Light.WithAlpha(0.9f), 3f, SKStrokeCap.Butt);
            c.Restore();
        }
        // The bubbles keep their whole circle inside a cell 128 wide, so none is cut at a seam;
        // the leftmost spans x from 5 to 15.
        var bubbles = new (float x, float y, float r)[] { (24, 60, 9), (70, 90, 12), (104, 52, 7), (46, 106, 6), (96, 112, 8), (10, 96, 5) };
        foreach (var (x, y, r) in bubbles)
        {
            using var b = Draw.Circle(x, y, r);
            Draw.Shape(c, b, Ink.Lime.Light.WithAlpha(0.55f), Ink.Lime.Dark, 2.5f);
            using var glint = Draw.FillPaint(SKColors.White.WithAlpha(0.85f));
            c.DrawCircle(x - r * 0.35f, y - r * 0.35f, r * 0.3f, glint);
        }
        // a bubble breaking the surface: the acid is fizzing
        using var pop = Draw.Circle(84, AcidSurfacePx - 6, 8);
        Draw.Shape(c, pop, Ink.Lime.Light.WithAlpha(0.8f), Ink.Lime.Line, 2.5f);
    }

    /// <summary>A round hole of nothing with a violet spiral; the game turns it slowly.</summary>
    public static void Void(SKCanvas c, int w, int h)
    {
        var cx = w / 2f;
        var r = w / 2f - 4;
        using var disc = Draw.Circle(cx, cx, r);
        Draw.Fill(c, disc, Draw.Radial(cx, cx, r, new[] { SKColors.Black, new SKColor(0x0E, 0x06, 0x1C), new SKColor(0x2A, 0x10, 0x55) }, new[] { 0f, 0.75f, 1f }));
        c.Save();
        c.ClipPath(disc, antialias: true);
        const int arms = 3;
        for (var arm = 0; arm < arms; arm++)
        {
            using var spiral = new SKPath();
            for (var i = 0; i <= 60; i++)
            {
                var t = i / 60f;
                var a = arm * 2 * Math.PI / arms + t * 3.4 * Math.PI;
                // The arm grows from 0.08 r to 1.03 r while turning 1.7 times. Ending beyond the
                // rim lets the clip cut it cleanly at the disc's edge, and the black blob painted
                // later covers its start.
                var rr = r * (0.08f + 0.95f * t);
                var p = P(cx, rr, a);
                if (i == 0) spiral.MoveTo(p); else spiral.LineTo(p);
            }
            using var wide = Draw.StrokePaint(Ink.Violet.Base.WithAlpha(0.55f), 18f);
            wide.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawPath(spiral, wide);
            Draw.Stroke(c, spiral, Ink.Violet.Light.WithAlpha(0.8f), 4f);
        }
        Draw.Blob(c, Draw.Rect(cx, cx, r * 0.5f, r * 0.5f), SKColors.Black, r * 0.12f);
        c.Restore();
        // The rim is stroked outside the clip to keep its full width.
        Draw.Stroke(c, disc, Ink.Violet.Line, Draw.LinePx);
    }
}
