/*
 * Checks that keys, on-screen buttons and a gamepad all steer the ball, and that two of them held
 * together release properly. Keys go through the fixture, button cases call BallControls directly,
 * and the gamepad test replaces Input.source with a PadInput that copies its fields into the input
 * state at each poll. Input takes effect as frames pass, so a step comes between each change and
 * the check on the ball.
 */
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>Keyboard, gamepad and the on-screen buttons steer one ball; letting go of one never leaves it stuck.</summary>
public class MergedControlsTests
{
    [Theory]
    [InlineData("key first")]
    [InlineData("button first")]
    public void A_key_and_a_button_for_the_same_direction_release_cleanly(string order)
    {
        using var f = new LevelFixture();
        // The order decides which source starts: the one pressed first is also released first, so
        // the direction has to pass over to the other.
        if (order == "key first") { f.Hold(Key.Right); f.Step(1); BallControls.SetScreenButton(BallControls.Direction.Right, true); }
        else { BallControls.SetScreenButton(BallControls.Direction.Right, true); f.Step(1); f.Hold(Key.Right); }
        f.Step(2);
        Assert.True(f.Ball.movingRight);
        // Let go of one: the other still holds the direction.
        if (order == "key first") f.Release(Key.Right); else BallControls.SetScreenButton(BallControls.Direction.Right, false);
        f.Step(2);
        Assert.True(f.Ball.movingRight);
        // Let go of both: the ball stops dead.
        if (order == "key first") BallControls.SetScreenButton(BallControls.Direction.Right, false); else f.Release(Key.Right);
        f.Step(1);
        Assert.False(f.Ball.movingRight);
        // Exactly zero after a single step, so a ball that coasts to a halt would fail.
        Assert.Equal(0f, f.BallBody.velocity.X);
    }

    [Theory]
    [InlineData(Key.A, Key.D, Key.W)]
    [InlineData(Key.Left, Key.Right, Key.Space)]
    [InlineData(Key.Left, Key.Right, Key.Up)]
    public void Every_key_set_drives_the_ball(Key left, Key right, Key up)
    {
        using var f = new LevelFixture();
        f.Hold(left); f.Step(1);
        Assert.True(f.Ball.movingLeft);
        // Left is still held here, so both directions are down and right must win.
        f.Hold(right); f.Step(1);
        Assert.True(f.Ball.movingRight);
        Assert.False(f.Ball.movingLeft);
        f.Release(left, right);
        f.Hold(up); f.Step(1);
        Assert.True(f.Ball.movingUp);
    }

    [Fact]
    public void The_gamepad_stick_and_a_button_drive_the_ball()
    {
        using var f = new LevelFixture();
        var pad = new PadInput();
        Input.source = pad;
        pad.stick = new System.Numerics.Vector2(-0.9f, 0);
        pad.a = true;
        f.Step(1);
        Assert.True(f.Ball.movingLeft);
        Assert.True(f.Ball.movingUp);
        pad.stick = new System.Numerics.Vector2(0.1f, 0);   // inside the dead zone
        pad.a = false;
        f.Step(1);
        Assert.False(f.Ball.movingLeft);
        Assert.False(f.Ball.movingUp);
    }

    sealed class PadInput : IInputSource
    {
        public System.Numerics.Vector2 stick;
        public bool a;
        /// <summary>
        /// Both values are written at every poll, false included, so a button let go in the test is
        /// reported as up on the next step.
        /// </summary>
        public void Poll(InputState state)
        {
            state.padConnected = true;
            state.leftStick = stick;
            state.pad[(int)PadButton.A] = a;
        }
    }
}
