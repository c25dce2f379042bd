using Rebound.Platform;

namespace Rebound;

/// <summary>
/// What closes the intro video's panel: its close button, the back key, the end of the video, and leaving the menu.
/// A tap on the video itself opens the game's address (through the manager) and closes the panel as well.
/// </summary>
public sealed class IntroPromoPanel : Component
{
    public VideoPlayer videoPlayer;

    public static bool IsShowing => IntroPromoManager.instance != null && IntroPromoManager.instance.IntroPanel != null
        && IntroPromoManager.instance.IntroPanel.activeInHierarchy;

    public override void Awake()
    {
        if (videoPlayer != null) videoPlayer.loopPointReached += _ => Close();
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene s) { if (gameObject.activeSelf) Close(); }

    public override void Update()
    {
        if (!Input.backKeyDown) return;
        Input.UseBackKey();
        Close();
    }

    public void VideoTapped()
    {
        IntroPromoManager.instance?.OpenPromoUrl();
        Close();
    }

    public void Close()
    {
        videoPlayer?.Stop();
        gameObject.SetActive(false);
    }
}
