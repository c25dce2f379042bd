using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Server.Tests;

/// <summary>
/// The game in a fresh engine over its own temporary data folder, set up as the command line
/// "--data-dir DIR --server URL" sets it up, with the long-lived managers of the menu scene.
/// </summary>
public sealed class GameOnServer : IDisposable
{
    public readonly Engine engine;
    public readonly string dataDir = Directory.CreateTempSubdirectory("rebound-game").FullName;
    public readonly List<string> log = new();
    readonly Action<string> oldSink = Debug.LogSink;

    public GameOnServer(string serverUrl)
    {
        Debug.LogSink = l => { lock (log) log.Add(l); };
        GameManager.ResetStatics();
        GameData.ResetShared();
        engine = Engine.Create("GameOnServer");
        GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir, server = serverUrl });
        Device.internetOverride = true;
        Managers.Build();
        Frames(1);
    }

    public GameServicesManager Manager => GameServicesManager.instance;
    public GameScore Progress => GameManager.instance.scores.scores;

    public void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(Time.FixedStepSeconds); }

    /// <summary>Frames, with the wall clock moving as in a real run, until the condition holds or the time is up.</summary>
    public bool FramesUntil(Func<bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var last = DateTime.UtcNow;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
            var now = DateTime.UtcNow;
            engine.Frame((float)Math.Min(0.1, (now - last).TotalSeconds));
            last = now;
        }
        return true;
    }

    public bool SignIn()
    {
        Manager.Authenticate();
        return FramesUntil(GameServicesManager.IsAuthenticated, 10);
    }

    /// <summary>Runs the menu's cloud save (or restore) the way its button does and waits for the flag to drop.</summary>
    public bool Transfer(bool save, double seconds = 15)
    {
        if (save) GameServicesManager.isWritingGame = true; else GameServicesManager.isReadingGame = true;
        return FramesUntil(() => !GameServicesManager.isWritingGame && !GameServicesManager.isReadingGame, seconds);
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
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
