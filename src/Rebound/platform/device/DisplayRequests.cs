namespace Rebound.Platform;

/// <summary>
/// Window changes the game asks of the host (fullscreen, vertical sync). The host takes each request at its next
/// frame and applies it; headless there is no window and the requests simply wait unread.
/// </summary>
public static class DisplayRequests
{
    static bool? fullScreen, vSync;

    public static void RequestFullScreen(bool on) => fullScreen = on;
    public static void RequestVSync(bool on) => vSync = on;

    /// <summary>The fullscreen request since the last call, if any.</summary>
    public static bool TakeFullScreen(out bool on)
    {
        on = fullScreen ?? false;
        bool had = fullScreen.HasValue;
        fullScreen = null;
        return had;
    }

    /// <summary>The vertical sync request since the last call, if any.</summary>
    public static bool TakeVSync(out bool on)
    {
        on = vSync ?? false;
        bool had = vSync.HasValue;
        vSync = null;
        return had;
    }
}
