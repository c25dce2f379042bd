using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Draws the interface canvases over the world in the order the event system hit-tests them (bottom first), and
/// the toast line at the bottom of the screen. Rectangles come from the engine's layout, in view pixels.
/// What each graphic draws is worked out once and kept as a list of sprites: it is worked out again only for a
/// graphic whose look changed, for all of them when the interface's shape or layout or the view changes, so a frame
/// of play with a still heads-up display only hands the kept sprites to the batch.
/// </summary>
sealed class UiRenderer
{
    const int RadialSegments = 48;
    const float ToastFontPx = 26f;        // reference pixels
    const float ToastBottomMarginPx = 60f;
    const float ToastPaddingPx = 14f;
    /// <summary>Room made at start for the kept sprites and graphics (they grow, once, if a screen holds more).</summary>
    const int InitialSprites = 256, InitialGraphics = 128;
    /// <summary>How many differences the interface check (see <see cref="Checking"/>) logs one by one.</summary>
    const int DifferencesLogged = 5;
    static readonly P.Color ToastBackground = new(0f, 0f, 0f, 0.75f);

    readonly GraphicsDevice device;
    readonly FrameBatch batch;
    readonly TextureStore textures;
    readonly TextCache texts;
    readonly BasicEffect effect;
    readonly List<P.Graphic> graphics = new(InitialGraphics);
    readonly VertexPositionColorTexture[] fan = new VertexPositionColorTexture[RadialSegments + 2];
    readonly short[] fanIndices = new short[RadialSegments * 3];
    int vw, vh;

    /// <summary>What a kept sprite is: the batch's state for the sprites after it, or one of the ways to draw.</summary>
    enum OpKind : byte { Use, Rectangle, Placed, Radial }

    /// <summary>One kept step of drawing the interface, replayed into the batch each frame exactly as it was first made.</summary>
    struct Op
    {
        public OpKind kind;
        public Texture2D texture;
        /// <summary>For <see cref="OpKind.Use"/>: the sampler (null: either linear one).</summary>
        public SamplerState sampler;
        public Rectangle destination, source;
        public Color color;
        public Vector2 position, origin, scale;
        public float rotation;
        /// <summary>For <see cref="OpKind.Radial"/>: the rectangle, the share of the turn and its direction.</summary>
        public RectangleF area;
        public float fill;
        public bool clockwise;
    }

    /// <summary>One graphic in draw order, with where it lies and the stretch of kept sprites it made.</summary>
    sealed class Entry
    {
        public P.Graphic graphic;
        public P.Image image;
        public P.Text label;
        /// <summary>The graphic's look version its sprites were made from (-1: not made yet).</summary>
        public int lookMade = -1;
        /// <summary>Whether <see cref="rect"/> and the rest hold for the current layout and view.</summary>
        public bool placed, canvasScaleKnown;
        public RectangleF rect;
        public float scale, rotation, canvasScale;
        public int first, count;
        /// <summary>Worked out again next frame whatever changed: its picture wasn't there, or is a picture made at run time.</summary>
        public bool again;
        /// <summary>For a label of digits and signs: the text it showed (see <see cref="RefreshDigitLabels"/>).</summary>
        public string digits;
    }

    readonly List<Entry> entries = new(InitialGraphics);
    readonly Stack<Entry> spareEntries = new(InitialGraphics);
    Op[] ops = new Op[InitialSprites], building = new Op[InitialSprites];
    int opCount, buildCount;
    bool anyAgain;

    // What the kept sprites were made under: the engine, the interface's shape and layout, the canvases shown,
    // the view and screen size, and the looks of every graphic.
    P.Engine shapeEngine;
    int shapeSeen = -1, layoutSeen = -1, canvasesSeen = -1, looksSeen = -1, viewWidthSeen = -1, viewHeightSeen = -1, screenWidthSeen = -1, screenHeightSeen = -1;

