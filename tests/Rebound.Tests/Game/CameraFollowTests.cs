using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>The camera's aim within the level's bounds and its smoothing.</summary>
public class CameraFollowTests
{
    // A level 0..80 wide with a half view of 9; a narrow level 0..12.
    [Theory]
    [InlineData(3f, 0f, 80f, 9f, 9f)]       // far left of a wide level: the left edge stays at the screen's edge
    [InlineData(40f, 0f, 80f, 9f, 40f)]
    [InlineData(78f, 0f, 80f, 9f, 71f)]     // far right: the right edge
    [InlineData(9f, 0f, 80f, 9f, 9f)]
    [InlineData(71f, 0f, 80f, 9f, 71f)]
    [InlineData(1f, 0f, 12f, 9f, 9f)]       // narrower than the screen: never below min + half …
    [InlineData(20f, 0f, 12f, 9f, 20f)]     // … and following the ball to the right …
    [InlineData(40f, 0f, 12f, 9f, 27f)]     // … up to max + 15
    [InlineData(-5f, -10f, 30f, 5f, -5f)]
    [InlineData(18f, 0f, 18f, 9f, 9f)]      // exactly one screen wide: one aim point
    public void The_aim_is_clamped_to_the_level(float ball, float min, float max, float half, float expected)
    {
        Assert.Equal(expected, Follow.ClampToLevel(ball, min, max, half));
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, 0f)]
    [InlineData(-3f, 4f)]
    public void Smoothing_glides_toward_the_aim_without_passing_it(float from, float aim)
    {
        float v = 0f, x = from;
        float dt = Time.FixedStepSeconds;
        // one step by the standard critically damped formula
        float omega = 2f / Follow.SmoothTimeSeconds, s = omega * dt;
        float k = 1f / (1f + s + 0.48f * s * s + 0.235f * s * s * s);
        float t = (0f + omega * (from - aim)) * dt;
        float first = Follow.SmoothDamp(x, aim, ref v, Follow.SmoothTimeSeconds, dt);
        Assert.Equal(aim + (from - aim + t) * k, first, 5);
        Assert.Equal((0f - omega * t) * k, v, 5);
        Assert.True(MathF.Abs(first - from) < MathF.Abs(aim - from) * 0.2f, "no jump");

        x = first;
        float sign = MathF.Sign(aim - from);
        for (int i = 0; i < 200; i++)
        {
            float next = Follow.SmoothDamp(x, aim, ref v, Follow.SmoothTimeSeconds, dt);
            Assert.True((next - x) * sign >= 0f, "it only moves toward the aim");
            Assert.True((aim - next) * sign >= 0f, "it never passes the aim");
            x = next;
        }
        Assert.Equal(aim, x, 3);
        Assert.Equal(0.3f, Follow.SmoothTimeSeconds);
    }

    [Fact]
    public void Reaching_the_aim_in_one_step_stops_there_with_no_velocity()
    {
        float v = 100f;
        float x = Follow.SmoothDamp(0f, 1f, ref v, Follow.SmoothTimeSeconds, 0.02f);
        Assert.Equal(1f, x);
        Assert.Equal(0f, v);
    }

    static Transform Camera => GameObject.FindWithTag("MainCamera").transform;

    [Fact]
    public void In_a_real_level_the_camera_settles_at_the_level_edges_and_glides_after_a_jump_of_the_ball()
    {
        using var f = new LevelFixture("Level1", 0, TestMap.Room("Level1"));
        var cam = Camera.gameObject.GetComponent<Platform.Camera>();
        float halfW = cam.HalfWidth, halfH = cam.orthographicSize;
        f.StepSeconds(3f);
        // Ball at x 3.5, y 2.5 in a 40 × 12 room: both at their low bounds.
        Assert.Equal(halfW, Camera.position.X, 2);
        Assert.Equal(halfH, Camera.position.Y, 2);

        f.PlaceBall(new Vector2(37f, 2.6f));
        f.Step();
        float jumped = Camera.position.X - halfW;
        Assert.InRange(jumped, 0.01f, 2f);              // glides, not one jump
        f.StepSeconds(4f);
        Assert.Equal(40f - halfW, Camera.position.X, 2);
    }
}
