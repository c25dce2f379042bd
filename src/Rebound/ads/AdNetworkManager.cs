using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The rewarded video of the primary advert network, which pays for the continue offer's video option. One
/// video is pre-loaded at every level start and again after each video closes, so one is usually ready when
/// the player asks. At most one load is outstanding on the network's single shared video object:
/// idle (neither flag), loading (<c>videoLoading</c>) or ready (<c>videoLoaded</c>).
/// </summary>
public sealed class AdNetworkManager : Component
{
    public const string VideoNotAvailableText = "Video not available!";

    public static AdNetworkManager instance;
    /// <summary>The network's ad unit for rewarded videos (a build setting).</summary>
    public string rewardedVideoId = "";
    RewardedVideoAd rewardedAd;
    bool videoLoading;
    bool videoLoaded;

    public bool VideoLoading => videoLoading;
    public bool VideoLoaded => videoLoaded;

    public override void Awake() => ClaimSingleInstance(ref instance);

    public override void OnDestroy()
    {
        if (rewardedAd == null) return;
        rewardedAd.OnAdLoaded -= RewardedVideoLoaded;
        rewardedAd.OnAdFailedToLoad -= RewardedVideoFailed;
        rewardedAd.OnAdClosed -= RewardedVideoClosed;
        rewardedAd.OnAdRewarded -= RewardedVideoGiveReward;
    }

    /// <summary>Pre-loads a rewarded video unless one is loaded or loading.</summary>
    public void RequestRewardedVideo()
    {
        if (videoLoaded || videoLoading) return;
        Debug.Log("Requesting rewarded video " + rewardedVideoId);
        rewardedAd = RewardedVideoAd.Instance;
        // Handlers go on before the load, so an outcome reported at once is not missed, and come off first,
        // so a failed load's handlers are never attached twice.
        rewardedAd.OnAdLoaded -= RewardedVideoLoaded;
        rewardedAd.OnAdFailedToLoad -= RewardedVideoFailed;
        rewardedAd.OnAdLoaded += RewardedVideoLoaded;
        rewardedAd.OnAdFailedToLoad += RewardedVideoFailed;
        videoLoading = true;
        rewardedAd.LoadAd(new AdRequest.Builder().Build(), rewardedVideoId);
    }

    /// <summary>Shows the loaded video; without one the player is told and the offer stays.</summary>
    public void ShowRewardedVideo()
    {
        if (!videoLoaded || rewardedAd == null)
        {
            Toast.Show(VideoNotAvailableText);
            return;
        }
        Debug.Log("Showing rewarded video");
        rewardedAd.OnAdClosed -= RewardedVideoClosed;
        rewardedAd.OnAdRewarded -= RewardedVideoGiveReward;
        rewardedAd.OnAdClosed += RewardedVideoClosed;
        rewardedAd.OnAdRewarded += RewardedVideoGiveReward;
        rewardedAd.Show();
    }

    public void RewardedVideoLoaded(object sender, EventArgs args)
    {
        videoLoading = false;
        videoLoaded = true;
        Debug.Log("Rewarded video loaded");
        Detach(sender).OnAdLoaded -= RewardedVideoLoaded;
        Detach(sender).OnAdFailedToLoad -= RewardedVideoFailed;
    }

    public void RewardedVideoFailed(object sender, AdFailedToLoadEventArgs args)
    {
        videoLoading = false;
        videoLoaded = false;
        // No retry: the next request comes with the next level start or the next close.
        Detach(sender).OnAdLoaded -= RewardedVideoLoaded;
        Detach(sender).OnAdFailedToLoad -= RewardedVideoFailed;
        Debug.Log("Rewarded video failed to load: " + args?.Message);
    }

    public void RewardedVideoClosed(object sender, EventArgs args)
    {
        Detach(sender).OnAdClosed -= RewardedVideoClosed;
        Debug.Log("Rewarded video closed");
        videoLoaded = false;
        RequestRewardedVideo();
    }

    public void RewardedVideoGiveReward(object sender, Reward reward)
    {
        Detach(sender).OnAdRewarded -= RewardedVideoGiveReward;
        Debug.Log("Rewarded video watched: giving the reward");
        ContinueReward.Give(hideLoadingVideoText: false);
    }

    RewardedVideoAd Detach(object sender) => sender as RewardedVideoAd ?? rewardedAd;
}
