using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Meets the graphics driver with every drawing state of a dark level's passes, a few draws a frame from start-up
/// on, so that the first dark level's first frame doesn't pay for them. A software driver (Mesa's llvmpipe) builds
/// a fragment program the first time a draw combines a blend, a sampler, a texture's shape (each side a power of
/// two or not) and a target's format: 0.3-1.5 ms each on the main thread. The light map and the level's layer are
/// the only RGBA targets (the window's picture has another format), so every combination drawn into them was new
/// in the first dark frame. Each draw here is one transparent pixel, into the level's layer (cleared before every
/// use) or into the frame's target before the frame's own clear. The dark passes' targets are made and first
/// written here too, at the view's size; when the view changes size they are made again and met again.
/// </summary>
sealed class DarkPassWarmUp : IDisposable
{
    /// <summary>
    /// Main-thread time a frame may spend on these draws (at least one is done a frame): a combination the driver has
    /// in its shader cache on disk costs it 0.3-1.5 ms, one it has never built 5-20 ms.
    /// </summary>
    const double BudgetMsPerFrame = 2;
    /// <summary>
    /// Frames drawn before the first draw: the window takes its size after its first frame, and targets bound while
    /// the driver still keeps the first size's picture keep that picture alive until the first dark frame binds one
    /// again (freeing it there took 2 ms).
    /// </summary>
    const int FramesBeforeStart = 2;

    readonly GraphicsDevice device;
    readonly FrameBatch batch;
    /// <summary>Tiny transparent textures of the four shapes: both sides powers of two, neither, one or the other.</summary>
    readonly Texture2D[] shapes;
    readonly (BlendState blend, SamplerState sampler)[] layerStates;
    int framesSeen, next = -1, warmWidth, warmHeight;
    bool warmDirect;

    /// <param name="brighten">the blend the emission pass draws glowing shapes into the light map with</param>
    public DarkPassWarmUp(GraphicsDevice device, FrameBatch batch, BlendState brighten)
    {
        this.device = device; this.batch = batch;
        shapes = new[] { Transparent(2, 2), Transparent(3, 3), Transparent(2, 3), Transparent(3, 2) };
        // What the light map's glows and the world renderer draw into the light map and the level's layer with.
        layerStates = new[]
        {
            (BlendState.AlphaBlend, SamplerState.LinearClamp),
            (BlendState.AlphaBlend, SamplerState.LinearWrap),
            (BlendState.AlphaBlend, SamplerState.PointClamp),
            (brighten, SamplerState.LinearClamp),
            (brighten, SamplerState.LinearWrap),
            (BlendState.Additive, SamplerState.LinearClamp),
        };
        stepCount = layerStates.Length * shapes.Length + 1 + OverFrameSamplers.Length;
    }

    Texture2D Transparent(int w, int h)
    {
        var t = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        t.SetData(new Color[w * h]);
        return t;
    }

    /// <summary>
    /// The samplers the layer is drawn over the frame with: either linear one, whichever the batch it goes on in has
    /// (drawn pixel for pixel, both read it as it is).
    /// </summary>
    static readonly SamplerState[] OverFrameSamplers = { SamplerState.LinearClamp, SamplerState.LinearWrap };

    /// <summary>Every layer state with every shape, then the light map multiplied over the layer, then the layer over the frame.
    /// Worked out once: <see cref="Due"/> asks every frame, and reading it off the lists would touch them long after the warm-up.</summary>
    readonly int stepCount;

    /// <summary>Whether <see cref="Step"/> has draws to do this frame (it starts over when the view changed).</summary>
    public bool Due(int w, int h, bool direct)
    {
        if (framesSeen < FramesBeforeStart) { framesSeen++; return false; }
        if (next < 0 || w != warmWidth || h != warmHeight || direct != warmDirect)
        {
            next = 0;
            warmWidth = w; warmHeight = h; warmDirect = direct;
        }
        return next < stepCount;
    }

    /// <summary>
    /// Does the next few draws. Call at the start of a frame, before anything is drawn into <paramref name="into"/>
    /// (null: the window) and before the frame clears it; leaves the target on <paramref name="into"/>.
    /// </summary>
    /// <param name="layer">the level's layer, at the view's size</param>
    public void Step(RenderTarget2D layer, RenderTarget2D into, LightMap lights)
    {
        if (next == 0)
        {
            // New targets: their memory is first written here instead of by the first dark frame's rasterisers.
            lights.Clear();
            batch.SetTarget(layer);
            batch.Clear(Color.Transparent);
        }
        else batch.SetTarget(layer);
        long start = Stopwatch.GetTimestamp();
        do
        {
            int pairs = layerStates.Length * shapes.Length;
            if (next < pairs)
            {
                var (blend, sampler) = layerStates[next / shapes.Length];
                var shape = shapes[next % shapes.Length];
                batch.Use(blend, sampler);
                batch.Draw(shape, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), Color.Transparent);
            }
            else if (next == pairs) lights.MultiplyOnePixel();
            else
            {
                // The layer over the frame, exactly as a dark frame draws it (it is cleared before this frame's use).
                batch.SetTarget(into);
                batch.Use(BlendState.AlphaBlend, OverFrameSamplers[next - pairs - 1]);
                batch.Draw(layer, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), Color.Transparent);
            }
            // Drawn now, so that the driver builds what it needs inside the budget's time.
            batch.Flush();
            next++;
        }
        while (next < stepCount && Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMsPerFrame);
        batch.SetTarget(into);
    }

    public void Dispose()
    {
        foreach (var s in shapes) s.Dispose();
    }
}
