using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// The menu scene, "MainScene": the long-lived managers, the sky with its hills, and one canvas holding the
/// front panel, the three level pages, the also-play panel and the popups (each built by its own builder),
/// all run by the <see cref="MainMenuManager"/>. A return from a level opens the page of the level just played.
/// </summary>
public static class MainScene
{
    public const string Name = "MainScene";

    public static void Register(CodeSceneSource source) => source.Register(Name, Build);

    public static void Build()
    {
        Managers.Build();
        PromoScene.BuildIntroPromo();
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.AddComponent<Camera>().backgroundColor = new Color(0.45f, 0.72f, 0.98f);
        var backdrop = new GameObject("Backdrop", camObject.transform).AddComponent<Backdrop>();
        backdrop.top = new Color(0.4f, 0.68f, 1f);
        backdrop.bottom = new Color(0.86f, 0.95f, 1f);

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var c = canvasObject.transform;

        // The manager's own object never hides, so its waiting routine (the cloud panel) keeps running.
        var menu = new GameObject("MainMenuManager").AddComponent<MainMenuManager>();
        menu.introPanel = MenuIntroPanel.Build(c, menu);
        var pages = MenuLevelPages.Build(c, menu);
        menu.levelSelectPanelPage1 = pages[0];
        menu.levelSelectPanelPage2 = pages[1];
        menu.levelSelectPanelPage3 = pages[2];
        menu.alsoPlayPanel = MenuAlsoPlayPanel.Build(c, menu);
        MenuPopups.Build(c, menu);
    }
}
