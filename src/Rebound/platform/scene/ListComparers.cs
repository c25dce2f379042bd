namespace Rebound.Platform;

/// <summary>
/// Makes the runtime's default equality comparers of the engine's object types before play. A list's first
/// <c>Remove</c>, <c>Contains</c> or <c>IndexOf</c> for a type creates that type's comparer, so without this the
/// first ring taken or the first body removed in a level would allocate in the middle of play.
/// </summary>
static class ListComparers
{
    static bool made;

    public static void Make()
    {
        if (made) return;
        made = true;
        _ = EqualityComparer<GameObject>.Default;
        _ = EqualityComparer<Transform>.Default;
        _ = EqualityComparer<Component>.Default;
        _ = EqualityComparer<Renderer>.Default;
        _ = EqualityComparer<Camera>.Default;
        _ = EqualityComparer<Light2D>.Default;
        _ = EqualityComparer<GlobalLight2D>.Default;
        _ = EqualityComparer<Canvas>.Default;
        _ = EqualityComparer<Animator>.Default;
        _ = EqualityComparer<Collider2D>.Default;
        _ = EqualityComparer<Rigidbody2D>.Default;
        _ = EqualityComparer<BuoyancyArea>.Default;
        _ = EqualityComparer<nkast.Aether.Physics2D.Dynamics.Body>.Default;
        _ = EqualityComparer<nkast.Aether.Physics2D.Dynamics.Fixture>.Default;
        _ = EqualityComparer<Action>.Default;
    }
}
