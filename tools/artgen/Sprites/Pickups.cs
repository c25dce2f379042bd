/*
 * Draws the level's friendly objects with SkiaSharp, each public method painting one picture onto
 * the canvas it is given. Pictures that belong together share a helper, so they line up when one
 * replaces or overlays another: RingHalf for the hoop halves, Post for both checkpoint states, and
 * Opening with ArchPath for the gate's frame, bars and light. Within a picture, later calls cover
 * earlier ones. Clips are set between Save and Restore, so they don't leak into what is drawn
 * next. Some sizes follow the canvas while others are fixed pixels, so check the proportions when
 * changing a picture's size.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>The friendly objects: rings, checkpoint, life bubble and the exit gate.</summary>
public static class Pickups
{
    // ---- rings: an upright golden hoop in two halves. The upper half is drawn behind the ball and the
    // lower half in front, so both images share one canvas and overlay exactly.

    const float RingThicknessPx = 16f;

    public static void RingBack(SKCanvas c, int w, int h) => RingHalf(c, w, h, Ink.Gold, upper: true);
    public static void RingFront(SKCanvas c, int w, int h) => RingHalf(c, w, h, Ink.Gold, upper: false);
    public static void RingBackPassed(SKCanvas c, int w, int h) => RingHalf(c, w, h, Ink.Mint, upper: true);
    public static void RingFrontPassed(SKCanvas c, int w, int h) => RingHalf(c, w, h, Ink.Mint, upper: false);

    /// <summary>
    /// Draws the same complete hoop for either half and lets the clip choose which part lands on
    /// the canvas. The geometry depends on w and h alone, so halves in any tone fit together if
    /// their canvases are the same size.
    /// </summary>
    static void RingHalf(SKCanvas c, int w, int h, Tone tone, bool upper)
    {
        // Half the hoop's thickness plus the outline lies outside the oval's centre line; the last
        // 2 px keep its edge off the canvas border.
        var pad = RingThicknessPx / 2 + Draw.LinePx + 2;
        var oval = new SKRect(pad, pad, w - pad, h - pad);
        c.Save();
        c.ClipRect(upper ? new SKRect(0, 0, w, h / 2f) : new SKRect(0, h / 2f, w, h));
        using var hoop = Draw.Oval(oval);
        // the far half sits in its own shadow; the near half catches the light
        var body = upper
            ? Draw.Vertical(0, h / 2f, tone.Base, tone.Dark)
            : Draw.Vertical(h / 2f, h, tone.Light, tone.Base, tone.Dark);
        // Wider than the fill by one line width on each side and painted first, so that only its
        // two rims stay visible.
        using (var outline = Draw.StrokePaint(tone.Line, RingThicknessPx + Draw.LinePx * 2)) c.DrawPath(hoop, outline);
        // The shader supplies the colour; the white paint underneath only keeps it fully opaque.
        using (var fill = Draw.StrokePaint(SKColors.White, RingThicknessPx)) { fill.Shader = body; c.DrawPath(hoop, fill); }
        var shineOval = oval;
        // Negative amounts shrink the oval, here by 2.88 px a side, which moves the highlight
        // towards the hoop's inner edge. SKRect is a struct, so oval itself is unchanged.
        shineOval.Inflate(-RingThicknessPx * 0.18f, -RingThicknessPx * 0.18f);
        using (var shine = new SKPath())
        {
            // Angles run clockwise from the right: 200 to 250 is the upper left and 120 to 180 the
            // lower left, so each highlight falls inside its own half's clip.
            if (upper) shine.AddArc(shineOval, 200, 50);
            else shine.AddArc(shineOval, 120, 60);
            Draw.Stroke(c, shine, SKColors.White.WithAlpha(upper ? 0.45f : 0.8f), RingThicknessPx * 0.28f);
        }
        c.Restore();
    }

    /// <summary>
    /// A whole hoop in one picture, sized in proportion to the canvas except for the outline, which
    /// stays 3 px on each side. Promo calls it on a scaled canvas, where that outline scales too.
    /// </summary>
    public static void IconRing(SKCanvas c, int w, int h, Tone tone)
    {
        var oval = new SKRect(w * 0.26f, h * 0.1f, w * 0.74f, h * 0.9f);
        using var hoop = Draw.Oval(oval);
        var t = w * 0.13f;
        using (var outline = Draw.StrokePaint(tone.Line, t + 6)) c.DrawPath(hoop, outline);
        using (var fill = Draw.StrokePaint(SKColors.White, t)) { fill.Shader = Draw.Vertical(oval.Top, oval.Bottom, tone.Light, tone.Base, tone.Dark); c.DrawPath(hoop, fill); }
        using var shine = new SKPath();
        shine.AddArc(oval, 190, 60);
        Draw.Stroke(c, shine, SKColors.White.WithAlpha(0.7f), t * 0.3f);
    }

    // ---- checkpoint: a post whose flag hangs folded until the ball reaches it

    const float PostXPx = 36f;

    /// <summary>
    /// Painted from the ground up so each part hides the join below it: the pole runs 4 px into the
    /// foot, and the knob covers the pole's top end. Only the foot and the pole's lower end follow
    /// h; the top stays put, so the flags can use fixed heights.
    /// </summary>
    static void Post(SKCanvas c, int w, int h)
    {
        using (var foot = Draw.RoundRect(new SKRect(PostXPx - 22, h - 24, PostXPx + 22, h - 4), 8))
            Draw.Shape(c, foot, Ink.Stone);
        using (var pole = Draw.RoundRect(new SKRect(PostXPx - 6, 26, PostXPx + 6, h - 20), 5))
            Draw.Shape(c, pole, Draw.Horizontal(PostXPx - 6, PostXPx + 6, Ink.Steel.Light, Ink.Steel.Base, Ink.Steel.Dark), Ink.Steel.Line, 3f);
        using var knob = Draw.Circle(PostXPx, 22, 12);
        Draw.Shape(c, knob, Draw.Lit(Ink.Gold, knob.Bounds), Ink.Gold.Line, 3f);
    }

    /// <summary>Furled: the flag is rolled round the top of the pole and tied, in a dimmed teal.</summary>
    public static void Checkpoint(SKCanvas c, int w, int h)
    {
        Post(c, w, h);
        // Blends each teal shade with the matching slate by 0.55 but keeps the plain teal outline,
        // so the furled flag looks muted and still has a firm edge.
        var dim = new Tone(Ink.Mix(Ink.Teal.Light, Ink.Slate.Light, 0.55f), Ink.Mix(Ink.Teal.Base, Ink.Slate.Base, 0.55f),
            Ink.Mix(Ink.Teal.Dark, Ink.Slate.Dark, 0.55f), Ink.Teal.Line);
        var roll = new SKRect(PostXPx - 4, 36, PostXPx + 20, 118);
        using (var cloth = Draw.RoundRect(roll, 10))
            Draw.Shape(c, cloth, Draw.Horizontal(roll.Left, roll.Right, dim.Light, dim.Base, dim.Dark), dim.Line);
        c.Save();
        // The fold lines run the full width of the roll, so their stroke ends would spill past its
        // rounded sides without this clip. It is lifted before the tie is drawn, because the tie
        // overhangs the roll by 3 px on each side.
        using (var clip = Draw.RoundRect(roll, 10)) c.ClipPath(clip, antialias: true);
        // Gives four folds, at 50, 68, 86 and 104; the next, 122, would lie below the roll's end
        // at 118.
        for (var y = roll.Top + 14; y < roll.Bottom; y += 18)
        {
            using var fold = new SKPath();
            fold.MoveTo(roll.Left, y + 8);
            fold.QuadTo(roll.MidX, y - 2, roll.Right, y - 6);
            Draw.Stroke(c, fold, dim.Dark, 2.5f);
        }
        c.Restore();
        using var tie = Draw.RoundRect(new SKRect(roll.Left - 3, 82, roll.Right + 3, 90), 3);
        Draw.Shape(c, tie, Draw.Lit(Ink.Gold, tie.Bounds), Ink.Gold.Line, 2.5f);
    }

    public static void CheckpointReached(SKCanvas c, int w, int h)
    {
        Post(c, w, h);
        // unfurled: a waving pennant with a star, in the friendly teal
        using var flag = new SKPath();
        // Two pixels inside the pole's right edge, so no gap shows between pole and cloth.
        var x0 = PostXPx + 4;
        flag.MoveTo(x0, 36);
        // The free end follows the canvas width while the curve's control points stay at fixed
        // offsets. The second lies at x = 96, so w must be well above 104 or the top edge doubles
        // back.
        flag.CubicTo(x0 + 30, 24, x0 + 56, 48, w - 8, 40);
        flag.LineTo(w - 14, 74);
        flag.LineTo(w - 6, 106);
        flag.CubicTo(x0 + 56, 114, x0 + 30, 92, x0, 104);
        flag.Close();
        Draw.Shape(c, flag, Draw.Vertical(30, 110, Ink.Teal.Light, Ink.Teal.Base, Ink.Teal.Dark), Ink.Teal.Line);
        using var star = Draw.Star(x0 + 36, 70, 17, 8, 5, 3);
        Draw.Shape(c, star, Draw.Lit(Ink.Gold, star.Bounds), Ink.Gold.Line, 2.5f);
        using var wave = new SKPath();
        wave.MoveTo(x0 + 6, 46);
        wave.CubicTo(x0 + 30, 36, x0 + 54, 56, w - 18, 50);
        Draw.Stroke(c, wave, SKColors.White.WithAlpha(0.5f), 4f);
    }

    // ---- life bubble

    public static void LifeBubble(SKCanvas c, int w, int h)
    {
        var cx = w / 2f;
        var r = w / 2f - 5;
        // Both coordinates come from the width, so the picture assumes a square canvas. The radius
        // stops 5 px short of the edge to leave room for the rim.
        using var bubble = Draw.Circle(cx, cx, r);
        // Opacity rises from the centre to the rim, so the middle stays clear and the edge reads
        // as a curved skin.
        Draw.Fill(c, bubble, Draw.Radial(cx, cx, r, new[]
        {
            new SKColor(0xD8, 0xF4, 0xFF, 0x30), new SKColor(0xB0, 0xE4, 0xFF, 0x50), new SKColor(0x7C, 0xC8, 0xF4, 0xB0),
        }, new[] { 0f, 0.7f, 1f }));
        using var heart = Draw.Heart(cx, cx + 3, w * 0.42f);
        Draw.Shape(c, heart, Draw.Lit(Ink.Blood, heart.Bounds), Ink.Blood.Line, 3f);
        Draw.Gloss(c, heart.Bounds, 0.5f, 0.8f);
        // The rim comes after the heart and its gloss, so the bubble appears to enclose them.
        Draw.Stroke(c, bubble, new SKColor(0x4E, 0x9C, 0xCC, 0xC0), 3f);
        using var shine = new SKPath();
        shine.AddArc(Draw.Rect(cx, cx, 2 * r - 14, 2 * r - 14), 195, 60);
        Draw.Stroke(c, shine, SKColors.White.WithAlpha(0.85f), 6f);
        using var dot = Draw.FillPaint(SKColors.White.WithAlpha(0.8f));
        c.DrawCircle(cx + r * 0.5f, cx + r * 0.52f, 4, dot);
    }

    // ---- exit gate: a stone arch; bars drop into its opening until every ring is taken

    static SKRect Opening(int w, int h) => new(w * 0.2f, h * 0.17f, w * 0.8f, h - 14);

    /// <summary>
    /// A rectangle with a half-circle top whose radius is half the width, so r must be at least
    /// half as tall as it is wide. For the opening on a 200 by 300 canvas the radius is 60: the
    /// curve starts at y = 51 and the straight sides at 111. The caller owns the path and must
    /// dispose it.
    /// </summary>
    static SKPath ArchPath(SKRect r)
    {
        var path = new SKPath();
        var radius = r.Width / 2;
        path.MoveTo(r.Left, r.Bottom);
        path.LineTo(r.Left, r.Top + radius);
        // Goes from the left side over the top to the right; false continues the current contour,
        // so the arch stays one closed shape.
        path.ArcTo(new SKRect(r.Left, r.Top, r.Right, r.Top + 2 * radius), 180, 180, false);
        path.LineTo(r.Right, r.Bottom);
        path.Close();
        return path;
    }

    public static void ExitFrame(SKCanvas c, int w, int h)
    {
        var outer = new SKRect(8, 8, w - 8, h - 4);
        using var arch = ArchPath(outer);
        // The opening ends 10 px above the outer arch's foot, so the cut leaves a sill and the
        // frame is closed all round.
        using var hole = ArchPath(Opening(w, h));
        using var frame = arch.Op(hole, SKPathOp.Difference);
        Draw.Shape(c, frame, Draw.Lit(Ink.Stone, outer), Ink.Stone.Line);
        // keystones and block joints give the arch its masonry
        using (var joints = new SKPath())
        {
            var o = Opening(w, h);
            // Starts 30 px below the point where the curve meets the straight sides. Joints repeat
            // every 56 px, with the right side lowered by 28, half a course, so the two sides are
            // staggered.
            for (var y = o.Top + o.Width / 2 + 30; y < h - 20; y += 56)
            {
                joints.MoveTo(outer.Left + 2, y); joints.LineTo(o.Left, y);
                joints.MoveTo(o.Right, y + 28); joints.LineTo(outer.Right - 2, y + 28);
            }
            Draw.Stroke(c, joints, Ink.Stone.Dark, 3f);
        }
        using (var key = Draw.SoftPolygon(4, new SKPoint(w / 2f - 18, 6), new SKPoint(w / 2f + 18, 6),
                   new SKPoint(w / 2f + 12, Opening(w, h).Top + 6), new SKPoint(w / 2f - 12, Opening(w, h).Top + 6)))
            Draw.Shape(c, key, Draw.Lit(Ink.Gold, key.Bounds), Ink.Gold.Line, 3f);
        // Retraces the opening last, covering the joints' inner ends and crossing the keystone
        // where it dips 6 px into the opening.
        using (var inner = ArchPath(Opening(w, h)))
            Draw.Stroke(c, inner, Ink.Stone.Line, Draw.LinePx);
    }

    public static void ExitBars(SKCanvas c, int w, int h)
    {
        var o = Opening(w, h);
        using var hole = ArchPath(o);
        c.Save();
        // Bars and crosspieces are drawn longer than the opening on purpose; the clip cuts off
        // their rounded ends, so they seem to run into the stone.
        c.ClipPath(hole, antialias: true);
        Draw.Fill(c, hole, Ink.Slate.Dark.WithAlpha(0.55f));
        const int bars = 4;
        // Dividing by one more than the count leaves equal spacing at both sides: an opening 120
        // wide puts the bars at 24, 48, 72 and 96.
        var step = o.Width / (bars + 1);
        for (var i = 1; i <= bars; i++)
        {
            var x = o.Left + i * step;
            using var bar = Draw.RoundRect(new SKRect(x - 7, o.Top - 10, x + 7, o.Bottom + 10), 6);
            Draw.Shape(c, bar, Draw.Horizontal(x - 7, x + 7, Ink.Steel.Light, Ink.Steel.Base, Ink.Steel.Dark), Ink.Steel.Line, 3f);
        }
        // The upper crosspiece sits just below the curve, which ends at half the width, so it
        // meets straight sides. Both are drawn after the bars and pass in front of them.
        foreach (var y in new[] { o.Top + o.Width * 0.55f, o.Bottom - 60 })
        {
            using var cross = Draw.RoundRect(new SKRect(o.Left - 4, y - 8, o.Right + 4, y + 8), 6);
            Draw.Shape(c, cross, Draw.Vertical(y - 8, y + 8, Ink.Steel.Light, Ink.Steel.Dark), Ink.Steel.Line, 3f);
        }
        c.Restore();
    }

    public static void ExitOpen(SKCanvas c, int w, int h)
    {
        var o = Opening(w, h);
        using var hole = ArchPath(o);
        c.Save();
        c.ClipPath(hole, antialias: true);
        Draw.Fill(c, hole, Draw.Radial(o.MidX, o.Bottom - o.Height * 0.35f, o.Height * 0.7f, new[]
        {
            new SKColor(0xFF, 0xFF, 0xF0), new SKColor(0xFF, 0xE8, 0x8A), new SKColor(0xFF, 0xB8, 0x40, 0xE0),
        }, new[] { 0f, 0.45f, 1f }));
        // Five soft streaks at 20% to 80% of the width; those with odd i hang 40 px lower so the
        // row looks uneven.
        for (var i = 0; i < 5; i++)
        {
            var x = o.Left + o.Width * (0.2f + 0.15f * i);
            Draw.Blob(c, Draw.Rect(x, o.MidY + (i % 2) * 40, 10, 120), SKColors.White.WithAlpha(0.5f), 6);
        }
        c.Restore();
    }
}
