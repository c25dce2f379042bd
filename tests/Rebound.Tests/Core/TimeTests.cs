/*
 * Checks how the engine's clock drives fixed steps, delayed calls and coroutines. A test puts a
 * component on a new object, advances the engine by frames of known length, and then counts calls
 * or reads recorded events. Fixed steps, Invoke and WaitForSeconds follow scaled time and stand
 * still at scale 0, while WaitForSecondsRealtime runs on. Frame counts go slightly past a wait,
 * such as 6 frames (0.12 s) for 0.1 s, so that float rounding does not decide the result.
 */
using System.Collections;
using Rebound.Platform;

namespace Rebound.Tests.Core;

public class TimeTests : EngineTestBase
{
    public TimeTests() { Probe.journal = new(); }

    /// <summary>
    /// Expected steps are frames × frame seconds × scale / 0.02: 60 frames of 1/60 s make 1 s, or
    /// 50 steps, and scale 2 gives two steps in each 0.02 s frame.
    /// </summary>
    [Theory]
    // frame seconds, time scale, frames, expected fixed steps
    [InlineData(0.02f, 1f, 50, 50)]
    [InlineData(0.01f, 1f, 50, 25)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.02f, 0.5f, 50, 25)]
    [InlineData(0.02f, 2f, 50, 100)]
    [InlineData(0.02f, 0f, 50, 0)]
    public void Fixed_steps_follow_the_scaled_clock(float frame, float scale, int frames, int expectedSteps)
    {
        var p = new GameObject("P").AddComponent<Probe>();
        Time.timeScale = scale;
        Frames(frames, frame);
        Assert.Equal(expectedSteps, p.fixedUpdates);
        // Update runs once a frame whatever the scale, even at 0.
        Assert.Equal(frames, p.updates);
        Assert.Equal(frames * frame * scale, Time.time, 3);
        Assert.Equal(frames * frame, Time.unscaledTime, 3);
    }

    [Fact]
    public void A_long_stall_is_not_replayed_all_at_once()
    {
        var p = new GameObject("P").AddComponent<Probe>();
        // Five seconds would be 250 fixed steps; the engine's limit cuts that short.
        engine.Frame(5f);
        Assert.Equal(engine.MaxFixedStepsPerFrame, p.fixedUpdates);
        engine.Frame(0.02f);
        // Only one step more, so the time over the limit was dropped and not saved for later
        // frames.
        Assert.Equal(engine.MaxFixedStepsPerFrame + 1, p.fixedUpdates);
    }

    [Fact]
    public void A_delayed_call_runs_while_its_object_is_hidden_and_dies_with_it()
    {
        var a = new GameObject("A").AddComponent<Probe>();
        var b = new GameObject("B").AddComponent<Probe>();
        a.Invoke("Ping", 1f);
        b.Invoke("Ping", 1f);
        a.gameObject.SetActive(false);
        Frames(10);
        GameObject.Destroy(b.gameObject);
        // Together with the first 10 this makes 48 frames, or 0.96 s, just short of the delay.
        Frames(38);
        Assert.Equal(0, a.calls);
        Frames(3); // 51 frames × 0.02 s > 1 s
        Assert.Equal(1, a.calls);
        Assert.Equal(0, b.calls);
        Assert.False(a.IsInvoking("Ping"));
    }

    [Fact]
    public void Delayed_calls_stand_still_while_paused_and_can_be_cancelled()
    {
        var a = new GameObject("A").AddComponent<Probe>();
        a.Invoke("Ping", 0.1f);
        Time.timeScale = 0;
        Frames(100);
        Assert.Equal(0, a.calls);
        Assert.True(a.IsInvoking("Ping"));
        Time.timeScale = 1;
        // The 100 paused frames added nothing to the wait, so the full 0.1 s is still needed here.
        Frames(6);
        Assert.Equal(1, a.calls);
        a.Invoke("Ping", 0.1f);
        a.CancelInvoke("Ping");
        Frames(10);
        Assert.Equal(1, a.calls);
    }

    [Fact]
    public void A_delayed_call_readied_ahead_runs_as_any_other_and_a_missing_one_is_named_when_readied()
    {
        var a = new GameObject("A").AddComponent<Probe>();
        a.PrepareInvoke("Ping");
        Assert.False(a.IsInvoking("Ping"));   // readying asks for nothing to run
        Frames(10);
        Assert.Equal(0, a.calls);
        a.Invoke("Ping", 0.1f);
        Frames(6);
        Assert.Equal(1, a.calls);
        a.PrepareInvoke("NoSuchThing");
        // No frame runs after PrepareInvoke, so the call itself must log the missing name.
        Assert.Contains(log, l => l.Contains("NoSuchThing"));
    }

    [Fact]
    public void Invoking_a_missing_operation_logs_and_does_nothing()
    {
        var a = new GameObject("A").AddComponent<Probe>();
        a.Invoke("NoSuchThing", 0f);
        Frames(1);
        Assert.Contains(log, l => l.Contains("NoSuchThing"));
    }

    /// <summary>
    /// Ping and Pong share their length, first letter and last two letters, so a lookup that
    /// compares only those would mix them up. Both are private, and Invoke still has to reach them.
    /// </summary>
    class Twins : Component
    {
        public int pings, pongs;
        void Ping() => pings++;
        void Pong() => pongs++;
    }

    [Fact]
    public void Delayed_calls_keep_apart_names_alike_in_length_and_ends_and_find_a_name_made_at_run_time()
    {
        var a = new GameObject("A").AddComponent<Twins>();
        var b = new GameObject("B").AddComponent<Twins>();
        a.Invoke("Ping", 0.1f);
        a.Invoke("Pong", 0.1f);
        a.Invoke("Pong", 0.1f);
        // The same name built from its letters (not the literal) reaches the same method, and only on its own component.
        b.Invoke(new string("Ping".ToCharArray()), 0.1f);
        Frames(6);
        // Two requests for Pong stay two calls; they are not merged into one.
        Assert.Equal((1, 2), (a.pings, a.pongs));
        Assert.Equal((1, 0), (b.pings, b.pongs));
    }

    class Waiter : Component
    {
        public readonly List<string> events = new();
        public IEnumerator GameWait() { yield return new WaitForSeconds(0.5f); events.Add("game"); }
        public IEnumerator RealWait() { yield return new WaitForSecondsRealtime(0.5f); events.Add("real"); }
        public IEnumerator OneFrame() { events.Add("before:" + Time.frameCount); yield return null; events.Add("after:" + Time.frameCount); }
        public bool flag;
        public IEnumerator Until() { yield return new WaitUntil(() => flag); events.Add("until"); }
        /// <summary>
        /// Yields another routine, which must run to its end first, so "game" is recorded before
        /// "nested".
        /// </summary>
        public IEnumerator Nested() { yield return GameWait(); events.Add("nested"); }
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_and_real_time_waits_do_not()
    {
        var w = new GameObject("W").AddComponent<Waiter>();
        w.StartCoroutine(w.GameWait());
        w.StartCoroutine(w.RealWait());
        Time.timeScale = 0;
        // 30 frames are 0.6 s of real time, past the 0.5 s wait, but no game time at all.
        Frames(30);
        Assert.Equal(new[] { "real" }, w.events);
        Time.timeScale = 1;
        Frames(26);
        Assert.Equal(new[] { "real", "game" }, w.events);
    }

    [Fact]
    public void One_frame_waits_conditions_and_nested_routines()
    {
        var w = new GameObject("W").AddComponent<Waiter>();
        // Brings frameCount to 1 before the routines start.
        Frames(1);
        w.StartCoroutine(w.OneFrame());
        w.StartCoroutine(w.Until());
        w.StartCoroutine(w.Nested());
        Frames(1);
        // "before:1" shows that StartCoroutine runs a routine up to its first yield at once; had
        // it waited for the next frame, the count would be 2.
        Assert.Equal(new[] { "before:1", "after:2" }, w.events);
        w.flag = true;
        Frames(1);
        Assert.Contains("until", w.events);
        Frames(30);
        Assert.Equal("nested", w.events[^1]);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_hidden_or_destroyed()
    {
        var a = new GameObject("A").AddComponent<Waiter>();
        var b = new GameObject("B").AddComponent<Waiter>();
        a.StartCoroutine(a.GameWait());
        b.StartCoroutine(b.GameWait());
        Frames(5);
        a.gameObject.SetActive(false);
        GameObject.Destroy(b.gameObject);
        Frames(5);
        // Showing the object again does not resume its routine: the 50 frames that follow are 1 s,
        // twice the wait, and still record nothing.
        a.gameObject.SetActive(true);
        Frames(50);
        Assert.Empty(a.events);
        Assert.Empty(b.events);
    }
}
