/*
 * Covers what happens when code moves colliders through their transforms: kinematic bodies,
 * triggers and static colliders, met by bodies that rest, sleep or roll. The tests let a
 * PhysicsScene settle, change a transform or body position between steps or from TransformSlider's
 * Update, and then read poses or the lines a CallbackLog gathered. Many expectations are plain
 * geometry worked out from the sizes and places given at the top of the test, so changing one of
 * those numbers means working out the expected values again.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Physics;

/// <summary>Kinematic bodies moved through their transform, and trigger overlaps of bodies that have gone to sleep.</summary>
public class MovedByCodeTests
{
    /// <summary>Slides its object to the right through the transform, as level objects' own code does.</summary>
    sealed class TransformSlider : Component
    {
        public float speed = 2f;
        /// <summary>
        /// Moves by frame time, so with frames of 0.02 seconds the default speed adds 0.04 units
        /// each frame and 2 units in 50 frames.
        /// </summary>
        public override void Update() => transform.position += new Vector2(speed * Time.deltaTime, 0f);
    }

    [Fact]
    public void A_kinematic_body_moved_through_its_transform_moves_by_velocity_and_carries_what_rests_on_it()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var platform = s.Box("Platform", new Vector2(0f, 0f), new Vector2(8f, 0.5f), body: RigidbodyType2D.Kinematic);
        platform.friction = 1f;
        var crate = s.Box("Crate", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Dynamic);
        // Lets the crate settle on the platform before the slider exists. Both are 0.5 high, so
        // their centres rest 0.5 apart, which is the height checked at the end.
        s.Steps(10);
        platform.gameObject.AddComponent<TransformSlider>();
        float crateStart = crate.transform.position.X;

        s.Steps(50); // one second at 2 units a second

        // Re-placed each frame it would have slid out from under the crate, which would have stayed put.
        Assert.Equal(2f, platform.transform.position.X, 1);
        Assert.InRange(crate.transform.position.X - crateStart, 1.5f, 2.1f);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_turning_kinematic_bar_moved_through_its_transform_keeps_turning_the_same_way()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var bar = s.Box("Bar", new Vector2(0f, 0f), new Vector2(4f, 0.4f), body: RigidbodyType2D.Kinematic);
        s.Steps(1);
        // 200 turns of 3 degrees add up to 600, so the bar passes both the half turn and the full
        // turn. A body angle that wrapped or took the short way round would part from the
        // transform there and fail the comparison made on each step.
        for (int i = 0; i < 200; i++)
        {
            bar.transform.Rotate(3f);
            s.Steps(1);
            Assert.Equal(bar.transform.rotation * Mathf.Deg2Rad, bar.attachedRigidbody.rotation * Mathf.Deg2Rad, 3);
        }
        Assert.Equal(600f, bar.transform.rotation, 1);
    }

    [Fact]
    public void Setting_a_kinematic_bodys_position_still_puts_it_there_at_once()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var box = s.Box("Box", new Vector2(0f, 0f), new Vector2(1f, 1f), body: RigidbodyType2D.Kinematic);
        s.Steps(1);
        box.attachedRigidbody.position = new Vector2(30f, 4f);
        // Read before any step runs, so the transform has to follow the body at the moment of the
        // assignment.
        Assert.Equal(new Vector2(30f, 4f), box.transform.position);
        s.Steps(1);
        Assert.Equal(new Vector2(30f, 4f), box.attachedRigidbody.position);
        // A jump of 30 units must not be turned into speed, or the body would fly on past the
        // place it was put.
        Assert.Equal(Vector2.Zero, box.attachedRigidbody.velocity);
    }

    [Fact]
    public void A_sleeping_body_inside_a_trigger_stays_inside_until_the_trigger_is_moved_away()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        s.Floor(10);
        var area = s.Box("Area", new Vector2(5f, 0.5f), new Vector2(3f, 1f), trigger: true);
        var log = area.gameObject.AddComponent<CallbackLog>();
        var ball = s.Ball("Ball", new Vector2(5f, 0.5f));
        s.Steps(200); // long enough to fall asleep on the floor
        Assert.True(ball.IsSleeping());
        // Falling asleep must not count as leaving: after 200 steps there is one enter and no
        // exit.
        Assert.Equal("triggerEnter Ball", log.Sequence());

        // The area now spans x from 18.5 to 21.5, far from the ball at 5. The ball sleeps on, so
        // the exit has to come from the trigger's move.
        area.transform.position = new Vector2(20f, 0.5f);
        s.Steps(2);

        Assert.Equal("triggerEnter Ball, triggerExit Ball", log.Sequence());
    }

    [Fact]
    public void A_kinematic_trigger_moved_onto_a_sleeping_ball_finds_it()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        s.Floor(10);
        var area = s.Box("Area", new Vector2(1f, 1.5f), new Vector2(1f, 1f), trigger: true, body: RigidbodyType2D.Kinematic);
        var log = area.gameObject.AddComponent<CallbackLog>();
        var ball = s.Ball("Ball", new Vector2(6f, 0.5f));
        s.Steps(200);
        Assert.True(ball.IsSleeping());

        // The loop ends at the first callback. By the plain shapes the area's lower right corner
        // is 0.51 from the ball's centre after 20 moves and 0.31 after 21, so the ball of radius
        // 0.5 is met well inside the limit of 50.
        for (int i = 0; i < 50 && log.lines.Count == 0; i++)
        {
            area.transform.position += new Vector2(0.2f, -0.02f);
            s.Steps(1);
        }

        Assert.Equal("triggerEnter Ball", log.Sequence());
    }

    [Theory]
    [InlineData(true, 0.07f)]
    [InlineData(true, 0.31f)]
    [InlineData(false, 0.07f)]
    [InlineData(false, 0.31f)]
    public void A_static_collider_moved_by_code_is_heard_on_the_steps_it_begins_and_ends_to_overlap_bodies_at_rest(bool trigger, float stepMove)
    {
        using var s = new PhysicsScene(gravityY: -20f);
        s.Floor(30);
        // Covers heights 0.6 to 1.8, the band against which the target heights below are chosen.
        var mover = s.Box("Mover", new Vector2(0f, 1.2f), new Vector2(1f, 1.2f), trigger: trigger);
        var log = mover.gameObject.AddComponent<CallbackLog>();
        // A static trigger meets sleeping balls and resting solid boxes; a static solid meets resting trigger areas.
        var targets = new List<(string name, Vector2 at, float radius, Vector2 size)>();
        // Balls lie on the floor; boxes touched at the mover's top, passed just clear of it, and touched at its foot.
        float[] heights = { 0.5f, 1.95f, 2.05f, 0.45f, 0.5f };
        for (int i = 0; i < heights.Length; i++)
        {
            // Targets stand at x = 3.1, 6.8, 10.5, 14.2 and 17.9. The gap of 3.7 is no multiple of
            // either step length, so the mover meets them at different fractions of a step.
            var at = new Vector2(3.1f + i * 3.7f, heights[i]);
            if (trigger && i % 2 == 0)
            {
                s.Ball($"T{i}", at);
                // A radius above zero marks a ball for the overlap test below; boxes carry radius
                // 0 and a size instead.
                targets.Add(($"T{i}", at, 0.5f, Vector2.Zero));
            }
            else
            {
                var size = new Vector2(0.6f, 0.4f);
                // The targets are solid when the mover is a trigger and triggers when it is solid,
                // so every pair has a trigger side and is heard through the trigger callbacks.
                s.Box($"T{i}", at, size, trigger: !trigger, body: RigidbodyType2D.Kinematic);
                targets.Add(($"T{i}", at, 0f, size));
            }
        }
        s.Steps(200);   // the balls fall asleep on the floor, the boxes rest where they are

        var inside = new HashSet<string>();
        var met = new HashSet<string>();
        // The mover travels about 20 units, past the last target at 17.9, so the end of each
        // overlap is tested as well as its beginning.
        for (int step = 0; step * stepMove < 20f; step++)
        {
            mover.transform.position += new Vector2(stepMove, 0f);
            s.Steps(1);
            foreach (var l in log.lines)
            {
                // Add and Remove return false for a second enter without an exit, or an exit
                // without an enter, so either one fails with the log line as its message. The
                // slices cut off the 13 and 12 characters of the prefixes.
                if (l.StartsWith("triggerEnter ")) Assert.True(inside.Add(l[13..]), l);
                else if (l.StartsWith("triggerExit ")) Assert.True(inside.Remove(l[12..]), l);
            }
            // Emptied each step so that no line is counted twice.
            log.lines.Clear();
            var centre = mover.transform.position;
            var half = mover.size * 0.5f;
            var expected = targets.Where(t =>
            {
                // The present position is looked up because the balls drop after being placed: T2
                // starts at 2.05 and comes to lie at 0.5.
                var at = GameObject.Find(t.name).transform.position;
                // A ball overlaps when the point of the mover's box nearest to its centre is no
                // farther than its radius.
                if (t.radius > 0f) return Vector2.Distance(at, Vector2.Clamp(at, centre - half, centre + half)) <= t.radius;
                var d = Vector2.Abs(at - centre);
                return d.X <= half.X + t.size.X * 0.5f && d.Y <= half.Y + t.size.Y * 0.5f;
            }).Select(t => t.name).OrderBy(n => n);
            // Compared after every step, so a callback that comes one step early or late fails
            // even if the totals are right.
            Assert.Equal(string.Join(",", expected), string.Join(",", inside.OrderBy(n => n)));
            met.UnionWith(inside);
        }
        // With a solid mover T2 is a box whose underside is at 1.85, just over the mover's top at
        // 1.8, so it is never met. With a trigger mover T2 is a ball lying on the floor and is
        // met.
        Assert.Equal(trigger ? "T0,T1,T2,T3,T4" : "T0,T1,T3,T4", string.Join(",", met.OrderBy(n => n)));
    }

    [Fact]
    public void A_static_wall_moved_by_code_from_afar_into_a_rolling_balls_way_stops_it()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        s.Floor(30);
        var wall = s.Box("Wall", new Vector2(9f, 8f), new Vector2(1f, 2f));
        var log = wall.gameObject.AddComponent<CallbackLog>();
        var ball = s.Ball("Ball", new Vector2(2f, 0.5f));
        s.Steps(5);
        ball.velocity = new Vector2(8f, 0f);
        // The wall comes down from well above the floor, a little each step, far from the ball at first.
        for (int i = 0; i < 90; i++)
        {
            // The wall sinks 0.2 a step from y = 8. Its foot is down to the ball's top, y = 1,
            // after about 30 steps, while the ball at 0.16 a step needs at least 37 to reach it.
            if (wall.transform.position.Y > 1f) wall.transform.position -= new Vector2(0f, 0.2f);
            s.Steps(1);
            Assert.True(ball.position.X < 8.5f - 0.5f + 0.05f, $"ball at {ball.position} went into the wall");
        }
        Assert.False(StaticTeleport.failed);
        // Only the start of the log is fixed, since how long the ball stays and whether it rolls
        // back is left open.
        Assert.True(log.Sequence().StartsWith("enter Ball"), $"wall heard '{log.Sequence()}', ball at {ball.position}, wall at {wall.transform.position}");
    }

    [Fact]
    public void A_static_box_moved_by_code_onto_a_sleeping_ball_pushes_it_out()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        s.Floor(10);
        var box = s.Box("Box", new Vector2(1f, 4f), new Vector2(1f, 1f));
        var ball = s.Ball("Ball", new Vector2(5f, 0.5f));
        s.Steps(200);
        Assert.True(ball.IsSleeping());

        box.transform.position = new Vector2(4.4f, 0.5f);   // half into the ball from its left
        s.Steps(20);

        // The box's right side is at 4.9, so a ball of radius 0.5 is clear of it at 5.4; the bound
        // allows 0.1 of remaining overlap.
        Assert.True(ball.position.X > 5.3f, $"ball at {ball.position}");
    }
}
