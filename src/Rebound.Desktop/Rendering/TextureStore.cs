using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// GPU copies of pictures: content PNGs loaded once with premultiplied alpha, pictures made at run time uploaded
/// again when their version moves, plus a white pixel for plain panels and radial light gradients. Content
/// pictures are drawn from the <see cref="SpriteAtlas"/> (each keeps its own texture too, for wrapped drawing).
/// The white pixel sits in the atlas as well, so plain panels don't break a run of atlas sprites.
/// </summary>
sealed class TextureStore : IDisposable
{
    const int GradientSizePx = 128;
    const int GradientSteps = 16; // inner/outer radius ratios are rounded to this many gradients

    readonly GraphicsDevice device;
    readonly Dictionary<string, Texture2D> files = new();
    readonly Dictionary<string, (Texture2D page, Rectangle placed)> packed = new();
    /// <summary>Changes whenever a picture is added, so sprites' notes of where their pictures were found are looked up again.</summary>
    int stamp = 1;
    readonly SpriteAtlas atlas;
    readonly Dictionary<P.Texture2D, (Texture2D gpu, int version)> runtime = new();
    readonly Texture2D[] gradients = new Texture2D[GradientSteps + 1];
    readonly Texture2D[] gradientPages = new Texture2D[GradientSteps + 1];
    readonly Rectangle[] gradientSources = new Rectangle[GradientSteps + 1];
    readonly Dictionary<Texture2D, Texture2D> silhouettes = new();
    byte[] uploadBuffer = Array.Empty<byte>();

    public readonly Texture2D White;
    /// <summary>Where to draw a white pixel from: the atlas (its centre pixel of a small white square) or <see cref="White"/>.</summary>
    public readonly Texture2D WhitePage;
    public readonly Rectangle WhiteSource;
    public SpriteAtlas Atlas => atlas;
    public bool InAtlas(Texture2D texture) => atlas.IsPageOrShape(texture);

