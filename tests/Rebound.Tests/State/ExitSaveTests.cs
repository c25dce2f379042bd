using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Storage;

namespace Rebound.Tests.State;

public class ExitSaveTests
{
    [Fact]
    public void QuittingSavesProgressAndPreferences_UntilDisposed()
    {
        using var folder = new DataFolder();
        var data = new GameData();
        data.scores.levelScores[2] = 800;
        PlayerPrefs.SetInt("CurrentLevel", 3);

        var exitSave = ExitSave.Install(data);
        Application.RaiseQuitting();
        folder.Restart();
        var read = new GameData();
        read.LoadData();
        Assert.Equal(800, read.scores.levelScores[2]);
        Assert.Equal(3, PlayerPrefs.GetInt("CurrentLevel"));

        exitSave.Dispose();
        data.scores.levelScores[2] = 900;
        Application.RaiseQuitting();
        read.LoadData();
        Assert.Equal(800, read.scores.levelScores[2]);
    }
}
