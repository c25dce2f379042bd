/*
 * Runs the game against a local HTTP server and checks when the configuration document is fetched,
 * which version is taken and what ends up in the static fields of AdMaker and DynamicDataManager.
 * A test sets the server's reply, opens a level with Open, lets WaitForFetches step the game until
 * the wanted fetch has ended, and then reads the fields. The opening load fetches, and after that
 * every second load does, so tests call LoadAgain twice to reach the next fetch. Because the
 * fields are static, beforeLoad seeds them with values the expected document does not hold; a
 * value that did not change then shows up.
 */
using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Game;
using static Rebound.Tests.Promo.PromoGame;

namespace Rebound.Tests.Promo;

/// <summary>The remote configuration document, fetched by the game from a real HTTP server on 127.0.0.1.</summary>
public class RemoteConfigurationTests
{
    /// <summary>
    /// Its 90 and 0 differ from the 120 and 1 of the built-in copy, so the fields alone tell which
    /// of the two was applied.
    /// </summary>
    const string V3 = """{"Version": 3, "InterstitialFrequency": 90, "ShowHousePromo": 0}""";

    /// <summary>
    /// The count n runs from the start of the run, not from the previous wait, and failed fetches
    /// count too: the tests without a usable server also wait for 1. On a time-out the game's log
    /// goes into the failure message.
    /// </summary>
    static void WaitForFetches(LevelFixture f, int n, double seconds = 30) =>
        Assert.True(f.StepUntilReal(() => Data.fetchesFinished >= n, seconds), $"fetch {n} did not finish:\n" + Log(f));

    [Fact]
    public async Task The_document_is_applied_on_the_first_scene_load_and_fetched_again_only_on_every_second_one()
    {
        await using var server = await PromoServer.StartAsync();
        server.Document(V3);
        // Seeing 1 here, before the load, proves that the 0 read below came from the document.
        using (var f = Open(server.DocumentUrl, beforeLoad: () => Assert.Equal(1, DynamicDataManager.ShowHousePromo)))
        {
            WaitForFetches(f, 1);
            Assert.Equal((90, 0, 3), (AdMaker.InterstitialTimer, DynamicDataManager.ShowHousePromo, DynamicDataManager.dataVersion));
            Assert.Equal(1, server.Hits(PromoServer.DocumentPath));

            // The same version with other values: fetched on the third load, and nothing changes.
            server.Document("""{"Version": 3, "InterstitialFrequency": 45, "ShowHousePromo": 1}""");
            f.LoadAgain("Level1");
            // Gives an unwanted request 0.3 real seconds to reach the server before the hits are
            // counted.
            f.StepReal(0.3);
            Assert.Equal(1, server.Hits(PromoServer.DocumentPath));
            f.LoadAgain("Level1");
            WaitForFetches(f, 2);
            Assert.Equal(2, server.Hits(PromoServer.DocumentPath));
            // Version 3 is not above the stored 3, so the 45 and 1 just fetched are dropped.
            Assert.Equal((90, 0), (AdMaker.InterstitialTimer, DynamicDataManager.ShowHousePromo));

            // A higher version is taken at the next fetching load (the fifth), not the fourth.
            server.Document("""{"Version": 4, "InterstitialFrequency": 60, "ShowHousePromo": 1}""");
            f.LoadAgain("Level1");
            f.StepReal(0.3);
            Assert.Equal(90, AdMaker.InterstitialTimer);
            f.LoadAgain("Level1");
            WaitForFetches(f, 3);
            Assert.Equal((60, 1, 4), (AdMaker.InterstitialTimer, DynamicDataManager.ShowHousePromo, DynamicDataManager.dataVersion));
        }

        // The next run starts from version 0 again, so the same document is applied once more.
        using (var g = Open(server.DocumentUrl, beforeLoad: () => { AdMaker.InterstitialTimer = 7; }))
        {
            // The first run ended at version 4. Had that number survived, the document would count
            // as old and the 7 would stay.
            WaitForFetches(g, 1);
            Assert.Equal((60, 4), (AdMaker.InterstitialTimer, DynamicDataManager.dataVersion));
        }
    }

