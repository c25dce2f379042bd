/*
 * Composes the pictures for the in-game adverts by layering a background, scenery and then the
 * ball and rings, back to front. Positions are mostly fractions of the canvas size, so a scene
 * keeps its layout at other sizes, although many line widths and offsets are fixed pixels. The
 * ball, hoop and hills are not redrawn here: the code moves and scales the canvas and calls the
 * routines in Ball, Pickups and Backdrop, so changes to those show up here too. AdRing stands
 * apart as a plain white ring.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>
/// The house adverts' pictures of the maker's other games, in this game's style: soft gradients, outlined
/// candy shapes, a glossy ball. Names and lines are drawn by the game over them, so the pictures hold no text.
/// </summary>
public static class Promo
{
    /// <summary>"Sky Hop": a ball bouncing from cloud to cloud towards a ring, high over the hills.</summary>
    public static void SkyHop(SKCanvas c, int w, int h)
    {
        var frame = new SKRect(0, 0, w, h);
        c.DrawRect(frame, Draw.FillPaint(Draw.Vertical(0, h, new SKColor(0x5C, 0xB4, 0xF4), new SKColor(0xBD, 0xE8, 0xFF), new SKColor(0xFF, 0xF1, 0xD6))));
        using (var sun = Draw.Circle(w * 0.92f, h * 0.14f, h * 0.1f))
        {
            // The glow goes down before the sun so that it shows only around the disc.
            Draw.Blob(c, Draw.Rect(w * 0.92f, h * 0.14f, h * 0.42f, h * 0.42f), new SKColor(0xFF, 0xEE, 0x9E, 0x90), 30);
            Draw.Shape(c, sun, Draw.Lit(Ink.Gold, sun.Bounds), Ink.Gold.Line);
        }
        c.Save();
        c.Translate(0, h * 0.45f);
        // Hills is drawn in a 2048 by 512 space and squeezed into the lower 55% of the picture. At
        // 1024 by 512 the scales are 0.5 and 0.55; together with the shift of 0.45 h, the strip
        // ends exactly at the bottom edge.
        c.Scale(w / 2048f, h * 0.55f / 512f);
        Backdrop.Hills(c, 2048, 512);
        c.Restore();

        // x and y are fractions of the canvas; s is the cloud's scale at a width of 1024 and grows
        // with w.
        var hops = new (float x, float y, float s)[] { (0.12f, 0.78f, 1.3f), (0.38f, 0.56f, 1.1f), (0.64f, 0.70f, 1.2f), (0.88f, 0.48f, 1.0f) };
        foreach (var (x, y, s) in hops)
        {
            using var cloud = Decor.CloudPath(w * x, h * y, s * w / 1024f);
            Draw.Shape(c, cloud, Draw.Vertical(cloud.Bounds.Top, cloud.Bounds.Bottom, SKColors.White, new SKColor(0xDC, 0xEA, 0xF6)), new SKColor(0x8C, 0xA8, 0xC4), 4f);
        }
        // The ball's path: dotted arcs from cloud to cloud.
        using (var path = new SKPath())
        {
            path.MoveTo(w * 0.12f, h * 0.66f);
            // A quadratic curve only bends towards its control point: this arc passes 0.37 h
            // halfway along, not 0.18 h.
            path.QuadTo(w * 0.25f, h * 0.18f, w * 0.38f, h * 0.46f);
            // Ends where DrawBall centres the ball below, so move both together.
            path.QuadTo(w * 0.50f, h * 0.16f, w * 0.60f, h * 0.34f);
            using var dots = Draw.StrokePaint(SKColors.White.WithAlpha(0.9f), 9f);
            // A 1 px dash every 23 px on a 9 px wide stroke reads as a row of dots.
            dots.PathEffect = SKPathEffect.CreateDash(new[] { 1f, 22f }, 0);
            c.DrawPath(path, dots);
        }
        DrawRing(c, w * 0.76f, h * 0.36f, h * 0.34f);
        DrawBall(c, w * 0.60f, h * 0.34f, h * 0.2f, big: false);
        Stars(c, w, h, new[] { (0.08f, 0.16f), (0.3f, 0.1f), (0.5f, 0.08f), (0.95f, 0.7f) });
    }

    /// <summary>"Tide Drift": a big ball floating through a reef of bubbles and weed, rings below the surface.</summary>
    public static void TideDrift(SKCanvas c, int w, int h)
    {
        var frame = new SKRect(0, 0, w, h);
        c.DrawRect(frame, Draw.FillPaint(Draw.Vertical(0, h, new SKColor(0x7E, 0xE0, 0xF0), new SKColor(0x2E, 0x8C, 0xD8), new SKColor(0x1A, 0x3C, 0x84))));
        // Light falling in from the surface.
        for (int i = 0; i < 5; i++)
        {
            // Five beams at 10% to 90% of the width, each leaning right and widening from 70 px at
            // the surface to 100 px at the bottom while fading to nothing.
            float x = w * (0.1f + i * 0.2f);
            using var beam = Draw.Polygon(new SKPoint(x - 30, 0), new SKPoint(x + 40, 0), new SKPoint(x + 140, h), new SKPoint(x + 40, h));
            Draw.Fill(c, beam, Draw.Vertical(0, h, SKColors.White.WithAlpha(0.22f), SKColors.White.WithAlpha(0f)));
        }
        // Sand and weed.
        using (var sand = new SKPath())
        {
            sand.MoveTo(0, h);
            // Samples three full sine waves every 8 px, swinging 14 px around 0.86 h. With w a
            // multiple of 8 the last sample lands on the right edge.
            for (int x = 0; x <= w; x += 8) sand.LineTo(x, h * 0.86f - 14f * (float)Math.Sin(x * 2 * Math.PI * 3 / w));
            sand.LineTo(w, h);
            sand.Close();
            Draw.Shape(c, sand, Draw.Vertical(h * 0.8f, h, Ink.Sand.Light, Ink.Sand.Dark), Ink.Sand.Line, 4f);
        }
        // Drawn after the sand with the roots at 0.9 h, below the sand's average surface, so the
        // stalks seem to grow out of it.
        foreach (var (x, height, tone) in new[] { (0.06f, 0.42f, Ink.Leaf), (0.14f, 0.3f, Ink.Teal), (0.9f, 0.46f, Ink.Leaf), (0.82f, 0.28f, Ink.Berry) })
            Weed(c, w * x, h * 0.9f, h * height, tone);
        var bubbles = new (float x, float y, float r)[] { (0.2f, 0.6f, 16), (0.24f, 0.44f, 10), (0.22f, 0.3f, 7), (0.7f, 0.7f, 14), (0.74f, 0.52f, 9), (0.58f, 0.18f, 12), (0.95f, 0.2f, 8) };
        foreach (var (x, y, r) in bubbles)
        {
            // Radii are listed for a width of 1024 and then enlarged by 1.6, so an r of 16 becomes
            // 25.6 px there.
            using var bubble = Draw.Circle(w * x, h * y, r * w / 1024f * 1.6f);
            Draw.Fill(c, bubble, SKColors.White.WithAlpha(0.18f));
            Draw.Stroke(c, bubble, SKColors.White.WithAlpha(0.8f), 3f);
        }
        DrawRing(c, w * 0.34f, h * 0.62f, h * 0.3f);
        DrawRing(c, w * 0.66f, h * 0.5f, h * 0.3f);
        DrawBall(c, w * 0.5f, h * 0.38f, h * 0.3f, big: true);
    }

    /// <summary>The countdown ring of a house advert, tinted by the game.</summary>
    public static void AdRing(SKCanvas c, int w, int h)
    {
        // Half of the 14 px stroke falls outside this radius, which leaves 2 px clear at the
        // canvas edge.
        using var ring = Draw.Circle(w / 2f, h / 2f, w / 2f - 9);
        Draw.Stroke(c, ring, SKColors.White, 14f);
    }

    /// <summary>
    /// Draws the ball at a fixed 256 px and scales the canvas, so its outlines shrink with it. A
    /// size of 102.4 gives a scale of 0.4. The shift comes before the scale, so it is in picture
    /// pixels and puts the ball's centre on cx, cy.
    /// </summary>
    static void DrawBall(SKCanvas c, float cx, float cy, float size, bool big)
    {
        const int BallPx = 256;
        c.Save();
        c.Translate(cx - size / 2, cy - size / 2);
        c.Scale(size / BallPx);
        if (big) Ball.Big(c, BallPx, BallPx); else Ball.Small(c, BallPx, BallPx);
        c.Restore();
    }

    /// <summary>
    /// The height is that of the square box, not of the visible hoop, whose centre line spans 80%
    /// of it: a height of 200 gives an oval 160 tall and 96 wide.
    /// </summary>
    static void DrawRing(SKCanvas c, float cx, float cy, float height)
    {
        const int RingPx = 256;
        c.Save();
        c.Translate(cx - height / 2, cy - height / 2);
        c.Scale(height / RingPx);
        Pickups.IconRing(c, RingPx, RingPx, Ink.Gold);
        c.Restore();
    }

    static void Stars(SKCanvas c, int w, int h, (float x, float y)[] at)
    {
        foreach (var (x, y) in at)
        {
            using var star = Draw.Star(w * x, h * y, h * 0.035f, h * 0.016f);
            Draw.Shape(c, star, Draw.Lit(Ink.Gold, star.Bounds), Ink.Gold.Line, 3f);
        }
    }

    /// <summary>
    /// The stalk sways up to its tip, pulled left and then right by control points 30 px to either
    /// side. Only the vertical distances scale with height, so short weeds look more curved than
    /// tall ones.
    /// </summary>
    static void Weed(SKCanvas c, float x, float baseY, float height, Tone tone)
    {
        using var stalk = new SKPath();
        stalk.MoveTo(x, baseY);
        stalk.CubicTo(x - 30, baseY - height * 0.35f, x + 30, baseY - height * 0.65f, x - 6, baseY - height);
        Draw.OutlinedStroke(c, stalk, tone.Base, tone.Line, 16f, 3f);
    }
}
