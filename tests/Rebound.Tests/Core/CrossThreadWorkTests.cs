/*
 * Tests how the engine's before-fixed-steps calls treat work from other threads and calls marked
 * idle. Each test registers small calls that add a name to a list, runs frames and compares the
 * list, so both what ran and its order are checked. CrossThread.Waiting tells whether posted work
 * is still to be taken.
 */
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Core;

/// <summary>Frame calls that only take work other threads hand over, or are marked idle: passed over while they have nothing to do, in their place when they have.</summary>
public class CrossThreadWorkTests : EngineTestBase
{
    /// <summary>
    /// Two pump types let one engine hold two pumps side by side, which the ordering test needs.
    /// </summary>
    sealed class TestPump : MainThreadPump
    {
        protected override string LogPrefix => "test";
    }

    sealed class OtherPump : MainThreadPump
    {
        protected override string LogPrefix => "other";
    }

    /// <summary>
    /// Joining makes sure the work has been posted before the caller goes on to check the waiting
    /// state.
    /// </summary>
    static void OnWorker(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }

    [Fact]
    public void Work_posted_from_workers_runs_at_the_next_frame_in_the_pumps_order_and_the_waiting_count_goes_back_to_zero()
    {
        var seen = new List<string>();
        engine.BeforeFixedSteps += () => seen.Add("before");
        // The pumps are fetched between the two subscriptions on purpose: that sets their place in
        // the frame, first ahead of second.
        var first = engine.GetSystem<TestPump>();
        var second = engine.GetSystem<OtherPump>();
        engine.BeforeFixedSteps += () => seen.Add("after");
        Frames(1);
        Assert.Equal(new[] { "before", "after" }, seen);
        Assert.False(engine.CrossThread.Waiting);

        seen.Clear();
        OnWorker(() =>
        {
            // Posted in the opposite order to the pumps, so the result shows that the pumps'
            // places decide the order and not the time of posting.
            second.Post(() => seen.Add("second"), "work");
            first.Post(() => seen.Add("first"), "work");
        });
        Assert.True(engine.CrossThread.Waiting);
        Frames(1);
        Assert.Equal(new[] { "before", "first", "second", "after" }, seen);
        Assert.False(engine.CrossThread.Waiting);

        seen.Clear();
        Frames(2);
        Assert.Equal(new[] { "before", "after", "before", "after" }, seen);
    }

    [Fact]
    public void A_call_that_waits_for_posted_work_keeps_its_place_and_can_be_removed()
    {
        var seen = new List<string>();
        Action gated = () => seen.Add("gated");
        engine.BeforeFixedSteps += () => seen.Add("a");
        engine.AddBeforeFixedStepsWhenPosted(gated);
        engine.BeforeFixedSteps += () => seen.Add("b");
        Frames(1);
        Assert.Equal(new[] { "a", "b" }, seen);

        seen.Clear();
        // Raises the waiting count with no real work behind it. Nothing takes it, so the gated
        // call runs in both frames.
        engine.CrossThread.Posted();
        Frames(2);
        Assert.Equal(new[] { "a", "gated", "b", "a", "gated", "b" }, seen);

        seen.Clear();
        // Removed while the count is still raised; otherwise its absence could be put down to
        // nothing waiting.
        engine.BeforeFixedSteps -= gated;
        Frames(1);
        // Balances the earlier Posted call.
        engine.CrossThread.Taken();
        Assert.Equal(new[] { "a", "b" }, seen);
    }

    [Fact]
    public void A_call_marked_idle_is_passed_over_and_runs_in_its_place_again_once_busy()
    {
        var seen = new List<string>();
        Action middle = () => seen.Add("middle");
        engine.BeforeFixedSteps += () => seen.Add("a");
        engine.BeforeFixedSteps += middle;
        engine.BeforeFixedSteps += () => seen.Add("b");
        engine.SetBeforeFixedStepsIdle(middle, true);
        Frames(1);
        Assert.Equal(new[] { "a", "b" }, seen);

        seen.Clear();
        // Added while middle is idle, to show that a changed list does not cost middle its place
        // between a and b.
        engine.BeforeFixedSteps += () => seen.Add("c");
        engine.SetBeforeFixedStepsIdle(middle, false);
        Frames(1);
        Assert.Equal(new[] { "a", "middle", "b", "c" }, seen);
    }

    [Fact]
    public void Work_posted_on_the_main_thread_runs_at_once_and_leaves_nothing_waiting()
    {
        var pump = engine.GetSystem<TestPump>();
        bool ran = false;
        pump.Post(() => ran = true, "work");
        Assert.True(ran);
        Assert.False(engine.CrossThread.Waiting);
    }
}
