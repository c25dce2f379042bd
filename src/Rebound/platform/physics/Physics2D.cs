using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// World settings and queries of the running engine's physics. Settings belong to the engine: a new
/// engine starts with gravity (0, -9.81), every layer colliding with every other and the stock layer names.
/// </summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static PhysicsWorld World => Engine.Current.Physics;

    /// <summary>World gravity. Changing it wakes every sleeping body so a gravity switch takes hold at once.</summary>
    public static Vector2 gravity
    {
        get => World.gravity;
        set => World.SetGravity(value);
    }

    /// <summary>Whether overlap queries and ray casts report trigger colliders (they do by default).</summary>
    public static bool queriesHitTriggers
    {
        get => World.queriesHitTriggers;
        set => World.queriesHitTriggers = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.SetIgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !World.layers.Collides(layer1, layer2);
    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer) => World.layers.MaskOf(layer);
    public static void SetLayerName(int layer, string name) => World.layers.SetName(layer, name);

    /// <summary>The first collider overlapping the circle, or null. Allocates nothing.</summary>
    public static Collider2D OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) =>
        World.queries.OverlapCircle(point, radius, layerMask, null);

    /// <summary>Fills <paramref name="results"/> with distinct colliders overlapping the circle; returns how many.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers) =>
        World.queries.OverlapCircleAll(point, radius, layerMask, results);

    /// <summary>The first collider containing the point, or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        World.queries.OverlapCircle(point, 0f, layerMask, null);

    /// <summary>The nearest collider along the ray (shapes that contain the origin are not reported).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.queries.Raycast(origin, direction, distance, layerMask);
}
