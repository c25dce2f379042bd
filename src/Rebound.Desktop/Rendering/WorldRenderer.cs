using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Draws the world layer through one camera: the sprites, tile grids and meshes on the layers it sees, in sorting
/// order (then creation order), world y up. A perspective camera sees meshes in depth through its view angle;
/// everything else it draws as an orthographic camera showing what that angle shows one unit away. Plain sprites go through a sprite batch in view pixels; scrolled sprites and meshes are
/// drawn as triangles in world space, so texture offsets move smoothly and wrap.
/// </summary>
sealed class WorldRenderer
{
    const uint TiledFlipX = 0x80000000, TiledFlipY = 0x40000000, TiledFlipDiagonal = 0x20000000;
    const uint TiledIdMask = 0x1FFFFFFF;

    readonly GraphicsDevice device;
    readonly FrameBatch batch;
    readonly BasicEffect effect;
    readonly TextureStore textures;
    readonly Tilesets tilesets;
    // What each camera's culling mask sees, in drawing order, kept between frames (a few masks: a sky's and the level's).
    const int MaxDrawOrders = 8;
    readonly List<DrawOrder> orders = new(MaxDrawOrders);
    // Whole-pixel edges of the visible tile columns, worked out once a grid instead of once a cell.
    int[] columnLeft = new int[64], columnRight = new int[64];
    readonly VertexPositionColorTexture[] quad = new VertexPositionColorTexture[4];
    static readonly short[] QuadIndices = { 0, 1, 2, 2, 1, 3 };
    VertexPositionColor[] meshVertices = new VertexPositionColor[64];
    short[] meshIndices = new short[96];

