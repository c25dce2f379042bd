/*
 * Checks the order in which the engine delivers component callbacks, how objects are found,
 * hidden, destroyed and reparented, and how one scene replaces another. A test builds objects
 * directly or registers a scene builder, drives the engine with Frames or LoadSceneNow, and
 * compares Probe.journal entry by entry, so both content and order count. The journal and
 * Manager's fields are static and outlive a test, so the constructors reset them; xUnit makes a
 * new instance for each test, which runs that reset each time.
 */
using Rebound.Platform;

namespace Rebound.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    public LifecycleTests() { Probe.journal = new(); }

    [Fact]
    public void A_frame_hook_removed_or_added_while_the_hooks_run_changes_the_next_frame_not_this_one()
    {
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        Action late = () => calls.Add("late");
        // Limits the swap to the first call; without it each later frame would add another copy of
        // late.
        bool swapped = false;
        Action first = () =>
        {
            calls.Add("first");
            // Changes the event while it is being raised. Frame 1 must still call second and must
            // not call late, so the hooks in force are those held when the raise began.
            if (!swapped) { swapped = true; engine.EndOfFrame -= second; engine.EndOfFrame += late; }
        };
        engine.EndOfFrame += first;
        engine.EndOfFrame += second;
        Frames(1);
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        Frames(1);
        Assert.Equal(new[] { "first", "late" }, calls);
        engine.EndOfFrame -= first;
        engine.EndOfFrame -= late;
        calls.Clear();
        Frames(1);
        Assert.Empty(calls);
    }

    /// <summary>
    /// Only registers the scene; nothing is built until LoadSceneNow. A is created before B, and
    /// the expected journal relies on that order.
    /// </summary>
    void BuildTwoObjectScene(string name)
    {
        var src = new CodeSceneSource();
        src.Register(name, () =>
        {
            new GameObject("A").AddComponent<Probe>();
            new GameObject("B").AddComponent<Probe>();
        });
        engine.AddSceneSource(src);
    }

    [Fact]
    public void Every_awake_and_enable_comes_before_any_start_and_start_before_first_update()
    {
        BuildTwoObjectScene("S");
        Assert.True(engine.LoadSceneNow("S"));
        Frames(1);
        // One 0.02 s frame holds exactly one fixed step, so FixedUpdate shows up once, ahead of
        // Update.
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable",
            "A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update",
        }, Probe.journal);
    }

    [Fact]
    public void Fields_set_by_the_scene_builder_are_in_place_at_awake()
    {
        int seen = -1;
        var src = new CodeSceneSource();
        // The fields are set after AddComponent returns, so Awake has to wait until the builder
        // has finished. Had it run inside AddComponent, onAwake would still be null and seen would
        // stay -1.
        src.Register("S", () => { var p = new GameObject("A").AddComponent<FieldProbe>(); p.value = 7; p.onAwake = v => seen = v; });
        engine.AddSceneSource(src);
        engine.LoadSceneNow("S");
        Assert.Equal(7, seen);
    }

    class FieldProbe : Component
    {
        public int value;
        public Action<int> onAwake;
        public override void Awake() => onAwake?.Invoke(value);
    }

    [Fact]
    public void Hiding_and_showing_calls_disable_and_enable_on_the_subtree_and_start_only_once()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C", parent.transform);
        child.AddComponent<Probe>();
        Frames(1);
        // Hiding the parent changes the child's activeInHierarchy but leaves its own activeSelf
        // alone, which is why showing the parent brings the child back.
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Frames(1);
        // The second frame adds no entry: Start is not repeated, and Probe notes only its first
        // FixedUpdate and Update.
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "C.Start", "C.FixedUpdate", "C.Update", "C.OnDisable", "C.OnEnable" }, Probe.journal);
    }

    [Fact]
    public void An_object_created_hidden_wakes_when_first_shown()
    {
        var go = new GameObject("H");
        go.SetActive(false);
        go.AddComponent<Probe>();
        Assert.Empty(Probe.journal);
        // No frame is run here, so Awake and OnEnable must come from inside SetActive itself.
        go.SetActive(true);
        Assert.Equal(new[] { "H.Awake", "H.OnEnable" }, Probe.journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_first()
    {
        var parent = new GameObject("P");
        parent.AddComponent<Probe>();
        var child = new GameObject("C", parent.transform);
        child.AddComponent<Probe>();
        Frames(1);
        Probe.journal.Clear();
        // Destroy calls nothing back yet, but Find stops returning the object at once. The
        // callbacks arrive in the next frame, and the child finishes both of its own before the
        // parent begins.
        GameObject.Destroy(parent);
        Assert.Empty(Probe.journal);
        Assert.Null(GameObject.Find("P"));
        Frames(1);
        Assert.Equal(new[] { "C.OnDisable", "C.OnDestroy", "P.OnDisable", "P.OnDestroy" }, Probe.journal);
        Assert.DoesNotContain(parent, engine.AllObjects);
    }

    [Fact]
    public void Lookups_by_name_tag_child_index_and_path()
    {
        var root = new GameObject("Canvas");
        var a = new GameObject("Lives", root.transform);
        var b = new GameObject("Rings", root.transform) { tag = "Ring" };
        var c = new GameObject("Yes", b.transform);
        Assert.Same(a, GameObject.Find("Lives"));
        Assert.Same(b, GameObject.FindWithTag("Ring"));
        // Children are indexed in the order they were attached: Lives is 0 and Rings is 1.
        Assert.Same(b.transform, root.transform.GetChild(1));
        Assert.Same(c, GameObject.Find("Canvas/Rings/Yes"));
        Assert.Same(c.transform, root.transform.Find("Rings/Yes"));
        // Yes is hidden only through its parent, and GameObject.Find still passes over it.
        b.SetActive(false);
        Assert.Null(GameObject.Find("Yes"));
        Assert.Same(c.transform, root.transform.Find("Rings/Yes")); // child lookups see hidden objects
    }

    [Theory]
    [InlineData("Rings", "Rings")]
    [InlineData("Rings/Yes", "Yes")]
    [InlineData("Rings/Yes/Deep", "Deep")]
    [InlineData("Rings/No", null)]
    [InlineData("Ring", null)]          // a name is matched whole, not as a prefix
    [InlineData("Rings/", null)]        // an empty last part names no child
    [InlineData("", null)]
    public void Child_paths_are_matched_part_by_part(string path, string expected)
    {
        var root = new GameObject("Canvas");
        var rings = new GameObject("Rings", root.transform);
        var yes = new GameObject("Yes", rings.transform);
        new GameObject("Deep", yes.transform);
        // A failed lookup gives null, and ?. carries that null through, so hits and misses share
        // one assertion.
        Assert.Equal(expected, root.transform.Find(path)?.name);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_asked_not_to()
    {
        var platform = new GameObject("Platform");
        platform.transform.position = new(10, 2);
        platform.transform.localRotation = 90;
        var ball = new GameObject("Ball");
        ball.transform.position = new(11, 2);
        ball.transform.SetParent(platform.transform);
        AssertNear(new(11, 2), ball.transform.position);
        // The ball is (1, 0) from the platform in world terms; undoing the platform's 90 degree
        // turn makes that (0, -1) locally.
        AssertNear(new(0, -1), ball.transform.localPosition);
        // The local offset stays fixed, so moving the platform 10 to the right carries the ball
        // from x = 11 to 21.
        platform.transform.position = new(20, 2);
        AssertNear(new(21, 2), ball.transform.position);
        ball.transform.SetParent(null);
        AssertNear(new(21, 2), ball.transform.position);
        // With false the local numbers are kept: the unparented ball's (21, 2) becomes its offset
        // from the platform, and its world position changes.
        ball.transform.SetParent(platform.transform, false);
        AssertNear(new(21, 2), ball.transform.localPosition);
    }

    /// <summary>
    /// Allows 0.0001 units of difference, because turning by 90 degrees in floating point can leave
    /// small remainders.
    /// </summary>
    static void AssertNear(System.Numerics.Vector2 expected, System.Numerics.Vector2 actual)
    {
        Assert.True(System.Numerics.Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/// <summary>A long-lived manager that follows the single-instance rule.</summary>
public class Manager : Component
{
    public static Manager instance;
    public static int awakes;
    public override void Awake()
    {
        // The ref lets the call fill the static field for the first manager. A refused copy
        // returns here, so awakes counts only managers that won the claim.
        if (!ClaimSingleInstance(ref instance)) return;
        awakes++;
    }
}

public class SceneLoadTests : EngineTestBase
{
    readonly CodeSceneSource src = new();

    public SceneLoadTests()
    {
        Manager.instance = null; Manager.awakes = 0; Probe.journal = new();
        engine.AddSceneSource(src);
        src.Register("One", () =>
        {
            // Manager is added ahead of Probe: a refused copy has to be dropped in Manager's Awake
            // before its Probe wakes.
            var m = new GameObject("GameManager"); m.AddComponent<Manager>(); m.AddComponent<Probe>();
            new GameObject("LevelThing").AddComponent<Probe>();
        });
        src.Register("Two", () =>
        {
            var m = new GameObject("GameManager"); m.AddComponent<Manager>(); m.AddComponent<Probe>();
            new GameObject("Other").AddComponent<Probe>();
        });
    }

    [Fact]
    public void The_first_manager_survives_and_later_copies_go_before_doing_anything()
    {
        engine.LoadSceneNow("One");
        var first = Manager.instance;
        Frames(1);
        // Cleared after the first frame so that the journal holds only what the scene change
        // causes.
        Probe.journal.Clear();
        SceneManager.LoadScene("Two");
        Assert.NotNull(GameObject.Find("LevelThing")); // not until the end of the frame
        Frames(1);
        Assert.Same(first, Manager.instance);
        Assert.Equal(1, Manager.awakes);
        Assert.Null(GameObject.Find("LevelThing"));
        // Other has woken but not started, since the change comes after that frame's starts and
        // updates.
        Assert.NotNull(GameObject.Find("Other"));
        Assert.Single(engine.AllObjects, o => o.name == "GameManager");
        // The copy's other component never woke.
        Assert.Equal(new[] { "LevelThing.OnDisable", "LevelThing.OnDestroy", "Other.Awake", "Other.OnEnable" }, Probe.journal);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Scene_loaded_fires_after_wake_and_before_start()
    {
        var seen = new List<string>();
        // Copies the journal at the moment the event fires, so the string shows what had run by
        // then: all four wake entries and no Start.
        SceneManager.sceneLoaded += s => seen.Add(s.name + ":" + string.Join(",", Probe.journal));
        engine.LoadSceneNow("One");
        Assert.Equal(new[] { "One:GameManager.Awake,GameManager.OnEnable,LevelThing.Awake,LevelThing.OnEnable" }, seen);
    }

    [Fact]
    public void A_scene_that_does_not_exist_logs_one_line_and_keeps_the_current_scene()
    {
        engine.LoadSceneNow("One");
        // Drops earlier lines so that Assert.Single counts only those from the failed load.
        log.Clear();
        SceneManager.LoadScene("Level99");
        Frames(1);
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("LevelThing"));
        Assert.Single(log);
        Assert.Contains("Level99", log[0]);
    }

    [Fact]
    public void A_scene_that_fails_to_prepare_keeps_the_current_scene()
    {
        // Sits beside src without hiding it, as its Has answers only to "Broken"; "One" still
        // comes from src.
        engine.AddSceneSource(new FailingSource());
        engine.LoadSceneNow("One");
        log.Clear();
        Assert.False(engine.LoadSceneNow("Broken"));
        Assert.NotNull(GameObject.Find("LevelThing"));
        // The exception does not escape LoadSceneNow: its message is logged behind "error: " and
        // the call returns false.
        Assert.Equal(new[] { "error: Broken.tmx: object 3: bad" }, log);
    }

    sealed class FailingSource : ISceneSource
    {
        public bool Has(string n) => n == "Broken";
        /// <summary>
        /// Throws before handing back any build action, so the failure comes while the current
        /// scene is still whole.
        /// </summary>
        public Action Prepare(string n) => throw new SceneLoadException("Broken.tmx: object 3: bad");
    }
}
