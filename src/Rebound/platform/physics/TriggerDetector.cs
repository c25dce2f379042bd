using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Rebound.Platform;

/// <summary>
/// Finds trigger overlaps itself instead of through Aether sensors (whose contacts run an allocating overlap
/// test every step): every fixture of a non-static body asks the broad phase what lies under its box, and
/// pairs with a trigger on either side get an exact, allocation-free shape test. Overlaps count once per
/// collider pair however many pieces (chain segments, rectangles) overlap.
/// </summary>
internal sealed class TriggerDetector
{
    readonly PhysicsWorld world;
    readonly BroadPhaseQueryCallback candidateCallback;
    internal readonly PairTable pairs = new();

    // The piece being queried.
    Collider2D queryCollider;
    Fixture queryFixture;
    int queryChild;
    AXf queryTransform;
    int stamp;

    public TriggerDetector(PhysicsWorld world)
    {
        this.world = world;
        candidateCallback = OnCandidate;
    }

    public void Detect(int stepStamp, List<PhysicsEvent> events, List<ColliderPair> ended)
    {
        stamp = stepStamp;
        if (world.triggerColliderCount > 0)
        {
            var broadPhase = world.world.ContactManager.BroadPhase;
            var bodies = world.bodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                var body = rb.body;
                if (body.BodyType == BodyType.Static || !body.Enabled) continue;
                body.GetTransform(out queryTransform);
                var colliders = rb.attachedColliders;
                for (int c = 0; c < colliders.Count; c++)
                {
                    queryCollider = colliders[c];
                    var fixtures = queryCollider.fixtures;
                    for (int f = 0; f < fixtures.Count; f++)
                    {
                        queryFixture = fixtures[f];
                        int children = queryFixture.Shape.ChildCount;
                        for (queryChild = 0; queryChild < children; queryChild++)
                        {
                            queryFixture.Shape.ComputeAABB(out AABB box, ref queryTransform, queryChild);
                            broadPhase.Query(candidateCallback, ref box);
                        }
                    }
                }
            }
            queryCollider = null;
            queryFixture = null;
        }

        var active = pairs.active;
        for (int i = 0; i < active.Count; i++)
        {
            var p = active[i];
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

    bool OnCandidate(int proxyId)
    {
        var proxy = world.world.ContactManager.BroadPhase.GetProxy(proxyId);
        var other = proxy.Fixture;
        if (other.Body == queryFixture.Body) return true;
        if (!other.IsSensor && !queryFixture.IsSensor) return true;
        if (other.Tag is not Collider2D oc || oc == queryCollider) return true;
        if (!world.layers.Collides(queryCollider.gameObject.layer, oc.gameObject.layer)) return true;
        var pair = pairs.Find(queryCollider, oc);
        if (pair != null && pair.stamp == stamp) return true;

        Span<Vector2> mine = stackalloc Vector2[ShapeGeometry.MaxVertices];
        Span<Vector2> theirs = stackalloc Vector2[ShapeGeometry.MaxVertices];
        int n = ShapeGeometry.WorldVertices(queryFixture, queryChild, queryTransform, mine, out float r);
        other.Body.GetTransform(out AXf otherTransform);
        int m = ShapeGeometry.WorldVertices(other, proxy.ChildIndex, otherTransform, theirs, out float otherR);
        if (!ShapeGeometry.Overlap(mine[..n], r, theirs[..m], otherR)) return true;

        pair ??= pairs.Add(queryCollider, oc);
        pair.stamp = stamp;
        return true;
    }

    /// <summary>Pairs of a trigger collider and the dynamic bodies' colliders inside it, for buoyancy.</summary>
    public List<ColliderPair> Active => pairs.active;
}
