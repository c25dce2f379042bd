using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// The one component that lives for the whole run: the game-wide state scenes share, the progress record
/// (loaded when enabled, saved when disabled, and on every other way out the app has), the stored
/// settings, and the internet check.
/// </summary>
public sealed class GameManager : Component
{
    public const int TotalLevelsInCampaign = 34;

    /// <summary>The shared progress record; the same one every level manager's data refers to.</summary>
    public GameData scores;

    public static GameManager instance;
    public static int totalLevels = TotalLevelsInCampaign;
    public static string interstitialLink = BuildSettings.InterstitialLink;
    public static DateTime levelStartTime;
    public static DateTime levelEndTime;
    public static int RetryLevelNextBtnActivateCount;
    public static int currentRetryLevel = 1;
    public static int currentBallThrowScore;

    ExitSave exitSave;

    // ---- stored settings: each setter writes its key and flushes the store ----

    public static int CurrentLevel
    {
        get => PlayerPrefs.GetInt("CurrentLevel", 1);
        set { PlayerPrefs.SetInt("CurrentLevel", value); PlayerPrefs.Save(); }
    }

    public static int TotalGameScore
    {
        get => SecurePrefs.GetInt("TotalGameScore", 0);
        set { SecurePrefs.SetInt("TotalGameScore", value); SecurePrefs.Save(); }
    }

    public static string LocalisedLanguage
    {
        get => PlayerPrefs.GetString("LocalisedLanguage", "English");
        set
        {
            bool changed = PlayerPrefs.GetString("LocalisedLanguage", "English") != value;
            PlayerPrefs.SetString("LocalisedLanguage", value);
            PlayerPrefs.Save();
            if (changed) LanguageChanged?.Invoke();
        }
    }

    /// <summary>
    /// Raised when the interface language changes. Texts already on screen re-read it, so the very first screen
    /// of a fresh install (built before the first frame sets the language) doesn't stay in English.
    /// </summary>
    public static event Action LanguageChanged;

    /// <summary>More rings than anyone passes (one a round, three seconds a round): a stored best above it was not earned.</summary>
    public const int MaxBallThrowScore = 1_000_000;

    /// <summary>The arcade's best score. A stored value that is negative, past <see cref="MaxBallThrowScore"/> or not a
    /// whole number reads as 0 and is written back as 0, so one bad value can't stick.</summary>
    public static int bestBallThrowScore
    {
        get
        {
            const string key = "bestBallThrowScore";
            if (!PlayerPrefs.HasKey(key)) return 0;
            int v = PlayerPrefs.GetInt(key, -1);
            if (v >= 0 && v <= MaxBallThrowScore) return v;
            Debug.LogWarning($"stored {key} was not a sane score; reset to 0");
            PlayerPrefs.SetInt(key, 0);
            PlayerPrefs.Save();
            return 0;
        }
        set { PlayerPrefs.SetInt("bestBallThrowScore", Math.Clamp(value, 0, MaxBallThrowScore)); PlayerPrefs.Save(); }
    }

    public static int AlsoPlayDataVersion
    {
        get => PlayerPrefs.GetInt("AlsoPlayDataVersion", 0);
        set { PlayerPrefs.SetInt("AlsoPlayDataVersion", value); PlayerPrefs.Save(); }
    }

    public static bool IsInternetAvailable() => Device.IsInternetReachable;

    /// <summary>Where a no-network notice belongs; it shows nothing.</summary>
    public static void NoInternetAvailableToast() { }

    /// <summary>Back to the values a fresh app start has (tests use it; the process normally starts this way).</summary>
    public static void ResetStatics()
    {
        instance = null;
        LanguageChanged = null;
        totalLevels = TotalLevelsInCampaign;
        BuildSettings.EnsureLoaded();
        interstitialLink = BuildSettings.InterstitialLink;
        levelStartTime = default;
        levelEndTime = default;
        RetryLevelNextBtnActivateCount = 0;
        currentRetryLevel = 1;
        currentBallThrowScore = 0;
    }

    public override void Awake()
    {
        if (!ClaimSingleInstance(ref instance)) return;
        scores ??= GameData.Shared;
        Screen.sleepTimeout = Screen.NeverSleep;
    }

    public override void OnEnable()
    {
        if (instance != this) return;
        LoadProgress(scores);
        exitSave ??= ExitSave.Install(scores, Engine.Current);
    }

    /// <summary>
    /// Loads the progress record and, when it came from a save file, makes the stored total score agree with it:
    /// the two are separate files, and a kill between their writes must not leave a total that counts a win the
    /// save doesn't hold (or misses one it does).
    /// </summary>
    public static void LoadProgress(GameData data)
    {
        data.LoadData();
        if (!data.LoadedFromFile) return;
        int total = TotalOf(data);
        int stored = TotalGameScore;
        if (stored == total) return;
        Debug.LogWarning($"the stored total score {stored} didn't match the saved levels' {total}: it follows the save");
        TotalGameScore = total;
    }

    /// <summary>The plain sum of every level score in the record (not clamped).</summary>
    public static int TotalOf(GameData data)
    {
        int total = 0;
        var s = data.scores.levelScores;
        for (int i = 0; i < s.Length; i++) total = unchecked(total + s[i]);
        return total;
    }

    public override void OnDisable()
    {
        if (instance != this) return;
        scores.SaveData();
    }

    public override void OnDestroy()
    {
        exitSave?.Dispose();
        exitSave = null;
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        Time.timeScale = 1f;
        // A language chosen in the settings wins over the system's; "System" keeps the system's.
        LocalisedLanguage = GameSettings.EffectiveLanguage(Application.systemLanguage);
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) PlayerPrefs.Save();
    }

    /// <summary>
    /// True while the display must stay awake: the run keeps the screen from sleeping (the sleep time-out is
    /// "never") and a level is being played. The menus and a paused level let the screen sleep as the system is set.
    /// The window asks every frame.
    /// </summary>
    public static bool KeepScreenAwakeNow
    {
        get
        {
            var level = LevelManager.instance;
            return Screen.sleepTimeout == Screen.NeverSleep && level != null && !level.IsDestroyed && level.isActiveAndEnabled
                && Time.timeScale > 0f;
        }
    }

    public void CalculateTotalGameScore() => TotalGameScore = TotalOf(scores);
}

/// <summary>Analytics hooks. The game reports its events here; nothing is recorded.</summary>
public static class AnalyticsHelper
{
    public static void StartSession() { }
    public static void LogEvent(string eventCategory) { }
    public static void LogEvent(string eventCategory, string eventAction) { }
    public static void LogEvent(string eventCategory, string eventAction, string eventLabel) { }
    public static void LogTiming(string category, long milliseconds, string action, string label) { }
}
