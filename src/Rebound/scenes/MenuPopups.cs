/*
 * Builds three hidden popups and hands them to the MainMenuManager, which keeps them in its
 * fields. Each is a full-screen dimmed layer around a centred window, so a click beside the window
 * lands on the layer and not on the menu behind it. The quit and permission panels are returned to
 * Build for storing, while the cloud panel's method stores both its panel and its label itself.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>The menu's popups, each over a dimmed screen: the quit confirmation, the permission popup and the cloud waiting panel.</summary>
public static class MenuPopups
{
    public static void Build(Transform canvas, MainMenuManager menu)
    {
        menu.exitPanel = BuildExitPanel(canvas, menu);
        menu.permissionPopup = BuildPermissionPopup(canvas, menu);
        BuildCloudPanel(canvas, menu);
    }

    static GameObject BuildExitPanel(Transform canvas, MainMenuManager menu)
    {
        var panel = MenuUi.Dimmed("ExitPanel", canvas);
        var w = MenuUi.Window("Window", panel.transform, new Vector2(620, 320)).transform;
        Ui.LocalisedLabel("Question", w, "quit_question", 42, new Vector2(0.5f, 1), new Vector2(560, 120), new Vector2(0, -36));
        var yes = MenuUi.TextButton("Yes", w, new Vector2(0.5f, 0), new Vector2(220, 90), new Vector2(-130, 34), "yes", 36, menu.QuitGame);
        var no = MenuUi.TextButton("No", w, new Vector2(0.5f, 0), new Vector2(220, 90), new Vector2(130, 34), "no", 36, menu.HideExitPanel, "ui/button_pressed.png");
        // The first selection is No, so the focus does not start on the answer that quits.
        Navigation.Of(no).firstSelected = true;
        MenuUi.Mirror(yes);
        MenuUi.Mirror(no);
        panel.SetActive(false);
        return panel;
    }

    static GameObject BuildPermissionPopup(Transform canvas, MainMenuManager menu)
    {
        var panel = MenuUi.Dimmed("PermissionPopup", canvas);
        var w = MenuUi.Window("Window", panel.transform, new Vector2(640, 340)).transform;
        Ui.LocalisedLabel("Message", w, "permission_text", 34, new Vector2(0.5f, 1), new Vector2(560, 150), new Vector2(0, -36));
        // One press makes both calls, the permission request first and the hiding second.
        MenuUi.TextButton("Ok", w, new Vector2(0.5f, 0), new Vector2(220, 90), new Vector2(0, 34), "ok", 36, () => { menu.DelayRequestPerm(); menu.HidePermissionPopup(); });
        panel.SetActive(false);
        return panel;
    }

    static void BuildCloudPanel(Transform canvas, MainMenuManager menu)
    {
        var panel = MenuUi.Dimmed("CloudPanel", canvas);
        var w = MenuUi.Window("Window", panel.transform, new Vector2(560, 260)).transform;
        var textObject = Ui.Node("CloudPanelText", w, new Vector2(0.5f, 0.5f), new Vector2(500, 200), Vector2.Zero);
        // The menu keeps the label so its text can change; the saving text is only what it starts
        // with. This panel gets no button, so closing it is left to the menu.
        menu.cloudPanelText = Ui.Label(textObject, MainMenuManager.SavingText, 36);
        menu.cloudPanel = panel;
        panel.SetActive(false);
    }
}
