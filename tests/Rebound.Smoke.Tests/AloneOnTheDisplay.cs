namespace Rebound.Smoke.Tests;

/// <summary>Runs alone, after the other window tests: a click goes to whichever window is on top at that point.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneOnTheDisplay
{
    public const string Name = "alone on the display";
}
