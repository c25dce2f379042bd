using System.Collections;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The main menu: which panel shows when the menu opens, the back key, and the operations behind the menu's
/// buttons (levels, arcade, cloud save and restore, rating, quitting). One per menu scene.
/// </summary>
public class MainMenuManager : Component
{
    public const string IntroPromoCountKey = "IntroPromoCount", IntroPromoClickedKey = "IntroPromoClicked";
    /// <summary>The intro promotion counts this many menu openings, then stops.</summary>
    public const int IntroPromoOpenings = 3;
    public const int MenuFrameRate = 30;
    /// <summary>Real seconds between looks at the cloud transfer's flag; also the waiting panel's shortest showing.</summary>
    public const float CloudPollSeconds = 0.2f;
    public const string SavingText = "Saving Data\n Please wait...", RestoringText = "Restoring Data\n Please wait...";
    public const string ChallengeSceneName = "ChallengeMode";
    /// <summary>Highest level of pages 1 and 2.</summary>
    public const int LastLevelOfPage1 = 11, LastLevelOfPage2 = 22;

    public static MainMenuManager instance;
    /// <summary>True while the menu opens on the way back from a level; cleared as the menu is created.</summary>
    public static bool backFromGame;

    public GameObject exitPanel;
    public GameObject introPanel;
    public GameObject levelSelectPanelPage1;
    public GameObject levelSelectPanelPage2;
    public GameObject levelSelectPanelPage3;
    public GameObject alsoPlayPanel;
    public GameObject permissionPopup;
    public GameObject cloudPanel;
    public Text cloudPanelText;

    readonly WaitForSecondsRealtime cloudPoll = new(CloudPollSeconds);

    public static int IntroPromoCount
    {
        get => StoredInt.Read(IntroPromoCountKey, 0, 0, IntroPromoOpenings);
        set { PlayerPrefs.SetInt(IntroPromoCountKey, value); PlayerPrefs.Save(); }
    }

    public static int IntroPromoClicked
    {
        get => StoredInt.Read(IntroPromoClickedKey, 0, 0, 1);
        set { PlayerPrefs.SetInt(IntroPromoClickedKey, value); PlayerPrefs.Save(); }
    }

    /// <summary>The three level pages in order (page 1 first).</summary>
    public GameObject[] Pages => new[] { levelSelectPanelPage1, levelSelectPanelPage2, levelSelectPanelPage3 };

    public override void Awake()
    {
        instance = this;
        if (backFromGame)
        {
            backFromGame = false;
            int level = GameManager.CurrentLevel;
            var page = level <= LastLevelOfPage1 ? levelSelectPanelPage1 : level <= LastLevelOfPage2 ? levelSelectPanelPage2 : levelSelectPanelPage3;
            page?.SetActive(true);
            introPanel?.SetActive(false);
        }
        else introPanel?.SetActive(true);
        Application.targetFrameRate = MenuFrameRate;
    }

    public override void Start()
    {
        if (IntroPromoCount > IntroPromoOpenings - 1 || IntroPromoClicked != 0) return;
        IntroPromoCount = IntroPromoCount + 1;
    }

    public override void OnDestroy() { if (instance == this) instance = null; }

    // ---- the back key ----

    public override void Update()
    {
        // The settings screen and the leaderboard over the menu answer the back key themselves.
        if (!Input.backKeyDown || Showing(permissionPopup) || Showing(cloudPanel) || Scenes.SettingsScreen.IsOpen || Scenes.LeaderboardPanel.IsOpen) return;
        Input.UseBackKey();
        if (Showing(exitPanel)) exitPanel.SetActive(false);
        else if (Showing(introPanel)) exitPanel?.SetActive(true);
        else if (Showing(levelSelectPanelPage1)) BackFrom(levelSelectPanelPage1);
        else if (Showing(levelSelectPanelPage2)) BackFrom(levelSelectPanelPage2);
        // Page 3 goes back to the front panel like the other two pages.
        else if (Showing(levelSelectPanelPage3)) BackFrom(levelSelectPanelPage3);
        else if (Showing(alsoPlayPanel)) BackFrom(alsoPlayPanel);
    }

    static bool Showing(GameObject panel) => panel != null && panel.activeSelf;

    void BackFrom(GameObject panel)
    {
        panel.SetActive(false);
        introPanel?.SetActive(true);
    }

    // ---- panels ----

