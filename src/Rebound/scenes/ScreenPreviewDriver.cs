/*
 * Starts the level that suits the screen name, then drives the game into showing that screen. It
 * outlives the scene change, counts frames while a LevelManager is alive, and acts once through
 * the switch in Update. The screen field must be set before Start runs.
 */
using System.Globalization;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Scenes;

/// <summary>Loads the level, waits for its fade, then opens the screen it was made for.</summary>
public sealed class ScreenPreviewDriver : Component
{
    /// <summary>Frames after the level's load: its fade-in (0.6 s) is over by then.</summary>
    const int SettleFrames = 45;
    public string screen;
    /// <summary>
    /// Starts at -1 so the first frame with a live LevelManager counts as 0; int.MaxValue marks the
    /// work as done.
    /// </summary>
    int framesInLevel = -1;

    public override void Awake() => DontDestroyOnLoad(gameObject);

    public override void Start()
    {
        int level = screen == "CampaignPreview" ? GameManager.TotalLevelsInCampaign : 1;
        GameManager.CurrentLevel = level;
        // SkipPreview shares its switch branch with LosePreview, so these preset values are what
        // sets it apart.
        if (screen == "SkipPreview") { GameManager.currentRetryLevel = level; GameManager.RetryLevelNextBtnActivateCount = 2; }
        SceneManager.LoadScene("Level" + level.ToString(CultureInfo.InvariantCulture));
    }

    public override void Update()
    {
        var lm = LevelManager.instance;
        if (lm == null || lm.IsDestroyed || framesInLevel == int.MaxValue) return;
        if (++framesInLevel < SettleFrames) return;
        framesInLevel = int.MaxValue;
        switch (screen)
        {
            case "PausePreview":
                var pause = GameObject.Find("Canvas").transform.Find("PauseButton").gameObject.GetComponent<RectTransform>().GetScreenRect().center;
                EventSystem.PressAt(pause);
                EventSystem.ReleaseAt(pause);
                break;
            case "ContinuePreview":
                lm.ShowPreEndScreen();
                break;
            case "LosePreview":
            case "SkipPreview":
                // The first call stands for the continue screen; hiding it lets the second call
                // bring up the loss.
                lm.ShowPreEndScreen();
                lm.preEndScreen.SetActive(false);
                lm.ShowPreEndScreen();
                break;
            case "WonPreview":
            case "CampaignPreview":
                lm.levelScore = 6200;
                lm.ShowLevelOverScreen();
                break;
        }
    }
}
