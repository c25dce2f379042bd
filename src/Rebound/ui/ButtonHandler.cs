using System.Globalization;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The one behaviour behind the level screens' buttons (and some menu buttons): what it does is chosen by
/// the name of its object. Movement buttons act on press and release, the rest on click.
/// </summary>
public sealed class ButtonHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const string ShareScheme = "whatsapp://send?text=";
    public const float ShareRewardDelaySeconds = 1f;

    Transform uiCanvas;

    public override void Awake() => uiCanvas = GameObject.Find("Canvas")?.transform;

    /// <summary>A movement button that goes away while held (its scene ended, its panel closed) lets go of its direction.</summary>
    public override void OnDisable()
    {
        if (TryGetDirection(out var d)) BallControls.SetScreenButton(d, false);
    }

    bool TryGetDirection(out BallControls.Direction d)
    {
        switch (gameObject.name)
        {
            case "LeftButton": d = BallControls.Direction.Left; return true;
            case "RightButton": d = BallControls.Direction.Right; return true;
            case "UpButton": d = BallControls.Direction.Up; return true;
            default: d = default; return false;
        }
    }

    public override void OnEnable()
    {
        if (gameObject.name == "Next" && GameManager.CurrentLevel == GameManager.totalLevels)
        {
            var b = GetComponent<Button>();
            if (b != null) b.interactable = false;
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (TryGetDirection(out var d)) BallControls.SetScreenButton(d, true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (TryGetDirection(out var d)) BallControls.SetScreenButton(d, false);
    }

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>The click dispatch, by object name.</summary>
    public void Click()
    {
        // Movement buttons act on press and release only: a tap on them is no click and makes no sound.
        if (TryGetDirection(out _)) return;
        var lm = LevelManager.instance;
        AudioManager.instance?.PlayClick();
        switch (gameObject.name)
        {
            case "PauseButton":
                lm.pausePanel.SetActive(true);
                lm.SetPauseScreenSettings();
                // The game waits while the pause screen is up, as it does for the back key; Resume restarts it.
                lm.SetTimeScale(0f);
                break;
            case "Resume":
                transform.parent?.parent?.gameObject.SetActive(false);
                lm.SetTimeScale(1f);
                break;
            case "Restart":
                Debug.Log("Restart level " + GameManager.CurrentLevel);
                lm.RetryLevel();
                break;
            case "Retry":
                lm.RetryLevel();
                break;
            case "Menu":
                lm.LoadScene("MainScene");
                break;
            case "Next":
                // There is no level after the last: whatever pressed it, nothing is stored or loaded.
                if (GameManager.CurrentLevel >= GameManager.totalLevels) break;
                lm.ChangeLevelNum();
                lm.LoadScene("Level" + GameManager.CurrentLevel.ToString(CultureInfo.InvariantCulture));
                break;
            case "Sound":
                AudioManager.ToggleSound();
                break;
            case "Settings":
                Scenes.SettingsScreen.Open();
                break;
            case "Leaderboard":
            {
                // A press that reports the score also shows the board; the first press, signed out, only signs in.
                bool reports = GameServicesManager.IsAuthenticated() && GameManager.IsInternetAvailable();
                GameServicesManager.instance?.SubmitLeaderboardScore(GameManager.TotalGameScore);
                if (reports && GameServicesManager.instance != null) Scenes.LeaderboardPanel.Open();
                break;
            }
            case "Share":
                Device.OpenURL(ShareScheme + Uri.EscapeDataString(BuildSettings.MenuShareText));
                break;
            case "RateBtn":
                Device.OpenURL(BuildSettings.GameShortLink);
                break;
            case "Yes":
                ContinueTaken();
                break;
            case "No":
                if (transform.parent?.parent?.gameObject.name == "PreEndScreen") ContinueDeclined();
                break;
        }
    }

    void ContinueTaken()
    {
        if (PreEndScreen.randOption == PreEndScreen.VideoOption)
        {
            AdNetworkManager.instance?.ShowRewardedVideo();
        }
        else if (PreEndScreen.randOption == PreEndScreen.ShareOption)
        {
            if (PlayerPrefs.GetInt(PreEndScreen.WhatsappSharedKey, 0) != 0) return;
            Device.OpenURL(ShareScheme + Uri.EscapeDataString(BuildSettings.ContinueShareText));
            PlayerPrefs.SetInt(PreEndScreen.WhatsappSharedKey, 1);
            PlayerPrefs.Save();
            Invoke(nameof(WhatsappShareReward), ShareRewardDelaySeconds);
        }
    }

    void ContinueDeclined()
    {
        if (PreEndScreen.randOption == PreEndScreen.ShareOption)
        {
            PlayerPrefs.SetInt(PreEndScreen.WhatsappSharedKey, 1);
            PlayerPrefs.Save();
        }
        uiCanvas?.Find("LoseScreen")?.gameObject.SetActive(true);
        LevelManager.instance?.CountLoss(copyToCloud: false);
        GameManager.levelEndTime = DateTime.Now;
        transform.parent.parent.gameObject.SetActive(false);
        RunReport.result = RunReport.Lost;
    }

    public void WhatsappShareReward() => LevelManager.instance?.GiveReward();
}
