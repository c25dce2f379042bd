namespace Rebound.State;

/// <summary>The lighting of a level scene.</summary>
public enum LevelLight
{
    Light = 0,
    Dark = 1,
}
