using Rebound.Platform;

namespace Rebound;

/// <summary>
/// Merges the three ways to steer (on-screen buttons, keyboard, gamepad) into one held state per
/// direction and calls the ball's press and release operations only when that merged state changes.
/// So holding a key and a button for the same direction never leaves the ball stuck when one of them
/// is let go, and the ball behaves exactly as if one button had been pressed and released.
/// </summary>
public static class BallControls
{
    public enum Direction { Left, Right, Up }

    const int DirectionCount = 3;
    static readonly bool[] screenHeld = new bool[DirectionCount];
    static readonly bool[] merged = new bool[DirectionCount];

    static BallControls() => PlatformServices.OnReset += Reset;

    public static void Reset()
    {
        Array.Clear(screenHeld);
        Array.Clear(merged);
    }

    /// <summary>An on-screen movement button went down or up.</summary>
    public static void SetScreenButton(Direction d, bool held)
    {
        screenHeld[(int)d] = held;
        Apply();
    }

    public static bool IsHeld(Direction d) => merged[(int)d];

    /// <summary>Reads keyboard and pad and sends the ball any change of the merged state.</summary>
    public static void Apply()
    {
        var stick = Input.leftStick;
        bool left = screenHeld[0] || Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Input.GetPad(PadButton.DPadLeft) || stick.X < -Input.StickDeadZone;
        bool right = screenHeld[1] || Input.GetKey(Key.Right) || Input.GetKey(Key.D) || Input.GetPad(PadButton.DPadRight) || stick.X > Input.StickDeadZone;
        bool up = screenHeld[2] || Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.GetKey(Key.Space) || Input.GetPad(PadButton.A) || Input.GetPad(PadButton.DPadUp);
        var ball = Ball.instance;
        if (ball == null) { merged[0] = left; merged[1] = right; merged[2] = up; return; }

        // Releases first, so that a side pressed in the same frame as the other side's release wins.
        if (!left && merged[0]) { merged[0] = false; ball.MoveLeftReleased(); }
        if (!right && merged[1]) { merged[1] = false; ball.MoveRightReleased(); }
        if (!up && merged[2]) { merged[2] = false; ball.MoveUpReleased(); }
        if (left && !merged[0]) { merged[0] = true; ball.MoveLeftPressed(); }
        if (right && !merged[1]) { merged[1] = true; ball.MoveRightPressed(); }
        if (up && !merged[2]) { merged[2] = true; ball.MoveUpPressed(); }
    }
}
