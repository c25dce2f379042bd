using System.Collections.Concurrent;

namespace Rebound.Platform;

/// <summary>
/// Hands game-services completions to the game's main thread. A completion made on the main thread runs at
/// once; one made on a worker thread (a database or network answer) is queued and runs at the start of the
/// next frame, before the fixed steps. A completion that throws is logged as one line and the rest go on.
/// </summary>
internal sealed class ServiceEventPump : EngineSystem
{
    readonly ConcurrentQueue<Action> queue = new();
    int mainThreadId;

    protected override void OnAttach(Engine owner)
    {
        // Providers ask for the pump from game code on the main thread, so this is that thread.
        mainThreadId = Environment.CurrentManagedThreadId;
        owner.BeforeFixedSteps += Drain;
    }

    internal bool OnMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>The pump of the running engine, made on first use; null without an engine.</summary>
    internal static ServiceEventPump ForCurrentEngine() => Engine.HasCurrent ? Engine.Current.GetSystem<ServiceEventPump>() : null;

    internal int Pending => queue.Count;

    internal void Post(Action deliver, string what)
    {
        if (OnMainThread) Run(deliver, what);
        else queue.Enqueue(() => Run(deliver, what));
    }

    /// <summary>Delivers through <paramref name="pump"/>, or at once where there is no engine (tools, tests without one).</summary>
    internal static void Deliver(ServiceEventPump pump, Action deliver, string what)
    {
        if (pump != null) pump.Post(deliver, what);
        else Run(deliver, what);
    }

    void Drain()
    {
        // Only what was queued before this frame began: a completion queued by a completion waits a frame.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var a); n--) a();
    }

    static void Run(Action deliver, string what)
    {
        try { deliver(); }
        catch (Exception e) { Debug.LogError($"game services {what}: {e.GetType().Name}: {e.Message}"); }
    }
}
