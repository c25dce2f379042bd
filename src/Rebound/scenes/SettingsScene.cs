using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// "Settings" and "SettingsControls": the settings screen on its own over a plain sky, one scene per page, so
/// that each page can be opened straight from the command line and looked at.
/// </summary>
public static class SettingsScene
{
    public const string Name = "Settings", ControlsName = "SettingsControls";

    public static void Register(CodeSceneSource source)
    {
        source.Register(Name, () => Build(SettingsScreen.Page.General));
        source.Register(ControlsName, () => Build(SettingsScreen.Page.Controls));
    }

    static void Build(SettingsScreen.Page page)
    {
        Managers.Build();
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.AddComponent<Camera>().backgroundColor = new Color(0.45f, 0.72f, 0.98f);
        var backdrop = new GameObject("Backdrop", camObject.transform).AddComponent<Backdrop>();
        backdrop.top = new Color(0.4f, 0.68f, 1f);
        backdrop.bottom = new Color(0.86f, 0.95f, 1f);
        SettingsScreen.Open(page);
    }
}
