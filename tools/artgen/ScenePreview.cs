/*
 * Paints one picture from sprites that are already rendered: sky, clouds, hills and floor, then
 * the tile map, then single sprites and interface pieces, and last the optional shade and glow.
 * The order of the drawing calls is the depth order, so moving a call changes what covers what.
 * Positions are in world units from the top left, which Cell turns into pixels. Images are found
 * by catalog file name, and a missing name throws.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>Composes a made-up level view at the game's screen scale (64 px per unit on 1280×720), so the
/// art can be judged together rather than one piece at a time. Optionally darkened like a dark level.</summary>
public static class ScenePreview
{
    /// <summary>
    /// Half of the sprites' 128 px per unit, so the view is 20 units wide and 11.25 high.
    /// </summary>
    const float UnitPx = 64f;

    // tile ids as in tiles.png (1-based, 0 = empty)
    static readonly string[] Map =
    {
        "....................",
        "....................",
        "....................",
        "....................",
        "....................",
        "...........3224.....",
        "...........7118.....",
        ".9.a.......6666.b.c.",
        "32222224.......32222",
        "71111118..55...71111",
        "71111118.......71111",
    };

    public static void Write(string path, Dictionary<string, SKImage> images, bool dark)
    {
        var info = new SKImageInfo(1280, 720, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        var skyTop = dark ? new SKColor(0x1E, 0x1A, 0x4A) : new SKColor(0x7C, 0xC8, 0xF2);
        var skyLow = dark ? new SKColor(0x5A, 0x3A, 0x8A) : new SKColor(0xE8, 0xF6, 0xFF);
        using (var sky = Draw.FillPaint(Draw.Vertical(0, 720, skyTop, skyLow))) c.DrawRect(info.Rect, sky);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        // The 2048×512 backdrops are drawn at half size, 1024×256, so a second copy starting at x
        // = 1024 is needed to fill the 1280 px width.
        c.DrawImage(images["bg_clouds.png"], new SKRect(0, 20, 1024, 276), sampling);
        c.DrawImage(images["bg_clouds.png"], new SKRect(1024, 20, 2048, 276), sampling);
        c.DrawImage(images["bg_hills.png"], new SKRect(0, 420, 1024, 676), sampling);
        c.DrawImage(images["bg_hills.png"], new SKRect(1024, 420, 2048, 676), sampling);
        // Starts one pixel above the hills' lower edge at 676, so no line of sky shows between
        // them.
        using (var floor = Draw.FillPaint(new SKColor(0x56, 0x92, 0x6C))) c.DrawRect(new SKRect(0, 675, 1280, 720), floor);

        var tiles = images["tiles.png"];
        for (var row = 0; row < Map.Length; row++)
            for (var col = 0; col < Map[row].Length; col++)
            {
                var ch = Map[row][col];
                if (ch == '.') continue;
                // Letters continue after the digits: '9' is 9, 'a' is 10, 'b' is 11.
                var id = ch >= 'a' ? ch - 'a' + 10 : ch - '0';
                // Ids run row by row through 8 columns of 128 px tiles. For id 11, 10 % 8 = 2 and
                // 10 / 8 = 1, so the source starts at (256, 128). The layout is written out here,
                // so a change to the sheet in SpriteCatalog must be repeated.
                var src = new SKRect((id - 1) % 8 * 128, (id - 1) / 8 * 128, (id - 1) % 8 * 128 + 128, (id - 1) / 8 * 128 + 128);
                c.DrawImage(tiles, src, Cell(col, row, 1, 1), sampling);
            }

        // The image is stretched to the given size, so width and height must keep the sprite's
        // proportions: water_surface.png is 128×32 px and goes in as 1 × 0.25.
        void Put(string file, float col, float row, float wUnits, float hUnits) =>
            c.DrawImage(images[file], Cell(col, row, wUnits, hUnits), sampling);

        Put("water.png", 8, 9, 1, 1);
        Put("water.png", 9, 9, 1, 1);
        Put("water_surface.png", 8, 8.75f, 1, 0.25f);
        Put("water_surface.png", 9, 8.75f, 1, 0.25f);
        Put("spike.png", 3, 7, 1, 1);
        Put("spike.png", 4, 7, 1, 1);
        // Back half, ball, front half: this order makes the ball appear to pass through the ring.
        Put("ring_back.png", 6, 5.5f, 1, 2);
        Put("ball.png", 5.8f, 6.2f, 1, 1);
        Put("ring_front.png", 6, 5.5f, 1, 2);
        Put("ring_back_passed.png", 1, 5.5f, 1, 2);
        Put("ring_front_passed.png", 1, 5.5f, 1, 2);
        Put("checkpoint_reached.png", 16, 6, 1, 2);
        Put("life_bubble.png", 12.5f, 3.5f, 1, 1);
        Put("saw.png", 9, 3, 2, 2);
        Put("thorn.png", 12, 4, 1, 1);
        Put("thorn.png", 13, 4, 1, 1);
        Put("platform.png", 5, 3, 3, 0.5f);
        Put("exit_frame.png", 18, 5, 2, 3);
        Put("exit_bars.png", 18, 5, 2, 3);
        Put("laser_emitter.png", 0, 2, 1, 1);
        Put("laser_beam.png", 1, 2.25f, 1, 0.5f);
        Put("laser_beam.png", 2, 2.25f, 1, 0.5f);
        Put("ball_big.png", 14.5f, 3, 2, 2);
        Put("gravity_switch.png", 17, 2, 1, 1);
        Put("ui/btn_left.png", 0.4f, 8.8f, 1.5f, 1.5f);
        Put("ui/btn_right.png", 2.2f, 8.8f, 1.5f, 1.5f);
        Put("ui/btn_up.png", 18.1f, 8.8f, 1.5f, 1.5f);
        Put("ui/btn_pause.png", 18.9f, 0.2f, 1, 1);
        Put("ui/icon_ring.png", 0.2f, 0.2f, 0.75f, 0.75f);
        Put("ui/icon_life.png", 1.2f, 0.2f, 0.75f, 0.75f);
        if (dark)
        {
            using var shade = Draw.FillPaint(new SKColor(0x0A, 0x06, 0x20, 0x90));
            c.DrawRect(info.Rect, shade);
            // Plus adds light to what is already there, so the glow must come after the shade or
            // it would be darkened too. The Modulate filter tints the white glow image warm and
            // weakens it.
            using var add = new SKPaint { BlendMode = SKBlendMode.Plus, ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0xFF, 0xD8, 0x80, 0x80), SKBlendMode.Modulate) };
            c.DrawImage(images["glow.png"], Cell(5, 4.5f, 3, 3), sampling, add);
        }
        using var image = surface.Snapshot();
        Renderer.WritePng(image, path);
    }

    /// <summary>
    /// For example, (5, 3, 3, 0.5) gives a rectangle from (320, 192) to (512, 224).
    /// </summary>
    static SKRect Cell(float col, float row, float w, float h) =>
        new(col * UnitPx, row * UnitPx, (col + w) * UnitPx, (row + h) * UnitPx);
}
