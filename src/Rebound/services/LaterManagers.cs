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

/// <summary>The cloud game-data record kept by the game services.</summary>
public class DataClass
{
    public int[] levelsUnlocked = new int[100];
    public int[] levelStars = new int[100];
    public int[] levelScores = new int[100];
}

/// <summary>Sign-in, leaderboard and cloud save. No provider is connected yet, so there is no instance.</summary>
public class GameServicesManager : Component
{
    public static GameServicesManager instance;
    public DataClass myDataObject;
    public virtual void SubmitLeaderboardScore(int score) { }
}

/// <summary>The main menu's manager; a return from a level opens it on that level's selection page.</summary>
public partial class MainMenuManager : Component
{
    public static bool backFromGame;
}
