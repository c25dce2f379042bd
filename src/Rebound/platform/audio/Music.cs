namespace Rebound.Platform;

/// <summary>
/// Plays one looping music track for the host. The desktop host streams it from samples decoded ahead of time, so
/// changing track when a scene loads never waits on a file; headless plays nothing.
/// </summary>
public interface IMusicOutput
{
    /// <summary>Starts looping the track at this content path (the one playing fades out); null stops the music.</summary>
    void PlayLoop(string path);
    /// <summary>0 to 1; 0 silences the music without losing its place.</summary>
    void SetVolume(float volume);
}

/// <summary>The app's music output; the game asks for tracks and volume through it.</summary>
public static class MusicOutput
{
    public static IMusicOutput output;
    /// <summary>The track asked for last (null: none); tests read it.</summary>
    public static string current { get; private set; }
    /// <summary>The volume asked for last; tests read it.</summary>
    public static float volume { get; private set; } = -1f;

    static MusicOutput() => PlatformServices.OnReset += () => { current = null; volume = -1f; };

    public static void PlayLoop(string path)
    {
        if (path == current) return;
        current = path;
        try { output?.PlayLoop(AudioOutput.masterMute ? null : path); }
        catch (Exception e) { Debug.LogError($"music '{path}': {e.Message}"); }
    }

    public static void SetVolume(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (v == volume) return;
        volume = v;
        try { output?.SetVolume(v); }
        catch (Exception e) { Debug.LogError($"music volume: {e.Message}"); }
    }
}
