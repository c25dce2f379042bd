using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Rebound.Platform;

/// <summary>One child (chain segment, rectangle, circle) of a trigger's fixture, as stored in the trigger tree.</summary>
internal struct TriggerPiece
{
    public Fixture fixture;
    public int child;
}

/// <summary>
/// Finds trigger overlaps itself instead of through Aether sensors (whose contacts run an allocating overlap
/// test every step). Trigger pieces also live in a small tree of their own, so a moving body asks "which
/// triggers are under me" without walking the level's thousands of ground segments; a moving trigger also
/// asks the main broad phase for solid colliders. Candidates get an exact, allocation-free shape test, and
/// an overlap counts once per collider pair however many pieces overlap.
/// </summary>
internal sealed class TriggerDetector
{
    readonly PhysicsWorld world;
    readonly DynamicTree<TriggerPiece> tree = new();
    readonly BroadPhaseQueryCallback triggerCallback;
    readonly BroadPhaseQueryCallback solidCallback;
    /// <summary>Trigger colliders in the tree, in the order they were built.</summary>
    readonly List<Collider2D> indexed = new();
    internal readonly PairTable pairs = new();

    // The piece being queried.
    Collider2D queryCollider;
    Fixture queryFixture;
    int queryChild;
    AXf queryTransform;
    int stamp;
    // Set when the triggers or the colliders changed (built, removed, moved by code, relayered): the next
    // detection then asks on behalf of every body, sleeping ones too, and the layer masks are recounted.
    bool changed = true;
    int triggerLayers, solidLayers;

    public TriggerDetector(PhysicsWorld world)
    {
        this.world = world;
        triggerCallback = OnTriggerPiece;
        solidCallback = OnSolidProxy;
    }

    /// <summary>Pairs of overlapping colliders where at least one is a trigger.</summary>
    public List<ColliderPair> Active => pairs.active;

    // ---------------------------------------------------------------- the trigger tree

