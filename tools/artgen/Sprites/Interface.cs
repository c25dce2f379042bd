/*
 * Paints menu and play-screen controls as vector art, each through a stateless static method given
 * a canvas and a cell size. A control lays down a shared body first, ButtonBody, TouchDisc or
 * RoundButton, and then its symbol on top. RoundButton's face is centred at y = w / 2 - 2, and the
 * symbols on it use the same height, so moving the face means moving them too. The round pieces
 * take their centre from w alone and expect square cells. The ring icons are handed to Pickups,
 * with the tone chosen here.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>Interface pieces: panels and buttons (9-slice friendly), touch buttons, icons and stars.</summary>
public static class Interface
{
    /// <summary>
    /// The rounded corners must end inside this border, or stretching the middle would distort
    /// them. The tightest is the lower corner of the trim in Panel, which reaches 8 + 12 + 26 = 46
    /// pixels up from the bottom.
    /// </summary>
    public const int PanelBorderPx = 48;
    public const int ButtonBorderPx = 44;
    /// <summary>
    /// TimerBar's round ends are h / 2 wide measured from the cell edge, so they fit this border
    /// while h is at most 48.
    /// </summary>
    public const int TimerBorderPx = 24;

    public static void Panel(SKCanvas c, int w, int h)
    {
        // The bottom is inset by 8 rather than 4 to leave room for the shadow, which ends 4 pixels
        // below the body.
        var r = new SKRect(4, 4, w - 4, h - 8);
        using (var shadow = Draw.RoundRect(new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom + 4), 36))
            Draw.Fill(c, shadow, Ink.Cream.Line.WithAlpha(0.35f));
        using var body = Draw.RoundRect(r, 36);
        Draw.Shape(c, body, Draw.Vertical(r.Top, r.Bottom, Ink.Cream.Light, Ink.Cream.Base), Ink.Cream.Line);
        var inner = r;
        // SKRect is a struct, so inner is a copy and r stays as it was; negative amounts shrink
        // it.
        inner.Inflate(-12, -12);
        using var trim = Draw.RoundRect(inner, 26);
        Draw.Stroke(c, trim, Ink.Cream.Dark, 3f);
    }

    /// <summary>A raised candy button; pressed, it sinks onto its lip and darkens.</summary>
    static void ButtonBody(SKCanvas c, SKRect r, Tone tone, bool pressed, float radius)
    {
        const float lipPx = 10f;
        // Raised, the face stops 10 above the bottom and the lip shows below it. Pressed, its top
        // drops by 8 and its bottom meets the lip's, hiding the lip. For r from 4 to 124, the
        // raised face spans 4 to 114, the pressed one 12 to 124, and the lip 14 to 124 in both.
        var face = pressed ? new SKRect(r.Left, r.Top + lipPx - 2, r.Right, r.Bottom) : new SKRect(r.Left, r.Top, r.Right, r.Bottom - lipPx);
        using (var lip = Draw.RoundRect(new SKRect(r.Left, r.Top + lipPx, r.Right, r.Bottom), radius))
            Draw.Shape(c, lip, tone.Dark, tone.Line);
        using var facePath = Draw.RoundRect(face, radius);
        var top = pressed ? tone.Base : tone.Light;
        Draw.Shape(c, facePath, Draw.Vertical(face.Top, face.Bottom, top, pressed ? tone.Dark : tone.Base), tone.Line);
        // The shine runs from 6 below the face's top to 42 percent of its height, so the face must
        // be taller than about 14.3 for it to have any height. Half the corner radius on each side
        // keeps it off the rounded corners.
        var shine = new SKRect(face.Left + radius * 0.5f, face.Top + 6, face.Right - radius * 0.5f, face.Top + face.Height * 0.42f);
        using var shinePath = Draw.RoundRect(shine, shine.Height / 2);
        Draw.Fill(c, shinePath, Draw.Vertical(shine.Top, shine.Bottom, SKColors.White.WithAlpha(pressed ? 0.25f : 0.5f), SKColors.White.WithAlpha(0.05f)));
    }

    public static void Button(SKCanvas c, int w, int h) => ButtonBody(c, new SKRect(4, 4, w - 4, h - 4), Ink.Teal, false, 34);
    public static void ButtonPressed(SKCanvas c, int w, int h) => ButtonBody(c, new SKRect(4, 4, w - 4, h - 4), Ink.Teal, true, 34);

    /// <summary>Large translucent touch buttons: a dark disc with a white ring and arrow, readable over any level.</summary>
    static void TouchDisc(SKCanvas c, int w, int h)
    {
        var cx = w / 2f;
        using var disc = Draw.Circle(cx, cx, cx - 6);
        Draw.Fill(c, disc, Draw.Vertical(0, h, new SKColor(0x20, 0x28, 0x40, 0x70), new SKColor(0x10, 0x14, 0x24, 0x90)));
        Draw.Stroke(c, disc, SKColors.White.WithAlpha(0.85f), 6f);
    }

    /// <summary>
    /// Draw.Arrow is laid out pointing right at angle 0, and positive angles turn clockwise, so -90
    /// points up. The disc is painted before the rotation so that its shading stays upright.
    /// </summary>
    static void TouchArrow(SKCanvas c, int w, int h, float angleDeg)
    {
        TouchDisc(c, w, h);
        c.Save();
        c.RotateDegrees(angleDeg, w / 2f, h / 2f);
        using var arrow = Draw.Arrow(w / 2f, h / 2f, w * 0.5f, w * 0.16f, w * 0.42f, w * 0.22f);
        Draw.Shape(c, arrow, SKColors.White, new SKColor(0x18, 0x1C, 0x30), 5f);
        c.Restore();
    }

    public static void BtnLeft(SKCanvas c, int w, int h) => TouchArrow(c, w, h, 180);
    public static void BtnRight(SKCanvas c, int w, int h) => TouchArrow(c, w, h, 0);
    public static void BtnUp(SKCanvas c, int w, int h) => TouchArrow(c, w, h, -90);

    /// <summary>The round teal button the small interface controls share.</summary>
    internal static void RoundButton(SKCanvas c, int w, int h, Tone tone)
    {
        // The lip sits 6 lower than the face and has the same radius, so a dark crescent shows
        // below. The lip's lower edge is at w - 2 and the face's upper edge at 4, before outlines.
        // The colour comes from tone, so callers are not bound to teal.
        var cx = w / 2f;
        using (var lip = Draw.Circle(cx, cx + 4, cx - 6))
            Draw.Shape(c, lip, tone.Dark, tone.Line);
        using var face = Draw.Circle(cx, cx - 2, cx - 6);
        Draw.Shape(c, face, Draw.Vertical(0, h, tone.Light, tone.Base, tone.Dark), tone.Line);
        Draw.Gloss(c, face.Bounds, 0.45f);
    }

    static void Glyph(SKCanvas c, SKPath path, float lineWidth = 4f) => Draw.Shape(c, path, SKColors.White, Ink.Slate.Line, lineWidth);

    public static void BtnPause(SKCanvas c, int w, int h)
    {
        RoundButton(c, w, h, Ink.Teal);
        var cx = w / 2f;
        foreach (var dx in new[] { -14f, 14f })
        {
            using var bar = Draw.RoundRect(Draw.Rect(cx + dx, cx - 2, w * 0.14f, w * 0.42f), 5);
            Glyph(c, bar);
        }
    }

    static void Speaker(SKCanvas c, float cx, float cy, float s)
    {
        // The speaker reaches s / 2 to the left of cx but just 0.05 s to the right, which leaves
        // that side free for the waves or the cross.
        using var body = Draw.SoftPolygon(3,
            new SKPoint(cx - s * 0.5f, cy - s * 0.18f), new SKPoint(cx - s * 0.25f, cy - s * 0.18f),
            new SKPoint(cx + s * 0.05f, cy - s * 0.45f), new SKPoint(cx + s * 0.05f, cy + s * 0.45f),
            new SKPoint(cx - s * 0.25f, cy + s * 0.18f), new SKPoint(cx - s * 0.5f, cy + s * 0.18f));
        Glyph(c, body);
    }

    public static void BtnSoundOn(SKCanvas c, int w, int h)
    {
        RoundButton(c, w, h, Ink.Teal);
        // The speaker moves 8 left of centre to make room for the waves, the larger of which
        // reaches 34 to the right of cx.
        var cx = w / 2f - 8;
        var cy = w / 2f - 2;
        Speaker(c, cx, cy, w * 0.5f);
        foreach (var r in new[] { 16f, 30f })
        {
            using var wave = new SKPath();
            // Angles start at the right and run clockwise, so a sweep of 100 from -50 opens evenly
            // above and below the speaker's axis.
            wave.AddArc(Draw.Rect(cx + 4, cy, r * 2, r * 2), -50, 100);
            Draw.OutlinedStroke(c, wave, SKColors.White, Ink.Slate.Line, 7f, 3f);
        }
    }

    public static void BtnSoundOff(SKCanvas c, int w, int h)
    {
        RoundButton(c, w, h, Ink.Teal);
        var cx = w / 2f - 10;
        var cy = w / 2f - 2;
        Speaker(c, cx, cy, w * 0.5f);
        using var cross = new SKPath();
        // The cross is centred 28 right of the speaker's cx, so its left arm ends at cx + 18,
        // clear of the speaker. A second MoveTo keeps both strokes in one path, outlined in one
        // call.
        var x = cx + 28;
        cross.MoveTo(x - 10, cy - 10); cross.LineTo(x + 10, cy + 10);
        cross.MoveTo(x + 10, cy - 10); cross.LineTo(x - 10, cy + 10);
        Draw.OutlinedStroke(c, cross, SKColors.White, Ink.Slate.Line, 7f, 3f);
    }

    public static void Star(SKCanvas c, int w, int h)
    {
        var cx = w / 2f;
        // An upright five-pointed star reaches less far below its centre than above it, so the
        // centre is lowered by 4 to balance the margins.
        using var star = Draw.Star(cx, cx + 4, cx - 6, cx * 0.46f, 5, 8);
        Draw.Shape(c, star, Draw.Lit(Ink.Gold, star.Bounds), Ink.Gold.Line);
        Draw.Gloss(c, star.Bounds, 0.6f, 0.9f);
    }

    public static void StarEmpty(SKCanvas c, int w, int h)
    {
        var cx = w / 2f;
        // The same geometry as in Star, so the filled and empty stars line up when one replaces
        // the other. Change both together.
        using var star = Draw.Star(cx, cx + 4, cx - 6, cx * 0.46f, 5, 8);
        Draw.Shape(c, star, Draw.Vertical(0, h, new SKColor(0x6A, 0x74, 0x8E, 0xB0), new SKColor(0x3C, 0x44, 0x5C, 0xC0)), Ink.Slate.Line);
        var inner = star.Bounds;
        using var dent = Draw.Star(cx, cx + 4, (cx - 6) * 0.7f, cx * 0.46f * 0.7f, 5, 6);
        Draw.Stroke(c, dent, SKColors.White.WithAlpha(0.2f), 3f);
    }

    public static void IconLife(SKCanvas c, int w, int h)
    {
        using var heart = Draw.Heart(w / 2f, h / 2f + 4, w * 0.86f);
        Draw.Shape(c, heart, Draw.Lit(Ink.Blood, heart.Bounds), Ink.Blood.Line);
        Draw.Gloss(c, heart.Bounds, 0.6f, 0.8f);
    }

    public static void IconRing(SKCanvas c, int w, int h) => Pickups.IconRing(c, w, h, Ink.Gold);

    public static void IconRingDone(SKCanvas c, int w, int h)
    {
        Pickups.IconRing(c, w, h, Ink.Mint);
        // Placed by fractions of the cell, so the tick keeps its place over the ring at any size.
        using var tick = new SKPath();
        tick.MoveTo(w * 0.44f, h * 0.62f);
        tick.LineTo(w * 0.6f, h * 0.78f);
        tick.LineTo(w * 0.9f, h * 0.4f);
        Draw.OutlinedStroke(c, tick, Ink.Teal.Base, Ink.Teal.Line, w * 0.11f, 3f);
    }

    public static void Lock(SKCanvas c, int w, int h)
    {
        using (var shackle = new SKPath())
        {
            shackle.MoveTo(w * 0.3f, h * 0.5f);
            shackle.LineTo(w * 0.3f, h * 0.34f);
            // The oval's middle is at 0.34 h, where the left leg ends, so the half turn from 180
            // degrees joins both legs without a step.
            shackle.ArcTo(new SKRect(w * 0.3f, h * 0.14f, w * 0.7f, h * 0.54f), 180, 180, false);
            shackle.LineTo(w * 0.7f, h * 0.5f);
            // Made into a filled shape so the bar can have shading and an outline on both sides.
            // The cut ends at 0.5 h are hidden by the body, which starts at 0.44 h and is painted
            // later.
            using var ring = Draw.StrokeToPath(shackle, w * 0.11f, SKStrokeCap.Butt);
            Draw.Shape(c, ring, Draw.Horizontal(w * 0.25f, w * 0.75f, Ink.Steel.Light, Ink.Steel.Dark), Ink.Steel.Line, 3f);
        }
        var body = new SKRect(w * 0.16f, h * 0.44f, w * 0.84f, h * 0.92f);
        using (var b = Draw.RoundRect(body, w * 0.12f))
            Draw.Shape(c, b, Draw.Lit(Ink.Gold, body), Ink.Gold.Line);
        using (var hole = Draw.Circle(w / 2f, h * 0.62f, w * 0.07f))
            Draw.Fill(c, hole, Ink.Gold.Line);
        // The slot starts at 0.64 h, inside the round hole, so the two flat fills merge into one
        // keyhole.
        using (var slot = Draw.RoundRect(Draw.Rect(w / 2f, h * 0.72f, w * 0.06f, h * 0.16f), 2))
            Draw.Fill(c, slot, Ink.Gold.Line);
        Draw.Gloss(c, body, 0.45f);
    }

    /// <summary>A level tile on the menu; its number is drawn by code on top.</summary>
    public static void LevelButton(SKCanvas c, int w, int h) => ButtonBody(c, new SKRect(6, 6, w - 6, h - 6), Ink.Sky, false, 36);

    /// <summary>A level not yet open: the same button in quiet stone, so open levels stand out on the page.</summary>
    public static void LevelButtonLocked(SKCanvas c, int w, int h) => ButtonBody(c, new SKRect(6, 6, w - 6, h - 6), Ink.Stone, false, 36);

    public static void TimerBar(SKCanvas c, int w, int h)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        using var bar = Draw.RoundRect(r, r.Height / 2);
        Draw.Shape(c, bar, Draw.Vertical(r.Top, r.Bottom, Ink.Gold.Light, Ink.Gold.Base, Ink.Gold.Dark), Ink.Gold.Line);
        var shine = new SKRect(r.Left + 14, r.Top + 5, r.Right - 14, r.Top + r.Height * 0.4f);
        using var s = Draw.RoundRect(shine, shine.Height / 2);
        Draw.Fill(c, s, SKColors.White.WithAlpha(0.5f));
    }

    /// <summary>
    /// DrawColor covers the whole canvas within the current clip, so the size is not needed.
    /// </summary>
    public static void Fade(SKCanvas c, int w, int h) => c.DrawColor(SKColors.White);

    public static void Close(SKCanvas c, int w, int h)
    {
        RoundButton(c, w, h, Ink.Blood);
        var cx = w / 2f;
        var cy = w / 2f - 2;
        // Arm length and stroke width both scale with w, so the cross keeps its proportions at
        // other sizes.
        var d = w * 0.17f;
        using var cross = new SKPath();
        cross.MoveTo(cx - d, cy - d); cross.LineTo(cx + d, cy + d);
        cross.MoveTo(cx + d, cy - d); cross.LineTo(cx - d, cy + d);
        Draw.OutlinedStroke(c, cross, SKColors.White, Ink.Blood.Line, w * 0.12f, 3f);
    }

    /// <summary>Watch-a-video: a little screen with a play triangle, on a plum button.</summary>
    public static void Video(SKCanvas c, int w, int h)
    {
        RoundButton(c, w, h, Ink.Plum);
        var cx = w / 2f;
        var cy = w / 2f - 2;
        var screen = Draw.Rect(cx, cy, w * 0.52f, w * 0.38f);
        using (var s = Draw.RoundRect(screen, 8))
            Draw.Shape(c, s, SKColors.White, Ink.Plum.Line, 4f);
        // The triangle reaches 8 left and 13 right of cx. This puts its centre of mass at cx - 1,
        // so it looks centred on the screen.
        using var play = Draw.SoftPolygon(3, new SKPoint(cx - 8, cy - 12), new SKPoint(cx + 13, cy), new SKPoint(cx - 8, cy + 12));
        Draw.Fill(c, play, Ink.Plum.Base);
    }

    /// <summary>Share: three linked dots on a sky button.</summary>
    public static void Share(SKCanvas c, int w, int h)
    {
        RoundButton(c, w, h, Ink.Sky);
        var cx = w / 2f;
        var cy = w / 2f - 2;
        var a = new SKPoint(cx - 20, cy);
        var b = new SKPoint(cx + 18, cy - 20);
        var d = new SKPoint(cx + 18, cy + 20);
        using (var links = new SKPath())
        {
            // Going through the left point joins both links in one path with a single corner
            // there. The dots are painted afterwards to cover that corner and the two open ends.
            links.MoveTo(b); links.LineTo(a); links.LineTo(d);
            Draw.OutlinedStroke(c, links, SKColors.White, Ink.Sky.Line, 7f, 3f);
        }
        foreach (var p in new[] { a, b, d })
        {
            using var dot = Draw.Circle(p.X, p.Y, 11);
            Glyph(c, dot, 3f);
        }
    }
}
