using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The reward and failure handlers of the third advert network's rewarded video. Nothing in the game binds
/// them to the network; whoever carries the network calls them (directly or through <see cref="ThirdAdNetwork"/>).
/// </summary>
public sealed class SecondaryAdManager : Component, IThirdNetworkRewardedListener
{
    public const string RewardedVideoFailedText = "Rewarded Video failed to load";

    public static SecondaryAdManager instance;

    public override void Awake() => ClaimSingleInstance(ref instance);

    public void ShowRewardedVideo() { }

    public void RewardedVideoLoaded() => Debug.Log("Third network rewarded video loaded");

    public void RewardedVideoFailed(string error)
    {
        Debug.Log("Third network rewarded video failed: " + error);
        ContinueReward.HideLoadingVideoText();
        Toast.Show(RewardedVideoFailedText);
    }

    public void RewardVideoComplete()
    {
        Debug.Log("Third network rewarded video complete: giving the reward");
        ContinueReward.Give(hideLoadingVideoText: true);
    }
}
