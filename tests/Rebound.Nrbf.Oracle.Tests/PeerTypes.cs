using System;
using System.Collections.Generic;

// The peer's own record types, shaped as the save file and the cloud record describe them. They sit in the
// global namespace so that the runtime's serializer names them "GameScore" and "DataClass", as the game does.

[Serializable]
public struct GameScore
{
    public bool[] levelsUnlocked;
    public int[] levelStars;
    public int[] levelScores;
}

[Serializable]
public class DataClass
{
    public List<int> levelStars;
    public List<int> levelScores;
    public List<int> levelsUnlocked;
}
