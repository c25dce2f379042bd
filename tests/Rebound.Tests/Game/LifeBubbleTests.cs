using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

public class LifeBubbleTests
{
    [Fact]
    public void A_life_bubble_bobs_its_picture_keeps_its_trigger_in_place_and_gives_a_life_to_the_ball_rolling_into_it()
    {
        var map = TestMap.Room("Level1").Point("LifeBubble", 12f, 2.6f);
        using var f = new LevelFixture("Level1", 0, map);
        var bubble = LevelFixture.FindAll<LifeBubble>().Single();
        var picture = bubble.GetComponentInChildren<SpriteRenderer>().transform;
        var home = bubble.transform.position;
        f.Step(10);
        int lives = f.Level.livesCount, score = f.Level.levelScore;

        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 50; i++)   // one bob takes two seconds: half of it rises or falls all the way
        {
            f.Step(1);
            lowest = MathF.Min(lowest, picture.position.Y);
            highest = MathF.Max(highest, picture.position.Y);
            Assert.Equal(home, bubble.transform.position);
        }
        Assert.InRange(highest - lowest, 0.1f, 0.17f);   // 0.08 either side of its place
        Assert.Null(bubble.GetComponent<Rigidbody2D>());  // nothing of it moves in the physics world

        f.Hold(Key.Right);
        f.StepUntil(() => !bubble.gameObject.activeSelf, 300, "the bubble picked up");
        Assert.Equal(lives + 1, f.Level.livesCount);
        Assert.Equal(score + bubble.rewardAmt, f.Level.levelScore);
    }
}
