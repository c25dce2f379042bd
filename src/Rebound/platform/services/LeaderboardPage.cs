namespace Rebound.Platform;

/// <summary>One row of a leaderboard: 1-based rank, the player's shown name, the score.</summary>
public readonly record struct LeaderboardEntry(long rank, string name, long score);

/// <summary>The top of a leaderboard, best first, and the signed-in player's own row (null when they have no score there).</summary>
public sealed class LeaderboardPage
{
    public readonly List<LeaderboardEntry> top = new();
    public LeaderboardEntry? own;
}
