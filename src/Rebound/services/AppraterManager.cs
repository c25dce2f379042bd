using Rebound.Platform;

namespace Rebound;

/// <summary>The rate-the-game prompt's manager: its win counter and rated flag are stored settings.</summary>
public class AppraterManager : Component
{
    public static AppraterManager instance;
    public GameObject appraterPopup;

    public static int AppraterCounter
    {
        get => PlayerPrefs.GetInt("AppraterCounter", 0);
        set { PlayerPrefs.SetInt("AppraterCounter", value); PlayerPrefs.Save(); }
    }

    public static int AppRated
    {
        get => PlayerPrefs.GetInt("AppRated", 0);
        set { PlayerPrefs.SetInt("AppRated", value); PlayerPrefs.Save(); }
    }
}
