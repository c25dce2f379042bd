/*
 * Builds four buttons on a bare canvas, wires them to the click methods of one Promo component,
 * and presses at a button's position to see which address the recording device receives.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Tests.Ui;

namespace Rebound.Tests.Promo;

/// <summary>The four promo buttons whose addresses come with the scene.</summary>
public class MenuPromoTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_promo_button_opens_its_own_scene_address(int number)
    {
        using var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var promo = canvas.gameObject.AddComponent<global::Rebound.Promo>();
        (promo.promoUrl1, promo.promoUrl2, promo.promoUrl3, promo.promoUrl4) = ("https://example.test/1", "https://example.test/2", "https://example.test/3", "https://example.test/4");
        Action[] clicks = { promo.Promo1Clicked, promo.Promo2Clicked, promo.Promo3Clicked, promo.Promo4Clicked };
        for (int i = 0; i < 4; i++)
        {
            var b = f.MakeButton(canvas.transform, "Promo" + (i + 1), new Vector2(100 + 200 * i, 100), new Vector2(150, 100));
            // A for loop's closures share one i, which is 4 by the time of the press, so the
            // handler needs its own copy.
            var click = clicks[i];
            b.onClick.AddListener(() => click());
        }
        var device = new RecordingDevice();
        Device.services = device;
        // Repeats the layout above: number 3 gives x = 500, where the button for i = 2 stands.
        var at = new Vector2(100 + 200 * (number - 1), 100);
        EventSystem.PressAt(at);
        EventSystem.ReleaseAt(at);
        Assert.Equal(new[] { "https://example.test/" + number }, device.openedUrls);
    }
}
