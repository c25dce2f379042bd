using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// The also-play panel: four slots, each an Image and a Button named "Slot1" to "Slot4", showing the maker's
/// other games and opening a game's store page when pressed, run by the <see cref="AlsoPlayManager"/> on the panel.
/// The house promotions in content/ads are the scene's content until the remote list replaces them; a slot
/// with neither stays hidden.
/// </summary>
public static class MenuAlsoPlayPanel
{
    public const int SlotCount = 4;
    const float SlotWidthPx = 340, SlotHeightPx = 170, SlotGapPx = 24, OneRowWindowPx = 420, TwoRowWindowPx = 640;

    public static GameObject Build(Transform canvas, MainMenuManager menu)
    {
        var promotions = HouseAds.Promotions;
        int shown = Math.Min(SlotCount, promotions.Count);
        // One row when two or fewer games are there to show, so the panel never stands half empty; two whenever a
        // server is named, since its list may bring four.
        int rows = shown <= 2 && string.IsNullOrEmpty(State.GameManager.interstitialLink) ? 1 : 2;
        float windowHeight = rows == 1 ? OneRowWindowPx : TwoRowWindowPx;
        var panel = MenuUi.Dimmed("AlsoPlayPanel", canvas);
        var manager = panel.AddComponent<AlsoPlayManager>();
        manager.interstitialFile = PromoScene.BuiltInText;
        var window = MenuUi.Window("Window", panel.transform, new Vector2(820, windowHeight));
        var t = window.transform;
        Ui.LocalisedLabel("Title", t, "also_play", 50, new Vector2(0.5f, 1), new Vector2(760, 76), new Vector2(0, -22));
        float firstRowY = (rows - 1) * (SlotHeightPx + SlotGapPx) * 0.5f + 10;
        for (int i = 0; i < SlotCount; i++)
        {
            int col = i % 2, row = i / 2;
            var at = new Vector2((col - 0.5f) * (SlotWidthPx + SlotGapPx), firstRowY - row * (SlotHeightPx + SlotGapPx));
            var slot = Ui.Node("Slot" + (i + 1), t, new Vector2(0.5f, 0.5f), new Vector2(SlotWidthPx, SlotHeightPx), at);
            var image = slot.AddComponent<Image>();
            var button = slot.AddComponent<Button>();
            button.targetGraphic = image;
            MenuUi.Mirror(slot);
            var name = Ui.Node("Name", slot.transform, new Vector2(0.5f, 0), new Vector2(SlotWidthPx - 20, 44), new Vector2(0, 8));
            var label = Ui.Label(name, "", 30);
            manager.promoImages[i] = image;
            manager.promoNamesText[i] = label;
            int slotIndex = i;
            MenuUi.OnClick(button, () => manager.PromoClicked(slotIndex));
            Fill(slot, image, label, manager, i, i < promotions.Count ? promotions[i] : null);
        }
        MenuUi.TextButton("Back", t, new Vector2(0.5f, 0), new Vector2(240, 84), new Vector2(0, 26), "back", 34, menu.BackToIntro);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Gives a slot its house promotion as the scene's content, or hides it (one log line when its picture is
    /// missing); a picture downloaded for the slot later shows it again.
    /// </summary>
    public static void Fill(GameObject slot, Image image, Text label, AlsoPlayManager manager, int index, HousePromotion promotion)
    {
        if (promotion == null) { slot.SetActive(false); return; }
        if (!File.Exists(ContentPaths.Get("sprites", promotion.picture)))
        {
            Debug.LogWarning($"also play: picture {promotion.picture} of '{promotion.name}' not found; its slot stays hidden");
            slot.SetActive(false);
            return;
        }
        image.sprite = Sprites.Get(promotion.picture);
        label.text = promotion.name;
        manager.promoClickUrls[index] = promotion.storeUrl;
    }
}
