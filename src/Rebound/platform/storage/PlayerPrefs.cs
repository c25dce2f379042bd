namespace Rebound.Platform;

/// <summary>
/// The plain preference store: ints, floats and strings by key. Values are kept in memory and written to
/// the preference file by <see cref="Save"/> (also when the app quits). A key holds one kind of value;
/// reading it as another kind gives the default.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>Goes up whenever a stored value may read differently (see <see cref="PreferenceFile.changes"/>).</summary>
    internal static int ChangeCount => Volatile.Read(ref PreferenceFile.changes);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (PreferenceFile.Gate)
            return PreferenceFile.Current.TryGetPlain(key, PreferenceKind.Int, out var v) ? v.intValue : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        lock (PreferenceFile.Gate) PreferenceFile.Current.SetPlain(key, PreferenceValue.Of(value));
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (PreferenceFile.Gate)
            return PreferenceFile.Current.TryGetPlain(key, PreferenceKind.Float, out var v) ? v.floatValue : defaultValue;
    }

    public static void SetFloat(string key, float value)
    {
        lock (PreferenceFile.Gate) PreferenceFile.Current.SetPlain(key, PreferenceValue.Of(value));
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (PreferenceFile.Gate)
            return PreferenceFile.Current.TryGetPlain(key, PreferenceKind.String, out var v) ? v.stringValue : defaultValue;
    }

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public static void SetString(string key, string value)
    {
        lock (PreferenceFile.Gate) PreferenceFile.Current.SetPlain(key, PreferenceValue.Of(value));
    }

    public static bool HasKey(string key)
    {
        lock (PreferenceFile.Gate) return PreferenceFile.Current.HasPlain(key);
    }

    public static void DeleteKey(string key)
    {
        lock (PreferenceFile.Gate) PreferenceFile.Current.DeletePlain(key);
    }

    /// <summary>Empties both this store and <see cref="SecurePrefs"/> (they share one file) and writes that at once.</summary>
    public static void DeleteAll()
    {
        lock (PreferenceFile.Gate) PreferenceFile.Current.DeleteAll();
    }

    /// <summary>Writes every change of both stores to the preference file, atomically.</summary>
    public static void Save()
    {
        lock (PreferenceFile.Gate) PreferenceFile.Current.Save();
    }
}
