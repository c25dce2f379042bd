/*
 * Checks how GameData loads and saves the level record, and what a missing, short or damaged file
 * may do to it. The tests write GameScore.rebound, its .bak copy or the older SecurePrefs lists
 * into a DataFolder, call LoadData or SaveData, and compare the arrays and the log. Together they
 * fix the order of sources: the save file, then the backup when that file can't be read, and the
 * older lists when there is no file. Where no source is usable after a bad file, the record in
 * memory stays as it was.
 */
using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Storage;

namespace Rebound.Tests.State;

public class GameDataTests
{
    /// <summary>
    /// Each failed read logs this prefix followed by its reason, and the tests look for both.
    /// </summary>
    const string LoadException = "Game Data load exception ";

    /// <summary>
    /// Differs from a fresh record in all three arrays. Entry 99 is the last of 100 and negative,
    /// so a format that drops the tail or the sign is caught.
    /// </summary>
    static GameData Progress()
    {
        var data = new GameData();
        data.scores.levelsUnlocked[1] = true;
        data.scores.levelStars[0] = 3;
        data.scores.levelScores[0] = 14500;
        data.scores.levelScores[99] = -7;
        return data;
    }

    static void AssertSame(GameScore expected, GameScore actual)
    {
        Assert.Equal(expected.levelsUnlocked, actual.levelsUnlocked);
        Assert.Equal(expected.levelStars, actual.levelStars);
        Assert.Equal(expected.levelScores, actual.levelScores);
    }

    /// <summary>
    /// Clones the arrays too: a copy that shared them would change along with the record, and a
    /// comparison of before and after could not fail.
    /// </summary>
    static GameScore Copy(GameScore s) => new()
    {
        levelsUnlocked = (bool[])s.levelsUnlocked.Clone(),
        levelStars = (int[])s.levelStars.Clone(),
        levelScores = (int[])s.levelScores.Clone(),
    };

    [Fact]
    public void FreshInstallUnlocksOnlyLevelOne_AndASaveReadsBackTheSame()
    {
        using var folder = new DataFolder();
        var data = new GameData();
        data.scores.levelsUnlocked[5] = true; // whatever the shipped record held, the older copy decides
        data.LoadData();
        Assert.Equal(100, data.scores.levelsUnlocked.Length);
        Assert.True(data.scores.levelsUnlocked[0]);
        Assert.Equal(1, data.scores.levelsUnlocked.Count(u => u));
        Assert.All(data.scores.levelStars, s => Assert.Equal(0, s));
        Assert.All(data.scores.levelScores, s => Assert.Equal(0, s));

        data.SaveData();
        var again = new GameData();
        again.LoadData();
        AssertSame(data.scores, again.scores);
        // Having no save file is an ordinary first start, so neither load may log anything.
        Assert.Empty(folder.Log);
    }

    [Fact]
    public void ProgressRoundTrips()
    {
        using var folder = new DataFolder();
        var data = Progress();
        data.SaveData();
        folder.Restart();
        var read = new GameData();
        read.LoadData();
        AssertSame(data.scores, read.scores);
    }

    [Theory]
    [InlineData(35)]
    [InlineData(60)]
    [InlineData(100)]
    public void AFileKeepsItsLength(int n)
    {
        using var folder = new DataFolder();
        File.WriteAllBytes(folder.File("GameScore.rebound"), GameScoreFormat.ToBytes(GameScore.Shipped(n)));
        // Starts at 50 so that no case can pass by leaving the record's own length in place: 35
        // has to shrink it, 60 and 100 have to grow it.
        var data = new GameData { scores = GameScore.Shipped(50) };
        data.LoadData();
        Assert.Equal(n, data.scores.levelsUnlocked.Length);
        Assert.Equal(n, data.scores.levelStars.Length);
        Assert.Equal(n, data.scores.levelScores.Length);
    }

    /// <summary>
    /// 34 is the longest length extended here, while the 35 of the test above is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(34)]
    public void AShortFileKeepsItsProgressAndIsExtendedToTheShippedLength(int n)
    {
        using var folder = new DataFolder();
        var saved = new GameScore { levelsUnlocked = new bool[n], levelStars = new int[n], levelScores = new int[n] };
        // Each score carries its index, so a shifted or partly copied array shows up.
        for (int i = 0; i < n; i++) { saved.levelsUnlocked[i] = true; saved.levelStars[i] = 2; saved.levelScores[i] = 1000 + i; }
        File.WriteAllBytes(folder.File("GameScore.rebound"), GameScoreFormat.ToBytes(saved));

        var data = new GameData();
        data.LoadData();

        Assert.Equal(GameData.ShippedLength, data.scores.levelsUnlocked.Length);
        for (int i = 0; i < n; i++) Assert.Equal(1000 + i, data.scores.levelScores[i]);
        Assert.True(data.scores.levelsUnlocked[0]); // from the file, or the shipped value where the file has nothing
        // The first entry the file doesn't cover must be locked, as shipped. With n = 0 that would
        // be entry 0, which ships unlocked, so entry 1 is checked instead.
        Assert.False(data.scores.levelsUnlocked[n == 0 ? 1 : n]);
    }

