using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// Position, rotation (degrees, counter-clockwise) and scale of an object, relative to its parent.
/// World values are cached and recomputed lazily; any change invalidates the whole subtree and
/// tells the physics world that bodies below it must be pushed before the next step.
/// </summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    internal Transform parentTransform;
    internal readonly List<Transform> children = new();

    Vector2 localPos;
    float localRot;
    Vector2 localScl = Vector2.One;

    // World cache.
    bool worldDirty = true;
    Vector2 worldPos;
    float worldRot;
    Vector2 worldScl = Vector2.One;

    /// <summary>
    /// Goes up each time this transform's world pose is marked to be worked out again (it, a parent, or physics
    /// moved it): while it stands still, the host may keep what it worked out from the pose (a sprite's place).
    /// </summary>
    internal int poseVersion;

    /// <summary>Physics body owned by this object, if any (set by the physics layer).</summary>
    internal IPhysicsSync body;

    // The interface rectangle last worked out while rectangles are reused (see UiLayout.BeginReuse).
    internal int uiRectStamp;
    internal Rect uiRect;
    internal Vector2 uiRectScale;
    internal Canvas uiRectCanvas;

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform root { get { var t = this; while (t.parentTransform != null) t = t.parentTransform; return t; } }
    public string name { get => gameObject.name; set => gameObject.name = value; }

    public int GetSiblingIndex() => parentTransform == null ? gameObject.scene?.IndexOfRoot(gameObject) ?? 0 : parentTransform.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) return;
        GameObject.StructureChanged();
        parentTransform.children.Remove(this);
        parentTransform.children.Insert(Math.Clamp(index, 0, parentTransform.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name (or a path "a/b/c"), or null.</summary>
    public Transform Find(string path)
    {
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform next = null;
            var kids = t.children;
            for (int i = 0; i < kids.Count; i++)
                if (kids[i].gameObject.name is { } n && part.SequenceEqual(n)) { next = kids[i]; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the object keeps its place on screen.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object under its own child");
        Vector2 wp = position; float wr = rotation; Vector2 ws = lossyScale;
        var oldScene = gameObject.scene;
        GameObject.StructureChanged();
        if (parentTransform != null) parentTransform.children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);
        parentTransform = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else gameObject.scene?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                localPos = newParent.InverseTransformPoint(wp);
                localRot = wr - newParent.rotation;
                var ps = newParent.lossyScale;
                localScl = new Vector2(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y);
            }
        }
        MarkDirty();
        gameObject.OnParentChanged();
    }

    public void DetachChildren()
    {
        while (children.Count > 0) children[^1].SetParent(null, true);
    }

    public Vector2 localPosition { get => localPos; set { localPos = value; MarkMoved(); } }
    public float localRotation { get => localRot; set { localRot = value; Turned(); MarkMoved(); } }
    public Vector2 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            // An interface element's scale sizes its rectangle (other objects' scale doesn't).
            if (gameObject.rectTransformComponent != null) UiLayout.Changed();
            MarkDirty();
        }
    }
    /// <summary>Alias of <see cref="localRotation"/> for code that thinks in Euler angles (z only in 2D).</summary>
    public float localEulerZ { get => localRot; set => localRotation = value; }

    public Vector2 position
    {
        get { UpdateWorld(); return worldPos; }
        set { localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value); MarkMoved(); }
    }

    public float rotation
    {
        get { UpdateWorld(); return worldRot; }
        set { localRot = parentTransform == null ? value : value - parentTransform.rotation; Turned(); MarkMoved(); }
    }

    public float eulerZ { get => rotation; set => rotation = value; }

    public Vector2 lossyScale { get { UpdateWorld(); return worldScl; } }

    public Vector2 right => Mathf.Rotate(Vector2.UnitX, rotation);
    public Vector2 up => Mathf.Rotate(Vector2.UnitY, rotation);

    public void Translate(Vector2 delta) => position += delta;
    public void Rotate(float degrees) => localRotation += degrees;

    public Vector2 TransformPoint(Vector2 local)
    {
        UpdateWorld();
        return worldPos + Mathf.Rotate(local * worldScl, worldRot);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        UpdateWorld();
        return InverseOfWorld(world);
    }

    /// <summary><see cref="InverseTransformPoint"/> with the world pose already worked out.</summary>
    Vector2 InverseOfWorld(Vector2 world)
    {
        var v = Mathf.Rotate(world - worldPos, -worldRot);
        // Unscaled (most objects and their parents): a division by exactly 1 gives its dividend to the last bit.
        if (worldScl == Vector2.One) return v;
        return new Vector2(worldScl.X == 0 ? 0 : v.X / worldScl.X, worldScl.Y == 0 ? 0 : v.Y / worldScl.Y);
    }

    public Vector2 TransformDirection(Vector2 dir) => Mathf.Rotate(dir, rotation);

    /// <summary>Sets the world pose from the physics step without waking the push-to-body path.</summary>
    internal void SetWorldFromPhysics(Vector2 wp, float wr)
    {
        var p = parentTransform;
        if (p == null) { localPos = wp; localRot = wr; }
        else
        {
            // The parent's world pose once, then its fields.
            p.UpdateWorld();
            localPos = p.InverseOfWorld(wp);
            localRot = wr - p.worldRot;
        }
        worldDirty = true;
        poseVersion++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromPhysics();
    }

    /// <summary>
    /// <see cref="MarkDirty"/> for the physics write-back, whose bodies below ignore the change anyway: a subtree
    /// already waiting to be worked out again is left alone (everything below a transform waiting is waiting too:
    /// a world pose is only worked out after its parent's).
    /// </summary>
    void MarkDirtyFromPhysics()
    {
        if (worldDirty) return;
        worldDirty = true;
        poseVersion++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromPhysics();
    }

    // The check is inlined into every world read; working the pose out again is not.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void UpdateWorld()
    {
        if (worldDirty) RecomputeWorld();
    }

    void RecomputeWorld()
    {
        var p = parentTransform;
        if (p == null) { worldPos = localPos; worldRot = localRot; worldScl = localScl; }
        else
        {
            // The parent's world pose once, then its fields: the sums of TransformPoint, rotation and lossyScale.
            p.UpdateWorld();
            worldPos = p.worldPos + Mathf.Rotate(localPos * p.worldScl, p.worldRot);
            worldRot = p.worldRot + localRot;
            worldScl = p.worldScl * localScl;
        }
        worldDirty = false;
    }

    internal void MarkDirty()
    {
        worldDirty = true;
        poseVersion++;
        body?.OnTransformChanged();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>An interface element's turn turns its picture and everything below it (other objects' turns aren't the interface's).</summary>
    void Turned()
    {
        if (gameObject.rectTransformComponent != null) UiLayout.Changed();
    }

    /// <summary><see cref="MarkDirty"/> for a move or turn only: no scale below changes.</summary>
    void MarkMoved()
    {
        worldDirty = true;
        poseVersion++;
        body?.OnTransformChanged();
        for (int i = 0; i < children.Count; i++) children[i].MarkParentMoved();
    }

    void MarkParentMoved()
    {
        worldDirty = true;
        poseVersion++;
        body?.OnParentMoved();
        for (int i = 0; i < children.Count; i++) children[i].MarkParentMoved();
    }
}

/// <summary>Implemented by the physics layer for an object's body so that code-moved transforms reach it.</summary>
internal interface IPhysicsSync
{
    void OnTransformChanged();
    /// <summary>A transform above moved or turned; this one's own values and every scale stayed as they were.</summary>
    void OnParentMoved();
}
