using Rebound.Platform;

namespace Rebound.Tests.Storage;

/// <summary>
/// A fresh engine over an empty temporary data folder, with the log captured. <see cref="Restart"/> starts a
/// new engine on the same folder, which is how a second run of the game sees what the first one saved.
/// </summary>
public sealed class DataFolder : IDisposable
{
    readonly string previousPath;
    readonly Action<string> previousSink;
    Engine engine;

    public string Path { get; }
    public List<string> Log { get; } = new();

    public DataFolder()
    {
        previousPath = Application.persistentDataPath;
        previousSink = Debug.LogSink;
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rebound-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Application.persistentDataPath = Path;
        Debug.LogSink = line => { lock (Log) Log.Add(line); };
        engine = Engine.Create();
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Drops everything held in memory and starts over, as a new run of the game would.</summary>
    public void Restart()
    {
        engine.Dispose();
        engine = Engine.Create();
    }

    public bool Logged(string text)
    {
        lock (Log) return Log.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        engine.Dispose();
        Engine.Create().Dispose(); // forget this folder's preferences before the path changes back
        Application.persistentDataPath = previousPath;
        Debug.LogSink = previousSink;
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
