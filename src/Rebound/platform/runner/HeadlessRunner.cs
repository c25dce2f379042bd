namespace Rebound.Platform;

/// <summary>Placeholder until the headless runner lands: runs nothing and succeeds.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options) => 0;
}
