using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// "RollPreview": the first level's map and view with the ball rolling right on its own along the flat start
/// (the rings taken out of the way, no level manager), to look at how evenly a moving ball is drawn in the window.
/// </summary>
public sealed class RollPreviewSceneSource : ISceneSource
{
    public const string Name = "RollPreview";
    const string BackdropLevel = "Level1";
    readonly TiledSceneSource maps;

    public RollPreviewSceneSource(TiledSceneSource maps) { this.maps = maps; }

    public bool Has(string sceneName) => sceneName == Name && maps.Has(BackdropLevel);

    public Action Prepare(string sceneName)
    {
        var buildMap = maps.Prepare(BackdropLevel);
        return () =>
        {
            Managers.Build();
            buildMap();
            LevelScene.BuildView();
            new GameObject("RollPreview").AddComponent<RollPreviewDriver>();
        };
    }
}

/// <summary>Holds the ball's right button from the first frame, as a player keeping the key down would.</summary>
public sealed class RollPreviewDriver : Component
{
    public override void Start()
    {
        var objects = Engine.Current.AllObjects;
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].GetComponent<Ring>() != null) objects[i].SetActive(false);
        Ball.instance?.MoveRightPressed();
    }
}
