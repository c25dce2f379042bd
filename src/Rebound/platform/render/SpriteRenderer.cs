using System.Numerics;

namespace Rebound.Platform;

// The core of the render model: pictures, sprite and tile displays. Lights, cameras, meshes and
// animation sit in their own files beside this one. All of it is plain data the host draws.

/// <summary>A picture: a rectangle of a PNG under content/ (or of a <see cref="Texture2D"/> made at run time), drawn at
/// <see cref="pixelsPerUnit"/> pixels per world unit around its pivot (0..1, from the bottom left).</summary>
public sealed class Sprite
{
    public string texturePath;
    /// <summary>A picture made or downloaded at run time; when set it is drawn instead of <see cref="texturePath"/>.</summary>
    public Texture2D texture;
    /// <summary>Source rectangle in pixels (x, y from the top left of the image); width 0 means the whole image.</summary>
    public int x, y, width, height;
    public float pixelsPerUnit = 100f;
    public Vector2 pivot = new(0.5f, 0.5f);
    public string name;

    // Where the window's renderer found this sprite's picture (its texture and rectangle there), with the path and
    // the renderer's stamp it was found under: a draw skips the lookup by name while both are unchanged.
    internal object foundTexture;
    internal string foundPath;
    internal int foundStamp;
    internal bool foundOwn;
    internal int foundX, foundY, foundWidth, foundHeight;

    public Sprite(string texturePath, float pixelsPerUnit = 100f) { this.texturePath = texturePath; this.pixelsPerUnit = pixelsPerUnit; name = Path.GetFileNameWithoutExtension(texturePath); }

    public Sprite(Texture2D texture, float pixelsPerUnit = 100f)
    {
        this.texture = texture; this.pixelsPerUnit = pixelsPerUnit;
        name = texture?.name;
        width = texture?.width ?? 0; height = texture?.height ?? 0;
    }

    /// <summary>Pixel size of the drawn rectangle; for a whole-image sprite of a content PNG the host fills in the image size.</summary>
    public Vector2 PixelSize => new(width, height);

    public override string ToString() => name ?? texturePath;
}

/// <summary>Anything the world layer draws: ordered by <see cref="sortingOrder"/>, then by creation.</summary>
public abstract class Renderer : Component
{
    int sortingOrderValue;

    public int sortingOrder
    {
        get => sortingOrderValue;
        set { if (sortingOrderValue != value) { sortingOrderValue = value; RenderWorld.OrderChanged(); } }
    }

    internal int CreationOrder => order;

    internal override void OnEngineEnable()
    {
        Engine.Current.GetSystem<RenderWorld>().renderers.Add(this);
        RenderWorld.OrderChanged();
    }

    internal override void OnEngineDisable()
    {
        Engine.Current.FindSystem<RenderWorld>()?.renderers.Remove(this);
        RenderWorld.OrderChanged();
    }

    // A camera sees a renderer by its object's layer, so the host's lists of what each camera sees are made again.
    internal override void OnLayerChanged() => RenderWorld.OrderChanged();
}

/// <summary>Draws a sprite at its object's transform.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    /// <summary>World size to draw at; zero means the sprite's own size at its pixels-per-unit.</summary>
    public Vector2 size;
    /// <summary>Scrolls the picture inside its rectangle, in picture sizes (1 = one whole picture); drawn with wrap sampling,
    /// so water and conveyor surfaces can move by advancing it from a component.</summary>
    public Vector2 textureOffset;
    /// <summary>How many times the picture repeats across the rectangle (with wrap sampling), 1 = once.</summary>
    public Vector2 textureScale = Vector2.One;
    /// <summary>
    /// In a dark scene, the share of its daylight brightness the sprite keeps however dark its surroundings
    /// (0: lit only by the scene's lights; 1: as in daylight). Hazards use it to stay readable in the dark.
    /// </summary>
    public float emission;

    /// <summary>True when the picture must be sampled with wrap-around (scrolled or repeated).</summary>
    public bool UsesWrap => textureOffset != Vector2.Zero || textureScale != Vector2.One;

    /// <summary>World size the sprite covers before the transform's scale.</summary>
    public Vector2 WorldSize(Vector2 spritePixels)
    {
        if (size != Vector2.Zero) return size;
        float ppu = sprite == null || sprite.pixelsPerUnit <= 0 ? 100f : sprite.pixelsPerUnit;
        return spritePixels / ppu;
    }
}

/// <summary>Draws the cells of the <see cref="TileGrid"/> on the same object.</summary>
public sealed class TilemapRenderer : Renderer
{
    public Color color = Color.white;
}
