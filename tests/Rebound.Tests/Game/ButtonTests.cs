using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The level screens' buttons, dispatched by their object names.</summary>
public class ButtonTests
{
    static RecordingDevice Recorder => (RecordingDevice)Device.services;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Resume_hides_its_grandparent_and_restores_normal_speed(float speedBefore)
    {
        using var f = new LevelFixture();
        f.Click("PauseButton");
        var pause = f.Level.pausePanel;
        Assert.True(pause.activeSelf);
        Assert.Equal(0f, Time.timeScale);            // the pause button stops the game
        f.Level.SetTimeScale(speedBefore);
        var resume = f.Hud("PausePanel/Window/Resume");
        f.Click("PausePanel/Window/Resume");
        Assert.False(pause.activeSelf);
        Assert.True(resume.transform.parent.gameObject.activeSelf, "only the grandparent is hidden");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void No_declines_the_offer_only_when_it_sits_two_levels_under_PreEndScreen()
    {
        using var f = new LevelFixture();
        f.Level.ShowPreEndScreen();
        ButtonHandler stray = null;
        f.engine.Build(() =>
        {
            var holder = new GameObject("SomePanel", GameObject.Find("Canvas").transform);
            var window = new GameObject("Window", holder.transform);
            stray = new GameObject("No", window.transform).AddComponent<ButtonHandler>();
        });
        stray.Click();
        Assert.True(f.Hud("PreEndScreen").activeSelf);
        Assert.False(f.Level.LoseScreen.activeSelf);
        Assert.Equal(0, GameManager.RetryLevelNextBtnActivateCount);

        f.Click("PreEndScreen/Window/No");
        Assert.False(f.Hud("PreEndScreen").activeSelf);
        Assert.True(f.Level.LoseScreen.activeSelf);
        Assert.Equal(1, GameManager.RetryLevelNextBtnActivateCount);
    }

    [Theory]
    [InlineData(34, false)]
    [InlineData(33, true)]     // other levels keep the won screen's Next as the scene made it
    public void The_won_screens_Next_cannot_be_pressed_on_the_last_level(int level, bool interactable)
    {
        using var f = new LevelFixture("Level1", level);
        f.Level.levelScore = 9000;
        f.Level.ShowLevelOverScreen();
        Assert.Equal(interactable, f.Hud("LevelOverPanel/Next").GetComponent<Button>().interactable);
        Assert.False(f.Hud("LoseScreen/Panel/Next").GetComponent<Button>().interactable);
    }

    [Fact]
    public void Next_advances_the_current_level_and_asks_for_its_scene()
    {
        using var f = new LevelFixture("Level5", 0, TestMap.Room("Level5"), TestMap.Room("Level6"));
        f.Level.ShowLevelOverScreen();
        f.Click("LevelOverPanel/Next");
        f.Step();
        Assert.Equal(6, GameManager.CurrentLevel);
        Assert.Equal("Level6", f.SceneName);
    }

    [Fact]
    public void Yes_on_the_share_offer_opens_the_share_address_and_gives_the_reward_once_a_second_later()
    {
        using var f = new LevelFixture("Level1", 0, HazardRoom.Map());
        PreEndScreen.drawOption = () => PreEndScreen.ShareOption;
        f.Level.livesCount = 1;
        HazardRoom.DropOn(f, HazardRoom.SpikeX);
        f.StepSeconds(1.04f);
        Assert.True(f.Hud("PreEndScreen").activeSelf);
        Assert.Equal(PreEndScreen.ShareText, f.Hud("PreEndScreen/Window/ReviveText").GetComponent<Text>().text);
        Assert.True(f.Hud("PreEndScreen/Window/ShareIcon").activeSelf);

        f.Click("PreEndScreen/Window/Yes");
        var url = Assert.Single(Recorder.openedUrls);
        Assert.StartsWith(ButtonHandler.ShareScheme, url);
        Assert.Equal(BuildSettings.ContinueShareText, Uri.UnescapeDataString(url[ButtonHandler.ShareScheme.Length..]));
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out _), "the address stays well formed");
        Assert.DoesNotContain(' ', url);
        Assert.Equal(1, PlayerPrefs.GetInt(PreEndScreen.WhatsappSharedKey, 0));

