/*
 * Runs the menu's also-play panel against a loopback PromoServer and checks what reaches the
 * slots, the stored data version and the opened addresses. Serve sets up the document and its
 * pictures, OpenMenu loads the menu with known built-in games, OpenPanel taps the button and
 * WaitForList steps until the list has been dealt with. The tests then read the slots, the static
 * lists of AlsoPlayManager, the log and the device's recorded addresses.
 * HouseAds.promotionsOverride is static, so each test clears it in a finally block, after the
 * fixture is disposed, to keep it from reaching the next.
 */
using System.Text;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;
using Rebound.Tests.Game;
using SkiaSharp;
using static Rebound.Tests.Promo.PromoGame;

namespace Rebound.Tests.Promo;

/// <summary>The menu's also-play panel filled from a loopback server, opened and tapped as a player does.</summary>
public class AlsoPlayTests
{
    /// <summary>
    /// One game for each of the four slots, with names and addresses unlike those the server sends,
    /// so a slot's content shows which source it came from.
    /// </summary>
    static readonly HousePromotion[] SceneGames =
    {
        new("Scene One", "", "promo/skyhop.png", "https://example.test/scene1"),
        new("Scene Two", "", "promo/tidedrift.png", "https://example.test/scene2"),
        new("Scene Three", "", "promo/skyhop.png", "https://example.test/scene3"),
        new("Scene Four", "", "promo/tidedrift.png", "https://example.test/scene4"),
    };

