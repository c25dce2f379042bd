/*
 * Checks the 2D lighting sums: how a point light fades with distance, and how an enabled global
 * light turns the scene dark and sets its ambient colour.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Tests.Ui;

namespace Rebound.Tests.Render;

public class LightTests
{
    [Theory]
    [InlineData(0.0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1.75f, 0.5f)]
    [InlineData(3.0f, 0f)]
    [InlineData(9.0f, 0f)]
    public void PointLightFadesBetweenItsRadii(float distance, float expected)
    {
        Assert.Equal(expected, Light2D.Falloff(distance, 0.5f, 3f), 4);
    }

    [Fact]
    public void SceneIsDarkOnlyWhileADimGlobalLightIsEnabled()
    {
        using var f = new UiFixture();
        Assert.False(LightingSettings.IsDark);
        var g = new GameObject("Global Light").AddComponent<GlobalLight2D>();
        g.color = new Color(0.4f, 0.5f, 1f); g.intensity = 0.5f;
        Assert.True(LightingSettings.IsDark);
        // Ambient is colour times intensity: 0.4, 0.5 and 1 at 0.5 give 0.2, 0.25 and 0.5, while
        // alpha stays 1.
        Assert.Equal(new Color(0.2f, 0.25f, 0.5f, 1f), LightingSettings.Ambient);
        g.enabled = false;
        Assert.False(LightingSettings.IsDark);
        Assert.Equal(Color.white, LightingSettings.Ambient);
    }
}
