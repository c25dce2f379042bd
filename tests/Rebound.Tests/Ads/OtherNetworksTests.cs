/*
 * Drives the splash, secondary and AdMaker managers inside a real level, next to the main rewarded
 * video manager. The advert tests first lose all lives so that the continue offer is open, then
 * call a manager or report a result directly and step frames until the outcome shows. What they
 * compare is the lives count, the offer, the loading note and the toast. The last two tests cover
 * what must outlive a reload: a stored preference and the manager instances themselves.
 */
using Rebound.Platform;
using Xunit;

namespace Rebound.Tests.Ads;

public class OtherNetworksTests
{
    [Fact]
    public void A_second_network_advert_that_arrives_is_shown_at_once_and_completing_it_gives_the_reward()
    {
        using var t = new AdsLevel();
        t.LoseAllLives();
        var loading = PreEndScreen.instance.loadingVideoText;
        // Switched on by hand because no button is pressed here; otherwise finding it off at the
        // end would prove nothing.
        loading.SetActive(true);

        SplashAdManager.instance.LoadRewardedVideo();
        t.Seconds(HouseAds.loadSeconds + 0.1f);
        Assert.True(t.Player.IsShowing);          // no further call was needed
        Assert.Equal(0f, Time.timeScale);

        t.Seconds(HouseAds.watchSeconds + 0.1f);
        Assert.Equal(3, t.Level.livesCount);
        Assert.Equal("X3", t.LivesText);
        Assert.False(loading.activeSelf);
        Assert.False(t.Offer.activeSelf);
        Assert.True(t.run.Ball.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_network_advert_that_does_not_arrive_only_hides_the_loading_note()
    {
        using var t = new AdsLevel();
        t.LoseAllLives();
        var loading = PreEndScreen.instance.loadingVideoText;
        loading.SetActive(true);
        // Set after AdsLevel is built, since its constructor resets the advert settings, and
        // before the load that should fail.
        HouseAds.buildMode = HouseAds.FailMode;

        SplashAdManager.instance.LoadRewardedVideo();
        t.Seconds(HouseAds.loadSeconds + 0.1f);

        Assert.False(loading.activeSelf);
        Assert.False(t.Player.IsShowing);
        Assert.True(t.Offer.activeSelf);
        Assert.Equal(0, t.Level.livesCount);
        // This failure is silent, whereas a failed report from the third network raises a toast.
        Assert.Empty(Toast.recent);
    }

    [Fact]
    public void The_splash_shows_a_promotion_that_pays_nothing()
    {
        using var t = new AdsLevel();
        t.LoseAllLives();
        SplashAdManager.instance.ShowSplash();
        Assert.True(t.Player.IsShowing);
        t.Seconds(HouseAds.splashSeconds + 0.1f);
        Assert.False(t.Player.IsShowing);
        Assert.Equal(0, t.Level.livesCount);
        Assert.True(t.Offer.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Third_network_reports_from_any_thread_reach_the_handlers_on_the_main_thread(bool fails)
    {
        using var t = new AdsLevel();
        t.LoseAllLives();
        var loading = PreEndScreen.instance.loadingVideoText;
        loading.SetActive(true);
        // The listener is static, so it is pointed at this level's manager before anything is
        // reported.
        ThirdAdNetwork.listener = SecondaryAdManager.instance;

        AdEventDeliveryTests.OnOtherThread(() => { if (fails) ThirdAdNetwork.ReportFailed("timeout"); else ThirdAdNetwork.ReportCompleted(); });
        Assert.True(loading.activeSelf);          // nothing happens off the main thread
        t.run.Step();

        Assert.False(loading.activeSelf);
        Assert.Equal(fails ? 0 : 3, t.Level.livesCount);
        // Success must close the offer and failure must leave it open: with fails false both sides
        // are true only if the offer is inactive.
        Assert.Equal(!fails, !t.Offer.activeSelf);
        if (fails)
        {
            Assert.Equal("Rewarded Video failed to load", Toast.CurrentText);
            Assert.Contains(t.run.log, l => l.EndsWith("timeout", StringComparison.Ordinal));
        }
        else Assert.Empty(Toast.recent);
    }

    [Fact]
    public void The_interstitial_timer_is_120_until_stored_and_a_stored_value_survives_a_reload_of_the_store()
    {
        using var t = new AdsLevel();
        Assert.Equal(120, AdMaker.InterstitialTimer);
        AdMaker.InterstitialTimer = 45;
        PreferenceFile.Forget();              // as after a restart: read back from the file
        Assert.Equal(45, AdMaker.InterstitialTimer);
    }

    [Fact]
    public void Each_ad_manager_keeps_its_first_instance_across_scene_loads()
    {
        using var t = new AdsLevel();
        // The references are kept from before the reload, so the later comparison notices any
        // manager that was replaced.
        var first = (AdNetworkManager.instance, AdMaker.instance, SplashAdManager.instance, SecondaryAdManager.instance);
        var listener = SplashAdManager.instance.listener;
        t.Level.RetryLevel();
        t.run.Step(2);
        Assert.Equal(first, (AdNetworkManager.instance, AdMaker.instance, SplashAdManager.instance, SecondaryAdManager.instance));
        Assert.Same(listener, SplashAdManager.instance.listener);
        // Destroyed objects are left out, so a duplicate that was made and destroyed during the
        // reload does not count against the survivor.
        foreach (var name in new[] { "AdNetworkManager", "AdMaker", "SplashAdManager", "SecondaryAdManager" })
            Assert.Single(t.run.engine.AllObjects, o => o.name == name && !o.IsDestroyed);
    }
}
