using System.Globalization;

namespace Rebound.Platform;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content in place, never
/// a half-written file: the bytes go to a temporary file beside it, are flushed to the disk, the temporary file
/// is renamed over the old one (a rename within one folder is atomic), and the folder is flushed so the rename
/// itself survives a power cut.
/// </summary>
internal static class AtomicFile
{
    internal const string TempSuffix = ".tmp";
    /// <summary>What a folder standing where a file belongs is renamed to (plus a time stamp), so nothing in it is lost.</summary>
    internal const string SetAsideSuffix = ".damaged-";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically, creating its folder if needed.</summary>
    internal static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + TempSuffix;
        // A leftover temporary file, or a pipe put there, must not be opened: it could block or carry old bytes.
        ClearWay(temp);
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        // A rename can't replace a folder; one standing where the file belongs is moved aside, with all it holds.
        if (SafeFile.KindOf(path) == SafeFile.Kind.Directory) SetAside(path);
        File.Move(temp, path, overwrite: true);
        SafeFile.SyncFolder(folder);
    }

    /// <summary>Reads a whole regular file, refusing one larger than <paramref name="maxBytes"/> so a stray huge file can't exhaust memory.</summary>
    internal static byte[] ReadAll(string path, int maxBytes) => SafeFile.ReadAll(path, maxBytes);

    static void ClearWay(string path)
    {
        switch (SafeFile.KindOf(path))
        {
            case SafeFile.Kind.None: return;
            case SafeFile.Kind.Directory: SetAside(path); return;
            default: File.Delete(path); return;
        }
    }

    /// <summary>Renames what is at <paramref name="path"/> to a free time-stamped name beside it; returns that name.</summary>
    internal static string SetAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + SetAsideSuffix + stamp;
        for (int n = 1; SafeFile.Exists(aside); n++) aside = path + SetAsideSuffix + stamp + "-" + n;
        if (SafeFile.KindOf(path) == SafeFile.Kind.Directory) Directory.Move(path, aside);
        else File.Move(path, aside);
        Debug.LogWarning($"{path} was in the way and is kept as {Path.GetFileName(aside)}");
        return aside;
    }
}
