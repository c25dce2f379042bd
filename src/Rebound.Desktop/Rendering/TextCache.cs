using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rebound.Desktop.Text;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Rasterised labels kept as textures, keyed by everything that changes their pixels. A label not drawn for a
/// while is dropped, so a changing score does not pile up textures. A label of digits and signs (a score, the
/// lives, a timer) instead keeps one bitmap and one region of the sprite atlas, sized with room to spare, and draws
/// each new text into them: a score change makes no new bitmap, texture or garbage, and the heads-up display's
/// numbers draw in the same run as its pictures.
/// </summary>
sealed class TextCache : IDisposable
{
    const int KeepUnusedFrames = 120;
    const int SweepEveryFrames = 60;

    readonly record struct Key(string text, int sizeTenthsPx, P.Color fill, bool bold, P.Color outline, int outlineTenthsPx, int maxWidthPx, P.TextAlignment align);

    sealed class Entry { public Texture2D texture; public int lastUsedFrame; }

    sealed class Slot
    {
        public readonly LabelBitmap bitmap = new();
        /// <summary>An atlas page (or a texture of its own when the atlas has no room) and where the label goes in it.</summary>
        public Texture2D texture;
        public Rectangle region;
        public bool inAtlas;
        public Key key;
        public bool drawn;
        public int lastUsedFrame;
    }

    /// <summary>Extra rasterisers (each with its own fonts) for drawing a new scene's labels several at once.</summary>
    const int MaxHelpers = 3;
    const float WarmUpSizePx = 32f;
    static readonly string[] WarmUpSamples = { "Welcome! 0123456789", "¡Bienvenido!", "Hoş geldin! ğüşİı", "Добро пожаловать!", "أهلاً بك!" };

    readonly GraphicsDevice device;
    readonly SpriteAtlas atlas;
    readonly TextRasterizer rasterizer;
    readonly Dictionary<Key, Entry> entries = new();
    readonly Dictionary<object, Slot> slots = new();
    // Made on a worker at start-up; a rasteriser is used by one thread at a time, so each is taken out while it draws.
    readonly ConcurrentBag<TextRasterizer> helpers = new();
    readonly List<Key> wanted = new();
    TextBitmap[] wantedBitmaps = Array.Empty<TextBitmap>();
    int frame;

    public TextCache(GraphicsDevice device, SpriteAtlas atlas, string fontsDirectory)
    {
        this.device = device;
        this.atlas = atlas;
        try { rasterizer = new TextRasterizer(fontsDirectory); }
        catch (Exception e) { P.Debug.LogError($"text rasteriser couldn't start, labels stay blank: {e.Message}"); }
        if (rasterizer != null) StartHelpers(fontsDirectory, Math.Clamp(Environment.ProcessorCount - 1, 0, MaxHelpers));
    }

