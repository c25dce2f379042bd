using System.Globalization;
using System.Text.Json;

namespace Rebound.Platform;

/// <summary>
/// The one preference file behind both stores ("prefs.json" in the data folder): a plain section of typed
/// values and a section of sealed (encrypted) values. Changes live in memory until <see cref="Save"/>, which
/// replaces the file atomically. A damaged file is moved aside and the stores start from defaults.
/// The data folder is read again whenever <see cref="Application.persistentDataPath"/> changes or a fresh
/// engine starts, so separate runs (and tests) never see each other's unsaved values.
/// All access goes through <see cref="Gate"/>: a signal handler may flush from another thread.
/// </summary>
internal sealed class PreferenceFile
{
    internal const string FileName = "prefs.json";
    internal const string DamagedSuffix = ".damaged-";
    const int FormatVersion = 1;
    const int MaxFileBytes = 16 * 1024 * 1024;

    internal static readonly object Gate = new();
    static PreferenceFile current;
    /// <summary>
    /// Goes up whenever a value may read differently than before: one set or deleted, everything cleared, or the
    /// file dropped or read afresh. Code that reads a setting every frame keeps its value until this moves.
    /// </summary>
    internal static int changes;

    static PreferenceFile()
    {
        PlatformServices.OnReset += Forget;
        Application.quitting += SaveQuietly;
    }

    readonly string folder;
    readonly Dictionary<string, PreferenceValue> plain = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> sealedValues = new(StringComparer.Ordinal);
    readonly Dictionary<string, PreferenceValue> opened = new(StringComparer.Ordinal);
    PreferenceCipher cipher;
    bool dirty, warnedUnavailable;

    PreferenceFile(string folder) => this.folder = folder;

    string FilePath => Path.Combine(folder, FileName);

    /// <summary>The file of the current data folder. The caller holds <see cref="Gate"/>.</summary>
    internal static PreferenceFile Current
    {
        get
        {
            var folder = Application.persistentDataPath;
            if (current == null || !string.Equals(current.folder, folder, StringComparison.Ordinal))
            {
                current?.cipher?.Dispose();
                current = Load(folder);
                changes++;
            }
            return current;
        }
    }

    /// <summary>Drops the values held in memory (unsaved changes included); the next access reads the file again.</summary>
    internal static void Forget()
    {
        lock (Gate)
        {
            current?.cipher?.Dispose();
            current = null;
            changes++;
        }
    }

    static void SaveQuietly()
    {
        lock (Gate) current?.Save();
    }

    // ---------------------------------------------------------------- plain values

    internal bool TryGetPlain(string key, PreferenceKind kind, out PreferenceValue value) =>
        plain.TryGetValue(key, out value) && value.kind == kind;

    internal void SetPlain(string key, in PreferenceValue value)
    {
        plain[key] = value;
        dirty = true;
        changes++;
    }

    internal bool HasPlain(string key) => plain.ContainsKey(key);

    internal void DeletePlain(string key)
    {
        dirty |= plain.Remove(key);
        changes++;
    }

    // ---------------------------------------------------------------- encrypted values

    internal bool TryGetSecure(string key, PreferenceKind kind, out PreferenceValue value)
    {
        if (!opened.TryGetValue(key, out value))
        {
            value = PreferenceValue.Absent;
            if (sealedValues.TryGetValue(key, out var text))
            {
                if (!Cipher.TryOpen(key, text, out value) && !Cipher.IsUnavailable)
                    Debug.LogWarning($"encrypted preference '{key}' failed to authenticate: reading it as absent");
            }
            opened[key] = value; // remember failures too, so a bad value is reported once
        }
        return value.kind == kind;
    }

    internal void SetSecure(string key, in PreferenceValue value)
    {
        if (Cipher.IsUnavailable)
        {
            // Sealed under this run's stand-in key the value could never be opened again, and it would push out the
            // stored one that can: it lives in memory for the run, and the file keeps what it had.
            if (!warnedUnavailable) Debug.LogWarning($"the preference key can't be read: encrypted values changed this run ('{key}' first) are not stored");
            warnedUnavailable = true;
            opened[key] = value;
            changes++;
            return;
        }
        sealedValues[key] = Cipher.Seal(key, value);
        opened[key] = value;
        dirty = true;
        changes++;
    }

    internal bool HasSecure(string key)
    {
        TryGetSecure(key, PreferenceKind.None, out var value);
        return value.kind != PreferenceKind.None;
    }

    internal void DeleteSecure(string key)
    {
        opened.Remove(key);
        dirty |= sealedValues.Remove(key);
        changes++;
    }

