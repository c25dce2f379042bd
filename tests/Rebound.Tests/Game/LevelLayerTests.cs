using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>
/// A level's own things meet the ball and not each other: a platform gliding through a ring and a spawn point
/// leaves no trigger pair behind it, and the ball it meets still rides it.
/// </summary>
public class LevelLayerTests
{
    // A platform gliding right from x 8 to x 24 and back, through a ring at x 14 and a spawn point at x 19, above
    // the floor; the ball waits at the far left until a test drops it onto the platform.
    static TestMap Map() => TestMap.Room("Level1", ballX: 3.5f, ballY: 2.6f)
        .Polyline("MovingPlatform", 8f, 5f, new[] { new Vector2(0, 0), new Vector2(16, 0) }, "moveSpeed=4", "pointSelection=0", "width=3")
        .Rect("Ring", 14f, 5.5f, 1f, 2f)
        .Point("SpawnPoint", 19f, 5.5f);

    static GameObject Slab() => GameObject.Find("Platform");

    [Fact]
    public void A_platform_gliding_through_a_ring_and_a_spawn_point_keeps_no_pair_with_them()
    {
        using var f = new LevelFixture("Level1", 0, Map());
        var slab = Slab();
        Assert.NotNull(slab);
        var ballColliders = f.Ball.gameObject.GetComponents<Collider2D>();
        int ringsToPass = f.Level.ringCount;
        float furthest = float.MinValue;
        // There and back: 32 units at 4 a second.
        for (int step = 0; step < 450; step++)
        {
            f.Step();
            furthest = MathF.Max(furthest, slab.transform.position.X);
            foreach (var p in f.engine.Physics.triggers.Active)
                Assert.True(Array.IndexOf(ballColliders, p.a) >= 0 || Array.IndexOf(ballColliders, p.b) >= 0,
                    $"step {step}: a pair of '{p.a.name}' and '{p.b.name}', neither of them the ball");
        }
        // The rider area and the slab did pass through both.
        Assert.True(furthest > 20f, $"the platform reached x {furthest}");
        Assert.Equal(ringsToPass, f.Level.ringCount);
    }

    [Fact]
    public void The_ball_dropped_onto_a_built_platform_rides_it()
    {
        using var f = new LevelFixture("Level1", 0, Map());
        var slab = Slab();
        f.Step(2);
        f.PlaceBall(slab.transform.position + new Vector2(0, 0.8f));
        f.StepUntil(() => f.Ball.transform.parent == slab.transform, 100, "ball riding");
        float start = f.BallPosition.X;
        f.Step(25);   // half a second at 4 units a second
        Assert.InRange(f.BallPosition.X - start, 1.5f, 2.5f);
    }
}
