using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// Drives the second advert network: its splash advert, and rewarded videos that are shown as soon as they
/// arrive and pay the continue when watched. Which controls call it is up to the scenes.
/// </summary>
public sealed class SplashAdManager : Component
{
    public static SplashAdManager instance;
    public VideoListenerImplementation listener;

    public override void Awake()
    {
        if (!ClaimSingleInstance(ref instance)) return;
        SecondAdNetwork.Initialise();
        listener = new VideoListenerImplementation();
        SecondAdNetwork.SetVideoListener(listener);
    }

    public void ShowSplash()
    {
        AnalyticsHelper.LogEvent("Ads", "Splash Ad Requested");
        SecondAdNetwork.ShowSplash();
    }

    public void LoadRewardedVideo()
    {
        AnalyticsHelper.LogEvent("Ads", "Second Network Video Requested");
        SecondAdNetwork.LoadAd(AdMode.RewardedVideo, listener);
    }

    public void ShowRewardedVideo()
    {
        AnalyticsHelper.LogEvent("Ads", "Second Network Video Shown");
        SecondAdNetwork.ShowAd();
    }
}

/// <summary>Hears the second network: an advert that arrives is shown at once; one watched to the end pays the continue.</summary>
public sealed class VideoListenerImplementation : IVideoListener, IAdEventListener
{
    public void onVideoCompleted()
    {
        Debug.Log("Second network video completed: giving the reward");
        ContinueReward.Give(hideLoadingVideoText: true);
    }

    public void onReceiveAd()
    {
        Debug.Log("Second network advert received");
        SplashAdManager.instance?.ShowRewardedVideo();
    }

    public void onFailedToReceiveAd()
    {
        Debug.Log("Second network advert failed to arrive");
        ContinueReward.HideLoadingVideoText();
    }
}
