using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// Reads a stored counter that the game only ever writes in a known range. A value outside it, or of another
/// kind (a hand-edited or damaged preference file), reads as the default and is written back as the default,
/// with one log line, so the next read is clean.
/// </summary>
public static class StoredInt
{
    public static int Read(string key, int defaultValue, int min, int max)
    {
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        int v = PlayerPrefs.GetInt(key, int.MinValue);
        // A key of another kind reads as the sentinel; so does int.MinValue itself, which is out of every range.
        if (v >= min && v <= max && v != int.MinValue) return v;
        Debug.LogWarning($"stored \"{key}\" was not a count from {min} to {max}; reset to {defaultValue}");
        PlayerPrefs.SetInt(key, defaultValue);
        PlayerPrefs.Save();
        return defaultValue;
    }
}
