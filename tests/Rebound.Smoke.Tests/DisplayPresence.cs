namespace Rebound.Smoke.Tests;

/// <summary>Whether this test run has an X display for the window tests (xvfb-run gives one).</summary>
public static class DisplayPresence
{
    public const string SkipReason = "no DISPLAY to open a window on (run under xvfb-run)";

    public static bool Present => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
