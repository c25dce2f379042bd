using System.Numerics;

namespace Rebound.Platform;

// The core of the render model; the render layer adds lights, animation, meshes and the rest.

/// <summary>A picture: a rectangle of a PNG under content/ (or a picture made at run time), drawn at
/// <see cref="pixelsPerUnit"/> pixels per world unit around its pivot (0..1, from the bottom left).</summary>
public sealed class Sprite
{
    public string texturePath;
    /// <summary>Source rectangle in pixels (x, y from the top left of the image); width 0 means the whole image.</summary>
    public int x, y, width, height;
    public float pixelsPerUnit = 100f;
    public Vector2 pivot = new(0.5f, 0.5f);
    public string name;

    public Sprite(string texturePath, float pixelsPerUnit = 100f) { this.texturePath = texturePath; this.pixelsPerUnit = pixelsPerUnit; name = Path.GetFileNameWithoutExtension(texturePath); }
    public override string ToString() => name ?? texturePath;
}

/// <summary>Draws a sprite at its object's transform.</summary>
public class SpriteRenderer : Component
{
    public Sprite sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX, flipY;
    /// <summary>World size to draw at; zero means the sprite's own size at its pixels-per-unit.</summary>
    public Vector2 size;
}

/// <summary>Draws the cells of the <see cref="TileGrid"/> on the same object.</summary>
public sealed class TilemapRenderer : Component
{
    public Color color = Color.white;
    public int sortingOrder;
}
