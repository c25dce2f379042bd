namespace Rebound.Platform;

/// <summary>
/// The physics side of one object: its body and colliders. Its transform calls <see cref="OnTransformChanged"/>
/// when code moves it (or a parent); the node then waits in the world's dirty list until the next step pushes it.
/// </summary>
internal sealed class PhysicsNode : IPhysicsSync
{
    readonly PhysicsWorld world;
    internal readonly GameObject gameObject;
    internal Rigidbody2D rigidbody;
    internal readonly List<Collider2D> colliders = new(2);
    internal bool dirty;
    internal bool released;

    PhysicsNode(GameObject gameObject, PhysicsWorld world) { this.gameObject = gameObject; this.world = world; }

    public static PhysicsNode Of(GameObject go, PhysicsWorld world)
    {
        if (go.transform.body is PhysicsNode n && !n.released) return n;
        n = new PhysicsNode(go, world);
        go.transform.body = n;
        return n;
    }

    /// <summary>The node again for its object after a release (a collider coming back), when no other node took its place.</summary>
    public PhysicsNode Revive()
    {
        var current = gameObject.transform.body as PhysicsNode;
        if (current != null && !current.released) return current;
        released = false;
        dirty = false;
        gameObject.transform.body = this;
        return this;
    }

    public void OnTransformChanged()
    {
        if (dirty || released || world.writingBack) return;
        dirty = true;
        world.MarkDirty(this);
    }

    public void OnParentMoved()
    {
        if (dirty || released || world.writingBack) return;
        // Colliders riding on the body of the object just above (a platform's parts) move with that body inside
        // the physics world: a move or turn from above leaves them nothing to do at the next step.
        if (rigidbody == null && OnlyRiders()) return;
        dirty = true;
        world.MarkDirty(this);
    }

    bool OnlyRiders()
    {
        if (colliders.Count == 0) return false;
        for (int i = 0; i < colliders.Count; i++) if (!colliders[i].RidesBodyAbove) return false;
        return true;
    }

    public void ReleaseIfEmpty()
    {
        if (rigidbody != null || colliders.Count > 0) return;
        released = true;
        if (gameObject.transform.body == this) gameObject.transform.body = null;
    }

    /// <summary>Pushes the code-moved transform into the body and refreshes collider poses.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Sync()
    {
        dirty = false;
        if (released) return;
        rigidbody?.PushTransform();
        for (int i = 0; i < colliders.Count; i++) colliders[i].OnTransformMoved();
    }
}