    void StartHelpers(string fontsDirectory, int count)
    {
        if (count <= 0) return;
        new Thread(() =>
        {
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // Each meets every script once (its shaping set up, its glyphs drawn) before a scene needs it.
                    var r = new TextRasterizer(fontsDirectory);
                    foreach (var sample in WarmUpSamples) r.Render(sample, WarmUpSizePx, true, P.Color.white, P.Color.black, WarmUpSizePx / 10f, 0, P.TextAlignment.Center);
                    helpers.Add(r);
                }
            }
            catch (Exception e) { P.Debug.LogError($"text: the extra rasterisers couldn't start, labels are drawn one at a time: {e.Message}"); }
        }) { IsBackground = true, Name = "text rasterisers", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>
    /// Notes a label about to be drawn for the first time, for <see cref="DrawWanted"/>. Labels of digits and signs
    /// that have an owner are left out: they are drawn into the owner's own bitmap, cheaply, when drawn.
    /// </summary>
    public void Want(string text, float sizePx, bool bold, P.Color fill, P.Color outline, float outlineWidthPx, int maxWidthPx,
                     P.TextAlignment align, object owner)
    {
        if (rasterizer == null || string.IsNullOrEmpty(text) || sizePx < 1f) return;
        if (owner != null && IsSimple(text)) return;
        var key = new Key(text, (int)MathF.Round(sizePx * 10f), fill, bold, outline, (int)MathF.Round(outlineWidthPx * 10f), maxWidthPx, align);
        if (!entries.ContainsKey(key) && !wanted.Contains(key)) wanted.Add(key);
    }

    internal static bool IsSimple(string text)
    {
        foreach (var c in text) if (TextRasterizer.SimpleCharacters.IndexOf(c) < 0) return false;
        return true;
    }

    /// <summary>
    /// Draws the labels noted by <see cref="Want"/> at once, on the extra rasterisers in parallel, and makes their
    /// textures: a new scene's first frame shows many new labels, and one after another they would hold it up.
    /// </summary>
    public void DrawWanted()
    {
        if (wanted.Count >= 2 && !helpers.IsEmpty)
        {
            if (wantedBitmaps.Length < wanted.Count) wantedBitmaps = new TextBitmap[wanted.Count];
            Parallel.For(0, wanted.Count, new ParallelOptions { MaxDegreeOfParallelism = MaxHelpers }, i =>
            {
                wantedBitmaps[i] = null;
                if (!helpers.TryTake(out var r)) return;   // all busy: this one is drawn when it is shown
                try
                {
                    var k = wanted[i];
                    wantedBitmaps[i] = r.Render(k.text, k.sizeTenthsPx / 10f, k.bold, k.fill, k.outline, k.outlineTenthsPx / 10f, k.maxWidthPx, k.align);
                }
                catch (Exception) { /* drawn, or reported, when it is shown */ }
                finally { helpers.Add(r); }
            });
            for (int i = 0; i < wanted.Count; i++)
            {
                var bmp = wantedBitmaps[i];
                wantedBitmaps[i] = null;
                if (bmp == null || bmp.Width <= 0 || bmp.Height <= 0) continue;
                var made = new Texture2D(device, bmp.Width, bmp.Height);
                TextureUploads.SetPixels(made, bmp.Rgba);
                entries[wanted[i]] = new Entry { texture = made, lastUsedFrame = frame };
            }
        }
        wanted.Clear();
    }

    public int Count => entries.Count;

    /// <summary>
    /// The label's texture and the rectangle of it that holds the text, or null. With an <paramref name="owner"/>
    /// (the label), text of digits and signs is drawn into that label's own texture.
    /// </summary>
    public Texture2D Get(string text, float sizePx, bool bold, P.Color fill, P.Color outline, float outlineWidthPx, int maxWidthPx,
                         P.TextAlignment align, out Rectangle source, object owner = null)
    {
        source = Rectangle.Empty;
        if (rasterizer == null || string.IsNullOrEmpty(text) || sizePx < 1f) return null;
        var key = new Key(text, (int)MathF.Round(sizePx * 10f), fill, bold, outline, (int)MathF.Round(outlineWidthPx * 10f), maxWidthPx, align);
        if (owner != null)
        {
            var tex = FromSlot(owner, key, out source);
            if (tex != null) return tex;
        }
        if (entries.TryGetValue(key, out var e))
        {
            e.lastUsedFrame = frame;
            if (e.texture != null) source = e.texture.Bounds;
            return e.texture;
        }
        Texture2D made = null;
        try
        {
            var bmp = rasterizer.Render(text, key.sizeTenthsPx / 10f, bold, fill, outline, key.outlineTenthsPx / 10f, maxWidthPx, align);
            if (bmp != null && bmp.Width > 0 && bmp.Height > 0)
            {
                made = new Texture2D(device, bmp.Width, bmp.Height);
                TextureUploads.SetPixels(made, bmp.Rgba);
                source = made.Bounds;
            }
        }
        catch (Exception ex) { P.Debug.LogError($"label '{text}' couldn't be drawn: {ex.Message}"); }
        entries[key] = new Entry { texture = made, lastUsedFrame = frame };
        return made;
    }

    /// <summary>The owner's own texture with <paramref name="key"/>'s text in it, or null when the text isn't digits and signs.</summary>
    Texture2D FromSlot(object owner, Key key, out Rectangle source)
    {
        source = Rectangle.Empty;
        if (!slots.TryGetValue(owner, out var slot)) slots[owner] = slot = new Slot();
        slot.lastUsedFrame = frame;
        if (slot.drawn && slot.key == key)
        {
            source = new Rectangle(slot.region.X, slot.region.Y, slot.bitmap.Width, slot.bitmap.Height);
            return slot.texture;
        }
        slot.drawn = false;
        try
        {
            if (!rasterizer.RenderSimple(key.text, key.sizeTenthsPx / 10f, key.bold, key.fill, key.outline, key.outlineTenthsPx / 10f, slot.bitmap)) return null;
            var b = slot.bitmap;
            if (slot.texture == null || slot.region.Width < b.CapacityWidth || slot.region.Height < b.CapacityHeight)
            {
                FreeRegion(slot);
                if (atlas.TryReserve(b.CapacityWidth, b.CapacityHeight, out var page, out var region))
                {
                    slot.texture = page;
                    slot.region = region;
                    slot.inAtlas = true;
                }
                else
                {
                    slot.texture = new Texture2D(device, b.CapacityWidth, b.CapacityHeight);
                    slot.region = slot.texture.Bounds;
                }
            }
            // Only the text's own rectangle is drawn from, at one pixel per pixel: what lies beyond it is never read.
            source = new Rectangle(slot.region.X, slot.region.Y, b.Width, b.Height);
            TextureUploads.SetPixels(slot.texture, source, b.Rgba);
            slot.key = key;
            slot.drawn = true;
            return slot.texture;
        }
        catch (Exception ex)
        {
            P.Debug.LogError($"label '{key.text}' couldn't be drawn: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// True in the frame whose <see cref="EndFrame"/> forgets labels nobody asked for lately: a renderer that keeps
    /// what it drew asks for every label it shows in that frame, so none of them is taken for gone.
    /// </summary>
    public bool SweepDue => (frame + 1) % SweepEveryFrames == 0;

    /// <summary>Called once a frame after drawing: forgets labels nobody drew lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0) return;
        // Removing while enumerating is allowed for a dictionary (and keeps the sweep free of garbage).
        foreach (var (k, e) in entries)
        {
            if (frame - e.lastUsedFrame <= KeepUnusedFrames) continue;
            e.texture?.Dispose();
            entries.Remove(k);
        }
        foreach (var (owner, s) in slots)
        {
            if (frame - s.lastUsedFrame <= KeepUnusedFrames) continue;
            FreeRegion(s);
            s.bitmap.Dispose();
            slots.Remove(owner);
        }
    }

    /// <summary>Gives the slot's region back to the atlas (or drops its own texture).</summary>
    void FreeRegion(Slot slot)
    {
        if (slot.texture == null) return;
        if (slot.inAtlas) atlas.Release(slot.texture, slot.region);
        else slot.texture.Dispose();
        slot.texture = null;
        slot.inAtlas = false;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.texture?.Dispose();
        entries.Clear();
        foreach (var s in slots.Values) { FreeRegion(s); s.bitmap.Dispose(); }
        slots.Clear();
        rasterizer?.Dispose();
        while (helpers.TryTake(out var r)) r.Dispose();
    }
}
