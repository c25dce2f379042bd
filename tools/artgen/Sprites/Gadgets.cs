/*
 * Paints the two kinds of water cell and the objects that act on the ball or the level, one static
 * method per picture, onto a canvas the caller supplies. Nothing is kept between calls: a method
 * builds paths, takes colours from Ink and hands both to the Draw helpers. Call order is depth
 * order, so later shapes cover the joins of earlier ones, and Sign and Rivets must follow the body
 * they sit on. Several pictures use fixed coordinates centred on 64 and line up in a cell 128
 * wide.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>Water and the objects that change the ball or move the level.</summary>
public static class Gadgets
{
    /// <summary>Translucent water; its faint light lines wrap at the cell edges both ways.</summary>
    public static void Water(SKCanvas c, int w, int h)
    {
        // one flat tint (no gradient), or stacked cells would show a seam; depth shading is left to code
        using (var body = Draw.FillPaint(Ink.Mix(Ink.Water.Base, Ink.Water.Dark, 0.3f).WithAlpha(0.55f)))
            c.DrawRect(new SKRect(0, 0, w, h), body);
        // caustic ripples: sine curves whose period is the cell, drawn once per row
        for (var row = 0; row < 3; row++)
        {
            using var ripple = new SKPath();
            var baseY = 22f + row * 42f;
            for (var x = 0; x <= w; x += 4)
            {
                // x / w runs from 0 to 1, so the sine ends at the height where it began, and row *
                // 0.33 shifts each line by about a third of a wave so the three are not parallel.
                // The step of 4 lands on x = w when w is a multiple of 4; otherwise the line stops
                // short of the edge.
                var y = baseY + (float)Math.Sin((x / (float)w + row * 0.33f) * 2 * Math.PI) * 7f;
                if (x == 0) ripple.MoveTo(x, y); else ripple.LineTo(x, y);
            }
            Draw.Stroke(c, ripple, Ink.Water.Light.WithAlpha(0.22f), 5f, SKStrokeCap.Butt);
        }
    }

    /// <summary>The lighter wavy line on top of water: two waves per cell so it tiles.</summary>
    public static void WaterSurface(SKCanvas c, int w, int h)
    {
        // The band and the line take their height from the same function, so the line lies on the
        // band's edge. It swings between 8 and 16, and the period of w / 2 makes Y(0) equal Y(w).
        float Y(float x) => 12f + (float)Math.Sin(x * 2 * Math.PI / (w / 2f)) * 4f;
        using var band = new SKPath();
        band.MoveTo(0, h);
        for (var x = 0; x <= w; x += 2) band.LineTo(x, Y(x));
        band.LineTo(w, h);
        band.Close();
        Draw.Fill(c, band, Draw.Vertical(6, h, Ink.Water.Light.WithAlpha(0.75f), Ink.Water.Base.WithAlpha(0.5f)));
        using var line = new SKPath();
        for (var x = 0; x <= w; x += 2)
            if (x == 0) line.MoveTo(x, Y(x)); else line.LineTo(x, Y(x));
        Draw.Stroke(c, line, SKColors.White.WithAlpha(0.9f), 4f, SKStrokeCap.Butt);
        Draw.Stroke(c, line, Ink.Water.Dark.WithAlpha(0.35f), 1.5f, SKStrokeCap.Butt);
    }

    /// <summary>A plus or minus in a round white badge.</summary>
    static void Sign(SKCanvas c, float cx, float cy, float size, bool plus, Tone tone)
    {
        // The badge radius, 0.62 of size, must exceed half the bar length, 0.4 of size, or the
        // sign would stick out. For size 36 that is about 22 against 14.
        using (var badge = Draw.Circle(cx, cy, size * 0.62f))
            Draw.Shape(c, badge, SKColors.White, tone.Line, 3f);
        var t = size * 0.24f;
        var bar = Draw.Rect(cx, cy, size * 0.8f, t);
        using (var hb = Draw.RoundRect(bar, t / 2)) Draw.Fill(c, hb, tone.Base);
        if (plus)
            using (var vb = Draw.RoundRect(Draw.Rect(cx, cy, t, size * 0.8f), t / 2)) Draw.Fill(c, vb, tone.Base);
    }

    /// <summary>The inflater is a pump: a tall cylinder with a T handle, marked plus.</summary>
    public static void Inflater(SKCanvas c, int w, int h)
    {
        using (var rod = Draw.RoundRect(new SKRect(58, 14, 70, 40), 3))
            Draw.Shape(c, rod, Draw.Horizontal(58, 70, Ink.Steel.Light, Ink.Steel.Dark), Ink.Steel.Line, 3f);
        using (var handle = Draw.RoundRect(new SKRect(34, 6, 94, 20), 7))
            Draw.Shape(c, handle, Ink.Wood, 3f);
        using (var foot = Draw.RoundRect(new SKRect(22, h - 22, w - 22, h - 6), 7))
            Draw.Shape(c, foot, Ink.Slate, 3f);
        // The cylinder overlaps the rod by 4 pixels at the top and the foot by 4 at the bottom,
        // and is drawn after both so the joins are hidden.
        var body = new SKRect(36, 36, 92, h - 18);
        using (var cyl = Draw.RoundRect(body, 14))
            Draw.Shape(c, cyl, Draw.Horizontal(body.Left, body.Right, Ink.Leaf.Light, Ink.Leaf.Base, Ink.Leaf.Dark), Ink.Leaf.Line);
        Draw.Gloss(c, body, 0.45f);
        Sign(c, 64, 76, 36, plus: true, Ink.Leaf);
    }

    /// <summary>The deflater is a valve: a round spoked wheel on a stub, marked minus.</summary>
    public static void Deflater(SKCanvas c, int w, int h)
    {
        using (var stub = Draw.RoundRect(new SKRect(50, 88, 78, h - 6), 6))
            Draw.Shape(c, stub, Draw.Horizontal(50, 78, Ink.Steel.Light, Ink.Steel.Dark), Ink.Steel.Line);
        const float cx = 64, cy = 58, r = 46;
        using (var rim = Draw.Circle(cx, cy, r))
        {
            // Turning a 14 pixel stroke of the circle into a path gives a ring from radius 39 to
            // 53, which can then be filled and outlined on both edges.
            using var ring = Draw.StrokeToPath(rim, 14);
            Draw.Shape(c, ring, Draw.Lit(Ink.Berry, rim.Bounds), Ink.Berry.Line, 3f);
        }
        for (var i = 0; i < 4; i++)
        {
            c.Save();
            // Save and Restore keep the turns from adding up, giving 45, 135, 225 and 315 degrees.
            // The upright spoke runs from the centre to radius 42, which is 3 pixels into the
            // ring; the badge drawn last hides where the spokes meet.
            c.RotateDegrees(45 + i * 90, cx, cy);
            using var spoke = Draw.RoundRect(new SKRect(cx - 5, cy - r + 4, cx + 5, cy), 4);
            Draw.Shape(c, spoke, Ink.Berry.Dark, Ink.Berry.Line, 2.5f);
            c.Restore();
        }
        Sign(c, cx, cy, 34, plus: false, Ink.Berry);
    }

    /// <summary>The fast-move cube: a bold block with double arrows to the right.</summary>
    public static void FastMove(SKCanvas c, int w, int h)
    {
        var r = new SKRect(6, 6, w - 6, h - 6);
        using (var block = Draw.RoundRect(r, 18))
            Draw.Shape(c, block, Draw.Linear(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom), Ink.Gold.Light, Ink.Gold.Base, Ink.Gold.Dark), Ink.Gold.Line);
        using (var face = Draw.RoundRect(new SKRect(18, 18, w - 18, h - 18), 12))
            Draw.Stroke(c, face, Ink.Gold.Dark.WithAlpha(0.6f), 3f);
        foreach (var x in new[] { 50f, 80f })
        {
            using var chev = Draw.Chevron(x, 64, 56, 26, 14, 90);
            Draw.Shape(c, chev, SKColors.White, Ink.Gold.Line, 3f);
        }
        Draw.Gloss(c, r, 0.4f);
    }

    /// <summary>The floater: a soft curved feather.</summary>
    public static void Floater(SKCanvas c, int w, int h)
    {
        c.Save();
        // The feather is laid out upright and tilted as a whole about (64, 64); negative degrees
        // turn it anticlockwise.
        c.RotateDegrees(-35, 64, 64);
        using var vane = new SKPath();
        vane.MoveTo(64, 8);
        vane.CubicTo(96, 30, 92, 86, 66, 112);
        vane.CubicTo(40, 86, 34, 30, 64, 8);
        vane.Close();
        Draw.Shape(c, vane, Draw.Horizontal(36, 94, SKColors.White, new SKColor(0xEA, 0xE4, 0xFF), new SKColor(0xC4, 0xB8, 0xF0)), Ink.Plum.Line, 3f);
        // barbs: notches on each side so it reads as a feather, not a leaf
        for (var i = 0; i < 5; i++)
        {
            // Barbs shorten down the feather to follow the narrowing vane: the right one ends at x
            // = 84 for i = 0 and at 76 for i = 4, the left one at 44 and 52.
            var y = 34 + i * 14f;
            using var barb = new SKPath();
            barb.MoveTo(65, y + 6); barb.LineTo(84 - i * 2, y - 6);
            barb.MoveTo(63, y + 6); barb.LineTo(44 + i * 2, y - 6);
            Draw.Stroke(c, barb, Ink.Plum.Base.WithAlpha(0.45f), 2f);
        }
        using var quill = new SKPath();
        // Drawn after the barbs to cover their inner ends at x = 63 and 65. It runs on to y = 124,
        // leaving bare shaft below the vane, which ends at 112.
        quill.MoveTo(64, 16);
        quill.QuadTo(66, 80, 64, 124);
        Draw.OutlinedStroke(c, quill, Ink.Cream.Base, Ink.Plum.Line, 3.5f, 2f);
        c.Restore();
    }

    /// <summary>The gravity switch: an orb with an arrow pointing both up and down.</summary>
    public static void GravitySwitch(SKCanvas c, int w, int h)
    {
        // This is the centre on both axes and h is not read, so the orb is centred in a square
        // cell.
        var cx = w / 2f;
        var r = w / 2f - 6;
        Draw.Blob(c, Draw.Rect(cx, cx, 2 * r + 4, 2 * r + 4), Ink.Violet.Light.WithAlpha(0.45f), 6);
        using var orb = Draw.Circle(cx, cx, r);
        Draw.Shape(c, orb, Draw.Lit(Ink.Violet, orb.Bounds), Ink.Violet.Line);
        var headH = 24f;
        var top = cx - r + 16;
        var bottom = cx + r - 16;
        // The points go clockwise from the top tip. With w = 128 the tips are at y 22 and 106 and
        // the shaft spans 46 to 82; below w = 92 the two heads would overlap.
        using var arrow = Draw.SoftPolygon(4,
            new SKPoint(cx, top), new SKPoint(cx + 24, top + headH), new SKPoint(cx + 9, top + headH),
            new SKPoint(cx + 9, bottom - headH), new SKPoint(cx + 24, bottom - headH), new SKPoint(cx, bottom),
            new SKPoint(cx - 24, bottom - headH), new SKPoint(cx - 9, bottom - headH),
            new SKPoint(cx - 9, top + headH), new SKPoint(cx - 24, top + headH));
        Draw.Shape(c, arrow, SKColors.White, Ink.Violet.Line, 3f);
        Draw.Gloss(c, orb.Bounds, 0.55f);
    }

    static void Rivets(SKCanvas c, float y, float left, float right, float spacing, Tone tone)
    {
        // The extra 0.5 absorbs rounding from the repeated float additions, which could otherwise
        // drop the last rivet. The spacing must be above zero for the loop to end.
        for (var x = left; x <= right + 0.5f; x += spacing)
        {
            using var rivet = Draw.Circle(x, y, 5);
            Draw.Shape(c, rivet, Draw.Lit(tone, rivet.Bounds), tone.Line, 2f);
        }
    }

    /// <summary>A moving platform: a bevelled steel slab with a rivet row.</summary>
    public static void Platform(SKCanvas c, int w, int h)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        using (var slab = Draw.RoundRect(r, 14))
            Draw.Shape(c, slab, Draw.Vertical(r.Top, r.Bottom, Ink.Steel.Light, Ink.Steel.Base, Ink.Steel.Dark), Ink.Steel.Line);
        using (var groove = new SKPath())
        {
            groove.MoveTo(16, h - 16);
            groove.LineTo(w - 16, h - 16);
            Draw.Stroke(c, groove, Ink.Steel.Dark.WithAlpha(0.7f), 3f);
        }
        using (var shine = new SKPath())
        {
            shine.MoveTo(18, 11);
            shine.LineTo(w - 18, 11);
            Draw.Stroke(c, shine, SKColors.White.WithAlpha(0.8f), 4f);
        }
        // Six equal gaps between 24 and w - 24 make seven rivets.
        Rivets(c, h / 2f - 2, 24, w - 24, (w - 48) / 6f, Ink.Steel);
    }

    /// <summary>The rotator: a striped bar turning round a bolted hub.</summary>
    public static void Rotator(SKCanvas c, int w, int h)
    {
        var r = new SKRect(3, 8, w - 3, h - 8);
        using var bar = Draw.RoundRect(r, r.Height / 2);
        Draw.Fill(c, bar, Draw.Vertical(r.Top, r.Bottom, Ink.Slate.Light, Ink.Slate.Base, Ink.Slate.Dark));
        c.Save();
        c.ClipPath(bar, antialias: true);
        // Stripes are 20 wide, lean 24 to the right and repeat every 48. Starting at -40 and
        // running past w fills both round ends with partial stripes, which the clip trims to the
        // bar.
        for (var x = -40f; x < w + 40; x += 48)
        {
            using var stripe = Draw.Polygon(new SKPoint(x, r.Bottom), new SKPoint(x + 20, r.Bottom), new SKPoint(x + 44, r.Top), new SKPoint(x + 24, r.Top));
            Draw.Fill(c, stripe, Ink.Gold.Base.WithAlpha(0.9f));
        }
        using (var shine = new SKPath())
        {
            shine.MoveTo(r.Left + 20, r.Top + 8);
            shine.LineTo(r.Right - 20, r.Top + 8);
            Draw.Stroke(c, shine, SKColors.White.WithAlpha(0.45f), 5f);
        }
        c.Restore();
        // The outline waits until the clip is lifted, because the clip would cut off its outer
        // half.
        Draw.Stroke(c, bar, Ink.Slate.Line, Draw.LinePx);
        // This radius is 4 more than half the bar's height, so the hub bulges above and below the
        // bar.
        using var hub = Draw.Circle(w / 2f, h / 2f, h / 2f - 4);
        Draw.Shape(c, hub, Draw.Lit(Ink.Steel, hub.Bounds), Ink.Steel.Line);
        using var bolt = Draw.Circle(w / 2f, h / 2f, 9);
        Draw.Shape(c, bolt, Ink.Slate.Base, Ink.Slate.Line, 3f);
    }
}