    /// <summary>
    /// Pairs a name for the failure message with a builder that makes the bytes when the test runs.
    /// The random cases use fixed seeds, so a failure can be repeated.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BadFiles()
    {
        // Gives a new array on each call, which the cases rely on: Rename and NextBytes write into
        // the array they are given.
        static byte[] Good() => GameScoreFormat.ToBytes(GameScore.Shipped(40));
        // The oversized case has 101 entries, one more than the 100 that AFileKeepsItsLength
        // accepts. The two renamed cases change a single letter and keep the length, so only the
        // check of the name can refuse them.
        return new TheoryData<string, Func<byte[]>>
        {
            { "zero-length", () => Array.Empty<byte>() },
            { "truncated", () => Good()[..(Good().Length / 2)] },
            { "cut before the message end", () => Good()[..^1] },
            { "random bytes", () => { var b = new byte[500]; new Random(11).NextBytes(b); return b; } },
            { "random bytes after a valid header", () => { var b = Good(); new Random(5).NextBytes(b.AsSpan(17)); return b; } },
            { "another root class", () => Rename(Good(), "GameScore", "GameScorf") },
            { "oversized arrays", () => GameScoreFormat.ToBytes(GameScore.Shipped(101)) },
            { "arrays of different lengths", () => GameScoreFormat.ToBytes(new GameScore { levelsUnlocked = new bool[40], levelStars = new int[40], levelScores = new int[39] }) },
            { "a missing array", () => GameScoreFormat.ToBytes(new GameScore { levelsUnlocked = new bool[40], levelStars = null, levelScores = new int[40] }) },
            { "a renamed member", () => Rename(Good(), "levelStars", "levelStarz") },
            { "wrong member types", StarsAsOneNumber },
            { "too large to be a save", () => new byte[1024 * 1024] },
        };
    }

    /// <summary>A stream whose star member is a single Int32 instead of an array.</summary>
    static byte[] StarsAsOneNumber()
    {
        // Only the type of levelStars is wrong. The names and their order are those of a good
        // file, so the refusal has to come from the type check.
        var members = new[]
        {
            NrbfMember.PrimitiveArray("levelsUnlocked", NrbfPrimitive.Boolean),
            NrbfMember.Primitive("levelStars", NrbfPrimitive.Int32),
            NrbfMember.PrimitiveArray("levelScores", NrbfPrimitive.Int32),
        };
        using var buffer = new MemoryStream();
        using (var w = new NrbfWriter(buffer))
        {
            w.WriteHeader(1);
            w.WriteLibrary(2, "Rebound");
            // The member values follow in the declared order: a reference to array 3, the number 3
            // itself, and a reference to array 5. The two arrays come after the class under those
            // same ids, so each reference resolves.
            w.WriteClassWithMembersAndTypes(1, "GameScore", members, 2);
            w.WriteMemberReference(3);
            w.WriteValue(3);
            w.WriteMemberReference(5);
            w.WritePrimitiveArray(3, new bool[40]);
            w.WritePrimitiveArray(5, new int[40]);
            w.WriteMessageEnd();
        }
        // The writer's block has ended by now, so the stream is complete. ToArray works on a
        // MemoryStream even after it is closed.
        return buffer.ToArray();
    }

