using System.Numerics;

namespace Rebound.Platform;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>A set of layers as a bit mask (bit n = layer n). Converts to and from int.</summary>
public struct LayerMask
{
    int mask;

    public int value { get => mask; set => mask = value; }

    public static implicit operator int(LayerMask m) => m.mask;
    public static implicit operator LayerMask(int bits) => new() { mask = bits };

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int bits = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) bits |= 1 << layer;
        }
        return bits;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName) => Engine.Current.Physics.layers.NameToLayer(layerName);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => Engine.Current.Physics.layers.LayerToName(layer);

    public override string ToString() => mask.ToString();
}

/// <summary>An axis-aligned rectangle in world units.</summary>
public struct Bounds
{
    public Vector2 center;
    public Vector2 extents;

    public Bounds(Vector2 center, Vector2 size) { this.center = center; extents = size * 0.5f; }

    public Vector2 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector2 min => center - extents;
    public Vector2 max => center + extents;

    public static Bounds FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector2 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X && p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y;

    public bool Intersects(Bounds o) =>
        MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X && MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y;

    public void Encapsulate(Vector2 p)
    {
        var lo = Vector2.Min(min, p);
        var hi = Vector2.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public override string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>One point where two colliders touch. <see cref="normal"/> points from the other collider towards this one.</summary>
public struct ContactPoint2D
{
    public Vector2 point;
    public Vector2 normal;
    public Vector2 relativeVelocity;
    /// <summary>The other side's collider.</summary>
    public Collider2D collider;
    /// <summary>This side's collider.</summary>
    public Collider2D otherCollider;
    public Rigidbody2D rigidbody => collider?.attachedRigidbody;
    public Rigidbody2D otherRigidbody => otherCollider?.attachedRigidbody;
}

/// <summary>The answer of a ray cast; converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>Share of the cast length at which the hit lies (0..1).</summary>
    public float fraction;
    public Rigidbody2D rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}

/// <summary>
/// What one side of a touching pair sees: <see cref="collider"/> is the other side, <see cref="otherCollider"/>
/// this side. The engine reuses these objects from step to step: read them inside the callback, don't keep them.
/// </summary>
public sealed class Collision2D
{
    const int InitialContactCapacity = 8;

    public Collider2D collider;
    public Collider2D otherCollider;
    /// <summary>Velocity of the other body minus this one's, just before the step that produced the event.</summary>
    public Vector2 relativeVelocity;
    // Where and which way each point touches; the rest of a contact point is this object's own fields.
    internal TouchPoint[] points = new TouchPoint[InitialContactCapacity];
    internal int pointCount;

    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    public Rigidbody2D rigidbody => collider?.attachedRigidbody;
    public Rigidbody2D otherRigidbody => otherCollider?.attachedRigidbody;
    public bool enabled => true;
    public int contactCount => pointCount;

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return Point(index);
    }

    /// <summary>Copies the contact points into <paramref name="results"/> (as many as fit) and returns how many were copied.</summary>
    public int GetContacts(ContactPoint2D[] results)
    {
        int n = Math.Min(results.Length, pointCount);
        for (int i = 0; i < n; i++) results[i] = Point(i);
        return n;
    }

    /// <summary>A fresh copy of the contact points (allocates: prefer <see cref="GetContact"/> in per-step code).</summary>
    public ContactPoint2D[] contacts
    {
        get
        {
            var copy = new ContactPoint2D[pointCount];
            for (int i = 0; i < copy.Length; i++) copy[i] = Point(i);
            return copy;
        }
    }

    ContactPoint2D Point(int index) => new()
    {
        point = points[index].point, normal = points[index].normal, relativeVelocity = relativeVelocity,
        collider = collider, otherCollider = otherCollider,
    };

    internal void BeginPoints() => pointCount = 0;

    internal void AddPoint(Vector2 point, Vector2 normal)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = new TouchPoint(point, normal);
    }
}

/// <summary>A contact point's place and normal, kept without references so that storing one each step is plain copying.</summary>
internal readonly struct TouchPoint
{
    public readonly Vector2 point, normal;
    public TouchPoint(Vector2 point, Vector2 normal) { this.point = point; this.normal = normal; }
}
