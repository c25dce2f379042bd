using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// The game's pictures by file name under content/sprites, drawn at 128 pixels per world unit (the art is
/// made at twice screen resolution). One Sprite per file and size, shared by every object that shows it.
/// </summary>
public static class Sprites
{
    public const float PixelsPerUnit = 128f;
    static readonly Dictionary<string, Sprite> cache = new();

    public static Sprite Get(string file, float pixelsPerUnit = PixelsPerUnit)
    {
        var key = file + "@" + pixelsPerUnit;
        if (!cache.TryGetValue(key, out var s))
        {
            s = new Sprite("sprites/" + file, pixelsPerUnit);
            cache[key] = s;
        }
        return s;
    }

    /// <summary>A picture scaled so that its width spans <paramref name="worldWidth"/> units.</summary>
    public static Sprite Sized(string file, int pixelWidth, float worldWidth) => Get(file, pixelWidth / worldWidth);
}
