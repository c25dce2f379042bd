using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rebound.Platform;

/// <summary>
/// Opens only regular files, and finds out without blocking: a named pipe, a device or a folder where a save,
/// a preference file, a map or a replay should be is refused with one clear reason instead of hanging the game
/// before its first frame. On Linux the file is opened non-blocking and checked on the open handle (nothing can
/// be swapped in between); elsewhere its type is checked before it is opened.
/// </summary>
internal static class SafeFile
{
    public enum Kind { None, Regular, Directory, Other }

    const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
    const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 1;
    const int StatxBytes = 256, StatxModeOffset = 28;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
    const int LOCK_EX = 2, LOCK_NB = 4;
    const int ENOENT = 2, ENOTDIR = 20, EWOULDBLOCK = 11;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int SysOpen(string path, int flags, int mode);
    [DllImport("libc", EntryPoint = "close")]
    static extern int SysClose(int fd);
    [DllImport("libc", EntryPoint = "fsync")]
    static extern int SysFsync(int fd);
    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int SysFlock(int fd, int operation);
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int SysStatx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    static bool NativeLinux => OperatingSystem.IsLinux();

    /// <summary>What is at <paramref name="path"/>, following links; never blocks.</summary>
    public static Kind KindOf(string path)
    {
        if (NativeLinux)
        {
            int mode = StatMode(AT_FDCWD, path, 0, out int errno);
            if (mode < 0) return errno is ENOENT or ENOTDIR ? Kind.None : Kind.Other;
            return KindOfMode(mode);
        }
        if (Directory.Exists(path)) return Kind.Directory;
        return File.Exists(path) ? Kind.Regular : Kind.None;
    }

    /// <summary>True when something of any kind is there (a file, a folder, a pipe, a broken link is not).</summary>
    public static bool Exists(string path) => KindOf(path) != Kind.None;

    /// <summary>Opens a regular file for reading; anything else throws an <see cref="IOException"/> saying what it is.</summary>
    public static FileStream OpenRead(string path)
    {
        if (!NativeLinux)
        {
            var kind = KindOf(path);
            if (kind == Kind.Directory) throw new IOException("it is a folder, not a file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        int fd = SysOpen(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
        if (fd < 0) throw ErrorOf(Marshal.GetLastPInvokeError(), path);
        try
        {
            int mode = StatMode(fd, "", AT_EMPTY_PATH, out int errno);
            if (mode < 0) throw ErrorOf(errno, path);
            if ((mode & S_IFMT) != S_IFREG) throw new IOException(NotAFile(mode));
        }
        catch
        {
            SysClose(fd);
            throw;
        }
        // O_NONBLOCK changes nothing for a regular file's reads, so the handle is used as it is.
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 1);
    }

    /// <summary>Reads a whole regular file, refusing one larger than <paramref name="maxBytes"/> before reading any of it.</summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        using var stream = OpenRead(path);
        long length = stream.Length;
        if (length > maxBytes) throw new InvalidDataException($"the file is {length} bytes, more than {maxBytes}");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Content files the game reads whole (texts, settings, level tables) are far below this.</summary>
    public const int MaxContentFileBytes = 4 * 1024 * 1024;

    /// <summary>Reads a whole regular file as UTF-8 text, refusing one larger than <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes = MaxContentFileBytes)
    {
        var bytes = ReadAll(path, maxBytes);
        // Skip a byte-order mark, as File.ReadAllText does.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Flushes a folder's entries to the disk, so a rename that completed a save survives a power cut. Best effort.</summary>
    public static void SyncFolder(string folder)
    {
        if (!NativeLinux || string.IsNullOrEmpty(folder)) return;
        int fd = SysOpen(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
        if (fd < 0) return;
        SysFsync(fd);
        SysClose(fd);
    }

    /// <summary>
    /// Takes an exclusive lock on a file (created when missing), held until the returned handle is disposed or the
    /// process ends, however it ends. Null when another process holds it.
    /// </summary>
    public static IDisposable TryLock(string path)
    {
        if (!NativeLinux)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(path)) { return null; }
        }
        int fd = SysOpen(path, O_RDWR | O_CREAT | O_NONBLOCK | O_CLOEXEC, Convert.ToInt32("600", 8));
        if (fd < 0) throw ErrorOf(Marshal.GetLastPInvokeError(), path);
        int mode = StatMode(fd, "", AT_EMPTY_PATH, out _);
        if (mode < 0 || (mode & S_IFMT) != S_IFREG)
        {
            SysClose(fd);
            throw new IOException(mode < 0 ? "its type can't be read" : NotAFile(mode));
        }
        if (SysFlock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            SysClose(fd);
            if (errno == EWOULDBLOCK) return null;
            throw ErrorOf(errno, path);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    static int StatMode(int dirfd, string path, int flags, out int errno)
    {
        var buffer = new byte[StatxBytes];
        if (SysStatx(dirfd, path, flags, STATX_TYPE, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        errno = 0;
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(StatxModeOffset));
    }

    static Kind KindOfMode(int mode) => (mode & S_IFMT) switch
    {
        S_IFREG => Kind.Regular,
        S_IFDIR => Kind.Directory,
        _ => Kind.Other,
    };

    static string NotAFile(int mode) => (mode & S_IFMT) switch
    {
        S_IFDIR => "it is a folder, not a file",
        S_IFIFO => "it is a named pipe, not a file",
        S_IFCHR or S_IFBLK => "it is a device, not a file",
        S_IFSOCK => "it is a socket, not a file",
        _ => "it is not a regular file",
    };

    static IOException ErrorOf(int errno, string path)
    {
        var message = Marshal.GetPInvokeErrorMessage(errno);
        return errno == ENOENT ? new FileNotFoundException(message, path) : new IOException(message, errno);
    }
}
