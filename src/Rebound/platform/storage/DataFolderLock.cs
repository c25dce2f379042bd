namespace Rebound.Platform;

/// <summary>
/// One running copy of the game per data folder: two copies writing the same save and preferences would each undo
/// the other's progress. The lock is an exclusive lock on a small file in the folder, which the system releases
/// however the process ends (a crash or a kill leaves no stale lock behind).
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "rebound.lock";
    /// <summary>The exit code of a copy that found the game already running.</summary>
    public const int ExitAlreadyRunning = 5;

    sealed class NoLock : IDisposable { public void Dispose() { } }

    /// <summary>
    /// Takes the folder's lock. Returns null, with the line to show, when another copy holds it. When the lock can't
    /// be taken for another reason (a read-only folder, say) the game still runs, and the failure is logged.
    /// </summary>
    public static IDisposable TryAcquire(string folder, out string alreadyRunning)
    {
        alreadyRunning = null;
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            var held = SafeFile.TryLock(Path.Combine(full, FileName));
            if (held != null) return held;
            alreadyRunning = $"Rebound is already running with the data folder {full}: close that copy first, or start this one with another --data-dir";
            return null;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"the data folder {full} can't be locked ({e.Message}): another copy of the game could use it at the same time");
            return new NoLock();
        }
    }
}
