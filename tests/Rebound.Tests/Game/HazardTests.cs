/*
 * Checks what hazards do to the ball and how they move by themselves. HazardRoom supplies a map
 * with a checkpoint and spikes, plus helpers that place the ball and wait for the result;
 * LifeLossTests uses it to follow a life from the hit, through the one second delay, to the
 * respawn or the continue offer. HazardMotionTests builds spikes, saws and lasers without a level
 * and advances them frame by frame, while MapHazardTests reads them from a level map. A step or
 * frame lasts 0.02 s, and the limits and tolerances rest on that.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Tests.Core;

namespace Rebound.Tests.Game;

/// <summary>A room with a checkpoint at x = 10, spikes on the floor at x = 30 (one) and 34 / 34.9 (a pair).</summary>
static class HazardRoom
{
    /// <summary>
    /// The spawn point's exact position, which the tests compare for equality with the level's
    /// respawn position and with the respawned ball.
    /// </summary>
    public const float CheckpointX = 10f, CheckpointY = 3f;
    /// <summary>
    /// The gap lets a ball dropped midway, at x = 34.45, reach both spikes in the same step, 0.45
    /// from each.
    /// </summary>
    public const float SpikeX = 30f, PairX = 34f, PairGap = 0.9f;
    const float SpikeY = 2.45f;

    public static TestMap Map(string name = "Level1") => TestMap.Room(name)
        .Point("SpawnPoint", CheckpointX, CheckpointY)
        .Point("Spike", SpikeX, SpikeY)
        .Point("Spike", PairX, SpikeY)
        .Point("Spike", PairX + PairGap, SpikeY);

    /// <summary>Drops the ball onto the point and runs until a hazard has hidden it.</summary>
    public static void DropOn(LevelFixture f, float x)
    {
        // The fall starts at y = 4, well above the spikes, so the hit comes from a moving ball.
        // The wait ends when the ball is switched off, and that is when the respawn delay begins.
        f.PlaceBall(new Vector2(x, 4f));
        f.StepUntil(() => !f.Ball.gameObject.activeSelf, 200, "the ball hitting the spike");
    }

    /// <summary>
    /// Waits for the level to store the checkpoint instead of counting steps. Call it before
    /// DropOn, or the ball comes back at the level's start.
    /// </summary>
    public static void ReachCheckpoint(LevelFixture f)
    {
        f.PlaceBall(new Vector2(CheckpointX, 2.6f));
        f.StepUntil(() => f.Level.spawnPosition == new Vector2(CheckpointX, CheckpointY), 20, "the checkpoint");
    }
}

/// <summary>
/// Each test starts with three lives unless it sets the count, so one hit leaves 2 and a double hit
/// leaves 1.
/// </summary>
public class LifeLossTests
{
    [Theory]
    [InlineData(1, 0)]   // reached as the big ball, lost as the small ball: back big
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void A_lost_life_puts_the_ball_back_at_the_last_checkpoint_as_the_type_it_had_there_one_second_later(int typeAtCheckpoint, int typeAtLoss)
    {
        using var f = new LevelFixture("Level1", 0, HazardRoom.Map());
        f.Step(10);
        // Setting the number alone is not enough: SetBallType applies it to the ball. This has to
        // come before the checkpoint, which records the type for the respawn.
        f.Ball.currentBallType = typeAtCheckpoint;
        f.Ball.SetBallType();
        HazardRoom.ReachCheckpoint(f);
        Assert.Equal(typeAtCheckpoint, f.Ball.spawnBallType);
        Assert.Equal(500, f.Level.levelScore);
        // The type changes after the checkpoint, so a respawn that kept the current type would
        // fail in the rows where the two numbers differ.
        f.Ball.currentBallType = typeAtLoss;
        f.Ball.SetBallType();
        f.Step(15);

        f.Hold(Key.Right);                  // a button held when the life is lost must not steer the new ball
        HazardRoom.DropOn(f, HazardRoom.SpikeX);
        Assert.Equal(2, f.Level.livesCount);
        Assert.Equal("X2", f.Hud("LivesText").GetComponent<Text>().text);
        Assert.True(f.Level.BallPop.activeSelf);
        Assert.True(Vector2.Distance(f.Level.BallPop.transform.position, f.BallPosition) < 0.01f, "the burst is where the ball vanished");
        f.Release(Key.Right);

        // 48 steps, just short of the one second delay: the ball must still be hidden, and the
        // three further steps allowed below bracket the respawn from the other side.
        f.StepSeconds(0.96f);
        Assert.False(f.Ball.gameObject.activeSelf);
        f.StepUntil(() => f.Ball.gameObject.activeSelf, 3, "the respawn");
        Assert.Equal(new Vector2(HazardRoom.CheckpointX, HazardRoom.CheckpointY), f.BallPosition);
        Assert.Equal(typeAtCheckpoint, f.Ball.currentBallType);
        Assert.Equal(typeAtCheckpoint == 1 ? Ball.ColliderRadiusBig : Ball.ColliderRadiusSmall, f.Ball.myCollider.radius);
        Assert.False(f.Ball.movingLeft || f.Ball.movingRight || f.Ball.movingUp);
    }

    [Fact]
    public void Without_a_checkpoint_the_ball_comes_back_where_the_level_started_it()
    {
        using var f = new LevelFixture("Level1", 0, HazardRoom.Map());
        var start = new Vector2(3.5f, 2.6f);   // where the map puts the ball
        HazardRoom.DropOn(f, HazardRoom.SpikeX);
        f.StepUntil(() => f.Ball.gameObject.activeSelf, 60, "the respawn");
        // A small tolerance covers rounding when the map's coordinates are converted; the ball
        // itself must then match the stored point exactly.
        Assert.True(Vector2.Distance(start, f.Level.spawnPosition) < 1e-4f, $"respawn point {f.Level.spawnPosition}");
        Assert.Equal(f.Level.spawnPosition, f.BallPosition);
    }

    [Fact]
    public void Two_hazards_touched_in_the_same_step_take_two_lives_and_each_respawns_on_its_own()
    {
        using var f = new LevelFixture("Level1", 0, HazardRoom.Map());
        f.PlaceBall(new Vector2(HazardRoom.PairX + HazardRoom.PairGap / 2, 4f));
        f.StepUntil(() => !f.Ball.gameObject.activeSelf, 200, "the ball hitting the pair of spikes");
        // Both hits count although the first one already hides the ball: 3 - 2 = 1.
        Assert.Equal(1, f.Level.livesCount);
        Assert.Equal("X1", f.Hud("LivesText").GetComponent<Text>().text);
        f.StepSeconds(1.02f);
        Assert.True(f.Ball.gameObject.activeSelf);
        // One life is left, so after both delays the ball is back and the continue offer stays
        // away.
        Assert.False(f.Hud("PreEndScreen").activeSelf);
    }

    [Fact]
    public void Losing_the_last_life_shows_the_continue_offer_a_second_later_and_the_ball_stays_hidden()
    {
        using var f = new LevelFixture("Level1", 0, HazardRoom.Map());
        f.Level.livesCount = 1;
        HazardRoom.DropOn(f, HazardRoom.SpikeX);
        Assert.Equal(0, f.Level.livesCount);
        f.StepSeconds(0.96f);
        Assert.False(f.Hud("PreEndScreen").activeSelf);
        // Together 1.02 s: the two checks close in on the one second mark from both sides.
        f.StepSeconds(0.06f);
        Assert.True(f.Hud("PreEndScreen").activeSelf);
        f.StepSeconds(1f);
        // A whole second more gives a wrongly scheduled respawn time to show itself.
        Assert.False(f.Ball.gameObject.activeSelf);
    }

    [Fact]
    public void While_the_game_is_paused_the_respawn_waits()
    {
        using var f = new LevelFixture("Level1", 0, HazardRoom.Map());
        HazardRoom.DropOn(f, HazardRoom.SpikeX);
        f.Level.SetTimeScale(0f);
        // Four seconds' worth of steps at time scale 0 must not use up the delay, which therefore
        // runs on scaled time; about one second is still needed after resuming.
        f.Step(200);
        Assert.False(f.Ball.gameObject.activeSelf);
        f.Level.SetTimeScale(1f);
        f.StepSeconds(1.02f);
        Assert.True(f.Ball.gameObject.activeSelf);
    }
}

/// <summary>The hazards' own motion, on objects built straight into an engine.</summary>
public class HazardMotionTests : EngineTestBase
{
    const float Dt = Time.FixedStepSeconds;

    /// <summary>
    /// Makes a spike that moves along one axis and fills only that axis's bounds. The start is a
    /// local position, and the sign of speed sets the first direction.
    /// </summary>
    Spike MakeSpike(bool vertical, float min, float max, float start, float speed)
    {
        Spike spike = null;
        engine.Build(() =>
        {
            var parent = new GameObject("Holder");
            parent.transform.position = new Vector2(100, 50);   // bounds are local to the parent
            var go = new GameObject("Spike", parent.transform);
            go.transform.localPosition = vertical ? new Vector2(0, start) : new Vector2(start, 0);
            spike = go.AddComponent<Spike>();
            spike.isVerticalMover = vertical;
            spike.isHorizontalMover = !vertical;
            if (vertical) { spike.minYPos = min; spike.maxYPos = max; }
            else { spike.minXPos = min; spike.maxXPos = max; }
            spike.speed = speed;
        });
        return spike;
    }

    /// <summary>
    /// The coordinate the spike moves along, in the parent's space, where its bounds are given too.
    /// </summary>
    static float Along(Spike s, bool vertical) => vertical ? s.transform.localPosition.Y : s.transform.localPosition.X;

    [Theory]
    [InlineData(true, 2f, 5f, 3f, 1f, -1)]     // range without 0: the first frame reverses the starting direction
    [InlineData(false, 2f, 5f, 3f, 1f, -1)]
    [InlineData(true, -5f, -2f, -3f, -1f, 1)]
    [InlineData(false, -1f, 1f, 0.5f, 1f, 1)]   // range holding 0: the spike sets off the way its speed says
    public void A_spike_slides_between_its_bounds_and_its_first_frame_tests_the_starting_zero(bool vertical, float min, float max, float start, float speed, int firstDirection)
    {
        // With bounds 2 to 5 the start at 3 is inside, yet the spike first goes down: the check
        // sees 0, below 2, and turns it. With -5 to -2 the 0 is above the upper bound, so a speed
        // of -1 becomes upward motion.
        var spike = MakeSpike(vertical, min, max, start, speed);
        Frames(1);
        float moved = Along(spike, vertical) - start;
        Assert.Equal(firstDirection, MathF.Sign(moved));
        Assert.Equal(MathF.Abs(speed) * Dt, MathF.Abs(moved), 4);

        // Then back and forth, never outside the bounds, turning at both ends.
        float previous = Along(spike, vertical);
        int turns = 0, lastSign = firstDirection;
        // 1000 frames are 20 s. At speed 1 a range of 3 is crossed in 3 s, so at least four turns
        // fit easily.
        for (int i = 0; i < 1000; i++)
        {
            Frames(1);
            float p = Along(spike, vertical);
            Assert.InRange(p, min, max);
            int sign = MathF.Sign(p - previous);
            // A frame without movement has sign 0 and is skipped, so a pause at a bound is not
            // counted as a turn.
            if (sign != 0 && sign != lastSign) { turns++; lastSign = sign; }
            previous = p;
        }
        Assert.True(turns >= 4, $"{turns} turns in 20 s");
        Assert.Equal(vertical ? 0f : 0f, vertical ? spike.transform.localPosition.X : spike.transform.localPosition.Y);
    }

    [Fact]
    public void A_spike_reverses_in_the_frame_after_it_reaches_a_bound()
    {
        var spike = MakeSpike(true, 2f, 3f, 2.5f, 1f);   // the first frame turns it down toward 2
        var positions = new List<float>();
        // From 2.5 down to 2 at 0.02 a frame takes about 25 frames, which leaves some of the 40
        // for the way back.
        for (int i = 0; i < 40; i++) { Frames(1); positions.Add(spike.transform.localPosition.Y); }
        // An exact match is meant: the spike has to land on the bound itself, not merely near it.
        // IndexOf gives -1 if it never does, and the next check then fails with the whole list.
        int atBound = positions.IndexOf(2f);
        Assert.True(atBound > 0, string.Join(", ", positions));
        Assert.True(positions[atBound + 1] > 2f, "it leaves the bound in the next frame");
    }

    [Fact]
    public void A_paused_game_stops_spikes_and_saws()
    {
        var spike = MakeSpike(false, -1f, 1f, 0f, 1f);
        var saw = MakeSaw(3, moveSpeed: 2f);
        // Both hazards move first, so the pause is tested on running ones and the values compared
        // are not just the starting ones.
        Frames(5);
        Time.timeScale = 0f;
        var sp = spike.transform.localPosition;
        var blade = saw.saw.transform.position;
        float turn = saw.saw.transform.rotation;
        Frames(50);
        Assert.Equal(sp, spike.transform.localPosition);
        Assert.Equal(blade, saw.saw.transform.position);
        Assert.Equal(turn, saw.saw.transform.rotation);
    }

    Saw MakeSaw(int pointCount, float moveSpeed)
    {
        Saw saw = null;
        engine.Build(() =>
        {
            var go = new GameObject("Saw");
            var points = new Transform[pointCount];
            for (int i = 0; i < pointCount; i++)
            {
                var p = new GameObject("Point" + i, go.transform);
                // The points lie at (0, 0), (2, 1), (4, 0) and so on; the raised second one keeps
                // three points from forming a straight line.
                p.transform.position = new Vector2(i * 2f, i == 1 ? 1f : 0f);
                points[i] = p.transform;
            }
            var blade = new GameObject("Blade", go.transform);
            // The blade starts on point 0, so its first target is entry 1.
            blade.transform.position = points[0].position;
            saw = go.AddComponent<Saw>();
            saw.saw = blade;
            saw.points = points;
            saw.isMoving = true;
            saw.moveSpeed = moveSpeed;
            saw.rotationSpeed = 90f;
        });
        return saw;
    }

    [Fact]
    public void A_saw_visits_its_waypoints_from_entry_one_and_flips_its_spin_at_each_arrival()
    {
        var saw = MakeSaw(3, moveSpeed: 3f);
        Assert.Equal(1, saw.PointSelection);
        var visits = new List<int> { saw.PointSelection };
        var spins = new List<int> { saw.rotDir };
        float lastTurn = saw.saw.transform.rotation;
        for (int i = 0; i < 2000 && visits.Count < 6; i++)
        {
            // Read before the frame because arrival flips rotDir after the blade has turned;
            // reading it later would give the wrong sign in each arrival frame.
            int dir = saw.rotDir;
            Frames(1);
            float turned = saw.saw.transform.rotation - lastTurn;
            lastTurn = saw.saw.transform.rotation;
            Assert.Equal(dir, MathF.Sign(turned));    // spun the way rotDir said in this frame
            if (saw.PointSelection != visits[^1])
            {
                visits.Add(saw.PointSelection);
                spins.Add(saw.rotDir);
            }
        }
        // The starting target counts as the first entry, so six entries mean five arrivals,
        // wrapping from 2 to 0, and each arrival negates the spin.
        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0 }, visits);
        Assert.Equal(new[] { 1, -1, 1, -1, 1, -1 }, spins);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // paused: the laser keeps its rhythm, it waits in real time
    public void A_laser_switches_on_at_its_start_time_then_every_toggle_time_of_real_time(float timeScale)
    {
        Laser laser = null;
        SpriteRenderer picture = null;
        BoxCollider2D beam = null;
        engine.Build(() =>
        {
            var go = new GameObject("Laser");
            beam = go.AddComponent<BoxCollider2D>();
            picture = go.AddComponent<SpriteRenderer>();
            laser = go.AddComponent<Laser>();
            laser.myCollider = beam;
            laser.myRenderers = new[] { picture };
            laser.initialStartTime = 2;
            laser.toggleTime = 3;
        });
        Time.timeScale = timeScale;
        Frames(1);                                   // the laser's first frame starts its routine
        // Unscaled time keeps running at time scale 0, so the same expected times hold for both
        // rows.
        float start = Time.unscaledTime;
        var switches = new List<(float at, bool on)>();
        bool was = laser.IsOn;
        Assert.False(was);
        for (int i = 0; i < 480; i++)
        {
            Frames(1);
            // Only changes are recorded; collider and picture are compared at each one, so the
            // beam can't hurt unseen or show without hurting.
            if (laser.IsOn == was) continue;
            was = laser.IsOn;
            switches.Add((Time.unscaledTime - start, was));
            Assert.Equal(was, beam.enabled);
            Assert.Equal(was, picture.enabled);
        }
        // On at 2 s, off at 5 s, on at 8 s. The loop lasts 9.6 s, which ends before the next
        // switch at 11 s.
        Assert.Equal(3, switches.Count);
        float[] expected = { 2f, 5f, 8f };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i % 2 == 0, switches[i].on);
            // A switch can only happen on a frame, so it may come up to one frame late; the extra
            // 0.001 absorbs rounding.
            Assert.InRange(switches[i].at, expected[i] - 0.001f, expected[i] + Dt + 0.001f);
        }
    }
}

/// <summary>Hazards as the level maps make them.</summary>
public class MapHazardTests
{
    [Fact]
    public void A_saw_drawn_as_a_polyline_travels_the_line_where_the_map_puts_it()
    {
        // Offsets from the object's own position: with the object at (20, 6) the points become
        // (20, 6), (24, 6) and (24, 8).
        var path = new[] { Vector2.Zero, new Vector2(4, 0), new Vector2(4, 2) };
        var map = TestMap.Room("Level1").Polyline("Saw", 20f, 6f, path, "isMoving=true", "moveSpeed=2.0");
        using var f = new LevelFixture("Level1", 0, map);
        var saw = LevelFixture.FindAll<Saw>().Single();
        Assert.Equal(3, saw.points.Length);
        for (int i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(new Vector2(20f, 6f) + path[i], saw.points[i].position) < 1e-4f, $"point {i} at {saw.points[i].position}");
        Assert.True(saw.isMoving);
        f.StepSeconds(1f);
        var blade = saw.saw.transform.position;
        // After one second the blade should be near x = 22; 0.1 either way is two to three frames
        // of travel.
        Assert.InRange(blade.X, 21.9f, 22.1f);     // 2 units a second along the first leg
        Assert.Equal(6f, blade.Y, 3);
    }

    [Fact]
    public void A_spinning_blade_and_a_void_turn_their_pictures_and_leave_their_bodies_unturned()
    {
        var map = TestMap.Room("Level1")
            .Polyline("Saw", 20f, 6f, new[] { Vector2.Zero }, "rotationSpeed=180")
            .Point("Void", 26f, 6f);
        using var f = new LevelFixture("Level1", 0, map);
        var saw = LevelFixture.FindAll<Saw>().Single();
        var hole = LevelFixture.FindAll<Void>().Single();
        // Half a second at 180 degrees a second gives 90. The angles are compared without their
        // sign, as the direction of spin is not tested here.
        f.StepSeconds(0.5f);
        // The picture has turned about 90 degrees (the void's 12.5), the blade and the hole with their bodies not at all.
        Assert.InRange(MathF.Abs(saw.spinning.rotation), 80f, 100f);
        Assert.InRange(MathF.Abs(hole.GetComponentInChildren<Rebound.Scenes.Spinner>().transform.rotation), 10f, 15f);
        // The blade and its body must stay at exactly 0, since the turning is done on separate
        // transforms that only carry the pictures.
        Assert.Equal(0f, saw.saw.transform.rotation);
        Assert.Equal(0f, hole.transform.rotation);
        Assert.Equal(0f, saw.saw.GetComponent<Rigidbody2D>().rotation);
        Assert.Equal(0f, hole.GetComponent<Rigidbody2D>().rotation);
        // It is still the blade's collider that hurts, and the picture follows the blade.
        Assert.NotNull(saw.saw.GetComponent<SawBlade>());
        Assert.NotNull(saw.saw.GetComponent<CircleCollider2D>());
        Assert.Equal(saw.saw.transform.position, saw.spinning.position);
    }
}
