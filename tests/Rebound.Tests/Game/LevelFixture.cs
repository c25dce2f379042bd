using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>Holds keys for a level run driven step by step, as a player (or a replay) would.</summary>
public sealed class HeldKeys : IInputSource
{
    public readonly HashSet<Key> keys = new();
    public void Poll(InputState state) { foreach (var k in keys) state.keys[(int)k] = true; }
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

    public LevelFixture(string scene = "Level1", int currentLevel = 0)
    {
        Debug.LogSink = l => { lock (log) log.Add(l); };
        GameManager.ResetStatics();
        GameData.ResetShared();
        BallValues.ResetShared();
        Rebound.Ball.ClearWaterListeners();
        engine = Engine.Create();
        GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir });
        if (currentLevel > 0) GameManager.CurrentLevel = currentLevel;
        else if (LevelScene.IsLevelName(scene)) GameManager.CurrentLevel = int.Parse(scene.AsSpan(5));
        Input.source = input;
        if (!engine.LoadSceneNow(scene)) throw new InvalidOperationException(string.Join("\n", log));
        Step(1);
    }

    public LevelManager Level => LevelManager.instance;
    public Rebound.Ball Ball => Rebound.Ball.instance;
    public Rigidbody2D BallBody => Ball.myRigidbody;
    public Vector2 BallPosition => Ball.transform.position;

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) engine.Frame(Time.FixedStepSeconds);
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
        try { Directory.Delete(dataDir, true); } catch { }
    }
}
