/*
 * Checks that physics keeps up when a collider is altered after it has entered the simulation: its
 * shape, its trigger flag, its active state, the tile grid behind it, the pose of its parent body,
 * or a circle's radius. The tests build a PhysicsScene and step it to reach a known state, then
 * make a change and step again before reading the outcome. That outcome is read from bounds, from
 * where a ball ends up, or from the callback lines a CallbackLog collected. The circle test
 * instead compares two whole runs pose by pose and counts the memory allocated while stepping.
 */
using System.Numerics;
using Rebound.Platform;
using Xunit;

namespace Rebound.Tests.Physics;

/// <summary>A collider changed while in play takes its new shape at the next physics step.</summary>
public class ColliderChangeTests
{
    [Theory]
    [InlineData("offset")]
    [InlineData("size")]
    [InlineData("tile")]
    public void A_changed_collider_has_its_new_shape_after_the_next_step(string change)
    {
        // Without gravity nothing drifts, so a difference in bounds can come only from the change
        // under test.
        using var s = new PhysicsScene(gravityY: 0f);
        var ground = s.Ground(new Vector2(0f, 0f), false, "##");
        var box = s.Box("Box", new Vector2(10f, 0f), new Vector2(1f, 1f));
        s.Steps(2);
        var groundBefore = ground.GetComponent<TileGridCollider2D>().bounds;
        var boxBefore = box.bounds;

        switch (change)
        {
            case "offset": box.offset = new Vector2(2f, 0f); break;
            case "size": box.size = new Vector2(3f, 1f); break;
            // Clears the right-hand of the two tiles, so the collider's width should drop by one
            // unit, from about 2 to about 1.
            case "tile": ground.GetComponent<TileGrid>().SetTile(1, 0, 0); break;
        }
        s.Steps(1);

        if (change == "tile")
        {
            Assert.Equal(groundBefore.size.X - 1f, ground.GetComponent<TileGridCollider2D>().bounds.size.X, 2);
            return;
        }
        var after = box.bounds;
        if (change == "offset") Assert.Equal(boxBefore.center.X + 2f, after.center.X, 3);
        else Assert.InRange(after.size.X, 2.95f, 3.1f);
    }

