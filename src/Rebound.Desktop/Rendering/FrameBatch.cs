using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// The one sprite batch every part of the frame draws through. It counts what a frame costs the graphics card
/// (sprites, batches, how often the picture changes between one sprite and the next) and can hand every sprite
/// to a <see cref="IFrameDrawRecorder"/>, so a benchmark can draw exactly the same sprites through a bare loop.
/// </summary>
sealed class FrameBatch : IDisposable
{
    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    Texture2D lastTexture;

    /// <summary>Counts of the frame being drawn; <see cref="EndFrame"/> moves them to the Last… figures.</summary>
    int sprites, batches, textureChanges;
    public int LastSprites { get; private set; }
    public int LastBatches { get; private set; }
    /// <summary>Times in the last frame a sprite used another picture than the sprite drawn before it (the first counts).</summary>
    public int LastTextureChanges { get; private set; }

    /// <summary>When set, sees every begin and every sprite drawn (benchmarks only).</summary>
    public IFrameDrawRecorder recorder;

    public FrameBatch(GraphicsDevice device) { this.device = device; batch = new SpriteBatch(device); }

    /// <summary>Draws what follows into <paramref name="target"/> (null: the window), after the sprites so far.</summary>
    public void SetTarget(RenderTarget2D target)
    {
        Flush();
        device.SetRenderTarget(target);
        recorder?.SetTarget(target);
    }

    bool clearPending;
    Color pendingClear;

    /// <summary>
    /// Clears the current target, after the sprites so far. The clear is made when something is next drawn (or the
    /// target changes, or the frame ends), so clears one after another with nothing drawn between them are one
    /// (the frame's clear, then the sky camera's own).
    /// </summary>
    public void Clear(Color color)
    {
        if (open) { batch.End(); open = false; }
        clearPending = true;
        pendingClear = color;
    }

    void MakePendingClear()
    {
        if (!clearPending) return;
        clearPending = false;
        device.Clear(pendingClear);
        recorder?.Clear(pendingClear);
    }

    bool open;
    BlendState openBlend;
    SamplerState openSampler;

    /// <summary>
    /// Draws what follows with this blend and sampler: in the open batch when it already has them, else in a new
    /// one. A null sampler takes either linear one (for pictures that never reach their texture's edge: atlas
    /// pictures, labels drawn pixel for pixel), so they don't break a batch that wraps.
    /// </summary>
    public void Use(BlendState blend, SamplerState sampler)
    {
        if (open && openBlend == blend && (openSampler == sampler || (sampler == null && IsLinear(openSampler)))) return;
        Flush();
        MakePendingClear();
        sampler ??= SamplerState.LinearClamp;
        batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, RasterizerState.CullNone);
        open = true;
        openBlend = blend;
        openSampler = sampler;
        batches++;
        recorder?.Begin(blend, sampler);
    }

    static bool IsLinear(SamplerState s) => s == SamplerState.LinearClamp || s == SamplerState.LinearWrap;

    /// <summary>Draws the open batch's sprites (or makes a clear still to be made) now: before the target changes, a clear, or drawing by other means.</summary>
    public void Flush()
    {
        if (!open) { MakePendingClear(); return; }
        batch.End();
        open = false;
    }

    /// <summary>Something other than this batch drew (a mesh, a triangle fan) with <paramref name="texture"/> (null: none).</summary>
    public void DrewOutside(Texture2D texture)
    {
        if (texture != lastTexture) textureChanges++;
        lastTexture = texture;
        batches++;
    }

    void Count(Texture2D texture)
    {
        sprites++;
        if (texture != lastTexture) { textureChanges++; lastTexture = texture; }
    }

    public void Draw(Texture2D texture, Rectangle destination, Color color) =>
        Draw(texture, destination, texture.Bounds, color);

    public void Draw(Texture2D texture, Rectangle destination, Rectangle source, Color color)
    {
        Count(texture);
        batch.Draw(texture, destination, source, color);
        recorder?.Draw(texture, new Vector2(destination.X, destination.Y), source, color, 0f, Vector2.Zero,
            new Vector2(destination.Width / (float)source.Width, destination.Height / (float)source.Height), SpriteEffects.None);
    }

    public void Draw(Texture2D texture, Rectangle destination, Rectangle source, Color color, SpriteEffects effects)
    {
        Count(texture);
        batch.Draw(texture, destination, source, color, 0f, Vector2.Zero, effects, 0f);
        recorder?.Draw(texture, new Vector2(destination.X, destination.Y), source, color, 0f, Vector2.Zero,
            new Vector2(destination.Width / (float)source.Width, destination.Height / (float)source.Height), effects);
    }

    public void Draw(Texture2D texture, Vector2 position, Rectangle source, Color color, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        Count(texture);
        batch.Draw(texture, position, source, color, rotation, origin, scale, effects, 0f);
        recorder?.Draw(texture, position, source, color, rotation, origin, scale, effects);
    }

    /// <summary>Called once the frame is drawn: its counts become the Last… figures.</summary>
    public void EndFrame()
    {
        Flush();
        LastSprites = sprites; LastBatches = batches; LastTextureChanges = textureChanges;
        sprites = batches = textureChanges = 0;
        lastTexture = null;
        recorder?.EndFrame();
    }

    public void Dispose() => batch.Dispose();
}
