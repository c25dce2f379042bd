/*
 * Checks how the end-screen slots and the house interstitial take their content from a
 * configuration document, and when the won screen shows them. A test starts a server through
 * Serve, may then replace a route to break one answer, opens a scene with Open, and waits in
 * WaitForFetch before asserting, since the download runs while frames are stepped. State is read
 * from the static DynamicDataManager, its current instance (Data) and the server's hit counts. The
 * later tests go on to ShowLevelOverScreen and inspect or click the slots, and opened addresses
 * are read back from the RecordingDevice.
 */
using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Game;
using SkiaSharp;
using static Rebound.Tests.Promo.PromoGame;

namespace Rebound.Tests.Promo;

/// <summary>The end-screen promo slots and the house interstitial, downloaded from a loopback server and shown on the won screen.</summary>
public class EndscreenPromoTests
{
    /// <summary>
    /// Three entries are listed although there are two slots, so a test can see that the third is
    /// left alone. Some tests switch promos off by replacing the exact text "ShowHousePromo": 1, so
    /// its spacing must stay: a Replace that finds nothing returns the document unchanged, with the
    /// switch still on.
    /// </summary>
    const string Document = """
        {"Version": 3, "InterstitialFrequency": 90, "ShowHousePromo": 1,
         "EndscreenPromo": [
           {"ImageUrl": "/a.png", "ClickUrl": "https://example.test/a", "PromoName": "A"},
           {"ImageUrl": "/b.png", "ClickUrl": "https://example.test/b", "PromoName": "B"},
           {"ImageUrl": "/c.png", "ClickUrl": "https://example.test/c", "PromoName": "C"}],
         "HouseInterstitial": {"ImageUrl": "/h.png", "ClickUrl": "https://example.test/h", "PromoName": "H"}}
        """;

    /// <summary>
    /// The four pictures differ in size, so a width or height tells which one landed in a slot.
    /// Setting a path again replaces its route, which is how tests break one picture after this
    /// returns. The caller owns the server and disposes it.
    /// </summary>
    static async Task<PromoServer> Serve(string document = Document)
    {
        var server = await PromoServer.StartAsync();
        server.Document(document);
        server.Body("/a.png", Png(64, 32, SKColors.Orange), "image/png");
        server.Body("/b.png", Png(48, 48, SKColors.Teal), "image/png");
        server.Body("/c.png", Png(16, 16, SKColors.Black), "image/png");
        server.Body("/h.png", Png(40, 20, SKColors.Purple), "image/png");
        return server;
    }

    /// <summary>
    /// The message argument is evaluated after the wait, so on failure it holds the log lines
    /// written while waiting.
    /// </summary>
    static void WaitForFetch(LevelFixture f) =>
        Assert.True(f.StepUntilReal(() => Data.fetchesFinished >= 1), "the fetch did not finish:\n" + Log(f));

    static RecordingDevice Opened => (RecordingDevice)Device.services;

    [Fact]
    public async Task Both_slots_get_their_pictures_and_addresses_and_a_third_entry_is_never_read()
    {
        await using var server = await Serve();
        using var f = Open(server.DocumentUrl);
        WaitForFetch(f);
        var d = Data;
        Assert.True(d.endScreenPromoSprites[0].texture != null, Log(f));
        Assert.Equal((64, 32), (d.endScreenPromoSprites[0].width, d.endScreenPromoSprites[0].height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), d.endScreenPromoSprites[0].pivot);
        Assert.Equal((48, 48), (d.endScreenPromoSprites[1].texture.width, d.endScreenPromoSprites[1].texture.height));
        Assert.Equal(new[] { "https://example.test/a", "https://example.test/b" }, d.endScreenpromoClickUrls);
        Assert.Equal(new[] { "A", "B" }, DynamicDataManager.endScreenpromoNames);
        // The server counts a request before it looks for a route, so 0 means that nobody asked
        // for /c.png, even though a picture is ready there.
        Assert.Equal(0, server.Hits("/c.png"));
        Assert.True(DynamicDataManager.houseInterstitialLoaded);
        Assert.Equal(("https://example.test/h", "H"), (DynamicDataManager.houseInterstitialClickUrl, DynamicDataManager.houseInterstitialPromoName));
        Assert.Equal(40, d.houseInterstitialSprite.width);
        Assert.Equal(1, LogLines(f, "Interstitial loaded"));
        Assert.Equal(1, LogLines(f, "Endscreen - https://example.test/b"));
    }

