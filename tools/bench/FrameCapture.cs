using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rebound.Desktop.Rendering;

namespace Rebound.Bench;

/// <summary>
/// Every sprite a level's frames drew, frame by frame, with the pictures they used: what the bare loop draws
/// again. Written once by a capture run of the real window, read by the bare loop.
/// </summary>
sealed class FrameCapture : IFrameDrawRecorder
{
    public struct Sprite
    {
        public int texture;
        public Vector2 position, origin, scale;
        public Rectangle source;
        public Color color;
        public float rotation;
        public SpriteEffects effects;
    }

    public sealed class Picture { public int width, height; public Color[] pixels; }

    public readonly List<Picture> pictures = new();
    public readonly List<Sprite> sprites = new();
    /// <summary>Index in <see cref="sprites"/> where each frame starts; one more entry closes the last.</summary>
    public readonly List<int> frameStarts = new() { 0 };
    readonly Dictionary<Texture2D, int> ids = new();
    public bool recording;

    public int Frames => frameStarts.Count - 1;

    public void Begin(BlendState blend, SamplerState sampler) { }

    public void Draw(Texture2D texture, Vector2 position, Rectangle source, Color color, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        if (!recording) return;
        if (!ids.TryGetValue(texture, out int id))
        {
            var pixels = new Color[texture.Width * texture.Height];
            texture.GetData(pixels);
            id = pictures.Count;
            pictures.Add(new Picture { width = texture.Width, height = texture.Height, pixels = pixels });
            ids[texture] = id;
        }
        sprites.Add(new Sprite { texture = id, position = position, source = source, color = color, rotation = rotation, origin = origin, scale = scale, effects = effects });
    }

    public void EndFrame()
    {
        if (recording) frameStarts.Add(sprites.Count);
    }

    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(pictures.Count);
        foreach (var p in pictures)
        {
            w.Write(p.width); w.Write(p.height);
            foreach (var c in p.pixels) w.Write(c.PackedValue);
        }
        w.Write(Frames);
        for (int f = 0; f < Frames; f++)
        {
            w.Write(frameStarts[f + 1] - frameStarts[f]);
            for (int i = frameStarts[f]; i < frameStarts[f + 1]; i++)
            {
                var s = sprites[i];
                w.Write(s.texture);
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

    public static FrameCapture Load(string path)
    {
        var c = new FrameCapture();
        using var r = new BinaryReader(File.OpenRead(path));
        int pictures = r.ReadInt32();
        for (int i = 0; i < pictures; i++)
        {
            var p = new Picture { width = r.ReadInt32(), height = r.ReadInt32() };
            p.pixels = new Color[p.width * p.height];
            for (int k = 0; k < p.pixels.Length; k++) p.pixels[k] = new Color { PackedValue = r.ReadUInt32() };
            c.pictures.Add(p);
        }
        int frames = r.ReadInt32();
        for (int f = 0; f < frames; f++)
        {
            int n = r.ReadInt32();
            for (int i = 0; i < n; i++)
            {
                var s = new Sprite { texture = r.ReadInt32(), position = new Vector2(r.ReadSingle(), r.ReadSingle()) };
                s.source = new Rectangle(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                s.color = new Color { PackedValue = r.ReadUInt32() };
                s.rotation = r.ReadSingle();
                s.origin = new Vector2(r.ReadSingle(), r.ReadSingle());
                s.scale = new Vector2(r.ReadSingle(), r.ReadSingle());
                s.effects = (SpriteEffects)r.ReadInt32();
                c.sprites.Add(s);
            }
            c.frameStarts.Add(c.sprites.Count);
        }
        return c;
    }
}
