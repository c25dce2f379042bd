/*
 * Records the drawing operations of a run as one flat list, saves it to a binary file and loads it
 * back for replay. The recorder methods append operations while recording is on, and EndFrame
 * marks where a frame stops. Pictures, targets, blends and samplers are stored once in tables, and
 * operations refer to them by position. Save and Load must write and read the same fields in the
 * same order, since the file has no names or version in it.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rebound.Desktop.Rendering;

namespace Rebound.Bench;

/// <summary>
/// Every sprite a level's frames drew, frame by frame, with the pictures they used and the passes they went in
/// (which target each went into, the clears, each batch's blend and sampler): what the bare loop draws again.
/// A picture that is one of the frame's own targets (a dark level's light map, its level layer) is drawn from the
/// bare loop's target of the same size, as the real frame draws it, not from a copy of it.
/// Written once by a capture run of the real window, read by the bare loop.
/// </summary>
sealed class FrameCapture : IFrameDrawRecorder
{
    /// <summary>
    /// Saved as numbers, so a change of order changes the meaning of existing files. Sprite must
    /// stay first: Draw leaves kind unset and relies on its being 0.
    /// </summary>
    public enum Kind { Sprite, Begin, Target, Clear }

    /// <summary>
    /// One record type serves all four kinds; fields a kind does not use stay at zero. A sprite's
    /// texture of -3 means target 2, as -1 - (-3) = 2.
    /// </summary>
    public struct Sprite
    {
        public Kind kind;
        /// <summary>Sprite: a picture (0 and up) or a target (−1 − its number); Begin: the blend; Target: the target (−1: the window).</summary>
        public int texture;
        /// <summary>Begin: the sampler.</summary>
        public int sampler;
        public Vector2 position, origin, scale;
        public Rectangle source;
        /// <summary>
        /// The tint of a Sprite, or the fill colour of a Clear.
        /// </summary>
        public Color color;
        public float rotation;
        public SpriteEffects effects;
    }

    /// <summary>
    /// Pixels holds width * height colours; Load works out how many to read from the two sizes
    /// alone.
    /// </summary>
    public sealed class Picture { public int width, height; public Color[] pixels; }

    public struct Blend
    {
        /// <summary>
        /// Needs the full name, because inside this class Blend means the struct declared here.
        /// </summary>
        public Microsoft.Xna.Framework.Graphics.Blend colorSource, colorDestination, alphaSource, alphaDestination;
        public BlendFunction colorFunction, alphaFunction;
    }

    public struct Sampler { public TextureFilter filter; public TextureAddressMode u, v, w; }

    /// <summary>
    /// An entry's position in these tables is its number in the operations, so entries may be
    /// appended but not removed or reordered.
    /// </summary>
    public readonly List<Picture> pictures = new();
    public readonly List<(int width, int height)> targets = new();
    public readonly List<Blend> blends = new();
    public readonly List<Sampler> samplers = new();
    public readonly List<Sprite> sprites = new();
    /// <summary>Index in <see cref="sprites"/> where each frame starts; one more entry closes the last.</summary>
    public readonly List<int> frameStarts = new() { 0 };
    /// <summary>
    /// These maps go from live graphics objects to table positions and serve recording only; after
    /// Load they are empty.
    /// </summary>
    readonly Dictionary<Texture2D, int> ids = new();
    readonly Dictionary<RenderTarget2D, int> targetIds = new();
    readonly Dictionary<BlendState, int> blendIds = new();
    readonly Dictionary<SamplerState, int> samplerIds = new();
    /// <summary>
    /// While false, the recorder methods return without storing anything, so frames outside the
    /// recorded stretch leave no trace, not even an empty frame.
    /// </summary>
    public bool recording;

    /// <summary>
    /// The list starts with a single 0, so a new capture has no frames. Starts of 0, 5, 9 mean two
    /// frames, with five and four operations.
    /// </summary>
    public int Frames => frameStarts.Count - 1;

    /// <summary>
    /// Gives a target its number on first sight, whether it is first drawn into or drawn from, so
    /// both uses point to the same entry. Only the size is kept, not the contents.
    /// </summary>
    int TargetId(RenderTarget2D t)
    {
        if (!targetIds.TryGetValue(t, out int id))
        {
            id = targets.Count;
            targets.Add((t.Width, t.Height));
            targetIds[t] = id;
        }
        return id;
    }

    public void SetTarget(RenderTarget2D target)
    {
        // Uses the target's plain number, unlike Draw: target 0 is 0 here and -1 when drawn as a
        // picture.
        if (recording) sprites.Add(new Sprite { kind = Kind.Target, texture = target == null ? -1 : TargetId(target) });
    }

    public void Clear(Color color)
    {
        if (recording) sprites.Add(new Sprite { kind = Kind.Clear, color = color });
    }

    /// <summary>
    /// Copies the state's values into the tables on first sight, so the file can be replayed on
    /// another device. Both arguments must be non-null, as they serve as dictionary keys.
    /// </summary>
    public void Begin(BlendState blend, SamplerState sampler)
    {
        if (!recording) return;
        if (!blendIds.TryGetValue(blend, out int b))
        {
            b = blends.Count;
            blends.Add(new Blend
            {
                colorSource = blend.ColorSourceBlend, colorDestination = blend.ColorDestinationBlend, colorFunction = blend.ColorBlendFunction,
                alphaSource = blend.AlphaSourceBlend, alphaDestination = blend.AlphaDestinationBlend, alphaFunction = blend.AlphaBlendFunction,
            });
            blendIds[blend] = b;
        }
        if (!samplerIds.TryGetValue(sampler, out int s))
        {
            s = samplers.Count;
            samplers.Add(new Sampler { filter = sampler.Filter, u = sampler.AddressU, v = sampler.AddressV, w = sampler.AddressW });
            samplerIds[sampler] = s;
        }
        sprites.Add(new Sprite { kind = Kind.Begin, texture = b, sampler = s });
    }

    public void Draw(Texture2D texture, Vector2 position, Rectangle source, Color color, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        if (!recording) return;
        int id;
        // Must be tested before the picture lookup, because a render target is also a Texture2D
        // and its contents are produced by the frame itself.
        if (texture is RenderTarget2D target) id = -1 - TargetId(target);
        else if (!ids.TryGetValue(texture, out id))
        {
            var pixels = new Color[texture.Width * texture.Height];
            // Reads the pixels back from the graphics device once per texture, at its first
            // recorded draw; later changes to that texture are not captured. This is slow, so a
            // recording run's times are no use as measurements.
            texture.GetData(pixels);
            id = pictures.Count;
            pictures.Add(new Picture { width = texture.Width, height = texture.Height, pixels = pixels });
            ids[texture] = id;
        }
        sprites.Add(new Sprite { texture = id, position = position, source = source, color = color, rotation = rotation, origin = origin, scale = scale, effects = effects });
    }

    /// <summary>
    /// Closes the current frame. Operations recorded after the last call belong to no frame and are
    /// not saved; a frame without operations is kept as an empty one.
    /// </summary>
    public void EndFrame()
    {
        if (recording) frameStarts.Add(sprites.Count);
    }

    /// <summary>
    /// Writes each table as a count followed by its entries, then the frames. An existing file at
    /// the path is replaced.
    /// </summary>
    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(pictures.Count);
        foreach (var p in pictures)
        {
            w.Write(p.width); w.Write(p.height);
            foreach (var c in p.pixels) w.Write(c.PackedValue);
        }
        w.Write(targets.Count);
        foreach (var (tw, th) in targets) { w.Write(tw); w.Write(th); }
        w.Write(blends.Count);
        foreach (var b in blends)
        {
            w.Write((int)b.colorSource); w.Write((int)b.colorDestination); w.Write((int)b.colorFunction);
            w.Write((int)b.alphaSource); w.Write((int)b.alphaDestination); w.Write((int)b.alphaFunction);
        }
        w.Write(samplers.Count);
        foreach (var s in samplers) { w.Write((int)s.filter); w.Write((int)s.u); w.Write((int)s.v); w.Write((int)s.w); }
        w.Write(Frames);
        for (int f = 0; f < Frames; f++)
        {
            // Stores the length of each frame, not its start; Load adds the lengths up again, so 5
            // and 4 become starts 0, 5, 9.
            w.Write(frameStarts[f + 1] - frameStarts[f]);
            for (int i = frameStarts[f]; i < frameStarts[f + 1]; i++)
            {
                var s = sprites[i];
                // Each operation writes all its fields whatever its kind, 64 bytes in total, so
                // Load needs no branch by kind.
                w.Write((int)s.kind);
                w.Write(s.texture);
                w.Write(s.sampler);
                w.Write(s.position.X); w.Write(s.position.Y);
                w.Write(s.source.X); w.Write(s.source.Y); w.Write(s.source.Width); w.Write(s.source.Height);
                w.Write(s.color.PackedValue);
                w.Write(s.rotation);
                w.Write(s.origin.X); w.Write(s.origin.Y);
                w.Write(s.scale.X); w.Write(s.scale.Y);
                w.Write((int)s.effects);
            }
        }
    }

    /// <summary>
    /// Mirrors Save step by step; a field added to one must be added to the other at the same
    /// place. A file that ends too early throws. The result has recording off.
    /// </summary>
    public static FrameCapture Load(string path)
    {
        var c = new FrameCapture();
        using var r = new BinaryReader(File.OpenRead(path));
        int pictures = r.ReadInt32();
        for (int i = 0; i < pictures; i++)
        {
            // Initialisers run in the order written, so width is read before height, as Save wrote
            // them. The longer initialisers below depend on this too.
            var p = new Picture { width = r.ReadInt32(), height = r.ReadInt32() };
            p.pixels = new Color[p.width * p.height];
            for (int k = 0; k < p.pixels.Length; k++) p.pixels[k] = new Color { PackedValue = r.ReadUInt32() };
            c.pictures.Add(p);
        }
        int targets = r.ReadInt32();
        for (int i = 0; i < targets; i++) c.targets.Add((r.ReadInt32(), r.ReadInt32()));
        int blends = r.ReadInt32();
        for (int i = 0; i < blends; i++)
            c.blends.Add(new Blend
            {
                colorSource = (Microsoft.Xna.Framework.Graphics.Blend)r.ReadInt32(), colorDestination = (Microsoft.Xna.Framework.Graphics.Blend)r.ReadInt32(),
                colorFunction = (BlendFunction)r.ReadInt32(), alphaSource = (Microsoft.Xna.Framework.Graphics.Blend)r.ReadInt32(),
                alphaDestination = (Microsoft.Xna.Framework.Graphics.Blend)r.ReadInt32(), alphaFunction = (BlendFunction)r.ReadInt32(),
            });
        int samplers = r.ReadInt32();
        for (int i = 0; i < samplers; i++)
            c.samplers.Add(new Sampler { filter = (TextureFilter)r.ReadInt32(), u = (TextureAddressMode)r.ReadInt32(), v = (TextureAddressMode)r.ReadInt32(), w = (TextureAddressMode)r.ReadInt32() });
        int frames = r.ReadInt32();
        for (int f = 0; f < frames; f++)
        {
            int n = r.ReadInt32();
            for (int i = 0; i < n; i++)
            {
                var s = new Sprite { kind = (Kind)r.ReadInt32(), texture = r.ReadInt32(), sampler = r.ReadInt32(), position = new Vector2(r.ReadSingle(), r.ReadSingle()) };
                s.source = new Rectangle(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                s.color = new Color { PackedValue = r.ReadUInt32() };
                s.rotation = r.ReadSingle();
                s.origin = new Vector2(r.ReadSingle(), r.ReadSingle());
                s.scale = new Vector2(r.ReadSingle(), r.ReadSingle());
                s.effects = (SpriteEffects)r.ReadInt32();
                c.sprites.Add(s);
            }
            // The running total after a frame is both its end and the start of the next.
            c.frameStarts.Add(c.sprites.Count);
        }
        return c;
    }
}
