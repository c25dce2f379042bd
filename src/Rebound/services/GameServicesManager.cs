using Rebound.Platform;

namespace Rebound;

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
