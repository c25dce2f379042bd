using Microsoft.Xna.Framework;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Places rectangles on square pages as they come, left to right in rows ("shelves") as tall as the tallest
/// rectangle in them, opening a new page when one is full. Nothing ever moves once placed.
/// </summary>
sealed class ShelfPacker
{
    readonly int pageSize;
    int shelfX, shelfY, shelfHeight;

    public int Pages { get; private set; }

    public ShelfPacker(int pageSize) { this.pageSize = pageSize; }

    /// <summary>Where a <paramref name="width"/> x <paramref name="height"/> rectangle goes; false when it is larger than a page.</summary>
    public bool TryPlace(int width, int height, out int page, out Point at)
    {
        page = -1;
        at = Point.Zero;
        if (width <= 0 || height <= 0 || width > pageSize || height > pageSize) return false;
        if (Pages == 0) NewPage();
        else if (shelfX + width > pageSize)
        {
            // The row is full: the next one starts under it, or on a new page.
            if (shelfY + shelfHeight + height > pageSize) NewPage();
            else { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        }
        else if (shelfY + height > pageSize) NewPage();
        at = new Point(shelfX, shelfY);
        page = Pages - 1;
        shelfX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return true;
    }

    void NewPage()
    {
        Pages++;
        shelfX = shelfY = shelfHeight = 0;
    }

    /// <summary>
    /// Copies a <paramref name="width"/> x <paramref name="height"/> picture into <paramref name="block"/> with
    /// <paramref name="border"/> pixels around it that repeat its outermost pixels.
    /// </summary>
    public static void Extrude(ReadOnlySpan<Color> picture, int width, int height, int border, Color[] block)
    {
        int bw = width + 2 * border, bh = height + 2 * border;
        for (int by = 0; by < bh; by++)
        {
            int row = by * bw, sourceRow = Math.Clamp(by - border, 0, height - 1) * width;
            for (int bx = 0; bx < bw; bx++) block[row + bx] = picture[sourceRow + Math.Clamp(bx - border, 0, width - 1)];
        }
    }
}
