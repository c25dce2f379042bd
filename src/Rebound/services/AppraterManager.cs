using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The rate-the-game prompt. Won levels are counted in a stored counter that starts again from zero on a new
/// day; the level-won flow shows <see cref="appraterPopup"/> on the fourth counted win unless the player chose
/// to rate. The first instance lives for the whole run and does the day's reset once, when it is created.
/// </summary>
public class AppraterManager : Component
{
    public const string AppraterCounterKey = "AppraterCounter", AppRatedKey = "AppRated";
    public const string DateAppraterShownKey = "DateAppraterShown", YearAppraterShownKey = "YearAppraterShown";
    /// <summary>Far more wins than anyone plays in a day: a larger stored count is damage, not play.</summary>
    public const int MaxCounter = 1_000_000;
    public const int MaxYear = 9999;

    public static AppraterManager instance;
    public GameObject appraterPopup;

    /// <summary>Today as the day test sees it (tests move the clock).</summary>
    public static Func<DateTime> now = () => DateTime.Now;

    public static int AppraterCounter
    {
        get => StoredInt.Read(AppraterCounterKey, 0, 0, MaxCounter);
        set { PlayerPrefs.SetInt(AppraterCounterKey, value); PlayerPrefs.Save(); }
    }

    public static int AppRated
    {
        get => StoredInt.Read(AppRatedKey, 0, 0, 1);
        set { PlayerPrefs.SetInt(AppRatedKey, value); PlayerPrefs.Save(); }
    }

    public static int DateAppraterShown
    {
        get => StoredInt.Read(DateAppraterShownKey, 0, 0, 366);
        set { PlayerPrefs.SetInt(DateAppraterShownKey, value); PlayerPrefs.Save(); }
    }

    public static int YearAppraterShown
    {
        get => StoredInt.Read(YearAppraterShownKey, 0, 0, MaxYear);
        set { PlayerPrefs.SetInt(YearAppraterShownKey, value); PlayerPrefs.Save(); }
    }

    public override void Awake()
    {
        if (!ClaimSingleInstance(ref instance)) return;
        InitialiseApprater();
    }

    public override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>On a new day the count starts again and today is recorded.</summary>
    public static void InitialiseApprater()
    {
        if (IsSameDay()) return;
        AppraterCounter = 0;
        RecordAppraterShownTime();
    }

    public static void RecordAppraterShownTime()
    {
        DateAppraterShown = now().DayOfYear;
        YearAppraterShown = now().Year;
    }

    /// <summary>
    /// The day test as the game has always had it: a stored day later in the year than today counts as the
    /// same day, even in a later year (so turning the clock back never resets the count).
    /// </summary>
    public static bool IsSameDay()
    {
        int storedDay = DateAppraterShown, storedYear = YearAppraterShown;
        int today = now().DayOfYear, year = now().Year;
        if (storedDay == today && storedYear == year) return true;
        if (storedDay >= today) return true;
        return storedYear > year;
    }

    /// <summary>The popup's three answers: "Rate", "Later" and "Never".</summary>
    public void AppraterOptionClicked(string option)
    {
        switch (option)
        {
            case "Rate":
                appraterPopup?.SetActive(false);
                AppRated = 1;
                Device.OpenURL(BuildSettings.GameStorePageUrl);
                break;
            case "Later":
                appraterPopup?.SetActive(false);
                RecordAppraterShownTime();
                break;
            case "Never":
                appraterPopup?.SetActive(false);
                break;
        }
    }

    /// <summary>The back key closes the popup as "Never" would, before the screen beneath sees the key.</summary>
    public override void Update()
    {
        if (appraterPopup == null || !appraterPopup.activeInHierarchy || !Input.backKeyDown) return;
        Input.UseBackKey();
        AppraterOptionClicked("Never");
    }
}
