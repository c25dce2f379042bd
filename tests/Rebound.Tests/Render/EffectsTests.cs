/*
 * Checks visual effects in two settings: small objects stepped by the base class's Frames, and a
 * whole level run by LevelFixture. The gradient tests look at the camera and plane that
 * GradientBackground makes when it wakes. The event tests attach the listener components at the
 * end of the file, which record or fail calls that an animation clip makes by method name. The
 * level tests use the same mechanism in the finished game, where panels, bars and flashes hide
 * themselves once their clip has run.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Tests.Core;
using Rebound.Tests.Game;
using Rebound.Tests.Ui;

namespace Rebound.Tests.Render;

/// <summary>The sky, the scrolling far layer and the calls made at the end of interface animations.</summary>
public class EffectsTests : EngineTestBase
{
    static Camera MakeCamera(int depth = 0)
    {
        var o = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// Layers run from 0 to 31, so 40 is cut to 31 and -3 raised to 0.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(40, 31)]
    [InlineData(-3, 0)]
    public void The_gradient_gets_a_camera_and_plane_of_its_own_on_its_layer(int asked, int used)
    {
        var cam = MakeCamera(depth: 2);
        // Fields set before the object wakes, as a scene builder sets them.
        cam.gameObject.SetActive(false);
        var g = cam.gameObject.AddComponent<GradientBackground>();
        g.gradientLayer = asked;
        // Waking does the set-up, so everything checked below is there without a frame having run.
        cam.gameObject.SetActive(true);

        // The corrected number is written back to the field.
        Assert.Equal(used, g.gradientLayer);
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
        Assert.False(cam.Sees(used));
        // Hiding the gradient's layer must not blind the game camera to others; layer 1 stands in
        // when the gradient itself took layer 0.
        Assert.True(cam.Sees(used == 0 ? 1 : 0));

        var gradientCam = GameObject.Find("Gradient Cam").GetComponent<Camera>();
        Assert.Same(g.GradientCamera, gradientCam);
        // One below the game camera's 2, so the sky is drawn first. The game camera then clears
        // depth alone, which keeps the sky behind its picture.
        Assert.Equal(1, gradientCam.depth);
        // A mask with a single bit, for example 128 for layer 7, so this camera draws nothing but
        // the gradient's layer.
        Assert.Equal(1 << used, gradientCam.cullingMask);
        Assert.False(gradientCam.orthographic);
        Assert.Equal(60f, gradientCam.fieldOfView);
        Assert.Equal(Vector2.Zero, gradientCam.transform.position);

        var plane = GameObject.Find("Gradient Plane");
        Assert.Equal(used, plane.layer);
        Assert.Same(cam, Camera.main);   // the game's camera stays the main one
    }

    [Fact]
    public void The_gradient_plane_runs_from_the_top_colour_to_the_bottom_one_and_fills_a_60_degree_view()
    {
        var cam = MakeCamera();
        cam.gameObject.SetActive(false);
        var g = cam.gameObject.AddComponent<GradientBackground>();
        g.topColor = new Color(0.1f, 0.2f, 0.9f);
        g.bottomColor = new Color(0.9f, 0.95f, 1f);
        cam.gameObject.SetActive(true);

        var mesh = GameObject.Find("Gradient Plane").GetComponent<MeshRenderer>().mesh;
        // The corners go top left, top right, bottom left, bottom right. At distance 1 a 60-degree
        // view reaches tan 30° = 0.577 up and down, so the plane fills the height exactly, while
        // 100 to each side covers wide screens.
        Assert.Equal(new[] { new Vector2(-100, 0.577f), new Vector2(100, 0.577f), new Vector2(-100, -0.577f), new Vector2(100, -0.577f) }, mesh.vertices);
        Assert.Equal(1f, mesh.z);
        Assert.Equal(new[] { g.topColor, g.topColor, g.bottomColor, g.bottomColor }, mesh.colors);
        // Two triangles share the edge between corners 1 and 2 and run the same way round.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, mesh.triangles);
        Assert.Equal(0.577f, MathF.Tan(30f * MathF.PI / 180f), 3);
    }

    [Fact]
    public void A_gradient_on_an_object_without_a_camera_logs_and_makes_nothing()
    {
        // The object is active, so the component wakes as it is added and the message must be
        // logged without a frame.
        new GameObject("Backdrop").AddComponent<GradientBackground>();
        Assert.Contains(log, l => l.Contains("Must attach GradientBackground script to the camera"));
        Assert.Null(GameObject.Find("Gradient Cam"));
        Assert.Null(GameObject.Find("Gradient Plane"));
    }

    [Fact]
    public void The_one_call_helper_colours_a_sky_added_to_a_running_scene()
    {
        var cam = MakeCamera();
        Frames(1);
        var top = new Color(0.3f, 0.5f, 1f);
        var bottom = new Color(1f, 0.9f, 0.8f);
        // This camera is already awake, so the colours cannot be set on a sleeping object as
        // above; the helper has to get them into the mesh itself.
        GradientBackground.AddTo(cam, top, bottom);
        var mesh = GameObject.Find("Gradient Plane").GetComponent<MeshRenderer>().mesh;
        Assert.Equal(new[] { top, top, bottom, bottom }, mesh.colors);
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
    }

    [Fact]
    public void An_animation_calls_its_events_once_each_in_order_and_a_hiding_event_stops_it()
    {
        var o = new GameObject("Panel");
        var journal = o.AddComponent<EventJournal>();
        o.AddComponent<ObjectDeactivator>();
        var c = new AnimatorController();
        // The two events at 1 s run in the order they were added, so the object is hidden before
        // After would be called.
        c.AddState("Show", new AnimationClip("Show")
            .AddEvent(0f, nameof(EventJournal.Begin))
            .AddEvent(0.5f, nameof(EventJournal.Middle))
            .AddEvent(1f, nameof(ObjectDeactivator.DeactivateObject))
            .AddEvent(1f, nameof(EventJournal.After)));
        o.AddComponent<Animator>().runtimeAnimatorController = c;

        Frames(1, 0.25f);
        Assert.Equal(new[] { "Begin" }, journal.calls);
        // The clock lands exactly on 0.5, which is enough to fire Middle, and Begin is not
        // repeated.
        Frames(1, 0.25f);
        Assert.Equal(new[] { "Begin", "Middle" }, journal.calls);
        Frames(1, 0.6f);   // past the end in one frame: the object hides, and nothing after that runs
        Assert.False(o.activeSelf);
        Assert.Equal(new[] { "Begin", "Middle" }, journal.calls);
    }

    [Fact]
    public void An_event_that_throws_is_logged_and_the_components_after_it_still_get_the_call()
    {
        var o = new GameObject("Panel");
        // Added before the journal, so its exception comes first and could cut off the journal's
        // call.
        o.AddComponent<FailingListener>();
        var journal = o.AddComponent<EventJournal>();
        var counter = o.AddComponent<AnsweringListener>();
        var c = new AnimatorController();
        c.AddState("Show", new AnimationClip("Show").AddEvent(0.1f, nameof(EventJournal.Middle)).AddEvent(0.2f, nameof(AnsweringListener.Count)));
        o.AddComponent<Animator>().runtimeAnimatorController = c;

        Frames(1, 0.25f);
        Assert.Equal(new[] { "Middle" }, journal.calls);
        Assert.Equal(1, counter.count);   // an operation with a result is called too
        // The log line names both the event and the exception's message.
        Assert.Contains(log, l => l.Contains("Middle") && l.Contains("listener broke"));
    }

    [Fact]
    public void A_looping_clip_calls_its_event_every_time_round()
    {
        var o = new GameObject("Spinner");
        var journal = o.AddComponent<EventJournal>();
        var c = new AnimatorController();
        // The turn ends at 1 s, which makes each pass one second long, with the event halfway.
        c.AddState("Spin", new AnimationClip("Spin", loop: true).AddEvent(0.5f, nameof(EventJournal.Middle)).Add("", AnimatedProperty.Rotation, 0, 0, 1, 360));
        o.AddComponent<Animator>().runtimeAnimatorController = c;
        // The marks fall at 0.5, 1.5 and 2.5 s. Quarter seconds add up exactly in floating point,
        // so the last frame ends right on the third mark.
        Frames(10, 0.25f);   // 2.5 s: three passes of the half-second mark
        Assert.Equal(3, journal.calls.Count);
    }

    [Fact]
    public void Restart_from_the_pause_panel_starts_the_level_running_and_the_fade_panel_hides_itself()
    {
        using var f = new LevelFixture();
        var pointer = new ScriptedPointer();
        Input.source = pointer;
        // Lets the opening fade finish, so that seeing the panel active later can come from the
        // reload alone.
        f.StepSeconds(1f);
        Assert.False(f.Hud("FadeOut").activeSelf);

        var keys = new HeldKeys();
        Input.source = keys;
        keys.keys.Add(Key.Escape);
        f.Step();
        // Escape is down for one step and then released, so that the pause is opened by a single
        // press.
        keys.keys.Clear();
        f.Step();
        Assert.Equal(0f, Time.timeScale);

        Input.source = pointer;
        // Taken while the pause panel is open; the click goes to the middle of the button.
        pointer.position = f.Hud("PausePanel/Window/Restart").GetComponent<RectTransform>().GetScreenRect().center;
        pointer.down = true;
        f.Step();
        pointer.down = false;
        f.Step(2);   // the click, then the reload at the end of that frame
        Assert.True(f.Hud("FadeOut").activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Fixed steps do not advance while time stands still, so a growing count shows that the
        // level really runs, beyond the time scale reading 1.
        long steps = Time.fixedStepCount;
        f.Step(5);
        Assert.True(Time.fixedStepCount > steps);
        f.StepSeconds(0.7f);
        Assert.False(f.Hud("FadeOut").activeSelf);
    }

    [Fact]
    public void The_power_timer_bar_hides_itself_when_run_down_and_starts_full_when_shown_again()
    {
        using var f = new LevelFixture();
        var bar = f.Level.fastMoveBar;
        var fill = bar.GetComponent<Image>();
        bar.SetActive(true);                      // shown bare it plays its clip at speed 1
        f.StepSeconds(PowerTimerBar.ClipSeconds / 2f);
        Assert.InRange(fill.fillAmount, 0.45f, 0.55f);
        // The extra 0.1 s carries the clock past the end of the clip, where the bar hides itself.
        f.StepSeconds(PowerTimerBar.ClipSeconds / 2f + 0.1f);
        Assert.False(bar.activeSelf);

        bar.SetActive(true);
        f.Step();
        Assert.True(bar.activeSelf);
        // The bar ended empty, so a value near 1 shows that the clip began again instead of
        // staying at its end.
        Assert.True(fill.fillAmount > 0.99f);
    }

    [Fact]
    public void Each_star_of_the_won_screen_flashes_as_it_pops_in_and_the_flash_hides_itself_while_the_star_stays()
    {
        using var f = new LevelFixture();
        // The test relies on the order of this list: the first entry has to be the flash of the
        // star that pops in first.
        var flashes = LevelFixture.FindAll<ObjectDeactivator>().Where(d => d.name == "Shine").Select(d => d.gameObject).ToList();
        Assert.Equal(3, flashes.Count);
        // High enough for all three stars, which the last check needs.
        f.Level.levelScore = 100_000;
        f.Level.ShowLevelOverScreen();
        f.Step();
        var first = flashes[0];
        Assert.True(first.activeInHierarchy);
        f.StepSeconds(Rebound.Scenes.UiAnimations.StarShineSeconds + 0.05f);
        Assert.False(first.activeSelf);
        Assert.True(first.transform.parent.gameObject.activeSelf);   // the star itself stays
        // Enough time for the other two stars to appear and their flashes to end.
        f.StepSeconds(1.2f);
        Assert.All(flashes, o => Assert.False(o.activeSelf));
        Assert.All(flashes, o => Assert.True(o.transform.parent.gameObject.activeSelf));
    }

    [Fact]
    public void The_far_layer_scrolls_a_hundredth_of_a_picture_per_unit_the_ball_moves_at_the_default_speed()
    {
        using var f = new LevelFixture();
        var far = LevelFixture.FindAll<TextureOffset>().Single();
        // Set here so that the expected offset does not depend on the speed the level gave this
        // layer.
        far.scrollSpeed = TextureOffset.DefaultScrollSpeed;
        f.PlaceBall(new Vector2(50f, 30f));
        f.Step();
        // 50 units across give -50 / 100 = -0.5; the height of 30 has no effect.
        Assert.Equal(new Vector2(-0.5f, 0f), far.rend.textureOffset);
        Assert.Same(far, TextureOffset.instance);
    }
}

/// <summary>Writes down the animation events that reach it.</summary>
public sealed class FailingListener : Component
{
    /// <summary>
    /// Has the same name as EventJournal.Middle, so one event reaches both components.
    /// </summary>
    public void Middle() => throw new InvalidOperationException("listener broke");
}

/// <summary>
/// Its method returns a value, to show that events are not limited to void methods.
/// </summary>
public sealed class AnsweringListener : Component
{
    public int count;
    public int Count() => ++count;
}

public sealed class EventJournal : Component
{
    /// <summary>
    /// Holds the names in the order of the calls, so tests can check order and repeats together.
    /// </summary>
    public readonly List<string> calls = new();
    public void Begin() => calls.Add("Begin");
    public void Middle() => calls.Add("Middle");
    public void After() => calls.Add("After");
}
