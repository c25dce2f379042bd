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