    /// <summary>From the front panel to the level page that holds the current level.</summary>
    public void ShowLevelPages()
    {
        int level = GameManager.CurrentLevel;
        ShowPage(level <= LastLevelOfPage1 ? 0 : level <= LastLevelOfPage2 ? 1 : 2);
    }

    /// <summary>Shows one level page (0 to 2) and nothing else; the page arrows call it.</summary>
    public void ShowPage(int page)
    {
        var pages = Pages;
        page = Math.Clamp(page, 0, pages.Length - 1);
        introPanel?.SetActive(false);
        alsoPlayPanel?.SetActive(false);
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == page);
    }

    /// <summary>The page showing now (0 to 2), or -1 when none is.</summary>
    public int CurrentPage
    {
        get
        {
            var pages = Pages;
            for (int i = 0; i < pages.Length; i++) if (Showing(pages[i])) return i;
            return -1;
        }
    }

    /// <summary>The level pages' and the also-play panel's back buttons: the front panel again.</summary>
    public void BackToIntro()
    {
        foreach (var p in Pages) p?.SetActive(false);
        alsoPlayPanel?.SetActive(false);
        introPanel?.SetActive(true);
    }

    public void ShowAlsoPlay()
    {
        introPanel?.SetActive(false);
        alsoPlayPanel?.SetActive(true);
    }

    public void HideExitPanel() => exitPanel?.SetActive(false);

    public void ShowExitPanel() => exitPanel?.SetActive(true);

    public void HidePermissionPopup() => permissionPopup?.SetActive(false);

    public void OpenSettings() => Scenes.SettingsScreen.Open();

    // ---- operations bound to the menu's controls ----

    public void LoadScene(string sceneNum) => SceneManager.LoadScene(sceneNum);

    public void QuitGame() => Application.Quit();

    /// <summary>Every stored preference back to its default; the progress save file stays.</summary>
    public void ClearPreferences() => SecurePrefs.DeleteAll();

    public void RateUs()
    {
        AnalyticsHelper.LogEvent("Rate Us");
        Device.OpenURL(BuildSettings.GameStorePageUrl);
    }

    public void PlayAudio(int num)
    {
        AnalyticsHelper.LogEvent("Play Audio", num.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AudioManager.instance?.PlayAudio(num);
    }

    public void DelayRequestPerm() => Debug.Log("permission request delayed");

    public void StartArcadeMode() => AnalyticsHelper.LogEvent("Arcade Mode");

    public void StartChallengeMode()
    {
        AnalyticsHelper.LogEvent("Challenge Mode");
        SceneManager.LoadScene(ChallengeSceneName);
    }

    public void IntroPromoPanelClicked()
    {
        AnalyticsHelper.LogEvent("Intro Promo", "Clicked", IntroPromoCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        IntroPromoClicked = 1;
        Device.OpenURL(BuildSettings.PromotedGameStorePageUrl);
    }

    // ---- cloud save and restore ----

    public void SaveCloudGame()
    {
        AnalyticsHelper.LogEvent("Cloud", "Save");
        if (!ReadyForCloud()) return;
        StartCoroutine(CloudWait(writing: true));
    }

    public void ReadCloudGame()
    {
        AnalyticsHelper.LogEvent("Cloud", "Restore");
        if (!ReadyForCloud()) return;
        StartCoroutine(CloudWait(writing: false));
    }

    /// <summary>Without a network nothing happens; without a signed-in player the press only starts the sign-in.</summary>
    static bool ReadyForCloud()
    {
        if (!GameManager.IsInternetAvailable())
        {
            GameManager.NoInternetAvailableToast();
            return false;
        }
        if (GameServicesManager.IsAuthenticated()) return true;
        if (GameServicesManager.instance != null) GameServicesManager.instance.Authenticate();
        else Debug.LogWarning("cloud: no game services manager to sign in with");
        return false;
    }

    /// <summary>Raises the transfer's flag and keeps the waiting panel up until the transfer lowers it (at least one poll).</summary>
    IEnumerator CloudWait(bool writing)
    {
        if (writing) GameServicesManager.isWritingGame = true;
        else GameServicesManager.isReadingGame = true;
        cloudPanel?.SetActive(true);
        if (cloudPanelText != null) cloudPanelText.text = writing ? SavingText : RestoringText;
        do yield return cloudPoll;
        while (writing ? GameServicesManager.isWritingGame : GameServicesManager.isReadingGame);
        cloudPanel?.SetActive(false);
    }
}
