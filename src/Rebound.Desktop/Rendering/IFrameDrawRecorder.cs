using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rebound.Desktop.Rendering;

/// <summary>Sees every sprite a frame draws, in order, with the passes they go in (a benchmark's capture of a level's frames).</summary>
interface IFrameDrawRecorder
{
    /// <summary>What follows is drawn into <paramref name="target"/> (null: the window).</summary>
    void SetTarget(RenderTarget2D target);
    void Clear(Color color);
    void Begin(BlendState blend, SamplerState sampler);
    void Draw(Texture2D texture, Vector2 position, Rectangle source, Color color, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects);
    void EndFrame();
}
