using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// The menu opened on one of its screens, to look at it in the window and shoot it in every language:
/// "MenuPage1" to "MenuPage3", "MenuQuit", "MenuAlsoPlay" and "RatingPopup" (the rating prompt over the menu).
/// </summary>
public static class MenuPreviewScene
{
    public static readonly string[] Names = { "MenuPage1", "MenuPage2", "MenuPage3", "MenuQuit", "MenuAlsoPlay", "RatingPopup" };

    public static void Register(CodeSceneSource source)
    {
        foreach (var name in Names)
        {
            string screen = name;
            source.Register(screen, () =>
            {
                MainScene.Build();
                new GameObject("MenuPreview").AddComponent<MenuPreviewOpener>().screen = screen;
            });
        }
    }
}

/// <summary>Opens its screen on the menu's first frame, the way the player's buttons would.</summary>
public sealed class MenuPreviewOpener : Component
{
    public string screen;

    public override void Start()
    {
        var menu = MainMenuManager.instance;
        switch (screen)
        {
            case "MenuPage1":
                menu.ShowPage(0);
                // As a keyboard player sees it: the focus ring on the first level.
                FocusNavigator.Focus(menu.levelSelectPanelPage1.GetComponentInChildren<LevelUnlock>()?.gameObject);
                break;
            case "MenuPage2": menu.ShowPage(1); break;
            case "MenuPage3": menu.ShowPage(2); break;
            case "MenuQuit": menu.ShowExitPanel(); break;
            case "MenuAlsoPlay": menu.ShowAlsoPlay(); break;
            case "RatingPopup": AppraterManager.instance?.appraterPopup?.SetActive(true); break;
        }
    }
}
