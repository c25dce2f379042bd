namespace Rebound.Platform;

/// <summary>Two colliders that touch (or overlap, for triggers); a is the one with the lower id.</summary>
internal sealed class ColliderPair
{
    internal Collider2D a, b;
    internal long key;
    internal int stamp;      // last step the pair was seen
    internal bool isNew;
    internal bool ended;
    /// <summary>What each side's callbacks receive.</summary>
    internal readonly Collision2D seenByA = new(), seenByB = new();
}

/// <summary>
/// The live pairs of one kind, kept in the order they began (so callbacks run in a stable order) with a
/// lookup by collider ids. Records are pooled: steady play allocates nothing.
/// </summary>
internal sealed class PairTable
{
    readonly Dictionary<long, ColliderPair> byKey = new();
    internal readonly List<ColliderPair> active = new();
    readonly Stack<ColliderPair> pool = new();
    /// <summary>Whether this table keeps its last pair in a collider's <see cref="Collider2D.recentCollisionPair"/>
    /// (else in its <see cref="Collider2D.recentTriggerPair"/>).</summary>
    readonly bool collisions;

    /// <param name="slot">0 for trigger pairs, 1 for collision pairs.</param>
    public PairTable(int slot) { collisions = slot == 1; }

    static long Key(Collider2D x, Collider2D y) =>
        x.id < y.id ? ((long)x.id << 32) | (uint)y.id : ((long)y.id << 32) | (uint)x.id;

    /// <summary>Makes room for <paramref name="count"/> live pairs up front, so a first meeting in play allocates nothing.</summary>
    public void Reserve(int count)
    {
        byKey.EnsureCapacity(count);
        active.EnsureCapacity(count);
        for (int i = pool.Count + active.Count; i < count; i++) pool.Push(new ColliderPair());
    }

    /// <summary>The live pair of the two colliders, or null. The pair a collider was last found in is tried first:
    /// a ball rolling on the ground or inside a trigger finds the same pair step after step.</summary>
    public ColliderPair Find(Collider2D x, Collider2D y)
    {
        long key = Key(x, y);
        var recent = collisions ? x.recentCollisionPair : x.recentTriggerPair;
        if (recent != null && recent.key == key && recent.a != null && !recent.ended) return recent;
        if (!byKey.TryGetValue(key, out var p)) return null;
        if (collisions) x.recentCollisionPair = p;
        else x.recentTriggerPair = p;
        return p;
    }

    public ColliderPair Add(Collider2D x, Collider2D y)
    {
        var p = pool.Count > 0 ? pool.Pop() : new ColliderPair();
        if (x.id > y.id) (x, y) = (y, x);
        p.a = x; p.b = y;
        p.key = Key(x, y);
        p.isNew = true;
        p.ended = false;
        p.stamp = 0;
        p.seenByA.collider = y; p.seenByA.otherCollider = x;
        p.seenByB.collider = x; p.seenByB.otherCollider = y;
        p.seenByA.relativeVelocity = p.seenByB.relativeVelocity = default;
        p.seenByA.BeginPoints(); p.seenByB.BeginPoints();
        byKey.Add(p.key, p);
        active.Add(p);
        return p;
    }

    /// <summary>Ends every pair not seen at <paramref name="stamp"/>, keeping the order of the rest.</summary>
    public void EndUnseen(int stamp, List<ColliderPair> ended)
    {
        int kept = 0, count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var p = active[i];
            if (p.stamp == stamp)
            {
                // Most steps end nothing: the pairs stay where they are, unwritten.
                if (kept != i) active[kept] = p;
                kept++;
                continue;
            }
            End(p, ended);
        }
        if (kept != count) active.RemoveRange(kept, count - kept);
    }

    /// <summary>
    /// <see cref="EndUnseen"/> for touching pairs, in the same walk: each pair seen at <paramref name="stamp"/>
    /// gives its enter (first step) or stay event, in the pairs' order, then each ended pair its exit event.
    /// </summary>
    public void EndUnseen(int stamp, List<ColliderPair> ended, List<PhysicsEvent> events)
    {
        int kept = 0, count = active.Count, before = ended.Count;
        for (int i = 0; i < count; i++)
        {
            var p = active[i];
            if (p.stamp == stamp)
            {
                events.Add(new PhysicsEvent(p.isNew ? PhysicsEventKind.CollisionEnter : PhysicsEventKind.CollisionStay, p, true, true));
                p.isNew = false;
                if (kept != i) active[kept] = p;
                kept++;
                continue;
            }
            End(p, ended);
        }
        if (kept == count) return;
        active.RemoveRange(kept, count - kept);
        for (int i = before; i < ended.Count; i++)
            events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, ended[i], true, true));
    }

    /// <summary>Ends every pair <paramref name="c"/> is part of.</summary>
    public void EndPairsOf(Collider2D c, List<ColliderPair> ended)
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var p = active[i];
            if (p.a != c && p.b != c) { active[kept++] = p; continue; }
            End(p, ended);
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    void End(ColliderPair p, List<ColliderPair> ended)
    {
        byKey.Remove(p.key);
        p.ended = true;
        ended?.Add(p);
        if (ended == null) Release(p);
    }

    public void Release(ColliderPair p)
    {
        p.a = p.b = null;
        p.seenByA.collider = p.seenByA.otherCollider = null;
        p.seenByB.collider = p.seenByB.otherCollider = null;
        pool.Push(p);
    }

    public void Clear()
    {
        byKey.Clear();
        active.Clear();
    }
}
