using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Rebound.Platform;

/// <summary>What the host machine does for the game: rumble, opening addresses, network reachability.</summary>
public interface IDeviceServices
{
    /// <summary>A short rumble (a gamepad's motors where one is connected).</summary>
    void Vibrate(int milliseconds);
    /// <summary>Hands an address to the operating system (browser, messaging app).</summary>
    void OpenURL(string url);
}

/// <summary>
/// Device services for game code. Headless runs and tests use a recorder that opens nothing; the desktop
/// host installs its own. Addresses are passed to the system's opener as one argument, never through a shell.
/// </summary>
public static class Device
{
    public static IDeviceServices services = new RecordingDevice();
    /// <summary>Overrides the network check (tests, --offline style runs); null asks the system.</summary>
    public static bool? internetOverride;

    public static void Vibrate(int milliseconds)
    {
        try { services?.Vibrate(milliseconds); }
        catch (Exception e) { Debug.LogError($"vibrate: {e.Message}"); }
    }

    /// <summary>The only kinds of address handed to the system: web pages and the messaging app's share link.</summary>
    public static readonly string[] AllowedUrlSchemes = { "http", "https", "whatsapp" };

    /// <summary>
    /// Opens an address with the system, if its scheme is on <see cref="AllowedUrlSchemes"/>. Addresses can come from
    /// downloaded documents, so anything else (file:, javascript:, a program's own scheme) is logged and dropped.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!IsAllowedUrl(url)) { Debug.LogWarning($"not opened: '{(url.Length > 60 ? url[..60] + "..." : url)}' is not a web or share address"); return; }
        try { services?.OpenURL(url); }
        catch (Exception e) { Debug.LogError($"open '{url}': {e.Message}"); }
    }

    public static bool IsAllowedUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        return Array.IndexOf(AllowedUrlSchemes, uri.Scheme.ToLowerInvariant()) >= 0;
    }

    /// <summary>True unless the system reports that no network is reachable.</summary>
    public static bool IsInternetReachable
    {
        get
        {
            if (internetOverride.HasValue) return internetOverride.Value;
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch { return true; }
        }
    }

    internal static void Reset()
    {
        services = new RecordingDevice();
        internetOverride = null;
    }
}

/// <summary>Keeps what the game asked for, for tests and headless runs.</summary>
public sealed class RecordingDevice : IDeviceServices
{
    public readonly List<string> openedUrls = new();
    public int vibrations;
    public void Vibrate(int milliseconds) => vibrations++;
    public void OpenURL(string url) => openedUrls.Add(url);
}

/// <summary>Opens addresses with the desktop's opener (xdg-open, open, or the Windows shell).</summary>
public sealed class SystemUrlOpener
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new ArgumentException("not an absolute address");
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var p = Process.Start(psi);
    }
}
