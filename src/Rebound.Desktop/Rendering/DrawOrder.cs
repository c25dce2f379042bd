using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// The renderers one camera's culling mask sees, in drawing order (sorting order, then creation order), kept from
/// one frame to the next and sorted again only when the registry says a renderer joined or left, or changed its
/// sorting order or layer. Beside each renderer, a note of what the last full look at it found, so a sprite that
/// stood still outside the view is passed over without walking its objects again.
/// </summary>
sealed class DrawOrder
{
    /// <summary>What a sprite's last full look found, while it holds (see <see cref="WorldRenderer"/>).</summary>
    public struct Note
    {
        /// <summary>The renderer's transform (an object's transform is its own for good).</summary>
        public P.Transform transform;
        /// <summary>
        /// Objects the last look at the renderer went through (the physics node on its object, the body carrying
        /// it), only to be fetched into the cache ahead of the next look: never read.
        /// </summary>
        public object nodeHint, bodyHint;
        /// <summary>Whether the fields below describe the sprite's last full look.</summary>
        public bool valid;
        public int poseVersion;
        public bool interpolating;
        public P.Sprite sprite;
        public string path;
        public int width, height;
        public float pixelsPerUnit;
        public System.Numerics.Vector2 size;
        /// <summary>Where the sprite is drawn and how far it may reach from there, in world units; its size in the world before scale.</summary>
        public System.Numerics.Vector2 position;
        public float reach;
        public System.Numerics.Vector2 worldSize;
        // A tile grid's renderer: its grid, and the tileset found under that grid's path.
        public P.TileGrid grid;
        public string tilesetPath;
        public Tileset tileset;
        // A sky drawn as a gradient picture: the mesh as it was (its arrays, version, depth and tint) and what was
        // worked out from it, its corners in the world (top left is position) and its two colours (premultiplied).
        public bool gradient;
        public P.Mesh mesh;
        public int meshVersion;
        public System.Numerics.Vector2[] vertices;
        public P.Color[] colors;
        public int[] triangles;
        public float meshZ;
        public P.Color meshColor;
        public System.Numerics.Vector2 topRight, bottomLeft;
        public Microsoft.Xna.Framework.Color topColor, bottomColor;
    }

    public readonly int cullingMask;
    int version;
    IReadOnlyList<P.Renderer> source;
    P.Renderer[] items = new P.Renderer[64];
    long[] keys = new long[64];
    Note[] notes = new Note[64];
    int count;

    public DrawOrder(int cullingMask) { this.cullingMask = cullingMask; }

    public int Count => count;
    public P.Renderer[] Items => items;
    public Note[] Notes => notes;

    /// <summary>Orders by sorting order, then creation order (unique), as one key: sorting numbers is quicker than comparing renderers.</summary>
    public static long SortKey(P.Renderer r) => ((long)r.sortingOrder << 32) | (uint)r.CreationOrder;

    /// <summary>Makes the list again when the registry changed since it was made (or it was made from another engine's).</summary>
    public void Refresh()
    {
        var all = P.RenderQueries.Renderers;
        int now = P.RenderQueries.RenderersVersion;
        if (ReferenceEquals(all, source) && now == version) return;
        source = all;
        version = now;
        if (items.Length < all.Count)
        {
            int size = Math.Max(all.Count, items.Length * 2);
            items = new P.Renderer[size];
            keys = new long[size];
            notes = new Note[size];
        }
        Array.Clear(items, 0, count); // holds no renderer that left
        Array.Clear(notes, 0, count);
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if ((cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            keys[n] = SortKey(r);
            items[n++] = r;
        }
        Array.Sort(keys, items, 0, n);
        for (int i = 0; i < n; i++) notes[i].transform = items[i].transform;
        count = n;
    }

    /// <summary>Forgets every renderer (a scene ended).</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        Array.Clear(notes, 0, count);
        count = 0;
        source = null;
    }
}
