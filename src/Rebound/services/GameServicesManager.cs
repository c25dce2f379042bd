using Rebound.Platform;

namespace Rebound;

/// <summary>The cloud game-data record kept by the game services.</summary>
public class DataClass
{
    public int[] levelsUnlocked = new int[100];
    public int[] levelStars = new int[100];
    public int[] levelScores = new int[100];
}

/// <summary>
/// Sign-in, leaderboard and cloud save. The menu's cloud buttons only raise <see cref="isWritingGame"/> or
/// <see cref="isReadingGame"/>; the manager runs the transfer and lowers the flag when it is over.
/// </summary>
public class GameServicesManager : Component
{
    public static GameServicesManager instance;
    public static bool isWritingGame;
    public static bool isReadingGame;
    public DataClass myDataObject;

    public static bool IsAuthenticated() => GameServices.provider.IsSignedIn;

    public void Authenticate()
    {
        if (IsAuthenticated()) return;
        GameServices.provider.SignIn(OnConnectionResult);
    }

    public void OnConnectionResult(bool result) => Debug.Log(result ? "game services: signed in" : "game services: sign-in failed");

    public virtual void SubmitLeaderboardScore(int score) { }
}