    public TextureStore(GraphicsDevice device)
    {
        this.device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Color.White });
        atlas = new SpriteAtlas(device);
        // A white square whose middle pixel, filtered or not, is pure white at any scale.
        using (var square = new Texture2D(device, 3, 3))
        {
            var whites = new Color[9];
            Array.Fill(whites, Color.White);
            square.SetData(whites);
            if (atlas.TryAdd(square, out var page, out var placed)) { WhitePage = page; WhiteSource = new Rectangle(placed.X + 1, placed.Y + 1, 1, 1); }
            else { WhitePage = White; WhiteSource = White.Bounds; }
        }
    }

    /// <summary>
    /// The texture and source rectangle of a sprite, or null when its picture is missing: for a content picture a
    /// page of the atlas, unless <paramref name="ownTexture"/> asks for the picture's own texture (wrapped drawing).
    /// </summary>
    public Texture2D Get(P.Sprite sprite, out Rectangle source, bool ownTexture = false)
    {
        source = Rectangle.Empty;
        if (sprite == null) return null;
        Texture2D tex;
        Rectangle whole;
        if (sprite.texture != null) { tex = Runtime(sprite.texture); whole = tex.Bounds; }
        else if (sprite.foundStamp == stamp && sprite.foundOwn == ownTexture && ReferenceEquals(sprite.foundPath, sprite.texturePath) && sprite.foundTexture is Texture2D found)
        {
            // Where this sprite's picture was found last time, while no picture has been added since.
            tex = found;
            whole = new Rectangle(sprite.foundX, sprite.foundY, sprite.foundWidth, sprite.foundHeight);
        }
        else
        {
            if (ownTexture) { tex = File(sprite.texturePath); if (tex == null) return null; whole = tex.Bounds; }
            else tex = Picture(sprite.texturePath, out whole);
            if (tex == null) return null;
            sprite.foundTexture = tex;
            sprite.foundPath = sprite.texturePath;
            sprite.foundOwn = ownTexture;
            sprite.foundStamp = stamp;
            sprite.foundX = whole.X; sprite.foundY = whole.Y; sprite.foundWidth = whole.Width; sprite.foundHeight = whole.Height;
        }
        if (tex == null) return null;
        source = sprite.width > 0 && sprite.height > 0 ? new Rectangle(whole.X + sprite.x, whole.Y + sprite.y, sprite.width, sprite.height) : whole;
        return tex;
    }

    /// <summary>A content picture to draw from: its atlas page and where it lies there (or its own texture and its bounds).</summary>
    public Texture2D Picture(string path, out Rectangle whole)
    {
        whole = Rectangle.Empty;
        if (string.IsNullOrEmpty(path)) return null;
        if (packed.TryGetValue(path, out var p)) { whole = p.placed; return p.page; }
        var own = File(path);
        if (own == null) return null;
        if (packed.TryGetValue(path, out p)) { whole = p.placed; return p.page; }
        whole = own.Bounds;
        return own;
    }

    /// <summary>
    /// The picture's shape in white (premultiplied: colour equals alpha), made once per picture; drawn into a light
    /// map it lets a sprite's own outline through the darkness.
    /// </summary>
    public Texture2D Silhouette(Texture2D picture)
    {
        if (silhouettes.TryGetValue(picture, out var s)) return s;
        if (atlas.IsPage(picture)) return silhouettes[picture] = atlas.Silhouette(picture);
        var pixels = new Color[picture.Width * picture.Height];
        picture.GetData(pixels);
        SpriteAtlas.ToSilhouette(pixels, pixels.Length);
        s = new Texture2D(device, picture.Width, picture.Height);
        s.SetData(pixels);
        silhouettes[picture] = s;
        return s;
    }

    public Texture2D File(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (files.TryGetValue(path, out var t)) return t;
        // Not decoded ahead yet (or not a picture under sprites/): decoded now.
        var picture = PictureFiles.Decode(path, out var error);
        if (picture == null) P.Debug.LogError($"picture '{path}' couldn't be loaded: {error}");
        else t = Upload(picture.Value);
        files[path] = t; // a missing picture is reported once
        stamp++;
        return t;
    }

    /// <summary>Puts a decoded picture on the GPU: its own texture, and a place in the atlas.</summary>
    Texture2D Upload(DecodedPicture picture)
    {
        Texture2D t = null;
        try
        {
            t = new Texture2D(device, picture.width, picture.height);
            t.SetData(picture.rgba);
            var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color>(picture.rgba.AsSpan());
            if (atlas.TryAdd(pixels, picture.width, picture.height, out var page, out var placed)) packed[picture.path] = (page, placed);
            return t;
        }
        catch (Exception e)
        {
            P.Debug.LogError($"picture '{picture.path}' couldn't be put on the GPU: {e.Message}");
            t?.Dispose();
            return null;
        }
    }

    Texture2D Runtime(P.Texture2D picture)
    {
        if (runtime.TryGetValue(picture, out var entry) && entry.gpu != null && entry.version == picture.version) return entry.gpu;
        var gpu = entry.gpu;
        if (gpu == null || gpu.Width != picture.width || gpu.Height != picture.height)
        {
            gpu?.Dispose();
            gpu = new Texture2D(device, picture.width, picture.height);
        }
        int n = picture.pixels.Length;
        if (uploadBuffer.Length < n) uploadBuffer = new byte[n];
        var src = picture.pixels;
        for (int i = 0; i < n; i += 4)
        {
            int a = src[i + 3];
            uploadBuffer[i] = (byte)((src[i] * a + 127) / 255);
            uploadBuffer[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            uploadBuffer[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            uploadBuffer[i + 3] = (byte)a;
        }
        gpu.SetData(uploadBuffer, 0, n);
        runtime[picture] = (gpu, picture.version);
        return gpu;
    }

    /// <summary>Makes every light gradient now, at start-up, so the first dark level doesn't wait for them.</summary>
    public void PrepareGradients()
    {
        for (int step = 0; step <= GradientSteps; step++) Gradient(step / (float)GradientSteps, out _);
    }

    readonly PictureFiles pictures = new();
    bool decodingAhead;

    /// <summary>Starts decoding every content picture on a worker thread (at start-up), for <see cref="UploadDecodedAhead"/>.</summary>
    public void StartDecodingAhead()
    {
        try { pictures.StartDecodingAhead(PictureFiles.ContentPictures()); decodingAhead = true; }
        catch (Exception e) { P.Debug.LogError($"pictures couldn't be listed for loading ahead: {e.Message}"); }
    }

    /// <summary>
    /// Puts pictures the worker has decoded on the GPU, at least one and then until <paramref name="budgetMs"/> is
    /// spent: called once a frame from start-up, so a level's textures are there before it is opened while the
    /// menu's frames stay short. Returns false once every picture is in.
    /// </summary>
    public bool UploadDecodedAhead(double budgetMs)
    {
        if (!decodingAhead) return false;
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        while (pictures.TryTakeDecoded(out var picture))
        {
            if (!files.ContainsKey(picture.path)) { files[picture.path] = Upload(picture); stamp++; }
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= until) break;
        }
        return !pictures.AllTaken;
    }

    /// <summary>
    /// A white disc fading from full at <paramref name="innerOverOuter"/> of its radius to nothing at the edge, to
    /// draw from: an atlas page and <paramref name="source"/> in it (all of them in one page, so a scene's lights
    /// draw in one run), or the gradient's own texture.
    /// </summary>
    public Texture2D Gradient(float innerOverOuter, out Rectangle source)
    {
        int step = Math.Clamp((int)MathF.Round(innerOverOuter * GradientSteps), 0, GradientSteps);
        var own = Gradient(step);
        if (gradientPages[step] == null)
        {
            if (atlas.TryAdd(own, out var page, out var placed)) { gradientPages[step] = page; gradientSources[step] = placed; }
            else { gradientPages[step] = own; gradientSources[step] = own.Bounds; }
        }
        source = gradientSources[step];
        return gradientPages[step];
    }

    Texture2D Gradient(int step)
    {
        if (gradients[step] != null) return gradients[step];
        float inner = step / (float)GradientSteps;
        var data = new Color[GradientSizePx * GradientSizePx];
        float half = GradientSizePx / 2f;
        for (int y = 0; y < GradientSizePx; y++)
            for (int x = 0; x < GradientSizePx; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float v = P.Light2D.Falloff(MathF.Sqrt(dx * dx + dy * dy), inner, 1f);
                data[y * GradientSizePx + x] = new Color(v, v, v, v);
            }
        var t = new Texture2D(device, GradientSizePx, GradientSizePx);
        t.SetData(data);
        return gradients[step] = t;
    }

    public void Dispose()
    {
        foreach (var t in files.Values) t?.Dispose();
        foreach (var e in runtime.Values) e.gpu?.Dispose();
        foreach (var g in gradients) g?.Dispose();
        foreach (var (picture, t) in silhouettes) if (!atlas.IsPage(picture)) t.Dispose();
        White.Dispose();
        atlas.Dispose();
    }
}
