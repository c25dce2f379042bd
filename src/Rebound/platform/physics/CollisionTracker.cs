using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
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
            var ca = ColliderOf(fa);
            var cb = ColliderOf(fb);
            if (ca == null || cb == null) continue;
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
            AddPoints(c, p, ca == p.a);
        }

        pairs.EndUnseen(stamp, ended, events);
    }

    /// <summary>
    /// The collider a fixture belongs to. Every fixture in the world is one of the four sealed collider kinds,
    /// and testing those exact types is a compare each, where a cast to the open base class asks the runtime.
    /// </summary>
    static Collider2D ColliderOf(Fixture f)
    {
        var tag = f.Tag;
        if (tag is CircleCollider2D or TileGridCollider2D or BoxCollider2D or PolygonCollider2D) return Unsafe.As<Collider2D>(tag);
        return tag as Collider2D;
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
