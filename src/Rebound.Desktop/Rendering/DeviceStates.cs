using Microsoft.Xna.Framework.Graphics;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Ties the frame's own blend states to the device before play: the graphics library does that on a state's first
/// use, allocating its bookkeeping then (a glowing hazard first coming into view in a dark level would allocate).
/// Also gives the library's lists of GL objects to free room ahead, so a label texture dropped in play allocates nothing.
/// </summary>
static class DeviceStates
{
    /// <summary>GL objects the game may free in one frame of play (labels no longer shown) without a list growing.</summary>
    const int FreedPerFrame = 32;

    public static void Bind(GraphicsDevice device, BlendState state)
    {
        var before = device.BlendState;
        device.BlendState = state;
        device.BlendState = before;
    }

    /// <summary>
    /// Frees <see cref="FreedPerFrame"/> small textures: the device queues them in one of its two lists, which trade
    /// places each presented frame, so calling this in two frames one after the other makes room in both.
    /// </summary>
    public static void MakeRoomToFree(GraphicsDevice device)
    {
        var made = new Texture2D[FreedPerFrame];
        for (int i = 0; i < made.Length; i++) made[i] = new Texture2D(device, 1, 1);
        for (int i = 0; i < made.Length; i++) made[i].Dispose();
    }
}