    /// <summary>Replaces a length-prefixed name of the same length, keeping the stream well formed otherwise.</summary>
    static byte[] Rename(byte[] bytes, string from, string to)
    {
        // Overwrites the first match in place and leaves the length prefix alone, which is why
        // both names need the same number of bytes. If the name is missing, IndexOf gives -1 and
        // CopyTo throws, so a case can't go on with an unchanged file.
        var f = System.Text.Encoding.UTF8.GetBytes(from);
        int at = bytes.AsSpan().IndexOf(f);
        System.Text.Encoding.UTF8.GetBytes(to).CopyTo(bytes, at);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileLeavesTheRecordUnchangedAndLogsTheReason(string what, Func<byte[]> content)
    {
        using var folder = new DataFolder();
        File.WriteAllBytes(folder.File("GameScore.rebound"), content());
        var data = Progress();
        // Taken before the load, as LoadData may write to the record that data holds.
        var before = Copy(data.scores);

        data.LoadData();

        AssertSame(before, data.scores);
        // No backup exists here, so just one failed read is logged.
        var line = Assert.Single(folder.Log);
        // The line has to go on after the prefix, so a failure logged without its reason doesn't
        // pass.
        Assert.True(line.Contains(LoadException) && line.Length > line.IndexOf(LoadException) + LoadException.Length, what + ": " + line);
    }

    [Fact]
    public void AnUnreadableFileFallsBackToTheBackup_LoggingBoth()
    {
        using var folder = new DataFolder();
        var first = Progress();
        first.SaveData();
        first.scores.levelScores[3] = 999;
        first.SaveData(); // the first save becomes the backup
        File.WriteAllBytes(folder.File("GameScore.rebound"), new byte[] { 0, 1, 2 });

        var data = new GameData();
        data.LoadData();

        // Entry 0 is 14500 in both saves, but entry 3 is 999 only in the second. Reading 0 there
        // shows that the record came from the backup.
        Assert.Equal(14500, data.scores.levelScores[0]);
        Assert.Equal(0, data.scores.levelScores[3]);
        Assert.True(folder.Logged(LoadException));
        Assert.True(folder.Logged("backup"));
        // One line for the file that couldn't be read and one that mentions the backup.
        Assert.Equal(2, folder.Log.Count);
    }

    [Fact]
    public void ADamagedFileNeverReplacesAGoodBackup()
    {
        using var folder = new DataFolder();
        var data = Progress();
        data.SaveData();
        data.scores.levelScores[3] = 1;
        data.SaveData();
        var backup = File.ReadAllBytes(folder.File("GameScore.rebound.bak"));
        File.WriteAllBytes(folder.File("GameScore.rebound"), new byte[] { 9, 9 });

        // The main file is damaged when this save comes. Turning it into the backup, as a save
        // does with a good file, would replace the last readable copy with two stray bytes, so the
        // backup must stay the same byte for byte.
        data.scores.levelScores[3] = 2;
        data.SaveData();

        Assert.Equal(backup, File.ReadAllBytes(folder.File("GameScore.rebound.bak")));
        var read = new GameData();
        read.LoadData();
        Assert.Equal(2, read.scores.levelScores[3]);
    }

    [Fact]
    public void OlderPreferenceCopyFillsTheRecordWhenThereIsNoFile()
    {
        using var folder = new DataFolder();
        var stars = new int[100]; stars[4] = 3;
        var scores = new int[100]; scores[4] = 12000;
        // The older copy stores unlocks as numbers, 1 for unlocked. Entry 0 is set to 0 on
        // purpose: level one must still come out unlocked.
        var unlocked = new int[100]; unlocked[4] = 1; unlocked[0] = 0;
        SecurePrefs.SetIntList(GameData.OldStarsKey, stars);
        SecurePrefs.SetIntList(GameData.OldScoresKey, scores);
        SecurePrefs.SetIntList(GameData.OldUnlockedKey, unlocked);

        var data = new GameData();
        data.LoadData();

        Assert.Equal(3, data.scores.levelStars[4]);
        Assert.Equal(12000, data.scores.levelScores[4]);
        Assert.True(data.scores.levelsUnlocked[4]);
        Assert.True(data.scores.levelsUnlocked[0]);
        Assert.False(data.scores.levelsUnlocked[1]);
    }

    [Fact]
    public void AShortOlderCopyLeavesTheRestAtZero()
    {
        using var folder = new DataFolder();
        // Only the scores are stored, and only two of them. Entry 2 is the first that the list
        // doesn't reach, and it must read 0.
        SecurePrefs.SetIntList(GameData.OldScoresKey, new[] { 5, 6 });
        var data = new GameData();
        data.ResetData();
        Assert.Equal(new[] { 5, 6, 0 }, data.scores.levelScores[..3]);
    }

    [Fact]
    public void AFailedSaveIsLogged()
    {
        using var folder = new DataFolder();
        // The data folder's place is taken by a file, so nothing can be written into it.
        var blocked = folder.File("blocked");
        File.WriteAllText(blocked, "");
        Application.persistentDataPath = blocked;
        // SaveData has to report the failure through the log. An exception leaving it would fail
        // the test here.
        Progress().SaveData();
        Assert.True(folder.Logged("Game Data Save exception "));
    }

    [Fact]
    public void SavingTwiceWithoutChangesKeepsTheBackupOfTheLastChange()
    {
        using var folder = new DataFolder();
        var data = Progress();
        data.SaveData();
        data.scores.levelScores[1] = 5;
        data.SaveData();
        // Nothing changed since the save before. If this call made a backup anyway, the copy would
        // hold the 5 and the state before the last change would be gone.
        data.SaveData();
        var backup = new GameData();
        // Reads the backup directly, because LoadData would take the intact main file first.
        backup.scores = GameScoreFormat.Read(File.ReadAllBytes(folder.File("GameScore.rebound.bak")));
        Assert.Equal(0, backup.scores.levelScores[1]);
    }
}
