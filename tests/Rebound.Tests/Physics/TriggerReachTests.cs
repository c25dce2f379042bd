/*
 * Checks that trigger enter and exit calls arrive on the exact physics step on which two shapes
 * begin or cease to overlap. Each test builds a gravity-free PhysicsScene, places boxes or
 * circles, hangs a CallbackLog on one side and advances the scene with Steps. The gliding, turning
 * and sliding tests work out the expected overlap from positions with plain geometry after each
 * step and compare it with the state rebuilt from the logged lines. Others move, add or switch off
 * a collider between steps and compare the whole log. The log gathers lines until a test clears
 * it, so whether it is cleared decides what the next comparison sees.
 */
using System.Numerics;
using Rebound.Platform;
using Xunit;

namespace Rebound.Tests.Physics;

/// <summary>
/// Trigger detection remembers what lies near each moving piece and skips asking again while nothing changes:
/// these check that overlaps still begin and end on the very step they happen.
/// </summary>
public class TriggerReachTests
{
    /// <summary>Applies the step's enter and exit calls to <paramref name="inside"/>: each must begin or end an overlap.</summary>
    static void TakeEvents(CallbackLog log, HashSet<string> inside)
    {
        // HashSet.Add returns false for a name already present and Remove for one that is absent,
        // so a second enter without an exit, or an exit without an enter, fails with the logged
        // line as message. Lines with other beginnings are passed over.
        foreach (var l in log.lines)
        {
            // The slices drop the prefix with its trailing space, 13 characters for enter and 12
            // for exit, leaving only the other object's name.
            if (l.StartsWith("triggerEnter ")) Assert.True(inside.Add(l[13..]), l);
            else if (l.StartsWith("triggerExit ")) Assert.True(inside.Remove(l[12..]), l);
        }
        log.lines.Clear();
    }

    /// <summary>
    /// Tells whether two unrotated boxes centred on their transforms overlap: on both axes the
    /// centres may be no further apart than half the summed sizes. Sizes 1 and 0.5 give a reach of
    /// 0.75. The comparison is inclusive, so boxes that only touch count as overlapping; offset and
    /// rotation are not considered.
    /// </summary>
    static bool Overlaps(BoxCollider2D a, BoxCollider2D b)
    {
        var d = Vector2.Abs(a.transform.position - b.transform.position);
        var reach = (a.size + b.size) * 0.5f;
        return d.X <= reach.X && d.Y <= reach.Y;
    }

    /// <summary>
    /// The carrier travels at least 14 units whatever its speed, since the step count is divided by
    /// speed. The last box is centred at 2.37 + 5 * 1.61 = 10.42 and is left behind at 11.42, so
    /// the run covers each enter and exit.
    /// </summary>
    [Theory]
    [InlineData(0.7f)]    // many steps inside each remembered reach
    [InlineData(3.3f)]
    [InlineData(14.9f)]   // more than the reach every step or two
    public void A_gliding_trigger_hears_of_each_box_on_the_step_it_begins_and_ends_to_overlap(float speed)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var carrier = s.Box("Carrier", new Vector2(0f, 0f), new Vector2(1f, 1f), trigger: true, body: RigidbodyType2D.Kinematic);
        carrier.attachedRigidbody.velocity = new Vector2(speed, 0f);
        var log = carrier.gameObject.AddComponent<CallbackLog>();
        var boxes = new List<BoxCollider2D>();
        // Triggers and solids beside the path, some touched and some only passed close by.
        float[] heights = { 0.3f, 1.2f, -0.9f, 0.05f, 1.9f, -1.04f };
        // The vertical reach is 0.5 + 0.4 = 0.9: heights 0.3 and 0.05 are met, -0.9 lies right at
        // the limit, and 1.2, 1.9 and -1.04 pass clear. Widths grow from 0.5 to 1, and even
        // indexes are triggers while odd ones are solid.
        for (int i = 0; i < heights.Length; i++)
            boxes.Add(s.Box($"B{i}", new Vector2(2.37f + i * 1.61f, heights[i]), new Vector2(0.5f + 0.1f * i, 0.8f), trigger: i % 2 == 0));

