namespace Rebound.Platform;

/// <summary>A loaded scene: its name and its root objects in build order.</summary>
public sealed class Scene
{
    public readonly string name;
    internal readonly List<GameObject> roots = new();
    public bool isLoaded { get; internal set; }

    internal Scene(string name) { this.name = name; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;
    internal void AddRoot(GameObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(GameObject o) => roots.Remove(o);
    internal int IndexOfRoot(GameObject o) => roots.IndexOf(o);
    public override string ToString() => name;
}

/// <summary>Thrown by a scene source when a scene cannot be built; the message is the one line the player's log shows.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>
/// Knows how to build scenes by name. <see cref="Prepare"/> does everything that can fail (reading and
/// checking files) and returns the build step, so a bad scene never tears down the current one.
/// </summary>
public interface ISceneSource
{
    bool Has(string sceneName);
    /// <summary>Reads and checks the scene; throws <see cref="SceneLoadException"/> with one clear line on bad input.</summary>
    Action Prepare(string sceneName);
}

/// <summary>Scenes built by code, registered by name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    readonly Dictionary<string, Action> builders = new();
    public void Register(string sceneName, Action build) => builders[sceneName] = build;
    public bool Has(string sceneName) => builders.ContainsKey(sceneName);
    public Action Prepare(string sceneName) => builders[sceneName];
}

/// <summary>
/// Loads scenes by name. A load asked for during a frame takes effect at the end of that frame;
/// a scene nobody can build logs one line and the current scene stays.
/// </summary>
public static class SceneManager
{
    /// <summary>Fired after a new scene has been built and woken (Awake, OnEnable), before any Start.</summary>
    public static event Action<Scene> sceneLoaded;

    public static Scene GetActiveScene() => Engine.Current.ActiveScene;

    /// <summary>Asks for a scene change at the end of the current frame.</summary>
    public static void LoadScene(string sceneName) => Engine.Current.RequestSceneLoad(sceneName);

    internal static Scene SceneForNewObjects => Engine.Current.SceneForNewObjects;

    internal static void RaiseSceneLoaded(Scene s)
    {
        var handlers = sceneLoaded;
        if (handlers == null) return;
        foreach (Action<Scene> h in handlers.GetInvocationList())
        {
            try { h(s); }
            catch (Exception e) { Debug.LogError($"sceneLoaded handler: {e.Message}"); }
        }
    }

    /// <summary>Fired when a scene couldn't be built, with its name and the one-line reason; the current scene stays.</summary>
    public static event Action<string, string> sceneLoadFailed;

    internal static void RaiseSceneLoadFailed(string name, string reason)
    {
        try { sceneLoadFailed?.Invoke(name, reason); }
        catch (Exception e) { Debug.LogError($"sceneLoadFailed handler: {e.Message}"); }
    }

    internal static void ClearHandlers() { sceneLoaded = null; sceneLoadFailed = null; }
}
