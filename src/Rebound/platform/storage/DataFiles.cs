namespace Rebound.Platform;

/// <summary>
/// Files in the persistent data folder (<see cref="Application.persistentDataPath"/>). Names are relative to
/// that folder; a leading slash is allowed ("/GameScore.rebound"), because paths are written as the folder
/// followed by "/" and the name.
/// </summary>
public static class DataFiles
{
    /// <summary>The full path of a file in the data folder.</summary>
    public static string GetPath(string name)
    {
        var relative = name.TrimStart('/', '\\');
        if (relative.Length == 0) throw new ArgumentException("a data file needs a name", nameof(name));
        // Data stays inside the data folder: a name can't climb out of it or point somewhere else.
        var root = Path.GetFullPath(Application.persistentDataPath);
        var path = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsInside(root, path)) throw new ArgumentException($"'{name}' is outside the data folder", nameof(name));
        return path;
    }

    /// <summary>True when <paramref name="path"/> (a full path) is <paramref name="folder"/> itself or inside it.</summary>
    internal static bool IsInside(string folder, string path)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        folder = Path.TrimEndingDirectorySeparator(folder);
        if (Path.EndsInDirectorySeparator(folder)) return path.StartsWith(folder, comparison); // the file system's root
        if (path.Length == folder.Length) return string.Equals(path, folder, comparison);
        return path.StartsWith(folder, comparison) && (path[folder.Length] == Path.DirectorySeparatorChar || path[folder.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>True when the data file exists as a regular file.</summary>
    public static bool Exists(string name) => SafeFile.KindOf(GetPath(name)) == SafeFile.Kind.Regular;

    /// <summary>Opens a data file for reading; a folder, pipe or device in its place is refused without blocking.</summary>
    public static FileStream Open(string name) => SafeFile.OpenRead(GetPath(name));

    /// <summary>Creates a data file for writing, replacing any file of that name and creating the data folder if needed.</summary>
    public static FileStream Create(string name)
    {
        var path = GetPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    /// <summary>Writes a whole data file atomically: readers see the old content or the new, never part of it.</summary>
    public static void WriteAllBytes(string name, byte[] bytes) => AtomicFile.Write(GetPath(name), bytes);

    /// <summary>Reads a whole data file, refusing one larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string name, int maxBytes = int.MaxValue) => AtomicFile.ReadAll(GetPath(name), maxBytes);

    public static void Delete(string name)
    {
        var path = GetPath(name);
        if (SafeFile.KindOf(path) != SafeFile.Kind.Directory && SafeFile.Exists(path)) File.Delete(path);
    }
}
