using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

public class BallMovementTests
{
    [Fact]
    public void Rolling_right_then_letting_go_stops_the_ball_dead_on_the_ground_and_in_the_air()
    {
        using var f = new LevelFixture();
        f.Step(30);
        var start = f.BallPosition;
        f.Hold(Key.Right);
        f.Step(60);
        Assert.True(f.BallPosition.X > start.X + 3f, $"ball at {f.BallPosition}, started {start}");
        Assert.True(f.BallBody.velocity.X > 5f);
        f.Release(Key.Right);
        f.Step(1);
        Assert.Equal(0f, f.BallBody.velocity.X);
        Assert.Equal(0f, f.BallBody.angularVelocity);
        // in the air too
        f.Hold(Key.Right, Key.Up);
        f.Step(8);
        f.Release(Key.Right);
        for (int i = 0; i < 10; i++)
        {
            f.Step(1);
            Assert.Equal(0f, f.BallBody.velocity.X);
        }
        Assert.True(f.BallPosition.Y > start.Y + 0.3f, "the ball was in the air");
    }
}
