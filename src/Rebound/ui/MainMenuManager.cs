using Rebound.Platform;

namespace Rebound;

/// <summary>The main menu's manager; a return from a level opens it on that level's selection page.</summary>
public partial class MainMenuManager : Component
{
    public static bool backFromGame;
}
