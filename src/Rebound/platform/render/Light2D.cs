using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// A round point light. Full <see cref="intensity"/> inside <see cref="pointLightInnerRadius"/>, fading to nothing
/// at <see cref="pointLightOuterRadius"/> (world units). Lights only show where a <see cref="GlobalLight2D"/> makes the
/// scene dark: the host then draws a light map (ambient plus every light added on top) and multiplies it over the world.
/// </summary>
public sealed class Light2D : Component
{
    public Color color = Color.white;
    public float intensity = 1f;
    public float pointLightInnerRadius = 0.5f;
    public float pointLightOuterRadius = 3f;
    /// <summary>Shape of the fade between the radii: 1 is a straight ramp, higher keeps the light bright longer.</summary>
    public float falloffIntensity = 1f;

    /// <summary>How much this light adds at a world point (0 outside the outer radius), without colour.</summary>
    public float AmountAt(Vector2 world)
    {
        float d = Vector2.Distance(world, transform.position);
        return intensity * Falloff(d, pointLightInnerRadius, pointLightOuterRadius, falloffIntensity);
    }

    /// <summary>1 inside the inner radius, 0 beyond the outer one, a smooth ramp between.</summary>
    public static float Falloff(float distance, float inner, float outer, float falloffPower = 1f)
    {
        if (distance <= inner) return 1f;
        if (distance >= outer || outer <= inner) return 0f;
        float t = 1f - (distance - inner) / (outer - inner);
        float s = t * t * (3f - 2f * t);
        return falloffPower == 1f ? s : MathF.Pow(s, 1f / Math.Max(0.01f, falloffPower));
    }

    internal override void OnEngineEnable() => Engine.Current.GetSystem<RenderWorld>().lights.Add(this);
    internal override void OnEngineDisable() => Engine.Current.FindSystem<RenderWorld>()?.lights.Remove(this);
}

/// <summary>
/// The scene-wide light level. Without one the scene is fully lit and lights are not drawn. With an enabled one
/// the world is lit by <see cref="color"/> × <see cref="intensity"/> (dark levels use a low value) plus the point lights.
/// </summary>
public sealed class GlobalLight2D : Component
{
    public Color color = Color.white;
    public float intensity = 0.15f;

    /// <summary>The ambient light the world is multiplied by; opaque.</summary>
    public Color Ambient => new(Mathf.Clamp01(color.r * intensity), Mathf.Clamp01(color.g * intensity), Mathf.Clamp01(color.b * intensity), 1f);

    internal override void OnEngineEnable() => Engine.Current.GetSystem<RenderWorld>().globalLights.Add(this);
    internal override void OnEngineDisable() => Engine.Current.FindSystem<RenderWorld>()?.globalLights.Remove(this);
}

/// <summary>The scene's lighting as the renderer reads it.</summary>
public static class LightingSettings
{
    /// <summary>True when a global light darkens the scene, so the light map must be drawn.</summary>
    public static bool IsDark
    {
        get { var g = Active; return g != null && g.Ambient != Color.white; }
    }

    /// <summary>The enabled global light (the last one enabled wins), or null.</summary>
    public static GlobalLight2D Active
    {
        get
        {
            var world = RenderWorld.Current;
            if (world == null || world.globalLights.Count == 0) return null;
            return world.globalLights[^1];
        }
    }

    public static Color Ambient => Active?.Ambient ?? Color.white;
}
