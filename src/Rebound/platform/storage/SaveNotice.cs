namespace Rebound.Platform;

/// <summary>
/// Tells the player, once a run, that progress could not be written to the disk (full disk, read-only folder),
/// naming the reason in a few words; the full failure goes to the log as one line where it happened.
/// </summary>
public static class SaveNotice
{
    public const string TextPrefix = "Progress could not be saved: ";
    const float ShowSeconds = 5f;
    const int ENOSPC = 28, EDQUOT = 122, EROFS = 30, EACCES = 13, EPERM = 1;
    const int WindowsDiskFull = unchecked((int)0x80070070), WindowsHandleDiskFull = unchecked((int)0x80070027);
    const int MaxReasonChars = 60;

    static readonly object Gate = new();
    static bool shown;

    static SaveNotice() => PlatformServices.OnReset += () => { lock (Gate) shown = false; };

    /// <summary>True once the notice has been shown in this run.</summary>
    public static bool Shown { get { lock (Gate) return shown; } }

    /// <summary>Shows the notice for <paramref name="failure"/> unless it was already shown this run.</summary>
    public static void Report(Exception failure)
    {
        lock (Gate)
        {
            if (shown) return;
            shown = true;
        }
        Toast.Show(TextPrefix + ReasonOf(failure), ShowSeconds);
    }

    /// <summary>A few words a player understands for why a write failed.</summary>
    public static string ReasonOf(Exception failure)
    {
        int code = failure.HResult;
        if (failure is UnauthorizedAccessException || code == EACCES || code == EPERM) return "the data folder can't be written to";
        if (code == EROFS) return "the data folder is read-only";
        if (code == ENOSPC || code == EDQUOT || code == WindowsDiskFull || code == WindowsHandleDiskFull) return "the disk is full";
        if (failure is DirectoryNotFoundException or FileNotFoundException) return "the data folder can't be made";
        var message = failure.Message ?? "";
        return message.Length <= MaxReasonChars ? message : message[..MaxReasonChars] + "…";
    }
}
