using System.Numerics;

namespace Rebound.Platform;

// Minimal shapes of the physics API so the rest of the engine compiles; the physics layer fills them in.

public abstract class Collider2D : Component
{
    public bool isTrigger;
    public Vector2 offset;
}

public sealed class Collision2D
{
    public Collider2D collider;
    public Collider2D otherCollider;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
}

public sealed class PhysicsWorld : IDisposable
{
    readonly Engine engine;
    internal PhysicsWorld(Engine engine) { this.engine = engine; }
    internal void Step(float dt) { }
    public void Dispose() { }
}
