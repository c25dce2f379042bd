/*
 * Fills one P.InputState per Poll call from the devices' current state. Poll reads the view
 * rectangle once and hands it to every step, so all positions of a poll share one frame of
 * reference. The order of steps matters: keys and mouse come first, then recorded clicks, then
 * touch, which may overwrite the pointer the mouse set, and last the gamepad. Between polls the
 * class itself remembers just the wheel reading.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using P = Rebound.Platform;

namespace Rebound.Desktop;

/// <summary>
/// Reads keyboard, mouse, touch panel and the first gamepad for the engine. Pointer positions are relative to
/// the letterboxed game view, in its pixels, with the origin at its bottom left (as the engine's Screen is).
/// The mouse button's presses and releases come from <see cref="PointerEventQueue"/> when the window records them.
/// </summary>
sealed class DesktopInput : P.IInputSource
{
    const float WheelNotchUnits = 120f;

    static readonly (P.Key key, Keys xna)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Called anew on each poll, so a moved or resized view counts from the next poll on.
    /// </summary>
    readonly Func<Rectangle> viewport;
    readonly PointerEventQueue clicks;
    int lastWheel;
    bool firstPoll = true;

    /// <param name="clicks">every press and release as it happened, when the window could record them; else null</param>
    public DesktopInput(Func<Rectangle> viewport, PointerEventQueue clicks = null)
    {
        this.viewport = viewport;
        this.clicks = clicks;
    }

    public void Poll(P.InputState state)
    {
        var view = viewport();
        var kb = Keyboard.GetState();
        // The enum value is the array index, so state.keys must reach past the largest mapped
        // P.Key. Up keys are written too, which clears a key let go since the last poll.
        for (int i = 0; i < KeyMap.Length; i++) state.keys[(int)KeyMap[i].key] = kb.IsKeyDown(KeyMap[i].xna);

        var mouse = Mouse.GetState();
        // The wheel value is a running total, so the first poll takes it as the baseline and
        // reports no scroll. Later a total going from 240 to 480 gives a delta of 2.
        if (firstPoll) { lastWheel = mouse.ScrollWheelValue; firstPoll = false; }
        state.scrollDelta = (mouse.ScrollWheelValue - lastWheel) / WheelNotchUnits;
        lastWheel = mouse.ScrollWheelValue;
        state.pointerPosition = ToView(mouse.X, mouse.Y, view);
        state.pointerDown = mouse.LeftButton == ButtonState.Pressed;
        clicks?.DrainInto(state, view);

        PollTouch(state, view);
        PollPad(state);
    }

    /// <summary>
    /// Appends to state.touches and can set pointerFromTouch, but resets neither; stale entries
    /// stay unless they are cleared between polls.
    /// </summary>
    void PollTouch(P.InputState state, Rectangle view)
    {
        TouchCollection touches;
        // If the panel can't be read, the pointer stays as the mouse left it.
        try { touches = TouchPanel.GetState(); }
        catch { return; }
        bool primaryTaken = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.State == TouchLocationState.Invalid) continue;
            var pos = ToView(t.Position.X, t.Position.Y, view);
            // A released finger is still listed, as Ended, but can't be the primary pointer: with
            // a released and then a moving touch, the second one is mirrored.
            bool down = t.State == TouchLocationState.Pressed || t.State == TouchLocationState.Moved;
            if (!primaryTaken && down)
            {
                // The first finger is mirrored as the primary pointer, like the mouse, for code that reads one
                // pointer; the interface follows every finger from the touch list.
                state.pointerPosition = pos;
                state.pointerDown = true;
                state.pointerFromTouch = true;
                primaryTaken = true;
            }
            state.touches.Add(new P.Touch
            {
                fingerId = t.Id,
                position = pos,
                phase = t.State switch
                {
                    TouchLocationState.Pressed => P.TouchPhase.Began,
                    TouchLocationState.Released => P.TouchPhase.Ended,
                    _ => P.TouchPhase.Moved,
                },
            });
        }
    }

    static void PollPad(P.InputState state)
    {
        GamePadState pad;
        try { pad = GamePad.GetState(PlayerIndex.One); }
        catch { return; }
        state.padConnected = pad.IsConnected;
        // Without a pad the buttons and stick are not written, so check padConnected before
        // relying on them.
        if (!pad.IsConnected) return;
        var b = state.pad;
        b[(int)P.PadButton.A] = pad.Buttons.A == ButtonState.Pressed;
        b[(int)P.PadButton.B] = pad.Buttons.B == ButtonState.Pressed;
        b[(int)P.PadButton.X] = pad.Buttons.X == ButtonState.Pressed;
        b[(int)P.PadButton.Y] = pad.Buttons.Y == ButtonState.Pressed;
        b[(int)P.PadButton.Back] = pad.Buttons.Back == ButtonState.Pressed;
        b[(int)P.PadButton.Start] = pad.Buttons.Start == ButtonState.Pressed;
        b[(int)P.PadButton.LeftShoulder] = pad.Buttons.LeftShoulder == ButtonState.Pressed;
        b[(int)P.PadButton.RightShoulder] = pad.Buttons.RightShoulder == ButtonState.Pressed;
        b[(int)P.PadButton.DPadLeft] = pad.DPad.Left == ButtonState.Pressed;
        b[(int)P.PadButton.DPadRight] = pad.DPad.Right == ButtonState.Pressed;
        b[(int)P.PadButton.DPadUp] = pad.DPad.Up == ButtonState.Pressed;
        b[(int)P.PadButton.DPadDown] = pad.DPad.Down == ButtonState.Pressed;
        var stick = pad.ThumbSticks.Left; // y up already
        state.leftStick = new System.Numerics.Vector2(stick.X, stick.Y);
    }

    /// <summary>
    /// Flips y and doesn't clamp: with a view at (100, 50) sized 800 by 600, window point (500,
    /// 650) becomes (400, 0), and x = 40 becomes -60, left of the view.
    /// </summary>
    internal static System.Numerics.Vector2 ToView(float windowX, float windowY, Rectangle view) =>
        new(windowX - view.X, view.Height - (windowY - view.Y));

    static (P.Key, Keys)[] BuildKeyMap()
    {
        var list = new List<(P.Key, Keys)>
        {
            (P.Key.Left, Keys.Left), (P.Key.Right, Keys.Right), (P.Key.Up, Keys.Up), (P.Key.Down, Keys.Down),
            (P.Key.Space, Keys.Space), (P.Key.Enter, Keys.Enter), (P.Key.Escape, Keys.Escape), (P.Key.Tab, Keys.Tab),
            (P.Key.Backspace, Keys.Back),
            (P.Key.LeftShift, Keys.LeftShift), (P.Key.RightShift, Keys.RightShift),
            (P.Key.LeftControl, Keys.LeftControl), (P.Key.RightControl, Keys.RightControl),
            (P.Key.LeftAlt, Keys.LeftAlt), (P.Key.RightAlt, Keys.RightAlt),
        };
        // Adding i to both sides needs letters, digits and function keys to be consecutive and in
        // the same order in both enums.
        for (int i = 0; i < 26; i++) list.Add((P.Key.A + i, Keys.A + i));
        for (int i = 0; i < 10; i++) list.Add((P.Key.D0 + i, Keys.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((P.Key.F1 + i, Keys.F1 + i));
        return list.ToArray();
    }
}
