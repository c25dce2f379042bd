namespace Rebound.Platform;

/// <summary>
/// Serves the scenes made in the Tiled editor: scene "Level1" is the map levels/Level1.tmx. The map is read
/// and checked in full by <see cref="Prepare"/>; the returned step only builds.
/// </summary>
public sealed class TiledSceneSource : ISceneSource
{
    public const string MapExtension = ".tmx";

    /// <summary>The folder holding the .tmx files.</summary>
    public string LevelsDirectory { get; }
    /// <summary>The content folder tileset and image paths are written relative to.</summary>
    public string ContentRoot { get; }
    public LevelObjectRegistry Registry { get; }

    /// <param name="levelsDirectory">where the maps are (content/levels)</param>
    /// <param name="registry">object builders; the default registry when null</param>
    /// <param name="contentRoot">the content folder; the levels folder's parent when null</param>
    public TiledSceneSource(string levelsDirectory, LevelObjectRegistry registry = null, string contentRoot = null)
    {
        LevelsDirectory = Path.GetFullPath(levelsDirectory);
        ContentRoot = Path.GetFullPath(contentRoot ?? Path.GetDirectoryName(LevelsDirectory) ?? LevelsDirectory);
        Registry = registry ?? LevelObjectRegistry.CreateDefault();
    }

    /// <summary>The map file of a scene name.</summary>
    public string MapPath(string sceneName) => Path.Combine(LevelsDirectory, sceneName + MapExtension);

    public bool Has(string sceneName) => IsPlainName(sceneName) && SafeFile.Exists(MapPath(sceneName));

    public Action Prepare(string sceneName) => Prepare(sceneName, null);

    /// <summary>Reads, checks and plans a map; with <paramref name="requiredClass"/> the map must hold an object of that class.</summary>
    public Action Prepare(string sceneName, string requiredClass)
    {
        if (!IsPlainName(sceneName)) throw new SceneLoadException($"'{sceneName}' is not a level name");
        var map = TmxReader.ReadMap(MapPath(sceneName), ContentRoot);
        if (requiredClass != null && !HasObjectOf(map, requiredClass))
            throw new SceneLoadException($"{map.fileName}: the map has no {requiredClass} object, so there is nothing to play");
        var plan = LevelBuildPlan.Create(map, sceneName, Registry);
        return plan.Build;
    }

    static bool HasObjectOf(TiledMap map, string className)
    {
        foreach (var layer in map.layers)
            if (layer is TiledObjectLayer objects)
                foreach (var o in objects.objects)
                    if (o.className == className) return true;
        return false;
    }

    /// <summary>Reads and checks a map without building it (for tools and tests).</summary>
    public TiledMap ReadMap(string sceneName) => TmxReader.ReadMap(MapPath(sceneName), ContentRoot);

    // A scene name is a file name, never a path: nothing outside the levels folder can be asked for.
    static bool IsPlainName(string name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOfAny(new[] { '/', '\\' }) < 0 && name != "." && name != "..";
}
