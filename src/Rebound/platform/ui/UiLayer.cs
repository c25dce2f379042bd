namespace Rebound.Platform;

/// <summary>
/// The sorting orders of the interface layers, bottom to top, so that every screen stacks as a player expects:
/// the heads-up display (and what lives in it: movement buttons, banners, fades) under the screens that stop play
/// (pause, continue offer, won and lose screens, popups), and adverts above everything.
/// </summary>
public static class UiLayer
{
    /// <summary>Menus and the level's heads-up display.</summary>
    public const int Hud = 10;
    /// <summary>Screens over play: pause, continue offer, won, campaign complete and lose screens.</summary>
    public const int Screens = 100;
    /// <summary>Popups that may open over a screen (rating prompt, notices).</summary>
    public const int Popups = 200;
    /// <summary>House adverts cover everything while they run.</summary>
    public const int Adverts = 1000;
}
