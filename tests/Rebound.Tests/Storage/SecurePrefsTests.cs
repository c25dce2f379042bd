/*
 * Exercises the enciphered preference store against real files. Most tests open a DataFolder, set
 * values through the static SecurePrefs, save, and call Restart so that the next reads must come
 * from prefs.json and prefs.key. The tampering tests change those files between Save and Restart,
 * then check that a damaged value reads as absent instead of throwing or giving a wrong number.
 * Since SecurePrefs is static, a DataFolder has to be open before any value is set, and two
 * folders are used one after the other, not side by side.
 */
using System.Text;
using System.Text.Json.Nodes;
using Rebound.Platform;

namespace Rebound.Tests.Storage;

public class SecurePrefsTests
{
    /// <summary>
    /// Sets one value of each kind. The caller must have a DataFolder open, and must call Save
    /// itself if the values are to reach the file.
    /// </summary>
    static void WriteAll()
    {
        SecurePrefs.SetInt("TotalGameScore", 123456);
        SecurePrefs.SetFloat("f", -2.5f);
        SecurePrefs.SetString("s", "secret text ✓");
        SecurePrefs.SetBool("SoundStatus", true);
        SecurePrefs.SetIntList("ints", new[] { 3, -1, int.MaxValue });
        SecurePrefs.SetIntList("list", new List<int> { 4, 5 });
        // The empty, null and non-ASCII entries are the edge cases: null has no form of its own in
        // the store and reads back as an empty string.
        SecurePrefs.SetStringList("ImageUrls", new List<string> { "http://a/1.png", "", null, "ü" });
    }

    [Fact]
    public void EveryKindRoundTripsThroughTheFile()
    {
        using var folder = new DataFolder();
        WriteAll();
        SecurePrefs.Save();
        folder.Restart();

        Assert.Equal(123456, SecurePrefs.GetInt("TotalGameScore"));
        Assert.Equal(-2.5f, SecurePrefs.GetFloat("f"));
        Assert.Equal("secret text ✓", SecurePrefs.GetString("s"));
        Assert.True(SecurePrefs.GetBool("SoundStatus"));
        // A list is stored the same way whichever collection it came from, so "ImageUrls" below,
        // written once, is read both as an array and as a List.
        Assert.Equal(new[] { 3, -1, int.MaxValue }, SecurePrefs.GetIntArray("ints"));
        Assert.Equal(new List<int> { 4, 5 }, SecurePrefs.GetIntList("list"));
        // Four entries went in and four come out. The null at index 2 becomes "" and isn't
        // dropped, so later entries keep their positions.
        Assert.Equal(new[] { "http://a/1.png", "", "", "ü" }, SecurePrefs.GetStringArray("ImageUrls"));
        Assert.Equal(new List<string> { "http://a/1.png", "", "", "ü" }, SecurePrefs.GetStringList("ImageUrls"));
    }

    [Fact]
    public void StoredValuesAreEnciphered()
    {
        using var folder = new DataFolder();
        WriteAll();
        SecurePrefs.Save();
        var text = File.ReadAllText(folder.File("prefs.json"));
        Assert.DoesNotContain("secret text", text);
        Assert.DoesNotContain("123456", text);
        Assert.DoesNotContain("a/1.png", text);
        Assert.Contains("TotalGameScore", text); // keys are names, only values are sealed
    }

    [Fact]
    public void AbsentValuesGiveDefaults_ListsOfTheRequestedSize()
    {
        using var folder = new DataFolder();
        // For an absent key the second argument fills the list and the third gives its length, so
        // this yields 100 zeros and the next line yields two sevens.
        Assert.Equal(new int[100], SecurePrefs.GetIntArray("LevelNewScores100", 0, 100));
        Assert.Equal(new[] { 7, 7 }, SecurePrefs.GetIntArray("x", 7, 2));
        // Without a requested size, an absent list is empty and not null, so callers can loop over
        // it directly.
        Assert.Empty(SecurePrefs.GetIntList("x"));
        Assert.Equal(new[] { "-", "-" }, SecurePrefs.GetStringArray("x", "-", 2));
        Assert.True(SecurePrefs.GetBool("x", true));
        // The reads above handed out defaults for "x", but reading must not create the key.
        Assert.False(SecurePrefs.HasKey("x"));
        SecurePrefs.SetInt("x", 1);
        Assert.True(SecurePrefs.HasKey("x"));
        Assert.Equal("d", SecurePrefs.GetString("x", "d")); // another kind reads as the default
    }

    [Fact]
    public void ReturnedListsAreCopies()
    {
        using var folder = new DataFolder();
        var source = new[] { 1, 2 };
        SecurePrefs.SetIntList("k", source);
        // Changing the source after the set, and the returned array after the get, covers both
        // directions. If either array were shared with the store, the last read would give 9 in
        // place of 1 or 2.
        source[0] = 9;
        var read = SecurePrefs.GetIntArray("k");
        read[1] = 9;
        Assert.Equal(new[] { 1, 2 }, SecurePrefs.GetIntArray("k"));
    }

    [Fact]
    public void PlainAndEncryptedKeysAreSeparate()
    {
        using var folder = new DataFolder();
        PlayerPrefs.SetInt("same", 1);
        SecurePrefs.SetInt("same", 2);
        // Both stores hold "same", with different values. Deleting it from the secure one must
        // leave the plain 1 in place.
        SecurePrefs.DeleteKey("same");
        Assert.Equal(1, PlayerPrefs.GetInt("same"));
        Assert.False(SecurePrefs.HasKey("same"));
    }

