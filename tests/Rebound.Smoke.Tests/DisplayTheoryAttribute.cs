namespace Rebound.Smoke.Tests;

/// <summary>A theory that needs a display: without one every case is reported as skipped, not passed.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayPresence.Present) Skip = DisplayPresence.SkipReason;
    }
}
