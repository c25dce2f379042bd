using System.Numerics;
using Rebound.LevelCheck;
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>
/// In the levels where the ball can fall or float up (gravity switches, floaters), a ball let go under any open
/// part of the sky falls up against the map's ceiling and stays inside.
/// </summary>
public class ClosedMapTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(27)]
    [InlineData(30)]
    [InlineData(34)]
    public void A_ball_falling_up_anywhere_stays_inside_the_map(int level)
    {
        var map = LevelRules.ReadMap(level);
        var ground = map.layers.OfType<TiledTileLayer>().First(l => l.name == "Ground");
        using var f = new LevelFixture("Level" + level);
        f.Step(5);
        int tried = 0;
        for (int c = 2; c < map.width - 2; c += 3)
        {
            // Under the lowest solid cell of the top (or under the map's edge if the column is open sky).
            int r = 0;
            while (r < map.height && ground.GidAt(c, r) != 0) r++;
            if (r + 2 >= map.height || ground.GidAt(c, r + 1) != 0) continue;
            tried++;
            f.Level.livesCount = 3;                        // a hazard on the ceiling may take one; keep the run going
            f.StepUntil(() => f.Ball.gameObject.activeInHierarchy, 100, "the ball back from a respawn");
            Physics2D.gravity = new Vector2(0, 20);
            f.PlaceBall(new Vector2(c + 0.5f, map.height - r - 1.2f));
            for (int step = 0; step < 75; step++)
            {
                f.Step();
                var p = f.BallPosition;
                Assert.True(p.Y < map.height && p.X > 0 && p.X < map.width, $"Level{level}: a ball let go at column {c} left the map, at {p}");
            }
        }
        Assert.True(tried > 0, "no open sky to try");
    }
}
