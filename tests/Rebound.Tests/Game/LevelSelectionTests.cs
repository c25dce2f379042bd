/*
 * Checks how a level button reflects the stored stars and unlock flags, and what pressing it does.
 * Each test starts a fixture on the main scene and edits the shared score record where it needs
 * to. Where the record matters, Reopen then switches pages so that the button reads it again
 * before its children are inspected. The stored arrays count from 0 and levels from 1, so level 5
 * is index 4.
 */
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The level buttons of the menu's selection pages.</summary>
public class LevelSelectionTests
{
    static LevelUnlock Button(int level) => LevelFixture.FindAll<LevelUnlock>().Single(b => b.levelNum == level);

    /// <summary>Shows the page holding the level's button again, so the button looks at the record anew.</summary>
    static LevelUnlock Reopen(int level)
    {
        var menu = MainMenuManager.instance;
        int page = level <= MainMenuManager.LastLevelOfPage1 ? 0 : level <= MainMenuManager.LastLevelOfPage2 ? 1 : 2;
        // Going to another page first makes the wanted page appear anew even if it was already
        // showing: for level 5 that is page 1, then page 0.
        menu.ShowPage(page == 0 ? 1 : 0);
        menu.ShowPage(page);
        return Button(level);
    }

    /// <summary>
    /// Children go by position: 0 shows on an open level, 1 to 3 are the star slots and 4 shows on
    /// a locked level, so reordering them breaks these tests.
    /// </summary>
    static bool Shown(LevelUnlock b, int child) => b.transform.GetChild(child).gameObject.activeSelf;
    /// <summary>
    /// The slot counts from 0; adding 1 skips child 0.
    /// </summary>
    static Sprite StarSprite(LevelUnlock b, int slot) => b.transform.GetChild(slot + 1).gameObject.GetComponent<Image>().sprite;

    [Fact]
    public void On_a_fresh_install_level_one_is_open_with_three_empty_stars_and_level_two_is_locked()
    {
        using var f = new LevelFixture(MainScene.Name, 1);
        var one = Reopen(1);
        Assert.True(one.IsLevelUnlocked);
        Assert.True(Shown(one, 0));
        Assert.False(Shown(one, 4));
        for (int slot = 0; slot < 3; slot++)
        {
            Assert.True(Shown(one, slot + 1));
            Assert.NotSame(one.starEarnedSprite, StarSprite(one, slot));
        }
        var two = Button(2);
        Assert.False(two.IsLevelUnlocked);
        Assert.False(Shown(two, 0));
        Assert.True(Shown(two, 4));
    }

    [Fact]
    public void A_level_with_stars_but_no_unlocked_flag_is_open_with_its_stars_earned()
    {
        using var f = new LevelFixture(MainScene.Name, 1);
        GameData.Shared.scores.levelStars[4] = 2;
        // With the flag false, only the two stored stars can make the level open.
        GameData.Shared.scores.levelsUnlocked[4] = false;
        var five = Reopen(5);
        Assert.True(five.IsLevelUnlocked);
        Assert.False(Shown(five, 4));
        Assert.Same(five.starEarnedSprite, StarSprite(five, 0));
        Assert.Same(five.starEarnedSprite, StarSprite(five, 1));
        Assert.NotSame(five.starEarnedSprite, StarSprite(five, 2));
    }

    [Fact]
    public void Pressing_a_locked_level_loads_nothing()
    {
        using var f = new LevelFixture(MainScene.Name, 1);
        Button(2).StartLevel();
        f.Step(2);
        Assert.Equal(MainScene.Name, f.SceneName);
        Assert.Equal(1, GameManager.CurrentLevel);
        Assert.Contains("Level 2 is locked", f.LogSnapshot());
    }

    [Fact]
    public void Pressing_level_25_stores_it_as_the_current_level_and_opens_its_scene()
    {
        using var f = new LevelFixture(MainScene.Name, 1, TestMap.Room("Level25"));
        GameData.Shared.scores.levelsUnlocked[24] = true;
        AudioManager.instance.myAudioSource.mute = false;
        Reopen(25).StartLevel();
        // The number and the sound are checked before any step because StartLevel sets both at
        // once; the scene change needs the steps below.
        Assert.Equal(25, GameManager.CurrentLevel);
        Assert.Equal("sounds/level_start.wav", AudioOutput.recentlyPlayed[^1]);
        f.Step(2);
        Assert.Equal("Level25", f.SceneName);
        Assert.Equal(25, f.Level.currentLvl);
    }
}
