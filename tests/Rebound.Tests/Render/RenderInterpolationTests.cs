using System.Numerics;
using Rebound.Platform;
using Rebound.Tests.Game;

namespace Rebound.Tests.Render;

/// <summary>
/// Drawing between physics steps: at 60 frames a second over 50 steps a second a ball rolling at constant speed
/// must move the same distance every frame where it is drawn, while the simulation stays exactly as it was.
/// </summary>
public class RenderInterpolationTests
{
    const float DisplayFrameSeconds = 1f / 60f;

    /// <summary>Rolls right along a flat room at 60 frames a second; returns per frame the ball's pose and where it is drawn.</summary>
    static (List<Vector2> sim, List<Vector2> drawn, List<Vector2> camera) Roll(bool interpolate)
    {
        RenderInterpolation.enabled = interpolate;
        try
        {
            using var f = new LevelFixture("Level1", 0, TestMap.Room("Level1"));
            var sim = new List<Vector2>();
            var drawn = new List<Vector2>();
            var camera = new List<Vector2>();
            f.Hold(Key.Right);
            for (int i = 0; i < 240; i++)
            {
                f.engine.Frame(DisplayFrameSeconds);
                sim.Add(f.BallPosition);
                drawn.Add(RenderInterpolation.PositionOf(f.Ball.transform));
                camera.Add(Camera.main.transform.position);
            }
            return (sim, drawn, camera);
        }
        finally { RenderInterpolation.enabled = false; }
    }

    [Fact]
    public void The_simulation_is_the_same_bit_for_bit_with_drawing_interpolated()
    {
        var plain = Roll(false);
        var smooth = Roll(true);
        Assert.Equal(plain.sim, smooth.sim);
        Assert.Equal(plain.sim, plain.drawn);       // switched off, the ball is drawn where it is
    }

    [Fact]
    public void A_ball_at_constant_speed_is_drawn_the_same_distance_on_every_frame()
    {
        var (sim, drawn, camera) = Roll(true);
        // From frame 150 (2.5 s) the ball rolls at its full side speed of 7 units a second, give or take a per cent.
        var steps = new List<float>();
        var rawSteps = new List<float>();
        var onScreen = new List<float>();
        for (int i = 151; i < sim.Count; i++)
        {
            steps.Add(drawn[i].X - drawn[i - 1].X);
            rawSteps.Add(sim[i].X - sim[i - 1].X);
            onScreen.Add((drawn[i].X - camera[i].X) - (drawn[i - 1].X - camera[i - 1].X));
        }
        float expected = 7f * DisplayFrameSeconds;
        foreach (var d in steps) Assert.InRange(d, expected * 0.98f, expected * 1.02f);
        for (int i = 1; i < steps.Count; i++) Assert.True(MathF.Abs(steps[i] - steps[i - 1]) < expected * 0.002f, $"frame {i}: {steps[i - 1]} then {steps[i]}");
        // The poses themselves come in physics steps: some frames have none, so the undrawn ball would judder.
        Assert.Contains(rawSteps, d => d < expected * 0.5f);
        // Against the camera the ball moves smoothly too: no frame jumps more than 3 % of a frame's travel from its neighbour.
        for (int i = 1; i < onScreen.Count; i++) Assert.True(MathF.Abs(onScreen[i] - onScreen[i - 1]) < expected * 0.03f, $"frame {i}: {onScreen[i - 1]} then {onScreen[i]}");
    }
}
