using System.Collections.Concurrent;

namespace Rebound.Platform;

/// <summary>
/// Serves the scenes made in the Tiled editor: scene "Level1" is the map levels/Level1.tmx. The map is read
/// and checked in full by <see cref="Prepare"/>; the returned step only builds. Maps can be read ahead on a
/// worker thread (<see cref="ReadAhead"/>), so that a load only plans and builds.
/// </summary>
public sealed class TiledSceneSource : ISceneSource
{
    public const string MapExtension = ".tmx";

    /// <summary>A map read ahead, with the size and time its file had when it was read.</summary>
    sealed record ReadAheadMap(TiledMap map, DateTime writtenUtc, long length);

    // Read maps are never changed afterwards (every plan copies what it keeps), so one read serves any number of
    // loads, from any thread. A file that changed since it was read is read again.
    readonly ConcurrentDictionary<string, ReadAheadMap> readAhead = new(StringComparer.Ordinal);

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
        var map = ReadMap(sceneName);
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

    /// <summary>Reads and checks a map without building it: the copy read ahead while its file is unchanged, else from the file.</summary>
    public TiledMap ReadMap(string sceneName)
    {
        var path = MapPath(sceneName);
        if (readAhead.TryGetValue(sceneName, out var ahead) && Unchanged(path, ahead)) return ahead.map;
        return TmxReader.ReadMap(path, ContentRoot);
    }

    static bool Unchanged(string path, ReadAheadMap ahead)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == ahead.length && info.LastWriteTimeUtc == ahead.writtenUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Reads and checks the maps of <paramref name="sceneNames"/> now, in that order, and keeps them for their
    /// loads: meant for a worker thread while the menu idles (it also warms up the reading and planning code).
    /// A map that doesn't read is left for its load to report. Returns how many were read.
    /// </summary>
    public int ReadAhead(IEnumerable<string> sceneNames)
    {
        int read = 0;
        foreach (var name in sceneNames)
        {
            if (!IsPlainName(name)) continue;
            var path = MapPath(name);
            try
            {
                // The time and size come before the read: a file written meanwhile is read again at its load.
                var info = new FileInfo(path);
                if (!info.Exists) continue;
                var map = TmxReader.ReadMap(path, ContentRoot);
                LevelBuildPlan.Create(map, name, Registry, warn: false);
                readAhead[name] = new ReadAheadMap(map, info.LastWriteTimeUtc, info.Length);
                read++;
            }
            catch (Exception) { /* read again, and reported, when it is loaded */ }
        }
        return read;
    }

    // A scene name is a file name, never a path: nothing outside the levels folder can be asked for.
    static bool IsPlainName(string name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOfAny(new[] { '/', '\\' }) < 0 && name != "." && name != "..";
}
