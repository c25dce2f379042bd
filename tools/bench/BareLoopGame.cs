using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rebound.Desktop;

namespace Rebound.Bench;

/// <summary>
/// The floor a frame can cost: a plain game loop with one sprite batch that draws, frame after frame, exactly
/// the sprites a level's frames drew (same pictures, same rectangles, same order and count) in the same passes:
/// into the same targets with the same clears (a dark level's light map and level layer, drawn from again as
/// pictures), in batches of the same blend and sampler. No game behind it. Same window size, no vsync, no fixed
/// time step.
/// </summary>
sealed class BareLoopGame : Game
{
    readonly GraphicsDeviceManager graphics;
    readonly FrameCapture capture;
    SpriteBatch batch;
    Texture2D[] textures;
    RenderTarget2D[] targets;
    BlendState[] blends;
    SamplerState[] samplers;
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
        targets = new RenderTarget2D[capture.targets.Count];
        for (int i = 0; i < targets.Length; i++)
            targets[i] = new RenderTarget2D(GraphicsDevice, capture.targets[i].width, capture.targets[i].height, false,
                SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        blends = new BlendState[capture.blends.Count];
        for (int i = 0; i < blends.Length; i++)
        {
            var b = capture.blends[i];
            blends[i] = new BlendState
            {
                ColorSourceBlend = b.colorSource, ColorDestinationBlend = b.colorDestination, ColorBlendFunction = b.colorFunction,
                AlphaSourceBlend = b.alphaSource, AlphaDestinationBlend = b.alphaDestination, AlphaBlendFunction = b.alphaFunction,
            };
        }
        samplers = new SamplerState[capture.samplers.Count];
        for (int i = 0; i < samplers.Length; i++)
        {
            var s = capture.samplers[i];
            samplers[i] = new SamplerState { Filter = s.filter, AddressU = s.u, AddressV = s.v, AddressW = s.w };
        }
        // Each state meets the device now, not in a measured frame (the first use of a state allocates a little).
        foreach (var b in blends) GraphicsDevice.BlendState = b;
        foreach (var s in samplers) GraphicsDevice.SamplerStates[0] = s;
        GraphicsDevice.BlendState = BlendState.Opaque;
        GraphicsDevice.SamplerStates[0] = SamplerState.LinearWrap;
    }

    protected override void Update(GameTime gameTime)
    {
        FramePhases.Mark(FramePhases.Loop);
        base.Update(gameTime);
        FramePhases.Mark(FramePhases.Components);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        FramePhases.Mark(FramePhases.Present);
    }

    protected override void Draw(GameTime gameTime)
    {
        FramePhases.Mark(FramePhases.BeginDraw);
        int f = frame++ % Math.Max(1, capture.Frames);
        var sprites = capture.sprites;
        bool open = false;
        for (int i = capture.frameStarts[f]; i < capture.frameStarts[f + 1]; i++)
        {
            var s = sprites[i];
            switch (s.kind)
            {
                case FrameCapture.Kind.Sprite:
                    if (!open) { batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone); open = true; }
                    var texture = s.texture >= 0 ? textures[s.texture] : targets[-1 - s.texture];
                    batch.Draw(texture, s.position, s.source, s.color, s.rotation, s.origin, s.scale, s.effects, 0f);
                    break;
                case FrameCapture.Kind.Begin:
                    if (open) batch.End();
                    batch.Begin(SpriteSortMode.Deferred, blends[s.texture], samplers[s.sampler], DepthStencilState.None, RasterizerState.CullNone);
                    open = true;
                    break;
                case FrameCapture.Kind.Target:
                    if (open) { batch.End(); open = false; }
                    GraphicsDevice.SetRenderTarget(s.texture < 0 ? null : targets[s.texture]);
                    break;
                case FrameCapture.Kind.Clear:
                    if (open) { batch.End(); open = false; }
                    GraphicsDevice.Clear(s.color);
                    break;
            }
        }
        FramePhases.Mark(FramePhases.World);
        if (open) batch.End();
        FramePhases.Mark(FramePhases.LastFlush);
        base.Draw(gameTime);
        FramePhases.Mark(FramePhases.DrawTail);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            batch?.Dispose();
            if (textures != null) foreach (var t in textures) t.Dispose();
            if (targets != null) foreach (var t in targets) t.Dispose();
        }
        base.Dispose(disposing);
    }
}
