using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rebound.Bench;

/// <summary>
/// The floor a frame can cost: a plain game loop with one sprite batch that draws, frame after frame, exactly
/// the sprites a level's frames drew (same pictures, same rectangles, same order and count), in one batch a
/// frame, with no game behind it. Same window size, no vsync, no fixed time step.
/// </summary>
sealed class BareLoopGame : Game
{
    readonly GraphicsDeviceManager graphics;
    readonly FrameCapture capture;
    SpriteBatch batch;
    Texture2D[] textures;
    int frame;

    public BareLoopGame(FrameCapture capture, int width, int height)
    {
        this.capture = capture;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        textures = new Texture2D[capture.pictures.Count];
        for (int i = 0; i < textures.Length; i++)
        {
            var p = capture.pictures[i];
            textures[i] = new Texture2D(GraphicsDevice, p.width, p.height);
            textures[i].SetData(p.pixels);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        Rebound.Desktop.FramePhases.Mark(Rebound.Desktop.FramePhases.Loop);
        base.Update(gameTime);
        Rebound.Desktop.FramePhases.Mark(Rebound.Desktop.FramePhases.Components);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        Rebound.Desktop.FramePhases.Mark(Rebound.Desktop.FramePhases.Present);
    }

    protected override void Draw(GameTime gameTime)
    {
        Rebound.Desktop.FramePhases.Mark(Rebound.Desktop.FramePhases.BeginDraw);
        GraphicsDevice.Clear(Color.Black);
        Rebound.Desktop.FramePhases.Mark(Rebound.Desktop.FramePhases.FrameTarget);
        int f = frame++ % Math.Max(1, capture.Frames);
        var sprites = capture.sprites;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = capture.frameStarts[f]; i < capture.frameStarts[f + 1]; i++)
        {
            var s = sprites[i];
            batch.Draw(textures[s.texture], s.position, s.source, s.color, s.rotation, s.origin, s.scale, s.effects, 0f);
        }
        batch.End();
        Rebound.Desktop.FramePhases.Mark(Rebound.Desktop.FramePhases.World);
        base.Draw(gameTime);
        Rebound.Desktop.FramePhases.Mark(Rebound.Desktop.FramePhases.DrawTail);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            batch?.Dispose();
            if (textures != null) foreach (var t in textures) t.Dispose();
        }
        base.Dispose(disposing);
    }
}
