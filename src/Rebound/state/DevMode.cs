using Rebound.Platform;

namespace Rebound.State;

/// <summary>Set by --dev: the level tools for map makers are built into every level.</summary>
public static class DevMode
{
    public static bool enabled;

    // Each run says afresh whether it is a map maker's; a fresh engine starts without the tools.
    static DevMode() => PlatformServices.OnReset += () => enabled = false;
}
