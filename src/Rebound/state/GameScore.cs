namespace Rebound.State;

/// <summary>The campaign progress as it goes to the save file: entry i of each array is level i + 1.</summary>
[Serializable]
public struct GameScore
{
    /// <summary>Entry i: level i + 1 can be played.</summary>
    public bool[] levelsUnlocked;
    /// <summary>Entry i: best star count (0 to 3) earned on level i + 1.</summary>
    public int[] levelStars;
    /// <summary>Entry i: score of the latest won run of level i + 1 (0 when never won).</summary>
    public int[] levelScores;

    /// <summary>The record as the game ships it: <paramref name="length"/> entries, all zero, level 1 unlocked.</summary>
    public static GameScore Shipped(int length = GameData.ShippedLength)
    {
        var score = new GameScore
        {
            levelsUnlocked = new bool[length],
            levelStars = new int[length],
            levelScores = new int[length],
        };
        if (length > 0) score.levelsUnlocked[0] = true;
        return score;
    }
}
