namespace Rebound.Desktop;

/// <summary>
/// Whether a window can be shown at all. On Linux and the BSDs a window needs an X11 or Wayland display named
/// in the environment (or a video driver picked on purpose through SDL_VIDEODRIVER); Windows and macOS always have one.
/// </summary>
static class DisplayCheck
{
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return Set("DISPLAY") || Set("WAYLAND_DISPLAY") || Set("SDL_VIDEODRIVER");
    }

    static bool Set(string name) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));
}
