/*
 * Checks how the ball rolls, stops, jumps and launches from rebound tiles. Each test builds a
 * LevelFixture, gives the ball 30 steps to settle, then holds or releases keys and steps the
 * engine, reading the body's velocity and the ball's ground and tile flags after each move.
 * Letting go of a side key must stop sideways motion outright, while the rebound launch speed
 * climbs as long as up is held and returns to 13 on release.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

public class BallMovementTests
{
    /// <summary>A room whose floor is rebound tiles from x = 1 to 38, top at y = 3.</summary>
    static TestMap ReboundRoom()
    {
        var m = TestMap.Room("Level1", ballX: 10.5f, ballY: 3.6f);
        var rows = new string[12];
        // Rows run from top to bottom, so of 12 rows row 9 has its upper edge at y = 12 - 9 = 3.
        // It holds the rebound tiles between two wall tiles, with solid rows beneath.
        for (int r = 0; r < 12; r++) rows[r] = r >= 10 ? new string('#', 40) : r == 9 ? "#" + new string('B', 38) + "#" : "#" + new string('.', 38) + "#";
        return new TestMap("Level1", rows).Ball(10.5f, 3.6f);
    }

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
        // Exactly zero after a single step: the speed is set to nothing, not slowed by friction.
        Assert.Equal(0f, f.BallBody.velocity.X);
        Assert.Equal(0f, f.BallBody.angularVelocity);
        // in the air too
        f.Hold(Key.Right, Key.Up);
        f.Step(8);
        // Up stays held, so the ball goes on with its jump while its sideways speed must be zero.
        f.Release(Key.Right);
        for (int i = 0; i < 10; i++)
        {
            f.Step(1);
            Assert.Equal(0f, f.BallBody.velocity.X);
        }
        // Proves that the loop above watched a ball in flight and not one still on the floor.
        Assert.True(f.BallPosition.Y > start.Y + 0.3f, "the ball was in the air");
    }

    public static TheoryData<Key, bool> StopDeadCases => new()
    {
        { Key.Right, false },   // rolling right, let go on the ground
        { Key.Left, false },
        { Key.Right, true },    // let go in mid-jump (up kept held)
        { Key.Left, true },
    };

    [Theory, MemberData(nameof(StopDeadCases))]
    public void With_no_side_button_the_side_velocity_and_spin_are_exactly_zero_after_every_step(Key side, bool inAir)
    {
        // A flat room, so rolling either way from the middle meets no step or gap.
        using var f = new LevelFixture("Level1", 0, TestMap.Room("Level1"));
        f.PlaceBall(new Vector2(20f, 2.6f));
        f.Step(30);
        f.Hold(side);
        f.Step(50);
        Assert.True(MathF.Abs(f.BallBody.velocity.X) > 4f);
        if (inAir)
        {
            f.Hold(Key.Up);
            f.Step(3);
        }
        f.Release(side);
        bool wasInAir = false;
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            Assert.Equal(0f, f.BallBody.velocity.X);
            Assert.Equal(0f, f.BallBody.angularVelocity);
            // Remembers whether any of the 60 steps found the ball off the ground.
            wasInAir |= !f.Ball.IsGrounded;
        }
        // Confirms that each case tested what it claims: the ground cases never left the floor,
        // and the jump cases did at least once.
        Assert.Equal(inAir, wasInAir);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pressing_left_while_moving_right_drops_to_zero_first_then_grows_toward_minus_side_velocity(bool inAir)
    {
        using var f = new LevelFixture();
        f.Step(30);
        f.Hold(Key.Right);
        f.Step(60);
        if (inAir)
        {
            f.Hold(Key.Up);
            f.Step(2);
            f.Release(Key.Up);
        }
        Assert.True(f.BallBody.velocity.X > 5f);
        f.Release(Key.Right);
        // No step runs between the release and this press, so the ball meets the change of
        // direction in one step.
        f.Hold(Key.Left);
        f.Step();
        float side = f.Ball.ballValues.sideVelocity;
        // The push starts from 0, not from the old rightward speed, and covers 4 × 0.02 = 0.08 of
        // the way to -side; a side velocity of 10 would give -0.8.
        float firstStep = Rebound.Platform.Mathf.Lerp(0f, -side, 4f * Time.FixedStepSeconds);
        // On the ground, contact may eat some of the push, so there any speed from 0 to the first
        // push is accepted.
        if (inAir) Assert.Equal(firstStep, f.BallBody.velocity.X, 4);   // nothing but the push acts sideways in the air
        else Assert.InRange(f.BallBody.velocity.X, firstStep - 0.01f, 0f);
        float previous = f.BallBody.velocity.X;
        for (int i = 0; i < 80; i++)
        {
            f.Step();
            Assert.True(f.BallBody.velocity.X <= 0f, $"step {i}: rightward speed {f.BallBody.velocity.X} under a held left button");
            previous = f.BallBody.velocity.X;
        }
        // 81 pushes of 0.08 would come within about 0.1% of -side; the wide range leaves room for
        // what the ground takes away.
        Assert.InRange(previous, -side - 0.5f, -side * 0.75f);
    }

    [Fact]
    public void With_more_colliders_under_the_ball_than_one_probe_holds_it_still_finds_the_ground_and_the_rebound_tile()
    {
        using var f = new LevelFixture("Level1", 0, ReboundRoom());
        f.Step(30);
        var x = f.BallPosition.X;
        // Small blocks inside the floor, under the ball's probe but clear of the ball itself.
        for (int i = 0; i < 12; i++)
        {
            var o = new GameObject("Pebble" + i) { layer = Rebound.Scenes.LevelObjects.GroundLayer };
            o.transform.position = new Vector2(x + (i - 6) * 0.02f, 2.85f);
            o.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.2f);
        }
        // The flags are refreshed by stepping, so one step must pass before the blocks can affect
        // them.
        f.Step();
        Assert.True(f.Ball.IsGrounded);
        Assert.True(f.Ball.IsTouchingBlueTile);
        f.Hold(Key.Up);
        f.Step();
        // The rebound tile's launch (13), not a plain jump's.
        Assert.InRange(f.BallBody.velocity.Y, 12.5f, 13f);
    }

    [Fact]
    public void Holding_up_over_rebound_tiles_gives_13_15_17_19_19_and_a_release_starts_again_at_13()
    {
        using var f = new LevelFixture("Level1", 0, ReboundRoom());
        f.Step(30);
        Assert.True(f.Ball.IsTouchingBlueTile);
        var given = new List<float>();
        f.Hold(Key.Up);
        for (int i = 0; i < 400 && given.Count < 6; i++)
        {
            // Read before the step, because the step that launches the ball also raises the value
            // for the next launch.
            float before = f.Ball.ballValues.blueTileVelocity;
            f.Step();
            // Steps that end away from the tiles gave no launch and are left out.
            if (!f.Ball.IsTouchingBlueTile) continue;
            given.Add(before);
            // the step set the upward velocity to the rebound value (gravity has since acted for one step)
            Assert.InRange(f.BallBody.velocity.Y, before - 0.5f, before);
        }
        // Each launch adds 2 until 19, where the value stays.
        Assert.Equal(new[] { 13f, 15f, 17f, 19f, 19f, 19f }, given);

        f.Release(Key.Up);
        // One step without up is enough to bring the value back to 13.
        f.Step();
        Assert.Equal(13f, f.Ball.ballValues.blueTileVelocity);
        // Waits for a ball that touches the tiles and is no longer rising, so that the new hold
        // begins from a landing and not during an earlier launch.
        f.StepUntil(() => f.Ball.IsTouchingBlueTile && f.BallBody.velocity.Y <= 0.01f, what: "landing on the rebound tiles");
        f.Hold(Key.Up);
        given.Clear();
        for (int i = 0; i < 400 && given.Count < 2; i++)
        {
            float before = f.Ball.ballValues.blueTileVelocity;
            f.Step();
            if (f.Ball.IsTouchingBlueTile) given.Add(before);
        }
        Assert.Equal(new[] { 13f, 15f }, given);
    }

    [Fact]
    public void Holding_up_on_plain_ground_jumps_again_each_time_the_ball_lands()
    {
        using var f = new LevelFixture();
        f.Step(30);
        f.Hold(Key.Up);
        int takeOffs = 0;
        float previousVy = 0f;
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            float vy = f.BallBody.velocity.Y;
            // Counts a take-off only when the upward speed jumps from below 1 to above 5 within
            // one step, so the rest of the flight is not counted again.
            if (previousVy < 1f && vy > 5f)
            {
                takeOffs++;
                Assert.True(f.Ball.IsGrounded, "a jump only starts where the ground probe finds ground");
            }
            previousVy = vy;
        }
        Assert.True(takeOffs >= 3, $"{takeOffs} take-offs in 6 s");
        Assert.Equal(13f, f.Ball.ballValues.blueTileVelocity);   // plain ground never touches the rebound value
    }
}
