namespace Rebound.Platform;

/// <summary>
/// Short messages at the bottom of the screen ("Internet not available"). One shows at a time; a new one replaces it.
/// The host draws <see cref="CurrentText"/>; headless runs keep the history in <see cref="recent"/> for tests.
/// Toasts count real time, so they also fade on a paused screen.
/// </summary>
public static class Toast
{
    public const float DefaultSeconds = 2f;
    const int HistoryCapacity = 16;

    /// <summary>The texts shown since the engine started, oldest first (the last few only).</summary>
    public static readonly List<string> recent = new();
    static string current;
    static float hideAtRealTime;

    static Toast() => PlatformServices.OnReset += Clear;

    public static void Show(string text, float seconds = DefaultSeconds)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (recent.Count == HistoryCapacity) recent.RemoveAt(0);
        recent.Add(text);
        current = text;
        hideAtRealTime = Time.unscaledTime + Math.Max(0f, seconds);
        Debug.Log("toast: " + text);
    }

    /// <summary>The message on screen now, or null.</summary>
    public static string CurrentText => current != null && Time.unscaledTime < hideAtRealTime ? current : null;

    /// <summary>Seconds the current message stays up (0 when none).</summary>
    public static float RemainingSeconds => CurrentText == null ? 0f : hideAtRealTime - Time.unscaledTime;

    public static void Clear() { recent.Clear(); current = null; hideAtRealTime = 0; }
}
