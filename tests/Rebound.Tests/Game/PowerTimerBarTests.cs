/*
 * Checks that the power-up bar, shared by the gravity switch and the fast move, empties over the
 * length of its power and starts full at each showing. Each playing test builds a room with
 * pickups, rolls the ball into one, lets simulated time pass through the fixture's steps and reads
 * whether the bar is active and how full it is.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>The power-up timer bar: full at every showing, empty and gone exactly when its power ends.</summary>
public class PowerTimerBarTests
{
    static Image Fill(LevelFixture f) => f.Level.fastMoveBar.GetComponent<Image>();

    /// <summary>Rolls the ball right until it has touched the object just right of it.</summary>
    static void RollInto(LevelFixture f, Func<bool> touched, string what)
    {
        f.Hold(Key.Right);
        f.StepUntil(touched, 200, what);
        // Released at the touch, so that the ball is not driven on towards the next object of the
        // map.
        f.Release(Key.Right);
    }

    [Fact]
    public void The_clip_plays_the_default_switch_at_the_usual_speed_and_scales_for_other_lengths()
    {
        Assert.Equal(7.5f, PowerTimerBar.ClipSeconds);
        Assert.Equal(GameplayGravity.TimerBarSpeed, PowerTimerBar.SpeedFor(10f));
        // The speed is the clip's length divided by the power's: 7.5 / 5 = 1.5 for the fast move,
        // and 7.5 / 4 = 1.875 below, so a shorter power plays the clip faster.
        Assert.Equal(1.5f, PowerTimerBar.SpeedFor(Rebound.Ball.FastMoveSeconds));
        Assert.Equal(7.5f / 4f, PowerTimerBar.SpeedFor(4f));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(10)]
    public void A_gravity_switch_bar_runs_out_when_the_switch_ends(int resume)
    {
        var map = TestMap.ClosedRoom("Level1").Point("GameplayGravity", 5f, 2.6f, $"gravityResumeTime={resume}");
        using var f = new LevelFixture("Level1", 0, map);
        RollInto(f, () => GameplayGravity.gravityMachineTouched, "the switch touched");
        var bar = f.Level.fastMoveBar;
        Assert.True(bar.activeSelf);
        float shownFor = 0f;
        // The limit of 20 seconds ends the loop if the bar never hides; the range check then
        // fails, as its highest end is 10.05.
        while (bar.activeSelf && shownFor < 20f) { f.Step(); shownFor += Time.FixedStepSeconds; }
        Assert.InRange(shownFor, resume - 0.05f, resume + 0.05f);
    }

    [Fact]
    public void A_fast_move_bar_runs_five_seconds_and_a_second_showing_starts_full_again()
    {
        var map = TestMap.Room("Level1").Point("FastMoveCube", 5f, 2.6f).Point("FastMoveCube", 30f, 2.6f);
        using var f = new LevelFixture("Level1", 0, map);
        var bar = f.Level.fastMoveBar;
        RollInto(f, () => bar.activeSelf, "the first cube touched");
        f.StepSeconds(2.5f);
        // Half of the five seconds has passed, so about half the bar is left.
        Assert.InRange(Fill(f).fillAmount, 0.45f, 0.55f);
        // This makes 5.1 seconds in all, just past the end of the power.
        f.StepSeconds(2.6f);
        Assert.False(bar.activeSelf, "the bar is gone when the fast move ends");

        // The same bar shown again in the same level: from full, for the whole five seconds.
        f.PlaceBall(new Vector2(27f, 2.6f));
        RollInto(f, () => bar.activeSelf, "the second cube touched");
        Assert.InRange(Fill(f).fillAmount, 0.97f, 1f);
        // With 4.5 of 5 seconds gone a tenth is left, which the range around 0.1 allows for.
        f.StepSeconds(4.5f);
        Assert.True(bar.activeSelf, "a second showing does not hide itself at once");
        Assert.InRange(Fill(f).fillAmount, 0.05f, 0.15f);
    }

    [Fact]
    public void A_bar_cut_short_by_a_lost_life_starts_full_at_its_next_showing()
    {
        var map = TestMap.Room("Level1").Point("FastMoveCube", 5f, 2.6f).Point("FastMoveCube", 30f, 2.6f).Point("Spike", 12f, 2.45f);
        using var f = new LevelFixture("Level1", 0, map);
        var bar = f.Level.fastMoveBar;
        RollInto(f, () => bar.activeSelf, "the first cube touched");
        // Only two of the five seconds are used up here, so the bar is still part full when the
        // ball is dropped on the spike.
        f.StepSeconds(2f);
        HazardRoom.DropOn(f, 12f);
        f.StepSeconds(1.2f);                 // respawned: the bar is hidden part-empty
        Assert.False(bar.activeSelf);
        f.PlaceBall(new Vector2(27f, 2.6f));
        RollInto(f, () => bar.activeSelf, "the second cube touched");
        Assert.InRange(Fill(f).fillAmount, 0.97f, 1f);
    }
}
