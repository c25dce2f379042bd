using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;
using Rebound.Tests.Ui;

namespace Rebound.Tests.Services;

/// <summary>
/// A provider the test answers by hand: each request is kept with its completion, and the test decides when
/// (and from which thread) it is answered. Signing in succeeds when <see cref="acceptSignIn"/> is set.
/// </summary>
public sealed class ScriptedProvider : IGameServicesProvider
{
    public bool signedIn;
    public bool acceptSignIn = true;
    public int signInRequests;
    public readonly List<(long score, string board)> reports = new();
    public readonly List<(string slot, byte[] data, Action<bool> done)> writes = new();
    public readonly List<(string slot, Action<byte[]> done)> reads = new();
    public Action<LeaderboardPage> leaderboardDone;

    public bool IsSignedIn => signedIn;
    public void SignIn(Action<bool> completion) { signInRequests++; signedIn = acceptSignIn; completion(acceptSignIn); }
    public void ReportScore(long score, string leaderboardId, Action<bool> completion) { reports.Add((score, leaderboardId)); completion(true); }
    public void WriteSavedGame(string slot, byte[] data, Action<bool> completion) => writes.Add((slot, data, completion));
    public void ReadSavedGame(string slot, Action<byte[]> completion) => reads.Add((slot, completion));
    public void LoadLeaderboard(string leaderboardId, int count, Action<LeaderboardPage> completion) => leaderboardDone = completion;
}

/// <summary>
/// A fresh engine over a temporary data folder with the game's setup and the long-lived managers, as the menu
/// scene has them. Frames advance real and game time by one fixed step.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    public readonly Engine engine;
    public readonly List<string> log = new();
    public readonly string dataDir = Directory.CreateTempSubdirectory("rebound-services").FullName;
    readonly Action<string> oldSink = Debug.LogSink;
    readonly string oldPath = Application.persistentDataPath;
    readonly ScriptedPointer pointer = new();

    public ServicesFixture(IGameServicesProvider provider = null)
    {
        Debug.LogSink = l => { lock (log) log.Add(l); };
        GameManager.ResetStatics();
        GameData.ResetShared();
        engine = Engine.Create("ServicesTest");
        GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir });
        if (provider != null) GameServices.provider = provider;
        Device.internetOverride = true;
        Input.source = pointer;
        Managers.Build();
        Frames(1);
    }

    public GameServicesManager Manager => GameServicesManager.instance;
    public GameScore Progress => GameManager.instance.scores.scores;

    public void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(Time.FixedStepSeconds); }

    /// <summary>Runs frames until the condition holds or <paramref name="realSeconds"/> of wall-clock time pass (worker threads answer in their own time).</summary>
    public bool FramesUntil(Func<bool> condition, double realSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Frames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>A button run by the game's button handler, on a canvas of its own, clicked by a pointer press and release at its centre.</summary>
    public void ClickHandlerButton(string name)
    {
        var canvas = GameObject.Find("TestCanvas") ?? MakeCanvas();
        var existing = canvas.transform.Find(name)?.gameObject;
        if (existing == null) Rebound.Scenes.Ui.HandlerButton(name, canvas.transform, "ui/button.png", new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        Frames(1);
        pointer.position = new Vector2(Screen.width / 2f, Screen.height / 2f);
        pointer.down = true;
        Frames(1);
        pointer.down = false;
        Frames(1);
    }

    /// <summary>A pointer press and release at the centre of an object's rectangle on screen.</summary>
    public void ClickOn(GameObject target)
    {
        pointer.position = target.GetComponent<RectTransform>().GetScreenRect().center;
        pointer.down = true;
        Frames(1);
        pointer.down = false;
        Frames(1);
    }

    static GameObject MakeCanvas()
    {
        var o = new GameObject("TestCanvas");
        o.AddComponent<Canvas>().sortingOrder = 100;
        return o;
    }

    public bool Logged(string text)
    {
        lock (log) return log.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        engine.Dispose();
        Engine.Create().Dispose();
        Debug.LogSink = oldSink;
        Application.persistentDataPath = oldPath;
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