    [Fact]
    public void Without_a_server_the_built_in_copy_is_applied()
    {
        // The seeds 5 and 0 both differ from the built-in 120 and 1, so neither can pass by being
        // left alone.
        using var f = Open(ClosedPortUrl() + PromoServer.DocumentPath, beforeLoad: () => { AdMaker.InterstitialTimer = 5; DynamicDataManager.ShowHousePromo = 0; });
        WaitForFetches(f, 1);
        Assert.Equal((120, 1, 1), (AdMaker.InterstitialTimer, DynamicDataManager.ShowHousePromo, DynamicDataManager.dataVersion));
    }

    [Fact]
    public void A_missing_value_under_a_newer_version_is_stored_as_0()
    {
        using var f = Open("", beforeLoad: () => { });
        // The run's own fetch must be over first, or its result could land after the direct
        // ParseData call below.
        WaitForFetches(f, 1);
        // ParseData returns true because 9 is above the stored version. Keys that are absent are
        // written as 0 instead of keeping their earlier value.
        Assert.True(DynamicDataManager.ParseData(JsonData.Parse("""{"Version": 9}""", out _)));
        Assert.Equal((0, 0), (AdMaker.InterstitialTimer, DynamicDataManager.ShowHousePromo));
    }

    /// <summary>
    /// Each case breaks the document at a different point: its encoding, its size, its syntax, the
    /// type of its root or the type of its version.
    /// </summary>
    public enum Bad { NotJson, RootArray, VersionString, VersionFloat, VersionHuge, TenMegabytes, NotUtf8 }

    [Theory]
    [InlineData(Bad.NotJson, "not JSON")]
    [InlineData(Bad.RootArray, "not a JSON object")]
    [InlineData(Bad.VersionString, "is not a whole number")]
    [InlineData(Bad.VersionFloat, "is not a whole number")]
    [InlineData(Bad.VersionHuge, "is not a whole number")]
    [InlineData(Bad.TenMegabytes, "larger than 65536 bytes")]
    [InlineData(Bad.NotUtf8, "not UTF-8")]
    public async Task A_bad_document_applies_nothing_and_keeps_the_values_with_one_log_line(Bad bad, string logged)
    {
        await using var server = await PromoServer.StartAsync();
        server.Document(V3);
        using var f = Open(server.DocumentUrl);
        // A good document goes in first, so there are known values (90, 0 and version 3) that the
        // bad one could damage.
        WaitForFetches(f, 1);
        switch (bad)
        {
            case Bad.NotJson: server.Document("this is { not JSON"); break;
            // The object inside the array would be a valid, newer document by itself. Like the
            // version cases below it carries 1 and 1, so a partial apply would show in the fields.
            case Bad.RootArray: server.Document("""[{"Version": 9, "InterstitialFrequency": 1, "ShowHousePromo": 1}]"""); break;
            case Bad.VersionString: server.Document("""{"Version": "9", "InterstitialFrequency": 1, "ShowHousePromo": 1}"""); break;
            case Bad.VersionFloat: server.Document("""{"Version": 9.5, "InterstitialFrequency": 1, "ShowHousePromo": 1}"""); break;
            // This is 2 to the power 40: whole, but too large for a 32-bit integer, and refused
            // with the same message as a fraction.
            case Bad.VersionHuge: server.Document("""{"Version": 1099511627776, "InterstitialFrequency": 1, "ShowHousePromo": 1}"""); break;
            case Bad.TenMegabytes: server.Chunked(PromoServer.DocumentPath, 10L * 1024 * 1024); break;
            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one, so decoding has
            // to fail between the braces.
            case Bad.NotUtf8: server.Body(PromoServer.DocumentPath, new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' }); break;
        }
        f.LoadAgain("Level1");
        f.LoadAgain("Level1");
        var started = DateTime.UtcNow;
        WaitForFetches(f, 2);
        // Refused for what it holds, not ended by the request's 20-second clock (a loaded machine may still be slow).
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(15));
        Assert.Equal((90, 0, 3), (AdMaker.InterstitialTimer, DynamicDataManager.ShowHousePromo, DynamicDataManager.dataVersion));
        Assert.Equal(1, LogLines(f, logged));
    }

