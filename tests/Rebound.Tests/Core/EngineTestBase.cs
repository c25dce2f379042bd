using Rebound.Platform;

namespace Rebound.Tests.Core;

/// <summary>A fresh engine per test, with the diagnostic log captured.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly Platform.Engine engine;
    protected readonly List<string> log = new();
    readonly Action<string> oldSink;

    protected EngineTestBase()
    {
        oldSink = Debug.LogSink;
        Debug.LogSink = line => { lock (log) log.Add(line); };
        engine = Platform.Engine.Create();
    }

    /// <summary>Runs frames of one fixed step each (0.02 s).</summary>
    protected void Frames(int n, float dt = Time.FixedStepSeconds)
    {
        for (int i = 0; i < n; i++) engine.Frame(dt);
    }

    public virtual void Dispose()
    {
        engine.Dispose();
        Debug.LogSink = oldSink;
    }
}

/// <summary>Writes every callback it gets into a shared journal, tagged with its object's name.</summary>
public class Probe : Component
{
    public static List<string> journal = new();
    public int updates, fixedUpdates;
    void Note(string what) => journal.Add(gameObject.name + "." + what);
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() { fixedUpdates++; if (fixedUpdates == 1) Note("FixedUpdate"); }
    public override void Update() { updates++; if (updates == 1) Note("Update"); }
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public int calls;
    public void Ping() { calls++; Note("Ping"); }
}