        var inside = new HashSet<string>();
        int steps = (int)MathF.Ceiling(14f / (speed * PhysicsScene.StepSeconds));
        for (int step = 0; step < steps; step++)
        {
            s.Steps(1);
            TakeEvents(log, inside);
            // Both sides are sorted by name because a HashSet promises no order. Comparing after
            // every step makes an event that is one step early or late fail.
            var expected = boxes.Where(b => Overlaps(carrier, b)).Select(b => b.name).OrderBy(n => n);
            Assert.Equal(string.Join(",", expected), string.Join(",", inside.OrderBy(n => n)));
        }
        Assert.Contains("B0", string.Join(",", boxes.Where(b => b.transform.position.Y < 0.7f).Select(b => b.name)));
    }

    /// <summary>
    /// The boxes stand 0.5 apart and each overlaps the carrier over 1.2 units of travel, so two or
    /// three are inside at once while new ones keep arriving.
    /// </summary>
    [Fact]
    public void A_gliding_trigger_finds_every_one_of_many_solid_bodies_it_passes()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var carrier = s.Box("Carrier", new Vector2(0f, 0f), new Vector2(1f, 1f), trigger: true, body: RigidbodyType2D.Kinematic);
        carrier.attachedRigidbody.velocity = new Vector2(6f, 0f);
        var log = carrier.gameObject.AddComponent<CallbackLog>();
        const int count = 40;   // more solids on bodies than the scene made room for
        for (int i = 0; i < count; i++) s.Box($"K{i}", new Vector2(2f + i * 0.5f, 0.3f), new Vector2(0.2f, 0.2f), body: RigidbodyType2D.Kinematic);

        s.Steps(250);

        // The whole line is compared, so K1 is not mistaken for K10. A count of exactly one rules
        // out both a missed body and a repeated enter.
        for (int i = 0; i < count; i++) Assert.Equal(1, log.lines.Count(l => l == "triggerEnter K" + i));
    }

    /// <summary>
    /// The sleeping boxes are centred at 1.37, 2.67 and 3.97, with a reach of 0.5 + 0.15 = 0.65 on
    /// each axis. The carrier leaves the last one at 4.62, within the 5 units it travels.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(2.5f)]
    public void A_slow_trigger_finds_sleeping_bodies_ahead_on_the_step_it_reaches_them(float speed)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var carrier = s.Box("Carrier", new Vector2(0f, 0f), new Vector2(1f, 1f), trigger: true, body: RigidbodyType2D.Kinematic);
        carrier.attachedRigidbody.velocity = new Vector2(speed, 0f);
        var log = carrier.gameObject.AddComponent<CallbackLog>();
        var boxes = new List<BoxCollider2D>();
        for (int i = 0; i < 3; i++)
        {
            var box = s.Box($"S{i}", new Vector2(1.37f + i * 1.3f, 0.2f * i), new Vector2(0.3f, 0.3f), body: RigidbodyType2D.Kinematic);
            box.attachedRigidbody.Sleep();
            boxes.Add(box);
        }
        var inside = new HashSet<string>();
        int steps = (int)(5f / (speed * PhysicsScene.StepSeconds));
        for (int step = 0; step < steps; step++)
        {
            s.Steps(1);
            foreach (var l in log.lines)
            {
                if (l.StartsWith("triggerEnter ")) inside.Add(l[13..]);
                else if (l.StartsWith("triggerExit ")) inside.Remove(l[12..]);
            }
            log.lines.Clear();
            var expected = boxes.Where(b => Overlaps(carrier, b)).Select(b => b.name).OrderBy(n => n);
            Assert.Equal(string.Join(",", expected), string.Join(",", inside.OrderBy(n => n)));
        }
        // Being entered and left by the trigger must not wake the bodies, so that the overlaps
        // were found while they slept.
        Assert.All(boxes, b => Assert.True(b.attachedRigidbody.IsSleeping()));
    }

    /// <summary>
    /// The carrier creeps at 0.1, so its own movement gives little cause to look again; the wall's
    /// change of position has to do it. The reach is 0.75 on each axis, so a wall at height 3 is
    /// clear and one at (0.6, 0.2) overlaps.
    /// </summary>
    [Fact]
    public void A_solid_moved_by_code_next_to_a_slow_trigger_is_found_on_the_next_step()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var carrier = s.Box("Carrier", new Vector2(0f, 0f), new Vector2(1f, 1f), trigger: true, body: RigidbodyType2D.Kinematic);
        carrier.attachedRigidbody.velocity = new Vector2(0.1f, 0f);
        var log = carrier.gameObject.AddComponent<CallbackLog>();
        var wall = s.Box("Wall", new Vector2(0.9f, 3f), new Vector2(0.5f, 0.5f));
        // These steps come first so that the empty surroundings have already been looked at when
        // the wall jumps in.
        s.Steps(20);
        Assert.Empty(log.lines);

        wall.transform.position = new Vector2(0.6f, 0.2f);
        s.Steps(1);
        Assert.Equal("triggerEnter Wall", log.Sequence());

        wall.transform.position = new Vector2(0.6f, 3f);
        s.Steps(1);
        // The log is not cleared in between, so the sequence holds the earlier enter as well as
        // the new exit.
        Assert.Equal("triggerEnter Wall, triggerExit Wall", log.Sequence());
    }

    /// <summary>
    /// The mover's right edge starts at 0.5 and the zone's left edge is at 0.95 - 0.1 = 0.85,
    /// leaving 0.35 units to cover at speed 1. The zone has to be created after the first ten
    /// steps, or the mover would know of it from the start.
    /// </summary>
    [Fact]
    public void A_trigger_made_beside_a_moving_body_is_found_when_the_body_reaches_it()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var mover = s.Box("Mover", new Vector2(0f, 0f), new Vector2(1f, 1f), body: RigidbodyType2D.Kinematic);
        mover.attachedRigidbody.velocity = new Vector2(1f, 0f);
        s.Steps(10);   // nothing near: its reach is remembered as empty

        var zone = s.Box("Zone", new Vector2(0.95f, 0f), new Vector2(0.2f, 2f), trigger: true);
        var log = zone.gameObject.AddComponent<CallbackLog>();
        int entered = -1;
        // Stops at the first step that logs anything, so the mover's position below belongs to the
        // step of the enter call. If nothing comes within 20 steps, the empty log fails the
        // sequence check.
        for (int step = 0; step < 20 && entered < 0; step++)
        {
            s.Steps(1);
            if (log.lines.Count > 0) entered = step;
        }
        Assert.Equal("triggerEnter Mover", log.Sequence());
        // The first step that ends with the mover's right edge on the zone's left edge.
        Assert.True(mover.transform.position.X + 0.5f >= 0.85f - 1e-4f);
        // Taking back one step of travel at speed 1 must put the edge short of the zone; with the
        // check above, this pins the enter to a single step.
        Assert.True(mover.transform.position.X + 0.5f - 1f * PhysicsScene.StepSeconds < 0.85f);
    }

    /// <summary>
    /// The mover advances at only 0.05 and stays overlapped with the zone throughout, so the exit
    /// and the second enter can come only from switching the zone off and on.
    /// </summary>
    [Fact]
    public void A_trigger_taken_off_and_put_back_in_a_bodys_reach_is_heard_both_times()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var mover = s.Box("Mover", new Vector2(0f, 0f), new Vector2(1f, 1f), body: RigidbodyType2D.Kinematic);
        mover.attachedRigidbody.velocity = new Vector2(0.05f, 0f);
        var zone = s.Box("Zone", new Vector2(0.3f, 0f), new Vector2(0.5f, 0.5f), trigger: true);
        var log = mover.gameObject.AddComponent<CallbackLog>();
        s.Steps(3);
        Assert.Equal("triggerEnter Zone", log.Sequence());

        zone.gameObject.SetActive(false);
        // Steps have to run while the zone is off, since the exit is expected between the two
        // enters.
        s.Steps(3);
        zone.gameObject.SetActive(true);
        s.Steps(3);

        Assert.Equal("triggerEnter Zone, triggerExit Zone, triggerEnter Zone", log.Sequence());
    }
    /// <summary>
    /// Half the box is 1.5 by 0.6 and the radius is 0.2, so along the flat sides a circle is met up
    /// to 0.8 from the middle line: -0.78 just grazes and 1.05 starts clear. With circleMoves the
    /// circles get bodies and the box stays put; otherwise the box glides.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, false)]
    [InlineData(3.1f, 0.4f, false)]
    [InlineData(0.9f, -0.2f, true)]
    [InlineData(2.6f, 0.3f, true)]
    public void A_glide_through_circles_is_heard_on_the_steps_they_begin_and_end_to_overlap(float speedX, float speedY, bool circleMoves)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        // A long box and small circles, one side gliding through the other: circles deep inside, at the edges, just clear.
        var box = s.Box("Box", circleMoves ? new Vector2(8f, 0f) : Vector2.Zero, new Vector2(3f, 1.2f), trigger: true,
            body: circleMoves ? null : RigidbodyType2D.Kinematic);
        var log = box.gameObject.AddComponent<CallbackLog>();
        float[] heights = { 0f, 0.55f, -0.78f, 0.3f, 1.05f };
        var circles = new List<CircleCollider2D>();
        for (int i = 0; i < heights.Length; i++)
        {
            var go = new GameObject($"C{i}");
            go.transform.position = circleMoves ? new Vector2(-2f - i * 0.37f, heights[i]) : new Vector2(3f + i * 2.3f, heights[i]);
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.2f;
            c.isTrigger = i % 2 == 0;
            if (circleMoves)
            {
                var rb = go.AddComponent<Rigidbody2D>();
                rb.bodyType = RigidbodyType2D.Kinematic;
                // Odd circles drift the opposite way from even ones, at a tenth of speedY, so the
                // heights change slowly during the glide.
                rb.velocity = new Vector2(speedX, speedY * (i % 2 == 0 ? 1f : -1f) * 0.1f);
            }
            circles.Add(c);
        }
        if (!circleMoves) box.attachedRigidbody.velocity = new Vector2(speedX, speedY * 0.1f);

        var inside = new HashSet<string>();
        var met = new HashSet<string>();
        // Sixteen units clear the layout both ways: the furthest resting circle is left at 12.2 +
        // 1.7 = 13.9, and the last moving one covers about 13.2 to get past the box.
        int steps = (int)(16f / (speedX * PhysicsScene.StepSeconds));
        for (int step = 0; step < steps; step++)
        {
            s.Steps(1);
            TakeEvents(log, inside);
            var centre = box.transform.position;
            var half = box.size * 0.5f;
            foreach (var c in circles)
            {
                var at = c.transform.position;
                // Clamping the circle's centre to the box gives the nearest point of the box,
                // corners included, and the distance is zero when the centre is inside. At height
                // -0.78 below the flat side the distance is 0.18, under the radius of 0.2.
                float distance = Vector2.Distance(at, Vector2.Clamp(at, centre - half, centre + half));
                if (MathF.Abs(distance - c.radius) < 1e-3f) continue;   // just touching: rounding decides
                // The less-than binds before the equality, so this demands that geometry and
                // logged state agree, both true or both false.
                Assert.True(distance < c.radius == inside.Contains(c.name), $"step {step}: {c.name} at {at}, box at {centre}");
            }
            met.UnionWith(inside);
        }
        // Guards against a layout in which the circles pass by unmet and the checks above agree on
        // nothing but misses.
        Assert.True(met.Count >= 3, string.Join(",", met));
    }
}

