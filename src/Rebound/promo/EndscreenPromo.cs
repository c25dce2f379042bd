using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The two house-promotion slots of a level end screen. From the fourth level on, while the remote switch is 1,
/// each time the screen opens the slots show the remote configuration manager's pictures and take its addresses;
/// a tap opens a slot's address when the network is reachable.
/// </summary>
public sealed class EndscreenPromo : Component
{
    /// <summary>Levels up to this one show no promotions: a new player sees only the game at first.</summary>
    public const int LastLevelWithoutPromos = 3;

    public Image[] promoImages = new Image[DynamicDataManager.EndscreenSlots];
    public string[] promoClickUrls = { "", "" };
    /// <summary>The names under the slots; a downloaded name replaces the scene's.</summary>
    public Text[] promoNamesText = new Text[DynamicDataManager.EndscreenSlots];

    public override void OnEnable()
    {
        if (DynamicDataManager.ShowHousePromo != 1 || GameManager.CurrentLevel <= LastLevelWithoutPromos) return;
        var data = DynamicDataManager.instance;
        if (data == null || data.IsDestroyed) return;
        for (int i = 0; i < promoImages.Length && i < DynamicDataManager.EndscreenSlots; i++)
        {
            if (promoImages[i] == null) continue;
            promoImages[i].gameObject.SetActive(true);
            promoImages[i].sprite = data.endScreenPromoSprites[i];
            promoClickUrls[i] = data.endScreenpromoClickUrls[i];
            if (promoNamesText[i] != null && DynamicDataManager.endScreenpromoNames[i].Length > 0) promoNamesText[i].text = DynamicDataManager.endScreenpromoNames[i];
        }
    }

    public void Promo1Clicked() => Open(0);
    public void Promo2Clicked() => Open(1);

    void Open(int slot)
    {
        if (!GameManager.IsInternetAvailable()) { GameManager.NoInternetAvailableToast(); return; }
        AnalyticsHelper.LogEvent("Endscreen Promo", "Url", promoClickUrls[slot]);
        Device.OpenURL(promoClickUrls[slot]);
    }

    /// <summary>Opens the house interstitial's address; nothing while none has been downloaded.</summary>
    public void OpenHouseAd() => Device.OpenURL(DynamicDataManager.houseInterstitialClickUrl);
}
