namespace Rebound.Platform;

/// <summary>App-wide facts and requests: data folder, focus, frame rate, quitting.</summary>
public static class Application
{
    /// <summary>The persistent data folder (the host sets it from --data-dir or the per-user data folder).</summary>
    public static string persistentDataPath { get; set; } = DefaultDataPath();
    public static bool isFocused { get; internal set; } = true;
    /// <summary>Frames per second the host aims for; -1 lets vsync decide.</summary>
    public static int targetFrameRate { get; set; } = -1;
    /// <summary>True when no window exists (tests, replays, benchmarks).</summary>
    public static bool isHeadless { get; set; } = true;
    /// <summary>The language the system reports, by English name ("English", "Arabic", ...); hosts may override it.</summary>
    public static string systemLanguage { get; set; } = SystemLanguageName();
    /// <summary>Raised once as the app quits, before the last objects are disabled.</summary>
    public static event Action quitting;

    public static void Quit()
    {
        if (Engine.HasCurrent) Engine.Current.QuitRequested = true;
    }

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); } catch (Exception e) { Debug.LogError($"quitting handler: {e.Message}"); }
    }

    public static string DefaultDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "Rebound");
    }

    static string SystemLanguageName()
    {
        try
        {
            var c = System.Globalization.CultureInfo.CurrentUICulture;
            while (c.Parent != null && !string.IsNullOrEmpty(c.Parent.Name)) c = c.Parent;
            var name = c.EnglishName;
            return string.IsNullOrEmpty(name) || c.Name == "" ? "English" : name;
        }
        catch { return "English"; }
    }
}

/// <summary>Resets the platform's static services when a fresh engine starts, so tests never see another run's state.</summary>
internal static class PlatformServices
{
    internal static event Action OnReset;
    internal static void ResetForNewEngine()
    {
        Application.isFocused = true;   // a window focus change from the last run must not follow into this one
        Input.Reset();
        RunReport.Reset();
        Device.Reset();
        OnReset?.Invoke();
    }
}

/// <summary>Finds the game's content folder: $REBOUND_CONTENT, else a "content" folder beside or above the program.</summary>
public static class ContentPaths
{
    static string root;

    public static string Root
    {
        get => root ??= Locate();
        set => root = value;
    }

    public static string Get(params string[] parts) => Path.Combine(Root, Path.Combine(parts));

    static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("REBOUND_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
