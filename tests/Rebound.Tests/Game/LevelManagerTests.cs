/*
 * Drives a level through LevelFixture and checks three things: the ring counter with its icons,
 * what Escape does for each screen that may be open, and the link between the pause slider, the
 * stored speed and the ball's side velocity. Each test builds its own fixture, sets state directly
 * or through simulated clicks and keys, and steps the game where the outcome needs frames. The
 * slider tests share one mapping, positions 0 to 4 onto speeds 4, 5, 6, 6.5 and 7, and check it in
 * both directions.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The level manager during play: ring icons, the back key, the pause screen's ball speed.</summary>
public class LevelManagerTests
{
    /// <summary>
    /// The icon's index is its child position under Rings, so reordering those children changes
    /// what the ring test sees.
    /// </summary>
    static bool IconShown(LevelFixture f, int i) => f.Hud("Rings").transform.GetChild(i).gameObject.activeSelf;

    [Fact]
    public void The_ring_count_never_goes_below_zero_and_icons_disappear_from_the_highest_index_down()
    {
        // Level 11 asks for four rings (content/levels/LevelInfo.json).
        using var f = new LevelFixture("Level11", 0, TestMap.Room("Level11"));
        Assert.Equal(11, f.Level.currentLvl);
        Assert.Equal(4, f.Level.ringCount);
        for (int i = 0; i < LevelScene.RingIconSlots; i++) Assert.Equal(i < 4, IconShown(f, i));

        // From four rings the passes expect counts 3, 2 and 1. The icon whose index equals the new
        // count has just gone out, and the one below it is still lit.
        for (int hidden = 3; hidden >= 1; hidden--)
        {
            f.Level.ReduceRingCount();
            Assert.Equal(hidden, f.Level.ringCount);
            Assert.False(IconShown(f, hidden));
            Assert.True(IconShown(f, hidden - 1));
        }
        f.Level.ReduceRingCount();
        Assert.Equal(0, f.Level.ringCount);
        Assert.False(IconShown(f, 0));
        // One reduction more than there are rings: the count has to stay at 0 instead of reaching
        // -1.
        f.Level.ReduceRingCount();
        Assert.Equal(0, f.Level.ringCount);
        for (int i = 0; i < LevelScene.RingIconSlots; i++) Assert.False(IconShown(f, i));
    }

    // ---------------------------------------------------------------- back key

    public enum Shown { Nothing, Pause, Offer, Won, Lose }

    [Theory]
    [InlineData(Shown.Pause)]
    [InlineData(Shown.Offer)]
    [InlineData(Shown.Won)]
    [InlineData(Shown.Lose)]
    [InlineData(Shown.Nothing)]
    public void The_back_key_takes_the_first_case_that_matches(Shown shown)
    {
        using var f = new LevelFixture("Level1", 25);
        var pause = f.Level.pausePanel;
        var offer = f.Hud("PreEndScreen");
        var lose = f.Level.LoseScreen;
        switch (shown)
        {
            // The lose screen is opened as well, to prove the order of the cases: had it been
            // answered first, the scene would have become the menu instead of staying Level1.
            case Shown.Pause: pause.SetActive(true); f.Level.SetTimeScale(0f); lose.SetActive(true); break;  // pause wins over the rest
            case Shown.Offer: f.Level.ShowPreEndScreen(); break;
            case Shown.Won: f.Level.LevelOverScreen.SetActive(true); break;
            case Shown.Lose: lose.SetActive(true); break;
        }
        f.Hold(Key.Escape);
        f.Step();
        f.Release(Key.Escape);

        switch (shown)
        {
            case Shown.Pause:
                Assert.False(pause.activeSelf);
                Assert.Equal(1f, Time.timeScale);
                Assert.Equal("Level1", f.SceneName);
                break;
            case Shown.Offer:
                Assert.False(offer.activeSelf);
                Assert.True(lose.activeSelf);
                Assert.Equal(0, GameManager.RetryLevelNextBtnActivateCount);   // no loss is counted on this path
                break;
            case Shown.Won:
            case Shown.Lose:
                Assert.Equal(MainScene.Name, f.SceneName);
                // the menu opens on the selection page that holds the level just played
                Assert.Equal(2, MainMenuManager.instance.CurrentPage);   // level 25 is on page 3
                break;
            case Shown.Nothing:
                Assert.True(pause.activeSelf);
                Assert.Equal(0f, Time.timeScale);
                f.Step(10);
                Assert.True(pause.activeSelf, "a held key is one press");
                break;
        }
    }

    // ---------------------------------------------------------------- ball speed

    static Slider SpeedSlider(LevelFixture f) => f.Level.ballSpeedSlider;

    [Theory]
    [InlineData(7f, 0f, 4f)]
    [InlineData(6.5f, 0f, 3f)]
    [InlineData(6f, 0f, 2f)]
    [InlineData(5f, 0f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(8f, 1f, 1f)]    // not a speed of the table: the slider stays where it is
    [InlineData(8f, 3f, 3f)]
    public void The_pause_screen_places_the_slider_from_the_stored_speed(float stored, float before, float expected)
    {
        using var f = new LevelFixture();
        PlayerPrefs.SetFloat(LevelManager.BallSpeedKey, stored);
        // Set without notifying, so that no slider handler runs and replaces the speed stored on
        // the line above.
        SpeedSlider(f).SetValueWithoutNotify(before);
        f.Click("PauseButton");
        Assert.True(f.Level.pausePanel.activeSelf);
        Assert.Equal(expected, SpeedSlider(f).value);
        // The expected 7 is the same in all cases because the other speed was stored only after
        // the level had loaded.
        Assert.Equal(7f, f.Ball.ballValues.sideVelocity);        // placing the slider changes no speed
    }

    [Fact]
    public void With_no_stored_speed_the_slider_shows_seven()
    {
        using var f = new LevelFixture();
        // Starting at 0 means the 4 expected below can only come from the call, which falls back
        // to speed 7.
        SpeedSlider(f).SetValueWithoutNotify(0f);
        f.Level.SetPauseScreenSettings();
        Assert.Equal(4f, SpeedSlider(f).value);
    }

    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 6f)]
    [InlineData(3f, 6.5f)]
    [InlineData(4f, 7f)]
    public void Moving_the_slider_sets_and_stores_the_side_velocity_and_the_next_level_keeps_it(float position, float speed)
    {
        using var f = new LevelFixture();
        // The start differs from the target in each case (0 when the target is 4, otherwise 4), so
        // the assignment below is a real change of value.
        SpeedSlider(f).SetValueWithoutNotify(position == 4f ? 0f : 4f);
        SpeedSlider(f).value = position;
        Assert.Equal(speed, f.Ball.ballValues.sideVelocity);
        // The default of -1 is no valid speed, so a key that was never written fails here.
        Assert.Equal(speed, PlayerPrefs.GetFloat(LevelManager.BallSpeedKey, -1f));

        f.Level.RetryLevel();
        f.Step(2);
        Assert.Equal(speed, f.Ball.ballValues.sideVelocity);
        f.Hold(Key.Right);
        f.Step(100);
        // Checks the body's real motion and not just the setting; for speed 4 the accepted range
        // is 3.6 to 4.05.
        Assert.InRange(f.BallBody.velocity.X, speed * 0.9f, speed + 0.05f);
    }
}
