using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// The light of a dark scene: a picture cleared to the ambient colour with every point light added on top as a
/// radial glow, then multiplied over the finished world layer.
/// </summary>
sealed class LightMap : IDisposable
{
    static readonly BlendState Multiply = new()
    {
        ColorSourceBlend = Blend.DestinationColor,
        ColorDestinationBlend = Blend.Zero,
        ColorBlendFunction = BlendFunction.Add,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
        AlphaBlendFunction = BlendFunction.Add,
    };

    readonly GraphicsDevice device;
    readonly FrameBatch batch;
    readonly TextureStore textures;
    RenderTarget2D target;

    public LightMap(GraphicsDevice device, FrameBatch batch, TextureStore textures)
    {
        this.device = device; this.batch = batch; this.textures = textures;
        DeviceStates.Bind(device, Multiply);
    }

    /// <summary>Draws the light map for the current view into its own target (call before the world is drawn).</summary>
    public void Render(WorldRenderer world, int width, int height, int cullingMask)
    {
        Prepare(width, height);
        batch.Flush();
        batch.SetTarget(target);
        batch.Clear(Colors.Opaque(P.LightingSettings.Ambient));
        batch.Use(BlendState.Additive, SamplerState.LinearClamp);
        var lights = P.RenderQueries.Lights;
        float ppu = world.PixelsPerUnit;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled || l.intensity <= 0f || l.pointLightOuterRadius <= 0f) continue;
            var glow = textures.Gradient(l.pointLightInnerRadius / l.pointLightOuterRadius, out var glowSource);
            var centre = world.ToView(P.RenderInterpolation.PositionOf(l.transform));
            float diameterPx = 2f * l.pointLightOuterRadius * ppu;
            if (centre.X + diameterPx < 0 || centre.Y + diameterPx < 0 || centre.X - diameterPx > width || centre.Y - diameterPx > height) continue;
            var tint = new Color(Math.Clamp(l.color.r * l.intensity, 0f, 1f), Math.Clamp(l.color.g * l.intensity, 0f, 1f), Math.Clamp(l.color.b * l.intensity, 0f, 1f), 1f);
            float scale = diameterPx / glowSource.Width;
            batch.Draw(glow, centre, glowSource, tint, 0f, new Vector2(glowSource.Width * 0.5f, glowSource.Height * 0.5f), new Vector2(scale, scale), SpriteEffects.None);
        }
        // Sprites that glow (hazards) keep their own shape lit, so danger reads at a glance in the dark.
        world.DrawEmission(cullingMask);
    }

    /// <summary>Makes the light map's target for a view of this size (done ahead, before the first dark level).</summary>
    public void Prepare(int width, int height)
    {
        if (target != null && target.Width == width && target.Height == height) return;
        target?.Dispose();
        target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    /// <summary>Clears the light map's target (made by <see cref="Prepare"/>) to no light, leaving it bound.</summary>
    public void Clear()
    {
        batch.SetTarget(target);
        batch.Clear(Color.Black);
    }

    /// <summary>Multiplies one pixel of the light map over the current target: the pass as it runs, for the driver to meet.</summary>
    public void MultiplyOnePixel()
    {
        batch.Use(Multiply, SamplerState.PointClamp);
        batch.Draw(target, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), Color.White);
        batch.Flush();
    }

    /// <summary>Multiplies the light map over whatever the current target holds.</summary>
    public void MultiplyOver(int width, int height)
    {
        batch.Use(Multiply, SamplerState.PointClamp);
        batch.Draw(target, new Rectangle(0, 0, width, height), Color.White);
        batch.Flush();
    }

    public void Dispose() => target?.Dispose();
}