    public enum BadPicture { NotFound, RenamedTextFile, ClaimsHundredThousandSquare, CutOff, ConnectionDropped }

    /// <summary>
    /// The string is text that must stand in the one log line about the failed download. A dropped
    /// connection is matched by the file name alone.
    /// </summary>
    [Theory]
    [InlineData(BadPicture.NotFound, "HTTP 404")]
    [InlineData(BadPicture.RenamedTextFile, "not a picture")]
    [InlineData(BadPicture.ClaimsHundredThousandSquare, "100000×100000")]
    [InlineData(BadPicture.CutOff, "could not be decoded")]
    [InlineData(BadPicture.ConnectionDropped, "b.png")]
    public async Task A_failed_second_picture_keeps_its_old_picture_but_takes_the_new_address_and_name(BadPicture bad, string logged)
    {
        await using var server = await Serve();
        switch (bad)
        {
            case BadPicture.NotFound: server.Status("/b.png", 404); break;
            case BadPicture.RenamedTextFile: server.Text("/b.png", "just some words, not a picture at all\n"); break;
            case BadPicture.ClaimsHundredThousandSquare: server.Body("/b.png", PngClaiming(100_000, 100_000), "image/png"); break;
            // The declared length is that of the cut body, so the transfer succeeds and decoding
            // has to fail. ConnectionDropped declares the whole length and sends half, so there
            // the transfer itself fails.
            case BadPicture.CutOff: var png = Png(256, 256, SKColors.Teal); server.Body("/b.png", png[..(png.Length / 2)], "image/png"); break;
            case BadPicture.ConnectionDropped: server.HalfThenClose("/b.png", Png(256, 256, SKColors.Teal)); break;
        }
        Sprite before = null;
        using var f = Open(server.DocumentUrl, beforeLoad: () => { });
        // Taken once the scene is open, because Data needs a live instance, and ahead of
        // WaitForFetch, so that Assert.Same compares with the sprite held before the wait.
        before ??= Data.endScreenPromoSprites[1];
        WaitForFetch(f);
        Assert.Equal(64, Data.endScreenPromoSprites[0].width);
        Assert.Same(before, Data.endScreenPromoSprites[1]);
        Assert.Equal("https://example.test/b", Data.endScreenpromoClickUrls[1]);
        Assert.Equal("B", DynamicDataManager.endScreenpromoNames[1]);
        lock (f.log) Assert.Single(f.log, l => l.Contains("download") && l.Contains(logged));
    }

    [Fact]
    public async Task Without_network_reachability_the_slots_are_not_downloaded()
    {
        await using var server = await Serve();
        // Open sets internetOverride to true and then runs beforeLoad, so the false set here is
        // what the scene starts with. The fetch counter still has to reach 1, or WaitForFetch
        // fails.
        using var f = Open(server.DocumentUrl, beforeLoad: () => Device.internetOverride = false);
        WaitForFetch(f);
        Assert.Equal(0, server.Hits("/a.png"));
        Assert.Equal(new[] { "", "" }, DynamicDataManager.endScreenpromoImageUrls);
    }

    [Fact]
    public async Task A_failed_house_interstitial_picture_changes_nothing()
    {
        await using var server = await Serve();
        server.Status("/h.png", 500);
        using var f = Open(server.DocumentUrl);
        WaitForFetch(f);
        // Unlike an end-screen slot, which takes the new address even when its picture fails, the
        // interstitial takes neither flag, address nor sprite.
        Assert.False(DynamicDataManager.houseInterstitialLoaded);
        Assert.Null(DynamicDataManager.houseInterstitialClickUrl);
        Assert.Null(Data.houseInterstitialSprite);
    }

