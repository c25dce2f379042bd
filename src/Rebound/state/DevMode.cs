namespace Rebound.State;

/// <summary>Set by --dev: the level tools for map makers are built into every level.</summary>
public static class DevMode
{
    public static bool enabled;
}
