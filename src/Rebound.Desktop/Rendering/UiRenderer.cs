using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Draws the interface canvases over the world in the order the event system hit-tests them (bottom first), and
/// the toast line at the bottom of the screen. Rectangles come from the engine's layout, in view pixels.
/// </summary>
sealed class UiRenderer
{
    const int RadialSegments = 48;
    const float ToastFontPx = 26f;        // reference pixels
    const float ToastBottomMarginPx = 60f;
    const float ToastPaddingPx = 14f;
    static readonly P.Color ToastBackground = new(0f, 0f, 0f, 0.75f);

    readonly GraphicsDevice device;
    readonly FrameBatch batch;
    readonly TextureStore textures;
    readonly TextCache texts;
    readonly BasicEffect effect;
    readonly List<P.Graphic> graphics = new();
    // Labels of digits and signs drawn last frame (score, lives, timer): their new text is put into their texture
    // before the frame draws anything, since writing into a picture the frame has already drawn from makes the
    // graphics driver finish that drawing first.
    readonly List<P.Text> digitLabels = new();
    readonly List<P.Text> digitLabelsDrawn = new();
    // The text each of them showed when drawn: one whose text is still that string needs nothing redrawn.
    readonly List<string> digitTexts = new();
    readonly List<string> digitTextsDrawn = new();
    readonly VertexPositionColorTexture[] fan = new VertexPositionColorTexture[RadialSegments + 2];
    readonly short[] fanIndices = new short[RadialSegments * 3];
    int vw, vh;

    public UiRenderer(GraphicsDevice device, FrameBatch batch, TextureStore textures, TextCache texts)
    {
        this.device = device; this.batch = batch; this.textures = textures; this.texts = texts;
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
    }

