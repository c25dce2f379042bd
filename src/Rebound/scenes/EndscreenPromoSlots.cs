using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// The won screen's two house-promotion slots, left and right of the stars; hidden until <see cref="EndscreenPromo"/>
/// shows them (from the fourth level on, while the remote switch allows it). Appended after the screen's own
/// children, so the level manager's child indices stay as they were.
/// </summary>
public static class EndscreenPromoSlots
{
    // In the margins beside the 800 px window: 15 px from the screen's edges, 15 px clear of the window.
    const float SlotWidthPx = 210, SlotHeightPx = 105, SlotXPx = 525, SlotYPx = 60, NameHeightPx = 34;

    public static EndscreenPromo Build(GameObject screen)
    {
        var promo = screen.AddComponent<EndscreenPromo>();
        for (int i = 0; i < DynamicDataManager.EndscreenSlots; i++)
        {
            float x = i == 0 ? -SlotXPx : SlotXPx;
            var slot = Ui.Node("EndscreenPromo" + (i + 1), screen.transform, new Vector2(0.5f, 0.5f), new Vector2(SlotWidthPx, SlotHeightPx), new Vector2(x, SlotYPx));
            var image = slot.AddComponent<Image>();
            image.preserveAspect = true;
            var button = slot.AddComponent<Button>();
            button.targetGraphic = image;
            MenuUi.OnClick(button, i == 0 ? promo.Promo1Clicked : promo.Promo2Clicked);
            var name = Ui.Node("Name", slot.transform, new Vector2(0.5f, 0), new Vector2(SlotWidthPx + 20, NameHeightPx), new Vector2(0, -NameHeightPx - 4));
            var promotions = HouseAds.Promotions;
            promo.promoNamesText[i] = Ui.Label(name, i < promotions.Count ? promotions[i].name : "", 24);
            promo.promoImages[i] = image;
            slot.SetActive(false);
        }
        return promo;
    }
}
