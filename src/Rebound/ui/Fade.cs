using Rebound.Platform;

namespace Rebound;

/// <summary>
/// On a fade panel, called by the panel's animation: restarts the game clock. A level's fade-out panel calls it
/// as its animation starts, so a level entered from a paused screen (Restart from the pause panel) never begins frozen.
/// </summary>
public sealed class Fade : Component
{
    public void ResumeTime() => Time.timeScale = 1f;
}
