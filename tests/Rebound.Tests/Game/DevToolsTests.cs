/*
 * Overwrites the map file of a running Level1, taps F5 and checks whether the level restarts from
 * the new map or keeps running on the old one; it also clicks the tuning panel's buttons and
 * compares the shared ball values with the labels. DevLevel starts the level with dev mode on, and
 * MapFile names the file the tests overwrite. A successful reload replaces the level object, so
 * each reload test keeps the old reference and compares it with f.Level afterwards.
 */
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>--dev: F5 reloads the level's map from disk; the ball tuning panel.</summary>
public class DevToolsTests
{
    static LevelFixture DevLevel(TestMap map) => new(() => DevMode.enabled = true, "Level1", 0, map);

    static string MapFile(LevelFixture f) => Path.Combine(f.MapDir, "Level1.tmx");

    [Fact]
    public void F5_reloads_a_changed_map_and_restarts_the_run_at_its_start()
    {
        using var f = DevLevel(TestMap.Room("Level1", ballX: 3.5f));
        var before = f.Level;
        // Score and lives are moved off their starting values, so the reset to 0 and StartLives
        // can be seen.
        f.Level.levelScore = 1500;
        f.Level.livesCount = 1;
        f.Click("PauseButton");                       // even from the pause screen
        // The two rooms differ in the ball's x, 3.5 before and 8.5 now, so a spawn point at 8.5
        // shows that the file was read again.
        File.WriteAllText(MapFile(f), TestMap.Room("Level1", ballX: 8.5f).ToTmx());

        f.Tap(Key.F5);

        Assert.NotSame(before, f.Level);
        Assert.Equal("Level1", f.SceneName);
        Assert.Equal(0, f.Level.levelScore);
        Assert.Equal(LevelManager.StartLives, f.Level.livesCount);
        Assert.Equal(8.5f, f.Level.spawnPosition.X, 3);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.Level.pausePanel.activeSelf);
        Assert.Null(LevelFixture.FindAll<DevTools>().Single().ShownError);
        // No Step follows the tap, so Tap itself runs the frames of the reload and the new clock
        // may already be a few steps past 0.
        Assert.True(RunTimer.instance.Steps < 5, "the run's clock starts again");
    }

    /// <summary>
    /// The texts fail at different depths: malformed XML, an empty file, and well-formed XML whose
    /// map element holds nothing.
    /// </summary>
    [Theory]
    [InlineData("<map version=\"1.10\" broken")]
    [InlineData("")]
    [InlineData("<?xml version=\"1.0\"?><map orientation=\"orthogonal\" width=\"4\" height=\"3\" tilewidth=\"128\" tileheight=\"128\"></map>")]
    public void A_broken_map_shows_its_one_line_error_and_the_old_level_runs_on(string broken)
    {
        using var f = DevLevel(TestMap.Room("Level1"));
        var before = f.Level;
        // The ball is already rolling when the reload fails, so a growing x afterwards shows that
        // the old level still takes input and moves.
        f.Hold(Key.Right);
        f.Step(20);
        File.WriteAllText(MapFile(f), broken);

        f.Tap(Key.F5);

        var tools = LevelFixture.FindAll<DevTools>().Single();
        // ReferenceEquals inside Assert.True, unlike Assert.Same, leaves room for a message with
        // the last 12 log lines.
        Assert.True(ReferenceEquals(before, f.Level), "the broken map replaced the level; log: " + string.Join(" | ", f.LogSnapshot().TakeLast(12)));
        var error = tools.ShownError;
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
        Assert.Contains("Level1", error);
        float x = f.BallPosition.X;
        int steps = RunTimer.instance.Steps;
        f.Step(20);
        Assert.True(f.BallPosition.X > x, "the old level still plays");
        Assert.Equal(steps + 20, RunTimer.instance.Steps);

        // Mended, the next F5 loads it and the error goes.
        File.WriteAllText(MapFile(f), TestMap.Room("Level1").ToTmx());
        f.Release(Key.Right);
        f.Tap(Key.F5);
        Assert.NotSame(before, f.Level);
        Assert.Null(LevelFixture.FindAll<DevTools>().Single().ShownError);
    }

    [Fact]
    public void Without_dev_F5_does_nothing_and_no_tuning_panel_is_built()
    {
        using var f = new LevelFixture("Level1", 0, TestMap.Room("Level1"));
        var before = f.Level;
        f.Tap(Key.F5);
        Assert.Same(before, f.Level);
        Assert.Empty(LevelFixture.FindAll<BallConfig>());
    }

    [Fact]
    public void The_tuning_panels_buttons_change_the_shared_record_and_show_the_new_value()
    {
        using var f = DevLevel(TestMap.Room("Level1"));
        var config = LevelFixture.FindAll<BallConfig>().Single();
        var panel = config.gameObject;
        Assert.Equal(0, f.Ball.currentBallType);
        Assert.Equal("7", config.values[3].text);

        // One click adds 0.5 to the shared value, 7 to 7.5, and the label must follow without a
        // further step.
        f.ClickOn(panel.transform.Find("Row3/Plus").gameObject);
        Assert.Equal(7.5f, BallValues.Shared.sideVelocity);
        Assert.Equal("7.5", config.values[3].text);

        // The "big" jump row changes the jump of the ball's current size (small here) and writes its own label.
        float small = BallValues.Shared.upVelocity[0], big = BallValues.Shared.upVelocity[1];
        f.ClickOn(panel.transform.Find("Row1/Plus").gameObject);
        Assert.Equal(small + 0.5f, BallValues.Shared.upVelocity[0]);
        Assert.Equal(big, BallValues.Shared.upVelocity[1]);
        Assert.Equal(BallConfig.Format(small + 0.5f), config.values[1].text);

        // This row moves by a whole unit: the label reads 12 because the start value is 13.
        f.ClickOn(panel.transform.Find("Row2/Minus").gameObject);
        Assert.Equal(BallValues.StartBlueTileVelocity - 1f, BallValues.Shared.blueTileVelocity);
        Assert.Equal("12", config.values[2].text);
    }

    /// <summary>
    /// Seven significant digits are kept, so 1234567.8 rounds to 1234568, while 0.1 shows no trace
    /// of its binary rounding.
    /// </summary>
    [Theory]
    [InlineData(13f, "13")]
    [InlineData(6.5f, "6.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-17f, "-17")]
    [InlineData(1234567.8f, "1234568")]
    public void Tuning_values_show_in_the_general_format(float value, string shown) => Assert.Equal(shown, BallConfig.Format(value));
}
