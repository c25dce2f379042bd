namespace Rebound.Platform;

/// <summary>A sound clip, by content path (e.g. "sounds/level_start.wav"). The host loads the samples.</summary>
public sealed class AudioClip
{
    public readonly string path;
    public AudioClip(string path) { this.path = path; }
    public string name => Path.GetFileNameWithoutExtension(path);
    public override string ToString() => path;
}

/// <summary>Plays clips for the host. The desktop host plays through the sound device; headless plays silently.</summary>
public interface IAudioOutput
{
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>The app's sound output and the master mute switch (--mute).</summary>
public static class AudioOutput
{
    public static IAudioOutput output;
    /// <summary>Mutes everything regardless of the game's own sound setting.</summary>
    public static bool masterMute;
    /// <summary>Clips asked for since start, most recent last (kept short); tests read it.</summary>
    public static readonly List<string> recentlyPlayed = new(RecentCapacity);
    const int RecentCapacity = 32;

    internal static void Play(AudioClip clip, float volume)
    {
        if (clip == null) return;
        if (recentlyPlayed.Count == RecentCapacity) recentlyPlayed.RemoveAt(0);
        recentlyPlayed.Add(clip.path);
        if (masterMute || output == null) return;
        try { output.PlayOneShot(clip, volume); }
        catch (Exception e) { Debug.LogError($"sound '{clip.path}': {e.Message}"); }
    }
}

/// <summary>A sound source on an object: plays one-shot clips unless muted.</summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public bool mute;
    public float volume = 1f;
    public bool playOnAwake;

    public override void Awake() { if (playOnAwake && clip != null) Play(); }

    public void Play() => PlayOneShot(clip);

    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (mute || c == null) return;
        AudioOutput.Play(c, volume * volumeScale);
    }
}
