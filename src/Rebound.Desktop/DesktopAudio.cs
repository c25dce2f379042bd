using Microsoft.Xna.Framework.Audio;
using P = Rebound.Platform;

namespace Rebound.Desktop;

/// <summary>
/// Plays one-shot clips through OpenAL. WAV files are read from content once and kept. A machine without a
/// sound device logs one line and stays silent for the rest of the run.
/// </summary>
sealed class DesktopAudio : P.IAudioOutput, IDisposable
{
    readonly Dictionary<string, SoundEffect> cache = new();
    bool initialised, silent;

    public void PlayOneShot(P.AudioClip clip, float volume)
    {
        if (silent || !EnsureDevice()) return;
        if (!cache.TryGetValue(clip.path, out var effect))
        {
            effect = Load(clip.path);
            cache[clip.path] = effect; // a missing file stays null so it is reported once
        }
        if (effect == null) return;
        try { effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f); }
        catch (NoAudioHardwareException e) { GoSilent(e.Message); }
    }

    /// <summary>Opens the sound device on first use; false (for the rest of the run) when there is none.</summary>
    public bool EnsureDevice()
    {
        if (initialised) return !silent;
        initialised = true;
        try { SoundEffect.Initialize(); }
        catch (NoAudioHardwareException e) { GoSilent(e.Message); }
        catch (Exception e) { GoSilent($"{e.GetType().Name}: {e.Message}"); }
        return !silent;
    }

    void GoSilent(string why)
    {
        if (silent) return;
        silent = true;
        P.Debug.Log($"no sound device, playing silently ({why})");
    }

    static SoundEffect Load(string path)
    {
        var file = P.ContentPaths.Get(path);
        try
        {
            using var stream = P.SafeFile.OpenRead(file); // a pipe in place of a sound must not block the start
            return SoundEffect.FromStream(stream);
        }
        catch (Exception e)
        {
            P.Debug.LogError($"sound '{path}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var e in cache.Values) e?.Dispose();
        cache.Clear();
    }
}
