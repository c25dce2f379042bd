using System.Collections.Concurrent;

namespace Rebound.Platform;

/// <summary>
/// Hands advert network events to the game's main thread. A network that reports on the main thread is
/// delivered at once; one that reports from its own thread is queued and delivered at the start of the next
/// frame, after input, before the fixed steps. A handler that throws is logged as one line and the rest go on.
/// </summary>
internal sealed class AdEventPump : EngineSystem
{
    readonly ConcurrentQueue<Action> queue = new();
    int mainThreadId;

    protected override void OnAttach(Engine owner)
    {
        // The pump is made by game code on the main thread, so this is that thread.
        mainThreadId = Environment.CurrentManagedThreadId;
        owner.BeforeFixedSteps += Drain;
    }

    internal bool OnMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>The pump of the running engine, made on first use; null without an engine.</summary>
    internal static AdEventPump ForCurrentEngine() => Engine.HasCurrent ? Engine.Current.GetSystem<AdEventPump>() : null;

    internal void Post(Action deliver, string what)
    {
        if (OnMainThread) Run(deliver, what);
        else queue.Enqueue(() => Run(deliver, what));
    }

    internal int Pending => queue.Count;

    void Drain()
    {
        // Only what was queued before this frame began: an event queued by a handler waits for the next frame.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var a); n--) a();
    }

    static void Run(Action deliver, string what)
    {
        try { deliver(); }
        catch (Exception e) { Debug.LogError($"advert event {what}: {e.GetType().Name}: {e.Message}"); }
    }
}
