/*
 * Checks how a rewarded video's events travel from the ad network to RewardedVideoAd's subscribers
 * and to AdNetworkManager. The scripted network keeps the callback object it was last handed, and
 * each test raises events through it in the order it wants to try. Events raised on another thread
 * need a Frames call before they are seen, while the manager tests raise theirs on the test's own
 * thread and assert straight away.
 */
using Rebound.Platform;
using Rebound.Tests.Core;
using Xunit;

namespace Rebound.Tests.Ads;

/// <summary>A network that reports whatever the test tells it to, from whichever thread the test picks.</summary>
sealed class ScriptedNetwork : IRewardedVideoNetwork
{
    /// <summary>
    /// Null until the first Load or Show, so a test must request a video before raising anything
    /// through it.
    /// </summary>
    public IRewardedVideoEvents events;
    public int loads, shows;
    public bool failLoadAtOnce;
    public void Load(AdRequest request, string adUnitId, IRewardedVideoEvents e)
    {
        loads++;
        events = e;
        // Calls back before Load has returned, so the failure arrives while the caller is still
        // inside its own request.
        if (failLoadAtOnce) e.FailedToLoad("no fill");
    }
    /// <summary>
    /// Reports nothing by itself: the test decides when, and in which order, the reward and the
    /// closing follow.
    /// </summary>
    public void Show(IRewardedVideoEvents e) { shows++; events = e; }
}

public class AdEventDeliveryTests : EngineTestBase
{
    readonly ScriptedNetwork network = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one installs its own network with
    /// counters at zero.
    /// </summary>
    public AdEventDeliveryTests() { AdNetworks.Primary = network; Toast.Clear(); }

    /// <summary>Runs on a thread of its own (a task could be run inline on the waiting thread).</summary>
    internal static void OnOtherThread(Action a)
    {
        // Join returns only after the events have been raised, so an empty list afterwards means
        // they were held back, not that they were late.
        var thread = new Thread(() => a());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Events_raised_on_another_thread_wait_for_the_next_frame_and_arrive_on_the_main_thread()
    {
        var ad = RewardedVideoAd.Instance;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string what, int thread)>();
        ad.OnAdLoaded += (_, _) => seen.Add(("loaded", Environment.CurrentManagedThreadId));
        ad.OnAdRewarded += (_, r) => seen.Add(("rewarded " + r.Amount, Environment.CurrentManagedThreadId));
        ad.OnAdClosed += (_, _) => seen.Add(("closed", Environment.CurrentManagedThreadId));
        ad.LoadAd(new AdRequest.Builder().Build(), "unit");

        OnOtherThread(() => { network.events.Loaded(); network.events.Rewarded("coins", 3); network.events.Closed(); });
        Assert.Empty(seen);

        Frames(1);
        // Compares the order as well as the thread: the three events must come out as they were
        // raised.
        Assert.Equal(new[] { ("loaded", mainThread), ("rewarded 3", mainThread), ("closed", mainThread) }, seen);
    }

    [Fact]
    public void A_failure_reported_inside_the_load_call_still_reaches_the_manager_and_leaves_it_idle()
    {
        network.failLoadAtOnce = true;
        var manager = new GameObject("AdNetworkManager").AddComponent<AdNetworkManager>();
        manager.rewardedVideoId = "unit";

        manager.RequestRewardedVideo();
        Assert.False(manager.VideoLoading);
        Assert.False(manager.VideoLoaded);
        Assert.Contains(log, l => l == "Rewarded video failed to load: no fill");

        // Handlers are never doubled by repeated failures: one success is heard once.
        network.failLoadAtOnce = false;
        // The first of these requests loads again after the failure; the second comes while that
        // load is pending and must not reach the network. That gives 2 loads in all, counting the
        // failed one.
        manager.RequestRewardedVideo();
        manager.RequestRewardedVideo();
        network.events.Loaded();
        Assert.Equal(2, network.loads);
        Assert.Single(log, l => l == "Rewarded video loaded");
        Assert.True(manager.VideoLoaded);
    }

    [Fact]
    public void Rewarded_and_closed_are_handled_in_either_order_and_a_second_show_does_not_pay_twice()
    {
        var manager = new GameObject("AdNetworkManager").AddComponent<AdNetworkManager>();
        manager.RequestRewardedVideo();
        network.events.Loaded();
        manager.ShowRewardedVideo();
        network.events.Closed();          // this network closes first, then pays
        network.events.Rewarded("", 1);
        Assert.Single(log, l => l == "Rewarded video watched: giving the reward");
        // Once the video is closed and paid for, the manager is already loading the next one,
        // which is why Loaded can be raised below without a new request.
        Assert.True(manager.VideoLoading);

        network.events.Loaded();
        manager.ShowRewardedVideo();
        manager.ShowRewardedVideo();
        network.events.Rewarded("", 1);
        // Two is one reward from each round: the repeated show in the second round added none.
        Assert.Equal(2, log.Count(l => l == "Rewarded video watched: giving the reward"));
    }
}
