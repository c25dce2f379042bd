using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>The ball-throw mode's own pieces: the aiming dot and the stand the ball waits on.</summary>
public static class Arcade
{
    /// <summary>One aiming dot: a white pearl with the house outline and a soft highlight.</summary>
    public static void AimDot(SKCanvas c, int w, int h)
    {
        using var dot = Draw.Circle(w / 2f, h / 2f, w / 2f - Draw.LinePx);
        Draw.Shape(c, dot, Draw.Lit(new Tone(SKColors.White, Ink.Cream.Base, Ink.Cream.Dark, Ink.Slate.Line), dot.Bounds), Ink.Slate.Line);
        Draw.Gloss(c, dot.Bounds, 0.7f, 0.7f);
    }

    /// <summary>A teal post on a sandstone foot with a shallow cup on top, where the ball sits between throws.</summary>
    public static void Stand(SKCanvas c, int w, int h)
    {
        float cx = w / 2f;
        using (var foot = Draw.RoundRect(new SKRect(cx - 52, h - 34, cx + 52, h - 4), 14))
            Draw.Shape(c, foot, Ink.Sand);
        var post = new SKRect(cx - 16, 30, cx + 16, h - 30);
        using (var pole = Draw.RoundRect(post, 10))
            Draw.Shape(c, pole, Draw.Horizontal(post.Left, post.Right, Ink.Teal.Light, Ink.Teal.Base, Ink.Teal.Dark), Ink.Teal.Line);
        for (var y = post.Top + 30; y < post.Bottom - 16; y += 40)
            using (var band = Draw.RoundRect(new SKRect(post.Left - 3, y, post.Right + 3, y + 12), 5))
                Draw.Shape(c, band, Ink.Gold);
        using var cup = new SKPath();
        cup.MoveTo(cx - 46, 6);
        cup.QuadTo(cx, 18, cx + 46, 6);
        cup.LineTo(cx + 30, 34);
        cup.QuadTo(cx, 42, cx - 30, 34);
        cup.Close();
        Draw.Shape(c, cup, Ink.Gold);
        Draw.Gloss(c, cup.Bounds, 0.5f, 0.8f);
    }
}
