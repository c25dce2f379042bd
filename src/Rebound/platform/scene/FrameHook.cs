namespace Rebound.Platform;

/// <summary>
/// Calls that one point of the engine's frame makes, in the order they were added. Unlike a multicast delegate it
/// is called by a plain loop from the frame itself rather than through the runtime's invocation stub: the frame runs
/// with cold caches after the window's drawing, and every extra piece of code it passes through costs there. Adding
/// or removing makes a new array, so a call that adds or removes others changes the next frame's list, not this one's.
/// A call added with <c>whenPosted</c> has work only after another thread handed some to the main thread (counted
/// by the engine's <see cref="CrossThreadWork"/>): while nothing is waiting it is passed over without its delegate or
/// its object being looked at, and it keeps its place in the order on the frames it runs. A call its owner marks
/// idle (<see cref="SetIdle"/>: it has nothing to do until the owner says otherwise) is passed over the same way.
/// </summary>
internal sealed class FrameHook
{
    struct Entry
    {
        public Action call;
        public bool whenPosted;
        public bool idle;
    }

    Entry[] calls = Array.Empty<Entry>();
    readonly CrossThreadWork posted;

    /// <param name="posted">the engine's count of work other threads handed over, which calls added with <c>whenPosted</c> wait for</param>
    public FrameHook(CrossThreadWork posted) => this.posted = posted;

    public void Add(Action call, bool whenPosted = false)
    {
        if (call == null) return;
        var grown = new Entry[calls.Length + 1];
        calls.CopyTo(grown, 0);
        grown[^1] = new Entry { call = call, whenPosted = whenPosted };
        calls = grown;
    }

    /// <summary>Removes the last added equal call, as removing a delegate from an event does.</summary>
    public void Remove(Action call)
    {
        if (call == null) return;
        for (int i = calls.Length - 1; i >= 0; i--)
        {
            if (!calls[i].call.Equals(call)) continue;
            var shrunk = new Entry[calls.Length - 1];
            Array.Copy(calls, 0, shrunk, 0, i);
            Array.Copy(calls, i + 1, shrunk, i, calls.Length - i - 1);
            calls = shrunk;
            return;
        }
    }

    /// <summary>Marks the last added equal call idle (passed over) or busy again; it keeps its place either way.</summary>
    public void SetIdle(Action call, bool idle)
    {
        if (call == null) return;
        for (int i = calls.Length - 1; i >= 0; i--)
            if (calls[i].call.Equals(call)) { calls[i].idle = idle; return; }
    }

    public void Run()
    {
        var list = calls;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var e = ref list[i];
            if (e.idle || (e.whenPosted && !posted.Waiting)) continue;
            e.call();
        }
    }
}
