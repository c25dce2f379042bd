using System.Collections.Concurrent;

namespace Rebound.Platform;

/// <summary>
/// Hands work finished on other threads back to the game's main thread. Work posted on the main thread runs at
/// once; work posted from a worker thread (a network, database or advert answer) is queued and runs at the start
/// of the next frame, after input, before the fixed steps. Only what was queued before the frame began runs in
/// it: work queued by queued work waits a frame. Work that throws is logged as one line and the rest go on.
/// Each kind of work has its own pump (and queue), named by <see cref="LogPrefix"/> in its log lines.
/// </summary>
internal abstract class MainThreadPump : EngineSystem
{
    readonly ConcurrentQueue<Action> queue = new();
    // Work posted from other threads and not yet run: counted up before it is queued, so a frame that reads zero
    // has nothing waiting (asking the queue itself costs more, every frame).
    int waiting;
    int mainThreadId;

    /// <summary>Starts the pump's log lines, e.g. "advert event".</summary>
    protected abstract string LogPrefix { get; }

    protected override void OnAttach(Engine owner)
    {
        // Pumps are made by game code on the main thread, so this is that thread.
        mainThreadId = Environment.CurrentManagedThreadId;
        // Only work posted from other threads is queued, so frames with none waiting anywhere pass the pump by.
        owner.AddBeforeFixedStepsWhenPosted(Drain);
    }

    internal bool OnMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal int Pending => queue.Count;

    internal void Post(Action deliver, string what)
    {
        if (OnMainThread) Run(LogPrefix, deliver, what);
        else
        {
            Interlocked.Increment(ref waiting);
            engine.CrossThread.Posted();
            queue.Enqueue(() => Run(LogPrefix, deliver, what));
        }
    }

    void Drain()
    {
        // Most frames nothing came back from a worker.
        if (Volatile.Read(ref waiting) == 0) return;
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var a); n--)
        {
            Interlocked.Decrement(ref waiting);
            engine.CrossThread.Taken();
            a();
        }
    }

    protected static void Run(string prefix, Action deliver, string what)
    {
        try { deliver(); }
        catch (Exception e) { Debug.LogError($"{prefix} {what}: {e.GetType().Name}: {e.Message}"); }
    }
}