        f.StepSeconds(0.96f);
        Assert.Equal(0, f.Level.livesCount);
        f.StepSeconds(0.06f);
        Assert.Equal(3, f.Level.livesCount);
        Assert.False(f.Hud("PreEndScreen").activeSelf);
        Assert.True(f.Ball.gameObject.activeSelf);

        // The flag is set: a second Yes does nothing, and the reward is not given twice.
        f.Level.livesCount = 2;
        f.Click("PreEndScreen/Window/Yes");
        f.StepSeconds(2f);
        Assert.Single(Recorder.openedUrls);
        Assert.Equal(2, f.Level.livesCount);
    }

    [Theory]
    [InlineData(PreEndScreen.ShareOption, 0, PreEndScreen.ShareOption)]
    [InlineData(PreEndScreen.ShareOption, 1, PreEndScreen.VideoOption)]   // the share was used: only the video is offered
    [InlineData(PreEndScreen.VideoOption, 0, PreEndScreen.VideoOption)]
    public void The_offer_is_the_share_only_until_it_has_been_used(int drawn, int shared, int offered)
    {
        using var f = new LevelFixture();
        PlayerPrefs.SetInt(PreEndScreen.WhatsappSharedKey, shared);
        PreEndScreen.drawOption = () => drawn;
        f.Level.ShowPreEndScreen();
        Assert.Equal(offered, PreEndScreen.randOption);
        string text = offered == PreEndScreen.ShareOption ? PreEndScreen.ShareText : PreEndScreen.VideoText;
        Assert.Equal(text, f.Hud("PreEndScreen/Window/ReviveText").GetComponent<Text>().text);
        Assert.Equal(offered == PreEndScreen.VideoOption, f.Hud("PreEndScreen/Window/VideoIcon").activeSelf);
    }

    [Fact]
    public void Declining_the_share_offer_uses_it_up()
    {
        using var f = new LevelFixture();
        PreEndScreen.drawOption = () => PreEndScreen.ShareOption;
        f.Level.ShowPreEndScreen();
        f.Click("PreEndScreen/Window/No");
        Assert.Equal(1, PlayerPrefs.GetInt(PreEndScreen.WhatsappSharedKey, 0));
        Assert.Empty(Recorder.openedUrls);
    }

    [Fact]
    public void Pressing_right_while_left_is_held_leaves_only_right_and_releasing_right_leaves_no_side_movement()
    {
        using var f = new LevelFixture();
        var left = f.Hud("LeftButton").GetComponent<ButtonHandler>();
        var right = f.Hud("RightButton").GetComponent<ButtonHandler>();
        left.OnPointerDown(null);
        Assert.True(f.Ball.movingLeft);
        right.OnPointerDown(null);
        Assert.True(f.Ball.movingRight);
        Assert.False(f.Ball.movingLeft);
        right.OnPointerUp(null);
        Assert.False(f.Ball.movingRight);
        Assert.False(f.Ball.movingLeft);
        f.Step(5);
        Assert.Equal(0f, f.BallBody.velocity.X);
        left.OnPointerUp(null);
        Assert.False(f.Ball.movingLeft);
    }
}

public class PausedRestartTests
{
    [Theory]
    [InlineData("PausePanel/Window/Restart")]
    [InlineData("PausePanel/Window/Menu")]
    public void Leaving_a_paused_level_never_leaves_the_next_scene_frozen(string button)
    {
        using var f = new LevelFixture();
        f.Click("PauseButton");
        Assert.Equal(0f, Time.timeScale);
        f.Click(button);
        f.Step(2);
        Assert.Equal(1f, Time.timeScale);
    }
}