    /// <summary>
    /// The collider must pick up edits to its grid in three awkward orders: the grid arriving after
    /// the collider, edits made while the object is inactive, and an edit to an unrelated grid
    /// coming first. In each case the ball above column 3 is held only if the late edits reached
    /// the physics shape.
    /// </summary>
    [Theory]
    [InlineData("grid added later")]
    [InlineData("grid edited while switched off")]
    [InlineData("other grid edited first")]
    public void A_grid_collider_follows_its_grid_however_the_grid_changes(string change)
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var other = s.Ground(new Vector2(40f, 0f), false, "#");
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector2(0f, -1f);
        var collider = ground.AddComponent<TileGridCollider2D>();
        // Stays null in the "grid added later" case until the switch below creates the grid; the
        // loop that fills the row relies on one of the two places having set it.
        TileGrid grid = null;
        if (change != "grid added later")
        {
            grid = ground.AddComponent<TileGrid>();
            grid.Resize(4, 1);
            grid.SetTile(0, 0, 1);
        }
        // Dropped on the grid's far end, which is empty until the change below.
        var ball = s.Ball("Ball", new Vector2(3.5f, 6f));
        s.Steps(2);
        switch (change)
        {
            case "grid added later":
                grid = ground.AddComponent<TileGrid>();
                grid.Resize(4, 1);
                break;
            case "grid edited while switched off":
                ground.SetActive(false);
                s.Steps(1);
                break;
            case "other grid edited first":
                // Changing the far grid and stepping before this one is touched shows that
                // handling one grid's edit does not make a later edit to another go unnoticed.
                other.GetComponent<TileGrid>().SetTile(0, 0, 0);
                s.Steps(1);
                break;
        }
        for (int x = 0; x < 4; x++) grid.SetTile(x, 0, 1);
        if (change == "grid edited while switched off")
        {
            // This step runs with the edits made and the object still inactive, so the collider
            // must catch up on them when it is switched on again.
            s.Steps(1);
            ground.SetActive(true);
        }
        // The ball comes to rest on it: the whole row is solid now.
        s.Steps(80);
        // Four solid tiles give a width of 4. The object sits at y = -1 and tiles are one unit
        // high, so the row's top is at y = 0 and the ball's centre rests near 0.5.
        Assert.Equal(4f, collider.bounds.size.X, 2);
        Assert.InRange(ball.position.Y, 0.4f, 0.6f);
    }

    /// <summary>
    /// Exactly one of each pair is a trigger, whichever way the first flag is set, so contact shows
    /// up as trigger callbacks in all four cases. The second flag chooses whether the unrelated
    /// collider is destroyed or just deactivated while the piece is off.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_static_collider_switched_off_and_on_is_heard_by_what_rests_in_it_and_what_moves_into_it(bool trigger, bool destroyOther)
    {
        using var s = new PhysicsScene(gravityY: -20f);
        s.Floor(30);
        // A trigger meets a ball asleep on the floor; a solid meets a trigger area resting off the floor.
        var piece = s.Box("Piece", new Vector2(5f, 1f), new Vector2(3f, 2f), trigger: trigger);
        var rest = trigger
            ? s.Ball("Rest", new Vector2(5f, 0.5f)).gameObject
            : s.Box("Rest", new Vector2(5f, 1.5f), new Vector2(0.5f, 0.5f), trigger: true, body: RigidbodyType2D.Kinematic).gameObject;
        var restLog = rest.AddComponent<CallbackLog>();
        // Another collider of the same kind far off, taken away meanwhile: what rests here is not concerned.
        var other = s.Box("Other", new Vector2(20f, 1f), new Vector2(1f, 1f), trigger: trigger);
        s.Steps(200);
        // One enter after 200 steps: resting inside does not repeat the callback.
        Assert.Equal("triggerEnter Piece", Heard(restLog));

        piece.gameObject.SetActive(false);
        s.Steps(3);
        if (destroyOther) GameObject.Destroy(other.gameObject);
        else other.gameObject.SetActive(false);
        s.Steps(3);
        piece.gameObject.SetActive(true);
        s.Steps(3);
        // Switching off adds an exit and switching on a second enter, although the resting object
        // never moved. Removing the far collider in between must add no line about the piece.
        Assert.Equal("triggerEnter Piece, triggerExit Piece, triggerEnter Piece", Heard(restLog));

        // Switched back on over something that moved in while it was off, then left behind by it.
        piece.gameObject.SetActive(false);
        s.Steps(1);
        // The piece spans x from 3.5 to 6.5 and the mover's right edge starts at 2.25. It must
        // travel 1.25 units to reach the piece and 4.75 to leave it, so the step counts below have
        // to fit its speed of 2 units a second.
        var mover = s.Box("Mover", new Vector2(2f, 1f), new Vector2(0.5f, 0.5f), trigger: !trigger, body: RigidbodyType2D.Kinematic);
        mover.attachedRigidbody.velocity = new Vector2(2f, 0f);
        var moverLog = mover.gameObject.AddComponent<CallbackLog>();
        s.Steps(40);
        // The mover is within the piece's span by now, but an inactive piece must report nothing;
        // the enter comes in the first step after it returns.
        Assert.Equal("", Heard(moverLog));
        piece.gameObject.SetActive(true);
        s.Steps(1);
        Assert.Equal("triggerEnter Piece", Heard(moverLog));
        s.Steps(100);
        Assert.Equal("triggerEnter Piece, triggerExit Piece", Heard(moverLog));
    }

    /// <summary>What the log heard of the piece switched on and off.</summary>
    static string Heard(CallbackLog log) => string.Join(", ", log.lines.Where(l => l.StartsWith("trigger") && l.EndsWith(" Piece")));

    /// <summary>
    /// The slab's top is at y = 0.25. The ball staying above zero proves the slab was solid first;
    /// otherwise falling below -1 later would say nothing about the switch.
    /// </summary>
    [Fact]
    public void A_collider_made_a_trigger_in_play_lets_the_ball_through_and_reports_it()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var slab = s.Box("Slab", new Vector2(0f, 0f), new Vector2(4f, 0.5f));
        var log = slab.gameObject.AddComponent<CallbackLog>();
        var ball = s.Ball("Ball", new Vector2(0f, 1f));
        s.Steps(60);
        Assert.True(ball.transform.position.Y > 0f);

        slab.isTrigger = true;
        s.Steps(60);

        Assert.True(ball.transform.position.Y < -1f);
        Assert.Contains("triggerEnter Ball", log.lines);
    }
}

