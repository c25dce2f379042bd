/*
 * Draws small scenery pieces at fixed pixel coordinates that suit a 128 px tile; the width and
 * height passed in are not used. Each piece builds paths, fills and outlines them through Draw,
 * and adds details on top, so the order of calls decides what overlaps. CloudPath is shared with
 * Backdrop.Clouds, which draws it at larger scales, so a change to its shape alters the background
 * too.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>Decoration tiles (transparent, no collision). Things that grow or stand rest on the tile's
/// bottom edge, because they are placed in the air cell above a ground top.</summary>
public static class Decor
{
    /// <summary>
    /// The baseline in pixels. Y grows downwards, so heights are subtracted from it.
    /// </summary>
    const float GroundPx = 126f;

    public static void Grass(SKCanvas c, int w, int h)
    {
        // The order is the drawing order: the last two blades stand in front of the first five.
        var blades = new (float x, float height, float lean)[]
        {
            (40, 34, -12), (52, 50, -6), (62, 60, 2), (72, 46, 9), (84, 36, 15), (58, 40, -14), (78, 54, 5),
        };
        foreach (var (x, height, lean) in blades)
        {
            using var blade = new SKPath();
            blade.MoveTo(x - 7, GroundPx);
            // The control points take only 0.3 of the lean, so a blade rises fairly straight and
            // bends towards its tip. The first one has its base from x = 33 to 47 and its tip at
            // (28, 92).
            blade.QuadTo(x - 3 + lean * 0.3f, GroundPx - height * 0.6f, x + lean, GroundPx - height);
            blade.QuadTo(x + 3 + lean * 0.3f, GroundPx - height * 0.55f, x + 7, GroundPx);
            blade.Close();
            Draw.Shape(c, blade, Draw.Vertical(GroundPx - height, GroundPx, Ink.Leaf.Light, Ink.Leaf.Base, Ink.Leaf.Dark), Ink.Leaf.Line, 3f);
        }
    }

    public static void Rock(SKCanvas c, int w, int h)
    {
        using var rock = Draw.SoftPolygon(10, new SKPoint(30, GroundPx), new SKPoint(36, 100), new SKPoint(54, 84),
            new SKPoint(80, 86), new SKPoint(96, 104), new SKPoint(100, GroundPx));
        Draw.Shape(c, rock, Draw.Lit(Ink.Stone, rock.Bounds), Ink.Stone.Line);
        using var crack = new SKPath();
        crack.MoveTo(62, 90); crack.LineTo(66, 104); crack.LineTo(60, 114);
        Draw.Stroke(c, crack, Ink.Stone.Dark, 2.5f);
        Draw.Gloss(c, new SKRect(36, 84, 90, 110), 0.45f);
    }

    public static void Flower(SKCanvas c, int w, int h)
    {
        // The stem is drawn first and ends at y = 66, where the petals drawn later cover its tip.
        using (var stem = new SKPath())
        {
            stem.MoveTo(64, GroundPx);
            stem.QuadTo(58, 96, 64, 66);
            Draw.OutlinedStroke(c, stem, Ink.Leaf.Base, Ink.Leaf.Line, 5f, 2.5f);
        }
        using (var leaf = new SKPath())
        {
            leaf.MoveTo(62, 104);
            leaf.QuadTo(76, 88, 90, 96);
            leaf.QuadTo(78, 108, 62, 104);
            leaf.Close();
            Draw.Shape(c, leaf, Ink.Leaf, 2.5f);
        }
        const float cx = 64, cy = 54;
        for (var i = 0; i < 5; i++)
        {
            c.Save();
            // Each petal is drawn upright above the centre and the canvas is turned instead, by 0,
            // 72, 144, 216 and 288 degrees, so the gradient turns with the petal. Save and Restore
            // keep the turns from adding up.
            c.RotateDegrees(i * 72, cx, cy);
            using var petal = Draw.Oval(Draw.Rect(cx, cy - 15, 18, 24));
            Draw.Shape(c, petal, Draw.Vertical(cy - 27, cy - 3, Ink.Berry.Light, Ink.Berry.Base), Ink.Berry.Line, 2.5f);
            c.Restore();
        }
        using var heart = Draw.Circle(cx, cy, 9);
        Draw.Shape(c, heart, Draw.Lit(Ink.Gold, heart.Bounds), Ink.Gold.Line, 2.5f);
    }

    public static void Bush(SKCanvas c, int w, int h)
    {
        using var bush = new SKPath();
        bush.AddCircle(40, 100, 26);
        bush.AddCircle(64, 84, 32);
        bush.AddCircle(90, 100, 26);
        // Fills the gaps under the circles down to the baseline, which the two side circles just
        // touch at 100 + 26 = 126.
        bush.AddRect(new SKRect(18, 100, 112, GroundPx));
        // Merges the overlapping shapes into one outline; without this, the stroke would also
        // follow the edges inside the bush.
        using var merged = bush.Simplify();
        var bounds = merged.Bounds;
        Draw.Shape(c, merged, Draw.Vertical(bounds.Top, bounds.Bottom, Ink.Leaf.Light, Ink.Leaf.Base, Ink.Leaf.Dark), Ink.Leaf.Line);
        foreach (var (x, y) in new[] { (50f, 80f), (76f, 96f), (38f, 104f) })
        {
            using var berry = Draw.Circle(x, y, 5);
            Draw.Shape(c, berry, Ink.Berry.Base, Ink.Berry.Line, 2f);
        }
        Draw.Gloss(c, new SKRect(34, 56, 92, 92), 0.35f);
    }

    public static void Cloud(SKCanvas c, int w, int h)
    {
        using var path = CloudPath(64, 70, 1f);
        Draw.Shape(c, path, Draw.Vertical(path.Bounds.Top, path.Bounds.Bottom, SKColors.White, new SKColor(0xE4, 0xF0, 0xFA)),
            new SKColor(0x9A, 0xB4, 0xCC));
    }

    /// <summary>A puffy cloud outline centred on (cx, cy), about 104 px wide at scale 1.</summary>
    public static SKPath CloudPath(float cx, float cy, float scale)
    {
        // At scale 1 the path itself runs from cx - 48 to cx + 48 and from cy - 36 to cy + 26, so
        // (cx, cy) lies a little below its vertical middle.
        var raw = new SKPath();
        raw.AddCircle(cx - 28 * scale, cy + 6 * scale, 20 * scale);
        raw.AddCircle(cx - 4 * scale, cy - 10 * scale, 26 * scale);
        raw.AddCircle(cx + 24 * scale, cy + 2 * scale, 22 * scale);
        raw.AddRoundRect(new SKRect(cx - 48 * scale, cy + 2 * scale, cx + 48 * scale, cy + 24 * scale), 12 * scale, 12 * scale);
        // Simplify returns a new path, so the raw one can be disposed here; the caller must
        // dispose the result.
        var merged = raw.Simplify();
        raw.Dispose();
        return merged;
    }

    public static void Crystal(SKCanvas c, int w, int h)
    {
        // Five points make a shard: two at the base, two shoulders at three quarters of the
        // height, and a tip. The lean moves the shoulders once and the tip 1.3 times. With x 44,
        // width 22, height 44 and lean -8, the base runs from 33 to 55, the shoulders are at y =
        // 93 and the tip is at (33.6, 82).
        void Shard(float x, float baseY, float width, float height, float lean, float shade)
        {
            var pts = new[]
            {
                new SKPoint(x - width / 2, baseY), new SKPoint(x - width / 2 + lean, baseY - height * 0.75f),
                new SKPoint(x + lean * 1.3f, baseY - height), new SKPoint(x + width / 2 + lean, baseY - height * 0.75f),
                new SKPoint(x + width / 2, baseY),
            };
            using var shard = Draw.SoftPolygon(3, pts);
            var light = Ink.Mix(Ink.Plum.Light, SKColors.White, 0.2f);
            Draw.Shape(c, shard, Draw.Horizontal(x - width / 2, x + width / 2, light, Ink.Plum.Base, Ink.Mix(Ink.Plum.Dark, Ink.Plum.Base, shade)), Ink.Plum.Line, 3f);
            using var facet = new SKPath();
            facet.MoveTo(x + lean * 1.3f, baseY - height + 4);
            facet.LineTo(x + lean * 0.4f, baseY - 4);
            Draw.Stroke(c, facet, SKColors.White.WithAlpha(0.55f), 3f);
        }
        Shard(44, GroundPx, 22, 44, -8, 0.3f);
        Shard(86, GroundPx, 22, 40, 8, 0.3f);
        // Drawn last so that the tall middle shard, 49 to 79 at its base, overlaps the inner edges
        // of the side ones.
        Shard(64, GroundPx, 30, 72, 0, 0f);
    }

    static void Signpost(SKCanvas c, float angleDeg, float arrowLength)
    {
        using (var post = Draw.RoundRect(new SKRect(58, 70, 70, GroundPx), 4))
            Draw.Shape(c, post, Draw.Horizontal(58, 70, Ink.Wood.Light, Ink.Wood.Dark), Ink.Wood.Line, 3f);
        var board = new SKRect(22, 28, 106, 80);
        using (var boardPath = Draw.RoundRect(board, 10))
            Draw.Shape(c, boardPath, Ink.Wood);
        // Only the arrow is turned, about the board's centre, so the board stays level.
        c.Save();
        c.RotateDegrees(angleDeg, board.MidX, board.MidY);
        using (var arrow = Draw.Arrow(board.MidX, board.MidY, arrowLength, 14, 32, 18))
            Draw.Shape(c, arrow, Ink.Cream.Base, Ink.Wood.Line, 3f);
        c.Restore();
    }

    public static void SignRight(SKCanvas c, int w, int h) => Signpost(c, 0, 54);
    /// <summary>
    /// Positive angles turn clockwise on this canvas, so -90 makes the right-pointing arrow point
    /// up. It is shorter because the board is 84 px wide but only 52 high, less than the 54 used by
    /// SignRight.
    /// </summary>
    public static void SignUp(SKCanvas c, int w, int h) => Signpost(c, -90, 42);
}
