namespace Rebound.Smoke.Tests;

/// <summary>Where xdotool is, found on the PATH; null when it isn't installed.</summary>
public static class Xdotool
{
    public static string Path => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => System.IO.Path.Combine(d, "xdotool"))
        .FirstOrDefault(File.Exists);
}
