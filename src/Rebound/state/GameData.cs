using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// The one shared progress record, loaded from the save file at start and written back when the app closes.
/// The save file is a pure MS-NRBF stream of <see cref="GameScore"/> (<see cref="GameScoreFormat"/>), replaced
/// atomically; the previous good file is kept beside it as a backup that loading falls back to.
/// Loading never changes the record unless a whole, consistent file was read.
/// </summary>
public sealed class GameData
{
    public const string SaveFileName = "/GameScore.rebound";
    public const string BackupFileName = "/GameScore.rebound.bak";
    /// <summary>Entries of the record as it ships (and on a fresh install).</summary>
    public const int ShippedLength = 100;
    /// <summary>Entries the game indexes: the 34 levels plus the one after the last, which a win unlocks.</summary>
    public const int MinLength = 35;
    /// <summary>Longest record a file may hold: the length of the older preference-based arrays.</summary>
    public const int MaxLength = 100;
    /// <summary>A full record is about 1.2 KB; anything far larger isn't a save of ours.</summary>
    const int MaxFileBytes = 64 * 1024;

    public const string OldScoresKey = "LevelNewScores100";
    public const string OldStarsKey = "LevelNewStars100";
    public const string OldUnlockedKey = "LevelNewUnlocked100";
    const int OldArrayLength = 100;

    /// <summary>Serialises saves: the app's close and a termination signal may both ask for one.</summary>
    static readonly object FileLock = new();

    public GameScore scores = GameScore.Shipped();

    /// <summary>True when the last <see cref="LoadData"/> took the record from the save file or its backup.</summary>
    public bool LoadedFromFile { get; private set; }

    /// <summary>The one progress record of the run, referenced by the game manager and every level manager.</summary>
    public static GameData Shared { get; private set; } = new();
    /// <summary>A fresh shipped record for the run (tests use it; an app starts with one).</summary>
    public static void ResetShared() => Shared = new GameData();

    /// <summary>Fills the record from the save file, from its backup when it can't be read, or from the older copy when there is no file.</summary>
    public void LoadData()
    {
        LoadedFromFile = false;
        string path;
        try
        {
            path = DataFiles.GetPath(SaveFileName);
            // Anything standing at the path (a folder, a pipe) counts as an unreadable save, so the backup is tried.
            if (!SafeFile.Exists(path))
            {
                ResetData();
                return;
            }
        }
        catch (Exception e)
        {
            Debug.LogError("Game Data load exception " + e.Message);
            return;
        }
        lock (FileLock)
        {
            if (TryReadFile(path, out var read, out var reason))
            {
                scores = read;
                LoadedFromFile = true;
                return;
            }
            Debug.LogError("Game Data load exception " + reason);
            var backup = DataFiles.GetPath(BackupFileName);
            if (!SafeFile.Exists(backup)) return;
            if (TryReadFile(backup, out read, out reason))
            {
                scores = read;
                LoadedFromFile = true;
                Debug.Log("Game Data loaded from the backup " + backup);
            }
            else Debug.LogError("Game Data load exception in the backup too: " + reason);
        }
    }

    /// <summary>
    /// Writes the record to the save file, replacing it atomically. The file it replaces becomes the backup, but only
    /// when it was a readable save, so a damaged file never pushes out the last good one. Saves from two threads never
    /// interleave; a record changed by the main thread is saved on it (see <see cref="ExitSave"/>).
    /// </summary>
    public void SaveData()
    {
        lock (FileLock)
        {
            try
            {
                var snapshot = scores;
                var bytes = GameScoreFormat.ToBytes(snapshot);
                var path = DataFiles.GetPath(SaveFileName);
                if (SafeFile.KindOf(path) == SafeFile.Kind.Regular)
                {
                    var previous = TryReadBytes(path);
                    if (previous != null && previous.AsSpan().SequenceEqual(bytes)) return; // nothing changed since the last save
                    if (previous != null && TryParse(previous, out _, out _))
                        AtomicFile.Write(DataFiles.GetPath(BackupFileName), previous);
                }
                AtomicFile.Write(path, bytes);
            }
            catch (Exception e)
            {
                Debug.LogError("Game Data Save exception " + e.Message);
                SaveNotice.Report(e);
            }
        }
    }

    /// <summary>Fills the record's arrays from the older preference-based copy; level 1 is always playable.</summary>
    public void ResetData()
    {
        if (!HasConsistentArrays(scores)) scores = GameScore.Shipped();
        var oldScores = SecurePrefs.GetIntArray(OldScoresKey, 0, OldArrayLength);
        var oldStars = SecurePrefs.GetIntArray(OldStarsKey, 0, OldArrayLength);
        var oldUnlocked = SecurePrefs.GetIntArray(OldUnlockedKey, 0, OldArrayLength);
        int n = scores.levelsUnlocked.Length;
        for (int i = 0; i < n; i++)
        {
            // An older array shorter than the record has nothing for the entries past its end.
            scores.levelsUnlocked[i] = i < oldUnlocked.Length && oldUnlocked[i] != 0;
            scores.levelStars[i] = i < oldStars.Length ? oldStars[i] : 0;
            scores.levelScores[i] = i < oldScores.Length ? oldScores[i] : 0;
        }
        if (n > 0) scores.levelsUnlocked[0] = true;
    }

    // ---------------------------------------------------------------- reading and checking a file

    static bool TryReadFile(string path, out GameScore score, out string reason)
    {
        score = default;
        byte[] bytes;
        try { bytes = AtomicFile.ReadAll(path, MaxFileBytes); }
        catch (Exception e)
        {
            reason = e.Message;
            return false;
        }
        return TryParse(bytes, out score, out reason);
    }

    static byte[] TryReadBytes(string path)
    {
        try { return AtomicFile.ReadAll(path, MaxFileBytes); }
        catch (Exception) { return null; }
    }

    /// <summary>Decodes and checks a save; a record shorter than the game needs comes back extended to the shipped length.</summary>
    internal static bool TryParse(byte[] bytes, out GameScore score, out string reason)
    {
        score = default;
        GameScore read;
        try { read = GameScoreFormat.Read(bytes, MaxLength); }
        catch (Exception e)
        {
            reason = e.Message;
            return false;
        }
        reason = Check(read);
        if (reason != null) return false;
        score = read.levelsUnlocked.Length < MinLength ? Extend(read) : read;
        return true;
    }

    static string Check(in GameScore s)
    {
        if (s.levelsUnlocked == null) return GameScoreFormat.UnlockedMember + " is missing";
        if (s.levelStars == null) return GameScoreFormat.StarsMember + " is missing";
        if (s.levelScores == null) return GameScoreFormat.ScoresMember + " is missing";
        int n = s.levelsUnlocked.Length;
        if (s.levelStars.Length != n || s.levelScores.Length != n)
            return $"the arrays differ in length ({n}, {s.levelStars.Length}, {s.levelScores.Length})";
        if (n > MaxLength) return $"the arrays have {n} entries, more than {MaxLength}";
        return null;
    }

    static bool HasConsistentArrays(in GameScore s) => Check(s) == null;

    /// <summary>Keeps a short record's progress and gives the missing entries the shipped values.</summary>
    static GameScore Extend(in GameScore s)
    {
        var extended = GameScore.Shipped();
        int n = s.levelsUnlocked.Length;
        Array.Copy(s.levelsUnlocked, extended.levelsUnlocked, n);
        Array.Copy(s.levelStars, extended.levelStars, n);
        Array.Copy(s.levelScores, extended.levelScores, n);
        return extended;
    }
}
