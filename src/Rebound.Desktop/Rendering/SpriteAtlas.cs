using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Content pictures packed into a few large textures as they are loaded, so that a frame's sprites, tiles and
/// interface pictures come from one or two textures and the sprite batch draws them in long runs. Each picture
/// goes in whole (sprite rectangles, animation frames, tiles and nine-slice borders keep their neighbours), in
/// rows, with its outermost pixels repeated into a border around it: a linear filter reaching past a picture's
/// edge reads its own edge, exactly as it would clamped in a texture of its own, never the picture beside it.
/// </summary>
sealed class SpriteAtlas : IDisposable
{
    public const int PageSizePx = 2048;
    /// <summary>Repeated edge pixels on every side of a picture.</summary>
    public const int BorderPx = 2;
    /// <summary>
    /// Pictures larger than this on a side, or in all, keep a texture of their own: they would crowd the many small
    /// ones a level draws onto a second page (the title, promotion pictures and the tile sheet, drawn apart anyway).
    /// </summary>
    const int MaxPictureSidePx = 1280, MaxPictureAreaPx = 200_000;

    readonly GraphicsDevice device;
    readonly List<Texture2D> pages = new();
    /// <summary>Each page's shape in white, made with the page (so the first dark level reads nothing back from the GPU) and kept up to date as pictures arrive.</summary>
    readonly List<Texture2D> silhouettes = new();
    readonly ShelfPacker packer = new(PageSizePx);
    /// <summary>Reserved regions given back (a label that went away), for the next label that fits.</summary>
    readonly List<(int page, Rectangle block)> freeBlocks = new();
    Color[] picturePixels = Array.Empty<Color>();
    Color[] blockPixels = Array.Empty<Color>();

    public SpriteAtlas(GraphicsDevice device) { this.device = device; }

    public int PageCount => pages.Count;

    /// <summary>
    /// Copies <paramref name="picture"/> into a page; returns false (and leaves it on its own) when it is too large.
    /// <paramref name="placed"/> is where the picture's own pixels lie in <paramref name="page"/>.
    /// </summary>
    public bool TryAdd(Texture2D picture, out Texture2D page, out Rectangle placed)
    {
        page = null;
        placed = Rectangle.Empty;
        int w = picture.Width, h = picture.Height;
        if (w > MaxPictureSidePx || h > MaxPictureSidePx || w * h > MaxPictureAreaPx || picture.Format != SurfaceFormat.Color) return false;
        int n = w * h;
        if (picturePixels.Length < n) picturePixels = new Color[n];
        picture.GetData(0, null, picturePixels, 0, n);
        return TryAdd(picturePixels.AsSpan(0, n), w, h, out page, out placed);
    }

    /// <summary>As <see cref="TryAdd(Texture2D, out Texture2D, out Rectangle)"/>, from the picture's pixels (premultiplied, rows from the top).</summary>
    public bool TryAdd(ReadOnlySpan<Color> pixels, int w, int h, out Texture2D page, out Rectangle placed)
    {
        page = null;
        placed = Rectangle.Empty;
        if (w <= 0 || h <= 0 || w > MaxPictureSidePx || h > MaxPictureSidePx || w * h > MaxPictureAreaPx || pixels.Length < w * h) return false;
        int bw = w + 2 * BorderPx, bh = h + 2 * BorderPx;
        if (!packer.TryPlace(bw, bh, out int pageIndex, out var at)) return false;
        while (pages.Count <= pageIndex) NewPage();
        page = pages[pageIndex];
        int x = at.X, y = at.Y;

        if (blockPixels.Length < bw * bh) blockPixels = new Color[bw * bh];
        ShelfPacker.Extrude(pixels, w, h, BorderPx, blockPixels);
        page.SetData(0, new Rectangle(x, y, bw, bh), blockPixels, 0, bw * bh);
        var shape = silhouettes[pageIndex];
        if (shape != null)
        {
            ToSilhouette(blockPixels, bw * bh);
            shape.SetData(0, new Rectangle(x, y, bw, bh), blockPixels, 0, bw * bh);
        }
        placed = new Rectangle(x + BorderPx, y + BorderPx, w, h);
        return true;
    }

