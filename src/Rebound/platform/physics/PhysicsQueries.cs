using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Rebound.Platform;

/// <summary>
/// Overlap and ray queries through the broad phase with cached callbacks and exact shape tests of our own,
/// so ground checks every step allocate nothing.
/// </summary>
internal sealed class PhysicsQueries
{
    /// <summary>Longest ray we cast; far beyond any level, short enough to keep float precision.</summary>
    const float MaxRayLength = 10000f;

    readonly PhysicsWorld world;
    readonly BroadPhaseQueryCallback overlapCallback;
    readonly BroadPhaseRayCastCallback rayCallback;

    Vector2 queryPoint;
    float queryRadius;
    int queryMask;
    Collider2D firstHit;
    Collider2D[] results;
    int resultCount;

    RaycastHit2D rayHit;
    float rayLength;

    public PhysicsQueries(PhysicsWorld world)
    {
        this.world = world;
        overlapCallback = OnOverlapCandidate;
        rayCallback = OnRayCandidate;
    }

    public Collider2D OverlapCircle(Vector2 point, float radius, int layerMask, Collider2D[] into)
    {
        queryPoint = point;
        queryRadius = MathF.Max(0f, radius);
        queryMask = layerMask;
        firstHit = null;
        results = into;
        resultCount = 0;
        var box = new AABB(ShapeGeometry.ToAether(point - new Vector2(queryRadius)), ShapeGeometry.ToAether(point + new Vector2(queryRadius)));
        world.world.ContactManager.BroadPhase.Query(overlapCallback, ref box);
        results = null;
        var hit = firstHit;
        firstHit = null;
        return hit;
    }

    public int OverlapCircleAll(Vector2 point, float radius, int layerMask, Collider2D[] into)
    {
        if (into == null || into.Length == 0) return 0;
        OverlapCircle(point, radius, layerMask, into);
        return resultCount;
    }

    bool OnOverlapCandidate(int proxyId)
    {
        var proxy = world.world.ContactManager.BroadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        var c = ColliderOf(f);
        if (c == null || !Accepts(f, c)) return true;
        if (results != null)
            for (int i = 0; i < resultCount; i++) if (results[i] == c) return true;

        Span<Vector2> circle = stackalloc Vector2[1];
        Span<Vector2> verts = stackalloc Vector2[ShapeGeometry.MaxVertices];
        circle[0] = queryPoint;
        f.Body.GetTransform(out AXf xf);
        int n = ShapeGeometry.WorldVertices(f, proxy.ChildIndex, xf, verts, out float r);
        if (!ShapeGeometry.Overlap(circle, queryRadius, verts[..n], r)) return true;

        if (results == null) { firstHit = c; return false; }
        results[resultCount++] = c;
        return resultCount < results.Length;
    }

    /// <summary>
    /// The collider a fixture belongs to. Every fixture in the world is one of the four sealed collider kinds, and
    /// testing those exact types is a compare each, where a cast to the open base class asks the runtime (the ball's
    /// ground probe asks this of every candidate each step, after the window's drawing has left the caches cold).
    /// </summary>
    static Collider2D ColliderOf(Fixture f)
    {
        var tag = f.Tag;
        if (tag is TileGridCollider2D or BoxCollider2D or CircleCollider2D or PolygonCollider2D) return Unsafe.As<Collider2D>(tag);
        return tag as Collider2D;
    }

    bool Accepts(Fixture f, Collider2D c) =>
        c.live && (queryMask & (1 << c.gameObject.layer)) != 0 && (!f.IsSensor || world.queriesHitTriggers);

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        float len = direction.Length();
        if (len <= 0f || !(distance > 0f)) return default;
        rayLength = MathF.Min(distance, MaxRayLength);
        var dir = direction / len;
        queryMask = layerMask;
        rayHit = default;
        var input = new RayCastInput
        {
            Point1 = ShapeGeometry.ToAether(origin),
            Point2 = ShapeGeometry.ToAether(origin + dir * rayLength),
            MaxFraction = 1f,
        };
        world.world.ContactManager.BroadPhase.RayCast(rayCallback, ref input);
        var hit = rayHit;
        rayHit = default;
        return hit;
    }

    float OnRayCandidate(ref RayCastInput input, int proxyId)
    {
        var proxy = world.world.ContactManager.BroadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        if (f.Tag is not Collider2D c || !Accepts(f, c)) return input.MaxFraction;
        if (!f.RayCast(out RayCastOutput output, ref input, proxy.ChildIndex)) return input.MaxFraction;
        float t = output.Fraction;
        var p1 = ShapeGeometry.ToNumerics(input.Point1);
        var p2 = ShapeGeometry.ToNumerics(input.Point2);
        rayHit = new RaycastHit2D
        {
            collider = c,
            point = p1 + (p2 - p1) * t,
            normal = ShapeGeometry.ToNumerics(output.Normal),
            fraction = t,
            distance = t * rayLength,
        };
        return t; // clip the ray: later candidates must be nearer
    }
}
