using System.Runtime.InteropServices;

namespace Rebound.Desktop;

/// <summary>
/// The few SDL2 calls the window needs beyond what MonoGame offers: an event watch (to see every mouse press and
/// release as it happens) and the screen saver switch. SDL is the library MonoGame's desktop build already loaded;
/// if it cannot be found (another platform backend) every call reports that it did nothing.
/// </summary>
static unsafe class Sdl
{
    public const uint KeyDown = 0x300, KeyUp = 0x301, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    public const byte ButtonLeft = 1;

    static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> addEventWatch;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> delEventWatch;
    static readonly delegate* unmanaged[Cdecl]<void> disableScreenSaver;
    static readonly delegate* unmanaged[Cdecl]<void> enableScreenSaver;
    static readonly delegate* unmanaged[Cdecl]<int> isScreenSaverEnabled;
    static readonly delegate* unmanaged[Cdecl]<byte*, IntPtr> glGetProcAddress;

    public static bool Available { get; }

    static Sdl()
    {
        if (!TryLoad(out var lib)) return;
        addEventWatch = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Export(lib, "SDL_AddEventWatch");
        delEventWatch = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Export(lib, "SDL_DelEventWatch");
        disableScreenSaver = (delegate* unmanaged[Cdecl]<void>)Export(lib, "SDL_DisableScreenSaver");
        enableScreenSaver = (delegate* unmanaged[Cdecl]<void>)Export(lib, "SDL_EnableScreenSaver");
        isScreenSaverEnabled = (delegate* unmanaged[Cdecl]<int>)Export(lib, "SDL_IsScreenSaverEnabled");
        glGetProcAddress = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)Export(lib, "SDL_GL_GetProcAddress");
        Available = addEventWatch != null && delEventWatch != null && disableScreenSaver != null && enableScreenSaver != null && isScreenSaverEnabled != null;
    }

    static bool TryLoad(out IntPtr lib)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        string rid = RuntimeInformation.RuntimeIdentifier;
        foreach (var name in names)
        {
            // MonoGame loads its copy from runtimes/<rid>/native; asking for the same file returns the same library.
            foreach (var path in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name),
                                         Path.Combine(AppContext.BaseDirectory, "runtimes", OsFolder() + "-" + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant(), "native", name),
                                         Path.Combine(AppContext.BaseDirectory, name), name })
                if (NativeLibrary.TryLoad(path, out lib)) return true;
        }
        lib = IntPtr.Zero;
        return false;
    }

    static string OsFolder() => OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";

    static IntPtr Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : IntPtr.Zero;

    /// <summary>Calls <paramref name="filter"/> (an unmanaged cdecl function taking user data and an SDL_Event pointer) for every event SDL queues.</summary>
    public static bool AddEventWatch(IntPtr filter, IntPtr userData)
    {
        if (!Available) return false;
        addEventWatch(filter, userData);
        return true;
    }

    public static void DelEventWatch(IntPtr filter, IntPtr userData)
    {
        if (Available) delEventWatch(filter, userData);
    }

    /// <summary>Keeps the display awake (true) or lets it sleep as the system is set (false); false when SDL is missing.</summary>
    public static bool SetScreenSaverAllowed(bool allowed)
    {
        if (!Available) return false;
        if (allowed) enableScreenSaver(); else disableScreenSaver();
        return true;
    }

    public static bool ScreenSaverAllowed => Available && isScreenSaverEnabled() != 0;

    /// <summary>An OpenGL function of the window's context by name, or zero (no SDL, or no such function).</summary>
    public static IntPtr GlFunction(string name)
    {
        if (glGetProcAddress == null) return IntPtr.Zero;
        var ascii = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = ascii) return glGetProcAddress(p);
    }
}