    /// <summary>
    /// With REBOUND_CHECK_INTERFACE=1 in the environment every frame also makes the interface's sprites afresh from
    /// its graphics and compares them with the kept ones (a test of the keeping, slow): the first differences are
    /// logged, the fresh sprites are drawn, and <see cref="ReportCheck"/> sums it up.
    /// </summary>
    public static readonly bool Checking = Environment.GetEnvironmentVariable("REBOUND_CHECK_INTERFACE") == "1";
    int framesChecked, framesDiffering;
    readonly Entry freshEntry = new();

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
        // A text changing is a look changing: while no look changed since the last frame, no label did.
        if (P.UiLayout.looks == looksSeen) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var t = e.label;
            if (e.digits == null || t == null || ReferenceEquals(t.text, e.digits)) continue;
            if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f || !TextCache.IsSimple(t.text)) continue;
            LabelLook(t, out _, out float k, out int maxWidth);
            texts.Get(t.text, t.fontSize * k, t.bold, t.drawColor, t.outlineColor, t.outline ? t.outlineWidth * k : 0f, maxWidth, t.alignment, out _, t);
        }
    }

    /// <summary>Hands the interface's sprites to the frame's batch (the caller flushes it).</summary>
    public void Draw(int viewWidth, int viewHeight)
    {
        vw = viewWidth; vh = viewHeight;
        if (P.RenderQueries.Canvases.Count > 0) Refresh();
        else if (entries.Count > 0 || opCount > 0) Forget();
        if (Checking) Check();
        Replay();
        DrawToast();
    }

    /// <summary>Drops every kept graphic and sprite (no canvas is shown).</summary>
    void Forget()
    {
        for (int i = 0; i < entries.Count; i++) Spare(entries[i]);
        entries.Clear();
        Array.Clear(ops, 0, opCount);
        opCount = 0;
        anyAgain = false;
        shapeSeen = -1;
    }

    void Spare(Entry e)
    {
        e.graphic = null; e.image = null; e.label = null; e.digits = null;
        spareEntries.Push(e);
    }

    /// <summary>Works out again what changed since the kept sprites were made, if anything did.</summary>
    void Refresh()
    {
        var engine = P.Engine.Current;
        int canvases = P.RenderQueries.Canvases.Count;
        bool shape = engine != shapeEngine || P.GameObject.interfaceVersion != shapeSeen || P.UiLayout.version != layoutSeen || canvases != canvasesSeen;
        bool layout = shape || vw != viewWidthSeen || vh != viewHeightSeen || P.Screen.width != screenWidthSeen || P.Screen.height != screenHeightSeen;
        // Labels not drawn for a while are dropped by the text cache: on the frames it looks, every label is asked for.
        bool sweep = texts.SweepDue;
        if (!layout && !sweep && !anyAgain && P.UiLayout.looks == looksSeen) return;
        if (shape) Recollect();
        if (layout) for (int i = 0; i < entries.Count; i++) { entries[i].placed = false; entries[i].canvasScaleKnown = false; }
        Rebuild(sweep);
        shapeEngine = engine;
        shapeSeen = P.GameObject.interfaceVersion;
        layoutSeen = P.UiLayout.version;
        canvasesSeen = canvases;
        looksSeen = P.UiLayout.looks;
        viewWidthSeen = vw; viewHeightSeen = vh;
        screenWidthSeen = P.Screen.width; screenHeightSeen = P.Screen.height;
    }

    /// <summary>The graphics shown, in draw order, found again: the interface's shape changed.</summary>
    void Recollect()
    {
        P.EventSystem.CollectGraphics(graphics);
        for (int i = 0; i < entries.Count; i++) Spare(entries[i]);
        entries.Clear();
        for (int i = 0; i < graphics.Count; i++)
        {
            var e = spareEntries.Count > 0 ? spareEntries.Pop() : new Entry();
            var g = graphics[i];
            e.graphic = g;
            e.image = g as P.Image;
            e.label = e.image == null ? g as P.Text : null;
            e.lookMade = -1;
            e.placed = e.canvasScaleKnown = false;
            e.count = 0;
            e.again = false;
            e.digits = null;
            entries.Add(e);
        }
        graphics.Clear();
    }

    /// <summary>
    /// Makes the kept sprites again: a graphic whose look, place or picture changed makes its own anew, the others'
    /// are carried over as they were. With <paramref name="labels"/> every label is asked for again as well.
    /// </summary>
    void Rebuild(bool labels)
    {
        buildCount = 0;
        anyAgain = false;
        // Nothing here changes the layout, so each rectangle's parents are worked out once for all their children.
        P.UiLayout.BeginReuse();
        try
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                var g = e.graphic;
                if (!(labels && e.label != null) && !e.again && e.placed && e.lookMade == g.lookVersion)
                {
                    int start = buildCount;
                    for (int j = 0; j < e.count; j++) Add(ops[e.first + j]);
                    e.first = start;
                    continue;
                }
                e.first = buildCount;
                e.again = false;
                e.digits = null;
                e.lookMade = g.lookVersion;
                try
                {
                    if (e.image != null) MakeImage(e, e.image);
                    else if (e.label != null) MakeText(e, e.label);
                }
                catch (Exception ex)
                {
                    // Reported once a change: the graphic draws nothing until its look, place or picture changes again.
                    buildCount = e.first;
                    P.Debug.LogError($"drawing {g.GetType().Name} on '{g.name}': {ex.Message}");
                }
                e.count = buildCount - e.first;
                anyAgain |= e.again;
            }
        }
        finally { P.UiLayout.EndReuse(); }
        // The sprites made become the kept ones; the old list is cleared of its textures and made again next time.
        (ops, building) = (building, ops);
        Array.Clear(building, 0, opCount);
        opCount = buildCount;
    }

    /// <summary>Makes every shown graphic's sprites afresh and compares them with the kept ones (see <see cref="Checking"/>).</summary>
    void Check()
    {
        framesChecked++;
        string differs = null;
        buildCount = 0;
        if (P.RenderQueries.Canvases.Count > 0)
        {
            P.EventSystem.CollectGraphics(graphics);
            if (graphics.Count != entries.Count) differs = $"{graphics.Count} graphics shown, {entries.Count} kept";
            var e = freshEntry;
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (differs == null && !ReferenceEquals(g, entries[i].graphic)) differs = $"'{g.name}' shown where '{entries[i].graphic.name}' is kept";
                e.graphic = g; e.image = g as P.Image; e.label = e.image == null ? g as P.Text : null;
                e.placed = e.canvasScaleKnown = false;
                int start = buildCount;
                try
                {
                    if (e.image != null) MakeImage(e, e.image);
                    else if (e.label != null) MakeText(e, e.label);
                }
                catch (Exception) { buildCount = start; }
                if (differs == null && i < entries.Count && !SameOps(start, buildCount - start, entries[i]))
                    differs = $"'{g.name}' draws other sprites than the ones kept for it";
            }
            graphics.Clear();
            e.graphic = null; e.image = null; e.label = null; e.digits = null;
        }
        else if (opCount > 0) differs = "sprites kept with no canvas shown";
        if (differs == null && buildCount != opCount) differs = $"{buildCount} sprites made afresh, {opCount} kept";
        if (differs != null)
        {
            if (++framesDiffering <= DifferencesLogged) P.Debug.LogError($"interface check: frame {framesChecked}: {differs}");
            // The fresh ones are drawn, and kept from now on.
            (ops, building) = (building, ops);
            Array.Clear(building, 0, opCount);
            opCount = buildCount;
            shapeSeen = -1;
        }
        else Array.Clear(building, 0, buildCount);
        buildCount = 0;
    }

    bool SameOps(int freshStart, int freshCount, Entry kept)
    {
        if (freshCount != kept.count) return false;
        for (int j = 0; j < freshCount; j++)
        {
            ref readonly var a = ref building[freshStart + j];
            ref readonly var b = ref ops[kept.first + j];
            if (a.kind != b.kind || !ReferenceEquals(a.texture, b.texture) || !ReferenceEquals(a.sampler, b.sampler) || a.destination != b.destination ||
                a.source != b.source || a.color != b.color || a.position != b.position || a.origin != b.origin || a.scale != b.scale ||
                a.rotation != b.rotation || a.area.X != b.area.X || a.area.Y != b.area.Y || a.area.Width != b.area.Width ||
                a.area.Height != b.area.Height || a.fill != b.fill || a.clockwise != b.clockwise) return false;
        }
        return true;
    }

    /// <summary>Logs what the check found (see <see cref="Checking"/>); nothing when it is off.</summary>
    public void ReportCheck()
    {
        if (Checking) P.Debug.Log($"interface check: {framesChecked} frames made afresh and compared, {framesDiffering} differed");
    }

    void Add(in Op op)
    {
        if (buildCount == building.Length) Array.Resize(ref building, building.Length * 2);
        building[buildCount++] = op;
    }

    /// <summary>Hands the kept sprites to the batch, in order.</summary>
    void Replay()
    {
        var list = ops;
        for (int i = 0; i < opCount; i++)
        {
            ref readonly var op = ref list[i];
            switch (op.kind)
            {
                case OpKind.Use: batch.Use(BlendState.AlphaBlend, op.sampler); break;
                case OpKind.Rectangle: batch.Draw(op.texture, op.destination, op.source, op.color); break;
                case OpKind.Placed: batch.Draw(op.texture, op.position, op.source, op.color, op.rotation, op.origin, op.scale, SpriteEffects.None); break;
                case OpKind.Radial: DrawRadial(op.texture, op.source, op.area, op.color, op.fill, op.clockwise); break;
            }
        }
    }

    /// <summary>Goes on in the open batch where it can: atlas pictures and labels (drawn pixel for pixel) take either linear sampler.</summary>
    void Begin(Texture2D texture, bool pixelForPixel = false) =>
        batch.Use(BlendState.AlphaBlend, pixelForPixel || textures.InAtlas(texture) ? null : SamplerState.LinearClamp);

    /// <summary><see cref="Begin"/>, kept.</summary>
    void KeepBegin(Texture2D texture, bool pixelForPixel = false) =>
        Add(new Op { kind = OpKind.Use, sampler = pixelForPixel || textures.InAtlas(texture) ? null : SamplerState.LinearClamp });

    void KeepDraw(Texture2D texture, Rectangle destination, Rectangle source, Color color) =>
        Add(new Op { kind = OpKind.Rectangle, texture = texture, destination = destination, source = source, color = color });

    void KeepDraw(Texture2D texture, Vector2 position, Rectangle source, Color color, float rotation, Vector2 origin, Vector2 scale) =>
        Add(new Op { kind = OpKind.Placed, texture = texture, position = position, source = source, color = color, rotation = rotation, origin = origin, scale = scale });

    void End() => batch.Flush();

    /// <summary>Turns an engine rectangle (origin bottom left) into a view rectangle (origin top left).</summary>
    RectangleF ToView(P.Rect r) => new(r.x, vh - r.yMax, r.width, r.height);

    void MakeImage(Entry e, P.Image img)
    {
        var color = Colors.Premultiply(img.drawColor);
        if (color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0) return;
        if (!e.placed)
        {
            e.rect = ToView(img.GetScreenRect());
            e.rotation = img.transform.rotation;
            e.placed = true;
        }
        var rect = e.rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Texture2D tex = textures.WhitePage;
        Rectangle src = textures.WhiteSource;
        var sprite = img.sprite;
        if (sprite != null)
        {
            // A picture made at run time may change under the same sprite: it is looked at every frame.
            if (sprite.texture != null) e.again = true;
            tex = textures.Get(sprite, out src);
            if (tex == null) { e.again = true; return; }
        }
        if (img.preserveAspect && src.Width > 0 && src.Height > 0) rect = Fit(rect, src.Width / (float)src.Height);
        float fill = img.fillAmount;
        switch (img.fillMethod)
        {
            case P.ImageFillMethod.Radial360:
                if (fill > 0f) Add(new Op { kind = OpKind.Radial, texture = tex, source = src, area = rect, color = color, fill = fill, clockwise = img.fillClockwise });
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
        KeepBegin(tex);
        float rot = e.rotation;
        if (rot == 0f)
        {
            if (img.IsSliced && img.fillMethod == P.ImageFillMethod.None)
            {
                if (!e.canvasScaleKnown) { e.canvasScale = img.canvas?.scaleFactor ?? 1f; e.canvasScaleKnown = true; }
                MakeSliced(img, e.canvasScale, tex, src, rect, color);
            }
            else KeepDraw(tex, rect.ToRectangle(), src, color);
            return;
        }
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        KeepDraw(tex, centre, src, color, -rot * P.Mathf.Deg2Rad, new Vector2(src.Width * 0.5f, src.Height * 0.5f),
            new Vector2(rect.Width / src.Width, rect.Height / src.Height));
    }

    /// <summary>Nine pieces: fixed corners, edges stretched one way, the middle both ways.</summary>
    void MakeSliced(P.Image img, float canvasScale, Texture2D tex, Rectangle src, RectangleF rect, Color color)
    {
        float scale = img.sliceScale * canvasScale;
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
                KeepDraw(tex, new Rectangle(ax, ay, bx - ax, by - ay), s, color);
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

    void MakeText(Entry e, P.Text t)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f) return;
        if (!e.placed)
        {
            e.rect = ToView(t.GetScreenRect());
            e.scale = P.UiLayout.ScreenScale(t.transform);
            e.placed = true;
        }
        var rect = e.rect;
        float k = e.scale;
        int maxWidth = t.wrap ? Math.Max(1, (int)MathF.Ceiling(rect.Width)) : 0;
        var fill = t.drawColor;
        var tex = texts.Get(t.text, t.fontSize * k, t.bold, fill, t.outlineColor, t.outline ? t.outlineWidth * k : 0f, maxWidth, t.alignment, out var src, t);
        if (tex == null) return;
        if (TextCache.IsSimple(t.text)) e.digits = t.text;
        float x = t.alignment switch
        {
            P.TextAlignment.Left => rect.X,
            P.TextAlignment.Right => rect.X + rect.Width - src.Width,
            _ => rect.X + (rect.Width - src.Width) * 0.5f,
        };
        float y = rect.Y + (rect.Height - src.Height) * 0.5f;
        KeepBegin(tex, pixelForPixel: true);
        KeepDraw(tex, new Vector2(MathF.Round(x), MathF.Round(y)), src, Color.White, 0f, Vector2.Zero, Vector2.One);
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
