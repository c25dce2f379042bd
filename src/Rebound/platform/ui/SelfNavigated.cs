namespace Rebound.Platform;

/// <summary>
/// Marks a screen that runs its own keyboard and pad navigation: the <see cref="FocusNavigator"/> leaves its
/// controls, and everything beneath it, alone while it shows (nothing is pressed twice).
/// </summary>
public sealed class SelfNavigated : Component { }