    [Fact]
    public async Task A_document_that_is_not_JSON_on_a_fresh_run_applies_nothing_and_the_next_fetch_tries_again()
    {
        await using var server = await PromoServer.StartAsync();
        server.Document("{\"Version\": 5,");
        using var f = Open(server.DocumentUrl, beforeLoad: () => AdMaker.InterstitialTimer = 33);
        WaitForFetches(f, 1);
        // The built-in copy does not step in here, as it does when no server answers: it would
        // have left version 1 and 120.
        Assert.Equal((0, 33), (DynamicDataManager.dataVersion, AdMaker.InterstitialTimer));
        server.Document(V3);
        f.LoadAgain("Level1");
        f.LoadAgain("Level1");
        WaitForFetches(f, 2);
        Assert.Equal((3, 90), (DynamicDataManager.dataVersion, AdMaker.InterstitialTimer));
    }

    public enum Stall { NeverAnswers, HeadersThenNothing }

    [Theory]
    [InlineData(Stall.NeverAnswers, "no answer within")]
    [InlineData(Stall.HeadersThenNothing, "timed out")]
    public async Task A_server_that_stalls_costs_no_more_than_the_time_out_and_the_built_in_copy_applies(Stall stall, string logged)
    {
        // Must exist before Open, since the opening load already starts the fetch that these times
        // limit.
        using var timeouts = new ShortTimeouts(0.6, 1.5);
        using var silent = new SilentServer();
        await using var server = await PromoServer.StartAsync();
        server.HeadersThenStall(PromoServer.DocumentPath, 4096);
        string link = stall == Stall.NeverAnswers ? silent.url + PromoServer.DocumentPath : server.DocumentUrl;
        var started = DateTime.UtcNow;
        using var f = Open(link, beforeLoad: () => AdMaker.InterstitialTimer = 5);
        WaitForFetches(f, 1, 6);
        // The lower bound shows that the game really waited for a time-out; the upper one shows
        // that the shortened times were in force.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.5, 4);
        Assert.Equal(120, AdMaker.InterstitialTimer);
        Assert.Equal(1, LogLines(f, logged));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public async Task Redirects_are_followed_at_most_three_times(int hops, bool applied)
    {
        await using var server = await PromoServer.StartAsync();
        server.Text("/final.txt", V3);
        // With 3 hops the chain is hop0, hop1, hop2, final.txt, which takes three redirects. With
        // 4 hops the document lies behind a fourth, and the built-in 120 is applied instead.
        for (int i = 0; i < hops; i++) server.Redirect("/hop" + i, i == hops - 1 ? "/final.txt" : "/hop" + (i + 1));
        using var f = Open(server.Url("/hop0"));
        WaitForFetches(f, 1);
        Assert.Equal(applied ? 90 : 120, AdMaker.InterstitialTimer);
    }

    [Fact]
    public async Task A_redirect_to_another_kind_of_address_is_not_followed()
    {
        await using var server = await PromoServer.StartAsync();
        server.Redirect(PromoServer.DocumentPath, "file:///etc/passwd");
        using var f = Open(server.DocumentUrl);
        WaitForFetches(f, 1);
        Assert.Equal(1, DynamicDataManager.dataVersion);   // the built-in copy
        Assert.Equal(1, LogLines(f, "redirected to a non-web address"));
    }
}
