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
        return Path.Combine(Application.persistentDataPath, relative);
    }

    public static bool Exists(string name) => File.Exists(GetPath(name));

    /// <summary>Opens a data file for reading.</summary>
    public static FileStream Open(string name) =>
        new(GetPath(name), FileMode.Open, FileAccess.Read, FileShare.Read);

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
        if (File.Exists(path)) File.Delete(path);
    }
}