    /// <summary>
    /// Builds n comma-separated JSON entries whose picture, address and name share one number. In
    /// these raw strings a single brace is literal and a double one inserts a value, so Entries(2)
    /// yields games 1 and 2.
    /// </summary>
    static string Entries(int n, int from = 1)
    {
        var sb = new StringBuilder();
        for (int i = from; i < from + n; i++)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append($$"""{"ImageUrl": "/p{{i}}.png", "ClickUrl": "https://example.test/g{{i}}", "PromoName": "Game {{i}}"}""");
        }
        return sb.ToString();
    }

    static async Task<PromoServer> Serve(string alsoPlay, int version = 4)
    {
        var server = await PromoServer.StartAsync();
        server.Document($$"""{"Version": {{version}}, "InterstitialFrequency": 90, "ShowHousePromo": 1, "AlsoPlay": [{{alsoPlay}}]}""");
        // Each picture has its own width, 61 for the first and 62 for the second, so a test can
        // tell them apart by size. Six are served for four slots, so a needless request for the
        // fifth would succeed and be counted. The caller disposes of the server.
        for (int i = 1; i <= 6; i++) server.Body($"/p{i}.png", Png(60 + i, 30, SKColors.Coral), "image/png");
        return server;
    }

    static LevelFixture OpenMenu(string link, Action beforeLoad = null) => Open(link, MainScene.Name, () =>
    {
        HouseAds.promotionsOverride = SceneGames;
        beforeLoad?.Invoke();
    });

    static MainMenuManager Menu => MainMenuManager.instance;
    /// <summary>
    /// Slots count from 1, while the lists of AlsoPlayManager count from 0: Slot(1) belongs with
    /// ClickUrls[0].
    /// </summary>
    static GameObject Slot(int n) => Menu.alsoPlayPanel.transform.Find("Window/Slot" + n).gameObject;
    static string Name(int n) => Slot(n).transform.Find("Name").gameObject.GetComponent<Text>().text;
    static Sprite Picture(int n) => Slot(n).GetComponent<Image>().sprite;
    static RecordingDevice Opened => (RecordingDevice)Device.services;

    static void OpenPanel(LevelFixture f)
    {
        f.ClickOn(Menu.introPanel.transform.Find("MoreGames").gameObject);
        Assert.True(Menu.alsoPlayPanel.activeSelf);
    }

    /// <summary>
    /// The flag also comes up when the download fails and the built-in copy is read instead, so
    /// this wait alone does not show that the server answered.
    /// </summary>
    static void WaitForList(LevelFixture f) =>
        Assert.True(f.StepUntilReal(() => AlsoPlayManager.isDownloaded), "the list did not arrive:\n" + Log(f));

    /// <summary>
    /// Slots without an entry keep their name, picture and click address, while their places in
    /// ImageUrls and PromoNames stay empty strings.
    /// </summary>
    [Fact]
    public async Task Two_entries_fill_the_first_two_slots_and_the_other_two_keep_the_scenes_games()
    {
        await using var server = await Serve(Entries(2));
        try
        {
            using var f = OpenMenu(server.DocumentUrl);
            OpenPanel(f);
            WaitForList(f);
            Assert.Equal(("Game 1", "Game 2", "Scene Three", "Scene Four"), (Name(1), Name(2), Name(3), Name(4)));
            Assert.Equal((61, 62), (Picture(1).texture.width, Picture(2).texture.width));
            Assert.Null(Picture(3).texture);
            Assert.Equal(new[] { "/p1.png", "/p2.png", "", "" }, AlsoPlayManager.ImageUrls);
            Assert.Equal(new[] { "Game 1", "Game 2", "", "" }, AlsoPlayManager.PromoNames);
            Assert.Equal(new[] { "https://example.test/g1", "https://example.test/g2", "https://example.test/scene3", "https://example.test/scene4" }, AlsoPlayManager.ClickUrls);
            Assert.Equal(4, GameManager.AlsoPlayDataVersion);

            f.ClickOn(Slot(2));
            Assert.Equal("https://example.test/g2", Opened.openedUrls[^1]);
            f.ClickOn(Slot(4));
            Assert.Equal("https://example.test/scene4", Opened.openedUrls[^1]);

            // Opening the panel again in the same run shows what the download left, without another download.
            f.Tap(Key.Escape);
            // The count is taken before the panel reopens, and the short wait after it gives a
            // second request time to show.
            int fetched = server.Hits(PromoServer.DocumentPath);
            OpenPanel(f);
            f.StepReal(0.2);
            Assert.Equal(fetched, server.Hits(PromoServer.DocumentPath));
            Assert.Equal(61, Picture(1).texture.width);
            Assert.Equal("Game 2", Name(2));
        }
        finally { HouseAds.promotionsOverride = null; }
    }

    [Theory]
    [InlineData(300, "Game 4")]
    // 10,000 entries are far past the document's size cap: the download fails and the built-in copy changes nothing.
    [InlineData(10_000, "Scene Four")]
    public async Task A_long_list_fills_four_slots_and_fetches_no_more_pictures(int entries, string fourth)
    {
        await using var server = await Serve(Entries(entries));
        try
        {
            using var f = OpenMenu(server.DocumentUrl);
            OpenPanel(f);
            WaitForList(f);
            Assert.Equal(fourth, Name(4));
            // The server does have this picture, so zero hits means that it was not asked for.
            Assert.Equal(0, server.Hits("/p5.png"));
            Assert.Equal(4, AlsoPlayManager.ClickUrls.Count);
        }
        finally { HouseAds.promotionsOverride = null; }
    }

    /// <summary>
    /// The stored version starts at 9 and the document says 2: the entry is still applied and 2 is
    /// stored, so the version does not act as a lower bound.
    /// </summary>
    [Fact]
    public async Task A_lower_version_is_still_read_and_the_stored_version_goes_down()
    {
        await using var server = await Serve(Entries(1), version: 2);
        try
        {
            using var f = OpenMenu(server.DocumentUrl, () => GameManager.AlsoPlayDataVersion = 9);
            OpenPanel(f);
            WaitForList(f);
            Assert.Equal(2, GameManager.AlsoPlayDataVersion);
            Assert.Equal("Game 1", Name(1));
        }
        finally { HouseAds.promotionsOverride = null; }
    }

    [Fact]
    public async Task A_failed_picture_keeps_the_slots_picture_and_name_but_takes_the_new_address()
    {
        await using var server = await Serve(Entries(2));
        // Has to follow Serve, which has already put a real picture at this path; the text takes
        // its place.
        server.Text("/p2.png", "a text file renamed to .png");
        try
        {
            using var f = OpenMenu(server.DocumentUrl);
            var before = Picture(2);
            OpenPanel(f);
            WaitForList(f);
            // A picture that cannot be read holds back the name as well, yet the click address is
            // taken over, so the slot shows Scene Two and opens g2.
            Assert.Same(before, Picture(2));
            Assert.Equal("Scene Two", Name(2));
            f.ClickOn(Slot(2));
            Assert.Equal("https://example.test/g2", Opened.openedUrls[^1]);
            Assert.Equal(1, LogLines(f, "not a picture"));
        }
        finally { HouseAds.promotionsOverride = null; }
    }

    /// <summary>
    /// Uses a closed port in place of a server, so the request fails, one error line is logged and
    /// the slots still open the scene's addresses.
    /// </summary>
    [Fact]
    public void Without_the_server_the_built_in_copy_is_read_and_the_slots_stay()
    {
        try
        {
            using var f = OpenMenu(ClosedPortUrl() + PromoServer.DocumentPath);
            OpenPanel(f);
            WaitForList(f);
            Assert.Equal(1, LogLines(f, "error fetching promo"));
            Assert.Equal(("Scene One", "Scene Four"), (Name(1), Name(4)));
            f.ClickOn(Slot(1));
            Assert.Equal("https://example.test/scene1", Opened.openedUrls[^1]);
        }
        finally { HouseAds.promotionsOverride = null; }
    }

    /// <summary>
    /// The picture is valid, so only the kind of address can stop the tap. The test compares the
    /// number of opened addresses before and after it and expects a single log line.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://x#Intent;end")]
    public async Task A_click_address_of_another_kind_is_logged_and_never_opened(string address)
    {
        await using var server = await Serve($$"""{"ImageUrl": "/p1.png", "ClickUrl": "{{address}}", "PromoName": "Bad"}""");
        try
        {
            using var f = OpenMenu(server.DocumentUrl);
            OpenPanel(f);
            WaitForList(f);
            int count = Opened.openedUrls.Count;
            f.ClickOn(Slot(1));
            Assert.Equal(count, Opened.openedUrls.Count);
            Assert.Equal(1, LogLines(f, "is not a web or share address"));
        }
        finally { HouseAds.promotionsOverride = null; }
    }
}
