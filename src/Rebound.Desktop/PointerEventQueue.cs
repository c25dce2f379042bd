using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using P = Rebound.Platform;

namespace Rebound.Desktop;

/// <summary>
/// Records every left mouse button press and release the moment SDL queues it, so that a click whose press and
/// release both fall between two frames (a quick click, a touchpad tap) still reaches the interface: polling the
/// button once a frame would see it up both times. Each frame the input layer drains the queue, oldest first.
/// Presses that SDL makes up from touches are kept, as the button's state keeps them: where the touch panel reports
/// the fingers itself, the interface follows the fingers and passes over the pointer (see <see cref="P.InputState.pointerFromTouch"/>).
/// </summary>
sealed unsafe class PointerEventQueue : IDisposable
{
    /// <summary>More than this many presses and releases in one frame are not a player's; the oldest give way.</summary>
    const int Capacity = 64;

    public struct WindowEvent { public int x, y; public bool down; }

    static PointerEventQueue listening;   // the one queue SDL's watch feeds (one window per process)

    readonly Queue<WindowEvent> events = new(Capacity);
    readonly object gate = new();

    public bool Installed { get; private set; }

    /// <summary>Starts watching SDL's events; false when SDL isn't there (the input layer then reads the button's state).</summary>
    public bool Install()
    {
        if (Installed) return true;
        listening = this;
        Installed = Sdl.AddEventWatch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnSdlEvent, IntPtr.Zero);
        if (!Installed) listening = null;
        return Installed;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnSdlEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try { listening?.Read(sdlEvent); }
        catch { }   // nothing may escape into SDL
        return 1;
    }

    int keyEvents;

    /// <summary>How many key presses and releases SDL has queued so far: while it stays the same, the keyboard's state has not changed.</summary>
    public int KeyEvents => Volatile.Read(ref keyEvents);

    /// <summary>Takes a mouse button event out of an SDL_Event (SDL_MouseButtonEvent's layout), and counts key events.</summary>
    internal void Read(IntPtr sdlEvent)
    {
        uint type = (uint)Marshal.ReadInt32(sdlEvent, 0);
        if (type == Sdl.KeyDown || type == Sdl.KeyUp) { Interlocked.Increment(ref keyEvents); return; }
        if (type != Sdl.MouseButtonDown && type != Sdl.MouseButtonUp) return;
        byte button = Marshal.ReadByte(sdlEvent, 16);
        if (button != Sdl.ButtonLeft) return;
        Add(Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24), type == Sdl.MouseButtonDown);
    }

    /// <summary>A press or release at a window position (pixels from the window's top left).</summary>
    public void Add(int x, int y, bool down)
    {
        lock (gate)
        {
            if (events.Count == Capacity) events.Dequeue();
            events.Enqueue(new WindowEvent { x = x, y = y, down = down });
        }
    }

    /// <summary>Moves everything recorded since the last call into the frame's input, in order, in view coordinates.</summary>
    public void DrainInto(P.InputState state, Microsoft.Xna.Framework.Rectangle view)
    {
        state.pointerEventsQueued = Installed;
        lock (gate)
        {
            while (events.Count > 0)
            {
                var e = events.Dequeue();
                state.pointerEvents.Add(new P.PointerEvent { position = DesktopInput.ToView(e.x, e.y, view), down = e.down });
            }
        }
    }

    public void Dispose()
    {
        if (!Installed) return;
        Sdl.DelEventWatch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnSdlEvent, IntPtr.Zero);
        Installed = false;
        if (listening == this) listening = null;
    }
}
