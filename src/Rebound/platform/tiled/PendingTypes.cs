namespace Rebound.Platform;

// Stand-ins for physics components written on another branch, so the level loader compiles now.
// Remove this file when the physics layer's real types arrive.

public sealed class TileGridCollider2D : Collider2D { }

public sealed class Rigidbody2D : Component { }

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
}