    // The emission pass draws glowing sprites' shapes into a light map, brightening it and never darkening it.
    public static readonly BlendState Brighten = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One, ColorBlendFunction = BlendFunction.Max,
        AlphaSourceBlend = Blend.Zero, AlphaDestinationBlend = Blend.One, AlphaBlendFunction = BlendFunction.Add,
    };
    bool emissionPass;
    BlendState spriteBlend = BlendState.AlphaBlend;

    // The frame's view: camera centre, half sizes in world units, view size in pixels, pixels per unit.
    float cx, cy, halfW, halfH, vw, vh, ppu;
    bool perspective;

    public WorldRenderer(GraphicsDevice device, FrameBatch batch, TextureStore textures)
    {
        this.device = device; this.batch = batch; this.textures = textures;
        tilesets = new Tilesets(textures);
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
        DeviceStates.Bind(device, Brighten);
    }

    public void SetView(P.Camera cam, int viewWidth, int viewHeight)
    {
        var c = cam.transform.position;
        cx = c.X; cy = c.Y;
        perspective = !cam.orthographic;
        float fovRadians = Math.Clamp(cam.fieldOfView, 1f, 179f) * P.Mathf.Deg2Rad;
        halfH = perspective ? MathF.Tan(fovRadians * 0.5f) : Math.Max(0.001f, cam.orthographicSize);
        float aspect = (float)viewWidth / Math.Max(1, viewHeight);
        halfW = halfH * aspect;
        vw = viewWidth; vh = viewHeight;
        ppu = vh / (2f * halfH);
        viewFovRadians = fovRadians;
        viewAspect = aspect;
        effectViewSet = false;
    }

    // The view's field of view and aspect, for the triangles' effect; whether the effect has this view yet.
    float viewFovRadians, viewAspect;
    bool effectViewSet;

    /// <summary>Gives the triangles' effect the view's matrices, once a view, when something is first drawn as triangles in it.</summary>
    void SetEffectView()
    {
        if (effectViewSet) return;
        effectViewSet = true;
        effect.World = Matrix.Identity;
        if (perspective)
        {
            // The game's cameras look into the screen along +z; the graphics library's look along −z, so depths flip.
            effect.View = Matrix.CreateTranslation(-cx, -cy, 0f);
            effect.Projection = Matrix.CreatePerspectiveFieldOfView(viewFovRadians, viewAspect, 0.01f, 1000f);
        }
        else
        {
            effect.View = Matrix.Identity;
            effect.Projection = Matrix.CreateOrthographicOffCenter(cx - halfW, cx + halfW, cy - halfH, cy + halfH, -1f, 1f);
        }
    }

    public Vector2 ToView(System.Numerics.Vector2 world) => new((world.X - cx) * ppu + vw * 0.5f, vh * 0.5f - (world.Y - cy) * ppu);
    public float PixelsPerUnit => ppu;

    /// <summary>
    /// Into the current target (a light map), the shapes of the sprites that glow in the dark, each at its emission:
    /// where such a sprite is drawn the darkness lets at least that share of its colour through.
    /// </summary>
    public void DrawEmission(int cullingMask = P.Camera.EverythingMask)
    {
        PreparePictures();
        emissionPass = true;
        spriteBlend = Brighten;
        try
        {
            // The light map keeps the brighter of two glows whatever order they come in, so the glowing sprites are
            // drawn as they are listed: no sorting of every renderer, no look at the ones that don't glow.
            var all = P.RenderQueries.Renderers;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is not P.SpriteRenderer s || s.emission <= 0f) continue;
                if ((cullingMask & (1 << s.gameObject.layer)) == 0 || !s.isActiveAndEnabled) continue;
                try { DrawSprite(s); }
                catch (Exception e) { P.Debug.LogError($"drawing {s.GetType().Name} on '{s.name}': {e.Message}"); }
            }
        }
        finally { emissionPass = false; spriteBlend = BlendState.AlphaBlend; }
    }

    P.Scene silhouettesScene;
    int silhouettesRenderers = -1;

    /// <summary>
    /// Makes the silhouettes of every glowing picture in the scene (wrapped ones have textures of their own; atlas
    /// pictures share their page's) and the gradient pictures of its skies when the scene or its renderers change,
    /// so that none is made or looked up for the first time halfway through play when its sprite first comes into
    /// view. Called before the frame draws anything (and again, at no cost, by the glow pass): a picture made after
    /// drawing began waits for the driver to finish that drawing (in a new dark level's first frame, the light map
    /// and the level's layer: 3-9 ms under a software driver).
    /// </summary>
    public void PreparePictures()
    {
        var all = P.RenderQueries.Renderers;
        var scene = P.Engine.Current?.ActiveScene;
        if (scene == silhouettesScene && all.Count == silhouettesRenderers) return;
        silhouettesScene = scene;
        silhouettesRenderers = all.Count;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is P.MeshRenderer m && m.mesh is { } mesh && mesh.triangles.Length == 6 && mesh.colors.Length == 4 &&
                mesh.colors[0] == mesh.colors[1] && mesh.colors[2] == mesh.colors[3])
            {
                Gradient(Colors.Premultiply(mesh.colors[0] * m.color), Colors.Premultiply(mesh.colors[2] * m.color));
                continue;
            }
            if (all[i] is not P.SpriteRenderer s || s.emission <= 0f || s.sprite == null) continue;
            var tex = textures.Get(s.sprite, out _, ownTexture: s.UsesWrap);
            if (tex != null) textures.Silhouette(tex);
        }
    }

    /// <summary>
    /// With REBOUND_CHECK_WORLD=1 in the environment every camera's pass also sorts what it sees afresh and gives
    /// every sprite it passed over as still outside the view a full look (a test of the keeping, slow): the first
    /// differences are logged, and <see cref="ReportCheck"/> sums it up.
    /// </summary>
    public static readonly bool Checking = Environment.GetEnvironmentVariable("REBOUND_CHECK_WORLD") == "1";
    /// <summary>How many differences the world check logs one by one.</summary>
    const int DifferencesLogged = 10;
    int passesChecked, passesDiffering;
    long spritesPassedOver;
    string difference;
    P.Renderer[] freshOrder = Array.Empty<P.Renderer>();
    long[] freshKeys = Array.Empty<long>();

    public void Draw(int cullingMask = P.Camera.EverythingMask)
    {
        var order = OrderFor(cullingMask);
        order.Refresh();
        var items = order.Items;
        var notes = order.Notes;
        int n = order.Count;
        if (Checking) CheckOrder(order);
        // The objects two renderers ahead are asked for while one is drawn: after the frame before was shown little
        // of them is still in the cache, and fetching them ahead overlaps the waits (the first ones, all at once).
        for (int i = 0; i < LookAhead && i < n; i++) PrefetchLook(items, notes, i);
        for (int i = 0; i < n; i++)
        {
            if (i + LookAhead < n) PrefetchLook(items, notes, i + LookAhead);
            // A sprite that stood still since its last full look is drawn from that look, and passed over when it
            // lay outside the view, without touching more than itself, its picture and its transform.
            bool noted = notes[i].valid && NoteHolds(items[i], ref notes[i]);
            if (noted && Outside(notes[i].position, notes[i].reach))
            {
                if (Checking) CheckPassedOver((P.SpriteRenderer)items[i]);
                continue;
            }
            var r = items[i];
            if (!r.isActiveAndEnabled) continue;
            try
            {
                switch (r)
                {
                    case P.SpriteRenderer s: DrawSprite(s, ref notes[i], noted); break;
                    case P.TilemapRenderer t: DrawTilemap(t, ref notes[i]); break;
                    case P.MeshRenderer m: DrawMesh(m, ref notes[i]); break;
                }
            }
            catch (Exception e) { P.Debug.LogError($"drawing {r.GetType().Name} on '{r.name}': {e.Message}"); }
        }
        if (Checking) EndCheck();
        // The batch stays open: the interface (or the next camera) may go on in it.
    }

    /// <summary>The kept order against the registry sorted afresh (see <see cref="Checking"/>).</summary>
    void CheckOrder(DrawOrder order)
    {
        passesChecked++;
        difference = null;
        var all = P.RenderQueries.Renderers;
        if (freshOrder.Length < all.Count) { freshOrder = new P.Renderer[all.Count]; freshKeys = new long[all.Count]; }
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if ((order.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            freshKeys[n] = DrawOrder.SortKey(r);
            freshOrder[n++] = r;
        }
        Array.Sort(freshKeys, freshOrder, 0, n);
        if (n != order.Count) difference = $"{n} renderers seen afresh, {order.Count} kept";
        else
            for (int i = 0; i < n; i++)
                if (!ReferenceEquals(freshOrder[i], order.Items[i])) { difference = $"'{freshOrder[i].name}' drawn {i}th afresh, '{order.Items[i].name}' kept there"; break; }
        Array.Clear(freshOrder, 0, n);
    }

    /// <summary>A full look at a sprite passed over as still outside the view: it must be outside (see <see cref="Checking"/>).</summary>
    void CheckPassedOver(P.SpriteRenderer s)
    {
        spritesPassedOver++;
        if (difference != null || !s.isActiveAndEnabled) return;
        if (Look(s, s.transform, s.UsesWrap, out _, out _, out _, out _, out var pos, out float reach) && !Outside(pos, reach))
            difference = $"'{s.name}' passed over as outside the view, a full look finds it inside";
    }

    /// <summary>A full look at a sprite drawn from its note: it must find what the note holds (see <see cref="Checking"/>).</summary>
    void CheckNoted(P.SpriteRenderer s, P.Transform t, ref DrawOrder.Note note)
    {
        if (difference != null) return;
        if (!Look(s, t, s.UsesWrap, out _, out _, out var size, out var body, out var pos, out float reach))
            difference = $"'{s.name}' drawn from its note, a full look finds no picture";
        else if (body != null || pos != note.position || reach != note.reach || size != note.worldSize)
            difference = $"'{s.name}' drawn from its note at {note.position}, a full look finds it at {pos}";
    }

    void EndCheck()
    {
        if (difference != null && ++passesDiffering <= DifferencesLogged) P.Debug.LogError($"world check: pass {passesChecked}: {difference}");
        difference = null;
    }

    /// <summary>Logs what the check found (see <see cref="Checking"/>); nothing when it is off.</summary>
    public void ReportCheck()
    {
        if (Checking) P.Debug.Log($"world check: {passesChecked} passes sorted afresh and compared, {spritesPassedOver} sprites passed over looked at in full, {passesDiffering} differed");
    }

    /// <summary>How many renderers ahead of the one drawn the next ones' objects are fetched into the cache.</summary>
    const int LookAhead = 2;
    /// <summary>Bytes of an object fetched ahead: the fields a look reads lie in the first few cache lines.</summary>
    const int PrefetchBytes = 192, CacheLineBytes = 64;

    /// <summary>Asks for what a look at renderer <paramref name="i"/> reads first: it, its transform and picture, and the objects its last look went through.</summary>
    static void PrefetchLook(P.Renderer[] items, DrawOrder.Note[] notes, int i)
    {
        ref var note = ref notes[i];
        Prefetch(items[i]); Prefetch(note.transform); Prefetch(note.sprite); Prefetch(note.nodeHint); Prefetch(note.bodyHint);
    }

    /// <summary>Asks the processor to bring an object's first cache lines in (no wait, nothing read; nothing on other processors).</summary>
    static unsafe void Prefetch(object o)
    {
        if (o == null || !System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        // The object's address (a hint only: should a collection move it meanwhile, a fetch of the old place is harmless).
        byte* at = (byte*)System.Runtime.CompilerServices.Unsafe.As<object, IntPtr>(ref o);
        for (int b = 0; b < PrefetchBytes; b += CacheLineBytes) System.Runtime.Intrinsics.X86.Sse.Prefetch0(at + b);
    }

    /// <summary>Asks for the cache lines of cells [<paramref name="from"/>, <paramref name="to"/>] of a grid's row.</summary>
    static unsafe void Prefetch(int[] cells, int from, int to)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported || (uint)from >= (uint)cells.Length || (uint)to >= (uint)cells.Length) return;
        const int CellsPerLine = CacheLineBytes / sizeof(int);
        for (int i = from; i <= to + CellsPerLine - 1; i += CellsPerLine)
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref cells[Math.Min(i, to)]));
    }

    DrawOrder OrderFor(int cullingMask)
    {
        for (int i = 0; i < orders.Count; i++)
            if (orders[i].cullingMask == cullingMask) return orders[i];
        if (orders.Count == MaxDrawOrders) { orders[0].Clear(); orders.RemoveAt(0); }
        var order = new DrawOrder(cullingMask);
        orders.Add(order);
        return order;
    }

    /// <summary>Lets go of every renderer kept for drawing (a new scene's first frame makes its lists again).</summary>
    public void ForgetRenderers()
    {
        for (int i = 0; i < orders.Count; i++) orders[i].Clear();
    }

    /// <summary>
    /// Whether a sprite's last full look holds: its picture, size and transform unchanged since (a transform's world
    /// pose can only change through its version), and it was then carried by no body drawn between two poses. Its
    /// numbers are then the ones a full look would find now.
    /// </summary>
    bool NoteHolds(P.Renderer r, ref DrawOrder.Note note)
    {
        var s = (P.SpriteRenderer)r;
        var sprite = note.sprite;
        if (s.sprite != sprite || s.size != note.size || s.UsesWrap) return false;
        if (sprite.texture != null || !ReferenceEquals(sprite.texturePath, note.path) || sprite.width != note.width ||
            sprite.height != note.height || sprite.pixelsPerUnit != note.pixelsPerUnit) return false;
        return note.transform.poseVersion == note.poseVersion && note.interpolating == P.RenderInterpolation.enabled;
    }

    /// <summary>Whether a sprite drawn at <paramref name="pos"/> and reaching no further than <paramref name="reach"/> from it lies outside the view.</summary>
    bool Outside(System.Numerics.Vector2 pos, float reach) =>
        pos.X + reach < cx - halfW || pos.X - reach > cx + halfW || pos.Y + reach < cy - halfH || pos.Y - reach > cy + halfH;

    /// <summary>
    /// A sprite's picture and where it is drawn this frame: its size in the world before scale, the body drawn
    /// between two poses that carries it (null: none), its place, and how far it may reach from there (world units).
    /// False when it has no picture to draw.
    /// </summary>
    bool Look(P.SpriteRenderer s, P.Transform t, bool wrap, out Texture2D tex, out Rectangle src, out System.Numerics.Vector2 size,
        out P.Rigidbody2D body, out System.Numerics.Vector2 pos, out float reach)
    {
        // Wrapped pictures repeat across their rectangle, so they need a texture of their own; the rest come from the atlas.
        tex = textures.Get(s.sprite, out src, ownTexture: wrap);
        size = default; body = null; pos = default; reach = 0f;
        if (tex == null || src.Width <= 0 || src.Height <= 0) return false;
        size = s.WorldSize(new System.Numerics.Vector2(src.Width, src.Height));
        var scale = t.lossyScale;
        body = P.RenderInterpolation.MovingBodyOf(t);
        pos = t.position + P.RenderInterpolation.PositionOffset(body);
        reach = MathF.Abs(size.X * scale.X) + MathF.Abs(size.Y * scale.Y);
        return true;
    }

    /// <param name="sampler">null: either linear sampler will do (an atlas picture), the open batch's or clamped</param>
    void BeginBatch(SamplerState sampler) => batch.Use(spriteBlend, sampler);

    void EndBatch() => batch.Flush();

    void DrawSprite(P.SpriteRenderer s)
    {
        var none = new DrawOrder.Note { transform = s.transform };
        DrawSprite(s, ref none);
    }

    /// <param name="note">where this look is noted for the next frame's (see <see cref="NoteHolds"/>)</param>
    /// <param name="noted">whether the note holds: the sprite is drawn from it, without looking at it again</param>
    void DrawSprite(P.SpriteRenderer s, ref DrawOrder.Note note, bool noted = false)
    {
        var t = note.transform ?? s.transform;
        if (noted)
        {
            // Noted only for a picture of the atlas's, never wrapped, found then; the same one is found now.
            var found = textures.Get(s.sprite, out var foundSource);
            if (Checking) CheckNoted(s, t, ref note);
            if (found != null) DrawPlaced(s, t, found, foundSource, note.worldSize, null, note.position);
            return;
        }
        note.valid = false;
        bool wrap = s.UsesWrap;
        if (!Look(s, t, wrap, out var tex, out var src, out var size, out var body, out var pos, out float reach)) return;
        var sprite = s.sprite;
        note.nodeHint = t.body;
        note.bodyHint = body;
        if (body == null && !wrap && sprite.texture == null)
        {
            note = new DrawOrder.Note
            {
                transform = t, nodeHint = t.body,
                valid = true, poseVersion = t.poseVersion, interpolating = P.RenderInterpolation.enabled,
                sprite = sprite, path = sprite.texturePath, width = sprite.width, height = sprite.height,
                pixelsPerUnit = sprite.pixelsPerUnit, size = s.size, position = pos, reach = reach, worldSize = size,
            };
        }
        if (Outside(pos, reach)) return;
        DrawPlaced(s, t, tex, src, size, body, pos);
    }

    /// <summary>Draws a sprite inside the view from its look: its picture and where it lies there, its size in the world before scale, the body carrying it, its place.</summary>
    void DrawPlaced(P.SpriteRenderer s, P.Transform t, Texture2D tex, Rectangle src, System.Numerics.Vector2 size, P.Rigidbody2D body, System.Numerics.Vector2 pos)
    {
        var scale = t.lossyScale;
        var color = Colors.Premultiply(s.color);
        if (emissionPass)
        {
            tex = textures.Silhouette(tex);
            float e = Math.Clamp(s.emission, 0f, 1f) * Math.Clamp(s.color.a, 0f, 1f);
            color = new Color(e, e, e, 1f);
        }
        if (s.UsesWrap) { DrawWrappedSprite(s, tex, size, color); return; }

        // Pictures in the atlas never reach a texture edge (a border of their own edge pixels surrounds them), so
        // clamped or wrapped filtering reads the same pixels and they join whichever linear batch is open.
        BeginBatch(textures.InAtlas(tex) ? null : SamplerState.LinearClamp);
        var pivot = s.sprite.pivot;
        var effects = SpriteEffects.None;
        if (s.flipX ^ (scale.X < 0)) effects |= SpriteEffects.FlipHorizontally;
        if (s.flipY ^ (scale.Y < 0)) effects |= SpriteEffects.FlipVertically;
        float px = (effects & SpriteEffects.FlipHorizontally) != 0 ? 1f - pivot.X : pivot.X;
        float py = (effects & SpriteEffects.FlipVertically) != 0 ? 1f - pivot.Y : pivot.Y;
        var origin = new Vector2(px * src.Width, (1f - py) * src.Height);
        var pixelScale = new Vector2(MathF.Abs(size.X * scale.X) * ppu / src.Width, MathF.Abs(size.Y * scale.Y) * ppu / src.Height);
        float rotation = t.rotation + P.RenderInterpolation.RotationOffset(body, t);
        batch.Draw(tex, ToView(pos), src, color, -rotation * P.Mathf.Deg2Rad, origin, pixelScale, effects);
    }

    /// <summary>
    /// A picture repeated (and scrolled) across the sprite's rectangle, drawn through the sprite batch with wrapped
    /// sampling over the picture's own texture: a source rectangle larger than the picture repeats it. The source
    /// rectangle is in whole pixels, so the quad reaches out to the whole pixels around the exact span (less than a
    /// pixel of the picture) and the picture stays exactly where the offset puts it, scrolling smoothly.
    /// </summary>
    void DrawWrappedSprite(P.SpriteRenderer s, Texture2D tex, System.Numerics.Vector2 size, Color color)
    {
        var t = s.transform;
        var pivot = s.sprite.pivot;
        var min = new System.Numerics.Vector2(-pivot.X * size.X, -pivot.Y * size.Y);
        // Texture pixels across the rectangle, left to right and top to bottom (v grows downward in the texture).
        float w = tex.Width, h = tex.Height;
        float uLeft = s.textureOffset.X * w, uRight = (s.textureOffset.X + s.textureScale.X) * w;
        float vTop = (1f - s.textureOffset.Y - s.textureScale.Y) * h, vBottom = (1f - s.textureOffset.Y) * h;
        if (s.flipX) (uLeft, uRight) = (uRight, uLeft);
        if (s.flipY) (vTop, vBottom) = (vBottom, vTop);
        if (uLeft == uRight || vTop == vBottom) return;
        float ua = MathF.Min(uLeft, uRight), ub = MathF.Max(uLeft, uRight), va = MathF.Min(vTop, vBottom), vb = MathF.Max(vTop, vBottom);
        int sx = (int)MathF.Floor(ua), ex = (int)MathF.Ceiling(ub), sy = (int)MathF.Floor(va), ey = (int)MathF.Ceiling(vb);
        if ((long)ex - sx > int.MaxValue / 2 || (long)ey - sy > int.MaxValue / 2) return;
        // Local x and y of the whole-pixel span's ends.
        float xPerU = size.X / (uRight - uLeft), yPerV = -size.Y / (vBottom - vTop);
        float xa = min.X + (sx - uLeft) * xPerU, xb = min.X + (ex - uLeft) * xPerU;
        float ya = min.Y + size.Y + (sy - vTop) * yPerV, yb = min.Y + size.Y + (ey - vTop) * yPerV;
        // The quad's corners in view pixels: left top, right top, left bottom.
        float left = MathF.Min(xa, xb), right = MathF.Max(xa, xb), top = MathF.Max(ya, yb), bottom = MathF.Min(ya, yb);
        var shift = P.RenderInterpolation.PositionOffset(t);
        var tl = ToView(t.TransformPoint(new(left, top)) + shift);
        var tr = ToView(t.TransformPoint(new(right, top)) + shift);
        var bl = ToView(t.TransformPoint(new(left, bottom)) + shift);
        Vector2 ax = tr - tl, ay = bl - tl;
        var effects = SpriteEffects.None;
        if (uLeft > uRight) effects |= SpriteEffects.FlipHorizontally;
        if (vTop > vBottom) effects |= SpriteEffects.FlipVertically;
        float cross = ax.X * ay.Y - ax.Y * ay.X;
        if (cross < 0f)
        {
            // Mirrored by the transform: the same quad from its bottom corner, the picture turned upside down in it.
            tl = bl; ay = -ay;
            effects ^= SpriteEffects.FlipVertically;
        }
        float lx = ax.Length(), ly = ay.Length();
        if (lx <= 0f || ly <= 0f) return;
        // A sheared transform is beyond what a sprite can show: draw it as triangles instead.
        if (MathF.Abs(Vector2.Dot(ax, ay)) > 1e-3f * lx * ly) { DrawWrappedQuad(s, tex, size, color); return; }
        BeginBatch(SamplerState.LinearWrap);
        batch.Draw(tex, tl, new Rectangle(sx, sy, ex - sx, ey - sy), color, MathF.Atan2(ax.Y, ax.X), Vector2.Zero,
            new Vector2(lx / (ex - sx), ly / (ey - sy)), effects);
    }

    /// <summary>A wrapped picture as two textured triangles in world space (for transforms a sprite can't follow).</summary>
    void DrawWrappedQuad(P.SpriteRenderer s, Texture2D tex, System.Numerics.Vector2 size, Color color)
    {
        EndBatch();
        var t = s.transform;
        var pivot = s.sprite.pivot;
        var min = new System.Numerics.Vector2(-pivot.X * size.X, -pivot.Y * size.Y);
        var max = min + size;
        // Texture coordinates with v growing upward, shifted by the offset, then turned into the texture's (v down).
        float u0 = s.textureOffset.X, u1 = u0 + s.textureScale.X;
        float v0 = s.textureOffset.Y, v1 = v0 + s.textureScale.Y;
        if (s.flipX) (u0, u1) = (u1, u0);
        if (s.flipY) (v0, v1) = (v1, v0);
        var shift = P.RenderInterpolation.PositionOffset(t);
        SetCorner(0, t.TransformPoint(new(min.X, max.Y)) + shift, color, u0, 1f - v1);
        SetCorner(1, t.TransformPoint(new(max.X, max.Y)) + shift, color, u1, 1f - v1);
        SetCorner(2, t.TransformPoint(new(min.X, min.Y)) + shift, color, u0, 1f - v0);
        SetCorner(3, t.TransformPoint(new(max.X, min.Y)) + shift, color, u1, 1f - v0);
        SetEffectView();
        effect.TextureEnabled = true;
        effect.Texture = tex;
        device.BlendState = spriteBlend;
        device.SamplerStates[0] = SamplerState.LinearWrap;
        device.RasterizerState = RasterizerState.CullNone;
        device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, quad, 0, 4, QuadIndices, 0, 2);
        }
        batch.DrewOutside(tex);
    }

    void SetCorner(int i, System.Numerics.Vector2 world, Color color, float u, float v) =>
        quad[i] = new VertexPositionColorTexture(new Vector3(world.X, world.Y, 0f), color, new Vector2(u, v));

    void DrawTilemap(P.TilemapRenderer r, ref DrawOrder.Note note)
    {
        // The grid and its tileset as found last frame, while the grid stays and names the same tileset.
        var grid = note.grid;
        if (grid == null || grid.IsDestroyed)
        {
            grid = note.grid = r.GetComponent<P.TileGrid>();
            note.tilesetPath = null;
            note.tileset = null;
        }
        if (grid == null || grid.width <= 0 || grid.height <= 0) return;
        var set = note.tileset;
        if (set == null || !ReferenceEquals(grid.tileset, note.tilesetPath))
        {
            set = note.tileset = tilesets.Get(grid.tileset);
            note.tilesetPath = grid.tileset;
        }
        var origin = grid.transform.position + grid.origin;
        // Only the cells inside the view, one cell of margin for partly visible ones.
        int x0 = Math.Max(0, (int)MathF.Floor(cx - halfW - origin.X) - 1), x1 = Math.Min(grid.width - 1, (int)MathF.Ceiling(cx + halfW - origin.X) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(cy - halfH - origin.Y) - 1), y1 = Math.Min(grid.height - 1, (int)MathF.Ceiling(cy + halfH - origin.Y) + 1);
        if (x0 > x1 || y0 > y1) return;
        BeginBatch(SamplerState.PointClamp);
        var color = Colors.Premultiply(r.color);
        var cells = grid.cells;
        int width = grid.width, firstGid = grid.firstGid;
        int row = y0 * width;
        // Whole-pixel edges shared by neighbours, so tiles meet without seams: each column's, once for every row.
        int columns = x1 - x0 + 1;
        if (columnLeft.Length < columns)
        {
            columnLeft = new int[Math.Max(columns, columnLeft.Length * 2)];
            columnRight = new int[columnLeft.Length];
        }
        for (int x = x0; x <= x1; x++)
        {
            columnLeft[x - x0] = (int)MathF.Round(ToView(new(origin.X + x, 0)).X);
            columnRight[x - x0] = (int)MathF.Round(ToView(new(origin.X + x + 1, 0)).X);
        }
        for (int y = y0; y <= y1; y++)
        {
            // The next row's cells are asked for while this row's are drawn (rows lie a grid's width apart).
            if (y < y1) Prefetch(cells, row + width + x0, row + width + x1);
            int top = (int)MathF.Round(ToView(new(0, origin.Y + y + 1)).Y);
            int bottom = (int)MathF.Round(ToView(new(0, origin.Y + y)).Y);
            for (int x = x0; x <= x1; x++)
            {
                uint raw = (uint)cells[row + x];
                if (raw == 0) continue;
                int left = columnLeft[x - x0], right = columnRight[x - x0];
                var dest = new Rectangle(left, top, right - left, bottom - top);
                if (set == null) { batch.Draw(textures.WhitePage, dest, textures.WhiteSource, color); continue; }
                int index = (int)(raw & TiledIdMask) - firstGid;
                if (index < 0 || (set.tileCount > 0 && index >= set.tileCount)) continue;
                var effects = SpriteEffects.None;
                if ((raw & TiledFlipX) != 0) effects |= SpriteEffects.FlipHorizontally;
                if ((raw & TiledFlipY) != 0) effects |= SpriteEffects.FlipVertically;
                if ((raw & TiledFlipDiagonal) != 0)
                {
                    // A diagonal flip is a quarter turn plus a mirror; draw it rotated about the cell centre.
                    var src = set.SourceOf(index);
                    var centre = new Vector2(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f);
                    var sc = new Vector2(dest.Width / (float)src.Width, dest.Height / (float)src.Height);
                    batch.Draw(set.image, centre, src, color, MathF.PI / 2f, new Vector2(src.Width * 0.5f, src.Height * 0.5f), sc,
                        effects ^ SpriteEffects.FlipVertically);
                    continue;
                }
                batch.Draw(set.image, dest, set.SourceOf(index), color, effects);
            }
            row += width;
        }
    }

    /// <summary>Texels down a gradient's picture: finer than any step 8-bit colour can show between two colours.</summary>
    const int GradientTexels = 256;
    /// <summary>Gradient pictures kept (one per pair of colours; a game has a few skies).</summary>
    const int MaxGradients = 16;
    readonly Dictionary<ulong, Texture2D> gradients = new();
    readonly Color[] gradientPixels = new Color[GradientTexels];

    /// <summary>
    /// An upright rectangle whose colour runs from one edge colour at the top to another at the bottom (a sky) is
    /// drawn as a sprite of a gradient picture in the open batch, not as triangles of its own: the same picture,
    /// without leaving the batch for another shader and vertex format. False for any other mesh.
    /// </summary>
    bool DrawGradientQuad(P.MeshRenderer r, ref DrawOrder.Note note)
    {
        var mesh = r.mesh;
        System.Numerics.Vector2 tl, tr, bl;
        Color topColor, bottomColor;
        var t = note.transform ?? r.transform;
        if (note.gradient && GradientNoteHolds(r, mesh, ref note))
        {
            // The same mesh, tint and pose as when its corners and colours were worked out: they are still those.
            tl = note.position; tr = note.topRight; bl = note.bottomLeft;
            topColor = note.topColor; bottomColor = note.bottomColor;
            if (Checking && difference == null && (!GradientCorners(r, mesh, t, out var ftl, out var ftr, out var fbl, out var ftop, out var fbottom, out var fbody) ||
                fbody != null || ftl != tl || ftr != tr || fbl != bl || ftop != topColor || fbottom != bottomColor))
                difference = $"'{r.name}' drawn from its note, a full look finds another sky";
        }
        else
        {
            note.gradient = false;
            if (!GradientCorners(r, mesh, t, out tl, out tr, out bl, out topColor, out bottomColor, out var body)) return false;
            if (body == null)
            {
                note.gradient = true;
                note.mesh = mesh; note.meshVersion = mesh.version; note.meshZ = mesh.z; note.meshColor = r.color;
                note.vertices = mesh.vertices; note.colors = mesh.colors; note.triangles = mesh.triangles;
                note.poseVersion = t.poseVersion; note.interpolating = P.RenderInterpolation.enabled;
                note.position = tl; note.topRight = tr; note.bottomLeft = bl;
                note.topColor = topColor; note.bottomColor = bottomColor;
            }
        }
        // Where the corners land in the view: at the mesh's depth through a perspective camera (a plane facing the
        // camera stays a rectangle, its colours spread evenly across it), or straight through an orthographic one.
        float depth = 1f;
        if (perspective)
        {
            depth = mesh.z;
            if (depth <= 0.01f || depth >= 1000f) return false;
        }
        else if (mesh.z != 0f) return false;
        float k = ppu / depth;
        float left = (tl.X - cx) * k + vw * 0.5f, right = (tr.X - cx) * k + vw * 0.5f;
        float top = vh * 0.5f - (tl.Y - cy) * k, bottom = vh * 0.5f - (bl.Y - cy) * k;
        if (right <= 0f || left >= vw || bottom <= 0f || top >= vh) return true;
        // Only what lies across the view (the colour does not change sideways), a pixel of margin each side.
        left = MathF.Max(left, -1f);
        right = MathF.Min(right, vw + 1f);
        var tex = Gradient(topColor, bottomColor);
        batch.Use(BlendState.AlphaBlend, SamplerState.LinearClamp);
        batch.Draw(tex, new Vector2(left, top), new Rectangle(0, 0, 1, GradientTexels), Color.White, 0f, Vector2.Zero,
            new Vector2(right - left, (bottom - top) / GradientTexels), SpriteEffects.None);
        return true;
    }

    /// <summary>
    /// An upright rectangle's corners in the world (top left, top right, bottom left) and its top and bottom colours
    /// (premultiplied), with the body drawn between poses that carries it (null: none); false for any other mesh.
    /// </summary>
    static bool GradientCorners(P.MeshRenderer r, P.Mesh mesh, P.Transform t, out System.Numerics.Vector2 tl, out System.Numerics.Vector2 tr,
        out System.Numerics.Vector2 bl, out Color topColor, out Color bottomColor, out P.Rigidbody2D body)
    {
        tl = tr = bl = default; topColor = bottomColor = default; body = null;
        var v = mesh.vertices;
        var tris = mesh.triangles;
        if (v.Length != 4 || tris.Length != 6 || mesh.colors.Length != 4) return false;
        if (!IsQuadOf(tris[0], tris[1], tris[2], 0) || !IsQuadOf(tris[3], tris[4], tris[5], 3)) return false;
        var c = mesh.colors;
        if (c[0] != c[1] || c[2] != c[3]) return false;
        body = P.RenderInterpolation.MovingBodyOf(t);
        var shift = P.RenderInterpolation.PositionOffset(body);
        tl = t.TransformPoint(v[0]) + shift; tr = t.TransformPoint(v[1]) + shift;
        bl = t.TransformPoint(v[2]) + shift;
        var br = t.TransformPoint(v[3]) + shift;
        if (tl.Y != tr.Y || bl.Y != br.Y || tl.X != bl.X || tr.X != br.X || tl.Y <= bl.Y || tl.X >= tr.X) return false;
        topColor = Colors.Premultiply(c[0] * r.color);
        bottomColor = Colors.Premultiply(c[2] * r.color);
        return true;
    }

    /// <summary>
    /// Whether a sky's note holds: the same mesh at the same version (code editing its arrays in place marks it
    /// changed), the same arrays, depth and tint, its transform unchanged, and no body drawn between poses carrying it.
    /// </summary>
    static bool GradientNoteHolds(P.MeshRenderer r, P.Mesh mesh, ref DrawOrder.Note note) =>
        ReferenceEquals(mesh, note.mesh) && mesh.version == note.meshVersion && ReferenceEquals(mesh.vertices, note.vertices) &&
        ReferenceEquals(mesh.colors, note.colors) && ReferenceEquals(mesh.triangles, note.triangles) && mesh.z == note.meshZ &&
        r.color == note.meshColor && note.transform.poseVersion == note.poseVersion && note.interpolating == P.RenderInterpolation.enabled;

    /// <summary>Whether three indices are the corners of one half of a quad split along its 1–2 diagonal (the half with <paramref name="corner"/>).</summary>
    static bool IsQuadOf(int a, int b, int c, int corner) =>
        a != b && b != c && a != c && (a == corner || b == corner || c == corner) &&
        (a == 1 || b == 1 || c == 1) && (a == 2 || b == 2 || c == 2);

    /// <summary>A picture one texel wide whose texel centres run evenly from the top colour to the bottom one (premultiplied).</summary>
    Texture2D Gradient(Color top, Color bottom)
    {
        ulong key = (ulong)top.PackedValue << 32 | bottom.PackedValue;
        if (gradients.TryGetValue(key, out var tex)) return tex;
        if (gradients.Count >= MaxGradients)
        {
            foreach (var old in gradients.Values) old.Dispose();
            gradients.Clear();
        }
        var a = top.ToVector4();
        var b = bottom.ToVector4();
        for (int i = 0; i < GradientTexels; i++) gradientPixels[i] = new Color(Vector4.Lerp(a, b, (i + 0.5f) / GradientTexels));
        tex = new Texture2D(device, 1, GradientTexels);
        tex.SetData(gradientPixels);
        gradients[key] = tex;
        return tex;
    }

    void DrawMesh(P.MeshRenderer r, ref DrawOrder.Note note)
    {
        var mesh = r.mesh;
        if (mesh == null || mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return;
        if (mesh.vertices.Length > short.MaxValue) { P.Debug.LogWarning($"mesh '{mesh.name}' has too many vertices to draw"); return; }
        if (DrawGradientQuad(r, ref note)) return;
        EndBatch();
        int n = mesh.vertices.Length, m = mesh.triangles.Length - mesh.triangles.Length % 3;
        if (meshVertices.Length < n) meshVertices = new VertexPositionColor[Math.Max(n, meshVertices.Length * 2)];
        if (meshIndices.Length < m) meshIndices = new short[Math.Max(m, meshIndices.Length * 2)];
        var t = r.transform;
        float z = perspective ? -mesh.z : 0f;
        var shift = P.RenderInterpolation.PositionOffset(t);
        for (int i = 0; i < n; i++)
        {
            var w = t.TransformPoint(mesh.vertices[i]) + shift;
            var c = i < mesh.colors.Length ? mesh.colors[i] * r.color : r.color;
            meshVertices[i] = new VertexPositionColor(new Vector3(w.X, w.Y, z), Colors.Premultiply(c));
        }
        for (int i = 0; i < m; i++)
        {
            int idx = mesh.triangles[i];
            if ((uint)idx >= (uint)n) return; // a broken mesh draws nothing rather than garbage
            meshIndices[i] = (short)idx;
        }
        SetEffectView();
        effect.TextureEnabled = false;
        device.BlendState = BlendState.AlphaBlend;
        device.RasterizerState = RasterizerState.CullNone;
        device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, meshVertices, 0, n, meshIndices, 0, m / 3);
        }
        batch.DrewOutside(null);
    }
}

static class Colors
{
    /// <summary>The engine's straight-alpha colour as the premultiplied colour every blend here expects.</summary>
    public static Color Premultiply(P.Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Color(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public static Color Opaque(P.Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), 1f);
}
