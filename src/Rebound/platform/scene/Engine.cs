namespace Rebound.Platform;

/// <summary>
/// The game loop. The window host and the headless runner both drive it by calling
/// <see cref="Frame"/> once per displayed (or simulated) frame; nothing here knows whether a window exists.
///
/// <para><b>One frame, in this order</b></para>
/// <list type="number">
/// <item>Input is polled from the host's input source; the UI event system delivers pointer
///   pressed / released / clicked to the topmost control under the pointer.</item>
/// <item>Pending <c>Start</c> calls run. Then fixed steps of <see cref="Time.fixedDeltaTime"/> (0.02 s) of
///   game time, as many as the scaled clock owes (none at time scale 0). Each step: <c>FixedUpdate</c> on every
///   enabled component; transforms moved by code are pushed into their bodies; one physics step; bodies
///   are written back to transforms; then trigger enter/exit and collision enter/stay/exit callbacks,
///   delivered to the components of both objects.</item>
/// <item>Pending <c>Start</c> calls (for components created during the fixed steps), then <c>Update</c>.</item>
/// <item>Delayed calls by name that are due (game time), then waiting routines in this order:
///   next-frame waits, game-time waits, real-time waits, wait-until / wait-while conditions.</item>
/// <item>Animations advance; <c>LateUpdate</c> (the camera follows here).</item>
/// <item>End of frame: objects queued by <c>Destroy</c> are disabled and destroyed; then a scene load asked
///   for during the frame takes effect. The host then draws.</item>
/// </list>
///
/// <para><b>Lifecycle of a component</b></para>
/// <c>Awake</c> runs once, when its object is first active; then <c>OnEnable</c> each time it becomes
/// active and enabled, <c>OnDisable</c> each time it stops being so. <c>Start</c> runs once, before the
/// component's first <c>FixedUpdate</c> or <c>Update</c>. <c>OnDestroy</c> runs once when it is destroyed
/// (after <c>OnDisable</c> if it was enabled). While a scene is being built, Awake and OnEnable are held
/// back until the whole scene exists (so fields set by the builder are in place), then run object by
/// object in build order: every object's Awake and OnEnable before any Start.
///
/// <para><b>Scene loads</b></para>
/// The new scene is read and checked first (<see cref="ISceneSource.Prepare"/>); a scene that cannot be
/// built logs one line and the current scene stays. Otherwise every object of the old scene that does not
/// survive loads is disabled and destroyed, the new scene is built, woken, and <see cref="SceneManager.sceneLoaded"/>
/// fires. Objects marked with DontDestroyOnLoad live on until the engine is disposed.
///
/// <para><b>Timed work</b></para>
/// Delayed calls by name run once at their game time even while their object is hidden, and die with their
/// component. Waiting routines stop when their object is hidden or destroyed. Game time stands still at
/// time scale 0; real-time waits do not.
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine current;

    /// <summary>The running engine. Game code is written against one engine per process.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running: create one with Engine.Create()");
    public static bool HasCurrent => current != null;

    readonly List<GameObject> objects = new();
    readonly List<Component> components = new();
    // Only the components whose class overrides a per-step callback, in creation order: most components
    // (pictures, colliders, labels) have none, and calling empty callbacks on them every step adds up.
    readonly List<Component> fixedUpdaters = new(), updaters = new(), lateUpdaters = new();
    readonly List<Component> pendingStarts = new();
    readonly List<Component> pendingWake = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<ISceneSource> sources = new();
    int componentOrder;
    int deferWake;
    bool needsCompaction;
    string pendingScene;
    double fixedAccumulator;
    // Clocks kept in double so that hours of play don't blur the float values game code reads.
    double gameClock, realClock, fixedClock;

    public Scheduler Scheduler { get; } = new();
    public Scene ActiveScene { get; private set; }
    /// <summary>Objects that survive scene loads live here.</summary>
    public Scene PersistentScene { get; } = new("DontDestroyOnLoad");
    internal Scene SceneForNewObjects { get; private set; }
    public PhysicsWorld Physics { get; }
    public bool QuitRequested { get; internal set; }
    /// <summary>Most fixed steps one frame may run; a long stall is dropped instead of replayed all at once.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Hooks for the UI toolkit and animation system, filled in by those systems when they start.</summary>
    internal event Action BeforeFixedSteps { add => beforeFixedSteps.Add(value); remove => beforeFixedSteps.Remove(value); }
    internal event Action BeforeLateUpdate { add => beforeLateUpdate.Add(value); remove => beforeLateUpdate.Remove(value); }
    internal event Action EndOfFrame { add => endOfFrame.Add(value); remove => endOfFrame.Remove(value); }
    readonly FrameHook beforeFixedSteps, beforeLateUpdate, endOfFrame;
    /// <summary>Work other threads handed to this engine's main thread and it has not taken yet.</summary>
    internal CrossThreadWork CrossThread { get; } = new();

    /// <summary>
    /// Adds a call before the fixed steps (or at the end of the frame) that only takes work other threads handed over:
    /// it runs in its place in the order on the frames some is waiting (<see cref="CrossThread"/>), and is passed
    /// over on the others. Removed like the events' other calls.
    /// </summary>
    internal void AddBeforeFixedStepsWhenPosted(Action call) => beforeFixedSteps.Add(call, whenPosted: true);
    internal void AddEndOfFrameWhenPosted(Action call) => endOfFrame.Add(call, whenPosted: true);
    /// <summary>Marks a call before the fixed steps idle (passed over, keeping its place in the order) or busy again.</summary>
    internal void SetBeforeFixedStepsIdle(Action call, bool idle) => beforeFixedSteps.SetIdle(call, idle);
    /// <summary>Marks a call before LateUpdate idle (passed over, keeping its place in the order) or busy again.</summary>
    internal void SetBeforeLateUpdateIdle(Action call, bool idle) => beforeLateUpdate.SetIdle(call, idle);

    readonly Dictionary<Type, EngineSystem> systems = new();

    /// <summary>The engine's own instance of a per-engine system (render registry, animation, UI events), made on first use.
    /// A system hooks the frame events when it is made, so an engine without canvases or animators pays nothing for them.</summary>
    internal T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        systems[typeof(T)] = made;
        made.Attach(this);
        return made;
    }

    internal T FindSystem<T>() where T : EngineSystem => systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IReadOnlyList<GameObject> AllObjects => objects;
    internal IReadOnlyList<Component> AllComponents => components;

    Engine(string firstSceneName)
    {
        beforeFixedSteps = new FrameHook(CrossThread);
        beforeLateUpdate = new FrameHook(CrossThread);
        endOfFrame = new FrameHook(CrossThread);
        current = this;
        Time.Reset();
        SceneManager.ClearHandlers();
        ActiveScene = new Scene(firstSceneName) { isLoaded = true };
        SceneForNewObjects = ActiveScene;
        Physics = new PhysicsWorld(this);
        PlatformServices.ResetForNewEngine();
        ListComparers.Make();
    }

    /// <summary>Starts a fresh engine (replacing any previous one) with an empty scene.</summary>
    public static Engine Create(string firstSceneName = "Untitled")
    {
        current?.Dispose();
        return new Engine(firstSceneName);
    }

    public void AddSceneSource(ISceneSource source) => sources.Add(source);
    public bool SceneExists(string name)
    {
        foreach (var s in sources) if (s.Has(name)) return true;
        return false;
    }

    // ---------------------------------------------------------------- frame

    /// <summary>When set, <see cref="PhaseTicks"/> collects the stopwatch ticks each stage of the frame takes (benchmarks).</summary>
    public static bool ProfilePhases;
    /// <summary>Ticks per stage: input and UI, fixed updates, physics, Update, timed work, animation and LateUpdate, end of frame.</summary>
    public static readonly long[] PhaseTicks = new long[7];
    public static readonly string[] PhaseNames = { "input+ui", "FixedUpdate", "physics", "Update", "invokes+routines", "anim+LateUpdate", "end of frame" };
    /// <summary>With <see cref="ProfilePhases"/>: bytes this thread allocated in each stage, to find what allocates in play.</summary>
    public static readonly long[] PhaseBytes = new long[7];
    /// <summary>With <see cref="ProfilePhases"/>: told each stage's index as it ends (a window's benchmark reads its own clock there).</summary>
    public static Action<int> PhaseHook;
    long phaseMark, phaseBytesMark;

    void Mark(int phase)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        PhaseTicks[phase] += now - phaseMark;
        phaseMark = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        PhaseBytes[phase] += bytes - phaseBytesMark;
        phaseBytesMark = bytes;
        PhaseHook?.Invoke(phase);
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time (see the class notes for the order).</summary>
    public void Frame(float realDeltaSeconds)
    {
        bool profile = ProfilePhases;
        if (profile) { phaseMark = System.Diagnostics.Stopwatch.GetTimestamp(); phaseBytesMark = GC.GetAllocatedBytesForCurrentThread(); }
        if (realDeltaSeconds < 0 || float.IsNaN(realDeltaSeconds)) realDeltaSeconds = 0;
        Time.frameCount++;
        Time.unscaledDeltaTime = realDeltaSeconds;
        realClock += realDeltaSeconds;
        Time.unscaledTime = (float)realClock;
        float gameDelta = realDeltaSeconds * Time.timeScale * Time.assistScale;
        Time.deltaTime = gameDelta;
        gameClock += gameDelta;
        Time.time = (float)gameClock;

        // 1. input and UI events
        Input.BeginFrame();
        beforeFixedSteps.Run();
        if (profile) Mark(0);

        // 2. fixed steps
        RunPendingStarts();
        fixedAccumulator += gameDelta;
        int steps = 0;
        float fixedDt = Time.fixedDeltaTime;
        while (fixedAccumulator + 1e-9 >= fixedDt && Time.timeScale > 0f)
        {
            fixedAccumulator -= fixedDt;
            if (steps++ >= MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            FixedStep(fixedDt, profile);
        }
        Time.deltaTime = gameDelta;
        Time.fixedInterpolation = fixedDt > 0f ? Math.Clamp((float)(fixedAccumulator / fixedDt), 0f, 1f) : 0f;

        // 3. Update
        RunPendingStarts();
        for (int i = 0; i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (c.started && c.enableCalled && !c.destroyed)
                try { c.Update(); } catch (Exception e) { LogCallbackError(c, "Update", e); }
        }
        if (profile) Mark(3);

        // 4. delayed calls, then waiting routines
        Scheduler.RunDueInvokes();
        Scheduler.RunRoutines();
        if (profile) Mark(4);

        // 5. animation, LateUpdate
        beforeLateUpdate.Run();
        for (int i = 0; i < lateUpdaters.Count; i++)
        {
            var c = lateUpdaters[i];
            if (c.started && c.enableCalled && !c.destroyed)
                try { c.LateUpdate(); } catch (Exception e) { LogCallbackError(c, "LateUpdate", e); }
        }
        if (profile) Mark(5);

        // 6. end of frame
        endOfFrame.Run();
        ProcessDestroyQueue();
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
        Compact();
        if (profile) Mark(6);
    }

    void FixedStep(float dt, bool profile)
    {
        Time.inFixedStep = true;
        Time.deltaTime = dt;
        fixedClock += dt;
        Time.fixedTime = (float)fixedClock;
        Time.fixedStepCount++;
        for (int i = 0; i < fixedUpdaters.Count; i++)
        {
            var c = fixedUpdaters[i];
            if (c.started && c.enableCalled && !c.destroyed)
                try { c.FixedUpdate(); } catch (Exception e) { LogCallbackError(c, "FixedUpdate", e); }
        }
        if (profile) Mark(1);
        Physics.Step(dt);
        if (profile) Mark(2);
        Time.inFixedStep = false;
    }

    /// <summary>Tells every active component that the window gained or lost focus.</summary>
    public void SetApplicationFocus(bool hasFocus)
    {
        Application.isFocused = hasFocus;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.enableCalled && !c.destroyed)
                try { c.OnApplicationFocus(hasFocus); } catch (Exception e) { LogCallbackError(c, "OnApplicationFocus", e); }
        }
    }

    internal static void LogCallbackError(Component c, string callback, Exception e) =>
        Debug.LogError($"{c.GetType().Name}.{callback} on '{c.gameObject?.name}': {e.GetType().Name}: {e.Message}");

    // ---------------------------------------------------------------- registration and lifecycle

    internal void RegisterObject(GameObject o) => objects.Add(o);

    internal void RegisterComponent(Component c)
    {
        c.order = componentOrder++;
        components.Add(c);
        var callbacks = c.callbacks;
        if ((callbacks & StepCallbacks.Kind.Fixed) != 0) fixedUpdaters.Add(c);
        if ((callbacks & StepCallbacks.Kind.Update) != 0) updaters.Add(c);
        if ((callbacks & StepCallbacks.Kind.Late) != 0) lateUpdaters.Add(c);
        if (deferWake > 0) { pendingWake.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    void Wake(Component c)
    {
        if (c.awoken || c.destroyed || c.gameObject.IsDestroyed) return;
        c.awoken = true;
        try { c.Awake(); } catch (Exception e) { LogCallbackError(c, "Awake", e); }
        if (!c.destroyed) RefreshComponentState(c);
    }

    /// <summary>Brings a component's enabled state in line with its flags and its object's visibility.</summary>
    internal void RefreshComponentState(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            if (deferWake > 0 || !c.gameObject.activeInHierarchy) return;
            Wake(c);
            return;
        }
        bool want = c.enabled && c.gameObject.activeInHierarchy;
        if (want && !c.enableCalled)
        {
            c.enableCalled = true;
            c.OnEngineEnable();
            try { c.OnEnable(); } catch (Exception e) { LogCallbackError(c, "OnEnable", e); }
            if (!c.started && !c.startQueued && !c.destroyed) { c.startQueued = true; pendingStarts.Add(c); }
        }
        else if (!want && c.enableCalled)
        {
            c.enableCalled = false;
            try { c.OnDisable(); } catch (Exception e) { LogCallbackError(c, "OnDisable", e); }
            c.OnEngineDisable();
        }
    }

    void RunPendingStarts()
    {
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.destroyed || c.started) continue;
            if (!c.enableCalled) { c.startQueued = false; continue; } // re-queued when enabled again
            c.started = true;
            try { c.Start(); } catch (Exception e) { LogCallbackError(c, "Start", e); }
        }
        pendingStarts.Clear();
    }

    internal void StopRoutinesOf(GameObject o) => Scheduler.StopAllOf(o);

    internal void MarkDontDestroyOnLoad(GameObject o)
    {
        var root = o.transform.root.gameObject;
        if (root.dontDestroyOnLoad) return;
        root.dontDestroyOnLoad = true;
        root.scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.MoveToScene(PersistentScene);
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(GameObject o)
    {
        if (o.destroyed || o.destroyQueued) return;
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.destroyed) return;
        componentDestroyQueue.Add(c);
    }

    void ProcessDestroyQueue()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its subtree now: OnDisable (where enabled), then OnDestroy, children first.</summary>
    internal void DestroyNow(GameObject o)
    {
        if (o.destroyed) return;
        var kids = o.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i].gameObject);
        for (int i = o.components.Count - 1; i >= 0; i--) DestroyComponentNow(o.components[i], false);
        o.components.Clear();
        o.destroyed = true;
        GameObject.StructureChanged();
        if (o.transform.parentTransform != null) o.transform.parentTransform.children.Remove(o.transform);
        else o.scene?.RemoveRoot(o);
        needsCompaction = true;
    }

    void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.destroyed) return;
        c.destroying = true;
        if (c.enableCalled)
        {
            c.enableCalled = false;
            try { c.OnDisable(); } catch (Exception e) { LogCallbackError(c, "OnDisable", e); }
            c.OnEngineDisable();
        }
        c.destroyed = true;
        c.gameObject.RefreshComponentLookups();
        if (c.awoken)
            try { c.OnDestroy(); } catch (Exception e) { LogCallbackError(c, "OnDestroy", e); }
        c.OnEngineDestroy();
        Scheduler.ForgetComponent(c);
        if (detach) c.gameObject.components.Remove(c);
        needsCompaction = true;
    }

    void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        components.RemoveAll(static c => c.destroyed);
        fixedUpdaters.RemoveAll(static c => c.destroyed);
        updaters.RemoveAll(static c => c.destroyed);
        lateUpdaters.RemoveAll(static c => c.destroyed);
        objects.RemoveAll(static o => o.destroyed);
    }

    // ---------------------------------------------------------------- scenes

    internal void RequestSceneLoad(string name) => pendingScene = name;

    /// <summary>Where the time of the last scene load went (the window logs it beside how long the scene took to show).</summary>
    public SceneLoadTimes LastLoadTimes { get; } = new();

    /// <summary>Builds a scene straight away (used by hosts for the first scene and by tests).</summary>
    public bool LoadSceneNow(string name)
    {
        var times = LastLoadTimes;
        times.Begin(name);
        ISceneSource source = null;
        foreach (var s in sources) if (s.Has(name)) { source = s; break; }
        if (source == null) return LoadFailed(name, $"Scene '{name}' couldn't be loaded: there is no scene with that name");
        Action build;
        try { build = source.Prepare(name); }
        catch (SceneLoadException e) { return LoadFailed(name, e.Message); }
        catch (Exception e) { return LoadFailed(name, $"Scene '{name}' couldn't be loaded: {e.Message}"); }
        times.Mark(SceneLoadTimes.Stage.Prepare);

        // Tear down the old scene.
        var old = ActiveScene;
        var oldRoots = old.roots.ToArray();
        for (int i = oldRoots.Length - 1; i >= 0; i--) DestroyNow(oldRoots[i]);
        ProcessDestroyQueue();
        old.isLoaded = false;
        pendingStarts.RemoveAll(static c => c.destroyed);
        Compact();
        times.Mark(SceneLoadTimes.Stage.Teardown);

        var scene = new Scene(name) { isLoaded = true };
        ActiveScene = scene;
        RunReport.Reset();
        BuildDeferred(scene, build, name, times);
        Physics.ReserveForScene();
        AnimationSystem.EnsureFor(this);
        foreach (var system in systems.Values) system.ReserveForScene();
        Time.levelLoadTime = Time.time;
        SceneManager.RaiseSceneLoaded(scene);
        times.Mark(SceneLoadTimes.Stage.Loaded);
        return true;
    }

    static bool LoadFailed(string name, string reason)
    {
        Debug.LogError(reason);
        SceneManager.RaiseSceneLoadFailed(name, reason);
        return false;
    }

    /// <summary>Runs a build step with Awake/OnEnable held back, then wakes everything it made in build order.</summary>
    public void BuildDeferred(Scene scene, Action build, string what = "scene") => BuildDeferred(scene, build, what, null);

    void BuildDeferred(Scene scene, Action build, string what, SceneLoadTimes times)
    {
        SceneForNewObjects = scene ?? ActiveScene;
        deferWake++;
        try { build(); }
        catch (Exception e) { Debug.LogError($"building {what} failed: {e.GetType().Name}: {e.Message}"); }
        finally { deferWake--; SceneForNewObjects = ActiveScene; }
        times?.Mark(SceneLoadTimes.Stage.Build);
        if (deferWake > 0) return;
        for (int i = 0; i < pendingWake.Count; i++)
        {
            var c = pendingWake[i];
            if (c.gameObject.activeInHierarchy) Wake(c);
        }
        pendingWake.Clear();
        times?.Mark(SceneLoadTimes.Stage.Wake);
    }

    /// <summary>Builds a group of objects (outside a scene load) with Awake held back until all exist.</summary>
    public void Build(Action build) => BuildDeferred(ActiveScene, build, "objects");

    /// <summary>Ends the app in order: the quitting notification, then every object disabled and destroyed.</summary>
    public void Shutdown()
    {
        if (current != this) return;
        Application.RaiseQuitting();
        Dispose();
    }

    public void Dispose()
    {
        if (current != this) return;
        foreach (var root in PersistentScene.roots.ToArray()) DestroyNow(root);
        foreach (var root in ActiveScene.roots.ToArray()) DestroyNow(root);
        Scheduler.Clear();
        Physics.Dispose();
        current = null;
    }
}

