namespace Rebound.Platform;

/// <summary>The provider the game's managers use; one that signs nobody in until a host installs a real one.</summary>
public static class GameServices
{
    public static IGameServicesProvider provider = new SignInOnlyProvider();
}
