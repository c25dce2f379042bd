using Microsoft.Xna.Framework.Graphics;
using Rebound.Desktop.Text;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Rasterised labels kept as textures, keyed by everything that changes their pixels. A label not drawn for a
/// while is dropped, so a changing score does not pile up textures.
/// </summary>
sealed class TextCache : IDisposable
{
    const int KeepUnusedFrames = 120;
    const int SweepEveryFrames = 60;

    readonly record struct Key(string text, int sizeTenthsPx, P.Color fill, bool bold, P.Color outline, int outlineTenthsPx, int maxWidthPx, P.TextAlignment align);

    sealed class Entry { public Texture2D texture; public int lastUsedFrame; }

    readonly GraphicsDevice device;
    readonly TextRasterizer rasterizer;
    readonly Dictionary<Key, Entry> entries = new();
    readonly List<Key> stale = new();
    int frame;

    public TextCache(GraphicsDevice device, string fontsDirectory)
    {
        this.device = device;
        try { rasterizer = new TextRasterizer(fontsDirectory); }
        catch (Exception e) { P.Debug.LogError($"text rasteriser couldn't start, labels stay blank: {e.Message}"); }
    }

    public int Count => entries.Count;

    public Texture2D Get(string text, float sizePx, bool bold, P.Color fill, P.Color outline, float outlineWidthPx, int maxWidthPx, P.TextAlignment align)
    {
        if (rasterizer == null || string.IsNullOrEmpty(text) || sizePx < 1f) return null;
        var key = new Key(text, (int)MathF.Round(sizePx * 10f), fill, bold, outline, (int)MathF.Round(outlineWidthPx * 10f), maxWidthPx, align);
        if (entries.TryGetValue(key, out var e)) { e.lastUsedFrame = frame; return e.texture; }
        Texture2D tex = null;
        try
        {
            var bmp = rasterizer.Render(text, key.sizeTenthsPx / 10f, bold, fill, outline, key.outlineTenthsPx / 10f, maxWidthPx, align);
            if (bmp != null && bmp.Width > 0 && bmp.Height > 0)
            {
                tex = new Texture2D(device, bmp.Width, bmp.Height);
                tex.SetData(bmp.Rgba, 0, bmp.Width * bmp.Height * 4);
            }
        }
        catch (Exception ex) { P.Debug.LogError($"label '{text}' couldn't be drawn: {ex.Message}"); }
        entries[key] = new Entry { texture = tex, lastUsedFrame = frame };
        return tex;
    }

    /// <summary>Called once a frame after drawing: forgets labels nobody drew lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0) return;
        stale.Clear();
        foreach (var (k, e) in entries) if (frame - e.lastUsedFrame > KeepUnusedFrames) stale.Add(k);
        for (int i = 0; i < stale.Count; i++)
        {
            entries[stale[i]].texture?.Dispose();
            entries.Remove(stale[i]);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.texture?.Dispose();
        entries.Clear();
    }
}