/// <summary>A per-engine part of the engine layer that hooks the frame (see <see cref="Engine.GetSystem{T}"/>).</summary>
internal abstract class EngineSystem
{
    internal Engine engine;
    internal void Attach(Engine owner) { engine = owner; OnAttach(owner); }
    protected abstract void OnAttach(Engine owner);
    /// <summary>
    /// Called once a scene is built: a system whose lists follow components being enabled makes room for every such
    /// component the scene has, shown or hidden, so that showing one in play (a power-up's bar) never grows a list.
    /// </summary>
    internal virtual void ReserveForScene() { }
}

/// <summary>Which per-step callbacks a component class overrides, found once per class.</summary>
internal static class StepCallbacks
{
    [Flags]
    internal enum Kind
    {
        None = 0, Fixed = 1, Update = 2, Late = 4,
        TriggerEnter = 8, TriggerExit = 16, CollisionEnter = 32, CollisionStay = 64, CollisionExit = 128,
        // What the interface passes look for on an object, so they skip objects that have none of it.
        Graphic = 256, Button = 512, Slider = 1024, SelfNavigated = 2048, Canvas = 4096,
        /// <summary>The kinds the interface passes read (switching one on or off changes what they find).</summary>
        Interface = Graphic | Button | Slider | SelfNavigated | Canvas,
    }

