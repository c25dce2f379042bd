using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Platform;

/// <summary>
/// Puts a static collider's body where code moved it. Aether's own SetTransform looks for new pairs at once,
/// asking its tree for everything the moved pieces' boxes reach. A static body only ever pairs with a dynamic
/// one, so when no dynamic body's box reaches the moved boxes (and no other move is waiting to be looked at),
/// that search finds nothing: it is skipped, and the moves are forgotten as the search would have. A dynamic body
/// that comes near later finds the pair from its own move, as it would have. When a dynamic body is near, or
/// Aether's internals are not as expected, Aether's own SetTransform is used.
/// </summary>
internal static class StaticTeleport
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")]
    static extern ref int MoveCount(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    static extern void FindNewContacts(ContactManager contacts);

    /// <summary>Set when Aether's internals were not found (then every move uses Aether's own SetTransform).</summary>
    internal static bool failed;

    internal static void Move(PhysicsWorld world, Collider2D collider, Body body, AVec position, float angle)
    {
        if (!failed && body.World?.ContactManager.BroadPhase is DynamicTreeBroadPhase broadPhase)
        {
            try
            {
                ref int waiting = ref MoveCount(broadPhase);
                if (waiting == 0)
                {
                    body.SetTransformIgnoreContacts(ref position, angle);
                    if (NearDynamicBody(world, collider, broadPhase)) FindNewContacts(body.World.ContactManager);
                    else waiting = 0;
                    return;
                }
            }
            catch (Exception e) when (e is MissingFieldException or MissingMethodException)
            {
                failed = true;
                Debug.LogWarning($"physics: moved static colliders use Aether's own pair search ({e.GetType().Name}: {e.Message})");
            }
        }
        body.SetTransform(ref position, angle);
    }

    /// <summary>Whether a piece of a dynamic body has a broad-phase box overlapping one of the collider's.</summary>
    static bool NearDynamicBody(PhysicsWorld world, Collider2D collider, DynamicTreeBroadPhase broadPhase)
    {
        var bodies = world.bodies;
        var own = collider.fixtures;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body == null || rb.bodyType != RigidbodyType2D.Dynamic || !rb.body.Enabled) continue;
            var carried = rb.attachedColliders;
            for (int c = 0; c < carried.Count; c++)
            {
                var fixtures = carried[c].fixtures;
                for (int f = 0; f < fixtures.Count; f++)
                    for (int p = 0; p < fixtures[f].ProxyCount; p++)
                    {
                        broadPhase.GetFatAABB(fixtures[f].Proxies[p].ProxyId, out AABB near);
                        for (int o = 0; o < own.Count; o++)
                            for (int q = 0; q < own[o].ProxyCount; q++)
                            {
                                broadPhase.GetFatAABB(own[o].Proxies[q].ProxyId, out AABB moved);
                                if (AABB.TestOverlap(ref near, ref moved)) return true;
                            }
                    }
            }
        }
        return false;
    }
}
