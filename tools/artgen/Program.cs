/*
 * Renders each catalog entry once, writes it as a PNG, then writes the manifest from the same
 * list. The images stay in memory so the optional contact sheet and scene previews can draw from
 * them without reading files back, and they are disposed only after both have run.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>
/// Draws every sprite of the game from vector shapes and writes them as PNG files under
/// &lt;content&gt;/sprites, with sprites.json describing size, pixels per unit and pivot.
/// Usage: Rebound.ArtGen [content-folder] [--sheet FILE.png] [--preview FILE.png]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var contentDir = "content";
        string sheetPath = null, previewPath = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The ++i consumes the flag's value so the loop does not take it for the content
            // folder. Of several plain arguments, the last wins.
            if (args[i] == "--sheet" && i + 1 < args.Length) sheetPath = args[++i];
            else if (args[i] == "--preview" && i + 1 < args.Length) previewPath = args[++i];
            else contentDir = args[i];
        }

        var spritesDir = Path.Combine(contentDir, "sprites");
        var catalog = SpriteCatalog.All();
        var rendered = new List<(SpriteDef def, SKImage image)>();
        foreach (var def in catalog)
        {
            var image = Renderer.Render(def);
            Renderer.WritePng(image, Path.Combine(spritesDir, def.File));
            rendered.Add((def, image));
        }
        SpriteManifest.Write(Path.Combine(spritesDir, "sprites.json"), catalog);
        Console.WriteLine($"wrote {catalog.Count} sprites to {Path.GetFullPath(spritesDir)}");

        if (sheetPath != null)
        {
            ContactSheet.Write(sheetPath, rendered);
            Console.WriteLine($"wrote contact sheet {Path.GetFullPath(sheetPath)}");
        }
        if (previewPath != null)
        {
            // Keyed by the catalog's relative name, such as "ui/btn_left.png", because
            // ScenePreview looks images up by that text.
            var byFile = new Dictionary<string, SKImage>();
            foreach (var (def, image) in rendered) byFile[def.File] = image;
            ScenePreview.Write(previewPath, byFile, dark: false);
            // Passing null strips the extension, so "out.png" gives "out_dark.png" beside it.
            ScenePreview.Write(Path.ChangeExtension(previewPath, null) + "_dark.png", byFile, dark: true);
            Console.WriteLine($"wrote scene previews {Path.GetFullPath(previewPath)}");
        }
        foreach (var (_, image) in rendered) image.Dispose();
        return 0;
    }
}