/// <summary>A body whose pieces found nothing near skips asking until it has gone, or turned, far enough to reach something.</summary>
public class QuietBodyTests
{
    /// <summary>
    /// The mark sits across the bar's middle at the given reach, inside the half length of 3. At
    /// reach 2.2 its centre is covered once the bar has turned about 87 degrees, where 2.2 * cos
    /// falls to the half thickness of 0.1. A negative rate brings the other end round.
    /// </summary>
    [Theory]
    [InlineData(30f, 2.2f)]
    [InlineData(200f, 1.7f)]
    [InlineData(-90f, 2.6f)]
    public void A_turning_bar_hears_of_a_trigger_on_the_step_its_end_reaches_it(float degreesPerSecond, float reach)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        // A long bar turning about its middle; a small trigger off to the side that only its far ends sweep over.
        var bar = s.Box("Bar", new Vector2(0f, 0f), new Vector2(6f, 0.2f), body: RigidbodyType2D.Kinematic);
        bar.attachedRigidbody.angularVelocity = degreesPerSecond;
        var go = new GameObject("Mark");
        go.transform.position = new Vector2(0f, reach);
        var mark = go.AddComponent<CircleCollider2D>();
        // So small a radius lets the point test on the circle's centre stand in for the overlap of
        // the whole circle.
        mark.radius = 0.01f;
        mark.isTrigger = true;
        var log = go.AddComponent<CallbackLog>();

