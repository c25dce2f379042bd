using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The continue every advert network pays out: 3 lives (set, not added), the lives label, the offer hidden and
/// the ball back at the current spawn point. The second and third networks also hide the offer's loading note.
/// </summary>
public static class ContinueReward
{
    public static void Give(bool hideLoadingVideoText)
    {
        var lm = LevelManager.instance;
        if (lm == null || lm.IsDestroyed)
        {
            Debug.Log("advert reward: no level is running, nothing to continue");
            return;
        }
        lm.livesCount = LevelManager.StartLives;
        lm.UpdateLivesText();
        if (hideLoadingVideoText) HideLoadingVideoText();
        lm.preEndScreen?.SetActive(false);
        lm.SpawnBallFromPoint();
    }

    /// <summary>Hides the continue offer's "loading video" note, when a level with an offer is running.</summary>
    public static void HideLoadingVideoText()
    {
        var screen = PreEndScreen.instance;
        if (screen == null || screen.IsDestroyed) return;
        var note = screen.loadingVideoText;
        if (note != null && !note.IsDestroyed) note.SetActive(false);
    }
}
