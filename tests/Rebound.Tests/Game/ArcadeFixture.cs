using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>Keys and the primary pointer as a player holds them, read by the input layer each frame.</summary>
public sealed class PlayerInput : IInputSource
{
    public readonly HashSet<Key> keys = new();
    public readonly HashSet<PadButton> pad = new();
    public Vector2 stick;
    public Vector2 pointer;
    public bool pointerDown;
    public void Poll(InputState state)
    {
        foreach (var k in keys) state.keys[(int)k] = true;
        foreach (var b in pad) state.pad[(int)b] = true;
        state.leftStick = stick;
        state.padConnected = true;
        state.pointerPosition = pointer;
        state.pointerDown = pointerDown;
    }
}

/// <summary>The arcade scene as the game builds it, in a fresh engine over a temporary data folder; one fixed step a frame.</summary>
public sealed class ArcadeFixture : IDisposable
{
    public readonly Engine engine;
    public readonly PlayerInput input = new();
    public readonly List<string> log = new();

    /// <summary>A copy of the log so far: worker threads log while the test reads it.</summary>
    public List<string> LogSnapshot() { lock (log) return new List<string>(log); }
    readonly string dataDir = Directory.CreateTempSubdirectory("rebound-arcade").FullName;
    readonly Action<string> oldSink = Debug.LogSink;
    readonly string oldPath = Application.persistentDataPath;
    readonly string oldLanguage = Application.systemLanguage;

    /// <param name="beforeLoad">runs once the data folder is set and before the scene is built (stored values to start from)</param>
    /// <param name="language">the system language the game starts in (null: the default)</param>
    public ArcadeFixture(Action beforeLoad = null, string language = null)
    {
        Debug.LogSink = l => { lock (log) log.Add(l); };
        GameManager.ResetStatics();
        GameData.ResetShared();
        BallThrow.ResetStatics();
        engine = Engine.Create();
        GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir, language = language });
        beforeLoad?.Invoke();
        Input.source = input;
        if (!engine.LoadSceneNow(ChallengeModeScene.Name)) throw new InvalidOperationException(string.Join("\n", log));
        Step(1);
    }

    public BallThrow Controller => BallThrow.instance;
    public Rigidbody2D BallBody => Controller.ballRigidbody;
    public Vector2 BallPosition => BallBody.transform.position;
    public Transform RingHolder => GameObject.Find("RingHolder").transform;
    public string SceneName => engine.ActiveScene.name;

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) engine.Frame(Time.FixedStepSeconds);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Time.FixedStepSeconds));

    public void StepUntil(Func<bool> condition, int maxSteps = 2000, string what = "condition")
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition()) return;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"{what} not reached in {maxSteps} steps");
    }

    public static Vector2 ScreenOf(Vector2 world) => Camera.main.WorldToScreenPoint(world);

    /// <summary>Presses the pointer at a world point, drags it to another over a few frames and lets go there.</summary>
    public void Drag(Vector2 fromWorld, Vector2 toWorld, int frames = 5)
    {
        input.pointer = ScreenOf(fromWorld);
        input.pointerDown = true;
        Step();
        for (int i = 1; i <= frames; i++)
        {
            input.pointer = ScreenOf(Vector2.Lerp(fromWorld, toWorld, i / (float)frames));
            Step();
        }
        input.pointerDown = false;
        Step();
    }

    /// <summary>A click at a control's centre, as the event system gets it from the pointer.</summary>
    public void Click(string path)
    {
        input.pointer = GameObject.Find(path).GetComponent<RectTransform>().GetScreenRect().center;
        input.pointerDown = true;
        Step();
        input.pointerDown = false;
        Step();
    }

    /// <summary>A weak throw straight down the field that lands short of any ring.</summary>
    public void ThrowShort() => Drag(BallPosition + new Vector2(-0.3f, -0.3f), BallPosition + new Vector2(-0.6f, -0.2f));

    public void Dispose()
    {
        Input.source = null;
        engine.Dispose();
        Debug.LogSink = oldSink;
        Application.persistentDataPath = oldPath;
        GameManager.ResetStatics();
        GameData.ResetShared();
        BallThrow.ResetStatics();
        try { Directory.Delete(dataDir, true); } catch { }
        Application.systemLanguage = oldLanguage;
    }
}