    PreferenceCipher Cipher
    {
        get
        {
            if (cipher != null) return cipher;
            cipher = PreferenceCipher.ForFolder(folder);
            if (cipher.IsNewKey && sealedValues.Count > 0)
            {
                // Values sealed under a lost key can never be opened again: drop them instead of carrying them along.
                Debug.LogWarning($"preference key was new: {sealedValues.Count} encrypted values can't be read and are dropped");
                sealedValues.Clear();
                opened.Clear();
                dirty = true;
            }
            return cipher;
        }
    }

    // ---------------------------------------------------------------- the whole file

    /// <summary>Empties both stores and writes the empty file at once, so clearing survives a crash.</summary>
    internal void DeleteAll()
    {
        plain.Clear();
        sealedValues.Clear();
        opened.Clear();
        dirty = true;
        changes++;
        Save();
    }

    /// <summary>Writes the file if anything changed since it was last read or written; a failure is logged and retried next time.</summary>
    internal void Save()
    {
        if (!dirty) return;
        try
        {
            AtomicFile.Write(FilePath, Serialize());
            dirty = false;
        }
        catch (Exception e)
        {
            Debug.LogError($"preferences couldn't be saved to {FilePath}: {e.Message}");
            SaveNotice.Report(e);
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartObject("plain");
            foreach (var (key, value) in plain)
            {
                json.WriteStartObject(key);
                switch (value.kind)
                {
                    case PreferenceKind.Int: json.WriteNumber("int", value.intValue); break;
                    // Floats go as round-trip text, which also carries NaN and the infinities that JSON numbers can't.
                    case PreferenceKind.Float: json.WriteString("float", value.floatValue.ToString("R", CultureInfo.InvariantCulture)); break;
                    case PreferenceKind.String: json.WriteString("string", value.stringValue); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartObject("secure");
            foreach (var (key, text) in sealedValues) json.WriteString(key, text);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static PreferenceFile Load(string folder)
    {
        var file = new PreferenceFile(folder);
        var path = file.FilePath;
        if (!SafeFile.Exists(path)) return file;
        try
        {
            var bytes = AtomicFile.ReadAll(path, MaxFileBytes);
            int skipped = file.Parse(bytes);
            if (skipped > 0) Debug.LogWarning($"preferences file {path}: {skipped} unreadable entries ignored");
        }
        catch (Exception e)
        {
            file.plain.Clear();
            file.sealedValues.Clear();
            Debug.LogError($"preferences file {path} is damaged ({e.Message}): {SetAside(path)}, starting from defaults");
        }
        return file;
    }

    /// <summary>Fills the sections from the file's text; returns how many single entries had to be skipped.</summary>
    int Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version) || version != FormatVersion)
            throw new InvalidDataException("unknown format");
        int skipped = 0;
        if (root.TryGetProperty("plain", out var plainSection))
        {
            if (plainSection.ValueKind != JsonValueKind.Object) throw new InvalidDataException("plain section is not an object");
            foreach (var entry in plainSection.EnumerateObject())
            {
                if (TryParsePlain(entry.Value, out var value)) plain[entry.Name] = value;
                else skipped++;
            }
        }
        if (root.TryGetProperty("secure", out var secureSection))
        {
            if (secureSection.ValueKind != JsonValueKind.Object) throw new InvalidDataException("secure section is not an object");
            foreach (var entry in secureSection.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String) sealedValues[entry.Name] = entry.Value.GetString();
                else skipped++;
            }
        }
        return skipped;
    }

    static bool TryParsePlain(JsonElement element, out PreferenceValue value)
    {
        value = PreferenceValue.Absent;
        if (element.ValueKind != JsonValueKind.Object) return false;
        if (element.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv))
            value = PreferenceValue.Of(iv);
        else if (element.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.String
                 && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv))
            value = PreferenceValue.Of(fv);
        else if (element.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
            value = PreferenceValue.Of(s.GetString());
        return value.kind != PreferenceKind.None;
    }

    /// <summary>Moves a damaged file out of the way under a time-stamped name; says what happened, for the log line.</summary>
    static string SetAside(string path)
    {
        try
        {
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var backup = path + DamagedSuffix + stamp;
            for (int n = 1; File.Exists(backup); n++) backup = path + DamagedSuffix + stamp + "-" + n;
            File.Move(path, backup);
            return "kept it as " + Path.GetFileName(backup);
        }
        catch (Exception e)
        {
            return "couldn't keep it aside (" + e.Message + ")";
        }
    }
}
