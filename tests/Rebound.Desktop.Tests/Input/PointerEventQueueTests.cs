/*
 * Builds raw SDL events by hand, passes them to a PointerEventQueue and checks what DrainInto then
 * leaves in an InputState. Feed fills one unmanaged block and gives its address to Read, the way a
 * native event would arrive. xUnit makes a new object for each test and disposes of it afterwards,
 * so the block is allocated and freed once per test. The flood test goes round Feed and calls Add
 * directly.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Rebound.Platform;

namespace Rebound.Desktop.Tests.Input;

/// <summary>The window's record of mouse presses and releases, read from SDL's events as they are queued.</summary>
public sealed class PointerEventQueueTests : IDisposable
{
    readonly IntPtr sdlEvent = Marshal.AllocHGlobal(56);   // sizeof(SDL_Event)

    public void Dispose() => Marshal.FreeHGlobal(sdlEvent);

    void Feed(PointerEventQueue queue, uint type, byte button, int x, int y, uint which = 0)
    {
        // The block is reused by each call, so it's zeroed first; otherwise bytes of the previous
        // event would show through in fields not written below.
        for (int i = 0; i < 56; i++) Marshal.WriteByte(sdlEvent, i, 0);
        Marshal.WriteInt32(sdlEvent, 0, (int)type);
        // Offsets follow SDL's mouse button event: device at 12, button at 16, state at 17, x at
        // 20, y at 24. Other event types get the same writes, and the tests look only at how their
        // type is handled.
        Marshal.WriteInt32(sdlEvent, 12, (int)which);
        Marshal.WriteByte(sdlEvent, 16, button);
        Marshal.WriteByte(sdlEvent, 17, (byte)(type == Sdl.MouseButtonDown ? 1 : 0));
        Marshal.WriteInt32(sdlEvent, 20, x);
        Marshal.WriteInt32(sdlEvent, 24, y);
        queue.Read(sdlEvent);
    }

    [Fact]
    public void A_click_between_two_frames_comes_out_as_a_press_and_a_release_in_view_pixels()
    {
        using var queue = new PointerEventQueue();
        Feed(queue, Sdl.MouseButtonDown, Sdl.ButtonLeft, 110, 70);
        Feed(queue, 0x400 /* mouse motion */, 0, 5, 5);
        Feed(queue, Sdl.MouseButtonDown, 3 /* right */, 120, 70);
        Feed(queue, Sdl.MouseButtonUp, Sdl.ButtonLeft, 112, 72);
        Feed(queue, Sdl.MouseButtonUp, 3 /* right */, 112, 72);

        var state = new InputState();
        // A letterboxed view 1280 × 720 starting 10 px from the window's left and 20 px from its top.
        queue.DrainInto(state, new Rectangle(10, 20, 1280, 720));
        Assert.Equal(2, state.pointerEvents.Count);
        Assert.True(state.pointerEvents[0].down);
        // x = 110 − 10 = 100; y is flipped within the view: 720 − (70 − 20) = 670.
        Assert.Equal(new System.Numerics.Vector2(100, 670), state.pointerEvents[0].position);   // origin bottom left
        Assert.False(state.pointerEvents[1].down);
        Assert.Equal(new System.Numerics.Vector2(102, 668), state.pointerEvents[1].position);

        // Emptied first, so anything found after the second drain could only have come from the
        // queue.
        state.Clear();
        queue.DrainInto(state, new Rectangle(10, 20, 1280, 720));
        Assert.Empty(state.pointerEvents);                 // each event is delivered once
    }

    [Fact]
    public void Key_presses_and_releases_are_counted_and_other_events_are_not()
    {
        using var queue = new PointerEventQueue();
        Feed(queue, 0x400 /* mouse motion */, 0, 5, 5);
        Feed(queue, Sdl.MouseButtonDown, Sdl.ButtonLeft, 1, 1);
        Assert.Equal(0, queue.KeyEvents);
        Feed(queue, Sdl.KeyDown, 0, 0, 0);
        Feed(queue, Sdl.KeyUp, 0, 0, 0);
        Assert.Equal(2, queue.KeyEvents);
        var state = new InputState();
        queue.DrainInto(state, new Rectangle(0, 0, 1280, 720));
        Assert.Single(state.pointerEvents);   // a key is no pointer event
    }

    [Fact]
    public void A_flood_of_events_keeps_the_newest()
    {
        using var queue = new PointerEventQueue();
        // 200 events go in and 64 come out; x = 199 in last place shows that the latest event
        // survived.
        for (int i = 0; i < 200; i++) queue.Add(i, 0, i % 2 == 0);
        var state = new InputState();
        queue.DrainInto(state, new Rectangle(0, 0, 1280, 720));
        Assert.Equal(64, state.pointerEvents.Count);
        Assert.Equal(199, state.pointerEvents[^1].position.X);
    }
}