    static readonly Dictionary<Type, Kind> cache = new();

    internal static Kind Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var k)) return k;
            k = Kind.None;
            if (Overrides(type, nameof(Component.FixedUpdate))) k |= Kind.Fixed;
            if (Overrides(type, nameof(Component.Update))) k |= Kind.Update;
            if (Overrides(type, nameof(Component.LateUpdate))) k |= Kind.Late;
            if (Overrides(type, nameof(Component.OnTriggerEnter2D), typeof(Collider2D))) k |= Kind.TriggerEnter;
            if (Overrides(type, nameof(Component.OnTriggerExit2D), typeof(Collider2D))) k |= Kind.TriggerExit;
            if (Overrides(type, nameof(Component.OnCollisionEnter2D), typeof(Collision2D))) k |= Kind.CollisionEnter;
            if (Overrides(type, nameof(Component.OnCollisionStay2D), typeof(Collision2D))) k |= Kind.CollisionStay;
            if (Overrides(type, nameof(Component.OnCollisionExit2D), typeof(Collision2D))) k |= Kind.CollisionExit;
            if (typeof(Graphic).IsAssignableFrom(type)) k |= Kind.Graphic;
            if (typeof(Button).IsAssignableFrom(type)) k |= Kind.Button;
            if (typeof(Slider).IsAssignableFrom(type)) k |= Kind.Slider;
            if (typeof(SelfNavigated).IsAssignableFrom(type)) k |= Kind.SelfNavigated;
            if (typeof(Canvas).IsAssignableFrom(type)) k |= Kind.Canvas;
            cache[type] = k;
            return k;
        }
    }

    static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, null, parameters, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