    [Fact]
    public async Task With_the_switch_off_no_promo_picture_is_fetched()
    {
        await using var server = await Serve(Document.Replace("\"ShowHousePromo\": 1", "\"ShowHousePromo\": 0"));
        using var f = Open(server.DocumentUrl);
        WaitForFetch(f);
        Assert.Equal(0, server.Hits("/a.png") + server.Hits("/h.png"));
    }

    // ---- on the won screen ----

    static GameObject Slot(LevelFixture f, int n) => f.Hud("LevelOverPanel/EndscreenPromo" + n);

    [Fact]
    public async Task From_level_4_the_won_screen_shows_both_downloaded_slots_and_a_tap_opens_the_address()
    {
        await using var server = await Serve();
        using var f = Open(server.DocumentUrl, "Level4");
        WaitForFetch(f);
        f.Level.ShowLevelOverScreen();
        f.Step(2);
        // activeInHierarchy also requires the parents to be active, so this proves that the slots
        // are really on screen.
        Assert.True(Slot(f, 1).activeInHierarchy && Slot(f, 2).activeInHierarchy);
        Assert.Same(Data.endScreenPromoSprites[0], Slot(f, 1).GetComponent<Image>().sprite);
        Assert.Same(Data.endScreenPromoSprites[1], Slot(f, 2).GetComponent<Image>().sprite);
        f.Click("LevelOverPanel/EndscreenPromo2");
        Assert.Equal("https://example.test/b", Opened.openedUrls[^1]);

        // Without network a tap opens nothing.
        Device.internetOverride = false;
        // The earlier tap has already recorded an address, so the test compares counts instead of
        // expecting an empty list.
        int count = Opened.openedUrls.Count;
        f.Click("LevelOverPanel/EndscreenPromo1");
        Assert.Equal(count, Opened.openedUrls.Count);
    }

    /// <summary>
    /// Level3 has the switch on but is one level too early; Level4 and Level9 are late enough but
    /// have the switch off. Either condition alone must keep the slots hidden.
    /// </summary>
    [Theory]
    [InlineData("Level3", 1)]
    [InlineData("Level4", 0)]
    [InlineData("Level9", 0)]
    public async Task Level_3_or_a_switch_of_0_leaves_the_slots_as_the_scene_set_them(string level, int showHousePromo)
    {
        await using var server = await Serve(Document.Replace("\"ShowHousePromo\": 1", $"\"ShowHousePromo\": {showHousePromo}"));
        using var f = Open(server.DocumentUrl, level);
        WaitForFetch(f);
        f.Level.ShowLevelOverScreen();
        f.Step(2);
        // activeSelf looks at the slot's own flag, so a hidden parent can't make this pass.
        Assert.False(Slot(f, 1).activeSelf);
        Assert.False(Slot(f, 2).activeSelf);
    }

    [Fact]
    public void Before_any_download_the_slots_show_the_house_promotions_shipped_with_the_game()
    {
        // With an empty link there is no server to answer, yet fetchesFinished must still reach 1.
        // Slot 1 then has to show the shipped picture, and a tap on it opens the address of
        // Promotions[0].
        using var f = Open("", "Level5");
        Assert.True(f.StepUntilReal(() => Data.fetchesFinished >= 1));
        f.Level.ShowLevelOverScreen();
        f.Step(2);
        Assert.True(Slot(f, 1).activeInHierarchy);
        Assert.EndsWith("promo/skyhop.png", Slot(f, 1).GetComponent<Image>().sprite.texturePath);
        f.Click("LevelOverPanel/EndscreenPromo1");
        Assert.Equal(HouseAds.Promotions[0].storeUrl, Opened.openedUrls[^1]);
    }
}
