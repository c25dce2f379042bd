using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>Asks for a rewarded video at once and shows it the moment it has loaded.</summary>
public sealed class AdPreviewDriver : Component
{
    bool shown;

    public override void Start() => AdNetworkManager.instance?.RequestRewardedVideo();

    public override void Update()
    {
        var ads = AdNetworkManager.instance;
        if (shown || ads == null || !ads.VideoLoaded) return;
        shown = true;
        ads.ShowRewardedVideo();
    }
}
