using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Rebound.Desktop.Rendering;
using Rebound.Scenes;
using P = Rebound.Platform;

namespace Rebound.Desktop;

/// <summary>
/// The window: runs one engine frame per displayed frame on real time, draws it letterboxed to 16:9, toggles
/// borderless fullscreen (F11, Alt+Enter), and shuts the engine down (so managers save) when the window closes.
/// </summary>
sealed class ReboundGame : Game
{
    const int DefaultWidthPx = 1280, DefaultHeightPx = 720;
    const float ViewAspect = 16f / 9f;
    const float MaxFrameSeconds = 0.1f; // a long stall (window drag, debugger) counts as this much game time
    public const int ExitSceneMissing = 1;

    readonly GraphicsDeviceManager graphics;
    readonly P.LaunchOptions options;
    const float CountedFrameSeconds = 1f / 60f;
    P.Engine engine;
    FrameRenderer renderer;
    DesktopInput input;
    PointerEventQueue clicks;
    DesktopAudio audio;
    DesktopMusic music;
    Rectangle view;
    KeyboardState lastKeys;
    int framesRun;
    // When the frame that loaded a new scene began (0: none waiting), so the log says how long until it showed.
    long sceneLoadStartTicks, sceneBuiltTicks;
    // The JIT's counters when that frame began, and the frames after the scene showed that are still to be timed
    // (their first Start calls and physics steps come after the first picture).
    long loadJitMethods;
    int framesAfterShown;
    long loadJitTicks, afterShownStartTicks;
    // The garbage collector's count and pause time when that frame began.
    int loadCollections;
    long loadGcPauseTicks;
    readonly double[] afterShownMs = new double[FramesTimedAfterShown];
    const int FramesTimedAfterShown = 3;
    P.Scene sceneBefore;
    bool finishing, shutDown, resizing;

    public int ExitCode { get; private set; }
    /// <summary>What draws the frames (null before the content is loaded); benchmarks read its counts.</summary>
    internal FrameRenderer Renderer => renderer;

    readonly P.Replay replay;