        int expected = -1, heard = -1;
        // Runs on until both steps are known, so a call that comes too early or too late is still
        // recorded and compared.
        for (int step = 0; step < 400 && (expected < 0 || heard < 0); step++)
        {
            s.Steps(1);
            if (expected < 0 && bar.OverlapPoint(go.transform.position)) expected = step;
            if (heard < 0 && log.lines.Count > 0) heard = step;
        }
        // Without this, a bar that never arrived would leave both values at -1 and pass.
        Assert.True(expected >= 0);
        Assert.Equal(expected, heard);
    }

    /// <summary>
    /// The mark starts inside the bar, 0.05 above its middle line, and is left once it lies more
    /// than the half thickness of 0.2 from that line. At reach 2.2 this takes a turn of about 6.5
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(40f, 2.2f)]
    [InlineData(-150f, 1.4f)]
    public void A_turning_bar_hears_it_has_left_a_trigger_on_the_step_its_end_clears_it(float degreesPerSecond, float reach)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var bar = s.Box("Bar", new Vector2(0f, 0f), new Vector2(6f, 0.4f), body: RigidbodyType2D.Kinematic);
        var go = new GameObject("Mark");
        go.transform.position = new Vector2(reach, 0.05f);
        var mark = go.AddComponent<CircleCollider2D>();
        mark.radius = 0.01f;
        mark.isTrigger = true;
        var log = go.AddComponent<CallbackLog>();
        // The bar rests first so that the enter is logged before it turns; the loop below then
        // takes a second line as the exit.
        s.Steps(5);
        Assert.Equal("triggerEnter Bar", log.Sequence());

        bar.attachedRigidbody.angularVelocity = degreesPerSecond;
        int expected = -1, heard = -1;
        for (int step = 0; step < 400 && (expected < 0 || heard < 0); step++)
        {
            s.Steps(1);
            if (expected < 0 && !bar.OverlapPoint(go.transform.position)) expected = step;
            if (heard < 0 && log.lines.Count > 1) heard = step;
        }
        Assert.True(expected >= 0);
        Assert.Equal(expected, heard);
        Assert.Equal("triggerEnter Bar, triggerExit Bar", log.Sequence());
    }

    /// <summary>
    /// In each case A is the faster towards the right, so B starts 6 units to the right and the gap
    /// closes, at 4 units a second in the first case. The boxes meet when the centres are 0.9 apart
    /// and part again at 0.9 on the other side.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -2.5f)]
    [InlineData(4f, 0.3f)]
    [InlineData(-0.7f, -5f)]
    public void Two_moving_boxes_meet_and_part_on_the_steps_they_begin_and_end_to_overlap(float speedA, float speedB)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var a = s.Box("A", new Vector2(0f, 0f), new Vector2(1f, 1f), trigger: true, body: RigidbodyType2D.Kinematic);
        var b = s.Box("B", new Vector2(speedA > speedB ? 6f : -6f, 0.4f), new Vector2(0.8f, 0.6f), trigger: true, body: RigidbodyType2D.Kinematic);
        a.attachedRigidbody.velocity = new Vector2(speedA, 0f);
        b.attachedRigidbody.velocity = new Vector2(speedB, 0f);
        var log = a.gameObject.AddComponent<CallbackLog>();
        bool inside = false;
        for (int step = 0; step < 600; step++)
        {
            s.Steps(1);
            var d = Vector2.Abs(a.transform.position - b.transform.position);
            // The limits are the half sizes added up: 0.5 + 0.4 across and 0.5 + 0.3 up. The
            // constant height difference of 0.4 is within the second, so only X decides.
            bool overlaps = d.X <= 0.9f && d.Y <= 0.8f;
            // The last line of the step wins, and a step without lines keeps the earlier state.
            foreach (var l in log.lines) inside = l.StartsWith("triggerEnter");
            log.lines.Clear();
            Assert.Equal(overlaps, inside);
        }
    }

    /// <summary>
    /// The slab starts 3 units before the area's centre and travels 6, ending 3 beyond it. Along
    /// the edge the two overlap within 1 + 0.5 = 1.5 of that centre, so both ends of the slide are
    /// clear.
    /// </summary>
    [Theory]
    [InlineData(true, 0.613f, 0f)]
    [InlineData(true, -2.17f, 0f)]
    [InlineData(false, 0.613f, 0f)]
    [InlineData(false, -2.17f, 0f)]
    [InlineData(true, 0.613f, -0.004f)]   // drifting off the edge while it slides
    [InlineData(false, -2.17f, -0.004f)]
    public void A_box_sliding_along_a_trigger_it_touches_edge_to_edge_stays_in_it_until_it_slides_off(bool alongX, float speed, float drift)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        // The slab's top (or side) lies exactly on the trigger's bottom (or side), and the slab slides along it.
        var area = s.Box("Area", new Vector2(5f, 5f), new Vector2(1f, 1f), trigger: true);
        var start = alongX ? new Vector2(speed > 0f ? 2f : 8f, 4.25f) : new Vector2(4.25f, speed > 0f ? 2f : 8f);
        var slab = s.Box("Slab", start, alongX ? new Vector2(2f, 0.5f) : new Vector2(0.5f, 2f), body: RigidbodyType2D.Kinematic);
        var log = area.gameObject.AddComponent<CallbackLog>();
        bool inside = false, met = false;
        int steps = (int)(6f / (MathF.Abs(speed) * PhysicsScene.StepSeconds));
        for (int step = 0; step < steps; step++)
        {
            // Drift starts once the slab is well along the trigger's edge.
            var at0 = slab.transform.position;
            // Drift applies only within 1 unit of the centre, inside the 1.5 of overlap, so the
            // exit then comes from the faces parting and not from reaching the end.
            bool drifting = drift != 0f && MathF.Abs((alongX ? at0.X : at0.Y) - 5f) < 1f;
            slab.attachedRigidbody.velocity = alongX ? new Vector2(speed, drifting ? drift : 0f) : new Vector2(drifting ? drift : 0f, speed);
            s.Steps(1);
            var at = slab.transform.position;
            float along = MathF.Abs((alongX ? at.X : at.Y) - 5f);
            // The gap between the area's face at 4.5 and the slab's near face: zero while they
            // touch, as with 4.25 + 0.25, and positive once the slab has drifted off.
            float apart = 4.5f - ((alongX ? at.Y : at.X) + 0.25f);
            foreach (var l in log.lines) inside = l.StartsWith("triggerEnter");
            log.lines.Clear();
            // Clear of the ends and of just touching (where rounding decides), touching counts as overlapping.
            if (MathF.Abs(along - 1.5f) > 1e-3f && (apart == 0f || MathF.Abs(apart) > 1e-3f)) Assert.Equal(along < 1.5f && apart <= 0f, inside);
            met |= inside;
        }
        Assert.True(met);
        Assert.False(inside);
    }

    /// <summary>
    /// The ball starts at x 1.5, left of the water that spans 3 to 7, and covers about 9 units
    /// along its path. With an offset, the spin moves the circle's centre around the body's origin,
    /// so overlap can change through turning alone.
    /// </summary>
    [Theory]
    [InlineData(2.3f, 0.05f, 0f, 0f)]
    [InlineData(2.3f, 0.05f, 540f, 0f)]       // a ball rolling through water: its turn moves nothing of it
    [InlineData(0.9f, 0.35f, -720f, 0f)]      // rolling slowly out through the top
    [InlineData(1.1f, 0.02f, 900f, 0.25f)]    // a circle off the body's origin: its turn swings it in and out near the edge
    [InlineData(0.3f, 0.31f, -400f, 0.2f)]
    public void A_spinning_circle_inside_a_trigger_is_heard_on_the_steps_it_begins_and_ends_to_overlap(float speedX, float speedY, float degreesPerSecond, float offset)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var water = s.Box("Water", new Vector2(5f, 0f), new Vector2(4f, 2f), trigger: true);
        var go = new GameObject("Ball");
        go.transform.position = new Vector2(1.5f, -0.4f);
        var ball = go.AddComponent<CircleCollider2D>();
        ball.radius = 0.3f;
        ball.offset = new Vector2(offset, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.velocity = new Vector2(speedX, speedY);
        rb.angularVelocity = degreesPerSecond;
        var log = water.gameObject.AddComponent<CallbackLog>();

        bool inside = false, met = false;
        int steps = (int)(9f / (rb.velocity.Length() * PhysicsScene.StepSeconds));   // well past the water
        for (int step = 0; step < steps; step++)
        {
            s.Steps(1);
            foreach (var l in log.lines) inside = l.StartsWith("triggerEnter");
            log.lines.Clear();
            float turn = go.transform.rotation * MathF.PI / 180f;
            // The collider's offset turns with the body: an offset of 0.25 lies to the right at 0
            // degrees and straight above the origin at 90. With offset 0 the turn drops out.
            var centre = go.transform.position + new Vector2(MathF.Cos(turn), MathF.Sin(turn)) * offset;
            float distance = Vector2.Distance(centre, Vector2.Clamp(centre, new Vector2(3f, -1f), new Vector2(7f, 1f)));
            if (MathF.Abs(distance - ball.radius) < 1e-3f) continue;   // just touching: rounding decides
            Assert.True(distance < ball.radius == inside, $"step {step}: centre {centre}");
            met |= inside;
        }
        Assert.True(met);
        Assert.False(inside);
    }
}
