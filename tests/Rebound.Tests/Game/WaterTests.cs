using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The water hand-shake: the big ball floats, the small ball sinks, 0.2 s after each size change.</summary>
public class WaterTests
{
    const float PoolSurfaceY = 7f;

    /// <summary>A room with a pool 10 wide and 5 deep standing on its floor (top of the floor at y = 2); the ball starts in it.</summary>
    static TestMap Pool(string name) =>
        TestMap.Room(name, ballX: 20f, ballY: 4f).Rect("Water", 20f, 4.5f, 10f, 5f);

    /// <summary>The scene name of a level whose ball starts small (0) or big (1), as content/levels/LevelInfo.json says.</summary>
    static string LevelStarting(int ballType) =>
        "Level" + (Array.IndexOf(LevelInfo.Shared.levelballType, ballType) + 1);

    static BuoyancyArea Fluid() => GameObject.FindObjectOfType<Water>().GetComponent<BuoyancyArea>();

    // The pool is the test's own map; the level's name only picks the ball's starting size.
    [Theory]
    [InlineData(0, Water.SinkDensity, Water.SinkDrag)]
    [InlineData(1, Water.CarryDensity, Water.CarryDrag)]
    public void The_first_notice_reaches_the_water_two_tenths_of_a_second_into_the_level(int ballType, float density, float drag)
    {
        var level = LevelStarting(ballType);
        using var f = new LevelFixture(level, 0, Pool(level));
        Assert.Equal(ballType, f.Ball.currentBallType);
        Assert.Equal(ballType == 1 ? Ball.ColliderRadiusBig : Ball.ColliderRadiusSmall, f.Ball.myCollider.radius);
        Assert.Same(ballType == 1 ? f.Ball.bigBall : f.Ball.smallBall, f.Ball.mySpriteRenderer.sprite);

        // The map builds the water in its sinking state; the ball's first frame schedules the notice.
        var fluid = Fluid();
        fluid.fluidDensity = -1f;
        fluid.linearDrag = -1f;
        f.StepSeconds(0.16f);
        Assert.Equal(-1f, fluid.fluidDensity);
        f.StepSeconds(0.06f);
        Assert.Equal(density, fluid.fluidDensity);
        Assert.Equal(drag, fluid.linearDrag);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_big_ball_floats_at_the_surface_and_the_small_ball_sinks_to_the_bottom(bool floats)
    {
        var level = LevelStarting(floats ? 1 : 0);
        using var f = new LevelFixture(level, 0, Pool(level));
        f.StepSeconds(4f);
        float y = f.BallPosition.Y;
        if (floats) Assert.InRange(y, PoolSurfaceY - Ball.ColliderRadiusBig, PoolSurfaceY + Ball.ColliderRadiusBig);
        else Assert.InRange(y, 2f, 2f + Ball.ColliderRadiusSmall + 0.05f);
    }

    [Fact]
    public void A_size_change_and_its_opposite_within_two_tenths_leave_the_water_as_the_later_change_says()
    {
        var level = LevelStarting(1);
        using var f = new LevelFixture(level, 0, Pool(level));
        f.StepSeconds(0.3f);
        var fluid = Fluid();
        Assert.Equal(Water.CarryDensity, fluid.fluidDensity);

        f.Ball.currentBallType = 0;
        f.Ball.SetBallType();                 // small now, notice due in 0.2 s
        f.StepSeconds(0.1f);
        f.Ball.currentBallType = 1;
        f.Ball.SetBallType();                 // big again 0.1 s later
        Assert.Equal(Water.CarryDensity, fluid.fluidDensity);
        f.StepSeconds(0.12f);
        Assert.Equal(Water.SinkDensity, fluid.fluidDensity);     // the first notice arrives in its turn
        Assert.Equal(Water.SinkDrag, fluid.linearDrag);
        f.StepSeconds(0.1f);
        Assert.Equal(Water.CarryDensity, fluid.fluidDensity);    // and the later one wins
        Assert.Equal(Water.CarryDrag, fluid.linearDrag);

        // the ball that became big again floats back up
        f.StepSeconds(4f);
        Assert.True(f.BallPosition.Y > PoolSurfaceY - Ball.ColliderRadiusBig, $"ball at {f.BallPosition}");
    }

    [Fact]
    public void Every_enabled_water_zone_follows_the_ball_and_a_hidden_zone_does_not()
    {
        var level = LevelStarting(1);
        var map = Pool(level).Rect("Water", 30f, 3f, 4f, 2f);
        using var f = new LevelFixture(level, 0, map);
        var zones = LevelFixture.FindAll<Water>();
        Assert.Equal(2, zones.Count);
        zones[1].gameObject.SetActive(false);
        f.StepSeconds(0.3f);
        Assert.Equal(Water.CarryDensity, zones[0].GetComponent<BuoyancyArea>().fluidDensity);
        Assert.Equal(Water.SinkDensity, zones[1].GetComponent<BuoyancyArea>().fluidDensity);
    }
}
