namespace Rebound.Platform;

/// <summary>
/// How many pieces of work other threads have handed to an engine's main thread (an answer from the network, a
/// save a signal asked for) that it has not taken yet, over every kind. The frame's calls that only take such work
/// are passed over while it is zero (most frames), so they cost nothing then. Counted up before the work is made
/// visible and down once it is taken or withdrawn: it may run over for a moment, never under.
/// </summary>
internal sealed class CrossThreadWork
{
    int waiting;

    public bool Waiting => Volatile.Read(ref waiting) != 0;

    /// <summary>Before another thread makes a piece of work visible to the main thread.</summary>
    public void Posted() => Interlocked.Increment(ref waiting);

    /// <summary>Once a piece of work counted by <see cref="Posted"/> is taken (or withdrawn by its poster).</summary>
    public void Taken() => Interlocked.Decrement(ref waiting);
}
