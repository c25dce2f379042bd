using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The power-up timer bar on the HUD: one clip of <see cref="ClipSeconds"/> that empties the bar and then hides it.
/// Every showing starts it again from full and plays it at the speed that makes it run out exactly when its
/// power ends: a gravity switch's default 10 s plays at 0.75, a 5 s fast move at 1.5.
/// </summary>
public static class PowerTimerBar
{
    public const float ClipSeconds = 7.5f;
    public const string RunState = "Run";

    /// <summary>Playback speed for a power lasting <paramref name="powerSeconds"/> of game time.</summary>
    public static float SpeedFor(float powerSeconds) => powerSeconds > 0f ? ClipSeconds / powerSeconds : 1f;

    /// <summary>Shows the bar full and starts it running down over <paramref name="powerSeconds"/>.</summary>
    public static void Show(GameObject bar, float powerSeconds)
    {
        if (bar == null) return;
        bar.SetActive(true);
        var anim = bar.GetComponent<Animator>();
        if (anim == null) return;
        anim.speed = SpeedFor(powerSeconds);
        anim.Play(RunState);
    }
}