    [Fact]
    public void AFlippedByteInAValueReadsAsAbsent_OthersStillRead()
    {
        using var folder = new DataFolder();
        SecurePrefs.SetInt("TotalGameScore", 777);
        SecurePrefs.SetInt("other", 5);
        SecurePrefs.Save();

        var doc = JsonNode.Parse(File.ReadAllText(folder.File("prefs.json")));
        // Values sit under "secure" by key name, as Base64 of the sealed bytes.
        var sealedBytes = Convert.FromBase64String((string)doc["secure"]["TotalGameScore"]);
        // Flips a single bit and keeps the length. The result is encoded as valid Base64 again, so
        // the damage can only be noticed when the value is authenticated, not while the JSON or
        // Base64 is parsed.
        sealedBytes[sealedBytes.Length / 2] ^= 0x01;
        doc["secure"]["TotalGameScore"] = Convert.ToBase64String(sealedBytes);
        File.WriteAllText(folder.File("prefs.json"), doc.ToJsonString());
        folder.Restart();

        Assert.Equal(0, SecurePrefs.GetInt("TotalGameScore"));
        Assert.False(SecurePrefs.HasKey("TotalGameScore"));
        // Each value is sealed on its own, so one damaged entry doesn't take its neighbours with
        // it.
        Assert.Equal(5, SecurePrefs.GetInt("other"));
        Assert.True(folder.Logged("failed to authenticate"));
    }

    [Fact]
    public void AValueMovedToAnotherKeyReadsAsAbsent()
    {
        using var folder = new DataFolder();
        SecurePrefs.SetInt("TotalGameScore", 10);
        SecurePrefs.SetInt("bonus", 99999);
        SecurePrefs.Save();
        var doc = JsonNode.Parse(File.ReadAllText(folder.File("prefs.json")));
        // The copied value is intact and was sealed with the right key, so it can be refused only
        // because sealing ties it to the name "bonus". Without that tie the score would read
        // 99999.
        doc["secure"]["TotalGameScore"] = (string)doc["secure"]["bonus"];
        File.WriteAllText(folder.File("prefs.json"), doc.ToJsonString());
        folder.Restart();
        Assert.Equal(-1, SecurePrefs.GetInt("TotalGameScore", -1));
    }

    [Fact]
    public void ADeletedKeyFileMakesEveryValueAbsentAndANewKeyIsMade()
    {
        using var folder = new DataFolder();
        WriteAll();
        SecurePrefs.Save();
        // The old key is read before the delete, to compare with its replacement below.
        var oldKey = File.ReadAllBytes(folder.File("prefs.key"));
        File.Delete(folder.File("prefs.key"));
        folder.Restart();

        Assert.False(SecurePrefs.HasKey("TotalGameScore"));
        Assert.Empty(SecurePrefs.GetStringList("ImageUrls"));
        // A new key file must exist by now, although nothing has been set or saved since the
        // restart.
        var newKey = File.ReadAllBytes(folder.File("prefs.key"));
        Assert.Equal(32, newKey.Length);
        Assert.NotEqual(oldKey, newKey);

        // The store has to be usable again under the new key, not just empty, so a fresh value is
        // taken through a save and restart.
        SecurePrefs.SetInt("TotalGameScore", 5);
        SecurePrefs.Save();
        folder.Restart();
        Assert.Equal(5, SecurePrefs.GetInt("TotalGameScore"));
    }

    [Fact]
    public void TheKeyIsRandomPerInstallAndOnlyTheUserCanReadIt()
    {
        byte[] first, second;
        // The first folder is disposed before the second opens, so the second can't pick up the
        // first one's key.
        using (var a = new DataFolder())
        {
            SecurePrefs.SetInt("k", 1);
            // Save hasn't been called: the key file is already there once a value has been set.
            first = File.ReadAllBytes(a.File("prefs.key"));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(a.File("prefs.key")));
        }
        using (var b = new DataFolder())
        {
            SecurePrefs.SetInt("k", 1);
            second = File.ReadAllBytes(b.File("prefs.key"));
        }
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void AKeyFileOpenToOthersIsNarrowedToTheUser()
    {
        // Unix file modes don't exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new DataFolder();
        SecurePrefs.SetInt("k", 1);
        SecurePrefs.Save();
        // The mode is octal 644: the owner reads and writes, the group and everyone else read.
        // After the restart only the owner's two bits may remain, and the value must still open
        // with the same key.
        File.SetUnixFileMode(folder.File("prefs.key"), (UnixFileMode)0b110_100_100);
        folder.Restart();
        Assert.Equal(1, SecurePrefs.GetInt("k"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.File("prefs.key")));
    }

    [Fact]
    public void AGarbagePreferenceFileGivesDefaultsAndIsKeptAside()
    {
        using var folder = new DataFolder();
        SecurePrefs.SetInt("TotalGameScore", 1);
        SecurePrefs.Save();
        var garbage = new byte[300];
        // The fixed seed gives the same 300 bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(folder.File("prefs.json"), garbage);
        folder.Restart();

        Assert.Equal(0, SecurePrefs.GetInt("TotalGameScore"));
        var kept = Directory.GetFiles(folder.Path, "prefs.json.damaged-*");
        // Exactly one file may be set aside, and it must hold the unreadable bytes unchanged.
        Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(kept)));
    }
}
