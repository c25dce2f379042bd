using Rebound.Platform;

namespace Rebound;

/// <summary>Hides its own object; called by the last event of a panel's, bar's or sparkle's animation.</summary>
public sealed class ObjectDeactivator : Component
{
    public void DeactivateObject() => gameObject.SetActive(false);
}
