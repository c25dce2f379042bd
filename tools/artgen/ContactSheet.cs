/*
 * Draws the sprites in list order, left to right and then down, into a grid on one surface and
 * saves it through Renderer.WritePng. Each sprite gets a checkered cell, its picture centred and
 * shrunk if needed, and a caption below. The sprite images are only read, so disposing them stays
 * with the caller.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>Lays every sprite out on one checkered page with its name, for a quick look at the whole set.</summary>
public static class ContactSheet
{
    const int CellPx = 220;
    const int LabelPx = 22;
    const int ColumnsCount = 8;

    public static void Write(string path, List<(SpriteDef def, SKImage image)> sprites)
    {
        // Division rounded up, so a part-filled last row still gets space: 9 sprites give 16 / 8 =
        // 2 rows.
        var rows = (sprites.Count + ColumnsCount - 1) / ColumnsCount;
        var info = new SKImageInfo(ColumnsCount * CellPx, rows * (CellPx + LabelPx), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(new SKColor(0xF4, 0xF4, 0xF4));
        using var font = new SKFont(SKTypeface.Default, 14);
        using var text = new SKPaint { IsAntialias = true, Color = new SKColor(0x30, 0x30, 0x30) };
        using var checkA = Draw.FillPaint(new SKColor(0x8C, 0xB8, 0xD8));
        using var checkB = Draw.FillPaint(new SKColor(0x7A, 0xA8, 0xCC));
        using var sampling = new SKPaint { IsAntialias = true };
        for (var i = 0; i < sprites.Count; i++)
        {
            var (def, image) = sprites[i];
            // Sprite 10 falls in column 2 of row 1, so its corner is at x 440, y 242.
            var x0 = i % ColumnsCount * CellPx;
            var y0 = i / ColumnsCount * (CellPx + LabelPx);
            var cell = new SKRect(x0 + 6, y0 + 6, x0 + CellPx - 6, y0 + CellPx - 6);
            // a sky-ish checker so both light and dark art, and transparency, show
            for (var cy = cell.Top; cy < cell.Bottom; cy += 16)
                for (var cx = cell.Left; cx < cell.Right; cx += 16)
                    c.DrawRect(new SKRect(cx, cy, Math.Min(cx + 16, cell.Right), Math.Min(cy + 16, cell.Bottom)),
                        (((int)((cx - cell.Left) / 16) + (int)((cy - cell.Top) / 16)) % 2 == 0) ? checkA : checkB);
            // Capped at 1, so small art keeps its size. The cell is 208 wide after its margins, so
            // a 416x104 sprite is halved to 208x52.
            var scale = Math.Min(1f, Math.Min(cell.Width / def.Width, cell.Height / def.Height));
            var dw = def.Width * scale;
            var dh = def.Height * scale;
            var dest = new SKRect(cell.MidX - dw / 2, cell.MidY - dh / 2, cell.MidX + dw / 2, cell.MidY + dh / 2);
            c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            // The y here is the text's baseline, 14 pixels into the 22-pixel strip under the cell.
            c.DrawText($"{def.File} {def.Width}x{def.Height}", x0 + 6, y0 + CellPx + 14, font, text);
        }
        var imageOut = surface.Snapshot();
        Renderer.WritePng(imageOut, path);
        imageOut.Dispose();
    }
}
