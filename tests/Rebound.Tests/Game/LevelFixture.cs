using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>Holds keys, pad buttons and the mouse for a level run driven step by step, as a player (or a replay) would.</summary>
public sealed class HeldKeys : IInputSource
{
    public readonly HashSet<Key> keys = new();
    public readonly HashSet<PadButton> pads = new();
    public Vector2 pointer;
    public bool pointerDown;
    public void Poll(InputState state)
    {
        foreach (var k in keys) state.keys[(int)k] = true;
        foreach (var b in pads) state.pad[(int)b] = true;
        state.padConnected = pads.Count > 0;
        state.pointerPosition = pointer;
        state.pointerDown = pointerDown;
    }
}

/// <summary>
/// A real level scene in a fresh engine over a temporary data folder: the game's own setup, managers,
/// map, HUD and level manager. Steps run one fixed step a frame.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public readonly Engine engine;
    public readonly HeldKeys input = new();
    public readonly List<string> log = new();
    readonly string dataDir = Directory.CreateTempSubdirectory("rebound-level").FullName;
    readonly Action<string> oldSink = Debug.LogSink;
    readonly string oldPath = Application.persistentDataPath;
    readonly Func<int> oldDrawOption = PreEndScreen.drawOption;
    readonly string mapDir;

    /// <param name="scene">the scene to open</param>
    /// <param name="currentLevel">the stored current level; by default the number in the scene's name</param>
    /// <param name="maps">maps written for this test; they are found before the shipped levels of the same name</param>
    public LevelFixture(string scene = "Level1", int currentLevel = 0, params TestMap[] maps) : this(null, scene, currentLevel, maps) { }

    /// <param name="beforeLoad">runs once the data folder is set up, before the scene loads (to store settings a player chose earlier)</param>
    public LevelFixture(Action beforeLoad, string scene = "Level1", int currentLevel = 0, params TestMap[] maps)
    {
        Debug.LogSink = l => { lock (log) log.Add(l); };
        GameManager.ResetStatics();
        GameData.ResetShared();
        BallValues.ResetShared();
        Rebound.Ball.ClearWaterListeners();
        GameplayGravity.gravityMachineTouched = false;
        MainMenuManager.backFromGame = false;
        AudioOutput.recentlyPlayed.Clear();
        engine = Engine.Create();
        if (maps.Length > 0)
        {
            mapDir = Directory.CreateTempSubdirectory("rebound-maps").FullName;
            foreach (var m in maps) File.WriteAllText(Path.Combine(mapDir, m.name + ".tmx"), m.ToTmx());
            var registry = LevelObjectRegistry.CreateDefault();
            LevelObjects.Register(registry);
            engine.AddSceneSource(new LevelSceneSource(new TiledSceneSource(mapDir, registry, ContentPaths.Root)));
        }
        GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir });
        if (currentLevel > 0) GameManager.CurrentLevel = currentLevel;
        else if (LevelScene.IsLevelName(scene)) GameManager.CurrentLevel = int.Parse(scene.AsSpan(5));
        Input.source = input;
        beforeLoad?.Invoke();
        if (!engine.LoadSceneNow(scene)) throw new InvalidOperationException(string.Join("\n", log));
        Step(1);
    }

    /// <summary>A copy of the log so far: worker threads (saves, game services) log while the test reads it.</summary>
    public List<string> LogSnapshot() { lock (log) return new List<string>(log); }

    /// <summary>Where the test's own maps are (null when the test uses the shipped levels).</summary>
    public string MapDir => mapDir;
    public string DataDir => dataDir;

    public LevelManager Level => LevelManager.instance;
    public Rebound.Ball Ball => Rebound.Ball.instance;
    public Rigidbody2D BallBody => Ball.myRigidbody;
    public Vector2 BallPosition => Ball.transform.position;

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) engine.Frame(Time.FixedStepSeconds);
    }

    /// <summary>Runs frames for a span of game time (at time scale 1).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Time.FixedStepSeconds));

    /// <summary>One frame with the key down, then one with it up again.</summary>
    public void Tap(Key key)
    {
        Hold(key);
        Step();
        Release(key);
        Step();
    }

    public string SceneName => engine.ActiveScene.name;

    /// <summary>Every component of type T on a live object, active or not, in build order.</summary>
    public static List<T> FindAll<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var o in Engine.Current.AllObjects)
            if (!o.IsDestroyed && o.GetComponent<T>() is { } c) list.Add(c);
        return list;
    }

    /// <summary>A HUD object by its path under "Canvas" (for example "LoseScreen/Panel/Next").</summary>
    public GameObject Hud(string path) => GameObject.Find("Canvas").transform.Find(path).gameObject;

    /// <summary>A HUD control's centre in screen pixels, where a player would put the pointer.</summary>
    public Vector2 ScreenCentre(string path) => Hud(path).GetComponent<RectTransform>().GetScreenRect().center;

    /// <summary>
    /// A player's click on a HUD button: the pointer goes down and up at the button's centre through the event
    /// system, so whatever lies on top of it, or a button that is not interactable, gets what a real click would.
    /// </summary>
    public void Click(string path) => ClickAt(ScreenCentre(path));

    public static void ClickAt(Vector2 screen)
    {
        EventSystem.PressAt(screen);
        EventSystem.ReleaseAt(screen);
    }

    /// <summary>A mouse click in the middle of an object's rectangle on screen: press, one frame, release, one frame.</summary>
    public void ClickOn(GameObject target)
    {
        var r = target.GetComponent<RectTransform>().GetScreenRect();
        input.pointer = r.center;
        input.pointerDown = true;
        Step();
        input.pointerDown = false;
        Step();
    }

    /// <summary>One frame with the pad button down, then one with it up.</summary>
    public void TapPad(PadButton b)
    {
        input.pads.Add(b);
        Step();
        input.pads.Remove(b);
        Step();
    }

    public void Hold(params Key[] keys) { foreach (var k in keys) input.keys.Add(k); }
    public void Release(params Key[] keys) { foreach (var k in keys) input.keys.Remove(k); }

    /// <summary>Steps until the condition holds, failing after <paramref name="maxSteps"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxSteps = 2000, string what = "condition")
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition()) return;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"{what} not reached in {maxSteps} steps");
    }

    /// <summary>Moves the ball somewhere and lets physics settle it.</summary>
    public void PlaceBall(Vector2 at)
    {
        Ball.transform.position = at;
        BallBody.velocity = Vector2.Zero;
    }

    public void Dispose()
    {
        Input.source = null;
        engine.Dispose();
        Debug.LogSink = oldSink;
        Application.persistentDataPath = oldPath;
        GameManager.ResetStatics();
        GameData.ResetShared();
        BallValues.ResetShared();
        PreEndScreen.drawOption = oldDrawOption;
        GameplayGravity.gravityMachineTouched = false;
        MainMenuManager.backFromGame = false;
        // An Arabic screen turns the focus order right to left for the whole process; the next test starts fresh.
        FocusNavigator.rightToLeft = false;
        try { Directory.Delete(dataDir, true); } catch { }
        if (mapDir != null) try { Directory.Delete(mapDir, true); } catch { }
    }
}
