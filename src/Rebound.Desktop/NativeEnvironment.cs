using System.Runtime.InteropServices;
using Rebound.Platform;

namespace Rebound.Desktop;

/// <summary>
/// Sets process environment variables where native libraries can see them. OpenAL Soft reads ALSOFT_DRIVERS
/// through the C library's environment, which .NET's own setter does not update on Linux.
/// </summary>
static class NativeEnvironment
{
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        try { setenv(name, value, 1); }
        catch (Exception e) { Debug.LogWarning($"setenv {name}: {e.Message}"); }
    }
}
