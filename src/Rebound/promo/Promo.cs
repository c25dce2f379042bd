using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>Four promo buttons whose pictures and addresses come with the scene; a tap opens its address.</summary>
public sealed class Promo : Component
{
    public Image promo1, promo2, promo3, promo4;
    public string promoUrl1 = "", promoUrl2 = "", promoUrl3 = "", promoUrl4 = "";

    public void Promo1Clicked() { AnalyticsHelper.LogEvent("Promo 1 Clicked"); Device.OpenURL(promoUrl1); }
    public void Promo2Clicked() { AnalyticsHelper.LogEvent("Promo 2 Clicked"); Device.OpenURL(promoUrl2); }
    public void Promo3Clicked() { AnalyticsHelper.LogEvent("Promo 3 Clicked"); Device.OpenURL(promoUrl3); }
    public void Promo4Clicked() { AnalyticsHelper.LogEvent("Promo 4 Clicked"); Device.OpenURL(promoUrl4); }
}
