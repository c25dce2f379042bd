/*
 * Checks the preference store through its JSON file: what survives a restart, how kinds and
 * defaults behave, and how damaged or leftover files are handled. Each test opens a DataFolder
 * before touching PlayerPrefs, because the store finds prefs.json through the data path. Restart
 * stands for a new run and drops unsaved values, so whatever is read after it must have come from
 * the disk.
 */
using Rebound.Platform;

namespace Rebound.Tests.Storage;

public class PlayerPrefsTests
{
    [Fact]
    public void SavedValuesSurviveARestart_UnsavedOnesDoNot()
    {
        using var folder = new DataFolder();
        PlayerPrefs.SetInt("CurrentLevel", 7);
        PlayerPrefs.SetFloat("BallSpeed", 1.25f);
        PlayerPrefs.SetString("LocalisedLanguage", "Türkçe ✓");
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("bestBallThrowScore", 99); // never saved

        folder.Restart();

        Assert.Equal(7, PlayerPrefs.GetInt("CurrentLevel"));
        Assert.Equal(1.25f, PlayerPrefs.GetFloat("BallSpeed"));
        Assert.Equal("Türkçe ✓", PlayerPrefs.GetString("LocalisedLanguage"));
        Assert.False(PlayerPrefs.HasKey("bestBallThrowScore"));
        Assert.Equal(0, PlayerPrefs.GetInt("bestBallThrowScore"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0.1f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    public void FloatsRoundTripExactly(float value)
    {
        using var folder = new DataFolder();
        PlayerPrefs.SetFloat("f", value);
        PlayerPrefs.Save();
        folder.Restart();
        // JSON has no number for NaN or the infinities, so these need their own handling in the
        // file. Comparing bits demands the very same value, and the default of 5 would show up if
        // the entry had been lost.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f", 5f)));
    }

    [Fact]
    public void AbsentKeysAndOtherKindsGiveTheDefault()
    {
        using var folder = new DataFolder();
        Assert.Equal(1, PlayerPrefs.GetInt("CurrentLevel", 1));
        Assert.Equal("English", PlayerPrefs.GetString("LocalisedLanguage", "English"));
        PlayerPrefs.SetString("k", "text");
        // A key holding another kind counts as absent for this getter: there is no conversion and
        // no exception.
        Assert.Equal(4, PlayerPrefs.GetInt("k", 4));
        Assert.Equal(2f, PlayerPrefs.GetFloat("k", 2f));
        PlayerPrefs.SetInt("k", 3); // a key takes the kind of its latest value
        Assert.Equal(3, PlayerPrefs.GetInt("k"));
        Assert.Equal("none", PlayerPrefs.GetString("k", "none"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll()
    {
        using var folder = new DataFolder();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        SecurePrefs.SetInt("TotalGameScore", 500);
        // Puts b on the disk first; without this the check after the restart would pass even if
        // DeleteAll did nothing.
        PlayerPrefs.Save();

        PlayerPrefs.DeleteKey("a");
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));

        PlayerPrefs.DeleteAll(); // both stores, and on the disk at once
        folder.Restart();
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.False(SecurePrefs.HasKey("TotalGameScore"));
        Assert.Equal(0, SecurePrefs.GetInt("TotalGameScore"));
    }

    /// <summary>
    /// The last row lacks its two closing braces. Its CurrentLevel of 3 is legible, yet the test
    /// expects the default 1: a file that fails to parse is rejected whole, not salvaged in part.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":99,\"plain\":{}}")]
    [InlineData("{\"format\":1,\"plain\":[]}")]
    [InlineData("{\"format\":1,\"plain\":{\"CurrentLevel\":{\"int\":3}")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsFromDefaults(string content)
    {
        using var folder = new DataFolder();
        // Written before the first preference call, because that call is what loads the file and
        // sets the damaged one aside.
        File.WriteAllText(folder.File("prefs.json"), content);

        Assert.Equal(1, PlayerPrefs.GetInt("CurrentLevel", 1));

        var kept = Directory.GetFiles(folder.Path, "prefs.json.damaged-*");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));
        // The damaged file is moved rather than copied, which leaves the name free for the next
        // save.
        Assert.False(File.Exists(folder.File("prefs.json")));
        Assert.Single(folder.Log, l => l.Contains("preferences file") && l.Contains("damaged"));

        PlayerPrefs.SetInt("CurrentLevel", 4);
        PlayerPrefs.Save();
        folder.Restart();
        Assert.Equal(4, PlayerPrefs.GetInt("CurrentLevel", 1));
    }

    [Fact]
    public void AnUnreadableEntryIsSkippedAndTheRestKept()
    {
        using var folder = new DataFolder();
        // The file is sound JSON, so only single entries are dropped: "five" is not a number and
        // 1e40 is far beyond an Int32. Those two make up the count in the log.
        File.WriteAllText(folder.File("prefs.json"),
            "{\"format\":1,\"plain\":{\"good\":{\"int\":5},\"bad\":{\"int\":\"five\"},\"big\":{\"int\":1e40}},\"secure\":{}}");
        Assert.Equal(5, PlayerPrefs.GetInt("good"));
        Assert.False(PlayerPrefs.HasKey("bad"));
        Assert.False(PlayerPrefs.HasKey("big"));
        Assert.True(folder.Logged("2 unreadable entries"));
    }

    [Fact]
    public void SavingReplacesTheFileWhole_ALeftoverTemporaryFileIsIgnored()
    {
        using var folder = new DataFolder();
        PlayerPrefs.SetInt("CurrentLevel", 2);
        PlayerPrefs.Save();
        // What a crash halfway through the next save would leave behind.
        File.WriteAllText(folder.File("prefs.json.tmp"), "{\"format\":1,\"pla");
        folder.Restart();

        Assert.Equal(2, PlayerPrefs.GetInt("CurrentLevel"));
        PlayerPrefs.SetInt("CurrentLevel", 3);
        PlayerPrefs.Save();
        // The save wrote over the leftover and then moved it into place, so no temporary file
        // remains.
        Assert.False(File.Exists(folder.File("prefs.json.tmp")));
        folder.Restart();
        Assert.Equal(3, PlayerPrefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void ChangingTheDataFolderReadsThatFolder()
    {
        using var first = new DataFolder();
        PlayerPrefs.SetInt("CurrentLevel", 9);
        PlayerPrefs.Save();
        var other = Path.Combine(first.Path, "other");
        Application.persistentDataPath = other;
        // Nothing was saved under the new path, so a 9 here would mean values were carried over in
        // memory. Switching back must find it again, which is why Save comes before the switch.
        Assert.False(PlayerPrefs.HasKey("CurrentLevel"));
        Application.persistentDataPath = first.Path;
        Assert.Equal(9, PlayerPrefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void QuittingSavesPendingChanges()
    {
        using var folder = new DataFolder();
        PlayerPrefs.SetInt("CurrentLevel", 12);
        // There is no call to Save, and a restart alone would lose the 12, so the quitting event
        // has to write it.
        Application.RaiseQuitting();
        folder.Restart();
        Assert.Equal(12, PlayerPrefs.GetInt("CurrentLevel"));
    }
}
