using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>Far background layers (the sky gradient itself is drawn by code) and the light glow.</summary>
public static class Backdrop
{
    /// <summary>Two ranges of soft hills. Every wave has a whole number of periods across the width,
    /// so the image repeats seamlessly as it scrolls.</summary>
    public static void Hills(SKCanvas c, int w, int h)
    {
        Range(c, w, h, h * 0.42f, new[] { (2, 34f, 0.3f), (3, 22f, 1.9f), (7, 9f, 0.7f) },
            new SKColor(0xB8, 0xDE, 0xD2), new SKColor(0x9C, 0xCC, 0xC0), new SKColor(0x78, 0xA8, 0xA0));
        Range(c, w, h, h * 0.62f, new[] { (3, 38f, 2.4f), (5, 18f, 0.2f), (9, 7f, 1.1f) },
            new SKColor(0x9C, 0xD2, 0xA6), new SKColor(0x7A, 0xBA, 0x8C), new SKColor(0x56, 0x92, 0x6C));
    }

    static void Range(SKCanvas c, int w, int h, float baseY, (int periods, float amp, float phase)[] waves,
        SKColor top, SKColor bottom, SKColor line)
    {
        float Y(float x)
        {
            var y = baseY;
            foreach (var (k, a, p) in waves) y -= a * (float)Math.Sin(x * 2 * Math.PI * k / w + p);
            return y;
        }
        using var ridge = new SKPath();
        using var fill = new SKPath();
        fill.MoveTo(0, h);
        for (var x = 0; x <= w; x += 4)
        {
            fill.LineTo(x, Y(x));
            if (x == 0) ridge.MoveTo(x, Y(x)); else ridge.LineTo(x, Y(x));
        }
        fill.LineTo(w, h);
        fill.Close();
        Draw.Fill(c, fill, Draw.Vertical(baseY - 80, h, top, bottom));
        Draw.Stroke(c, ridge, line.WithAlpha(0.7f), 4f, SKStrokeCap.Butt);
        c.Save();
        c.Translate(0, 8);
        Draw.Stroke(c, ridge, SKColors.White.WithAlpha(0.25f), 5f, SKStrokeCap.Butt);
        c.Restore();
    }

    /// <summary>Drifting clouds; any cloud crossing an edge is drawn again on the other side.</summary>
    public static void Clouds(SKCanvas c, int w, int h)
    {
        var clouds = new (float x, float y, float scale)[]
        {
            (160, 150, 2.0f), (520, 300, 1.3f), (860, 120, 2.4f), (1240, 260, 1.6f),
            (1560, 110, 1.8f), (1880, 330, 1.4f), (2010, 170, 1.9f),
        };
        foreach (var (x, y, s) in clouds)
            foreach (var dx in new[] { -w, 0, w })
            {
                using var cloud = Decor.CloudPath(x + dx, y, s);
                if (cloud.Bounds.Right < 0 || cloud.Bounds.Left > w) continue;
                Draw.Shape(c, cloud, Draw.Vertical(cloud.Bounds.Top, cloud.Bounds.Bottom, SKColors.White.WithAlpha(0.95f),
                    new SKColor(0xE2, 0xEE, 0xF8, 0xE0)), new SKColor(0xA8, 0xC0, 0xD6, 0xC0), 4f);
            }
    }

    /// <summary>A soft white light falloff, tinted by the code that draws it.</summary>
    public static void Glow(SKCanvas c, int w, int h)
    {
        var cx = w / 2f;
        using var p = Draw.FillPaint(Draw.Radial(cx, cx, cx, new[]
        {
            SKColors.White, SKColors.White.WithAlpha(0.62f), SKColors.White.WithAlpha(0.25f), SKColors.White.WithAlpha(0.07f), SKColors.White.WithAlpha(0f),
        }, new[] { 0f, 0.2f, 0.45f, 0.72f, 1f }));
        c.DrawRect(new SKRect(0, 0, w, h), p);
    }
}
