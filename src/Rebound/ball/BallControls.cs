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

    /// <summary>
    /// What the player holds for a direction right now, from every device: the on-screen button, the keys and pad
    /// buttons bound to it, the stick. A run's recording keeps exactly this, so playing it back steers the same way.
    /// </summary>
    public static bool Wanted(Direction d)
    {
        var stick = Input.leftStick;
        return d switch
        {
            Direction.Left => screenHeld[0] || InputBindings.IsHeld(InputAction.Left) || stick.X < -Input.StickDeadZone,
            Direction.Right => screenHeld[1] || InputBindings.IsHeld(InputAction.Right) || stick.X > Input.StickDeadZone,
            _ => screenHeld[2] || InputBindings.IsHeld(InputAction.Jump),
        };
    }

    /// <summary>Reads keyboard and pad and sends the ball any change of the merged state.</summary>
    public static void Apply()
    {
        bool left = Wanted(Direction.Left), right = Wanted(Direction.Right), up = Wanted(Direction.Up);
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
