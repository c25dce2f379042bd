using Rebound.Platform;

namespace Rebound;

/// <summary>On a fade panel: restarts the game clock. A level's fade-out panel shows at its start, so a level
/// entered from a paused screen (Restart, Retry, Next) never begins frozen.</summary>
public sealed class Fade : Component
{
    public override void OnEnable() => ResumeTime();

    public void ResumeTime() => Time.timeScale = 1f;
}

/// <summary>Hides its own object; for the end of a panel's or bar's animation.</summary>
public sealed class ObjectDeactivator : Component
{
    public void DeactivateObject() => gameObject.SetActive(false);
}