    /// <param name="replay">the replay named by --replay, already read and checked</param>
    public ReboundGame(P.LaunchOptions options, P.Replay replay = null)
    {
        this.options = options;
        this.replay = replay;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidthPx,
            PreferredBackBufferHeight = DefaultHeightPx,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false, // borderless fullscreen: no mode change, quick to toggle
            IsFullScreen = options.fullscreen == true,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Rebound";
    }

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += (_, _) => OnResized();
        Activated += (_, _) => engine?.SetApplicationFocus(true);
        Deactivated += (_, _) => engine?.SetApplicationFocus(false);
        Exiting += (_, _) => ShutDown();
    }

    protected override void LoadContent()
    {
        // REBOUND_WARM_UP=0 leaves out the work done ahead on other threads (maps, code, pictures), to compare.
        bool warmUp = Environment.GetEnvironmentVariable("REBOUND_WARM_UP") != "0";
        renderer = new FrameRenderer(GraphicsDevice, decodePicturesAhead: warmUp);
        UpdateView();
        engine = P.Engine.Create();
        P.Application.isHeadless = false;
        // Moving bodies are drawn between their physics steps (REBOUND_INTERPOLATE=0 draws them at the steps, to compare).
        P.RenderInterpolation.enabled = Environment.GetEnvironmentVariable("REBOUND_INTERPOLATE") != "0";
        P.Screen.fullScreen = graphics.IsFullScreen;
        clicks = new PointerEventQueue();
        if (!clicks.Install()) P.Debug.LogWarning("mouse clicks are read once a frame: SDL's event watch isn't available");
        input = new DesktopInput(() => view, clicks);
        P.Input.source = input;
        P.Device.services = new DesktopDevice();
        audio = new DesktopAudio();
        P.AudioOutput.output = audio;
        music = new DesktopMusic(audio.EnsureDevice, new[] { MusicPlayer.MenuMusic, MusicPlayer.BrightMusic, MusicPlayer.DarkMusic });
        P.MusicOutput.output = music;
        GameSetup.Configure(engine, options);
        // The stored window choices, unless the command line named one for this run.
        graphics.SynchronizeWithVerticalRetrace = Rebound.State.GameSettings.VSync;
        if (options.fullscreen == null && Rebound.State.GameSettings.Fullscreen) SetFullScreen(true);
        else graphics.ApplyChanges();
        P.DisplayRequests.TakeFullScreen(out _);
        P.DisplayRequests.TakeVSync(out _);
        var scene = options.scene ?? replay?.scene ?? GameSetup.DefaultScene;
        GameSetup.BeforeFirstScene(scene);
        sceneLoadStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!engine.LoadSceneNow(scene))
        {
            ExitCode = ExitSceneMissing;
            Exit();
            return;
        }
        // While the first screen is up, a worker reads the level maps and compiles the game's code ahead of the first
        // click on a level (map makers, whose files change under them, get their maps read at each load).
        if (warmUp)
            StartupWarmUp.Start(options.dev ? null : GameSetup.LevelMaps,
                new[] { typeof(P.Engine).Assembly, typeof(ReboundGame).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly });
        // A replay drives the ball instead of the devices; a recording listens to whichever is in charge.
        P.IInputSource source = replay != null ? new P.ReplayInputSource(replay) : input;
        if (options.record != null) source = recorder = new P.RecordingInputSource(source, scene);
        P.Input.source = source;
    }

    P.RecordingInputSource recorder;

    void OnResized()
    {
        if (resizing) return;
        resizing = true;
        try
        {
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0 && !graphics.IsFullScreen &&
                (graphics.PreferredBackBufferWidth != b.Width || graphics.PreferredBackBufferHeight != b.Height))
            {
                graphics.PreferredBackBufferWidth = b.Width;
                graphics.PreferredBackBufferHeight = b.Height;
                graphics.ApplyChanges();
            }
        }
        finally { resizing = false; }
        UpdateView();
    }

    /// <summary>The largest 16:9 rectangle centred in the back buffer; the engine's screen is that rectangle.</summary>
    void UpdateView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int bw = Math.Max(1, pp.BackBufferWidth), bh = Math.Max(1, pp.BackBufferHeight);
        int w = bw, h = (int)MathF.Round(bw / ViewAspect);
        if (h > bh) { h = bh; w = (int)MathF.Round(bh * ViewAspect); }
        view = new Rectangle((bw - w) / 2, (bh - h) / 2, w, h);
        P.Screen.width = w;
        P.Screen.height = h;
    }

    protected override void Update(GameTime gameTime)
    {
        FramePhases.Mark(FramePhases.Loop);
        base.Update(gameTime);
        FramePhases.Mark(FramePhases.Components);
        if (finishing || engine == null) return;
        HandleWindowKeys();
        UpdateView();
        FramePhases.Mark(FramePhases.WindowKeys);
        // A counted run (--frames, screenshots) steps a steady 60 frames a second of game time, however fast
        // the machine draws, so its last frame shows the same moment every time.
        // A replay runs one physics step a frame, exactly as the headless runner plays it, so what the window shows
        // is the run the tests proved (objects that move every frame land on the same steps).
        float dt = options.replay != null ? P.Time.FixedStepSeconds
            : options.frames.HasValue ? CountedFrameSeconds
            : Math.Min((float)gameTime.ElapsedGameTime.TotalSeconds, MaxFrameSeconds);
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        frameBeganTicks = frameStart;
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(true);
        long jitTicks = System.Runtime.JitInfo.GetCompilationTime(true).Ticks;
        int collections = GC.CollectionCount(0);
        long gcPauseTicks = GC.GetTotalPauseDuration().Ticks;
        sceneBefore = engine.ActiveScene;
        engine.Frame(dt);
        FramePhases.Mark(FramePhases.Engine);
        if (engine.ActiveScene != sceneBefore)
        {
            LogSceneFrames(sceneBefore.name);
            sceneLoadStartTicks = frameStart;
            sceneBuiltTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            loadJitMethods = jitMethods;
            loadJitTicks = jitTicks;
            loadCollections = collections;
            loadGcPauseTicks = gcPauseTicks;
        }
        else if (framesAfterShown > 0) afterShownStartTicks = frameStart;
        CollectWhileNobodyPlays();
        music?.Update((float)gameTime.ElapsedGameTime.TotalSeconds);
        (P.Device.services as DesktopDevice)?.Tick();
        ApplyScreenSleep();
        framesRun++;
        if (engine.QuitRequested || (options.frames.HasValue && framesRun >= options.frames.Value)) finishing = true;
        FramePhases.Mark(FramePhases.MusicDevice);
    }

    // The garbage that loads and menus leave is collected once nobody has played for a while (a menu, a level's end
    // screen), when a pause is not seen, so that the next level's load doesn't stop for it: a collection landing in
    // a level's load took 5-6 ms of it. Play itself allocates nothing, so it doesn't fill the collector's budget.
    const int QuietFramesBeforeCollecting = 30;
    const long GarbageWorthCollectingBytes = 256 * 1024;
    int quietFrames;
    long allocatedAtLastCollection;

    void CollectWhileNobodyPlays()
    {
        var level = LevelManager.instance;
        bool playing = level != null && !level.IsDestroyed && level.isActiveAndEnabled && P.Time.timeScale > 0f &&
            !(level.LevelOverScreen != null && level.LevelOverScreen.activeSelf) && !(level.LoseScreen != null && level.LoseScreen.activeSelf);
        if (playing) { quietFrames = 0; return; }
        if (++quietFrames != QuietFramesBeforeCollecting) return;
        if (GC.GetTotalAllocatedBytes(false) - allocatedAtLastCollection < GarbageWorthCollectingBytes) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        allocatedAtLastCollection = GC.GetTotalAllocatedBytes(false);
    }

    bool? screenKeptAwake;

    /// <summary>No screen saver while a level plays; elsewhere the system's own setting.</summary>
    void ApplyScreenSleep()
    {
        bool awake = Rebound.State.GameManager.KeepScreenAwakeNow;
        if (screenKeptAwake == awake) return;
        screenKeptAwake = awake;
        if (Sdl.SetScreenSaverAllowed(!awake))
            P.Debug.Log(awake ? "screen saver off while the level plays" : "screen saver allowed");
    }

    // The key events counted when the keyboard was last read (-1: not read yet).
    int keyEventsRead = -1;

    void HandleWindowKeys()
    {
        // The keyboard is read again only after SDL queued a key press or release (in most frames none came), so
        // a frame without one asks SDL nothing; without the event watch it is read every frame.
        int keyEvents = clicks != null && clicks.Installed ? clicks.KeyEvents : -1;
        bool toggle = false;
        if (keyEvents < 0 || keyEvents != keyEventsRead)
        {
            keyEventsRead = keyEvents;
            var keys = Keyboard.GetState();
            bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
            toggle = (keys.IsKeyDown(Keys.F11) && !lastKeys.IsKeyDown(Keys.F11)) ||
                     (alt && keys.IsKeyDown(Keys.Enter) && !lastKeys.IsKeyDown(Keys.Enter));
            lastKeys = keys;
        }
        if (toggle)
        {
            // Remembered like the settings screen's choice (which asks for the same change again: a no-op).
            Rebound.State.GameSettings.Fullscreen = !graphics.IsFullScreen;
        }
        if (P.DisplayRequests.TakeFullScreen(out bool full) && full != graphics.IsFullScreen) SetFullScreen(full);
        if (P.DisplayRequests.TakeVSync(out bool sync) && sync != graphics.SynchronizeWithVerticalRetrace)
        {
            graphics.SynchronizeWithVerticalRetrace = sync;
            graphics.ApplyChanges();
        }
    }

    void SetFullScreen(bool on)
    {
        graphics.IsFullScreen = on;
        if (!on)
        {
            graphics.PreferredBackBufferWidth = DefaultWidthPx;
            graphics.PreferredBackBufferHeight = DefaultHeightPx;
        }
        graphics.ApplyChanges();
        P.Screen.fullScreen = graphics.IsFullScreen;
        UpdateView();
    }

    // How long each frame of the current scene took on this thread, from its update to its drawing done (the frames
    // after the one that loaded it), logged when the scene ends: work done ahead on other threads must not show here.
    const int MaxFramesKept = 8192;
    readonly float[] sceneFrameMs = new float[MaxFramesKept];
    int sceneFrames;
    long frameBeganTicks;

    void LogSceneFrames(string scene)
    {
        int n = Math.Min(sceneFrames, MaxFramesKept);
        sceneFrames = 0;
        if (n == 0) return;
        var sorted = sceneFrameMs.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        P.Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"scene {scene} frames: {n}, median {sorted[n / 2]:F1} ms, 99th percentile {sorted[Math.Min(n - 1, n * 99 / 100)]:F1} ms, longest {sorted[n - 1]:F1} ms"));
    }

    protected override void Draw(GameTime gameTime)
    {
        FramePhases.Mark(FramePhases.BeginDraw);
        if (renderer != null && engine != null)
        {
            try { renderer.Draw(view); }
            catch (Exception e) { P.Debug.LogError($"frame couldn't be drawn: {e.GetType().Name}: {e.Message}"); }
            if (sceneLoadStartTicks == 0 && frameBeganTicks != 0)
                sceneFrameMs[sceneFrames++ % MaxFramesKept] = (float)((System.Diagnostics.Stopwatch.GetTimestamp() - frameBeganTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            if (sceneLoadStartTicks != 0)
            {
                // From the start of the frame that asked for the scene (the click) to its first frame drawn.
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                double ms = (now - sceneLoadStartTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                double drawMs = sceneBuiltTicks != 0 ? (now - sceneBuiltTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency : 0;
                sceneLoadStartTicks = sceneBuiltTicks = 0;
                P.Debug.Log($"scene {engine.ActiveScene.name} shown {ms:F1} ms after the frame that opened it began ({drawMs:F1} ms of it drawing)");
                long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(true) - loadJitMethods;
                double jitMs = (System.Runtime.JitInfo.GetCompilationTime(true).Ticks - loadJitTicks) / (double)TimeSpan.TicksPerMillisecond;
                int collections = GC.CollectionCount(0) - loadCollections;
                double gcMs = (GC.GetTotalPauseDuration().Ticks - loadGcPauseTicks) / (double)TimeSpan.TicksPerMillisecond;
                P.Debug.Log($"scene {engine.ActiveScene.name} load: {engine.LastLoadTimes.Describe()}; whole frame JIT {jitMethods} methods, {jitMs:F1} ms; garbage collections {collections}, {gcMs:F1} ms paused");
                framesAfterShown = FramesTimedAfterShown;
                afterShownStartTicks = 0;
            }
            else if (framesAfterShown > 0 && afterShownStartTicks != 0)
            {
                // The frames right after: a long one here is a stutter the player sees as the level starts moving.
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                afterShownMs[FramesTimedAfterShown - framesAfterShown] = (now - afterShownStartTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                if (--framesAfterShown == 0)
                    P.Debug.Log($"scene {engine.ActiveScene.name} next frames: {string.Join(", ", afterShownMs.Select(v => v.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))} ms");
            }
        }
        base.Draw(gameTime);
        if (finishing)
        {
            if (!string.IsNullOrEmpty(options.screenshot)) renderer?.SaveScreenshot(options.screenshot);
            Exit();
        }
        FramePhases.Mark(FramePhases.DrawTail);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        FramePhases.Mark(FramePhases.Present);
    }

    void ShutDown()
    {
        if (shutDown) return;
        shutDown = true;
        if (recorder != null)
        {
            try { recorder.Save(options.record); P.Debug.Log("recorded " + options.record); }
            catch (Exception e) { P.Debug.LogError($"recording couldn't be saved: {e.Message}"); }
        }
        try { engine?.Shutdown(); }
        catch (Exception e) { P.Debug.LogError($"shutdown: {e.Message}"); }
        P.Input.source = null;
        clicks?.Dispose();
        P.AudioOutput.output = null;
        P.MusicOutput.output = null;
        music?.Dispose();
        audio?.Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ShutDown();
            renderer?.Dispose();
        }
        base.Dispose(disposing);
    }
}
