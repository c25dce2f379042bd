/*
 * Follows the main rewarded video through its whole life: requested at level start, loading,
 * ready, on screen, then rewarded, closed early or failed. AdsLevel starts the level, so the first
 * request has already been made when a test body begins. Tests then step frames past the load or
 * watch time and read the manager's two flags, the lives, the offer and the log. Counting log
 * lines is how they prove that a request or load happened exactly as often as it should.
 */
using System.Numerics;
using Rebound.Platform;
using Xunit;

namespace Rebound.Tests.Ads;

public class RewardedVideoTests
{
    [Fact]
    public void Level_start_walks_the_video_from_idle_through_loading_to_ready_and_a_close_goes_back_to_loading()
    {
        using var t = new AdsLevel();
        Assert.True(t.Ads.VideoLoading);
        Assert.False(t.Ads.VideoLoaded);
        // The level start inside the AdsLevel constructor made this request; the test itself has
        // asked for nothing yet.
        Assert.Equal(1, t.Requests);

        t.Seconds(HouseAds.loadSeconds + 0.1f);
        Assert.False(t.Ads.VideoLoading);
        Assert.True(t.Ads.VideoLoaded);

        t.LoseAllLives();
        t.PressYes();
        Assert.True(t.Player.IsShowing);
        Assert.True(t.Ads.VideoLoaded);          // ready while on screen
        t.ClickClose();
        Assert.False(t.Ads.VideoLoaded);
        Assert.True(t.Ads.VideoLoading);         // the next video is asked for at once
        Assert.Equal(2, t.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_start_while_a_video_is_loading_or_loaded_asks_for_no_other(bool waitUntilLoaded)
    {
        using var t = new AdsLevel();
        var manager = t.Ads;
        if (waitUntilLoaded) t.LoadFirstVideo();

        t.Level.RetryLevel();
        t.run.Step(2);
        // A direct request on top of the restarted level: neither may add to the request count
        // checked below.
        manager.RequestRewardedVideo();

        Assert.NotSame(t.Level, null);
        Assert.Same(manager, AdNetworkManager.instance);
        Assert.Single(t.run.engine.AllObjects, o => o.name == "AdNetworkManager" && !o.IsDestroyed);
        Assert.Equal(1, t.Requests);
        // Still loading, this waits for the one video; already loaded, the condition holds from
        // the start. The log must show a single load either way.
        t.LoadFirstVideo();
        Assert.Equal(1, t.LogCount("Rewarded video loaded"));
    }

    /// <summary>
    /// The reward sets the count and does not add to it: 1 life becomes 3, not 4, and 5 lives drop
    /// to 3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_video_watched_to_the_end_sets_lives_to_exactly_three_hides_the_offer_and_respawns_the_ball(int livesBefore)
    {
        using var t = new AdsLevel();
        t.LoadFirstVideo();
        t.LoseAllLives(livesBefore);
        Assert.True(t.Offer.activeSelf);

        t.PressYes();
        Assert.Equal(0f, Time.timeScale);       // the level is paused under the advert
        Assert.True(t.Player.Root.activeSelf);
        // The advert has to run on while timeScale is 0, or stepping these frames would never
        // finish it and the level would stay paused.
        t.Seconds(HouseAds.watchSeconds + 0.1f);

        Assert.False(t.Player.IsShowing);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(3, t.Level.livesCount);
        Assert.Equal("X3", t.LivesText);
        Assert.False(t.Offer.activeSelf);
        Assert.True(t.run.Ball.gameObject.activeSelf);
        // Half a unit of slack leaves room for the ball to move in the frames stepped after it
        // respawns.
        Assert.True(Vector2.Distance(t.Level.spawnPosition, t.run.BallPosition) < 0.5f);
        Assert.True(t.Ads.VideoLoading);         // closed after the reward: the next one is on its way
        Assert.False(t.Level.LoseScreen.activeSelf);
    }

    public static TheoryData<string> EarlyCloses => new() { "close control", "back key" };

    [Theory]
    [MemberData(nameof(EarlyCloses))]
    public void A_video_closed_early_gives_nothing_leaves_the_offer_and_loads_the_next_at_once(string how)
    {
        using var t = new AdsLevel();
        t.LoadFirstVideo();
        t.LoseAllLives();
        t.PressYes();
        // Long enough for the advert to be under way, but short of the point where the reward is
        // given.
        t.Seconds(1f);

        if (how == "back key")
        {
            t.run.Hold(Key.Escape);
            // The key is down for a single frame and released before the next steps, so a later
            // frame cannot take it as a second press meant for the level.
            t.run.Step();
            t.run.Release(Key.Escape);
        }
        else t.ClickClose();
        t.run.Step(2);

        Assert.False(t.Player.IsShowing);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, t.Level.livesCount);
        Assert.Equal("X0", t.LivesText);
        Assert.True(t.Offer.activeSelf);
        Assert.False(t.Level.LoseScreen.activeSelf);   // the back key closed the advert only
        Assert.False(t.Level.pausePanel.activeSelf);
        Assert.False(t.run.Ball.gameObject.activeSelf);
        Assert.True(t.Ads.VideoLoading);
        // The lives alone could hide a reward that was given and then undone; the log shows that
        // the video never counted as watched.
        Assert.Equal(0, t.LogCount("Rewarded video watched"));
    }

    [Fact]
    public void Yes_with_no_video_loaded_shows_the_toast_and_the_offer_stays()
    {
        using var t = new AdsLevel();
        t.LoseAllLives();
        Assert.True(t.Ads.VideoLoading);

        t.PressYes();

        Assert.Equal("Video not available!", Toast.CurrentText);
        Assert.False(t.Player.IsShowing);
        Assert.True(t.Offer.activeSelf);
        Assert.Equal(0, t.Level.livesCount);
    }

    [Theory]
    [InlineData("fail", HouseAds.FailOnPurposeMessage)]
    [InlineData("nothing", HouseAds.NothingToShowMessage)]
    public void A_failed_load_clears_both_flags_and_is_not_retried_until_the_next_level_start(string cause, string message)
    {
        using var t = new AdsLevel();
        // The first request is already loading at this point. The cause still takes effect because
        // it is set before the load time has run out.
        if (cause == "fail") HouseAds.buildMode = HouseAds.FailMode;
        else HouseAds.promotionsOverride = Array.Empty<HousePromotion>();

        t.Seconds(HouseAds.loadSeconds + 0.1f);
        Assert.False(t.Ads.VideoLoading);
        Assert.False(t.Ads.VideoLoaded);
        Assert.Equal(1, t.LogCount("Rewarded video failed to load: " + message));
        Assert.Empty(Toast.recent);               // the player is not told

        // Time for an automatic retry to show itself. Pressing Yes afterwards must not start one
        // either, so the request count below stays at 1.
        t.Seconds(3f);
        t.LoseAllLives();
        t.PressYes();
        Assert.Equal("Video not available!", Toast.CurrentText);
        Assert.Equal(1, t.Requests);

        // A new level start is what asks again. The cause is still in force, so the second load
        // fails with the same message.
        t.Level.RetryLevel();
        t.run.Step(2);
        Assert.Equal(2, t.Requests);
        Assert.True(t.Ads.VideoLoading);
        t.Seconds(HouseAds.loadSeconds + 0.1f);
        Assert.Equal(2, t.LogCount("Rewarded video failed to load: " + message));
    }

    [Fact]
    public void The_environment_variable_makes_house_adverts_fail()
    {
        // The variable belongs to the whole process, so its earlier value is kept and put back in
        // the finally block. If it was unset, old is null and setting null removes it again.
        var old = Environment.GetEnvironmentVariable(HouseAds.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(HouseAds.EnvironmentVariable, "fail");
            Assert.True(HouseAds.FailOnPurpose);
            Environment.SetEnvironmentVariable(HouseAds.EnvironmentVariable, "show");
            HouseAds.buildMode = HouseAds.FailMode;
            Assert.False(HouseAds.FailOnPurpose);      // the environment wins over the build setting
        }
        finally
        {
            Environment.SetEnvironmentVariable(HouseAds.EnvironmentVariable, old);
            HouseAds.ResetSettings();
        }
    }
}
