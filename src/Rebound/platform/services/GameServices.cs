namespace Rebound.Platform;

/// <summary>
/// The provider the game's managers use. With no server configured it is the local one (a profile, the
/// leaderboards and saved games in the data folder); the host installs the HTTP provider when a server is set.
/// </summary>
public static class GameServices
{
    public static IGameServicesProvider provider = new LocalGameServicesProvider();

    static GameServices() => PlatformServices.OnReset += () => provider = new LocalGameServicesProvider();
}
