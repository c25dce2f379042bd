namespace Rebound.Platform;

/// <summary>
/// The game-services provider: the local player's sign-in, leaderboards and one saved-game slot per name.
/// Every completion is delivered on the game's main thread, at the start of a frame or at once when the
/// provider answers inside the call; a provider never calls back twice for one request.
/// </summary>
public interface IGameServicesProvider
{
    /// <summary>True while the local player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs the local player in; the completion carries success.</summary>
    void SignIn(Action<bool> completion);

    /// <summary>Reports a score to the leaderboard with this id; the completion carries success.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> completion);

    /// <summary>Writes the bytes into the saved-game slot; the completion carries success.</summary>
    void WriteSavedGame(string slot, byte[] data, Action<bool> completion);

    /// <summary>Reads the saved-game slot; the completion carries the bytes, or null when nothing could be read.</summary>
    void ReadSavedGame(string slot, Action<byte[]> completion);

    /// <summary>The best <paramref name="count"/> entries of a leaderboard and the player's own; null when it could not be read.</summary>
    void LoadLeaderboard(string leaderboardId, int count, Action<LeaderboardPage> completion);
}
