namespace Rebound.Platform;

/// <summary>
/// A provider that never signs in and sends nothing: a sign-in request is recorded and answered with failure.
/// Lets tests see what was asked without any storage behind it.
/// </summary>
public sealed class SignInOnlyProvider : IGameServicesProvider
{
    public int signInRequests;
    public bool IsSignedIn => false;
    public void SignIn(Action<bool> completion) { signInRequests++; completion?.Invoke(false); }
    public void ReportScore(long score, string leaderboardId, Action<bool> completion) => completion?.Invoke(false);
    public void WriteSavedGame(string slot, byte[] data, Action<bool> completion) => completion?.Invoke(false);
    public void ReadSavedGame(string slot, Action<byte[]> completion) => completion?.Invoke(null);
    public void LoadLeaderboard(string leaderboardId, int count, Action<LeaderboardPage> completion) => completion?.Invoke(null);
}
