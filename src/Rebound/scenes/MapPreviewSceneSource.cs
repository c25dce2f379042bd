using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// A look-at scene over the first level's map and view, without its level manager (so nothing ends the run), with
/// one driver component that sets up what is to be looked at: "AdPreview" (the house advert over the level, asked
/// for and shown through the game's own advert manager as the continue offer would) and "RollPreview" (the ball
/// rolling right on its own, to look at how evenly a moving ball is drawn). Used in the window and by smoke tests.
/// </summary>
public sealed class MapPreviewSceneSource<TDriver> : ISceneSource where TDriver : Component, new()
{
    const string BackdropLevel = "Level1";
    readonly string name;
    readonly TiledSceneSource maps;

    public MapPreviewSceneSource(string name, TiledSceneSource maps) { this.name = name; this.maps = maps; }

    public bool Has(string sceneName) => sceneName == name && maps.Has(BackdropLevel);

    public Action Prepare(string sceneName)
    {
        var buildMap = maps.Prepare(BackdropLevel);
        return () =>
        {
            Managers.Build();
            buildMap();
            LevelScene.BuildView();
            new GameObject(name).AddComponent<TDriver>();
        };
    }
}
