/*
 * Exercises the physics layer from four sides: shape queries and layer masks, contact callbacks,
 * body motion including buoyancy and parenting, and the outlines traced from tile grids. The tests
 * build a PhysicsScene, which creates a new engine, and most advance it in steps of 0.02 seconds,
 * so 50 steps are one second. Results are read from body poses, from query answers or from the
 * lines of a CallbackLog. Layer numbers, gravity and the log sink are set through static members,
 * and the one test that replaces the sink puts the old one back.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// These are bit positions, not masks; a query mask is built from them as 1 &lt;&lt; layer.
    /// </summary>
    const int GroundLayer = 8, PickupLayer = 9;

    [Theory]
    [InlineData(new[] { GroundLayer }, "Ground")]
    [InlineData(new[] { PickupLayer }, "Ring")]
    [InlineData(new[] { GroundLayer, PickupLayer }, "Ground Ring")]
    [InlineData(new int[0], "")]
    public void OverlapCircle_reports_only_colliders_on_masked_layers(int[] layers, string expected)
    {
        using var s = new PhysicsScene();
        s.Floor(10).layer = GroundLayer;
        // The query circle at (3, 0.2) with radius 0.4 reaches down to -0.2 and up to 0.6. It
        // crosses the floor's top at 0 and the ring's underside at 0.25, so the mask alone decides
        // what is found.
        s.Box("Ring", new Vector2(3f, 0.5f), new Vector2(0.5f, 0.5f), trigger: true).gameObject.layer = PickupLayer;
        s.Steps(1);
        int mask = 0;
        // An empty layer list leaves the mask at 0, which must match nothing.
        foreach (var l in layers) mask |= 1 << l;

        var found = new Collider2D[4];
        int n = Physics2D.OverlapCircleNonAlloc(new Vector2(3f, 0.2f), 0.4f, found, mask);
        // Only the first n entries hold results, and the order in which they are found is not part
        // of the test, hence the sorting.
        var names = found.Take(n).Select(c => c.name).OrderBy(x => x);

        Assert.Equal(expected, string.Join(" ", names));
        // The single-result query must agree with the counting one: null exactly when the count is
        // zero.
        Assert.Equal(n > 0, Physics2D.OverlapCircle(new Vector2(3f, 0.2f), 0.4f, mask) != null);
    }

    [Fact]
    public void OverlapCircle_tests_the_exact_shape_not_the_box_around_it()
    {
        using var s = new PhysicsScene();
        // Without gravity the ball stays at (0, 5) through the step, so the points queried below
        // can be exact.
        s.Ball("Ball", new Vector2(0f, 5f)).gravityScale = 0f;
        s.Steps(1);
        // The corner of the ball's bounding box is empty space.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0.45f, 5.45f), 0.05f, Physics2D.AllLayers));
        // This point lies 0.45 from the centre, inside the radius of 0.5. The corner point above
        // is about 0.64 away, too far even with the query's own 0.05 added.
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(0.45f, 5f), 0.05f, Physics2D.AllLayers));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0f, 5f)));
    }

    [Fact]
    public void Layer_names_and_masks_follow_the_table()
    {
        using var s = new PhysicsScene();
        Physics2D.SetLayerName(GroundLayer, "Ground");
        // Only layer 8 was named by the test; the names for 0, 2, 4 and 5 have to be there from
        // the start.
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(GroundLayer, LayerMask.NameToLayer("Ground"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        // An unknown name adds nothing to the mask. Shifting by its -1 would set bit 31 in C#, so
        // GetMask has to leave such names out.
        Assert.Equal((1 << GroundLayer) | (1 << 5), LayerMask.GetMask("Ground", "UI", "Nowhere"));
        LayerMask m = 1 << GroundLayer;
        Assert.Equal(1 << GroundLayer, (int)m);
    }

    [Fact]
    public void Ignored_layer_pair_lets_a_ball_fall_through_the_ground()
    {
        using var s = new PhysicsScene();
        s.Floor(10).layer = GroundLayer;
        var ball = s.Ball("Ball", new Vector2(5f, 1f));
        ball.gameObject.layer = PickupLayer;
        Physics2D.IgnoreLayerCollision(GroundLayer, PickupLayer);
        // Asked with the layers in the opposite order, because ignoring a pair has to work both
        // ways.
        Assert.True(Physics2D.GetIgnoreLayerCollision(PickupLayer, GroundLayer));
        s.Steps(50);
        // One second of falling at 20 units a second squared is about 10 units. The floor ends at
        // y = -2, so below -3 the ball is wholly through it.
        Assert.True(ball.position.Y < -3f);
    }

    [Fact]
    public void Raycast_hits_the_nearest_surface()
    {
        using var s = new PhysicsScene();
        s.Floor(10);
        s.Box("Crate", new Vector2(5f, 3f), new Vector2(1f, 1f));
        s.Steps(1);
        // The ray starts at y = 10 over both the crate and the floor. The crate's top is at 3 +
        // 0.5 = 3.5, which gives the distance of 6.5; the floor at 0 lies behind it and must not
        // be reported.
        var hit = Physics2D.Raycast(new Vector2(5f, 10f), new Vector2(0f, -1f));
        Assert.True(hit);
        Assert.Equal("Crate", hit.collider.name);
        Assert.Equal(3.5f, hit.point.Y, 3);
        Assert.Equal(6.5f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        // A miss is still a hit value, one that converts to false.
        Assert.False(Physics2D.Raycast(new Vector2(5f, 10f), new Vector2(0f, 1f)));
    }
}

/// <summary>
/// Callbacks are expected once per pair of colliders, however many shapes of the two touch. Several
/// tests here therefore use colliders made of more than one shape.
/// </summary>
public class ContactTests
{
    [Fact]
    public void Ball_rolling_through_triggers_gets_one_enter_and_one_exit_per_trigger()
    {
        using var s = new PhysicsScene();
        s.Floor(60);
        // A box trigger sunk into the floor, and a trigger grid made of several rectangles.
        var box = s.Box("Gate", new Vector2(20f, 0f), new Vector2(2f, 3f), trigger: true);
        // The grid fills x from 35 to 39 and its two full rows reach from y = -1 to 1, so the
        // ball, between 0 and 1, rolls through them and passes from one rectangle to the next
        // without leaving the collider.
        var gridTrigger = s.Ground(new Vector2(35f, -1f), true,
            "#..#",
            "####",
            "####");
        // Ground names its object "Ground", the same as the floor, and the log tells objects apart
        // only by name.
        gridTrigger.name = "Acid";
        var ball = s.Ball("Ball", new Vector2(5f, 0.5f));
        var ballLog = ball.gameObject.AddComponent<CallbackLog>();
        var gateLog = box.gameObject.AddComponent<CallbackLog>();
        var acidLog = gridTrigger.AddComponent<CallbackLog>();
        // The ball has 45 units to roll; the loop below gives up at 2000 fixed steps, so a ball
        // that gets stuck fails the checks rather than hanging the run.
        ball.velocity = new Vector2(7f, 0f);

        while (ball.position.X < 50f && Time.fixedStepCount < 2000) s.Steps(1);

        // Makes sure the grid really has several shapes, since with one the single enter and exit
        // would prove nothing about joining them.
        Assert.True(gridTrigger.GetComponent<TileGridCollider2D>().shapeCount > 1);
        Assert.Equal("triggerEnter Gate, triggerExit Gate, triggerEnter Acid, triggerExit Acid",
            string.Join(", ", ballLog.lines.Where(l => l.StartsWith("trigger"))));
        Assert.Equal("triggerEnter Ball, triggerExit Ball", gateLog.Sequence());
        Assert.Equal("triggerEnter Ball, triggerExit Ball", acidLog.Sequence());
        // Triggers never collide: the ball rolled on at full speed.
        Assert.True(ball.velocity.X > 3f);
    }

    [Fact]
    public void A_failing_contact_callback_is_logged_once_and_the_rest_still_hear_it()
    {
        var logged = new List<string>();
        // The sink is static and outlives this scene, so it is kept here and restored in the
        // finally block even when an assertion fails.
        var previous = Debug.LogSink;
        Debug.LogSink = logged.Add;
        try
        {
            using var s = new PhysicsScene();
            s.Floor(10);
            var ball = s.Ball("Ball", new Vector2(5f, 1.5f));
            // The failing component sits on the same object as the log, so an exception that cut
            // the round of callbacks short could cost the log its lines.
            ball.gameObject.AddComponent<FailsOnContact>();
            var log = ball.gameObject.AddComponent<CallbackLog>();

            s.Steps(60);

            Assert.StartsWith("enter Ground, stay Ground", log.Sequence());
            var failures = logged.Where(l => l.Contains(nameof(FailsOnContact))).ToList();
            // One failure comes from landing and one from the first stay. A repeated enter, or one
            // exception reported twice, would raise the count.
            Assert.Equal(2, failures.Count);
            Assert.Contains("FailsOnContact.OnCollisionEnter2D on 'Ball': InvalidOperationException: no landing", failures[0]);
            Assert.Contains("FailsOnContact.OnCollisionStay2D on 'Ball': InvalidOperationException: no rolling", failures[1]);
            // The ball came to rest on the floor all the same.
            Assert.InRange(ball.position.Y, 0.4f, 0.6f);
        }
        finally { Debug.LogSink = previous; }
    }

    sealed class FailsOnContact : Component
    {
        /// <summary>
        /// Lets only the first stay throw; later ones return quietly, so the number of failures
        /// does not grow with the number of steps.
        /// </summary>
        bool stayFailed;
        public override void OnCollisionEnter2D(Collision2D c) => throw new InvalidOperationException("no landing");

        public override void OnCollisionStay2D(Collision2D c)
        {
            if (stayFailed) return;
            stayFailed = true;
            throw new InvalidOperationException("no rolling");
        }
    }

    [Fact]
    public void Ball_resting_on_two_chain_segments_hears_of_one_collision()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0f, -2f), false,
            "#####.#####",
            "###########");
        // The pit is one cell wide, x from 5 to 6, and the ball 1.2 across, so it cannot drop in.
        // It hangs on both rims with its centre about 0.33 above the floor's top.
        var ball = s.Ball("Ball", new Vector2(5.5f, 1.5f), radius: 0.6f);
        var log = ball.gameObject.AddComponent<CallbackLog>();

        s.Steps(100);

        // Counted from the physics library's own contacts, which are kept per pair of shapes, to
        // show that two of them really touch while the log hears of one collision.
        int touching = 0;
        foreach (var c in EnumerateContacts(s.engine.Physics))
            if (c.IsTouching) touching++;
        Assert.True(touching >= 2, $"the ball should rest on both rims of the pit, touching {touching}");
        Assert.Equal("enter Ground, stay Ground", log.Sequence());
    }

    static IEnumerable<nkast.Aether.Physics2D.Dynamics.Contacts.Contact> EnumerateContacts(PhysicsWorld w)
    {
        // The list is a ring that starts and ends at its head, which is no contact itself. The
        // walk begins after the head and stops on coming back to it, so an empty list gives
        // nothing.
        var head = w.world.ContactList;
        for (var c = head.Next; c != head; c = c.Next) yield return c;
    }

    [Fact]
    public void Two_boxes_report_enter_then_stay_then_exit_to_both_sides()
    {
        using var s = new PhysicsScene();
        var table = s.Box("Table", new Vector2(0f, 0f), new Vector2(4f, 1f));
        var crate = s.Box("Crate", new Vector2(0f, 2f), new Vector2(1f, 1f), body: RigidbodyType2D.Dynamic);
        var crateLog = crate.gameObject.AddComponent<CallbackLog>();
        var tableLog = table.gameObject.AddComponent<CallbackLog>();
        var rb = crate.attachedRigidbody;

        // The crate's underside starts one unit above the table, a fall of about 16 steps, which
        // leaves plenty for it to rest and report stays.
        s.Steps(60);
        // With gravity off the crate keeps its 5 units a second upwards and is about 2 units clear
        // after 20 steps, so it cannot land again and add a second enter.
        rb.gravityScale = 0f;
        rb.velocity = new Vector2(0f, 5f);
        s.Steps(20);

        Assert.Equal("enter Table, stay Table, exit Table", crateLog.Sequence());
        Assert.Equal("enter Crate, stay Crate, exit Crate", tableLog.Sequence());
        // The collision's otherCollider is the receiver's own collider, not the one it ran into.
        Assert.Same(crate, crateLog.enterOwnCollider);
        Assert.Equal(1f, crateLog.enterNormal.Y, 3);   // points from the table up into the crate
        Assert.Equal(-1f, tableLog.enterNormal.Y, 3);
        // The relative velocity is that of the other side as seen by the receiver, so it is
        // positive for a crate falling at roughly 6 units a second.
        Assert.True(crateLog.enterRelativeVelocity.Y > 1f, "the table rushes up at the falling crate");
    }

    [Fact]
    public void In_one_step_a_body_hears_of_its_triggers_before_its_touching_pairs()
    {
        using var s = new PhysicsScene();
        s.Floor(10);
        s.Box("Zone", new Vector2(5f, 0.5f), new Vector2(3f, 3f), trigger: true);
        var ball = s.Ball("Ball", new Vector2(5f, 0.5f));   // resting on the floor inside the zone from the start
        var log = ball.gameObject.AddComponent<CallbackLog>();

        s.Steps(1);
        // The raw lines are compared, not the folded sequence, so the order and the absence of any
        // further line in this step both count.
        Assert.Equal(new[] { "triggerEnter Zone", "enter Ground" }, log.lines);

        s.Steps(3);
        // Drops the enters and stays so far, leaving just what the next step reports.
        log.lines.Clear();
        ball.position = new Vector2(50f, 50f);   // out of both at once
        s.Steps(1);
        Assert.Equal(new[] { "triggerExit Zone", "exit Ground" }, log.lines);
    }

    [Fact]
    public void Hiding_an_object_ends_its_pairs_and_tells_the_other_side()
    {
        using var s = new PhysicsScene();
        s.Floor(10);
        var zone = s.Box("Zone", new Vector2(5f, 0.5f), new Vector2(3f, 3f), trigger: true);
        var ball = s.Ball("Ball", new Vector2(5f, 0.5f));
        var zoneLog = zone.gameObject.AddComponent<CallbackLog>();
        var groundLog = GameObject.Find("Ground").AddComponent<CallbackLog>();
        s.Steps(10);

        // The ball itself is switched off here, so the end of the pairs is read from the logs of
        // the zone and the ground.
        ball.gameObject.SetActive(false);
        s.Steps(2);

        Assert.Equal("triggerEnter Ball, triggerExit Ball", zoneLog.Sequence());
        Assert.Equal("enter Ball, stay Ball, exit Ball", groundLog.Sequence());

        ball.gameObject.SetActive(true);
        s.Steps(2);
        // Shown again in the same place, the ball begins a new pair, so the zone hears a second
        // enter.
        Assert.Equal(2, zoneLog.Count("triggerEnter"));
    }
}

public class BodyTests
{
    [Theory]
    [InlineData(1f, -20f)]
    [InlineData(-1f, 20f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -10f)]
    public void Gravity_scale_multiplies_world_gravity(float scale, float expectedVelocityAfterOneSecond)
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var ball = s.Ball("Ball", new Vector2(0f, 0f));
        ball.gravityScale = scale;
        // After one second the speed equals the acceleration, so a scale of 0.5 under gravity of
        // -20 gives -10.
        s.Steps(50);
        Assert.Equal(expectedVelocityAfterOneSecond, ball.velocity.Y, 3);
        // For a scale of 0 both signs must be 0, which means the ball has not moved vertically at
        // all.
        Assert.Equal(MathF.Sign(expectedVelocityAfterOneSecond), MathF.Sign(ball.transform.position.Y));
    }

    [Fact]
    public void Ball_rolls_across_fifty_tiles_without_a_bump()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        s.Floor(60);
        var ball = s.Ball("Ball", new Vector2(3f, 0.5f));
        // Lets the ball settle first, so that landing does not show up as vertical speed while
        // rolling.
        s.Steps(10);
        ball.velocity = new Vector2(7f, 0f);
        float startX = ball.position.X;
        float worst = 0f;
        int steps = 0;
        // At 7 units a second the distance takes some 360 steps. The limit of 2000 ends the loop
        // if the ball gets stuck, and the distance check after it then fails.
        while (ball.position.X < startX + 50f && steps++ < 2000)
        {
            s.Steps(1);
            // The first five steps after the push are left out. From then on a ball catching on
            // the seam between two tiles would show as vertical speed.
            if (steps > 5) worst = MathF.Max(worst, MathF.Abs(ball.velocity.Y));
        }
        Assert.True(ball.position.X >= startX + 50f, "the ball should have rolled 50 tiles");
        Assert.True(worst < 1e-4f, $"largest vertical speed while rolling: {worst}");
    }

    [Theory]
    [InlineData(0.5f, 1.0f, 0.50f)]
    [InlineData(0.5f, 0.7f, 0.67f)]
    public void Buoyancy_floats_a_light_ball_at_its_density_ratio(float ballDensity, float fluidDensity, float expectedSubmerged)
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var (ball, surface) = BallInWater(s, ballDensity, fluidDensity);
        // 15 seconds give the bobbing time to die down under the water's drag.
        s.Steps(750);
        float r = 0.5f;
        // The share of the ball's height below the surface: with the centre at 4 and the surface
        // at 4 it is (4 - 3.5) / 1 = 0.5. Buoyancy goes by area, not height, so the density ratio
        // 0.5 / 0.7, about 0.71, puts 0.67 of the height under water.
        float submerged = (surface - (ball.position.Y - r)) / (2f * r);
        Assert.InRange(submerged, expectedSubmerged - 0.03f, expectedSubmerged + 0.03f);
        Assert.InRange(ball.velocity.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Buoyancy_lets_a_heavy_ball_sink()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var (ball, _) = BallInWater(s, ballDensity: 1.5f, fluidDensity: 1f);
        s.Steps(500);
        Assert.InRange(ball.position.Y, 0.45f, 0.55f); // resting on the pool floor at y = 0
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("resized")]
    public void Buoyancy_follows_its_water_when_the_water_is_moved_or_resized(string change)
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var (ball, surface) = BallInWater(s, ballDensity: 0.5f, fluidDensity: 1f);
        s.Steps(750);
        float before = ball.position.Y;
        // Confirms that the ball floats half submerged first; otherwise the drop measured later
        // would have no firm starting point.
        Assert.InRange(surface - (before - 0.5f), 0.47f, 0.53f);

        // The water is 4 high around y = 2, so its surface is at 4. Moved down by one, or shrunk
        // to a height of 2 around the same centre, it has its surface at 3.
        var water = GameObject.Find("Water").GetComponent<BoxCollider2D>();
        // Either way the surface comes down by one unit.
        if (change == "moved") water.transform.position += new Vector2(0f, -1f);
        else water.size = new Vector2(8f, 2f);
        ball.WakeUp();   // it came to rest floating; moving the water does not wake it by itself
        s.Steps(750);

        Assert.InRange(ball.position.Y, before - 1.05f, before - 0.95f);
    }

    /// <summary>
    /// Builds a pool over x 6 to 14 and y 0 to 4, with the ball's underside just at the surface.
    /// The returned 4 is the water's centre of 2 plus half its height, so it has to change along
    /// with the box.
    /// </summary>
    static (Rigidbody2D ball, float surface) BallInWater(PhysicsScene s, float ballDensity, float fluidDensity)
    {
        s.Floor(20);
        var water = s.Box("Water", new Vector2(10f, 2f), new Vector2(8f, 4f), trigger: true);
        var area = water.gameObject.AddComponent<BuoyancyArea>();
        area.fluidDensity = fluidDensity;
        // Without drag the ball would go on bobbing and the resting depth could not be measured.
        area.linearDrag = 2f;
        var ball = s.Ball("Ball", new Vector2(10f, 4.5f), density: ballDensity);
        return (ball, 4f);
    }

    /// <summary>Moves a kinematic body to the right by velocity every step.</summary>
    sealed class Conveyor : Component
    {
        public float speed = 2f;
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>();
            // Each call aims one step ahead of where the body is now, 0.04 units at the default
            // speed, so the motion goes on as long as the component runs.
            rb.MovePosition(rb.position + new Vector2(speed * Time.fixedDeltaTime, 0f));
        }
    }

    [Fact]
    public void Kinematic_platform_carries_a_dynamic_child_resting_on_it()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var platform = s.Box("Platform", new Vector2(0f, 0f), new Vector2(6f, 0.5f), body: RigidbodyType2D.Kinematic);
        platform.gameObject.AddComponent<Conveyor>();
        // The rider is a child of the platform and also has a body of its own. It must be carried
        // once, by friction; if the parent's movement were added on top it would go about 8 units
        // instead of 4.
        var rider = s.Box("Rider", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Dynamic, parent: platform.transform);
        s.Steps(10);
        // Measured only after 10 steps, so the slip while the rider gets up to speed stays out of
        // the distance.
        float riderStart = rider.transform.position.X, platformStart = platform.transform.position.X;

        s.Steps(100); // two seconds at 2 units a second

        Assert.Equal(4f, platform.transform.position.X - platformStart, 2);
        Assert.Equal(4f, rider.transform.position.X - riderStart, 1);
        Assert.Equal(rider.attachedRigidbody.position, rider.transform.position);
        Assert.InRange(rider.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Moving_a_parent_by_code_takes_child_bodies_and_colliders_along()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var holder = new GameObject("Holder");
        var child = s.Ball("Child", new Vector2(1f, 0f));
        child.transform.SetParent(holder.transform);
        var sensor = s.Box("Sensor", new Vector2(-1f, 0f), new Vector2(0.5f, 0.5f), trigger: true, parent: holder.transform);
        s.Steps(1);

        // The ball has its own body and the sensor has none, but both must shift by (10, 5): the
        // ball from x = 1 to 11, the sensor from -1 to 9.
        holder.transform.position = new Vector2(10f, 5f);
        s.Steps(1);

        Assert.Equal(new Vector2(11f, 5f), child.position);
        Assert.True(sensor.OverlapPoint(new Vector2(9f, 5f)));
        Assert.Equal(9f, sensor.bounds.center.X, 3);
    }

    [Theory]
    [InlineData("none", 0.5f, 4f)]
    [InlineData("part moved", 0.5f, 5f)]
    [InlineData("platform scaled", 1f, 5f)]
    public void Platform_part_follows_a_platform_moved_by_code_and_its_own_changes_after(string change, float width, float centreX)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var platform = s.Box("Platform", new Vector2(0f, 0f), new Vector2(2f, 0.5f), body: RigidbodyType2D.Kinematic);
        var part = new GameObject("Part", platform.transform);
        part.transform.localPosition = new Vector2(1f, 0f);
        var box = part.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.5f, 0.5f);
        s.Steps(2);
        // Moves the platform over several steps first, so the part's own change below comes while
        // the platform is already being moved by code.
        for (int i = 1; i <= 3; i++)
        {
            platform.transform.position = new Vector2(i, 0f);
            s.Steps(1);
        }
        // After a move of the platform in the same frame, the part itself changes.
        platform.transform.position = new Vector2(3f, 0f);
        // The platform ends at x = 3 and the part sits 1 beside it, which gives 4. Moving the part
        // to an offset of 2 gives 5. Scaling the platform by 2 also gives 3 + 1 * 2 = 5, and
        // doubles the width from 0.5 to 1.
        if (change == "part moved") part.transform.localPosition = new Vector2(2f, 0f);
        if (change == "platform scaled") platform.transform.localScale = new Vector2(2f, 2f);
        s.Steps(1);

        // The part has no Rigidbody2D of its own, so its collider belongs to the platform's body.
        Assert.Same(platform.attachedRigidbody, box.attachedRigidbody);
        Assert.Equal(width, box.bounds.size.X, 1);   // and the polygon's skin
        Assert.Equal(centreX, box.bounds.center.X, 2);
    }

    [Fact]
    public void Child_collider_joins_the_parent_body_at_its_pose_and_scale()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var ball = s.Ball("Ball", new Vector2(0f, 0f));
        var arm = new GameObject("Arm", ball.transform);
        arm.transform.localPosition = new Vector2(2f, 0f);
        // The scale acts on the collider too: radius 0.25 becomes 0.5, hence the width of 1
        // checked below.
        arm.transform.localScale = new Vector2(2f, 2f);
        var tip = arm.AddComponent<CircleCollider2D>();
        tip.radius = 0.25f;
        tip.isTrigger = true; // no mass, so the body still turns about the ball's centre
        // With drag the ball would turn less than 90 degrees in the second and the tip would stop
        // short of (0, 2).
        ball.angularDrag = 0f;
        s.Steps(1);

        Assert.Same(ball, tip.attachedRigidbody);
        Assert.Equal(1f, tip.bounds.size.X, 2);
        ball.angularVelocity = 90f; // a quarter turn in one second
        s.Steps(50);
        Assert.Equal(0f, tip.bounds.center.X, 1);
        Assert.Equal(2f, tip.bounds.center.Y, 1);
        // The transform and the physics shape are moved by different paths, so they are checked
        // against each other as well.
        Assert.Equal(arm.transform.position.Y, tip.bounds.center.Y, 2);
    }

    [Fact]
    public void Same_scene_twice_gives_bit_identical_results()
    {
        // Each run builds and disposes its own engine, so anything carried over from the first run
        // would show as a difference in the second.
        Assert.Equal(Run(), Run());

        static string Run()
        {
            using var s = new PhysicsScene(gravityY: -20f);
            s.Ground(new Vector2(0f, -2f), false,
                "#........................#",
                "#.....##.......###.......#",
                "##########################");
            var balls = new List<Rigidbody2D>();
            for (int i = 0; i < 6; i++)
            {
                // Start, size and speed vary with i: ball 0 starts at x = 2 with speed 5 and
                // radius 0.3, ball 5 at x = 17.5 with speed -5 and radius 0.55. They head towards
                // each other, so collisions between balls are part of the comparison.
                var b = s.Ball("Ball" + i, new Vector2(2f + i * 3.1f, 3f + i * 0.7f), radius: 0.3f + 0.05f * i);
                b.velocity = new Vector2(5f - i * 2f, 0f);
                b.GetComponent<CircleCollider2D>().bounciness = 0.5f;
                balls.Add(b);
            }
            s.Steps(400);
            // Comparing the raw bits of the floats lets the smallest drift show, with no rounding
            // by text formatting.
            return string.Join(";", balls.Select(b =>
                $"{BitConverter.SingleToInt32Bits(b.position.X)},{BitConverter.SingleToInt32Bits(b.position.Y)},{BitConverter.SingleToInt32Bits(b.rotation)}"));
        }
    }
}

public class TileOutlineTests
{
    /// <summary>
    /// Points are kept only where an outline turns: a row of fifty tiles needs 4, and a block with
    /// a notch in its top needs 4 more for the notch.
    /// </summary>
    [Theory]
    [InlineData(new[] { "##################################################" }, 1, 4)]
    [InlineData(new[] { "#.#", "###" }, 1, 8)]
    [InlineData(new[] { "###", "#.#", "###" }, 2, 8)]       // a room: outer outline and the hole
    [InlineData(new[] { ".#", "#." }, 2, 8)]                // corner-only contact stays two simple outlines
    [InlineData(new[] { "...", "..." }, 0, 0)]
    public void Solid_cells_become_closed_outlines_with_corner_points_only(string[] rows, int loops, int corners)
    {
        using var s = new PhysicsScene();
        var grid = s.Ground(Vector2.Zero, false, rows).GetComponent<TileGrid>();
        // The outlines are traced straight from the grid, so no step is needed and the collider
        // plays no part.
        var outlines = TileOutline.TraceOutlines(grid);
        Assert.Equal(loops, outlines.Count);
        Assert.Equal(corners, outlines.Sum(o => o.Count));
    }

    [Fact]
    public void Changing_a_tile_rebuilds_the_collider()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground(Vector2.Zero, false, "#...#");
        s.Steps(1);
        var collider = ground.GetComponent<TileGridCollider2D>();
        Assert.Equal(2, collider.shapeCount);
        // The middle of the gap is asked about first, to show that nothing is there before the
        // tile is set.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2.5f, 0.5f)));

        // Cell 2 touches neither cell 0 nor cell 4, so it forms an outline of its own and the
        // count goes from 2 to 3 instead of shapes merging.
        ground.GetComponent<TileGrid>().SetTile(2, 0, 1);
        // The new shape count is read only after a step has followed the tile change.
        s.Steps(1);
        Assert.Equal(3, collider.shapeCount);
        // Outlines are hollow: the new block's edge is found, its middle is not.
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(2.5f, 0.5f), 0.5f));
    }
}
