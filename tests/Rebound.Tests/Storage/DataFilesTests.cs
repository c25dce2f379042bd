/*
 * Checks how DataFiles maps names into the data folder and takes one file through creation,
 * replacement, a size limit and deletion.
 */
using Rebound.Platform;

namespace Rebound.Tests.Storage;

public class DataFilesTests
{
    /// <summary>
    /// Path.Combine drops the folder when the second part is rooted, so a leading slash has to be
    /// removed before joining.
    /// </summary>
    [Theory]
    [InlineData("/GameScore.rebound")]
    [InlineData("GameScore.rebound")]
    public void NamesAreInsideTheDataFolder(string name)
    {
        using var folder = new DataFolder();
        Assert.Equal(folder.File("GameScore.rebound"), DataFiles.GetPath(name));
    }

    [Fact]
    public void CreateWriteOpenAndExists()
    {
        using var folder = new DataFolder();
        // These nested folders don't exist yet: Exists must answer false without them, and Create
        // must make them.
        Application.persistentDataPath = Path.Combine(folder.Path, "not", "yet");
        Assert.False(DataFiles.Exists("/IntroVideo1.mp4"));
        using (var s = DataFiles.Create("/IntroVideo1.mp4")) s.Write(new byte[] { 1, 2, 3 });
        Assert.True(DataFiles.Exists("/IntroVideo1.mp4"));
        using (var s = DataFiles.Open("/IntroVideo1.mp4")) Assert.Equal(3, s.Length);

        DataFiles.WriteAllBytes("/IntroVideo1.mp4", new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, DataFiles.ReadAllBytes("/IntroVideo1.mp4"));
        Assert.False(File.Exists(DataFiles.GetPath("/IntroVideo1.mp4") + ".tmp"));
        // The file holds one byte, which is already over a limit of zero.
        Assert.Throws<InvalidDataException>(() => DataFiles.ReadAllBytes("/IntroVideo1.mp4", maxBytes: 0));
        DataFiles.Delete("/IntroVideo1.mp4");
        Assert.False(DataFiles.Exists("/IntroVideo1.mp4"));
    }
}
