/*
 * Steps a level frame by frame and checks, from the alpha of the button images, when the movement
 * buttons are visible and whether they take presses. Each test that uses the preference writes it
 * before the step expected to act on it. Touches arrive through a Finger installed as
 * Input.source, while clicks go through EventSystem and are held over 20 frames so the ball has
 * time to roll a measurable distance.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>The on-screen movement buttons: out of the way on a desktop until a finger (or the setting) asks for them.</summary>
public class TouchButtonsTests
{
    static readonly string[] Movement = { "LeftButton", "RightButton", "UpButton" };

    /// <summary>
    /// A hidden button keeps its Image, so visibility is read from alpha alone: zero is hidden, and
    /// anything above it counts as drawn, however faint.
    /// </summary>
    static bool Drawn(LevelFixture f, string name) => f.Hud(name).GetComponent<Image>().color.a > 0f;

    /// <summary>One finger on the screen at a point, for one frame, on top of the held keys.</summary>
    sealed class Finger : IInputSource
    {
        public Vector2? at;
        public void Poll(InputState state)
        {
            // With no point set the state is left untouched, which lets a test lift the finger
            // without replacing the source.
            if (at == null) return;
            state.pointerPosition = at.Value;
            state.pointerDown = true;
            state.pointerFromTouch = true;
            // The phase is Began on every poll while a point is set, so a test wanting a single
            // touch must clear the point after one step.
            state.touches.Add(new Touch { fingerId = 1, position = at.Value, phase = TouchPhase.Began });
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(7)]     // out of range reads as automatic
    [InlineData(-1)]
    public void By_default_they_are_hidden_until_a_finger_touches_the_screen(int? stored)
    {
        using var f = new LevelFixture();
        // Null writes no preference, which makes it a separate case from a stored 0.
        if (stored.HasValue) PlayerPrefs.SetInt(TouchButtons.PrefKey, stored.Value);
        f.Step();
        foreach (var b in Movement) Assert.False(Drawn(f, b), b + " drawn before any touch");
        Assert.True(Drawn(f, "PauseButton"));

        var finger = new Finger { at = new Vector2(640, 500) };
        Input.source = finger;
        f.Step();
        // Checking two frames after the finger has gone shows that the buttons stay out once
        // touched, not just during the touch.
        finger.at = null;
        f.Step(2);
        foreach (var b in Movement) Assert.True(Drawn(f, b), b + " not drawn after a touch");
    }

    [Fact]
    public void A_click_where_a_hidden_button_sits_still_works_and_brings_them_out()
    {
        using var f = new LevelFixture();
        f.Step(20);
        var start = f.BallPosition.X;
        var at = f.ScreenCentre("RightButton");
        EventSystem.PressAt(at);
        f.Step(20);
        EventSystem.ReleaseAt(at);
        f.Step();
        Assert.True(f.BallPosition.X > start + 0.5f, "the ball rolled right");
        foreach (var b in Movement) Assert.True(Drawn(f, b));
    }

    [Fact]
    public void The_setting_shows_them_from_the_first_frame_or_hides_them_for_good()
    {
        using var f = new LevelFixture();
        PlayerPrefs.SetInt(TouchButtons.PrefKey, TouchButtons.Shown);
        f.Step();
        foreach (var b in Movement) Assert.True(Drawn(f, b));

        // The preference changes in mid-level, so it must take effect without a reload and also
        // win over the touch that follows.
        PlayerPrefs.SetInt(TouchButtons.PrefKey, TouchButtons.Hidden);
        var finger = new Finger { at = new Vector2(640, 500) };
        Input.source = finger;
        f.Step();
        finger.at = null;
        f.Step();
        foreach (var b in Movement) Assert.False(Drawn(f, b), b + " drawn although hidden by the setting");
        var start = f.BallPosition.X;
        var at = f.ScreenCentre("RightButton");
        EventSystem.PressAt(at);
        f.Step(20);
        EventSystem.ReleaseAt(at);
        Assert.True(MathF.Abs(f.BallPosition.X - start) < 0.01f, "a hidden-for-good button takes no clicks");
    }

    [Fact]
    public void In_a_dark_level_they_are_drawn_fainter()
    {
        using var f = new LevelFixture("Level1", 0, TestMap.Room("Level1").Dark());
        PlayerPrefs.SetInt(TouchButtons.PrefKey, TouchButtons.Shown);
        f.Step();
        // The darker alpha must match exactly; the comparison after it is what makes that value
        // mean fainter.
        Assert.Equal(TouchButtons.ShownAlphaDark, f.Hud("LeftButton").GetComponent<Image>().color.a);
        Assert.True(TouchButtons.ShownAlphaDark < TouchButtons.ShownAlpha);
    }
}
