/*
 * Exercises the buttons of the level screens by pressing them in a running level and reading the
 * outcome from panels, game state and saved preferences. A test builds a LevelFixture, brings the
 * level into the state it needs, clicks a HUD path or installs its own Input.source, and then
 * steps frames until the effect is due. The input sources declared between the test classes fill
 * the polled state with keys, touches or queued pointer events, so that presses can overlap or
 * begin and end between two frames. Time scale, preferences, current level and input source are
 * static, so the order matters: fixture first, then the values a test depends on, then the click.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The level screens' buttons, dispatched by their object names.</summary>
public class ButtonTests
{
    /// <summary>
    /// Looked up again on each access, so it follows whatever Device.services holds at that moment.
    /// The cast throws if that object is not a RecordingDevice.
    /// </summary>
    static RecordingDevice Recorder => (RecordingDevice)Device.services;

    /// <summary>
    /// The expected speed is 1 in all three rows. Starting from 0 or 0.5 shows that Resume writes
    /// the normal speed itself and does not keep or put back the speed it finds.
    /// </summary>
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
        // Overwrites the 0 set by the pause button, so that Resume is pressed with the row's speed
        // in force.
        f.Level.SetTimeScale(speedBefore);
        var resume = f.Hud("PausePanel/Window/Resume");
        f.Click("PausePanel/Window/Resume");
        Assert.False(pause.activeSelf);
        // activeSelf is the object's own flag, so Window still reads true although the panel above
        // it is now hidden.
        Assert.True(resume.transform.parent.gameObject.activeSelf, "only the grandparent is hidden");
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The name of the button alone must not decide. Two buttons called "No" are clicked in turn,
    /// and the lose screen and the retry counter tell which of them was taken as a refusal.
    /// </summary>
    [Fact]
    public void No_declines_the_offer_only_when_it_sits_two_levels_under_PreEndScreen()
    {
        using var f = new LevelFixture();
        f.Level.ShowPreEndScreen();
        GameObject stray = null;
        f.engine.Build(() =>
        {
            // A button named "No" on a panel of its own, over everything else.
            var canvas = new GameObject("OtherCanvas");
            // The high sorting order puts this canvas in front of the HUD, so the click lands on
            // the stray button and not on something beneath it.
            canvas.AddComponent<Canvas>().sortingOrder = 100;
            // SomePanel/Window/No has the same depth and the same parent name as the real button.
            // Only the grandparent's name differs, so that is what the outcome hangs on.
            var holder = Rebound.Scenes.Ui.Fill("SomePanel", canvas.transform);
            var window = Rebound.Scenes.Ui.Fill("Window", holder.transform);
            stray = Rebound.Scenes.Ui.HandlerButton("No", window.transform, "ui/button.png", new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(0, 300));
        });
        LevelFixture.ClickAt(stray.GetComponent<RectTransform>().GetScreenRect().center);
        // The stray click must leave all three untouched: the offer stays open, no lose screen
        // appears and the counter is still 0.
        Assert.True(f.Hud("PreEndScreen").activeSelf);
        Assert.False(f.Level.LoseScreen.activeSelf);
        Assert.Equal(0, GameManager.RetryLevelNextBtnActivateCount);

        f.Click("PreEndScreen/Window/No");
        Assert.False(f.Hud("PreEndScreen").activeSelf);
        Assert.True(f.Level.LoseScreen.activeSelf);
        // Exactly one count for the real refusal. A value of 2 would mean that the stray click had
        // been counted too.
        Assert.Equal(1, GameManager.RetryLevelNextBtnActivateCount);
    }

    /// <summary>
    /// Both rows load the Level1 scene and differ in the level number handed to the fixture, so the
    /// button's state has to come from that number and not from the scene.
    /// </summary>
    [Theory]
    [InlineData(34, false)]
    [InlineData(33, true)]     // other levels keep the won screen's Next as the scene made it
    public void The_won_screens_Next_cannot_be_pressed_on_the_last_level(int level, bool interactable)
    {
        using var f = new LevelFixture("Level1", level);
        f.Level.levelScore = 9000;
        f.Level.ShowLevelOverScreen();
        Assert.Equal(interactable, f.Hud("LevelOverPanel/Next").GetComponent<Button>().interactable);
        // Holds for both rows: the lose screen's Next stays disabled whatever the level.
        Assert.False(f.Hud("LoseScreen/Panel/Next").GetComponent<Button>().interactable);
    }

    [Fact]
    public void Next_advances_the_current_level_and_asks_for_its_scene()
    {
        // Maps for both levels are supplied because the click really loads Level6. The one step
        // after the click is enough for the scene to change.
        using var f = new LevelFixture("Level5", 0, TestMap.Room("Level5"), TestMap.Room("Level6"));
        f.Level.ShowLevelOverScreen();
        f.Click("LevelOverPanel/Next");
        f.Step();
        Assert.Equal(6, GameManager.CurrentLevel);
        Assert.Equal("Level6", f.SceneName);
    }

    /// <summary>
    /// Follows the share offer from the last lost life to the reward. The clock is stopped just
    /// before and just after the moments that matter, so a change to either delay shows up here.
    /// </summary>
    [Fact]
    public void Yes_on_the_share_offer_opens_the_share_address_and_gives_the_reward_once_a_second_later()
    {
        using var f = new LevelFixture("Level1", 0, HazardRoom.Map());
        // Fixes the draw, which otherwise picks between share and video, so the run is the same
        // each time. It must be set before the offer opens, as the choice is made then.
        PreEndScreen.drawOption = () => PreEndScreen.ShareOption;
        // With a single life left, the hit on the spike takes the count to 0 and leads to the
        // offer and not to another try.
        f.Level.livesCount = 1;
        HazardRoom.DropOn(f, HazardRoom.SpikeX);
        f.StepSeconds(1.04f);
        Assert.True(f.Hud("PreEndScreen").activeSelf);
        Assert.Equal(PreEndScreen.ShareText, f.Hud("PreEndScreen/Window/ReviveText").GetComponent<Text>().text);
        Assert.True(f.Hud("PreEndScreen/Window/ShareIcon").activeSelf);

        f.Click("PreEndScreen/Window/Yes");
        var url = Assert.Single(Recorder.openedUrls);
        Assert.StartsWith(ButtonHandler.ShareScheme, url);
        // Everything after the scheme is percent-encoded, so decoding must give back the exact
        // message. A character left unencoded or encoded twice would break this equality or the
        // checks below.
        Assert.Equal(BuildSettings.ContinueShareText, Uri.UnescapeDataString(url[ButtonHandler.ShareScheme.Length..]));
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out _), "the address stays well formed");
        Assert.DoesNotContain(' ', url);
        // The flag is already stored when the click returns, before the reward arrives. Reading
        // with a default of 0 makes a missing key fail as well.
        Assert.Equal(1, PlayerPrefs.GetInt(PreEndScreen.WhatsappSharedKey, 0));

        // 0.96 s is still short of the one second, so the count must be 0. The 0.06 s that follow
        // bring the total to 1.02 s, and the reward of three lives has to be there.
        f.StepSeconds(0.96f);
        Assert.Equal(0, f.Level.livesCount);
        f.StepSeconds(0.06f);
        Assert.Equal(3, f.Level.livesCount);
        Assert.False(f.Hud("PreEndScreen").activeSelf);
        Assert.True(f.Ball.gameObject.activeSelf);

        // The flag is set: a second Yes does nothing, and the reward is not given twice.
        f.Level.livesCount = 2;
        f.Click("PreEndScreen/Window/Yes");
        // Waits twice the reward delay, so a second reward would have arrived by now. The count
        // was set to 2 because a reward would turn it into a visible 3.
        f.StepSeconds(2f);
        Assert.Single(Recorder.openedUrls);
        Assert.Equal(2, f.Level.livesCount);
    }

    /// <summary>
    /// The columns are the option drawn, the stored share flag and the option shown. In the middle
    /// row the draw says share, but the flag is 1, so the offer falls back to the video.
    /// </summary>
    [Theory]
    [InlineData(PreEndScreen.ShareOption, 0, PreEndScreen.ShareOption)]
    [InlineData(PreEndScreen.ShareOption, 1, PreEndScreen.VideoOption)]   // the share was used: only the video is offered
    [InlineData(PreEndScreen.VideoOption, 0, PreEndScreen.VideoOption)]
    public void The_offer_is_the_share_only_until_it_has_been_used(int drawn, int shared, int offered)
    {
        using var f = new LevelFixture();
        // Flag and draw are both set before ShowPreEndScreen, which reads them to settle
        // randOption, the text and the icon.
        PlayerPrefs.SetInt(PreEndScreen.WhatsappSharedKey, shared);
        PreEndScreen.drawOption = () => drawn;
        f.Level.ShowPreEndScreen();
        Assert.Equal(offered, PreEndScreen.randOption);
        string text = offered == PreEndScreen.ShareOption ? PreEndScreen.ShareText : PreEndScreen.VideoText;
        Assert.Equal(text, f.Hud("PreEndScreen/Window/ReviveText").GetComponent<Text>().text);
        Assert.Equal(offered == PreEndScreen.VideoOption, f.Hud("PreEndScreen/Window/VideoIcon").activeSelf);
    }

    /// <summary>
    /// Refusing stores the same flag as accepting, so the next offer can only be the video. No
    /// address is opened on the way.
    /// </summary>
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

    /// <summary>
    /// Finger 1 rests on Left from the first press almost to the end, while finger 2 presses and
    /// releases Right. The newer press takes over, and letting it go does not hand the movement
    /// back to the finger that is still down.
    /// </summary>
    [Fact]
    public void Pressing_right_while_left_is_held_leaves_only_right_and_releasing_right_leaves_no_side_movement()
    {
        using var f = new LevelFixture();
        var fingers = new Fingers();
        Input.source = fingers;
        fingers.Down(1, f.ScreenCentre("LeftButton"));
        f.Step();
        Assert.True(f.Ball.movingLeft);
        fingers.Down(2, f.ScreenCentre("RightButton"));
        f.Step();
        Assert.True(f.Ball.movingRight);
        Assert.False(f.Ball.movingLeft);
        fingers.Up(2);
        f.Step();
        Assert.False(f.Ball.movingRight);
        Assert.False(f.Ball.movingLeft);
        // Gives the physics five steps to act on the cleared flags before the sideways speed is
        // compared with exactly 0.
        f.Step(5);
        Assert.Equal(0f, f.BallBody.velocity.X);
        // The late release of the first finger finds Left already cleared and must leave it that
        // way.
        fingers.Up(1);
        f.Step();
        Assert.False(f.Ball.movingLeft);
    }

    /// <summary>
    /// Movement buttons act on the press itself and stop on release, unlike ordinary buttons, which
    /// act on a completed click.
    /// </summary>
    [Theory]
    [InlineData("LeftButton")]
    [InlineData("RightButton")]
    [InlineData("UpButton")]
    public void A_tap_on_a_movement_button_moves_on_press_and_release_and_makes_no_click(string button)
    {
        using var f = new LevelFixture();
        var pointer = new Rebound.Tests.Ui.ScriptedPointer { position = f.ScreenCentre(button) };
        Input.source = pointer;
        // Sound is switched on and the list emptied, so the missing click below means that the tap
        // made none, not that the source was muted or that an older sound was found.
        AudioManager.instance.myAudioSource.mute = false;
        AudioOutput.recentlyPlayed.Clear();
        pointer.down = true;
        f.Step();
        // The default arm stands for UpButton, the one remaining row.
        Assert.True(button switch { "LeftButton" => f.Ball.movingLeft, "RightButton" => f.Ball.movingRight, _ => f.Ball.movingUp });
        pointer.down = false;
        f.Step();
        Assert.False(f.Ball.movingLeft || f.Ball.movingRight || f.Ball.movingUp);
        Assert.DoesNotContain(AudioOutput.recentlyPlayed, c => c.Contains("click"));

        // Serves as the control: with the same sound settings an ordinary button does leave a
        // click in the list.
        f.Click("PauseButton");                       // an ordinary button still clicks
        Assert.Contains(AudioOutput.recentlyPlayed, c => c.Contains("click"));
    }

    /// <summary>
    /// The rows are two ways out of a finished run. The first is also the HUD path of the button to
    /// touch; "Escape" is only a marker that selects the keyboard branch.
    /// </summary>
    [Theory]
    [InlineData("LoseScreen/Panel/Retry")]
    [InlineData("Escape")]
    public void A_direction_held_on_screen_when_the_run_ends_is_not_held_in_the_next_run(string how)
    {
        using var f = new LevelFixture("Level1", 0, HazardRoom.Map());
        var fingers = new Fingers();
        Input.source = fingers;
        fingers.Down(1, f.ScreenCentre("LeftButton"));
        f.Step();
        Assert.True(f.Ball.movingLeft);
        f.Level.ShowPreEndScreen();
        f.Click("PreEndScreen/Window/No");           // the lose screen, with Left still held
        if (how == "Escape")
        {
            // Wraps the same Fingers object, so finger 1 keeps being reported on Left while Escape
            // is pressed. Replacing the source outright would lift the finger too early.
            var keys = new KeysAndFingers(fingers);
            Input.source = keys;
            keys.keys.Add(Key.Escape);
            f.Step();
            keys.keys.Clear();
            f.Step(2);
            Assert.Equal("MainScene", f.SceneName);
            SceneManager.LoadScene("Level1");
            f.Step(2);
        }
        else
        {
            // A second finger touches Retry, as the first one is still down on Left and has to
            // stay there through the reload.
            fingers.Down(2, f.ScreenCentre(how));
            f.Step();
            fingers.Up(2);
            f.Step(2);
        }
        Assert.Equal("Level1", f.SceneName);
        fingers.touches.Clear();                     // the first finger lifts after the scene changed
        f.Step(2);
        Assert.False(f.Ball.movingLeft);
        // BallControls is asked as well as the ball, because its held state is static and does not
        // go away with the old scene's ball.
        Assert.False(BallControls.IsHeld(BallControls.Direction.Left));

        // Every way to steer left works in the new run.
        var held = new HeldKeys();
        // This source replaces the fingers, so the key alone has to start and stop the movement.
        Input.source = held;
        held.keys.Add(Key.Left);
        f.Step();
        Assert.True(f.Ball.movingLeft);
        held.keys.Clear();
        f.Step();
        Assert.False(f.Ball.movingLeft);
        Input.source = fingers;
        // A new finger number makes this a fresh press, not a continuation of the one that began
        // in the earlier run.
        fingers.Down(3, f.ScreenCentre("LeftButton"));
        f.Step();
        Assert.True(f.Ball.movingLeft);
    }

    /// <summary>
    /// The button stands on a canvas built for this test, as the level's HUD is not the menu. The
    /// message is then taken apart from its end to count the blanks before the link.
    /// </summary>
    [Fact]
    public void Share_sends_the_menu_message_with_two_blanks_before_the_link()
    {
        using var f = new LevelFixture();
        GameObject share = null;
        f.engine.Build(() =>
        {
            var canvas = new GameObject("MenuCanvas");
            canvas.AddComponent<Canvas>().sortingOrder = 100;
            share = Rebound.Scenes.Ui.HandlerButton("Share", canvas.transform, "ui/button.png", new Vector2(0.5f, 0.5f), new Vector2(200, 80), Vector2.Zero);
        });
        LevelFixture.ClickAt(share.GetComponent<RectTransform>().GetScreenRect().center);
        var url = Assert.Single(Recorder.openedUrls);
        var text = Uri.UnescapeDataString(url[ButtonHandler.ShareScheme.Length..]);
        Assert.Equal(BuildSettings.MenuShareText, text);
        // Cuts off the link and two more characters. The next line proves that those two are
        // blanks, and the last check that no third one stands before them: with three, the
        // sentence would itself end in a blank.
        string sentence = text[..^(BuildSettings.GameShortLink.Length + 2)];
        Assert.Equal(sentence + "  " + BuildSettings.GameShortLink, text);
        Assert.False(char.IsWhiteSpace(sentence[^1]), "exactly two blanks");
    }

    /// <summary>
    /// Level8 has a map too, so a click that got through would load it and be noticed by the scene
    /// name.
    /// </summary>
    [Fact]
    public void The_greyed_Next_of_the_lose_screen_does_nothing_when_clicked()
    {
        using var f = new LevelFixture("Level7", 0, TestMap.Room("Level7"), TestMap.Room("Level8"));
        f.Level.ShowPreEndScreen();
        f.Click("PreEndScreen/Window/No");
        Assert.False(f.Hud("LoseScreen/Panel/Next").GetComponent<Button>().interactable);
        AudioManager.instance.myAudioSource.mute = false;
        AudioOutput.recentlyPlayed.Clear();
        f.Click("LoseScreen/Panel/Next");
        f.Step(2);
        Assert.Equal("Level7", f.SceneName);
        Assert.Equal(7, GameManager.CurrentLevel);
        // The array counts from 0, so index 7 is level 8, the level that Next would have opened.
        Assert.False(GameData.Shared.scores.levelsUnlocked[7]);
        Assert.Empty(AudioOutput.recentlyPlayed);
    }

    [Fact]
    public void The_last_levels_won_screen_Next_stores_no_level_35_and_adds_no_phantom_score()
    {
        // Next is disabled on level 34, so this click must leave both the level number and the
        // scene alone.
        using var f = new LevelFixture("Level34", 0, TestMap.Room("Level34"));
        f.Level.levelScore = 9000;
        f.Level.ShowLevelOverScreen();
        f.Click("LevelOverPanel/Next");
        f.Step(2);
        Assert.Equal(34, GameManager.CurrentLevel);
        Assert.Equal("Level34", f.SceneName);
        // A retry and a win afterwards still score level 34 only.
        f.Click("LevelOverPanel/Retry");
        f.Step(2);
        f.Level.levelScore = 7000;
        f.Level.ShowLevelOverScreen();
        // The two wins scored 9000 and 7000. A total of 7000 shows that the later result stands
        // alone and that they were not added up to 16000.
        Assert.Equal(7000, GameManager.TotalGameScore);
        // Index 34 would be level 35, which has to stay without a score.
        Assert.Equal(0, GameData.Shared.scores.levelScores[34]);
    }
}

/// <summary>Keys held on top of fingers on the screen.</summary>
sealed class KeysAndFingers : IInputSource
{
    readonly Fingers fingers;
    public readonly HashSet<Key> keys = new();
    public KeysAndFingers(Fingers fingers) { this.fingers = fingers; }
    public void Poll(InputState state)
    {
        // The fingers fill the state first and the held keys are then set on top. Keys are only
        // ever switched on here, so letting one go means taking it out of the set before the next
        // poll.
        fingers.Poll(state);
        foreach (var k in keys) state.keys[(int)k] = true;
    }
}

/// <summary>
/// Time.timeScale is static and outlives a scene, so the 0 set by the pause has to be undone by
/// whichever button leaves the level.
/// </summary>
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

/// <summary>Presses and releases the host recorded as they happened, all delivered in the next frame.</summary>
sealed class QueuedPointer : IInputSource
{
    /// <summary>
    /// Events wait here in the order they were added until the next Poll, which hands them all over
    /// and empties the list.
    /// </summary>
    public readonly List<PointerEvent> pending = new();
    public Vector2 position;
    public bool down;
    public void Poll(InputState state)
    {
        // The position and button state are those at the moment of the poll and can differ from
        // the events. After a queued Click the button reads as up, although the events hold a
        // press and a release.
        state.pointerPosition = position;
        state.pointerDown = down;
        // Set even when nothing is pending, so the reader goes by the event list on each poll.
        state.pointerEventsQueued = true;
        state.pointerEvents.AddRange(pending);
        pending.Clear();
    }
    public void Click(Vector2 at)
    {
        // Both events share one position, and the field down is left alone, so the next poll sees
        // the pointer resting there with the button up.
        pending.Add(new PointerEvent { position = at, down = true });
        pending.Add(new PointerEvent { position = at, down = false });
        position = at;
    }
}

public class QuickClickTests
{
    /// <summary>
    /// The polled button state is up before and after this click. Only the two queued events can
    /// open the panel.
    /// </summary>
    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_frames_still_clicks()
    {
        using var f = new LevelFixture();
        var pointer = new QueuedPointer();
        Input.source = pointer;
        pointer.Click(f.ScreenCentre("PauseButton"));    // the button is up again when the frame reads it
        f.Step();
        Assert.True(f.Level.pausePanel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Two_clicks_in_one_frame_reach_their_buttons_in_the_order_they_happened()
    {
        using var f = new LevelFixture();
        var pointer = new QueuedPointer();
        Input.source = pointer;
        pointer.Click(f.ScreenCentre("PauseButton"));
        // The position is taken while the panel is still closed, because both clicks have to be
        // queued before the single step.
        var resume = f.ScreenCentre("PausePanel/Window/Resume");
        pointer.Click(resume);                              // Resume is only there once the first click opened the panel
        f.Step();
        // The step handles four events: press and release on Pause, then on Resume. Taken in the
        // wrong order, the Resume click would hit nothing and Pause would leave the panel open
        // with the speed at 0.
        Assert.False(f.Level.pausePanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The press arrives in one step and the release in the next, with the polled state kept in
    /// line with the events, so the flag can be seen both on and off.
    /// </summary>
    [Fact]
    public void A_movement_button_tapped_within_a_frame_is_pressed_and_released()
    {
        using var f = new LevelFixture();
        var pointer = new QueuedPointer();
        Input.source = pointer;
        var left = f.ScreenCentre("LeftButton");
        pointer.pending.Add(new PointerEvent { position = left, down = true });
        pointer.position = left;
        pointer.down = true;
        f.Step();
        Assert.True(f.Ball.movingLeft);
        pointer.pending.Add(new PointerEvent { position = left, down = false });
        pointer.down = false;
        f.Step();
        Assert.False(f.Ball.movingLeft);
    }
}

public class ScreenSleepTests
{
    /// <summary>
    /// Walks through playing, paused, playing and menu. The menu is loaded from the resumed level,
    /// so the last false comes from the scene and not from a pause still in force.
    /// </summary>
    [Fact]
    public void The_screen_stays_awake_while_a_level_plays_and_may_sleep_when_paused_or_in_the_menu()
    {
        using var f = new LevelFixture("Level1", 0, TestMap.Room("Level1"));
        Assert.True(GameManager.KeepScreenAwakeNow);
        f.Click("PauseButton");
        Assert.False(GameManager.KeepScreenAwakeNow);
        f.Click("PausePanel/Window/Resume");
        Assert.True(GameManager.KeepScreenAwakeNow);
        f.Level.LoadScene("MainScene");
        f.Step(2);
        Assert.False(GameManager.KeepScreenAwakeNow);
    }
}
