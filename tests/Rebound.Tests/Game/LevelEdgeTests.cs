using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>The level's edges as the player meets them: the first view, leaving the map, and what the exit leaves lit.</summary>
public class LevelEdgeTests
{
    [Theory]
    [InlineData(3.5f, 2.6f)]     // the ball starts in the bottom-left corner: the view must not show the space beyond it
    [InlineData(36.5f, 2.6f)]    // bottom-right corner
    [InlineData(20f, 2.6f)]
    public void The_camera_shows_the_level_and_not_beyond_it_from_the_first_frame(float ballX, float ballY)
    {
        using var f = new LevelFixture("Level1", 0, TestMap.Room("Level1", ballX, ballY));
        var cam = Camera.main;
        float halfW = cam.HalfWidth, halfH = cam.orthographicSize;
        var at = cam.transform.position;
        // The room is 40 × 12 tiles from (0, 0).
        Assert.Equal(Follow.ClampToLevel(ballX, 0f, 40f, halfW), at.X, 3);
        Assert.Equal(Follow.ClampToLevel(ballY, 0f, 12f, halfH), at.Y, 3);
        Assert.True(at.X - halfW >= -0.001f && at.X + halfW <= 40.001f, $"view x {at.X - halfW}..{at.X + halfW}");
        Assert.True(at.Y - halfH >= -0.001f, $"view bottom {at.Y - halfH}");
    }

    /// <summary>A small open box: ground only in the middle, nothing around it, so the ball can leave by any side.</summary>
    static TestMap OpenMap() => new TestMap("Level1",
        "..........",
        "..........",
        "..........",
        "...####...",
        "..........",
        "..........").Ball(5f, 3.6f);

    [Theory]
    [InlineData(-6f, 3f, 0f)]       // off the left edge
    [InlineData(16f, 3f, 0f)]       // off the right edge
    [InlineData(5f, -6f, 0f)]       // down through the bottom
    [InlineData(5f, 11f, 20f)]      // up through the top while a gravity switch pulls it upward
    public void Leaving_the_map_through_any_edge_costs_a_life(float x, float y, float gravityY)
    {
        using var f = new LevelFixture("Level1", 0, OpenMap());
        if (gravityY != 0f) Physics2D.gravity = new Vector2(0, gravityY);
        int lives = f.Level.livesCount;
        f.PlaceBall(new Vector2(x, y));
        f.Step(2);
        Assert.False(f.Ball.gameObject.activeSelf, "the ball is gone");
        Assert.Equal(lives - 1, f.Level.livesCount);
    }

    [Fact]
    public void A_ball_thrown_just_above_an_open_top_under_normal_gravity_comes_back_without_losing_a_life()
    {
        using var f = new LevelFixture("Level1", 0, OpenMap());
        int lives = f.Level.livesCount;
        f.PlaceBall(new Vector2(5f, 11f));
        f.Step(2);
        Assert.True(f.Ball.gameObject.activeSelf);
        Assert.Equal(lives, f.Level.livesCount);
    }

    [Fact]
    public void A_saw_path_of_one_point_puts_the_blade_on_that_point()
    {
        var map = TestMap.Room("Level1").Polyline("Saw", 20f, 6f, new[] { new Vector2(3f, -2f) }, "isMoving=true");
        using var f = new LevelFixture("Level1", 0, map);
        var saw = LevelFixture.FindAll<Saw>().Single();
        Assert.False(saw.isMoving);
        f.StepSeconds(1f);
        var blade = saw.saw.transform.position;
        Assert.True(Vector2.Distance(new Vector2(23f, 4f), blade) < 1e-3f, $"blade at {blade}");
    }

    [Fact]
    public void In_a_dark_level_the_ball_light_goes_out_when_the_ball_enters_the_exit()
    {
        var map = TestMap.Room("Level1").Dark()
            .Point("Ring", 12f, 3f).Point("Ring", 16f, 3f).Point("Ring", 20f, 3f)
            .Point("Exit", 30f, 3.2f);
        using var f = new LevelFixture("Level1", 0, map);
        var glow = f.Ball.transform.Find(Exit.BallGlowName).gameObject.GetComponent<Light2D>();
        Assert.True(glow.enabled, "the ball carries its light in the dark");
        foreach (var x in new[] { 12f, 16f, 20f })
        {
            f.PlaceBall(new Vector2(x, 2.6f));
            f.Step(2);
        }
        f.StepSeconds(1.2f);
        f.PlaceBall(new Vector2(30f, 2.6f));
        f.StepUntil(() => Exit.instance.Entered, 10, "the ball entering the exit");
        Assert.False(glow.enabled, "the ball's light stays behind in the exit");
    }
}

/// <summary>What keeps a dark level readable, as the level builder sets it up.</summary>
public class DarkLevelTests
{
    [Fact]
    public void In_a_dark_level_every_hazard_glows_and_nothing_else_does()
    {
        var map = TestMap.Room("Level1").Dark()
            .Point("Spike", 10f, 2.45f).Rect("Acid", 20f, 2.5f, 4f, 1f).Point("Ring", 30f, 3f);
        using var f = new LevelFixture("Level1", 0, map);
        foreach (var sprite in LevelFixture.FindAll<SpriteRenderer>())
        {
            bool hazard = sprite.gameObject.GetComponent<Hazard>() != null;
            Assert.Equal(hazard ? Rebound.Scenes.LevelScene.HazardEmission : 0f, sprite.emission);
        }
        Assert.Equal(2, LevelFixture.FindAll<SpriteRenderer>().Count(s => s.emission > 0f));
    }

    [Fact]
    public void In_a_light_level_nothing_glows()
    {
        var map = TestMap.Room("Level1").Point("Spike", 10f, 2.45f);
        using var f = new LevelFixture("Level1", 0, map);
        Assert.All(LevelFixture.FindAll<SpriteRenderer>(), s => Assert.Equal(0f, s.emission));
    }
}
