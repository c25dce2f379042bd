namespace Rebound.Smoke.Tests;

/// <summary>A fact that needs a display to open a window on: without one it is reported as skipped, not passed.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayPresence.Present) Skip = DisplayPresence.SkipReason;
    }
}