/// <summary>Colliders on a child of a moving body follow both the body and their own object.</summary>
public class RidingColliderTests
{
    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [InlineData("body scale")]
    public void A_child_collider_follows_its_own_pose_while_its_body_moves(string change)
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var body = s.Box("Platform", new Vector2(0f, 0f), new Vector2(3f, 0.5f), body: RigidbodyType2D.Kinematic);
        // The area has no body of its own and rides on the platform as its child, one unit above
        // it.
        var area = s.Box("Area", new Vector2(0f, 1f), new Vector2(1f, 1f), trigger: true, parent: body.transform);
        for (int i = 0; i < 10; i++)
        {
            body.transform.position += new Vector2(0.1f, 0f);
            s.Steps(1);
        }
        Assert.Equal(body.transform.position.X, area.bounds.center.X, 3);

        switch (change)
        {
            case "position": area.transform.localPosition = new Vector2(1f, 1f); break;
            case "rotation": area.transform.localRotation = 45f; break;
            case "scale": area.transform.localScale = new Vector2(2f, 1f); break;
            case "body scale": body.transform.localScale = new Vector2(2f, 1f); break;
        }
        // The body moves in the same step as the child's change, so both must be applied together
        // and neither may hide the other.
        body.transform.position += new Vector2(0.1f, 0f);
        s.Steps(1);

        var b = area.bounds;
        Assert.Equal(area.transform.position.X, b.center.X, 3);
        // A unit square turned by 45 degrees is as wide as its diagonal, about 1.414. Scaling the
        // body by 2 widens the child just as scaling the child does, and a plain move leaves the
        // width at 1.
        float expectedWidth = change switch
        {
            "rotation" => MathF.Sqrt(2f),
            "scale" or "body scale" => 2f,
            _ => 1f,
        };
        Assert.InRange(b.size.X, expectedWidth - 0.01f, expectedWidth + 0.05f);
    }
}

/// <summary>A circle that switches between sizes puts its kept fixtures back instead of making new ones.</summary>
public class CircleSizeSwitchTests
{
    /// <summary>A ball rolling over a bumpy floor and growing and shrinking every 25 steps; its pose at every step.</summary>
    static List<(Vector2 at, float turn, Vector2 velocity)> Roll(bool keepFixtures, out long bytesAfterFirstSwitches)
    {
        using var s = new PhysicsScene(gravityY: -20f);
        s.Ground(new Vector2(0f, -3f), false, "   #      #   ", "##############", "##############");
        var rb = s.Ball("Ball", new Vector2(1f, 0.5f));
        var circle = rb.GetComponent<CircleCollider2D>();
        // Both radii used in the loop are prepared up front, before the first switch.
        circle.PrepareRadius(0.47f);
        circle.PrepareRadius(0.635f);
        var poses = new List<(Vector2, float, Vector2)>(400);
        bytesAfterFirstSwitches = 0;
        for (int i = 0; i < 400; i++)
        {
            if (i % 25 == 0)
            {
                // Emptying the spares just before the radius changes leaves nothing to put back,
                // so this run has to make new fixtures at each switch.
                if (!keepFixtures) circle.spareFixtures.Clear();
                // Steps 0 to 24 use the large radius, 25 to 49 the small one, 50 to 74 the large
                // one again, and so on.
                circle.radius = i / 25 % 2 == 0 ? 0.635f : 0.47f;
            }
            rb.velocity = new Vector2(3f, rb.velocity.Y);
            // The count brackets the physics step alone, leaving out the test's own list. It
            // starts at step 60, after the switches at 0, 25 and 50, so each size has been used
            // and the large one has returned; the first switch measured is at step 75.
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Steps(1);
            if (i >= 60) bytesAfterFirstSwitches += GC.GetAllocatedBytesForCurrentThread() - before;
            poses.Add((rb.transform.position, rb.rotation, rb.velocity));
        }
        return poses;
    }

    [Fact]
    public void Growing_and_shrinking_with_kept_fixtures_plays_out_exactly_as_with_new_ones_and_makes_nothing()
    {
        var kept = Roll(keepFixtures: true, out long keptBytes);
        var made = Roll(keepFixtures: false, out long madeBytes);
        Assert.Equal(made.Count, kept.Count);
        // Poses are compared for exact equality, with no tolerance, because reusing a fixture must
        // not alter the simulation even slightly.
        for (int i = 0; i < made.Count; i++) Assert.True(made[i] == kept[i], $"step {i}: {kept[i]} against {made[i]}");
        Assert.Equal(0, keptBytes);
        Assert.True(madeBytes > 0);   // the run without kept fixtures shows what is being saved
    }
}
