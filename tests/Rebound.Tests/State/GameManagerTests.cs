/*
 * Checks GameManager on a running engine: which copy becomes the instance, when it loads and saves
 * the record, and how it treats language, speed, total score and stored settings. The manager's
 * instance and the shared GameData are static, so the constructor and Dispose reset both, and no
 * test sees what another left. MakeManager builds a manager, after which the record is already
 * loaded, while the language and time scale change only with the first Frame.
 */
using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Storage;

namespace Rebound.Tests.State;

public class GameManagerTests : IDisposable
{
    readonly DataFolder folder = new();
    readonly string oldLanguage = Application.systemLanguage;

    public GameManagerTests()
    {
        GameManager.ResetStatics();
        GameData.ResetShared();
    }

    public void Dispose()
    {
        folder.Dispose();
        Application.systemLanguage = oldLanguage;
        GameManager.ResetStatics();
        GameData.ResetShared();
    }

    static GameManager MakeManager(string name = "GameManager")
    {
        GameManager gm = null;
        // The shared record is assigned in the same Build callback that adds the component. The
        // tests rely on it being loaded once this returns, with no frame run.
        Engine.Current.Build(() => { gm = new GameObject(name).AddComponent<GameManager>(); gm.scores = GameData.Shared; });
        return gm;
    }

    static void Frame() => Engine.Current.Frame(Time.FixedStepSeconds);

    [Fact]
    public void The_first_manager_loads_the_record_and_keeps_the_screen_awake()
    {
        // Saved before a manager exists, because the load happens while the manager is being made.
        var saved = new GameData();
        saved.scores.levelScores[4] = 12000;
        saved.SaveData();
        var gm = MakeManager();
        Assert.Same(gm, GameManager.instance);
        Assert.Equal(12000, GameData.Shared.scores.levelScores[4]);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void A_later_copy_destroys_itself_and_leaves_the_instance_and_record_alone()
    {
        var first = MakeManager();
        // A second load would replace this value, as it is nowhere on disk.
        GameData.Shared.scores.levelScores[0] = 777;   // play since the load, not yet saved
        var copy = MakeManager("GameManager (2)");
        Assert.Same(first, GameManager.instance);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(777, GameData.Shared.scores.levelScores[0]);
        Assert.False(File.Exists(folder.File("GameScore.rebound")), "the copy must neither load nor save");
    }

    [Fact]
    public void Closing_the_app_writes_the_record()
    {
        MakeManager();
        GameData.Shared.scores.levelScores[2] = 4321;
        // No test code calls SaveData, so the file read below can only come from the shutdown.
        Engine.Current.Shutdown();
        folder.Restart();
        var read = new GameData();
        read.LoadData();
        Assert.Equal(4321, read.scores.levelScores[2]);
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 100, 250 }, 350)]
    [InlineData(new[] { int.MaxValue, 1 }, int.MinValue)] // a plain 32-bit sum, not clamped
    public void Total_score_is_the_plain_sum_of_every_level_score(int[] scores, int expected)
    {
        var gm = MakeManager();
        // A stale total, so the case without scores has to write 0 and can't pass by leaving the
        // value alone.
        GameManager.TotalGameScore = 99999;
        Array.Clear(GameData.Shared.scores.levelScores);
        // Puts the scores in entries 0 and 7, with zeros between them, so a sum that stops at the
        // first empty level is caught.
        for (int i = 0; i < scores.Length; i++) GameData.Shared.scores.levelScores[i * 7] = scores[i];
        gm.CalculateTotalGameScore();
        Assert.Equal(expected, GameManager.TotalGameScore);
    }

    [Fact]
    public void The_first_frame_takes_the_system_language_and_sets_normal_speed()
    {
        Application.systemLanguage = "Turkish";
        MakeManager();
        // Set after the manager was made, so the 1 seen later has to come from the first frame.
        Time.timeScale = 0;
        Assert.Equal("English", GameManager.LocalisedLanguage);
        Frame();
        Assert.Equal("Turkish", GameManager.LocalisedLanguage);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_language_option_overrides_the_system_language()
    {
        // System language and option differ, so the result shows which one won.
        Application.systemLanguage = "English";
        Rebound.Scenes.GameSetup.Configure(Engine.Current, new LaunchOptions { language = "Arabic" });
        MakeManager();
        Frame();
        Assert.Equal("Arabic", GameManager.LocalisedLanguage);
    }

    [Fact]
    public void Losing_focus_flushes_settings_written_since_the_last_flush()
    {
        MakeManager();
        PlayerPrefs.SetInt("SomeSetting", 5);          // written, not flushed
        Engine.Current.SetApplicationFocus(false);
        // Reads the file itself, as PlayerPrefs would give the value whether it was flushed or
        // not.
        var onDisk = File.ReadAllText(folder.File("prefs.json"));
        Assert.Contains("SomeSetting", onDisk);
    }

    [Fact]
    public void Stored_settings_read_their_defaults_and_write_through()
    {
        // Has to come before the first write, while the folder holds no settings and the defaults
        // show.
        Assert.Equal((1, 0, "English", 0, 0), (GameManager.CurrentLevel, GameManager.TotalGameScore, GameManager.LocalisedLanguage, GameManager.bestBallThrowScore, GameManager.AlsoPlayDataVersion));
        GameManager.CurrentLevel = 7;
        GameManager.TotalGameScore = 1234;
        folder.Restart();
        Assert.Equal(7, GameManager.CurrentLevel);
        Assert.Equal(1234, GameManager.TotalGameScore);
        Assert.Equal(1234, SecurePrefs.GetInt("TotalGameScore"));
        Assert.False(PlayerPrefs.HasKey("TotalGameScore"), "the total lives in the encrypting store");
    }

    [Fact]
    public void The_remote_configuration_address_is_the_servers_address_and_the_fixed_path()
    {
        // One address ends in a slash and the other doesn't. Both must give a single slash before
        // the path.
        Assert.Equal("https://games.example.net/Rebound/Interstitial.txt", BuildSettings.LinkOn("https://games.example.net/"));
        Assert.Equal("http://127.0.0.1:5080/Rebound/Interstitial.txt", BuildSettings.LinkOn("http://127.0.0.1:5080"));
        // With no server named the game asks nobody and uses its built-in copy.
        Assert.Equal("", BuildSettings.LinkOn(""));
    }
}
