namespace Rebound.Platform;

/// <summary>
/// The encrypting preference store: the plain store's interface plus bools and lists of ints and strings,
/// each value sealed with AES-GCM under this install's own key (see <see cref="PreferenceCipher"/>). A value
/// that fails to authenticate, or was sealed under a lost key, reads as absent. It shares the preference
/// file with <see cref="PlayerPrefs"/> but not its keys: the same name in both stores is two values.
/// </summary>
public static class SecurePrefs
{
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (PreferenceFile.Gate)
            return PreferenceFile.Current.TryGetSecure(key, PreferenceKind.Int, out var v) ? v.intValue : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (PreferenceFile.Gate)
            return PreferenceFile.Current.TryGetSecure(key, PreferenceKind.Float, out var v) ? v.floatValue : defaultValue;
    }

    public static void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public static string GetString(string key, string defaultValue = "")
    {
        lock (PreferenceFile.Gate)
            return PreferenceFile.Current.TryGetSecure(key, PreferenceKind.String, out var v) ? v.stringValue : defaultValue;
    }

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public static void SetString(string key, string value) => Set(key, PreferenceValue.Of(value));

    public static bool GetBool(string key, bool defaultValue = false)
    {
        lock (PreferenceFile.Gate)
            return PreferenceFile.Current.TryGetSecure(key, PreferenceKind.Bool, out var v) ? v.intValue != 0 : defaultValue;
    }

    public static void SetBool(string key, bool value) => Set(key, PreferenceValue.Of(value));

    /// <summary>A copy of the stored ints, or <paramref name="defaultSize"/> entries of <paramref name="defaultValue"/> when absent.</summary>
    public static int[] GetIntArray(string key, int defaultValue = 0, int defaultSize = 0)
    {
        lock (PreferenceFile.Gate)
        {
            if (PreferenceFile.Current.TryGetSecure(key, PreferenceKind.IntList, out var v)) return (int[])v.ints.Clone();
        }
        var result = new int[Math.Max(0, defaultSize)];
        if (defaultValue != 0) Array.Fill(result, defaultValue);
        return result;
    }

    /// <summary>A new list of the stored ints; empty when absent.</summary>
    public static List<int> GetIntList(string key) => new(GetIntArray(key));

    /// <summary>Stores a copy of the ints (an array or a list); null is stored as an empty list.</summary>
    public static void SetIntList(string key, IReadOnlyList<int> values)
    {
        var copy = new int[values?.Count ?? 0];
        for (int i = 0; i < copy.Length; i++) copy[i] = values[i];
        Set(key, PreferenceValue.OfInts(copy));
    }

    public static void SetIntArray(string key, int[] values) => SetIntList(key, values);

    /// <summary>A copy of the stored strings, or <paramref name="defaultSize"/> entries of <paramref name="defaultValue"/> when absent.</summary>
    public static string[] GetStringArray(string key, string defaultValue = "", int defaultSize = 0)
    {
        lock (PreferenceFile.Gate)
        {
            if (PreferenceFile.Current.TryGetSecure(key, PreferenceKind.StringList, out var v)) return (string[])v.strings.Clone();
        }
        var result = new string[Math.Max(0, defaultSize)];
        Array.Fill(result, defaultValue ?? "");
        return result;
    }

    /// <summary>A new list of the stored strings; empty when absent.</summary>
    public static List<string> GetStringList(string key) => new(GetStringArray(key));

    /// <summary>Stores a copy of the strings (an array or a list); null entries are stored as empty strings.</summary>
    public static void SetStringList(string key, IReadOnlyList<string> values)
    {
        var copy = new string[values?.Count ?? 0];
        for (int i = 0; i < copy.Length; i++) copy[i] = values[i] ?? "";
        Set(key, PreferenceValue.OfStrings(copy));
    }

    public static void SetStringArray(string key, string[] values) => SetStringList(key, values);

    public static bool HasKey(string key)
    {
        lock (PreferenceFile.Gate) return PreferenceFile.Current.HasSecure(key);
    }

    public static void DeleteKey(string key)
    {
        lock (PreferenceFile.Gate) PreferenceFile.Current.DeleteSecure(key);
    }

    /// <summary>Empties both stores (they share one file) and writes that at once.</summary>
    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    /// <summary>Writes every change of both stores to the preference file.</summary>
    public static void Save() => PlayerPrefs.Save();

    static void Set(string key, in PreferenceValue value)
    {
        lock (PreferenceFile.Gate) PreferenceFile.Current.SetSecure(key, value);
    }
}