    /// <summary>
    /// Room for pixels drawn at run time (a label) of up to <paramref name="width"/> x <paramref name="height"/>,
    /// cleared to transparent, with a transparent pixel around it; a region given back earlier is used again when it fits.
    /// Drawn from pixel for pixel only (labels), so it needs no repeated edge. False when it is larger than a page.
    /// </summary>
    public bool TryReserve(int width, int height, out Texture2D page, out Rectangle region)
    {
        page = null;
        region = Rectangle.Empty;
        int bw = width + 2, bh = height + 2;
        int best = -1;
        long bestArea = long.MaxValue;
        for (int i = 0; i < freeBlocks.Count; i++)
        {
            var b = freeBlocks[i].block;
            long area = (long)b.Width * b.Height;
            if (b.Width >= bw && b.Height >= bh && area < bestArea) { best = i; bestArea = area; }
        }
        int pageIndex;
        Rectangle block;
        if (best >= 0)
        {
            (pageIndex, block) = freeBlocks[best];
            freeBlocks.RemoveAt(best);
        }
        else
        {
            if (bw > MaxPictureSidePx || bh > MaxPictureSidePx || !packer.TryPlace(bw, bh, out pageIndex, out var at)) return false;
            while (pages.Count <= pageIndex) NewPage();
            block = new Rectangle(at.X, at.Y, bw, bh);
        }
        page = pages[pageIndex];
        int n = block.Width * block.Height;
        if (blockPixels.Length < n) blockPixels = new Color[n];
        Array.Clear(blockPixels, 0, n);
        page.SetData(0, block, blockPixels, 0, n);
        region = new Rectangle(block.X + 1, block.Y + 1, block.Width - 2, block.Height - 2);
        return true;
    }

    /// <summary>Gives back a region from <see cref="TryReserve"/>.</summary>
    public void Release(Texture2D page, Rectangle region)
    {
        int i = pages.IndexOf(page);
        if (i >= 0) freeBlocks.Add((i, new Rectangle(region.X - 1, region.Y - 1, region.Width + 2, region.Height + 2)));
    }

    public bool IsPage(Texture2D texture) => pages.Contains(texture);

    /// <summary>A page or a page's silhouette: pictures in it are surrounded by their own edge pixels.</summary>
    public bool IsPageOrShape(Texture2D texture) => pages.Contains(texture) || silhouettes.Contains(texture);

    /// <summary>The page's pictures as white shapes (premultiplied: colour equals alpha), in the same places.</summary>
    public Texture2D Silhouette(Texture2D page)
    {
        int i = pages.IndexOf(page);
        if (silhouettes[i] != null) return silhouettes[i];
        var pixels = new Color[PageSizePx * PageSizePx];
        page.GetData(pixels);
        ToSilhouette(pixels, pixels.Length);
        var shape = new Texture2D(device, PageSizePx, PageSizePx, false, SurfaceFormat.Color);
        shape.SetData(pixels);
        return silhouettes[i] = shape;
    }

    public static void ToSilhouette(Color[] pixels, int count)
    {
        for (int i = 0; i < count; i++) { byte a = pixels[i].A; pixels[i] = new Color(a, a, a, a); }
    }

    void NewPage()
    {
        pages.Add(new Texture2D(device, PageSizePx, PageSizePx, false, SurfaceFormat.Color));
        // Cleared once: the places no picture takes must stay dark in a light map.
        var shape = new Texture2D(device, PageSizePx, PageSizePx, false, SurfaceFormat.Color);
        shape.SetData(new Color[PageSizePx * PageSizePx]);
        silhouettes.Add(shape);
    }

    public void Dispose()
    {
        foreach (var p in pages) p.Dispose();
        foreach (var p in silhouettes) p?.Dispose();
        pages.Clear();
        silhouettes.Clear();
    }
}
