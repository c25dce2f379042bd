using System.Numerics;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Platform;

/// <summary>
/// Turns Aether's touching contacts into enter / stay / exit per collider pair: a ball on a chain touches
/// one contact per segment, but the game hears of one collision with the ground.
/// </summary>
internal sealed class CollisionTracker
{
    readonly PhysicsWorld world;
    internal readonly PairTable pairs = new(1);

    public CollisionTracker(PhysicsWorld world) { this.world = world; }

    public void Scan(int stamp, List<PhysicsEvent> events, List<ColliderPair> ended)
    {
        var head = world.world.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) continue;
            var p = pairs.Find(ca, cb) ?? pairs.Add(ca, cb);
            if (p.stamp != stamp)
            {
                p.stamp = stamp;
                p.seenByA.BeginPoints();
                p.seenByB.BeginPoints();
                var va = p.a.attached != null ? p.a.attached.velocityBeforeStep : Vector2.Zero;
                var vb = p.b.attached != null ? p.b.attached.velocityBeforeStep : Vector2.Zero;
                p.seenByA.relativeVelocity = vb - va;
                p.seenByB.relativeVelocity = va - vb;
            }
            AddPoints(c, p, fa.Tag == p.a);
        }

        var active = pairs.active;
        for (int i = 0; i < active.Count; i++)
        {
            var p = active[i];
            if (p.stamp != stamp) continue;
            events.Add(new PhysicsEvent(p.isNew ? PhysicsEventKind.CollisionEnter : PhysicsEventKind.CollisionStay, p, true, true));
            p.isNew = false;
        }
        int before = ended.Count;
        pairs.EndUnseen(stamp, ended);
        for (int i = before; i < ended.Count; i++)
            events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, ended[i], true, true));
    }

    static void AddPoints(Contact c, ColliderPair p, bool fixtureAIsPairA)
    {
        int count = c.Manifold.PointCount;
        if (count == 0) return;
        c.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
        // Aether's normal runs from fixture A to fixture B; each side wants it pointing at itself.
        var towardsB = ShapeGeometry.ToNumerics(normal);
        if (!fixtureAIsPairA) towardsB = -towardsB;
        for (int i = 0; i < count; i++)
        {
            var at = ShapeGeometry.ToNumerics(points[i]);
            p.seenByA.AddPoint(at, -towardsB);
            p.seenByB.AddPoint(at, towardsB);
        }
    }
}
