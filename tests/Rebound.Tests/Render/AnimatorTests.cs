/*
 * Steps animators with hand-picked frame times and compares the state and the animated values with
 * numbers worked out from the clips. Each test makes a UiFixture for the engine, builds a
 * controller from states and clips, hands it to an Animator and advances it with Frame. A trigger
 * or Play takes effect in the next Frame, and that frame's whole time already counts for the new
 * state. Several tests cover animators that rest, are hidden or get their targets late, where work
 * skipped while idle must be picked up again.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Tests.Ui;

namespace Rebound.Tests.Render;

/// <summary>
/// The numbers of a track are pairs of time and value: 0, 0, 1, 2 runs from 0 at the start to 2
/// after one second, so half a second gives 1. An empty path means the animator's own object, any
/// other path a child by name.
/// </summary>
public class AnimatorTests
{
    /// <summary>An exit gate: closed until "Open", then slides up over one second and rests open.</summary>
    static AnimatorController GateController()
    {
        // Closed is added first and so is the state the gate starts in. Closed and Opened each
        // hold one key, at the heights where Opening begins and ends (0 and 2), so changing state
        // causes no jump.
        var c = new AnimatorController();
        c.AddState("Closed", new AnimationClip("Closed").Add("", AnimatedProperty.LocalPositionY, 0, 0)).OnTrigger("Open", "Opening");
        c.AddState("Opening", new AnimationClip("Opening").Add("", AnimatedProperty.LocalPositionY, 0, 0, 1, 2)).ThenGoTo("Opened");
        c.AddState("Opened", new AnimationClip("Opened").Add("", AnimatedProperty.LocalPositionY, 0, 2));
        return c;
    }

    /// <summary>
    /// Needs a running engine, so callers create their UiFixture first.
    /// </summary>
    static Animator MakeGate(out Transform gate)
    {
        var o = new GameObject("Exit");
        var a = o.AddComponent<Animator>();
        a.runtimeAnimatorController = GateController();
        gate = o.transform;
        return a;
    }

    [Fact]
    public void A_state_first_played_long_after_load_moves_its_own_child_even_on_an_animator_hidden_at_load()
    {
        using var f = new UiFixture();
        var src = new CodeSceneSource();
        Transform door = null;
        Animator a = null;
        src.Register("Gate", () =>
        {
            var o = new GameObject("Exit");
            door = new GameObject("Door", o.transform).transform;
            a = o.AddComponent<Animator>();
            var c = new AnimatorController();
            c.AddState("Closed", new AnimationClip("Closed")).OnTrigger("Open", "Opening");
            c.AddState("Opening", new AnimationClip("Opening").Add("Door", AnimatedProperty.LocalPositionY, 0, 0, 1, 2));
            a.runtimeAnimatorController = c;
            // Hidden while the scene is still being built, so the animator is inactive through the
            // load and the frame after it.
            o.SetActive(false);
        });
        f.engine.AddSceneSource(src);
        Assert.True(f.engine.LoadSceneNow("Gate"));
        f.engine.Frame(0.1f);
        // Another object of the same name made later does not take the door's place.
        new GameObject("Door", a.transform);
        a.gameObject.SetActive(true);
        a.SetTrigger("Open");
        f.engine.Frame(0.5f);
        Assert.Equal("Opening", a.currentStateName);
        // Half a second into a two-unit slide gives 1. The door made by the scene has to move,
        // although a second child now has the same name.
        Assert.Equal(1f, door.localPosition.Y, 4);
    }

    [Fact]
    public void A_track_whose_target_is_made_after_load_still_finds_it_when_its_state_plays()
    {
        using var f = new UiFixture();
        var o = new GameObject("Bar");
        var a = o.AddComponent<Animator>();
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("Idle")).OnTrigger("Go", "Run");
        c.AddState("Run", new AnimationClip("Run").Add("Fill", AnimatedProperty.LocalScaleX, 0, 1, 1, 0));
        // No child called Fill exists yet, so the track's target cannot be found at this point; it
        // has to be looked up when Run starts.
        a.runtimeAnimatorController = c;
        f.engine.Frame(0.1f);
        var fill = new GameObject("Fill", o.transform).transform;
        a.SetTrigger("Go");
        f.engine.Frame(0.5f);
        // The scale falls from 1 to 0 in one second, so it is 0.5 at the halfway point.
        Assert.Equal(0.5f, fill.localScale.X, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_animator_resting_in_a_state_with_nothing_to_show_moves_on_when_triggered_or_played_long_after(bool byPlay)
    {
        using var f = new UiFixture();
        var o = new GameObject("Exit");
        var a = o.AddComponent<Animator>();
        var c = new AnimatorController();
        // Covers both kinds of empty state: no clip at all, left by Play, and a clip without
        // tracks, left by a trigger.
        c.AddState("Closed", byPlay ? null : new AnimationClip("Closed")).OnTrigger("Open", "Opening");
        c.AddState("Opening", new AnimationClip("Opening").Add("", AnimatedProperty.LocalPositionY, 0, 0, 1, 2));
        a.runtimeAnimatorController = c;
        for (int i = 0; i < 30; i++) f.engine.Frame(0.1f);
        Assert.Equal("Closed", a.currentStateName);
        // Three seconds have passed, yet the clock of a state with nothing to show stays at 0.
        Assert.Equal(0f, a.currentStateTime);
        if (byPlay) a.Play("Opening"); else a.SetTrigger("Open");
        f.engine.Frame(0.5f);
        Assert.Equal("Opening", a.currentStateName);
        // Only the last 0.5 s counts. If the three seconds of rest were carried over, the slide
        // would already be at its end, 2.
        Assert.Equal(1f, o.transform.localPosition.Y, 4);
    }

    [Theory]
    [InlineData("made")]
    [InlineData("shown")]
    [InlineData("controller")]
    public void While_every_animator_rests_an_animator_made_shown_or_given_a_controller_still_plays_from_the_next_frame(string how)
    {
        using var f = new UiFixture();
        // Stays idle throughout in two of the cases; in the "controller" case it is the animator
        // that gets woken.
        var resting = new GameObject("Rests").AddComponent<Animator>();
        var still = new AnimatorController();
        still.AddState("Idle", null);
        resting.runtimeAnimatorController = still;
        // Slides up two units over one second, from its default state.
        var slide = new AnimatorController();
        slide.AddState("Slide", new AnimationClip("Slide").Add("", AnimatedProperty.LocalPositionY, 0, 0, 1, 2));
        Animator moving = null;
        float from = 0f;
        if (how == "shown")
        {
            // Hidden halfway through its slide, so showing it again carries on from there.
            moving = new GameObject("Moves").AddComponent<Animator>();
            moving.runtimeAnimatorController = slide;
            // At two units a second, 0.25 s brings it to 0.5, the height from which it must go on.
            f.engine.Frame(0.25f);
            moving.gameObject.SetActive(false);
            from = 0.5f;
        }
        // One second in which no active animator has anything to play, so the engine has every
        // chance to treat them all as resting.
        for (int i = 0; i < 10; i++) f.engine.Frame(0.1f);
        switch (how)
        {
            case "made":
                moving = new GameObject("Moves").AddComponent<Animator>();
                moving.runtimeAnimatorController = slide;
                break;
            case "shown":
                moving.gameObject.SetActive(true);
                break;
            case "controller":
                moving = resting;
                var again = new AnimatorController();
                // The trigger "Never" is not set anywhere in this test, so the transition adds no
                // movement.
                again.AddState("Slide", new AnimationClip("Slide").Add("", AnimatedProperty.LocalPositionY, 0, 0, 1, 2)).OnTrigger("Never", "Slide");
                resting.runtimeAnimatorController = again;
                resting.Play("Slide");
                break;
        }
        f.engine.Frame(0.25f);
        Assert.Equal("Slide", moving.currentStateName);
        // The first frame after the change must count in full: 0.25 s adds 0.5. The shown animator
        // goes from 0.5 to 1 and then 1.5, still short of the end at 2.
        Assert.Equal(from + 0.5f, moving.transform.localPosition.Y, 4);
        f.engine.Frame(0.25f);
        Assert.Equal(from + 1f, moving.transform.localPosition.Y, 4);
    }

    [Fact]
    public void TriggerStartsTheClipAndItsEndMovesOn()
    {
        using var f = new UiFixture();
        var a = MakeGate(out var gate);
        f.engine.Frame(0.1f);
        Assert.Equal("Closed", a.currentStateName);

        a.SetTrigger("Open");
        f.engine.Frame(0.25f);
        Assert.Equal("Opening", a.currentStateName);
        Assert.Equal(0.5f, gate.localPosition.Y, 4);
        // Taking the transition uses the trigger up.
        Assert.False(a.IsTriggerSet("Open"));

        f.engine.Frame(0.5f);
        Assert.Equal(1.5f, gate.localPosition.Y, 4);
        // The clip's clock would reach 1.25 s, past its end at 1, so the same frame already moves
        // on to Opened and holds 2.
        f.engine.Frame(0.5f);
        Assert.Equal("Opened", a.currentStateName);
        Assert.Equal(2f, gate.localPosition.Y, 4);

        // A trigger with no transition from here stays set; ResetTrigger drops it.
        a.SetTrigger("Open");
        f.engine.Frame(0.1f);
        Assert.True(a.IsTriggerSet("Open"));
        a.ResetTrigger("Open");
        Assert.False(a.IsTriggerSet("Open"));
    }

    /// <summary>
    /// The expected height is 2 × speed × time scale × 0.25 s; speed 2 at time scale 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]   // time scale 0 holds a game-time animator
    public void PlaybackSpeedAndTimeScaleScaleTheClock(float speed, float timeScale, float expectedY)
    {
        using var f = new UiFixture();
        var a = MakeGate(out var gate);
        a.speed = speed;
        a.Play("Opening");
        Time.timeScale = timeScale;
        f.engine.Frame(0.25f);
        Assert.Equal(expectedY, gate.localPosition.Y, 4);
    }

    [Fact]
    public void UnscaledAnimatorRunsOnAPausedGame()
    {
        using var f = new UiFixture();
        var a = MakeGate(out var gate);
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        a.Play("Opening");
        Time.timeScale = 0f;
        // Frame time counts directly in this mode, so 0.5 s moves the gate by 1 although game time
        // stands still.
        f.engine.Frame(0.5f);
        Assert.Equal(1f, gate.localPosition.Y, 4);
    }

    [Fact]
    public void StarsPopInOneAfterAnother()
    {
        using var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var panel = new GameObject("Stars", canvas.transform);
        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            stars[i] = new GameObject("Star" + (i + 1), panel.transform);
            stars[i].AddComponent<RectTransform>();
            stars[i].AddComponent<Image>();
            stars[i].SetActive(false);
        }
        var clip = new AnimationClip("ShowStars");
        for (int i = 0; i < 3; i++)
        {
            float t0 = 0.5f * i;
            // Active switches at its key and does not blend: at 0.45 s the second star is still
            // off. For the first star both keys lie at time 0, and the later one wins.
            clip.Add("Star" + (i + 1), AnimatedProperty.Active, 0, 0, t0, 1);
            // The second key holds the scale at 0 until the star's own start; without it the star
            // would grow from time 0. It then overshoots to 1.2 and settles at 1.
            clip.Add("Star" + (i + 1), AnimatedProperty.LocalScale, 0, 0, t0, 0, t0 + 0.25f, 1.2f, t0 + 0.4f, 1f);
        }
        var c = new AnimatorController();
        // A state without a clip leaves the panel alone until the trigger, which FromAnyState
        // accepts in whatever state the animator is.
        c.AddState("Hidden");
        c.AddState("ShowStars", clip);
        c.FromAnyState("Show", "ShowStars");
        var a = panel.AddComponent<Animator>();
        a.runtimeAnimatorController = c;

        a.SetTrigger("Show");
        var shown = new List<int>();
        for (int frame = 0; frame < 10; frame++)
        {
            // The frames end at 0.15, 0.3, 0.45, 0.6 and so on, so the second star first counts in
            // the fourth frame and the third in the seventh, at 1.05 s.
            f.engine.Frame(0.15f);
            int n = 0;
            foreach (var s in stars) if (s.activeSelf) n++;
            shown.Add(n);
        }
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 3, 3, 3, 3 }, shown); // stars at 0, 0.5 and 1 s
        // The third star settles at 1.4 s, and the last frame ends at 1.5 s.
        Assert.Equal(1f, stars[2].transform.localScale.X, 4);
    }

    [Fact]
    public void FadePanelAndTimerBarFollowTheirTracks()
    {
        using var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var fade = new GameObject("Fade", canvas.transform).AddComponent<Image>();
        var bar = new GameObject("Timer", canvas.transform).AddComponent<Image>();
        bar.fillMethod = ImageFillMethod.Horizontal;
        var clip = new AnimationClip("Run")
            .Add("Fade", AnimatedProperty.Alpha, 0, 1, 0.5f, 0)
            .Add("Timer", AnimatedProperty.FillAmount, 0, 1, 4, 0);
        var c = new AnimatorController();
        c.AddState("Run", clip);
        // The animator sits on the canvas because the paths Fade and Timer name its children.
        canvas.gameObject.AddComponent<Animator>().runtimeAnimatorController = c;

        f.engine.Frame(0.25f);
        Assert.Equal(0.5f, fade.color.a, 4);
        // A quarter second of a four-second run uses up 0.0625 of the bar.
        Assert.Equal(0.9375f, bar.fillAmount, 4);
        // Brings the total to 5.25 s, past both tracks, whose last values must hold.
        for (int i = 0; i < 20; i++) f.engine.Frame(0.25f);
        Assert.Equal(0f, fade.color.a, 4);
        Assert.Equal(0f, bar.fillAmount, 4);
    }
}
