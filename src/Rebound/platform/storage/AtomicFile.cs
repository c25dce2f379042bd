namespace Rebound.Platform;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content in place, never
/// a half-written file: the bytes go to a temporary file beside it, are flushed to the disk, and the
/// temporary file is then renamed over the old one (a rename within one folder is atomic).
/// </summary>
internal static class AtomicFile
{
    internal const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically, creating its folder if needed.</summary>
    internal static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a whole file, refusing one larger than <paramref name="maxBytes"/> so a stray huge file can't exhaust memory.</summary>
    internal static byte[] ReadAll(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = stream.Length;
        if (length > maxBytes) throw new InvalidDataException($"the file is {length} bytes, more than {maxBytes}");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