    /// <summary>
    /// Before the frame's drawing: the digit labels shown last frame whose text has changed since are redrawn into
    /// their textures now, so the upload never waits on drawing the frame has already done.
    /// </summary>
    public void RefreshDigitLabels(int viewWidth, int viewHeight)
    {
        vw = viewWidth; vh = viewHeight;
        for (int i = 0; i < digitLabels.Count; i++)
        {
            var t = digitLabels[i];
            if (t == null || ReferenceEquals(t.text, digitTexts[i])) continue;
            if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f || !TextCache.IsSimple(t.text)) continue;
            LabelLook(t, out _, out float k, out int maxWidth);
            texts.Get(t.text, t.fontSize * k, t.bold, t.drawColor, t.outlineColor, t.outline ? t.outlineWidth * k : 0f, maxWidth, t.alignment, out _, t);
        }
    }

    public void Draw(int viewWidth, int viewHeight)
    {
        vw = viewWidth; vh = viewHeight;
        digitLabelsDrawn.Clear();
        digitTextsDrawn.Clear();
        if (P.RenderQueries.Canvases.Count > 0)
        {
            P.EventSystem.CollectGraphics(graphics);
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                try
                {
                    if (g is P.Image img) DrawImage(img);
                    else if (g is P.Text txt) DrawText(txt);
                }
                catch (Exception e) { P.Debug.LogError($"drawing {g.GetType().Name} on '{g.name}': {e.Message}"); }
            }
            graphics.Clear();
        }
        DrawToast();
        End();
        digitLabels.Clear();
        digitLabels.AddRange(digitLabelsDrawn);
        digitTexts.Clear();
        digitTexts.AddRange(digitTextsDrawn);
    }

    /// <summary>Goes on in the open batch where it can: atlas pictures and labels (drawn pixel for pixel) take either linear sampler.</summary>
    void Begin(Texture2D texture, bool pixelForPixel = false) =>
        batch.Use(BlendState.AlphaBlend, pixelForPixel || textures.InAtlas(texture) ? null : SamplerState.LinearClamp);

    void End() => batch.Flush();

    /// <summary>Turns an engine rectangle (origin bottom left) into a view rectangle (origin top left).</summary>
    RectangleF ToView(P.Rect r) => new(r.x, vh - r.yMax, r.width, r.height);

    void DrawImage(P.Image img)
    {
        var color = Colors.Premultiply(img.drawColor);
        if (color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0) return;
        var rect = ToView(img.GetScreenRect());
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Texture2D tex = textures.WhitePage;
        Rectangle src = textures.WhiteSource;
        if (img.sprite != null)
        {
            tex = textures.Get(img.sprite, out src);
            if (tex == null) return;
        }
        if (img.preserveAspect && src.Width > 0 && src.Height > 0) rect = Fit(rect, src.Width / (float)src.Height);
        float fill = img.fillAmount;
        switch (img.fillMethod)
        {
            case P.ImageFillMethod.Radial360:
                DrawRadial(tex, src, rect, color, fill, img.fillClockwise);
                return;
            case P.ImageFillMethod.Horizontal:
                if (fill <= 0f) return;
                {
                    int sw = (int)MathF.Round(src.Width * fill);
                    float dw = rect.Width * fill;
                    if (img.fillOrigin == 1) { src = new Rectangle(src.Right - sw, src.Y, sw, src.Height); rect = new RectangleF(rect.X + rect.Width - dw, rect.Y, dw, rect.Height); }
                    else { src = new Rectangle(src.X, src.Y, sw, src.Height); rect = new RectangleF(rect.X, rect.Y, dw, rect.Height); }
                }
                break;
            case P.ImageFillMethod.Vertical:
                if (fill <= 0f) return;
                {
                    int sh = (int)MathF.Round(src.Height * fill);
                    float dh = rect.Height * fill;
                    if (img.fillOrigin == 1) { src = new Rectangle(src.X, src.Y, src.Width, sh); rect = new RectangleF(rect.X, rect.Y, rect.Width, dh); }
                    else { src = new Rectangle(src.X, src.Bottom - sh, src.Width, sh); rect = new RectangleF(rect.X, rect.Y + rect.Height - dh, rect.Width, dh); }
                }
                break;
        }
        if (src.Width <= 0 || src.Height <= 0) return;
        Begin(tex);
        float rot = img.transform.rotation;
        if (rot == 0f)
        {
            if (img.IsSliced && img.fillMethod == P.ImageFillMethod.None) DrawSliced(img, tex, src, rect, color);
            else batch.Draw(tex, rect.ToRectangle(), src, color);
            return;
        }
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        batch.Draw(tex, centre, src, color, -rot * P.Mathf.Deg2Rad, new Vector2(src.Width * 0.5f, src.Height * 0.5f),
            new Vector2(rect.Width / src.Width, rect.Height / src.Height), SpriteEffects.None);
    }

    /// <summary>Nine pieces: fixed corners, edges stretched one way, the middle both ways.</summary>
    void DrawSliced(P.Image img, Texture2D tex, Rectangle src, RectangleF rect, Color color)
    {
        float scale = img.sliceScale * (img.canvas?.scaleFactor ?? 1f);
        int l = Math.Min(img.sliceLeft, src.Width / 2), r = Math.Min(img.sliceRight, src.Width / 2);
        int t = Math.Min(img.sliceTop, src.Height / 2), b = Math.Min(img.sliceBottom, src.Height / 2);
        // Borders shrink together when the panel is smaller than its corners.
        float k = MathF.Min(1f, MathF.Min(rect.Width / MathF.Max(1f, (l + r) * scale), rect.Height / MathF.Max(1f, (t + b) * scale)));
        float dl = l * scale * k, dr = r * scale * k, dt = t * scale * k, db = b * scale * k;
        int sx0 = src.X, sx1 = src.X + l, sx2 = src.Right - r, sx3 = src.Right;
        int sy0 = src.Y, sy1 = src.Y + t, sy2 = src.Bottom - b, sy3 = src.Bottom;
        float x0 = rect.X, x1 = rect.X + dl, x2 = rect.Right - dr, x3 = rect.Right;
        float y0 = rect.Y, y1 = rect.Y + dt, y2 = rect.Bottom - db, y3 = rect.Bottom;
        Span<int> sxs = stackalloc int[] { sx0, sx1, sx2, sx3 };
        Span<int> sys = stackalloc int[] { sy0, sy1, sy2, sy3 };
        Span<float> dxs = stackalloc float[] { x0, x1, x2, x3 };
        Span<float> dys = stackalloc float[] { y0, y1, y2, y3 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var s = new Rectangle(sxs[i], sys[j], sxs[i + 1] - sxs[i], sys[j + 1] - sys[j]);
                if (s.Width <= 0 || s.Height <= 0) continue;
                int ax = (int)MathF.Round(dxs[i]), ay = (int)MathF.Round(dys[j]);
                int bx = (int)MathF.Round(dxs[i + 1]), by = (int)MathF.Round(dys[j + 1]);
                if (bx <= ax || by <= ay) continue;
                batch.Draw(tex, new Rectangle(ax, ay, bx - ax, by - ay), s, color);
            }
    }

    static RectangleF Fit(RectangleF r, float aspect)
    {
        if (r.Width / r.Height > aspect) { float w = r.Height * aspect; return new RectangleF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new RectangleF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>A pie from twelve o'clock covering <paramref name="fill"/> of the turn, as a triangle fan.</summary>
    void DrawRadial(Texture2D tex, Rectangle src, RectangleF rect, Color color, float fill, bool clockwise)
    {
        if (fill <= 0f) return;
        End();
        int segments = Math.Max(1, (int)MathF.Ceiling(RadialSegments * fill));
        float u0 = src.X / (float)tex.Width, v0 = src.Y / (float)tex.Height, du = src.Width / (float)tex.Width, dv = src.Height / (float)tex.Height;
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        fan[0] = new VertexPositionColorTexture(new Vector3(centre, 0f), color, new Vector2(u0 + du * 0.5f, v0 + dv * 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float turn = fill * i / segments;
            float angle = turn * MathF.Tau * (clockwise ? 1f : -1f);
            // On a square, a point on the ray from the centre to the rim of the rectangle (not a circle) keeps the corners filled.
            float sx = MathF.Sin(angle), sy = -MathF.Cos(angle);
            float k = 1f / Math.Max(MathF.Abs(sx), MathF.Abs(sy));
            float nx = sx * k * 0.5f, ny = sy * k * 0.5f; // -0.5..0.5
            var p = new Vector3(centre.X + nx * rect.Width, centre.Y + ny * rect.Height, 0f);
            fan[i + 1] = new VertexPositionColorTexture(p, color, new Vector2(u0 + du * (0.5f + nx), v0 + dv * (0.5f + ny)));
        }
        for (int i = 0; i < segments; i++) { fanIndices[3 * i] = 0; fanIndices[3 * i + 1] = (short)(i + 1); fanIndices[3 * i + 2] = (short)(i + 2); }
        effect.World = Matrix.Identity; effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, vw, vh, 0, -1f, 1f);
        effect.Texture = tex;
        device.BlendState = BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.RasterizerState = RasterizerState.CullNone;
        device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, fan, 0, segments + 2, fanIndices, 0, segments);
        }
        batch.DrewOutside(tex);
    }

    /// <summary>
    /// Before a new scene's first frame: the labels it is about to show that aren't drawn yet are drawn now, several
    /// at once (<see cref="TextCache.DrawWanted"/>), instead of one after another as the frame reaches them.
    /// </summary>
    public void PrepareLabels(int viewWidth, int viewHeight)
    {
        vw = viewWidth; vh = viewHeight;
        if (P.RenderQueries.Canvases.Count == 0) return;
        P.EventSystem.CollectGraphics(graphics);
        for (int i = 0; i < graphics.Count; i++)
        {
            if (graphics[i] is not P.Text t || string.IsNullOrEmpty(t.text) || t.color.a <= 0f) continue;
            LabelLook(t, out var rect, out float k, out int maxWidth);
            if (TextCache.IsSimple(t.text))
            {
                // Digits and signs go into the label's own texture, now, before the frame draws from it.
                texts.Get(t.text, t.fontSize * k, t.bold, t.drawColor, t.outlineColor, t.outline ? t.outlineWidth * k : 0f, maxWidth, t.alignment, out _, t);
                continue;
            }
            texts.Want(t.text, t.fontSize * k, t.bold, t.drawColor, t.outlineColor, t.outline ? t.outlineWidth * k : 0f, maxWidth, t.alignment, t);
        }
        graphics.Clear();
        texts.DrawWanted();
    }

    /// <summary>Where a label goes in view pixels, its scale and the width it wraps at (0: no wrapping).</summary>
    void LabelLook(P.Text t, out RectangleF rect, out float k, out int maxWidth)
    {
        rect = ToView(t.GetScreenRect());
        k = P.UiLayout.ScreenScale(t.transform);
        maxWidth = t.wrap ? Math.Max(1, (int)MathF.Ceiling(rect.Width)) : 0;
    }

    void DrawText(P.Text t)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f) return;
        LabelLook(t, out var rect, out float k, out int maxWidth);
        var fill = t.drawColor;
        var tex = texts.Get(t.text, t.fontSize * k, t.bold, fill, t.outlineColor, t.outline ? t.outlineWidth * k : 0f, maxWidth, t.alignment, out var src, t);
        if (tex == null) return;
        if (TextCache.IsSimple(t.text)) { digitLabelsDrawn.Add(t); digitTextsDrawn.Add(t.text); }
        float x = t.alignment switch
        {
            P.TextAlignment.Left => rect.X,
            P.TextAlignment.Right => rect.X + rect.Width - src.Width,
            _ => rect.X + (rect.Width - src.Width) * 0.5f,
        };
        float y = rect.Y + (rect.Height - src.Height) * 0.5f;
        Begin(tex, pixelForPixel: true);
        batch.Draw(tex, new Vector2(MathF.Round(x), MathF.Round(y)), src, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None);
    }

    void DrawToast()
    {
        var text = P.Toast.CurrentText;
        if (text == null) return;
        float k = P.Canvas.ScaleFor(vw, vh, P.Canvas.DefaultReferenceResolution, 0.5f);
        var tex = texts.Get(text, ToastFontPx * k, false, P.Color.white, P.Color.black, 0f, (int)(vw * 0.8f), P.TextAlignment.Center, out _);
        float w = (tex?.Width ?? 0) + 2 * ToastPaddingPx * k, h = (tex?.Height ?? (int)(ToastFontPx * k)) + 2 * ToastPaddingPx * k;
        float x = (vw - w) * 0.5f, y = vh - ToastBottomMarginPx * k - h;
        Begin(textures.WhitePage);
        batch.Draw(textures.WhitePage, new RectangleF(x, y, w, h).ToRectangle(), textures.WhiteSource, Colors.Premultiply(ToastBackground));
        if (tex != null) batch.Draw(tex, new Vector2(MathF.Round(x + ToastPaddingPx * k), MathF.Round(y + ToastPaddingPx * k)), tex.Bounds, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None);
    }
}

/// <summary>A float rectangle in view pixels (origin top left).</summary>
readonly struct RectangleF
{
    public readonly float X, Y, Width, Height;
    public RectangleF(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Rectangle ToRectangle()
    {
        int x0 = (int)MathF.Round(X), y0 = (int)MathF.Round(Y);
        return new Rectangle(x0, y0, (int)MathF.Round(X + Width) - x0, (int)MathF.Round(Y + Height) - y0);
    }
}
