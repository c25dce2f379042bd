using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The won screen's stars and saving, the continue offer and the skip-level rule.</summary>
public class LevelEndTests
{
    static GameObject Star(LevelFixture f, int i) => f.Hud("LevelOverPanel/EarnedStars").transform.GetChild(i + 1).gameObject;
    static int StarsShown(LevelFixture f) => Enumerable.Range(0, 3).Count(i => Star(f, i).activeSelf);

    // Level 1's thresholds are star3 7500 and star2 6500 (content/levels/LevelInfo.json).
    [Theory]
    [InlineData(7500, 3, 3, 0)]
    [InlineData(7499, 3, 2, 2)]    // two stars: the first two are shown at once
    [InlineData(6500, 3, 2, 2)]
    [InlineData(6499, 3, 1, 1)]
    [InlineData(0, 3, 1, 1)]
    [InlineData(7500, 2, 2, 0)]    // two lives left: at most two stars
    [InlineData(7500, 1, 1, 0)]    // one life left: at most one
    [InlineData(7500, 4, 3, 0)]    // a life bubble's extra life: no cap
    [InlineData(7499, 1, 1, 2)]    // capped after the first two were shown: they stay shown
    public void Stars_follow_the_score_thresholds_and_are_capped_by_the_lives_left(int score, int lives, int stars, int shownByScore)
    {
        using var f = new LevelFixture();
        f.Level.levelScore = score;
        f.Level.livesCount = lives;
        f.Level.ShowLevelOverScreen();
        Assert.Equal(stars, f.Level.StarCount);
        // The star routine shows one star every half second, the first one at once.
        for (int shownByRoutine = 1; shownByRoutine <= 3; shownByRoutine++)
        {
            Assert.Equal(Math.Max(shownByScore, Math.Min(shownByRoutine, stars)), StarsShown(f));
            f.StepSeconds(LevelManager.StarIntervalSeconds);
        }

        var record = GameData.Shared.scores;
        Assert.Equal(score, record.levelScores[0]);
        Assert.Equal(stars, record.levelStars[0]);
        Assert.True(record.levelsUnlocked[1], "level 2 unlocked");
        Assert.Equal(score, GameManager.TotalGameScore);
        Assert.Equal(score.ToString(), f.Hud("LevelOverPanel").transform.GetChild(2).gameObject.GetComponent<Text>().text);
    }

    [Fact]
    public void Winning_again_with_fewer_stars_keeps_the_best_stars_but_takes_the_new_score()
    {
        using var f = new LevelFixture();
        GameData.Shared.scores.levelStars[0] = 3;
        GameData.Shared.scores.levelScores[0] = 9000;
        f.Level.levelScore = 7000;
        f.Level.ShowLevelOverScreen();
        Assert.Equal(2, f.Level.StarCount);
        Assert.Equal(3, GameData.Shared.scores.levelStars[0]);
        Assert.Equal(7000, GameData.Shared.scores.levelScores[0]);
        Assert.Equal(7000, GameManager.TotalGameScore);
    }

    /// <summary>Three rings (level 1 asks for three) and the exit, all on the floor of a room.</summary>
    static TestMap RingsAndExit() => TestMap.Room("Level1")
        .Point("Ring", 12f, 3f).Point("Ring", 16f, 3f).Point("Ring", 20f, 3f)
        .Point("Exit", 30f, 3.2f);

    [Fact]
    public void A_won_level_is_in_the_save_file_as_soon_as_the_won_screen_shows()
    {
        using var f = new LevelFixture("Level1", 0, RingsAndExit());
        Assert.Equal(3, f.Level.ringCount);
        foreach (var x in new[] { 12f, 16f, 20f })
        {
            f.PlaceBall(new Vector2(x, 2.6f));
            f.Step(2);
        }
        Assert.Equal(0, f.Level.ringCount);
        Assert.Equal(1500, f.Level.levelScore);
        f.StepSeconds(1.2f);                             // the gate slides open
        Assert.False(f.engine.AllObjects.Any(o => o.name == "Bars" && o.activeInHierarchy));

        f.PlaceBall(new Vector2(30f, 2.6f));
        f.StepUntil(() => Exit.instance.Entered, 10, "the ball entering the exit");
        Assert.Equal(6500, f.Level.levelScore);
        Assert.False(f.Ball.enabled);
        Assert.Equal(RigidbodyType2D.Kinematic, f.BallBody.bodyType);
        f.StepUntil(() => f.Level.LevelOverScreen.activeSelf, 40, "the won screen");

        var path = DataFiles.GetPath(GameData.SaveFileName);
        Assert.True(File.Exists(path), "the save file is written with the win");
        Assert.True(GameData.TryParse(File.ReadAllBytes(path), out var saved, out var reason), reason);
        Assert.Equal(6500, saved.levelScores[0]);
        Assert.Equal(2, saved.levelStars[0]);            // the rings and the exit alone: a clean win's two stars
        Assert.True(saved.levelsUnlocked[1]);
    }

