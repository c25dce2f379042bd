/*
 * Builds gravity switches, moving platforms and rotators by hand inside a running level and checks
 * them over counted steps of 0.02 s, so 50 steps make one second. Objects are created in an
 * engine.Build callback, which fills a local variable that the helper then returns. The switch
 * tests share static state, the touched flag and Physics2D.gravity, and follow it from the touch
 * to the timed end. The platform tests follow the chosen waypoint and the ball's parent.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>
/// Follows one switch through its 10 second life: touched, then ended by its timer or cut short by
/// a respawn.
/// </summary>
public class GravitySwitchTests
{
    /// <summary>A gravity switch sitting just right of the ball, so rolling right touches it.</summary>
    static GameplayGravity SwitchNextToBall(LevelFixture f, float dx = 1.2f, int resume = 10)
    {
        // Assigned inside the callback; the callers use the result at once, so Build has to run
        // the callback before it returns.
        GameplayGravity g = null;
        f.engine.Build(() =>
        {
            var o = new GameObject("Switch") { layer = Rebound.Scenes.LevelObjects.ObjectsLayer };
            o.transform.position = f.BallPosition + new Vector2(dx, 0);
            o.AddComponent<CircleCollider2D>().radius = 0.4f;
            g = o.AddComponent<GameplayGravity>();
            g.gravityResumeTime = resume;
        });
        return g;
    }

    /// <summary>
    /// Rolls the ball right until the static flag goes up, then lets go of the key. It works only
    /// while the flag is still down, since the wait would otherwise end at once.
    /// </summary>
    static void TouchIt(LevelFixture f)
    {
        f.Hold(Key.Right);
        f.StepUntil(() => GameplayGravity.gravityMachineTouched, 200, "switch touched");
        f.Release(Key.Right);
    }

    [Fact]
    public void A_switch_turns_gravity_up_negates_the_jumps_and_ends_after_its_time()
    {
        // Under a roof: a ball falling up out of an open map would lose a life, and the respawn ends the switch.
        using var f = new LevelFixture("Level1", 0, TestMap.ClosedRoom("Level1"));
        f.Step(20);
        SwitchNextToBall(f);
        TouchIt(f);
        // This is the ball's own array, not a copy: the same variable is read again after the
        // effect, so the signs must be flipped and restored in place.
        var up = f.Ball.ballValues.upVelocity;
        Assert.Equal(new Vector2(0, 20), Physics2D.gravity);
        Assert.True(up[0] < 0 && up[1] < 0);
        Assert.True(f.Level.fastMoveBar.activeSelf);
        Assert.Equal(GameplayGravity.TimerBarSpeed, f.Level.fastMoveBar.GetComponent<Animator>().speed);
        f.Step(490);   // 9.8 s
        Assert.True(GameplayGravity.gravityMachineTouched);
        // 490 + 15 steps make 10.1 s, just past the 10 s resume time; at 9.8 s the effect was
        // still on.
        f.Step(15);
        Assert.False(GameplayGravity.gravityMachineTouched);
        Assert.Equal(f.Ball.normalGravity, Physics2D.gravity);
        Assert.True(up[0] > 0 && up[1] > 0);
        Assert.False(f.Level.fastMoveBar.activeSelf);
    }

    [Fact]
    public void A_second_switch_during_the_effect_changes_nothing_and_does_not_extend_it()
    {
        using var f = new LevelFixture();
        f.Step(20);
        var first = SwitchNextToBall(f);
        TouchIt(f);
        var second = SwitchNextToBall(f, 0f); // right on the ball: touched at once
        f.Step(5);
        var up = f.Ball.ballValues.upVelocity;
        // Two negations would cancel out and leave the jump positive, so the sign tells one touch
        // from two.
        Assert.True(up[0] < 0, "negated once, not twice");
        // The second switch must not schedule an end of its own; the one already running from the
        // first switch ends the effect.
        Assert.False(second.IsInvoking(nameof(GameplayGravity.ReturnToNormal)));
        f.Step(505);
        Assert.False(GameplayGravity.gravityMachineTouched);
    }

    [Fact]
    public void A_respawn_during_a_switch_restores_gravity_and_the_switch_still_ends_at_its_time()
    {
        using var f = new LevelFixture();
        f.Step(20);
        SwitchNextToBall(f);
        TouchIt(f);
        f.Step(150);   // 3 s in
        // The respawn clears the flag, the gravity and the bar at 3 s, but the call scheduled by
        // the switch stays pending.
        f.Level.SpawnBallFromPoint();
        Assert.False(GameplayGravity.gravityMachineTouched);
        Assert.Equal(f.Ball.normalGravity, Physics2D.gravity);
        Assert.False(f.Level.fastMoveBar.activeSelf);
        f.Level.fastMoveBar.SetActive(true); // shown again meanwhile (a floater, say)
        // 150 + 400 steps are 11 s, so the pending end at 10 s has run and hidden the bar that was
        // shown by hand.
        f.Step(400);
        Assert.False(f.Level.fastMoveBar.activeSelf, "the switch's own end hides the bar at 10 s");
    }
}

public class PlatformTests
{
    /// <summary>
    /// Builds a mover with one child per waypoint and a kinematic slab that starts on waypoint
    /// start. The path is in world coordinates. The slab comes back through the out parameter
    /// because the ride test compares it with the ball's parent.
    /// </summary>
    static MovingPlatform Platform(LevelFixture f, Vector2[] path, int start, float speed, out GameObject slab)
    {
        MovingPlatform mp = null;
        GameObject s = null;
        f.engine.Build(() =>
        {
            var o = new GameObject("Mover");
            var pts = new Transform[path.Length];
            for (int i = 0; i < path.Length; i++)
            {
                var p = new GameObject("P" + i, o.transform);
                p.transform.position = path[i];
                pts[i] = p.transform;
            }
            s = new GameObject("Platform", o.transform) { layer = Rebound.Scenes.LevelObjects.PlatformLayer };
            s.transform.position = path[start];
            s.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            s.AddComponent<BoxCollider2D>().size = new Vector2(3f, 0.5f);
            var st = new GameObject("Stabilizer", s.transform);
            // The slab's top is 0.25 above its centre and this trigger spans 0.2 to 0.9, so it
            // overlaps the surface slightly and catches a ball resting there. It is 0.1 narrower
            // than the slab at each end.
            st.transform.localPosition = new Vector2(0, 0.55f);
            var area = st.AddComponent<BoxCollider2D>();
            area.isTrigger = true;
            area.size = new Vector2(2.8f, 0.7f);
            st.AddComponent<PlatformStabilizer>();
            mp = o.AddComponent<MovingPlatform>();
            mp.points = pts;
            mp.pointSelection = start;
            mp.moveSpeed = speed;
            mp.platform = s;
        });
        slab = s;
        return mp;
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 0, 1 })]
    [InlineData(1, new[] { 2, 0, 1, 2 })]
    public void Waypoints_are_visited_in_order_from_the_scene_start_index(int start, int[] nextTargets)
    {
        using var f = new LevelFixture();
        var path = new[] { new Vector2(10, 9), new Vector2(14, 9), new Vector2(14, 12) };
        var mp = Platform(f, path, start, 8f, out _);
        // The slab already stands on its first target, so the first change recorded below is to
        // the next index: from 0 the list reads 1, 2, 0, 1.
        Assert.Same(mp.points[start], mp.CurrentPoint);
        var seen = new List<int>();
        var last = mp.pointSelection;
        // The legs are 4, 3 and 5 long; at speed 8 the three needed take 1.5 s, far below the
        // limit of 400 steps (8 s).
        for (int i = 0; i < 400 && seen.Count < nextTargets.Length; i++)
        {
            f.Step();
            if (mp.pointSelection != last) { last = mp.pointSelection; seen.Add(last); }
        }
        Assert.Equal(nextTargets, seen);
    }

    [Fact]
    public void The_ball_rides_inside_the_stabilizer_and_stays_put_when_it_leaves()
    {
        using var f = new LevelFixture();
        var path = new[] { new Vector2(8, 6), new Vector2(14, 6) };
        Platform(f, path, 0, 2f, out var slab);
        f.Step(2);
        f.PlaceBall(new Vector2(8, 6.8f));
        // Riding means being a child of the slab, which is how the ball gets carried along.
        f.StepUntil(() => f.Ball.transform.parent == slab.transform, 100, "ball riding");
        var startX = f.BallPosition.X;
        f.Step(100);   // 2 s at 2 units/s
        // The slab covers about 4 units in this time; the range leaves room for the ball to settle
        // or roll a little.
        Assert.InRange(f.BallPosition.X - startX, 3.2f, 4.4f);
        // Roll off the far end: the ball is let go and keeps its world place.
        f.Hold(Key.Right);
        f.StepUntil(() => f.Ball.transform.parent == null, 200, "ball let go");
        var atRelease = f.BallPosition;
        f.Release(Key.Right);
        f.Step(1);
        // Unparenting must convert the ball's place back to world coordinates; keeping the local
        // ones would throw it many units away.
        Assert.True(Vector2.Distance(atRelease, f.BallPosition) < 0.5f);
    }

    [Theory]
    [InlineData(1f, 50, 1f)]
    [InlineData(90f, 100, 180f)]
    public void A_rotator_turns_at_its_rate(float degreesPerSecond, int steps, float expected)
    {
        using var f = new LevelFixture();
        Rotator r = null;
        f.engine.Build(() => { r = new GameObject("Bar").AddComponent<Rotator>(); r.eulersPerSecond = new Vector3(0, 0, degreesPerSecond); });
        // The angle is read after this frame, so the start-up does not count: 1 degree a second
        // over 50 steps gives 1, and 90 over 100 steps gives 180.
        f.Step(1); // its first frame
        float before = r.transform.rotation;
        f.Step(steps);
        Assert.Equal(expected, r.transform.rotation - before, 2);
    }
}
