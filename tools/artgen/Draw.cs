using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>The shared brushes of the house style: a soft gradient fill, a thin darker outline,
/// one soft gloss highlight, and a few path builders (rounded shapes, stars, arrows).</summary>
public static class Draw
{
    /// <summary>Outline width at 128 px per unit: 2 px on screen once the art is drawn at half size.</summary>
    public const float LinePx = 4f;

    public static SKPaint FillPaint(SKShader shader) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };
    public static SKPaint FillPaint(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint StrokePaint(SKColor color, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width,
        StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, SKShaderTileMode.Clamp);

    public static SKShader Horizontal(float left, float right, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0), colors, SKShaderTileMode.Clamp);

    public static SKShader Linear(SKPoint a, SKPoint b, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(a, b, colors, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[] stops = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>The house body: the tone's light-to-dark top-down gradient inside the shape.</summary>
    public static SKShader Body(Tone t, SKRect r) => Vertical(r.Top, r.Bottom, t.Light, t.Base, t.Dark);

    /// <summary>A sphere-like lit body: light comes from the top left.</summary>
    public static SKShader Lit(Tone t, SKRect r) => Radial(r.Left + r.Width * 0.36f, r.Top + r.Height * 0.32f,
        Math.Max(r.Width, r.Height) * 0.8f, new[] { t.Light, t.Base, t.Dark }, new[] { 0f, 0.45f, 1f });

    /// <summary>Fills a path and then draws its outline on top.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKShader fill, SKColor line, float lineWidth = LinePx)
    {
        using (var p = FillPaint(fill)) c.DrawPath(path, p);
        if (lineWidth > 0)
            using (var s = StrokePaint(line, lineWidth)) c.DrawPath(path, s);
    }

    public static void Shape(SKCanvas c, SKPath path, SKColor fill, SKColor line, float lineWidth = LinePx)
    {
        using (var p = FillPaint(fill)) c.DrawPath(path, p);
        if (lineWidth > 0)
            using (var s = StrokePaint(line, lineWidth)) c.DrawPath(path, s);
    }

    public static void Shape(SKCanvas c, SKPath path, Tone t, float lineWidth = LinePx) =>
        Shape(c, path, Body(t, path.Bounds), t.Line, lineWidth);

    public static void Fill(SKCanvas c, SKPath path, SKColor color) { using var p = FillPaint(color); c.DrawPath(path, p); }
    public static void Fill(SKCanvas c, SKPath path, SKShader shader) { using var p = FillPaint(shader); c.DrawPath(path, p); }

    public static void Stroke(SKCanvas c, SKPath path, SKColor color, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var s = StrokePaint(color, width, cap);
        c.DrawPath(path, s);
    }

    /// <summary>A line drawn with an outline: the dark stroke first, the coloured one inside it.</summary>
    public static void OutlinedStroke(SKCanvas c, SKPath path, SKColor color, SKColor line, float width, float lineWidth = LinePx)
    {
        Stroke(c, path, line, width + lineWidth * 2f);
        Stroke(c, path, color, width);
    }

    /// <summary>The one soft highlight every glossy thing gets: a blurred white ellipse in the top left.</summary>
    public static void Gloss(SKCanvas c, SKRect body, float strength = 0.75f, float size = 1f)
    {
        var w = body.Width * 0.42f * size;
        var h = body.Height * 0.26f * size;
        var cx = body.Left + body.Width * 0.38f;
        var cy = body.Top + body.Height * 0.24f;
        var oval = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using var p = FillPaint(SKColors.White.WithAlpha(strength));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1.5f, Math.Min(w, h) * 0.18f));
        c.Save();
        c.RotateDegrees(-20, cx, cy);
        c.DrawOval(oval, p);
        c.Restore();
    }

    /// <summary>A soft blurred blob, for glows and shadows.</summary>
    public static void Blob(SKCanvas c, SKRect oval, SKColor color, float blur)
    {
        using var p = FillPaint(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawOval(oval, p);
    }

    // ---- paths ----

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        return path;
    }

    public static SKPath RoundRect(SKRect r, float tl, float tr, float br, float bl)
    {
        var rr = new SKRoundRect();
        rr.SetRectRadii(r, new[] { new SKPoint(tl, tl), new SKPoint(tr, tr), new SKPoint(br, br), new SKPoint(bl, bl) });
        var path = new SKPath();
        path.AddRoundRect(rr);
        return path;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var path = new SKPath();
        path.AddCircle(cx, cy, r);
        return path;
    }

    public static SKPath Oval(SKRect r)
    {
        var path = new SKPath();
        path.AddOval(r);
        return path;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var path = new SKPath();
        path.AddPoly(pts, true);
        return path;
    }

    /// <summary>A polygon whose corners are rounded by the given radius (soft shapes everywhere).</summary>
    public static SKPath SoftPolygon(float radius, params SKPoint[] pts)
    {
        using var sharp = Polygon(pts);
        using var effect = SKPathEffect.CreateCorner(radius);
        using var p = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var soft = new SKPath();
        p.GetFillPath(sharp, soft);
        return soft;
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float roundness = 6f)
    {
        var pts = new SKPoint[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = -Math.PI / 2 + i * Math.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
        }
        return SoftPolygon(roundness, pts);
    }

    public static SKPath Heart(float cx, float cy, float size)
    {
        var s = size / 2f;
        var path = new SKPath();
        path.MoveTo(cx, cy + s * 0.95f);
        path.CubicTo(cx - s * 1.25f, cy + s * 0.05f, cx - s * 1.05f, cy - s * 1.05f, cx, cy - s * 0.45f);
        path.CubicTo(cx + s * 1.05f, cy - s * 1.05f, cx + s * 1.25f, cy + s * 0.05f, cx, cy + s * 0.95f);
        path.Close();
        return path;
    }

    /// <summary>A chunky arrow pointing right, centred on (cx, cy); rotate the canvas for other directions.</summary>
    public static SKPath Arrow(float cx, float cy, float length, float thickness, float headWidth, float headLength)
    {
        var x0 = cx - length / 2;
        var x1 = cx + length / 2;
        var hx = x1 - headLength;
        return SoftPolygon(Math.Min(thickness * 0.3f, 8f),
            new SKPoint(x0, cy - thickness / 2), new SKPoint(hx, cy - thickness / 2), new SKPoint(hx, cy - headWidth / 2),
            new SKPoint(x1, cy), new SKPoint(hx, cy + headWidth / 2), new SKPoint(hx, cy + thickness / 2),
            new SKPoint(x0, cy + thickness / 2));
    }

    /// <summary>An open chevron (like ^ when pointing up), as a stroked outline converted to a fillable path.</summary>
    public static SKPath Chevron(float cx, float cy, float width, float height, float thickness, float angleDeg = 0)
    {
        var line = new SKPath();
        line.MoveTo(cx - width / 2, cy + height / 2);
        line.LineTo(cx, cy - height / 2);
        line.LineTo(cx + width / 2, cy + height / 2);
        using var p = StrokePaint(SKColors.Black, thickness);
        using var raw = new SKPath();
        p.GetFillPath(line, raw);
        line.Dispose();
        // the stroker leaves overlapping pieces at the joint; simplify so the outline has no inner lines
        var fill = raw.Simplify() ?? new SKPath(raw);
        if (angleDeg != 0) fill.Transform(SKMatrix.CreateRotationDegrees(angleDeg, cx, cy));
        return fill;
    }

    /// <summary>The filled outline of a stroked path, so a line can take a gradient and an outline.</summary>
    public static SKPath StrokeToPath(SKPath line, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var p = StrokePaint(SKColors.Black, width, cap);
        using var raw = new SKPath();
        p.GetFillPath(line, raw);
        return raw.Simplify() ?? new SKPath(raw);
    }

    public static SKRect Rect(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
}
