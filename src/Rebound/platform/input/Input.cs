using System.Numerics;

namespace Rebound.Platform;

/// <summary>Keyboard keys the game listens to.</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down, Space, Enter, Escape, Tab, Backspace,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Count
}

/// <summary>Gamepad buttons (first pad).</summary>
public enum PadButton
{
    A, B, X, Y, Back, Start, DPadLeft, DPadRight, DPadUp, DPadDown, LeftShoulder, RightShoulder, Count
}

/// <summary>One touch or the mouse, in screen pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public TouchPhase phase;
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The primary pointer's button going down or up, where it happened (screen pixels, origin bottom left).</summary>
public struct PointerEvent
{
    public Vector2 position;
    public bool down;
}

/// <summary>What a host (window, replay, test) reports for one frame.</summary>
public sealed class InputState
{
    public readonly bool[] keys = new bool[(int)Key.Count];
    public readonly bool[] pad = new bool[(int)PadButton.Count];
    public Vector2 leftStick;
    public bool padConnected;
    /// <summary>Primary pointer (mouse or first touch) in screen pixels, origin bottom left.</summary>
    public Vector2 pointerPosition;
    public bool pointerDown;
    /// <summary>Extra touches beyond the primary pointer (multi-touch screens).</summary>
    public readonly List<Touch> touches = new();
    /// <summary>
    /// True when the primary pointer only mirrors a finger that is also in <see cref="touches"/>; the interface then
    /// follows each finger on its own (so holding one button while tapping another works) and ignores the mirror.
    /// </summary>
    public bool pointerFromTouch;
    public float scrollDelta;
    /// <summary>
    /// Every press and release of the primary pointer since the last poll, oldest first, when the host records them
    /// as they happen (<see cref="pointerEventsQueued"/>): a click whose press and release both fall between two
    /// polls is in here although <see cref="pointerDown"/> never shows it.
    /// </summary>
    public readonly List<PointerEvent> pointerEvents = new();
    /// <summary>True when the host fills <see cref="pointerEvents"/>; presses and releases are then read from it alone.</summary>
    public bool pointerEventsQueued;

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(pad);
        leftStick = Vector2.Zero;
        pointerDown = false;
        pointerFromTouch = false;
        touches.Clear();
        scrollDelta = 0;
        pointerEvents.Clear();
        pointerEventsQueued = false;
    }

    public void CopyFrom(InputState o)
    {
        Array.Copy(o.keys, keys, keys.Length);
        Array.Copy(o.pad, pad, pad.Length);
        leftStick = o.leftStick; padConnected = o.padConnected;
        pointerPosition = o.pointerPosition; pointerDown = o.pointerDown; pointerFromTouch = o.pointerFromTouch;
        touches.Clear(); touches.AddRange(o.touches);
        scrollDelta = o.scrollDelta;
        pointerEvents.Clear(); pointerEvents.AddRange(o.pointerEvents);
        pointerEventsQueued = o.pointerEventsQueued;
    }
}

/// <summary>Fills the frame's input. The desktop host reads the real devices; the headless runner plays a script.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// The frame's input as game code reads it: held keys and edges, the primary pointer, the gamepad and
/// the back key (Escape, or the pad's Back or B). Edges are computed against the previous frame, so a
/// key pressed and released between two polls is missed, as on every real device.
/// </summary>
public static class Input
{
    // Two states that trade places each frame: last frame's input becomes "before" without being copied.
    static InputState now = new(), before = new();
    public static IInputSource source;
    /// <summary>Stick deflection that counts as a held direction.</summary>
    public const float StickDeadZone = 0.35f;

    internal static void Reset()
    {
        backKeyUsedFrame = -1;
        now.Clear(); before.Clear();
        now.pointerPosition = before.pointerPosition = Vector2.Zero;
    }

    /// <summary>Polls the source; called by the engine at the start of each frame.</summary>
    public static void BeginFrame()
    {
        (before, now) = (now, before);
        // What carries over from frame to frame (the pointer stays where it was, a pad stays connected until the
        // source says otherwise); everything else the source fills afresh.
        now.Clear();
        now.pointerPosition = before.pointerPosition;
        now.padConnected = before.padConnected;
        source?.Poll(now);
    }

    public static bool GetKey(Key k) => now.keys[(int)k];
    public static bool GetKeyDown(Key k) => now.keys[(int)k] && !before.keys[(int)k];
    public static bool GetKeyUp(Key k) => !now.keys[(int)k] && before.keys[(int)k];

    public static bool GetPad(PadButton b) => now.pad[(int)b];
    public static bool GetPadDown(PadButton b) => now.pad[(int)b] && !before.pad[(int)b];
    public static bool GetPadUp(PadButton b) => !now.pad[(int)b] && before.pad[(int)b];
    public static Vector2 leftStick => now.leftStick;
    public static bool gamepadConnected => now.padConnected;

    /// <summary>The device back key went down this frame: a key or pad button bound to Back (Escape, the pad's B or Back
    /// unless the player chose others); false once an overlay has used it.</summary>
    public static bool backKeyDown => backKeyUsedFrame != Time.frameCount && InputBindings.WentDown(InputAction.Back);

    static int backKeyUsedFrame = -1;

    /// <summary>
    /// Marks this frame's back key as handled, so that nothing else acts on the same press: an advert closed
    /// with it must not also open the pause screen underneath.
    /// </summary>
    public static void UseBackKey() => backKeyUsedFrame = Time.frameCount;

    public static Vector2 mousePosition => now.pointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && now.pointerDown;
    /// <summary>The button went down this frame; with queued events, also a click that came and went between frames.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && (now.pointerEventsQueued ? HasPointerEvent(true) : now.pointerDown && !before.pointerDown);
    public static bool GetMouseButtonUp(int button) => button == 0 && (now.pointerEventsQueued ? HasPointerEvent(false) : !now.pointerDown && before.pointerDown);

    static bool HasPointerEvent(bool down)
    {
        var events = now.pointerEvents;
        for (int i = 0; i < events.Count; i++) if (events[i].down == down) return true;
        return false;
    }
    public static float mouseScrollDelta => now.scrollDelta;

    /// <summary>A finger is on a touch screen this frame (a mouse does not count).</summary>
    public static bool touchScreenInUse => now.pointerFromTouch || now.touches.Count > 0;

    /// <summary>Touches this frame: the primary pointer (while down or just released) plus extra touches.</summary>
    public static int touchCount => (now.pointerDown || before.pointerDown ? 1 : 0) + now.touches.Count;

    public static Touch GetTouch(int index)
    {
        bool primary = now.pointerDown || before.pointerDown;
        if (primary && index == 0)
        {
            var phase = now.pointerDown && !before.pointerDown ? TouchPhase.Began
                : !now.pointerDown ? TouchPhase.Ended
                : now.pointerPosition != before.pointerPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            return new Touch { fingerId = 0, position = now.pointerPosition, phase = phase };
        }
        return now.touches[index - (primary ? 1 : 0)];
    }

    /// <summary>Lets tests and tools feed a frame's input directly.</summary>
    internal static InputState Current => now;
}

/// <summary>The drawable area in pixels; the host keeps it up to date (headless: 1280 × 720).</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static bool fullScreen { get; set; }
    /// <summary>Screen sleep time-out in seconds; <see cref="NeverSleep"/> keeps the display awake.</summary>
    public static int sleepTimeout { get; set; } = SystemSetting;
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
