using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// "AdPreview": the first level's map and view (without its level manager, so nothing ends the run) under the
/// house advert, asked for and shown through the game's own advert manager as the continue offer would. Used
/// to look at the advert in the window and by its smoke test.
/// </summary>
public sealed class AdPreviewSceneSource : ISceneSource
{
    public const string Name = "AdPreview";
    const string BackdropLevel = "Level1";
    readonly TiledSceneSource maps;

    public AdPreviewSceneSource(TiledSceneSource maps) { this.maps = maps; }

    public bool Has(string sceneName) => sceneName == Name && maps.Has(BackdropLevel);

    public Action Prepare(string sceneName)
    {
        var buildMap = maps.Prepare(BackdropLevel);
        return () =>
        {
            Managers.Build();
            buildMap();
            LevelScene.BuildView();
            new GameObject("AdPreview").AddComponent<AdPreviewDriver>();
        };
    }
}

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
