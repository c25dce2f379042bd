using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// The rate-the-game prompt's manager and popup, on a canvas of their own that lives for the whole run (the
/// single-instance rule keeps the first and drops the copies later scenes build). Drawn above the level's screens.
/// </summary>
public static class RatingPopup
{
    public const int SortingOrder = UiLayer.Popups;

    public static void Build()
    {
        var root = new GameObject("AppraterManager");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var manager = root.AddComponent<AppraterManager>();
        var popup = MenuUi.Dimmed("AppraterPopup", root.transform);
        var w = MenuUi.Window("Window", popup.transform, new Vector2(720, 440)).transform;
        Ui.LocalisedLabel("Title", w, "rate_title", 46, new Vector2(0.5f, 1), new Vector2(660, 70), new Vector2(0, -26));
        for (int i = 0; i < 5; i++)
        {
            var star = Ui.Node("Star" + (i + 1), w, new Vector2(0.5f, 1), new Vector2(58, 58), new Vector2((i - 2) * 64, -104));
            Ui.Picture(star, "ui/star.png").raycastTarget = false;
        }
        Ui.LocalisedLabel("Text", w, "rate_text", 30, new Vector2(0.5f, 0.5f), new Vector2(640, 96), new Vector2(0, -10));
        string[] options = { "Rate", "Later", "Never" };
        string[] captions = { "rate_now", "later", "never" };
        for (int i = 0; i < options.Length; i++)
        {
            string option = options[i];
            var b = MenuUi.TextButton(option, w, new Vector2(0.5f, 0), new Vector2(212, 88), new Vector2((i - 1) * 224, 30), captions[i], 29,
                () => manager.AppraterOptionClicked(option), i == 0 ? "ui/button.png" : "ui/button_pressed.png");
            if (i == 0) Navigation.Of(b).firstSelected = true;
            MenuUi.Mirror(b);
        }
        manager.appraterPopup = popup;
        popup.SetActive(false);
    }
}
