namespace Rebound.Smoke.Tests;

/// <summary>A fact that clicks into a real window with xdotool: skipped without a display or without the tool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!DisplayPresence.Present) Skip = DisplayPresence.SkipReason;
        else if (Xdotool.Path == null) Skip = "xdotool is not installed (Debian: apt-get install xdotool)";
    }
}

/// <summary>Where xdotool is, found on the PATH; null when it isn't installed.</summary>
public static class Xdotool
{
    public static string Path => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => System.IO.Path.Combine(d, "xdotool"))
        .FirstOrDefault(File.Exists);
}