    public void Index(Collider2D c)
    {
        c.body.GetTransform(out AXf xf);
        foreach (var f in c.fixtures)
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out AABB box, ref xf, child);
                int id = tree.AddProxy(ref box);
                tree.SetUserData(id, new TriggerPiece { fixture = f, child = child });
                c.triggerProxies.Add(id);
            }
        indexed.Add(c);
        changed = true;
    }

    /// <summary>Something about the colliders changed that a sleeping body's pairs may depend on.</summary>
    public void Invalidate() => changed = true;

    public void Unindex(Collider2D c)
    {
        foreach (int id in c.triggerProxies) tree.RemoveProxy(id);
        c.triggerProxies.Clear();
        indexed.Remove(c);
        changed = true;
    }

    /// <summary>Refreshes the tree boxes of a trigger whose body moved.</summary>
    public void Move(Collider2D c)
    {
        if (c.triggerProxies.Count == 0) return;
        c.body.GetTransform(out AXf xf);
        int k = 0;
        var fixtures = c.fixtures;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var shape = fixtures[i].Shape;
            for (int child = 0; child < shape.ChildCount; child++)
            {
                shape.ComputeAABB(out AABB box, ref xf, child);
                tree.MoveProxy(c.triggerProxies[k++], ref box, AVec.Zero);
            }
        }
    }

    // ---------------------------------------------------------------- detection

    public void Detect(int stepStamp, List<PhysicsEvent> events, List<ColliderPair> ended)
    {
        stamp = stepStamp;
        bool everyone = changed;
        if (changed) CountLayers();
        changed = false;
        if (indexed.Count > 0)
        {
            for (int i = 0; i < indexed.Count; i++)
            {
                var rb = indexed[i].attached;
                if (rb != null && (everyone || rb.body.Awake)) Move(indexed[i]);
            }
            QueryFromMovingBodies(everyone);
        }

        var active = pairs.active;
        for (int i = 0; i < active.Count; i++)
        {
            var p = active[i];
            // Nothing on either side moved: the overlap stands as it was.
            if (p.stamp != stamp && !everyone && Resting(p.a) && Resting(p.b)) p.stamp = stamp;
            if (p.stamp == stamp && p.isNew)
            {
                p.isNew = false;
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, p, true, true));
            }
        }
        int before = ended.Count;
        pairs.EndUnseen(stamp, ended);
        for (int i = before; i < ended.Count; i++)
            events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, ended[i], true, true));
    }

    /// <summary>Whether the collider is in the world and did not move this step (static, or on a sleeping body).</summary>
    static bool Resting(Collider2D c)
    {
        var body = c.body;
        return c.live && body != null && body.Enabled && (body.BodyType == BodyType.Static || !body.Awake);
    }

    /// <summary>Which layers have triggers and which have solid colliders, so a query that could find nothing is not asked.</summary>
    void CountLayers()
    {
        triggerLayers = solidLayers = 0;
        for (int i = 0; i < indexed.Count; i++) triggerLayers |= 1 << indexed[i].gameObject.layer;
        var all = world.colliders;
        for (int i = 0; i < all.Count; i++)
            if (all[i].live && !all[i].isTrigger) solidLayers |= 1 << all[i].gameObject.layer;
    }

    void QueryFromMovingBodies(bool everyone)
    {
        var broadPhase = world.world.ContactManager.BroadPhase;
        var bodies = world.bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body;
            if (body.BodyType == BodyType.Static || !body.Enabled) continue;
            if (!everyone && !body.Awake) continue;   // asleep: its pairs are kept as they were
            body.GetTransform(out queryTransform);
            var colliders = bodies[i].attachedColliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                queryCollider = colliders[c];
                int mask = world.layers.MaskOf(queryCollider.gameObject.layer);
                bool askTriggers = (mask & triggerLayers) != 0;
                var fixtures = queryCollider.fixtures;
                for (int f = 0; f < fixtures.Count; f++)
                {
                    queryFixture = fixtures[f];
                    bool askSolids = queryFixture.IsSensor && (mask & solidLayers) != 0;
                    if (!askTriggers && !askSolids) continue;
                    int children = queryFixture.Shape.ChildCount;
                    for (queryChild = 0; queryChild < children; queryChild++)
                    {
                        queryFixture.Shape.ComputeAABB(out AABB box, ref queryTransform, queryChild);
                        if (askTriggers) tree.Query(triggerCallback, ref box);
                        if (askSolids) broadPhase.Query(solidCallback, ref box);
                    }
                }
            }
        }
        queryCollider = null;
        queryFixture = null;
    }

    bool OnTriggerPiece(int proxyId)
    {
        var piece = tree.GetUserData(proxyId);
        TestCandidate(piece.fixture, piece.child);
        return true;
    }

    bool OnSolidProxy(int proxyId)
    {
        var proxy = world.world.ContactManager.BroadPhase.GetProxy(proxyId);
        if (!proxy.Fixture.IsSensor) TestCandidate(proxy.Fixture, proxy.ChildIndex); // triggers come from the tree
        return true;
    }

    void TestCandidate(Fixture other, int otherChild)
    {
        if (other.Body == queryFixture.Body) return;
        if (other.Tag is not Collider2D oc || oc == queryCollider) return;
        if (!world.layers.Collides(queryCollider.gameObject.layer, oc.gameObject.layer)) return;
        var pair = pairs.Find(queryCollider, oc);
        if (pair != null && pair.stamp == stamp) return;

        Span<Vector2> mine = stackalloc Vector2[ShapeGeometry.MaxVertices];
        Span<Vector2> theirs = stackalloc Vector2[ShapeGeometry.MaxVertices];
        int n = ShapeGeometry.WorldVertices(queryFixture, queryChild, queryTransform, mine, out float r);
        other.Body.GetTransform(out AXf otherTransform);
        int m = ShapeGeometry.WorldVertices(other, otherChild, otherTransform, theirs, out float otherR);
        if (!ShapeGeometry.Overlap(mine[..n], r, theirs[..m], otherR)) return;

        pair ??= pairs.Add(queryCollider, oc);
        pair.stamp = stamp;
    }
}