    [Fact]
    public void The_continue_offer_comes_once_a_run_and_the_next_lives_out_shows_the_lose_screen()
    {
        using var f = new LevelFixture("Level1", 0, HazardRoom.Map());
        var offer = f.Hud("PreEndScreen");
        var lose = f.Hud("LoseScreen");
        for (int i = 0; i < 3; i++)
        {
            HazardRoom.DropOn(f, HazardRoom.SpikeX);
            f.StepSeconds(1.04f);
        }
        Assert.Equal(0, f.Level.livesCount);
        Assert.True(offer.activeSelf);
        Assert.False(lose.activeSelf);
        Assert.Equal(0, GameManager.RetryLevelNextBtnActivateCount);   // an offer is not a loss

        f.Level.GiveReward();
        Assert.Equal(3, f.Level.livesCount);
        Assert.Equal("X3", f.Hud("LivesText").GetComponent<Text>().text);
        Assert.False(offer.activeSelf);
        Assert.True(f.Ball.gameObject.activeSelf);

        for (int i = 0; i < 3; i++)
        {
            f.Step(5);
            HazardRoom.DropOn(f, HazardRoom.SpikeX);
            f.StepSeconds(1.04f);
        }
        Assert.True(lose.activeSelf);
        Assert.False(offer.activeSelf);
        Assert.Equal(1, GameManager.RetryLevelNextBtnActivateCount);
    }

    // ---------------------------------------------------------------- the skip-level rule

    static Button LoseNext(LevelFixture f) => f.Hud("LoseScreen/Panel/Next").GetComponent<Button>();

    /// <summary>Loses the running level: by declining the offer, or through a second lives-out after continuing.</summary>
    static void Lose(LevelFixture f, bool decline)
    {
        f.Level.ShowPreEndScreen();                   // the offer
        if (decline) f.Click("PreEndScreen/Window/No");
        else
        {
            f.Level.GiveReward();                     // continue with three lives …
            f.Level.ShowPreEndScreen();               // … and run out again: straight to the lose screen
        }
        Assert.True(f.Hud("LoseScreen").activeSelf);
        Assert.False(f.Hud("PreEndScreen").activeSelf);
    }

    static void Retry(LevelFixture f)
    {
        f.Level.RetryLevel();
        f.Step(2);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(34, false)]   // the last level: Next stays dead, but the loss still unlocks the entry after it
    public void Three_losses_in_a_row_make_Next_work_and_unlock_the_next_level_on_the_third(int level, bool nextWorks)
    {
        string name = "Level" + level;
        using var f = new LevelFixture(name, 0, TestMap.Room(name));
        Assert.False(LoseNext(f).interactable);
        bool[] declines = { true, false, true };      // both ways of losing count toward the same rule
        for (int loss = 1; loss <= 3; loss++)
        {
            if (loss > 1) Retry(f);
            Assert.Equal(name, f.SceneName);
            Lose(f, declines[loss - 1]);
            Assert.Equal(loss, GameManager.RetryLevelNextBtnActivateCount);
            bool third = loss == 3;
            Assert.Equal(third && nextWorks, LoseNext(f).interactable);
            Assert.Equal(third, GameData.Shared.scores.levelsUnlocked[level]);
        }
        // The skip is on the disk at once, as a win is.
        var path = DataFiles.GetPath(GameData.SaveFileName);
        Assert.True(GameData.TryParse(File.ReadAllBytes(path), out var saved, out var reason), reason);
        Assert.True(saved.levelsUnlocked[level]);
    }

    [Fact]
    public void Starting_another_level_resets_the_loss_count()
    {
        using var f = new LevelFixture("Level7", 0, TestMap.Room("Level7"), TestMap.Room("Level8"));
        Lose(f, decline: true);
        Retry(f);
        Lose(f, decline: false);
        Assert.Equal(2, GameManager.RetryLevelNextBtnActivateCount);

        f.Click("LoseScreen/Panel/Next");             // two losses: Next is greyed and a click on it does nothing
        f.Step(2);
        Assert.Equal("Level7", f.SceneName);
        Assert.False(GameData.Shared.scores.levelsUnlocked[7]);

        Retry(f);
        f.Level.ShowLevelOverScreen();                // a win opens the way on instead
        f.Click("LevelOverPanel/Next");
        f.Step(2);
        Assert.Equal("Level8", f.SceneName);
        Assert.Equal(8, GameManager.CurrentLevel);
        Assert.Equal(0, GameManager.RetryLevelNextBtnActivateCount);
        Lose(f, decline: true);
        Assert.Equal(1, GameManager.RetryLevelNextBtnActivateCount);
        Assert.False(LoseNext(f).interactable);
        Assert.False(GameData.Shared.scores.levelsUnlocked[8]);
    }
}
